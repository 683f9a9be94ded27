using Ostrel.Game.Settings;
using Ostrel.Platform.Scene;

namespace Ostrel.Game.UI;

/// <summary>
/// On a row laid out left to right: puts its children in reverse order while the language reads right to
/// left, so a label and its value swap sides as their alignments do; follows a language change within a frame.
/// </summary>
public sealed class RtlRowOrder : Component
{
    private bool _reversed;

    protected override void OnEnable() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        if (Localization.IsRtl == _reversed) return;
        _reversed = !_reversed;
        var t = Transform;
        // Moving each child in turn to the front reverses the order.
        var n = t.ChildCount;
        for (var i = 1; i < n; i++) t.GetChild(i).SetSiblingIndex(0);
    }
}
