namespace Ostrel.Engine.Effects;

/// <summary>A card text's sections, with the text object and parse-cache generation they came from.</summary>
internal sealed class ParsedText
{
    public ParsedText(string text, int generation, IReadOnlyList<ParsedEffect> sections)
    {
        Text = text;
        Generation = generation;
        Sections = sections;
    }

    public string Text { get; }

    public int Generation { get; }

    public IReadOnlyList<ParsedEffect> Sections { get; }
}
