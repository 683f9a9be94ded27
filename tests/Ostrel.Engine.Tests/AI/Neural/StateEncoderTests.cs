/*
 * Pins the position and scale of the numbers that StateEncoder makes from a duel, so that a moved
 * or rescaled field is noticed. Rigged builds one duel with a different value in nearly every
 * field, and the tests encode it for either player and compare single positions or whole blocks.
 * Card ids are encoded through StateEncoder.CardIdLookup, a static setting: when it is null, the
 * id's hash is used. Tests that depend on it set it before encoding, and the one that installs a
 * lookup clears it again at the end.
 */
using Ostrel.Engine.AI.Neural;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Effects;
using Ostrel.Engine.Game;
using Ostrel.Engine.Tests.Rules;

namespace Ostrel.Engine.Tests.AI.Neural;

/// <summary>Tests that set the process-wide card-id lookup run alone, so no other encoding sees it.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CardIdLookupCollection
{
    /// <summary>
    /// A constant, because attribute arguments must be constants. Test classes that carry this name
    /// also do not run beside each other.
    /// </summary>
    public const string Name = "card-id lookup";
}

[Collection(CardIdLookupCollection.Name)]
public sealed class StateEncoderTests
{
    /// <summary>
    /// The fallback for a card id without a lookup entry. Fnv1a is never negative, so the result
    /// lies between 0 and 199, and two ids can share a number.
    /// </summary>
    private static float Hash(string id) => StateEncoder.Fnv1a(id) % 200;

    // Player 1 active in Play of turn 7, seen from player 0; each player has a varied block.
    private static Scenario Rigged()
    {
        var sc = new Scenario(active: 1, turn: 7)
            .Hand(0, C.Unit("h0"), C.Unit("h1"))
            .Deck(0, C.Vanilla("d", 8))
            .Gy(0, C.Vanilla("g", 4))
            .Oblivion(0, C.Vanilla("o", 2))
            .Lp(0, 7).Crystals(0, 5)
            .Unit(0, 1, C.Unit("u1", 4))
            .Unit(0, 2, C.Unit("dead", 9), s => s.Alive = false)
            .Unit(1, 0, C.Unit("e0", 2, keywords: Keyword.Dash), s => { s.IsFaceDown = true; s.PowerTokens = 3; })
            .Unit(1, 2, C.Unit("e2", 6, keywords: Keyword.Fly))
            .Hand(1, C.Unit("x0"), C.Unit("x1"), C.Unit("x2"))
            .Lp(1, 10).Crystals(1, 1);
        // Set after placing: placing re-derives the injured state.
        FieldSlot s = sc.At(0, 1)!;
        s.PowerTokens = 2;
        s.WeakTokens = 1;
        s.TempDamage = 3;
        s.TempPowerBuff = 5;
        s.TempFly = true;
        s.Defending = true;
        s.EnteredThisTurn = true;
        s.PassiveFlags = Keyword.Harvest | Keyword.Defender;
        s.InjuredKeywordFlags = Keyword.Rot | Keyword.Overrun;
        s.InjuredActive = true;
        return sc;
    }

    /// <summary>
    /// Expected values as player 0 sees the duel. A player's block has 95 places: 10 for the hand,
    /// three slots of 26 (from 10, 36 and 62) and 7 totals from 88. The other player's block
    /// follows at 95, then the phase at 190, the turn at 196 and the side to move at 197. Values
    /// are scaled: power 4 is 4 / 20, three tokens are 0.3, life 7 is 0.7 and 5 crystals are 0.25.
    /// In card places -1 means no card and -2 a card that is hidden.
    /// </summary>
    public static TheoryData<int, float> RiggedPositions(Func<string, float> card) => new()
    {
        { 0, card("h0") }, { 1, card("h1") }, { 2, -1f }, { 9, -1f },
        // Slot 0 empty, slot 1 at 36, slot 2 dead: -1 and zeros.
        { 10, -1f }, { 11, 0f }, { 35, 0f },
        { 36, card("u1") }, { 37, 4 / 20f }, { 38, 0f }, { 39, 0.2f }, { 40, 0.1f }, { 41, 0.3f }, { 42, 0f }, { 43, 0.5f },
        { 45, 0f }, { 46, 1f }, { 47, 1f }, { 48, 1f }, { 49, 1f }, { 52, 1f }, { 57, 0f }, { 58, 1f }, { 59, 1f }, { 60, 0f }, { 61, 1f },
        { 62, -1f }, { 63, 0f }, { 87, 0f },
        { 88, 0.5f }, { 89, 0.1f }, { 90, 0.05f }, { 91, 0.7f }, { 92, 0.25f }, { 93, 1f }, { 94, 0f },
        // Other player: three unseen hand cards; a face-down Dash unit in slot 0 shows its counters
        // but not what it is; the face-up Fly unit in slot 2 shows everything.
        { 95, -2f }, { 97, -2f }, { 98, -1f }, { 104, -1f },
        { 105, -2f }, { 106, 0f }, { 108, 0.3f }, { 114, 0f }, { 126, 1f }, { 127, 0f }, { 128, 0f }, { 130, 1f },
        { 131, -1f }, { 157, card("e2") }, { 158, 0.3f }, { 167, 1f }, { 182, 1f }, { 183, 0f }, { 186, 1f }, { 187, 0.05f }, { 188, 0f },
        { 190, 0f }, { 192, 1f }, { 196, 7 / 30f }, { 197, 0f },
    };

