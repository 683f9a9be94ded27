/*
 * Watches the Selectable on its own object and recolours the labels below it when that control's
 * interactable state flips. Awake collects the labels, inactive ones too, and stores their colours
 * in a second list matched by index. Update then polls the state and writes colours only on a
 * change, so between changes other code may set label colours freely.
 */
using Ostrel.Game.Settings;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Meta;

/// <summary>Greys a control's labels while it is not interactable and restores their colours after.</summary>
public sealed class DisabledStateApplier : Component
{
    private Selectable? _sel;
    private List<TextLabel> _labels = new();
    private readonly List<Color> _restColors = new();
    private bool _lastInteractable = true;

    protected override void Awake()
    {
        _sel = GameObject.GetComponent<Selectable>();
        _labels = GameObject.GetComponentsInChildren<TextLabel>(includeInactive: true);
        RefreshRestColors();
        _lastInteractable = _sel?.IsInteractable() ?? true;
    }

    /// <summary>
    /// Call this after recolouring labels, while the control is interactable; a call while they are
    /// greyed would store the grey as the rest colour. Dead labels get a white filler so that both
    /// lists keep the same indices.
    /// </summary>
    public void RefreshRestColors()
    {
        _restColors.Clear();
        foreach (var l in _labels) _restColors.Add(l is null || !l.IsAlive ? Color.White : l.Color);
    }

    protected override void Update()
    {
        if (_sel is null) return;
        var now = _sel.IsInteractable();
        if (now == _lastInteractable) return;
        _lastInteractable = now;
        for (var i = 0; i < _labels.Count; i++)
        {
            var l = _labels[i];
            if (l is null || !l.IsAlive) continue;
            l.Color = now ? _restColors[i] : ThemeTokens.DisabledText;
        }
    }
}
