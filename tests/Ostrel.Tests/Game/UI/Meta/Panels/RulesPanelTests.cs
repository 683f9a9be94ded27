/*
 * Checks the rules screen: that a tab swaps the rows and the highlight, and that the numbers in
 * the text agree with the engine. Tests show the panel through InfoScreensBed, change section by a
 * tap or by calling Show, and read the rows under ContentRoot. Entries are found by an object name
 * of "Entry_" plus the term, so rewording a term means changing these tests as well.
 */
using Ostrel.Engine.Cards;
using Ostrel.Engine.Decks;
using Ostrel.Engine.Game;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Meta.Panels;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Tests.Game.UI.Meta.Panels;

public sealed class RulesPanelTests : IDisposable
{
    private readonly InfoScreensBed _b = new();

    public void Dispose() => _b.Dispose();

    /// <summary>
    /// Lists direct children only, so the labels inside an entry do not show up as rows.
    /// </summary>
    private static List<string> Rows(RulesPanel p)
    {
        var root = p.ContentRoot!.Transform;
        var rows = new List<string>();
        for (var i = 0; i < root.ChildCount; i++) rows.Add(root.GetChild(i).GameObject.Name);
        return rows;
    }

    /// <summary>
    /// Works only for the section now on show; a term from another section is not found and the
    /// test fails with an exception.
    /// </summary>
    private static string Desc(RulesPanel p, string term) =>
        InfoScreensBed.Text(p.ContentRoot!.Transform.Find("Entry_" + term)!.GameObject, "Desc")!.Text;

    [Fact]
    public void Tabs_show_only_their_own_rows_and_light_only_their_own_button()
    {
        var p = _b.Show<RulesPanel>();
        Assert.Equal(["PHASES", "COMBAT", "COSTS", "TRIGGERS", "GLOSSARY"], p.Tabs.Select(t => t.Tab.GameObject.GetComponentInChildren<TextLabel>()!.Text));
        Assert.Equal(["SectionHeader", "Entry_LOOT", "Entry_PLAY (main phase)", "Entry_END", "Note"], Rows(p));
        var lit = p.Tabs.Single(t => t.Sec == RulesPanel.Section.Costs).Tab;
        _b.B.Tap(lit.GameObject);
        Assert.Equal(RulesPanel.Section.Costs, p.Active);
        Assert.Equal(["SectionHeader", "Note", "Entry_Gray — Free", "Entry_Blue — Crystals", "Entry_Yellow — Discard", "Entry_Green — Erase", "Entry_Red — Life", "Note"], Rows(p));
        // Taken after the first tap, to be compared with the colours after a second tap on the
        // same tab. That second tap must leave the eight rows and the highlight as they are, with
        // nothing doubled.
        var colours = p.Tabs.Select(t => t.Tab.GameObject.GetComponent<Image>()!.Color).ToList();
        _b.B.Tap(lit.GameObject);
        Assert.Equal(8, Rows(p).Count);
        Assert.Equal(colours, p.Tabs.Select(t => t.Tab.GameObject.GetComponent<Image>()!.Color));
        // Exactly one tab differs from the resting colour, and the next line makes sure that it is
        // the tapped one.
        Assert.Single(colours, c => c != ThemeTokens.SurfaceDeep);
        Assert.NotEqual(ThemeTokens.SurfaceDeep, lit.GameObject.GetComponent<Image>()!.Color);
    }

    /// <summary>
    /// The expected phrases are built from the engine's constants, so changing a constant makes
    /// this fail if the rules text still gives the old number.
    /// </summary>
    [Fact]
    public void The_numbers_the_rules_give_are_the_engine_s()
    {
        var p = _b.Show<RulesPanel>();
        p.Show(RulesPanel.Section.Combat);
        Assert.Contains("start with " + DuelConstants.StartingLp + " LP", Desc(p, "Life (LP)"), StringComparison.Ordinal);
        Assert.Contains("open with " + DuelConstants.StartingHand + " cards", Desc(p, "Hand Limit"), StringComparison.Ordinal);
        Assert.Contains("down to " + DuelConstants.HandLimit, Desc(p, "Hand Limit"), StringComparison.Ordinal);
        Assert.Contains(DuelConstants.FieldSize + " field slots", Desc(p, "Field Slots"), StringComparison.Ordinal);
        Assert.Contains("gain " + DuelConstants.CrystalsPerTurn + " at the start", Desc(p, "Crystals"), StringComparison.Ordinal);
        var deck = Desc(p, "Deck Size");
        Assert.Contains(DeckValidator.MinDeckSize + " to " + DeckValidator.MaxDeckSize + " cards", deck, StringComparison.Ordinal);
        // The gray card is also a Common, but it is asked about separately because the text states
        // a limit for gray cards of their own.
        foreach (var (card, word) in new[]
                 {
                     (new Card { Color = CardColor.Red, Rarity = CardRarity.Common }, "a Common"),
                     (new Card { Color = CardColor.Red, Rarity = CardRarity.Rare }, "a Rare"),
                     (new Card { Color = CardColor.Red, Rarity = CardRarity.Epic }, "an Epic"),
                     (new Card { Color = CardColor.Gray, Rarity = CardRarity.Common }, "a Gray card"),
                 })
        {
            // The text may say "3 copies of" where the other limits read as a number and "of".
            // Shortening it first lets one pattern, such as "3 of a Common", serve the four cases.
            Assert.Contains(DeckValidator.MaxCopiesFor(card) + " of " + word, deck.Replace("3 copies of", "3 of", StringComparison.Ordinal), StringComparison.Ordinal);
        }
    }
}
