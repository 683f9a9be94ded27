using System.Runtime.InteropServices;
using Ostrel.Engine.Cards;

namespace Ostrel.Engine.Game;

public sealed class PlayerState
{
    public int Lp = DuelConstants.StartingLp;
    public int Crystals;
    /// <summary>The top of the deck is the last element.</summary>
    public List<Card> Deck;
    public List<Card> Hand;
    public FieldSlot?[] Field;
    public List<Card> Graveyard;
    public List<Card> Oblivion;

    public PlayerState()
        : this(new List<Card>())
    {
    }

    // A player around a deck already made, as a new duel shuffles it. The hand and graveyard are
    // sized for a whole duel up front, so that they are not grown again and again while it plays.
    internal PlayerState(List<Card> deck)
    {
        Deck = deck;
        Hand = new List<Card>(HandCapacity);
        Field = new FieldSlot?[DuelConstants.FieldSize];
        Graveyard = new List<Card>(deck.Count);
        Oblivion = new List<Card>();
    }

    // Room for a full hand and the card drawn over it.
    private const int HandCapacity = DuelConstants.HandLimit + 2;

    private PlayerState(PlayerState source)
    {
        Lp = source.Lp;
        Crystals = source.Crystals;
        Deck = new List<Card>(source.Deck);
        Hand = new List<Card>(source.Hand);
        Graveyard = new List<Card>(source.Graveyard);
        Oblivion = new List<Card>(source.Oblivion);
        Field = new FieldSlot?[source.Field.Length];
        for (int i = 0; i < Field.Length; i++) Field[i] = source.Field[i]?.Clone();
    }

    /// <summary>Makes this player a copy of <paramref name="source"/> in its own lists, with new slots around the same cards.</summary>
    public void CopyFrom(PlayerState source) => CopyFrom(source, null);

    // As above, the slots taken from the state's spare ones where it has them.
    internal void CopyFrom(PlayerState source, GameState? slots)
    {
        ArgumentNullException.ThrowIfNull(source);
        Lp = source.Lp;
        Crystals = source.Crystals;
        Refill(Deck, source.Deck);
        Refill(Hand, source.Hand);
        Refill(Graveyard, source.Graveyard);
        Refill(Oblivion, source.Oblivion);
        if (Field.Length != source.Field.Length) Field = new FieldSlot?[source.Field.Length];
        for (int i = 0; i < Field.Length; i++)
        {
            FieldSlot? from = source.Field[i];
            Field[i] = from is null ? null : slots is null ? from.Clone() : slots.CopyOfSlot(from);
        }
    }

    // Sized to the source first, so that only the entries past its end are cleared, not the whole list.
    private static void Refill(List<Card> into, List<Card> from)
    {
        CollectionsMarshal.SetCount(into, from.Count);
        CollectionsMarshal.AsSpan(from).CopyTo(CollectionsMarshal.AsSpan(into));
    }

    /// <summary>New lists and slots around the same cards.</summary>
    public PlayerState Clone() => new(this);
}