    public static TheoryData<int, float> HashedPositions() => RiggedPositions(Hash);

    [Theory]
    [MemberData(nameof(HashedPositions))]
    public void A_rigged_duel_encodes_at_the_documented_positions(int index, float expected)
    {
        // The expected ids are hashes, so no lookup may be in force.
        StateEncoder.CardIdLookup = null;
        float[] v = StateEncoder.EncodeToTensor(Rigged().E, 0);
        Assert.Equal(208, v.Length);
        Assert.Equal(expected, v[index], 6);
    }

    [Fact]
    public void Each_perspective_sees_its_own_hand_and_face_down_units_and_any_nonzero_perspective_is_player_one()
    {
        StateEncoder.CardIdLookup = null;
        Scenario sc = Rigged();
        float[] mine = StateEncoder.EncodeToTensor(sc.E, 0);
        float[] theirs = StateEncoder.EncodeToTensor(sc.E, 1);
        // Player 0's block as player 1 sees it: the same but for the hand, which is two unseen cards.
        Assert.Equal(mine[10..95], theirs[105..190]);
        Assert.Equal([-2f, -2f, -1f], theirs[95..98]);
        // Player 1's own block shows its hand and what its face-down unit is.
        Assert.Equal([Hash("x0"), Hash("x1"), Hash("x2"), -1f], theirs[..4]);
        // The same face-down unit gives -2, power 0 and no Dash flag to its opponent, but its
        // owner sees the id, power 2 / 20 = 0.1 and Dash at 19.
        Assert.Equal(Hash("e0"), theirs[10]);
        Assert.Equal(0.1f, theirs[11]);
        Assert.Equal(1f, theirs[19]);
        // The third slot and the totals are the same for both players, only 95 places apart.
        Assert.Equal(mine[157..190], theirs[62..95]);
        Assert.Equal(1f, theirs[197]);
        Assert.Equal(theirs, StateEncoder.EncodeToTensor(sc.E, 5));
        Assert.Equal(theirs, StateEncoder.EncodeToTensor(sc.E, -1));
    }

    [Fact]
    public void A_lookup_gives_indexes_and_unknown_or_empty_ids_fall_back_to_the_hash()
    {
        // Ids are numbered in ordinal order: e0 is 0, h0 is 1, h1 is 2 and u1 is 3. The values
        // below follow from that.
        StateEncoder.CardIdLookup = StateEncoder.BuildStableLookup(["u1", "h1", "e0", "h0"]);
        try
        {
            float[] v = StateEncoder.EncodeToTensor(Rigged().E, 0);
            Assert.Equal([1f, 2f], v[..2]);
            Assert.Equal(3f, v[36]);
            Assert.Equal(0f, StateEncoder.EncodeToTensor(Rigged().E, 1)[10]);
            Assert.Equal(Hash("zz"), StateEncoder.CardIdToFloat(C.Unit("zz")));
            Assert.Equal(13f, StateEncoder.CardIdToFloat(new Card { Id = null }));
            Assert.Equal(13f, StateEncoder.CardIdToFloat(new Card { Id = string.Empty }));
            // No card at all is -1, the value of an empty place, while a card with no usable id
            // still gets a number.
            Assert.Equal(-1f, StateEncoder.CardIdToFloat(null));
        }
        finally
        {
            // The setting is static, so a lookup left in place would change the ids in later
            // tests, even when an assertion above fails.
            StateEncoder.CardIdLookup = null;
        }
    }

