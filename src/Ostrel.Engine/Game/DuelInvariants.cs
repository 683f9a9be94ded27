using System.Globalization;
using Ostrel.Engine.Cards;

namespace Ostrel.Engine.Game;

/// <summary>
/// What must hold between any two steps of a duel: life and result agree with the phase, crystals
/// are never negative, the field holds only live units of a seat, and every card the duel started
/// with is in exactly one zone of one player. Soak runs check it after every step.
/// </summary>
public sealed class DuelInvariants
{
    private readonly Dictionary<string, int> _cards;

    /// <summary>Takes the cards of the duel as they are now (after the engine started it).</summary>
    public DuelInvariants(GameState start)
    {
        ArgumentNullException.ThrowIfNull(start);
        _cards = CountCards(start);
    }

    /// <summary>Null when the state holds; otherwise what is broken, in a line.</summary>
    public string? Check(DuelEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        GameState s = engine.State;
        CultureInfo inv = CultureInfo.InvariantCulture;
        bool over = s.Phase == DuelPhase.GameOver;
        if (over != (s.Result != DuelResult.None)) return string.Create(inv, $"result {s.Result} in phase {s.Phase}");
        if (s.ActivePlayer is not (0 or 1)) return string.Create(inv, $"active player {s.ActivePlayer}");
        for (int p = 0; p < s.Players.Length; p++)
        {
            PlayerState ps = s.Players[p];
            // A life payment asked of the opponent settles the game only once it is answered.
            if (!over && ps.Lp <= 0 && engine.PendingOpponentChoices.Count == 0) return string.Create(inv, $"P{p + 1} has {ps.Lp} life and the duel goes on");
            if (ps.Crystals < 0) return string.Create(inv, $"P{p + 1} has {ps.Crystals} crystals");
            if (ps.Field.Length != DuelConstants.FieldSize) return string.Create(inv, $"P{p + 1} has {ps.Field.Length} field slots");
            for (int i = 0; i < ps.Field.Length; i++)
            {
                FieldSlot? slot = ps.Field[i];
                if (slot is null) continue;
                if (slot.Card is null) return string.Create(inv, $"P{p + 1} slot {i} holds a unit without a card");
                if (!slot.Alive && engine.PendingOpponentChoices.Count == 0) return string.Create(inv, $"P{p + 1} slot {i} holds a dead {slot.Card.Id}");
                if (slot.OwnerIdx is not (0 or 1)) return string.Create(inv, $"P{p + 1} slot {i} is owned by {slot.OwnerIdx}");
            }
        }

        Dictionary<string, int> now = CountCards(s);
        foreach ((string id, int n) in _cards)
        {
            now.TryGetValue(id, out int have);
            if (have != n) return string.Create(inv, $"{id}: {have} in the zones, the duel started with {n}");
        }

        foreach ((string id, int n) in now)
        {
            if (!_cards.ContainsKey(id)) return string.Create(inv, $"{id}: {n} in the zones, the duel started with none");
        }

        return null;
    }

    private static Dictionary<string, int> CountCards(GameState s)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        void Add(Card? c)
        {
            if (c is null) return;
            string id = c.Id ?? string.Empty;
            counts[id] = counts.TryGetValue(id, out int n) ? n + 1 : 1;
        }

        foreach (PlayerState ps in s.Players)
        {
            foreach (Card c in ps.Deck) Add(c);
            foreach (Card c in ps.Hand) Add(c);
            foreach (Card c in ps.Graveyard) Add(c);
            foreach (Card c in ps.Oblivion) Add(c);
            foreach (FieldSlot? slot in ps.Field)
            {
                if (slot is { IsToken: false }) Add(slot.Card);
            }
        }

        return counts;
    }
}
