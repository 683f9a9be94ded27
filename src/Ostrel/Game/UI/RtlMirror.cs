using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI;

/// <summary>
/// On a rectangle that shares a row with text: moves it to the mirrored place in its parent
/// (anchors, pivot and side offsets flipped left for right) while the language reads right to
/// left, so a control and the text beside it swap sides as the text's alignment does; follows a
/// language change within a frame.
/// </summary>
public sealed class RtlMirror : Component
{
    private bool _mirrored;

    /// <summary>Whether the rectangle sits at its mirrored place now.</summary>
    public bool Mirrored => _mirrored;

    protected override void OnEnable() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        if (Localization.IsRtl == _mirrored) return;
        _mirrored = !_mirrored;
        Flip(RectTransform.Of(GameObject));
    }

    /// <summary>Mirrors the rectangle's horizontal placement about its parent's centre line.</summary>
    public static void Flip(RectTransform rt)
    {
        var (min, max, pivot) = (rt.AnchorMin, rt.AnchorMax, rt.Pivot);
        var (offMin, offMax) = (rt.OffsetMin, rt.OffsetMax);
        rt.AnchorMin = new Vector2(1 - max.X, min.Y);
        rt.AnchorMax = new Vector2(1 - min.X, max.Y);
        rt.Pivot = new Vector2(1 - pivot.X, pivot.Y);
        rt.OffsetMin = new Vector2(-offMax.X, offMin.Y);
        rt.OffsetMax = new Vector2(-offMin.X, offMax.Y);
    }

    /// <summary>Adds the mirroring to each rectangle (a row's label and its control together).</summary>
    public static void On(params RectTransform[] rects)
    {
        foreach (var rt in rects)
        {
            if (rt.GameObject.GetComponent<RtlMirror>() is null) rt.GameObject.AddComponent<RtlMirror>();
        }
    }
}
