/*
 * Parses each card text with the parser's audit mode on and compares a short rendering of the
 * result with the Golden table. ParseAudited switches the mode around a single parse, and Shape
 * turns the parsed sections into the table's notation. One test keeps the table and the database
 * in step, so the per-card test can look up any id. Two more tests check the helpers themselves,
 * on texts that belong to no shipped card.
 */
using System.Text;
using Ostrel.Engine.Effects;

namespace Ostrel.Tests.Content;

/// <summary>
/// Every card text read in audit mode: no clause may go unrecognised, and the sections and steps
/// must be the ones the card was written to have. A change in wording or in the grammar that
/// alters what a card does shows up here.
/// </summary>
public sealed class EffectTextAuditTests
{
    // id → "Trigger: Action(Target), ... | Trigger: ..."; empty for a card without text.
    private static readonly Dictionary<string, string> Golden = new(StringComparer.Ordinal)
    {
        ["gry_001"] = "",
        ["gry_002"] = "Enter: GainCrystals(Self)",
        ["gry_003"] = "Instant: GainLife(Self)",
        ["gry_004"] = "Instant: GySearch_GyRecover(Self)",
        ["gry_005"] = "Instant: PutWeakCounters(TargetEnemy)",

        ["red_001"] = "Death: DealDamage(TargetEnemy)",
        ["red_002"] = "Injured: GrantStats(Self)",
        ["red_003"] = "Breach: LoseLife(Opponent)",
        ["red_004"] = "WheneverLifeLost: PutPowerCounters(Self)",
        ["red_005"] = "Harvest: GainLife(Self)",
        ["red_006"] = "Enter: DealDamage(EachEnemy)",
        ["red_007"] = "Enter: DrawCards(Self)",
        ["red_008"] = "Enter: DealDamage(TargetEnemy)",
        ["red_009"] = "Instant: DealDamage(TargetEnemy)",
        ["red_010"] = "Instant: GrantStats(EachAlly), DrawCards(Self)",

        ["ylw_001"] = "Scrap: DeploySelfFromDiscard(Self)",
        ["ylw_002"] = "Enter: DrawCards(Self)",
        ["ylw_003"] = "WheneverDiscard: PutPowerCounters(Self)",
        ["ylw_004"] = "Breach: DrawCards(Self)",
        ["ylw_005"] = "Enter: OpponentDiscard(Opponent)",
        ["ylw_006"] = "Enter: BecomeDefender(Self)",
        ["ylw_007"] = "Enter: DealDamage(EachEnemy)",
        ["ylw_008"] = "Breach: OpponentDiscard(Opponent)",
        ["ylw_009"] = "Instant: DrawCards(Self)",
        ["ylw_010"] = "Instant: DealDamage(TargetEnemy), DrawCards(Self)",

        ["grn_001"] = "Rot: DrawCards(Self)",
        ["grn_002"] = "Death: GainCrystals(Self), DigCards(Self)",
        ["grn_003"] = "Enter: GySearch_GyRecover(Self)",
        ["grn_004"] = "Enter: DigCards(Self)",
        ["grn_005"] = "Death: GainCrystalsAndLife(Self)",
        ["grn_006"] = "WheneverAllyDies: PutPowerCounters(Self)",
        ["grn_007"] = "Enter: OblivionToHand(Self)",
        ["grn_008"] = "Death: DeathConditionalRedeployWithCounter(Self)",
        ["grn_009"] = "Enter: DeployFromGy(Self)",
        ["grn_010"] = "Enter: DestroyTarget(TargetEnemy)",

        ["blu_001"] = "Enter: DrawCards(Self)",
        ["blu_002"] = "Defend: GainLife(Self)",
        ["blu_003"] = "Enter: Predict(Self), DrawCards(Self)",
        ["blu_004"] = "Enter: GySearch_GyRecover(Self)",
        ["blu_005"] = "Breach: GainCrystals(Self), DrawCards(Self)",
        ["blu_006"] = "Harvest: DrawCards(Self)",
        ["blu_007"] = "Enter: BounceEnemy(TargetEnemy)",
        ["blu_008"] = "Instant: CostLessPerAllyReturned(Self) | Enter: PutWeakCounters(EachEnemy)",
        ["blu_009"] = "Enter: DrawCards(Self)",
        ["blu_010"] = "Enter: DestroyByDef(TargetEnemy)",
        ["blu_011"] = "Instant: DrawCards(Self)",
        ["blu_012"] = "Instant: PutWeakCounters(TargetEnemy), DrawCards(Self)",
        ["blu_013"] = "Instant: DrawCards(Self)",
        ["blu_014"] = "Instant: SacrificeForCrystals(Self)",
        ["blu_015"] = "Enter: BounceEnemy(EachEnemy)",
    };

