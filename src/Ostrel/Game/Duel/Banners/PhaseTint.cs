using System.Numerics;
using Ostrel.Engine.Game;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Duel.Banners;

/// <summary>A faint full-screen wash that follows the phase: blue while looting, purple at the end of a turn.</summary>
public sealed class PhaseTint : Component
{
    public DuelEngine? Engine;
    public float MaxAlpha = 0.05f;
    public float FadeSpeed = 4;

    private Image? _img;
    private Color _targetColor = new(0, 0, 0, 0);
    private Color _currentColor = new(0, 0, 0, 0);

    public Image? Wash => _img;

    public Color CurrentColor => _currentColor;

    public static PhaseTint Build(Transform parent)
    {
        var canvas = Canvas.Create("PhaseTint", 5, parent);
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        var wash = new GameObject("Wash", canvas.Transform);
        var rt = wash.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
        var img = wash.AddComponent<Image>();
        img.Color = new Color(0, 0, 0, 0);
        img.RaycastTarget = false;
        var tint = canvas.GameObject.AddComponent<PhaseTint>();
        tint._img = img;
        return tint;
    }

    public Color ColorForPhase(DuelPhase phase) => phase switch
    {
        DuelPhase.Loot => new Color(0.1f, 0.78f, 0.95f, MaxAlpha),
        DuelPhase.End => new Color(0.42f, 0.18f, 0.65f, MaxAlpha),
        _ => new Color(0, 0, 0, 0),
    };

    protected override void Update()
    {
        if (Engine is null || _img is null || !_img.IsAlive) return;
        _targetColor = ColorForPhase(Engine.State.Phase);
        var k = Math.Clamp(Time.UnscaledDeltaTime * FadeSpeed, 0, 1);
        _currentColor = Color.Lerp(_currentColor, _targetColor, k);
        _img.Color = _currentColor;
    }
}
