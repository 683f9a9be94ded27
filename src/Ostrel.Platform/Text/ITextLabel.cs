namespace Ostrel.Platform.Text;

/// <summary>What a text-showing component exposes for layout direction.</summary>
public interface ITextLabel
{
    TextAlignment Alignment { get; set; }

    bool IsRightToLeft { get; set; }
}
