using Ostrel.Platform.Assets;

namespace Ostrel.Platform.Text;

/// <summary>
/// The fonts labels use by default and the glyph source of the running backend. The game
/// registers its shipped fonts at start; without them labels measure and draw nothing.
/// </summary>
public static class FontLibrary
{
    private static readonly Dictionary<string, UiFont> Fonts = new(StringComparer.Ordinal);

    public static UiFont? Default { get; set; }

    /// <summary>Set by the backend that draws; metric boxes until then.</summary>
    public static IGlyphProvider Glyphs { get; set; } = new MetricGlyphProvider();

    public static void Register(UiFont font)
    {
        ArgumentNullException.ThrowIfNull(font);
        Fonts[font.Name] = font;
        Default ??= font;
    }

    public static UiFont? Get(string name) => Fonts.TryGetValue(name, out var f) ? f : null;

    /// <summary>Loads a font resource ("Fonts/NotoSans-Regular"), with an optional bold one; null when missing.</summary>
    public static UiFont? LoadFromResources(string name, string regularPath, string? boldPath = null)
    {
        var regular = Resources.LoadFont(regularPath);
        if (regular is null) return null;
        var bold = boldPath is null ? null : Resources.LoadFont(boldPath);
        var font = new UiFont(name, regular, bold);
        Register(font);
        return font;
    }

    internal static void Reset()
    {
        Fonts.Clear();
        Default = null;
        Glyphs = new MetricGlyphProvider();
    }
}
