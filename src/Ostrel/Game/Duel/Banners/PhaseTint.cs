/*
 * Eases a full-screen image toward the colour of the current duel phase. Build creates the canvas,
 * the transparent image and the component, but leaves Engine unset, and until a caller assigns it
 * Update returns early. After that each Update reads the phase, picks a target through
 * ColorForPhase and moves the shown colour part of the way there.
 */
using Ostrel.Engine.Game;
using Ostrel.Game.UI.Overlays;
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
        var canvas = OverlayCanvas.Create(new GameObject("PhaseTint", parent), 5, 0, receivesPointer: false);
        var img = OverlayCanvas.Stretched(canvas.Transform, "Wash").GameObject.AddComponent<Image>();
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
        // The share of the remaining gap closed in this frame: about 0.067 at 60 frames a second.
        // The clamp makes a frame longer than 0.25 s land on the target instead of passing it.
        var k = Math.Clamp(Time.UnscaledDeltaTime * FadeSpeed, 0, 1);
        _currentColor = Color.Lerp(_currentColor, _targetColor, k);
        _img.Color = _currentColor;
    }
}
