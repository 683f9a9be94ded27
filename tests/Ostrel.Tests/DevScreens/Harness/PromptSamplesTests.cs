/*
 * Checks that the cost prompts of the developer screens are built from the cards a sample duel
 * really holds. Each case creates the duel, asks for one kind of prompt, and follows the same
 * indexes and card ids from the pile through the prompt to the strip and gallery items.
 */
using Ostrel.DevScreens.Harness;
using Ostrel.Engine.Game;
using Ostrel.Game.Data;
using Ostrel.Game.UI.Cards;

namespace Ostrel.Tests.DevScreens.Harness;

/// <summary>The developer screens' prompts come from a real seeded duel over the shipped cards.</summary>
public sealed class PromptSamplesTests : IDisposable
{
    private readonly GameTestHost _t = new();
    private readonly CardDatabase _db;

    public PromptSamplesTests()
    {
        _db = CardDatabase.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "CardDatabase.json")))!;
    }

    public void Dispose()
    {
        _t.Dispose();
    }

    [Theory]
    [InlineData(ChoicePromptKind.DiscardFromHandForCost)]
    [InlineData(ChoicePromptKind.EraseFromGraveyardForCost)]
    public void The_cost_prompts_offer_the_duel_s_own_cards_and_leave_the_hand_as_it_was(ChoicePromptKind kind)
    {
        var e = PromptSamples.Duel(_db)!;
        var me = e.State.Players[e.State.ActivePlayer];
        // Copied into a list before the prompt is built; a lazy query would read the hand
        // afterwards and always match.
        var hand = me.Hand.Select(c => c.Id).ToList();
        var p = PromptSamples.CostPrompt(e, _db, kind)!;

        Assert.Equal(kind, p.Kind);
        Assert.Equal(hand, me.Hand.Select(c => c.Id));
        var pile = kind == ChoicePromptKind.DiscardFromHandForCost ? me.Hand : me.Graveyard;
        Assert.Equal(5, me.Graveyard.Count);
        Assert.Equal(pile.Select(c => c.Id), p.Items.Select(i => i.CardId));
        // The number of cards to pay must be payable from the pile offered.
        Assert.InRange(p.Count, 1, pile.Count);

        var tiles = PromptSamples.StripItems(p, _db);
        Assert.Equal(p.Items.Select(i => i.Index), tiles.Select(t => t.Index));
        Assert.All(tiles, t => Assert.Equal(_db.GetSO(t.CardId)!.cardName, t.Title));
        Assert.Equal(p.Items.Select(i => i.Index), PromptSamples.GalleryItems(p, _db).Select(g => g.Index));
    }
}
