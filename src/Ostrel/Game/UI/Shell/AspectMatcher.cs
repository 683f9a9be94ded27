using Ostrel.Platform.Render;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Shell;

/// <summary>Makes the menu canvas scale by width in portrait and by height in landscape.</summary>
public sealed class AspectMatcher : Component
{
    private CanvasScaler? _scaler;

    protected override void Awake()
    {
        _scaler = GameObject.GetComponent<CanvasScaler>();
        Apply();
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        if (_scaler is null) return;
        var m = Screen.Width < Screen.Height ? 0f : 1f;
        if (_scaler.MatchWidthOrHeight != m) _scaler.MatchWidthOrHeight = m;
    }
}
