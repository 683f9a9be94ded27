/*
 * Checks the 64-bit fingerprint of a game state: which values feed it, which don't, and that a
 * cloned state gives the same number. Two tests pin exact values, the Mutations theory changes one
 * thing at a time on the state from Populated and expects a different result, and others show that
 * the log and card details beyond the id have no effect. The last test covers Clone itself, in
 * particular what a copy shares with its source.
 */
using Ostrel.Engine.Game;

namespace Ostrel.Engine.Tests;

public class GameStateFingerprintTests
{
    [Fact]
    public void Null_state_is_the_offset_basis()
    {
        // The constant is larger than long.MaxValue, so the cast compiles only inside unchecked.
        Assert.Equal(unchecked((long)0xCBF29CE484222325UL), GameStateFingerprint.Compute(null));
    }

    [Fact]
    public void Fresh_state_has_the_reference_value()
    {
        // Turn 1, P1 active, NotStarted, no result, first-turn skip, 10 LP, empty zones, three empty slots.
        Assert.Equal(unchecked((long)0x7D59D6BBE85F5184UL), GameStateFingerprint.Compute(new GameState()));
    }

    [Fact]
    public void Log_is_not_hashed_but_hand_order_is()
    {
        var s = new GameState();
        s.Players[0].Hand.Add(Vanilla.Unit("x"));
        s.Players[0].Hand.Add(Vanilla.Unit("y"));
        long before = GameStateFingerprint.Compute(s);

        s.Log.Add("anything");
        Assert.Equal(before, GameStateFingerprint.Compute(s));

        (s.Players[0].Hand[0], s.Players[0].Hand[1]) = (s.Players[0].Hand[1], s.Players[0].Hand[0]);
        Assert.NotEqual(before, GameStateFingerprint.Compute(s));
    }

    /// <summary>
    /// Each row must move the state away from what Populated builds, or its test fails: life is set
    /// to 9 because it starts at 10. The slot rows need the unit in slot 1, and the hand row needs
    /// a card to remove. Some rows keep the same content and change only its place, such as a unit
    /// moving from slot 1 to slot 2, so position has to count as well.
    /// </summary>
    public static TheoryData<string, Action<GameState>> Mutations => new()
    {
        { "turn", s => s.TurnNumber = 2 },
        { "active", s => s.ActivePlayer = 1 },
        { "phase", s => s.Phase = DuelPhase.Play },
        { "result", s => s.Result = DuelResult.Player2Win },
        { "skip draw", s => s.FirstTurnSkipDraw = false },
        { "lp", s => s.Players[1].Lp = 9 },
        { "crystals", s => s.Players[0].Crystals = 1 },
        { "card moves hand to deck", s => { var c = s.Players[0].Hand[0]; s.Players[0].Hand.RemoveAt(0); s.Players[0].Deck.Add(c); } },
        { "card moves graveyard to oblivion", s => s.Players[0].Oblivion.Add(Vanilla.Unit("g")) },
        { "null hand", s => s.Players[0].Hand = null! },
        { "null card in deck", s => s.Players[1].Deck.Add(null!) },
        { "null player", s => s.Players[1] = null! },
        { "slot card id", s => s.Players[0].Field[1]!.CardId = "other" },
        { "slot null card id", s => s.Players[0].Field[1]!.CardId = null },
        { "slot moves", s => { s.Players[0].Field[2] = s.Players[0].Field[1]; s.Players[0].Field[1] = null; } },
        { "owner", s => s.Players[0].Field[1]!.OwnerIdx = 1 },
        { "base power", s => s.Players[0].Field[1]!.BasePower++ },
        { "power tokens", s => s.Players[0].Field[1]!.PowerTokens++ },
        { "weak tokens", s => s.Players[0].Field[1]!.WeakTokens++ },
        { "temp damage", s => s.Players[0].Field[1]!.TempDamage++ },
        { "temp buff", s => s.Players[0].Field[1]!.TempPowerBuff++ },
        { "passive buff", s => s.Players[0].Field[1]!.PassivePowerBuff++ },
        { "injured buff", s => s.Players[0].Field[1]!.InjuredPowerBuff++ },
        { "attacks", s => s.Players[0].Field[1]!.AttacksThisTurn++ },
        { "extra activations", s => s.Players[0].Field[1]!.ExtraActivations++ },
        { "passive flags", s => s.Players[0].Field[1]!.PassiveFlags = Cards.Keyword.Fly },
        { "injured flags", s => s.Players[0].Field[1]!.InjuredKeywordFlags = Cards.Keyword.Fly },
        { "passive keyword flags", s => s.Players[0].Field[1]!.PassiveKeywordFlags = Cards.Keyword.Fly },
        { "temp control", s => s.Players[0].Field[1]!.TempControlOriginalOwner = 1 },
        { "alive", s => s.Players[0].Field[1]!.Alive = false },
        { "defending", s => s.Players[0].Field[1]!.Defending = true },
        { "activated", s => s.Players[0].Field[1]!.Activated = true },
        { "entered", s => s.Players[0].Field[1]!.EnteredThisTurn = true },
        { "face down", s => s.Players[0].Field[1]!.IsFaceDown = true },
        { "stops defending", s => s.Players[0].Field[1]!.StopsDefending = true },
        { "used ability", s => s.Players[0].Field[1]!.UsedAbilityThisTurn = true },
        { "combat indestructible", s => s.Players[0].Field[1]!.CombatIndestructibleThisTurn = true },
        { "double attack", s => s.Players[0].Field[1]!.DoubleAttackGranted = true },
        { "injured active", s => s.Players[0].Field[1]!.InjuredActive = true },
        { "token", s => s.Players[0].Field[1]!.IsToken = true },
        { "dash", s => s.Players[0].Field[1]!.HasDash = true },
        { "fly", s => s.Players[0].Field[1]!.HasFly = true },
        { "overrun", s => s.Players[0].Field[1]!.HasOverrun = true },
        { "temp dash", s => s.Players[0].Field[1]!.TempDash = true },
        { "temp fly", s => s.Players[0].Field[1]!.TempFly = true },
        { "temp overrun", s => s.Players[0].Field[1]!.TempOverrun = true },
        { "lp scale", s => s.Players[0].Field[1]!.HasPassiveLpScale = true },
    };

