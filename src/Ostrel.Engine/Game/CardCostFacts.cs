namespace Ostrel.Engine.Game;

/// <summary>The extra-cost clauses of one card text, each its largest value (0 when absent).</summary>
internal sealed class CardCostFacts
{
    public CardCostFacts(string text, int sacrifice, int returnAllies, int altReturnAllies, int discountPerReturn)
    {
        Text = text;
        Sacrifice = sacrifice;
        ReturnAllies = returnAllies;
        AltReturnAllies = altReturnAllies;
        DiscountPerReturn = discountPerReturn;
    }

    /// <summary>The text object these answers were read from.</summary>
    public string Text { get; }

    public int Sacrifice { get; }

    public int ReturnAllies { get; }

    public int AltReturnAllies { get; }

    public int DiscountPerReturn { get; }
}
