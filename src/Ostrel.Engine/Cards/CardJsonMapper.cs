namespace Ostrel.Engine.Cards;

/// <summary>Maps an imported card record to a <see cref="Card"/>; parse errors of colour, type and rarity propagate.</summary>
public static class CardJsonMapper
{
    public static Card ToCard(CardJson j)
    {
        ArgumentNullException.ThrowIfNull(j);
        var keywords = Keyword.None;
        if (j.keywords is not null)
        {
            foreach (string token in j.keywords) keywords |= KeywordExtensions.Parse(token);
        }

        return new Card
        {
            Id = j.id,
            Name = j.name,
            Color = CardColorExtensions.Parse(j.color),
            Type = CardTypeExtensions.Parse(j.type),
            Rarity = CardRarityExtensions.Parse(j.rarity),
            Subtype = j.subtype ?? string.Empty,
            CostBlue = j.cost_blue,
            CostYellow = j.cost_yellow,
            CostGreen = j.cost_green,
            CostRed = j.cost_red,
            CostBlack = j.cost_black,
            CostWhite = j.cost_white,
            CostPurple = j.cost_purple,
            Power = j.power,
            Keywords = keywords,
            Effect = j.effect ?? string.Empty,
            // Every epic card is unique; the raw text is compared, so " epic" is epic but not unique.
            Unique = j.unique || string.Equals(j.rarity, "epic", StringComparison.OrdinalIgnoreCase),
            FlavorText = j.flavor_text ?? string.Empty,
            ArtPrompt = j.art_prompt ?? string.Empty,
            ArtUrl = j.art_url ?? string.Empty,
            Banned = j.banned,
            Version = j.version ?? string.Empty,
            PlayableFromOblivion = j.playable_from_oblivion,
        };
    }
}