    [Theory]
    [MemberData(nameof(Mutations))]
    public void Every_hashed_value_changes_the_fingerprint(string what, Action<GameState> mutate)
    {
        GameState s = Populated();
        long before = GameStateFingerprint.Compute(s);
        // A clone holds different list and slot objects with equal content, so this shows the
        // fingerprint depends on values and not on object identity.
        Assert.Equal(before, GameStateFingerprint.Compute(s.Clone(includeLog: false)));
        mutate(s);
        // The row's name is passed as the message, because a bare comparison of two numbers would
        // not tell which change went unnoticed.
        Assert.True(before != GameStateFingerprint.Compute(s), what);
    }

    [Fact]
    public void A_card_object_beyond_its_id_is_not_hashed()
    {
        GameState s = Populated();
        long before = GameStateFingerprint.Compute(s);
        // Both edits are made on Card objects. The slot's own numbers, such as BasePower, are
        // hashed separately, which is why changing a card's Power leaves the result alone.
        s.Players[0].Hand[0].Power = 99;
        s.Players[0].Field[1]!.Card!.Name = "renamed";
        Assert.Equal(before, GameStateFingerprint.Compute(s));
    }

    [Fact]
    public void Clone_shares_no_list_or_slot_with_its_source()
    {
        GameState s = Populated();
        s.Log.Add("line");
        GameState c = s.Clone(includeLog: true);
        Assert.Equal(s.Log, c.Log);
        // Without the log the clone starts with an empty one, even though the source has a line.
        Assert.Empty(s.Clone(includeLog: false).Log);

        // Changes the copy in four ways: a list emptied, a slot edited, an empty slot filled and a
        // log line added. The source must show none of them, which needs new lists, a new field
        // array and new slot objects.
        c.Players[0].Hand.Clear();
        c.Players[0].Field[1]!.PowerTokens = 7;
        c.Players[0].Field[0] = Slot("z");
        c.Log.Add("more");
        Assert.Single(s.Players[0].Hand);
        Assert.Equal(0, s.Players[0].Field[1]!.PowerTokens);
        Assert.Null(s.Players[0].Field[0]);
        Assert.Single(s.Log);
        // Card objects are shared on purpose of this check: the same instance sits in both states,
        // so editing a Card through one would be seen through the other.
        Assert.Same(s.Players[0].Field[1]!.Card, c.Players[0].Field[1]!.Card);
    }

    /// <summary>
    /// The id is stored twice, on the card and in CardId. The mutation rows change CardId alone and
    /// expect a new fingerprint, so it has to be set here too.
    /// </summary>
    private static FieldSlot Slot(string id) => new() { Card = Vanilla.Unit(id, 2), CardId = id, BasePower = 2 };

    /// <summary>
    /// Puts one card in a hand, a deck and a graveyard and one unit in the first player's slot 1.
    /// Slots 0 and 2 stay empty, which the slot-move row and the clone test rely on.
    /// </summary>
    private static GameState Populated()
    {
        var s = new GameState();
        s.Players[0].Hand.Add(Vanilla.Unit("h"));
        s.Players[0].Deck.Add(Vanilla.Unit("d"));
        s.Players[1].Graveyard.Add(Vanilla.Unit("g"));
        s.Players[0].Field[1] = Slot("u");
        return s;
    }
}
