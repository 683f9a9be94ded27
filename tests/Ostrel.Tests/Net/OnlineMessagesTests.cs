/*
 * Pins the wire format that two clients share: moves, hellos, packed picks, relay numbers and the
 * match seed. Round-trip tests encode a message with ToBytes and read it back with FromBytes, some
 * also comparing the exact JSON, so a renamed or reordered key fails here. The malformed-input
 * tests expect null from the decoders instead of an exception. The last test feeds random bytes to
 * these decoders and to the challenge parsers of OnlineMatchLauncher.
 */
using System.Text;
using CsCheck;
using Ostrel.Engine.AI.Mcts;
using Ostrel.Net;

namespace Ostrel.Tests.Net;

public sealed class OnlineMessagesTests
{
    [Fact]
    public void A_new_move_round_trips_with_its_defaults_and_the_keys_in_order()
    {
        var bytes = new OnlineIntent().ToBytes();
        Assert.Equal(
            "{\"Kind\":9,\"HandIdx\":-1,\"FieldSlot\":-1,\"TargetSlot\":-1,\"PlaySlot\":-1,\"OblivionIdx\":-1,\"BoostMask\":0,\"Picks\":[],\"Fp\":0,\"Turn\":-1,\"Seq\":-1}",
            Encoding.UTF8.GetString(bytes));
        var back = OnlineIntent.FromBytes(bytes)!;
        Assert.Equal((9, -1, -1, -1, -1, -1, 0, 0L, -1, -1), (back.Kind, back.HandIdx, back.FieldSlot, back.TargetSlot, back.PlaySlot, back.OblivionIdx, back.BoostMask, back.Fp, back.Turn, back.Seq));
        // Null picks are written as an empty array and read back as null, so the wire does not
        // tell none from empty.
        Assert.Null(back.Picks);
        Assert.Equal(MctsActionType.Pass, back.Type);
    }

    [Fact]
    public void A_full_move_and_a_hello_round_trip()
    {
        var m = OnlineIntent.PlayCard(2, 1, [1, 3, 2, 0, 2]);
        // A value this close to the 64-bit minimum would be rounded if it passed through a double,
        // so it shows that Fp stays an exact integer.
        m.Fp = long.MinValue + 7;
        m.Turn = 4;
        m.Seq = 12;
        var back = OnlineIntent.FromBytes(m.ToBytes())!;
        Assert.Equal((0, 2, 1, long.MinValue + 7, 4, 12), (back.Kind, back.HandIdx, back.PlaySlot, back.Fp, back.Turn, back.Seq));
        Assert.Equal(new[] { 1, 3, 2, 0, 2 }, back.Picks);

        var h = new OnlineHello { userId = "u-1", deckIds = ["a", "a", "b\"é"], isBot = true, appVersion = "1.2.3", rulesHash = "811C9DC5" };
        Assert.Equal("{\"userId\":\"u-1\",\"deckIds\":[\"a\",\"a\",\"b\\\"é\"],\"isBot\":true,\"appVersion\":\"1.2.3\",\"rulesHash\":\"811C9DC5\"}", Encoding.UTF8.GetString(h.ToBytes()));
        var hb = OnlineHello.FromBytes(h.ToBytes())!;
        Assert.Equal((h.userId, true, h.appVersion, h.rulesHash), (hb.userId, hb.isBot, hb.appVersion, hb.rulesHash));
        Assert.Equal(h.deckIds, hb.deckIds);
        // A hello without a deck yields an empty list, so readers need no null check for it.
        Assert.Empty(OnlineHello.FromBytes("{}"u8.ToArray())!.deckIds);
    }

    [Fact]
    public void Search_actions_survive_the_trip_for_every_type()
    {
        // Looping over the enum means a newly added action type is tested without touching this
        // code.
        foreach (var type in Enum.GetValues<MctsActionType>())
        {
            var a = new MctsAction(type, 1, 2, 0, 1, 3);
            var m = OnlineIntent.FromMcts(a);
            // FromMcts carries only the action itself; picks, mask, fingerprint, turn and sequence
            // stay at their defaults.
            Assert.Equal((null, 0, 0L, -1, -1), (m.Picks, m.BoostMask, m.Fp, m.Turn, m.Seq));
            Assert.Equal(a, OnlineIntent.FromBytes(m.ToBytes())!.ToMcts());
        }
    }

