/*
 * Holds the shipped cards to a fixed list of ids and names, then to rules on cost, record fields
 * and effect text. The list tests walk ArtStems, while the theories run once per id from
 * EffectTextAuditTests.CardIds. Effect text goes through EffectTextAuditTests.ParseAudited, and
 * the resulting sections are judged by trigger and action. A new card therefore needs an entry in
 * ArtStems, at its place in the database order, as well as its record.
 */
using Ostrel.Engine.Cards;
using Ostrel.Engine.Effects;
using Ostrel.Game.Data;

namespace Ostrel.Tests.Content;

/// <summary>The shipped card database against the game's card list and the rules of its colours.</summary>
public sealed class CardDatabaseTests
{
    // The card list of the game: id and art stem (the card's name with underscores).
    private static readonly (string Id, string Stem)[] ArtStems =
    {
        ("gry_001", "Husk"), ("gry_002", "Crystal_Broker"), ("gry_003", "Mend"), ("gry_004", "Reclaim"), ("gry_005", "Corrode"),
        ("red_001", "Hatchling_Pod"), ("red_002", "Iron_Berserker"), ("red_003", "Blood_Imp"), ("red_004", "Painweaver"),
        ("red_005", "Harvest_Warden"), ("red_006", "Dread_Overlord"), ("red_007", "Hoarder_of_Depths"), ("red_008", "Spark_Grunt"),
        ("red_009", "Rend"), ("red_010", "Battle_Cry"),
        ("ylw_001", "Scrap_Familiar"), ("ylw_002", "Scrapyard_Digger"), ("ylw_003", "Crystal_Louse"), ("ylw_004", "Flash_Charger"),
        ("ylw_005", "Solar_Hawk"), ("ylw_006", "Bastion"), ("ylw_007", "Sunfire_Colossus"), ("ylw_008", "Sunstrike_Vanguard"),
        ("ylw_009", "Foresight"), ("ylw_010", "Solar_Tithe"),
        ("grn_001", "Rot_Sprout"), ("grn_002", "Mulch_Tender"), ("grn_003", "Grave_Raiser"), ("grn_004", "Grave_Beetle"),
        ("grn_005", "Compost"), ("grn_006", "Hollow_Disciple"), ("grn_007", "Oblivion_Gardener"), ("grn_008", "Deathcap_Revenant"),
        ("grn_009", "Resurrection_Engine"), ("grn_010", "Gravecaller_Amalgam"),
        ("blu_001", "Riptide_Scout"), ("blu_002", "Coral_Guard"), ("blu_003", "Pearl_Diver"), ("blu_004", "Flotsam_Finder"),
        ("blu_005", "Storm_Captain"), ("blu_006", "Tradewind_Sage"), ("blu_007", "Gale_Serpent"), ("blu_008", "Maelstrom_Warden"),
        ("blu_009", "Void_Prophet"), ("blu_010", "Depth_Hunter"), ("blu_011", "Divination"), ("blu_012", "Crippling_Wave"),
        ("blu_013", "Deep_Scry"), ("blu_014", "Tidal_Offering"), ("blu_015", "Tidal_Monarch"),
    };

    /// <summary>
    /// Keyed by the first three letters of a card id. An id in the list with another prefix makes
    /// the lookup throw, so a new colour needs an entry here.
    /// </summary>
    private static readonly Dictionary<string, CardColor> PrefixColour = new(StringComparer.Ordinal)
    {
        ["gry"] = CardColor.Gray, ["red"] = CardColor.Red, ["ylw"] = CardColor.Yellow,
        ["grn"] = CardColor.Green, ["blu"] = CardColor.Blue,
    };

    // Clauses the engine reads from a unit's whole text when it is played, wherever they stand.
    private static readonly HashSet<ActionType> ExtraCostActions = new()
    {
        ActionType.AdditionalCostSacrifice, ActionType.AltCostReturnAllies,
        ActionType.AdditionalCostReturnAllies, ActionType.CostLessPerAllyReturned,
    };

    /// <summary>
    /// Compares two sequences, so a missing, extra, repeated or moved card fails, not only an
    /// unknown id.
    /// </summary>
    [Fact]
    public void HoldsEachCardOfTheListOnceInListOrder()
    {
        Assert.Equal(ArtStems.Select(a => a.Id), ContentFiles.Cards.Select(c => c.id));
    }

    [Fact]
    public void NamesMatchArtStemsAndColoursMatchPrefixes()
    {
        // Mismatches are gathered and asserted once at the end, so a single run names each wrong
        // card. For "gry_002" the stem "Crystal_Broker" must give the name "Crystal Broker", and
        // the prefix "gry" the colour Gray.
        var faults = new List<string>();
        foreach (var (id, stem) in ArtStems)
        {
            CardSO card = ContentFiles.Card(id);
            if (card.cardName != stem.Replace('_', ' ')) faults.Add(id + " is named \"" + card.cardName + "\"");
            if (card.color != PrefixColour[id[..3]]) faults.Add(id + " is " + card.color);
        }
        Assert.Empty(faults);
    }