    /// <summary>
    /// Dropping the top bit keeps the result a non-negative int: "a" hashes to 0xE40C292C and
    /// becomes 0x640C292C. The last case needs unchecked because its constant does not fit an int.
    /// </summary>
    [Theory]
    [InlineData("", 18652613)]
    [InlineData("a", 0x640C292C)]
    [InlineData("foobar", unchecked((int)0xBF9CF968) & 0x7FFFFFFF)]
    public void Fnv1a_is_the_32_bit_hash_without_its_top_bit(string text, int expected) =>
        Assert.Equal(expected, StateEncoder.Fnv1a(text));

    [Fact]
    public void The_stable_lookup_numbers_distinct_ids_in_ordinal_order_whatever_the_input_order()
    {
        // Repeated, empty and null ids are left out before numbering. Ordinal order compares
        // character codes, so "B" comes before "a" and "é" comes last, whatever the culture of the
        // machine.
        IReadOnlyDictionary<string, int> a = StateEncoder.BuildStableLookup(["b", "", "a", "B", "b", null, "é"]);
        IReadOnlyDictionary<string, int> b = StateEncoder.BuildStableLookup(["é", "a", "b", "B"]);
        Assert.Equal(new Dictionary<string, int> { ["B"] = 0, ["a"] = 1, ["b"] = 2, ["é"] = 3 }, a);
        Assert.Equal(a, b);
        Assert.Empty(StateEncoder.BuildStableLookup(null));
    }

    [Fact]
    public void Only_ten_hand_cards_are_encoded()
    {
        StateEncoder.CardIdLookup = null;
        var sc = new Scenario().Hand(0, C.Vanilla("h", 12));
        float[] v = StateEncoder.EncodeToTensor(sc.E, 0);
        Assert.Equal(Hash("h9"), v[9]);
        // Place 10 belongs to the first field slot, so the eleventh card must not spill into it.
        Assert.Equal(-1f, v[10]);
    }

    [Fact]
    public void Pending_answers_are_flags_from_the_engine_and_zeros_from_the_state_alone()
    {
        var sc = new Scenario();
        DuelEngine e = sc.E;
        e.PendingYellowDiscards = [];
        e.PendingGreenErases = [1];
        e.PendingEffectTarget = new SelectedTarget();
        e.PendingSacrificeSlots = [0];
        e.PendingDiscardSelection = [0];
        e.PendingGyRecoverSelection = [0];
        e.PendingOblivionSelection = [0];
        e.PendingTopSelection = [0];
        e.PendingDeckSearchIdx = 0;
        float[] v = StateEncoder.EncodeToTensor(e, 0);
        Assert.Equal([0f, 1f, 1f, 1f, 0f, 1f, 1f, 1f, 1f, 1f], v[198..]);
        // The pending answers live on the engine, so encoding the bare state leaves these ten
        // places at 0.
        Assert.All(StateEncoder.EncodeToTensor(e.State, 0)[198..], f => Assert.Equal(0f, f));
        // The cast picks the engine overload; without an engine the vector is zero throughout.
        Assert.All(StateEncoder.EncodeToTensor((DuelEngine?)null, 0), f => Assert.Equal(0f, f));

        // Clearing two answers turns off two flags, at 200 and 207. A deck search index of 0 had
        // therefore counted as an answer, and only null means there is none.
        e.PendingDeckSearchIdx = null;
        e.PendingGreenErases = null;
        Assert.Equal([0f, 1f, 0f, 1f, 0f, 1f, 1f, 1f, 1f, 0f], StateEncoder.EncodeToTensor(e, 0)[198..]);
    }

    [Theory]
    [InlineData(DuelPhase.NotStarted, 190)]
    [InlineData(DuelPhase.Loot, 191)]
    [InlineData(DuelPhase.Brawl, 193)]
    [InlineData(DuelPhase.GameOver, 195)]
    [InlineData((DuelPhase)9, -1)]
    public void The_phase_is_one_hot(DuelPhase phase, int hot)
    {
        var sc = new Scenario(phase: phase);
        float[] v = StateEncoder.EncodeToTensor(sc.S, 0);
        // The six places 190 to 195 are checked together, so a second flag would fail. A phase
        // value outside the known ones sets none.
        for (int i = 190; i < 196; i++) Assert.Equal(i == hot ? 1f : 0f, v[i]);
    }
}