    [Fact]
    public void The_factories_fill_their_fields()
    {
        // The target decides the type: -1 means no target slot and gives DirectAttack, while 0 is
        // a real slot and gives Attack.
        var direct = OnlineIntent.Attack(1, -1);
        Assert.Equal((MctsActionType.DirectAttack, 1, -1), (direct.Type, direct.FieldSlot, direct.TargetSlot));
        var attack = OnlineIntent.Attack(1, 0);
        Assert.Equal((MctsActionType.Attack, 1, 0), (attack.Type, attack.FieldSlot, attack.TargetSlot));
        Assert.Equal((MctsActionType.Defend, 2), (OnlineIntent.Defend(2).Type, OnlineIntent.Defend(2).FieldSlot));
        var ability = OnlineIntent.Ability(0, [1, 4]);
        Assert.Equal((MctsActionType.Ability, 0, 2), (ability.Type, ability.FieldSlot, ability.Picks!.Count));
        Assert.Equal(MctsActionType.EndPhase, OnlineIntent.EndPhase().Type);
        // These numbers travel between clients, so changing one would stop it understanding a peer
        // that still uses the old value.
        Assert.Equal((50L, 51L, 52L, 53L, 54L), (RelayOp.Hello, RelayOp.Intent, RelayOp.Ready, RelayOp.Resync, RelayOp.Bye));
    }

    /// <summary>
    /// Flat form is a length followed by that many picks, repeated: 1,3,2,0,2 reads as one pick
    /// (3), then two picks (0 and 2). A length beyond the end takes what is left, so 2,5 gives just
    /// 5. A negative length refuses the whole list, even after a good group, as in 1,7,-2. Null
    /// input gives no groups, not a refusal.
    /// </summary>
    public static TheoryData<int[]?, int[][]?> Packings => new()
    {
        { [1, 3, 2, 0, 2], [[3], [0, 2]] },
        { [2, 5], [[5]] },
        { [0, 0], [[], []] },
        { [], [] },
        { null, [] },
        { [-1, 4], null },
        { [1, 7, -2], null },
    };

    [Theory]
    [MemberData(nameof(Packings))]
    public void Picks_unpack_into_groups_in_order(int[]? flat, int[][]? groups)
    {
        var q = OnlineDuelLink.UnflattenPicks(flat);
        if (groups is null)
        {
            Assert.Null(q);
            return;
        }

        Assert.Equal(groups, q!.Select(g => g.ToArray()).ToArray());
    }

    /// <summary>
    /// A null group is packed as length 0, so null and 4 become 0,1,4 and the first comes back as
    /// an empty group. With no groups the result is null.
    /// </summary>
    [Fact]
    public void Picks_pack_each_group_as_its_length_then_its_picks()
    {
        Assert.Equal(new[] { 1, 3, 2, 0, 2 }, OnlineDuelLink.FlattenPicks([[3], [0, 2]]));
        Assert.Equal(new[] { 0, 1, 4 }, OnlineDuelLink.FlattenPicks([null, [4]]));
        Assert.Null(OnlineDuelLink.FlattenPicks([]));
        Assert.Null(OnlineDuelLink.FlattenPicks(null));
    }

    /// <summary>
    /// The seed must come out equal in separate processes, which string.GetHashCode does not give,
    /// as .NET randomises it per process.
    /// </summary>
    [Theory]
    [InlineData("", 18652613)]
    [InlineData("abc", 440920331)]
    public void The_match_seed_is_stable(string matchId, int seed) => Assert.Equal(seed, OnlineDuelManager.StableSeed(matchId));

