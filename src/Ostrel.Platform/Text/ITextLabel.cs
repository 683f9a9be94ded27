namespace Ostrel.Platform.Text;

/// <summary>What a text-showing component exposes for layout direction.</summary>
public interface ITextLabel
{
    TextAlignment Alignment { get; set; }

    /// <summary>Paragraphs run right to left: the base direction the bidirectional algorithm lays lines out in.</summary>
    bool IsRightToLeft { get; set; }
}
