using Ostrel.Platform.Text;

namespace Ostrel.Game.UI;

/// <summary>Registers the shipped fonts: Noto Sans for Latin and Cyrillic, with Hebrew, symbol and CJK fallbacks, and the card font.</summary>
public static class GameFonts
{
    public const string Body = "Body";
    public const string Card = "Fonts/Orbitron SDF";

    public static UiFont? Load()
    {
        var body = FontLibrary.LoadFromResources(Body, "Fonts/NotoSans-Regular", "Fonts/NotoSans-Bold");
        if (body is null) return null;
        var hebrew = FontLibrary.LoadFromResources("Hebrew", "Fonts/NotoSansHebrew-Regular", "Fonts/NotoSansHebrew-Bold");
        var symbols = FontLibrary.LoadFromResources("Symbols", "Fonts/DejaVuSans");
        foreach (var f in new[] { hebrew, symbols }) if (f is not null) body.AddFallback(f);
        // 4.6 MB: read the first time a text needs a glyph the others lack.
        body.AddFallback(() => FontLibrary.LoadFromResources("CJK", "Fonts/WenQuanYiMicroHei"));
        var card = FontLibrary.LoadFromResources(Card, Card);
        if (card is not null) card.AddFallback(body);
        FontLibrary.Default = body;
        return body;
    }
}