    /// <summary>
    /// Numbers must be plain integers in range: 1e3 is refused although it equals 1000, and so is a
    /// Seq too large for an int. One bad pick refuses the whole move.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"Kind\":9")]
    [InlineData("{\"Kind\":\"9\"}")]
    [InlineData("{\"Kind\":9.5}")]
    [InlineData("{\"Fp\":1e3}")]
    [InlineData("{\"Seq\":99999999999}")]
    [InlineData("{\"Picks\":[1,\"x\"]}")]
    [InlineData("{\"Picks\":{}}")]
    public void Malformed_moves_yield_none(string text) => Assert.Null(OnlineIntent.FromBytes(Encoding.UTF8.GetBytes(text)));

    [Theory]
    [InlineData("")]
    [InlineData("\"userId\"")]
    [InlineData("{\"userId\":5}")]
    [InlineData("{\"deckIds\":[1]}")]
    [InlineData("{\"deckIds\":\"a\"}")]
    [InlineData("{\"isBot\":\"yes\"}")]
    [InlineData("{\"userId\":\"u\",")]
    public void Malformed_hellos_yield_none(string text)
    {
        Assert.Null(OnlineHello.FromBytes(Encoding.UTF8.GetBytes(text)));
        Assert.Null(OnlineHello.FromBytes(null));
        Assert.Null(OnlineIntent.FromBytes(null));
    }

    [Fact]
    public void Oversized_and_deeply_nested_payloads_yield_none()
    {
        // Well-formed JSON of 70,013 bytes, so it is the size and not the syntax that gets it
        // refused.
        var big = Encoding.UTF8.GetBytes("{\"userId\":\"" + new string('x', 70_000) + "\"}");
        Assert.Null(OnlineHello.FromBytes(big));
        // The 100 brackets are balanced, so this too is valid JSON, refused for its depth.
        var deep = Encoding.UTF8.GetBytes("{\"a\":" + string.Concat(Enumerable.Repeat("[", 100)) + string.Concat(Enumerable.Repeat("]", 100)) + "}");
        Assert.Null(OnlineIntent.FromBytes(deep));
    }

    [Fact]
    public void No_decoder_throws_on_random_or_mutated_input()
    {
        var seeds = new[]
        {
            OnlineIntent.PlayCard(1, 2, [1, 3, 2, 0, 2]).ToBytes(),
            new OnlineHello { userId = "u", deckIds = ["a", "b"] }.ToBytes(),
            "{\"raw\":\"{\\\"fromId\\\":\\\"a\\\",\\\"matchId\\\":\\\"m\\\"}\"}"u8.ToArray(),
            "{\"ok\":true,\"matchId\":\"m\",\"reason\":\"\"}"u8.ToArray(),
        };
        // The first random byte picks the edit: remainder 0 deletes, 1 inserts, 2 overwrites. The
        // position may equal the length, which lets an insert append; a delete there falls through
        // to the overwrite loop, which then does nothing.
        var mutated = Gen.Select(Gen.Int[0, seeds.Length - 1], Gen.Int[0, 2000], Gen.Byte.Array[1, 8]).Select((s, pos, with) =>
        {
            var b = seeds[s].ToList();
            var at = pos % (b.Count + 1);
            if (with[0] % 3 == 0 && at < b.Count) b.RemoveRange(at, Math.Min(with.Length, b.Count - at));
            else if (with[0] % 3 == 1) b.InsertRange(at, with);
            else for (var i = 0; i < with.Length && at + i < b.Count; i++) b[at + i] = with[i];
            return b.ToArray();
        });
        // Three in four inputs are mutated messages, because pure noise seldom gets past the first
        // characters of a JSON parser.
        var any = Gen.Frequency((1, Gen.Byte.Array[0, 300]), (3, mutated));
        any.Sample(bytes =>
        {
            _ = OnlineIntent.FromBytes(bytes);
            _ = OnlineHello.FromBytes(bytes);
            var text = Encoding.UTF8.GetString(bytes);
            _ = OnlineMatchLauncher.ParseChallengePayload(text);
            _ = OnlineMatchLauncher.ParseChallengeResponse(text);
            // The signed cast turns bytes from 128 up into negative numbers (200 becomes -56), so
            // negative group lengths are tried as well.
            var ints = bytes.Select(b => (int)(sbyte)b).ToArray();
            _ = OnlineDuelLink.UnflattenPicks(ints);
        }, iter: 20_000);
    }
}
