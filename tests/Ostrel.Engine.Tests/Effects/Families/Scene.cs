using Ostrel.Engine.Cards;
using Ostrel.Engine.Effects;
using Ostrel.Engine.Game;

namespace Ostrel.Engine.Tests.Effects.Families;

/// <summary>
/// A duel in P1's Play phase with empty zones, set up card by card, in which one card text is
/// resolved through the yielding resolver while the prompts it hands out are recorded and answered.
/// </summary>
internal sealed class Scene
{
    public readonly DuelEngine E;
    public readonly List<ChoicePrompt> Prompts = new();
    private int _logMark;

    public Scene(int active = 0)
    {
        E = new DuelEngine(Vanilla.Deck("a"), Vanilla.Deck("b"), 5, startingHand: 0) { AutoAdvanceFromLoot = true };
        E.Start();
        foreach (PlayerState ps in E.State.Players)
        {
            ps.Deck.Clear();
            ps.Hand.Clear();
            ps.Graveyard.Clear();
            ps.Oblivion.Clear();
            ps.Crystals = 0;
        }

        E.State.ActivePlayer = active;
        E.State.Phase = DuelPhase.Play;
        E.DrainEvents();
    }

    public PlayerState P(int p) => E.State.Players[p];

    public FieldSlot? At(int p, int slot) => P(p).Field[slot];

    public static Card C(string id, int power = 1, string effect = "", CardType type = CardType.Unit,
        CardColor color = CardColor.Gray, Keyword keywords = Keyword.None) => new()
    {
        Id = id,
        Name = id,
        Color = color,
        Type = type,
        Power = power,
        Effect = effect,
        Keywords = keywords,
        Subtype = string.Empty,
    };

    public static Card Support(string id, string effect = "") => C(id, 0, effect, CardType.Support);

    /// <summary>Puts a fresh unit of the card (its printed power) into the slot.</summary>
    public FieldSlot Put(int p, int slot, Card card, int? power = null)
    {
        var s = new FieldSlot
        {
            Card = card,
            CardId = card.Id,
            OwnerIdx = p,
            BasePower = power ?? card.Power,
            PassiveFlags = card.Keywords,
            Alive = true,
        };
        P(p).Field[slot] = s;
        return s;
    }

    public FieldSlot Put(int p, int slot, string id, int power = 1) => Put(p, slot, C(id, power));

    /// <summary>Deck cards listed top first.</summary>
    public void DeckTop(int p, params Card[] topFirst)
    {
        for (int i = topFirst.Length - 1; i >= 0; i--) P(p).Deck.Add(topFirst[i]);
    }

    public static Card[] Many(string prefix, int n, int power = 1)
    {
        var cards = new Card[n];
        for (int i = 0; i < n; i++) cards[i] = C(prefix + i, power);
        return cards;
    }

    public void Mark()
    {
        _logMark = E.State.Log.Count;
        E.DrainEvents();
        Prompts.Clear();
    }

    /// <summary>Log lines written since the last mark.</summary>
    public List<string> NewLog => E.State.Log.Skip(_logMark).ToList();

    /// <summary>
    /// Resolves the text's section for the trigger, with the source in the slot (-1: off the field).
    /// Each prompt is answered with the next pick list, or automatically once the lists run out.
    /// </summary>
    public List<EngineEvent> Run(int p, int slot, string text, TriggerType trigger = TriggerType.Enter,
        params int[][] picks) => Run(p, slot, C("src", 1, text), trigger, picks);

    public List<EngineEvent> Run(int p, int slot, Card source, TriggerType trigger, params int[][] picks)
    {
        Card? over = source;
        if (slot >= 0)
        {
            if (At(p, slot)?.Card != source) Put(p, slot, source);
            over = null;
        }

        Mark();
        int next = 0;
        foreach (ChoicePrompt prompt in EffectResolver.ResolveYielding(E, p, slot, trigger, null, over))
        {
            Prompts.Add(prompt);
            if (next < picks.Length) E.ApplyChoicePicks(prompt, picks[next++].ToList());
            else E.AutoApplyChoicePicks(prompt);
        }

        return E.DrainEvents() ?? new List<EngineEvent>();
    }

    public static int[] Picks(params int[] p) => p;

    public List<string> Names(List<Card> zone) => zone.Select(c => c.Id!).ToList();
}