    /// <summary>
    /// The rows come from the database and not from the table, so a newly added card is tested at
    /// once and fails until it has a Golden entry.
    /// </summary>
    public static TheoryData<string> CardIds()
    {
        var data = new TheoryData<string>();
        foreach (var card in ContentFiles.Cards) data.Add(card.id!);
        return data;
    }

    /// <summary>
    /// Both id lists are sorted the same way before comparing, so order in the file does not
    /// matter, while a card without an entry, an entry without a card or a repeated database id
    /// fails.
    /// </summary>
    [Fact]
    public void GoldenTableCoversExactlyTheDatabase()
    {
        var ids = ContentFiles.Cards.Select(c => c.id!).Order(StringComparer.Ordinal);
        Assert.Equal(Golden.Keys.Order(StringComparer.Ordinal), ids);
    }

    [Theory]
    [MemberData(nameof(CardIds))]
    public void TextReadsAsWritten(string id)
    {
        // A card without text is parsed as an empty string and must give no sections, which Shape
        // renders as the empty entry seen for gry_001.
        string text = ContentFiles.Card(id).effect ?? string.Empty;
        IReadOnlyList<ParsedEffect> sections = ParseAudited(text);

        // Unknown steps are checked before the shape so that a failure shows the token names the
        // parser did not recognise, not just a differing string.
        var unknown = sections.SelectMany(s => s.Actions).Where(a => a.Action == ActionType.Unknown).Select(a => a.TokenName);
        Assert.Empty(unknown);
        Assert.Equal(Golden[id], Shape(sections));
    }

    /// <summary>
    /// The first row has no trigger word, and its two sentences land in one Instant section joined
    /// by a comma. The second has two trigger words and gives two sections joined by a bar.
    /// </summary>
    [Theory]
    [InlineData("Draw 1 card. Gain 2 life.", "Instant: DrawCards(Self), GainLife(Self)")]
    [InlineData("ENTER: Deal 1 damage to an enemy. DEATH: Dig 2.", "Enter: DealDamage(TargetEnemy) | Death: DigCards(Self)")]
    public void ShapeNamesSectionsAndStepsInTextOrder(string text, string shape) =>
        Assert.Equal(shape, Shape(ParseAudited(text)));

    /// <summary>
    /// Shows that audit mode does report an unrecognised clause. Without this, the empty list of
    /// unknown steps in the per-card test would prove nothing.
    /// </summary>
    [Fact]
    public void AuditRejectsAClauseTheGrammarDoesNotKnow()
    {
        var steps = ParseAudited("ENTER: Juggle 3 torches.").SelectMany(s => s.Actions);
        Assert.Contains(steps, a => a.Action == ActionType.Unknown);
    }

    /// <summary>
    /// AuditMode is static and outlives the call, so the earlier value is saved and put back in the
    /// finally block, even when parsing throws. Restoring the saved value, and not simply false,
    /// keeps the mode on for a caller that had already set it.
    /// </summary>
    internal static IReadOnlyList<ParsedEffect> ParseAudited(string text)
    {
        bool was = EffectParser.AuditMode;
        EffectParser.AuditMode = true;
        try
        {
            return EffectParser.Parse(text);
        }
        finally
        {
            EffectParser.AuditMode = was;
        }
    }

    /// <summary>
    /// Only trigger, action and target are rendered. Amounts are left out, so texts drawing one
    /// card and two cards have the same shape, DrawCards(Self).
    /// </summary>
    private static string Shape(IReadOnlyList<ParsedEffect> sections)
    {
        var sb = new StringBuilder();
        foreach (ParsedEffect section in sections)
        {
            // The separator goes in front of each section but the first, so no trailing bar has to
            // be removed.
            if (sb.Length > 0) sb.Append(" | ");
            sb.Append(section.Trigger).Append(": ");
            sb.AppendJoin(", ", section.Actions.Select(a => a.Action + "(" + a.Target + ")"));
        }
        return sb.ToString();
    }
}
