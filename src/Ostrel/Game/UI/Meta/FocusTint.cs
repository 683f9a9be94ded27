using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Meta;

/// <summary>Lights a text field while it has focus: an accent-tinted fill, a higher shadow and a tick of the toggle haptic.</summary>
public sealed class FocusTint : Component
{
    private InputField? _field;
    private Image? _fill;
    private SoftShadow? _shadow;
    private Color _rest;
    private bool _focused;

    public void Init(InputField field, Image fill, SoftShadow? shadow, Color rest)
    {
        _field = field;
        _fill = fill;
        _shadow = shadow;
        _rest = rest;
    }

    protected override void Update()
    {
        if (_field is null || _fill is null) return;
        var now = _field.IsFocused;
        if (now == _focused) return;
        _focused = now;
        _fill.Color = now ? UiBuilder.Lerp(ThemeTokens.OffBlack, ThemeTokens.ToxicGreen, 0.1f) : _rest;
        _shadow?.SetElevation(now ? ThemeTokens.E2 : ThemeTokens.E1);
        if (now) HapticsService.Toggle();
    }
}