    [Theory]
    [MemberData(nameof(EffectTextAuditTests.CardIds), MemberType = typeof(EffectTextAuditTests))]
    public void CostIsPaidTheColoursWay(string id)
    {
        CardSO c = ContentFiles.Card(id);
        Assert.True(CardSetGate.IsActive(c.color));
        // Gray has no entry because it has no cost field here; a gray card must leave all of these
        // at zero.
        var costs = new (CardColor Colour, int Amount)[]
        {
            (CardColor.Blue, c.costBlue), (CardColor.Yellow, c.costYellow), (CardColor.Green, c.costGreen),
            (CardColor.Red, c.costRed), (CardColor.Purple, c.costPurple), (CardColor.Black, c.costBlack), (CardColor.White, c.costWhite),
        };
        Assert.All(costs, x => Assert.True(x.Amount >= 0, id + " has a negative cost"));
        // Zero amounts are dropped, leaving the colours really charged. A red card with costRed 2
        // leaves just (Red, 2); a second positive cost would make Assert.Single fail.
        var paid = costs.Where(x => x.Amount > 0).ToList();

        if (c.color == CardColor.Gray)
        {
            Assert.Empty(paid);
        }
        else
        {
            // Blue spends crystals, yellow discards, green erases, red pays life: one cost, in the card's own colour.
            var only = Assert.Single(paid);
            Assert.Equal(c.color, only.Colour);
        }
    }

    [Theory]
    [MemberData(nameof(EffectTextAuditTests.CardIds), MemberType = typeof(EffectTextAuditTests))]
    public void RecordIsComplete(string id)
    {
        CardSO c = ContentFiles.Card(id);
        Assert.False(string.IsNullOrWhiteSpace(c.subtype), id + " subtype");
        Assert.False(string.IsNullOrWhiteSpace(c.flavorText), id + " flavour");
        Assert.False(string.IsNullOrWhiteSpace(c.artPrompt), id + " art prompt");
        Assert.False(string.IsNullOrWhiteSpace(c.version), id + " version");
        Assert.False(c.banned, id + " banned");
        Assert.True(c.power >= 0, id + " power");
        if (c.type == CardType.Support) Assert.Equal(0, c.power);
        // Holds in both directions: an Epic card must be unique, and a unique card must be Epic.
        Assert.Equal(c.rarity == CardRarity.Epic, c.unique);
    }

    [Theory]
    [MemberData(nameof(EffectTextAuditTests.CardIds), MemberType = typeof(EffectTextAuditTests))]
    public void EverySectionCanRunFromWhereTheCardIs(string id)
    {
        CardSO c = ContentFiles.Card(id);
        var sections = EffectTextAuditTests.ParseAudited(c.effect ?? string.Empty);
        if (c.type == CardType.Unit)
        {
            // A played unit runs its ENTER section only: unlabelled text would silently do nothing.
            var stray = sections.Where(s => s.Trigger == TriggerType.Instant)
                .SelectMany(s => s.Actions).Where(a => !ExtraCostActions.Contains(a.Action));
            // Only the extra-cost clauses may stand without a label on a unit. Any other action in
            // an Instant section lands in stray and fails the card.
            Assert.Empty(stray);
        }
        else
        {
            // The "or" belongs to the pattern, so the count test applies to both triggers: an
            // empty ENTER section does not satisfy this. The check after it covers each section,
            // with or without actions.
            Assert.Contains(sections, s => s.Trigger is TriggerType.Instant or TriggerType.Enter && s.Actions.Count > 0);
            Assert.All(sections, s => Assert.True(s.Trigger is TriggerType.Instant or TriggerType.Enter,
                id + ": a support leaves play at once, so its " + s.Trigger + " section would never run"));
        }
    }

    /// <summary>
    /// Checks one direction: a printed keyword needs its section with at least one action. A
    /// section whose keyword is not printed passes here.
    /// </summary>
    [Theory]
    [InlineData(Keyword.Harvest, TriggerType.Harvest)]
    [InlineData(Keyword.Rot, TriggerType.Rot)]
    [InlineData(Keyword.Scrap, TriggerType.Scrap)]
    public void PrintedTriggerKeywordsComeWithTheirSection(Keyword keyword, TriggerType trigger)
    {
        foreach (CardSO c in ContentFiles.Cards.Where(c => c.keywords.Has(keyword)))
        {
            var sections = EffectTextAuditTests.ParseAudited(c.effect ?? string.Empty);
            Assert.True(sections.Any(s => s.Trigger == trigger && s.Actions.Count > 0), c.id + " prints " + keyword + " without its section");
        }
        // Without this, a keyword that no card carries would pass through an empty loop and prove
        // nothing.
        Assert.Contains(ContentFiles.Cards, c => c.keywords.Has(keyword));
    }
}
