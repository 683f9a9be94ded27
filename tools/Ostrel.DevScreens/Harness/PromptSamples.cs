using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Game.Data;
using Ostrel.Game.Duel.Prompts;
using Ostrel.Game.Settings;
using Ostrel.Game.UI;
using Ostrel.Game.UI.Cards;

namespace Ostrel.DevScreens.Harness;

/// <summary>
/// Real engine prompts for the developer screens: a seeded duel from the card database in its
/// Play phase with five cards in the graveyard, and the cost prompts of a yellow and a green card.
/// </summary>
public static class PromptSamples
{
    public const int DefaultSeed = 7;

    /// <summary>A started duel of the whole card set on both sides; null with fewer than 12 cards.</summary>
    public static DuelEngine? Duel(CardDatabase? db, int seed = DefaultSeed)
    {
        var all = db?.AllCards();
        if (all is null || all.Count < 12) return null;
        var e = new DuelEngine(all, all, seed);
        e.Start();
        var st = e.State;
        st.Phase = DuelPhase.Play;
        st.TurnNumber = 3;
        var me = st.Players[st.ActivePlayer];
        me.Crystals = 10;
        for (var i = 0; i < 5 && me.Deck.Count > 0; i++)
        {
            me.Graveyard.Add(me.Deck[^1]);
            me.Deck.RemoveAt(me.Deck.Count - 1);
        }

        return e;
    }

    /// <summary>
    /// The prompt of <paramref name="kind"/> that playing a card with that cost would ask
    /// (a hand discard for yellow, a graveyard erase for green), a two-card cost when one exists.
    /// </summary>
    public static ChoicePrompt? CostPrompt(DuelEngine e, CardDatabase db, ChoicePromptKind kind)
    {
        int Cost(Card c) => kind == ChoicePromptKind.DiscardFromHandForCost ? c.CostYellow : c.CostGreen;
        var all = db.AllCards();
        var payer = all.Find(c => Cost(c) >= 2) ?? all.Find(c => Cost(c) >= 1);
        if (payer is null) return null;
        var hand = e.State.Players[e.State.ActivePlayer].Hand;
        hand.Add(payer);
        try { return e.PreviewPlayCardChoices(hand.Count - 1, includeEnterEffectPrompts: false).Find(p => p.Kind == kind); }
        finally { hand.RemoveAt(hand.Count - 1); }
    }

    /// <summary>Strip tiles for a prompt's items: the card's name, its snapshot and faction.</summary>
    public static List<PilePickStrip.Item> StripItems(ChoicePrompt prompt, CardDatabase db)
    {
        var list = new List<PilePickStrip.Item>(prompt.Items.Count);
        foreach (var it in prompt.Items)
        {
            var so = db.GetSO(it.CardId);
            list.Add(new PilePickStrip.Item
            {
                Index = it.Index,
                Title = so?.cardName ?? it.CardId,
                Subtitle = it.Subtitle,
                Art = CardSnapshotRenderer.Get(so, CardSnapshotRenderer.DefaultWidth, CardSnapshotRenderer.DefaultHeight)?.Texture,
                Accent = so is null ? ThemeTokens.ToxicGreenBright : ColorBlindPalette.Faction(so.color),
                CardId = it.CardId,
            });
        }

        return list;
    }

    /// <summary>Gallery pairs for a prompt's items.</summary>
    public static List<(int Index, CardSO? Card)> GalleryItems(ChoicePrompt prompt, CardDatabase db) =>
        prompt.Items.ConvertAll(it => (it.Index, db.GetSO(it.CardId)));

    /// <summary>The name of the card that asks, or its id.</summary>
    public static string SourceName(ChoicePrompt prompt, CardDatabase db) =>
        db.GetSO(prompt.SourceCardId)?.cardName ?? prompt.SourceCardId ?? string.Empty;
}
