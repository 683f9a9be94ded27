/*
 * Keeps a label's reading direction and alignment in step with the active language. OnEnable finds
 * the label and records its alignment, then Apply derives both settings from that record. Update
 * compares language codes and calls Apply again when they differ.
 */
using Ostrel.Game.Settings;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;

namespace Ostrel.Game.UI;

/// <summary>
/// On a text label: switches it to right-to-left and mirrors its alignment while the language
/// reads right to left; follows a language change within a frame.
/// </summary>
public sealed class RtlText : Component
{
    private ITextLabel? _label;
    private TextAlignment _ltrAlignment;
    private bool _captured;
    private string? _appliedCode;

    protected override void OnEnable()
    {
        _label ??= GameObject.GetComponent<ITextLabel>();
        // Captured once: after a right-to-left Apply the label holds the mirrored alignment, which
        // a second capture on re-enabling would take for the left-to-right one.
        if (_label is not null && !_captured)
        {
            _ltrAlignment = _label.Alignment;
            _captured = true;
        }

        Apply();
    }

    protected override void Update()
    {
        if (_appliedCode != Localization.ActiveCode) Apply();
    }

    private void Apply()
    {
        if (_label is null) return;
        _appliedCode = Localization.ActiveCode;
        var rtl = Localization.IsRtl;
        _label.IsRightToLeft = rtl;
        _label.Alignment = rtl ? Mirror(_ltrAlignment) : _ltrAlignment;
    }

    /// <summary>
    /// MiddleLeft gives MiddleRight and the reverse; a value not listed, such as Middle, comes back
    /// unchanged.
    /// </summary>
    public static TextAlignment Mirror(TextAlignment a) => a switch
    {
        TextAlignment.TopLeft => TextAlignment.TopRight,
        TextAlignment.TopRight => TextAlignment.TopLeft,
        TextAlignment.MiddleLeft => TextAlignment.MiddleRight,
        TextAlignment.MiddleRight => TextAlignment.MiddleLeft,
        TextAlignment.BottomLeft => TextAlignment.BottomRight,
        TextAlignment.BottomRight => TextAlignment.BottomLeft,
        TextAlignment.BaselineLeft => TextAlignment.BaselineRight,
        TextAlignment.BaselineRight => TextAlignment.BaselineLeft,
        _ => a,
    };
}
