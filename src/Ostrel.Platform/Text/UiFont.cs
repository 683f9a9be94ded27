using System.Text;
using Ostrel.Platform.Assets;

namespace Ostrel.Platform.Text;

/// <summary>
/// A font for labels: a regular face, an optional bold face, and fallback fonts searched in order
/// for codepoints the face lacks.
/// </summary>
public sealed class UiFont
{
    private readonly List<UiFont> _fallbacks = new();
    private readonly List<Lazy<UiFont?>> _lateFallbacks = new();

    public UiFont(string name, FontAsset regular, FontAsset? bold = null)
    {
        Name = name;
        Regular = regular ?? throw new ArgumentNullException(nameof(regular));
        RegularFace = new FontFace(regular.Data);
        Bold = bold;
        BoldFace = bold is null ? null : new FontFace(bold.Data);
    }

    public string Name { get; }

    public FontAsset Regular { get; }

    public FontFace RegularFace { get; }

    public FontAsset? Bold { get; }

    public FontFace? BoldFace { get; }

    public IReadOnlyList<UiFont> Fallbacks => _fallbacks;

    public void AddFallback(UiFont font)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (font != this && !_fallbacks.Contains(font)) _fallbacks.Add(font);
    }

    /// <summary>
    /// A fallback read only when a codepoint misses in this font and in every fallback before it, so a
    /// large font that most players never need (CJK) is not held from the start.
    /// </summary>
    public void AddFallback(Func<UiFont?> load)
    {
        ArgumentNullException.ThrowIfNull(load);
        _lateFallbacks.Add(new Lazy<UiFont?>(load));
    }

    /// <summary>
    /// The font asset and face that draw a codepoint: this font's (bold when asked and present),
    /// else the first fallback that has it, else this font's own (missing-glyph) face.
    /// <paramref name="syntheticBold"/> is true when bold was asked and only a regular face has it.
    /// </summary>
    public (FontAsset Asset, FontFace Face, bool SyntheticBold) Resolve(int codepoint, bool bold)
    {
        if (TryResolve(codepoint, bold, 0, out var r)) return r;
        return bold && Bold is not null ? (Bold, BoldFace!, false) : (Regular, RegularFace, bold);
    }

    /// <summary>
    /// Makes the glyphs of <paramref name="text"/> (regular and bold, fallbacks included) ready in
    /// the glyph provider now, so that drawing the text later adds none: an atlas that gains glyphs
    /// between draws must wait for the draws already queued.
    /// </summary>
    public void PrefetchGlyphs(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        var glyphs = FontLibrary.Glyphs;
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune) || Rune.IsControl(rune)) continue;
            var cp = rune.Value;
            var (asset, face, _) = Resolve(cp, false);
            glyphs.GetGlyph(asset, face, cp);
            var (boldAsset, boldFace, _) = Resolve(cp, true);
            if (boldAsset != asset) glyphs.GetGlyph(boldAsset, boldFace, cp);
        }
    }

    private bool TryResolve(int cp, bool bold, int depth, out (FontAsset, FontFace, bool) result)
    {
        if (bold && BoldFace is not null && BoldFace.HasGlyph(cp)) { result = (Bold!, BoldFace, false); return true; }
        if (RegularFace.HasGlyph(cp)) { result = (Regular, RegularFace, bold); return true; }
        if (depth < 4)
        {
            foreach (var f in _fallbacks) if (f.TryResolve(cp, bold, depth + 1, out result)) return true;
            // Line breaks and other controls are never drawn: no reason to read a late font for them.
            if (cp >= 0x20 && (cp < 0x7F || cp >= 0xA0))
            {
                foreach (var late in _lateFallbacks)
                {
                    if (late.Value is { } f && f != this && f.TryResolve(cp, bold, depth + 1, out result)) return true;
                }
            }
        }

        result = default;
        return false;
    }
}
