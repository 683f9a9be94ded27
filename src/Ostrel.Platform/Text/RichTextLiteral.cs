namespace Ostrel.Platform.Text;

/// <summary>Wraps outside text (a player's name) so a rich-text label shows it as written, tags and all.</summary>
public static class RichTextLiteral
{
    public static string Wrap(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        // No tag can start without one: such text is already shown as written.
        if (!text.Contains('<')) return text;
        // A closing tag inside the text is split over two blocks, so it shows instead of ending the first.
        var safe = text.Replace(TextEngine.NoParseClose, "</" + TextEngine.NoParseClose + TextEngine.NoParseOpen + "noparse>", StringComparison.Ordinal);
        return TextEngine.NoParseOpen + safe + TextEngine.NoParseClose;
    }
}
