/*
 * Checks the rank ladder, friend codes, the static handoff between menu and duel, and the game
 * events. The ladder and friend code tests compare plain inputs with expected results. The handoff
 * and event tests work on static state, so they reset it or unsubscribe before they end, or their
 * values and listeners would reach later tests.
 */
using Ostrel.Engine.AI;
using Ostrel.Game.State;

namespace Ostrel.Tests.State;

public sealed class LadderCodeHandoffTests
{
    /// <summary>
    /// A win adds 25 and a loss takes 15. Tier 1 with 90 reaches 115, so it moves to tier 2 with 15
    /// left over; tier 2 with 10 falls to -5, so it drops to tier 1 with 95. The bottom tier stops
    /// at 0 and the top one at 100. Tiers outside 1 to 5 are clamped before the points are applied.
    /// </summary>
    [Theory]
    [InlineData(1, 90, true, 2, 15, true, false)]
    [InlineData(2, 10, false, 1, 95, false, true)]
    [InlineData(1, 10, false, 1, 0, false, false)]
    [InlineData(5, 90, true, 5, 100, false, false)]
    [InlineData(5, 100, true, 5, 100, false, false)]
    [InlineData(0, 50, true, 1, 75, false, false)]
    [InlineData(9, 50, false, 5, 35, false, false)]
    public void Ranked_results_move_points_and_tiers(int tier, int rp, bool won, int newTier, int newRp, bool up, bool down)
    {
        var p = new ProgressionState { rankTier = tier, rankPoints = rp };
        var r = RankLadder.Apply(p, won);
        Assert.Equal((newTier, newRp), (p.rankTier, p.rankPoints));
        // The result holds the clamped old tier and the nominal change: going from 10 to 0 in tier
        // 1 still reports -15.
        Assert.Equal(new RankLadder.Result(Math.Clamp(tier, 1, 5), newTier, rp, newRp, won ? 25 : -15, won, up, down), r);
    }

    [Theory]
    [InlineData(1, "BRONZE")]
    [InlineData(5, "MASTER")]
    [InlineData(0, "UNRANKED")]
    public void Tier_names(int tier, string name) => Assert.Equal(name, RankLadder.TierName(tier));

    [Fact]
    public void Friend_codes_come_from_the_id_digest_in_the_unambiguous_alphabet()
    {
        var code = FriendCode.Compute("local-1");
        Assert.Equal(6, code.Length);
        Assert.True(FriendCode.IsValid(code));
        // An empty or null id is hashed as "anonymous", so it still gets a code.
        Assert.Equal(FriendCode.Compute("anonymous"), FriendCode.Compute(""));
        Assert.Equal(FriendCode.Compute("anonymous"), FriendCode.Compute(null));
        Assert.NotEqual(code, FriendCode.Compute("local-2"));
        Assert.Equal(code, new AuthState().FriendCode);

        var digest = System.Security.Cryptography.SHA256.HashData("local-1"u8);
        // The low five bits of each of the first six digest bytes pick a letter: a byte of 37
        // gives index 5.
        Assert.Equal(new string(digest.Take(6).Select(b => FriendCode.Alphabet[b & 31]).ToArray()), code);
    }

    [Theory]
    [InlineData("abcdef", true)]
    [InlineData("ABC234", true)]
    [InlineData("ABC0EF", false)]
    [InlineData("ABC1EF", false)]
    [InlineData("ABCIEF", false)]
    [InlineData("ABCOEF", false)]
    [InlineData("ABC-EF", false)]
    [InlineData("ABCDE", false)]
    [InlineData("", false)]
    public void Friend_code_validation(string code, bool valid) => Assert.Equal(valid, FriendCode.IsValid(code));

    /// <summary>
    /// Separators are dropped and ASCII letters raised; é stays as it is, neither removed nor
    /// raised.
    /// </summary>
    [Theory]
    [InlineData("ab-c d_ef", "ABCDEF")]
    [InlineData("", "")]
    [InlineData("é-x", "éX")]
    public void Friend_code_normalisation(string raw, string normal) => Assert.Equal(normal, FriendCode.Normalize(raw));

    [Fact]
    public void Clear_keeps_the_return_screen_and_a_pending_ranked_result()
    {
        DuelHandoff.ResetStatics();
        DuelHandoff.P0DeckIds = ["a"];
        DuelHandoff.Seed = 7;
        DuelHandoff.IsRanked = true;
        DuelHandoff.AiLevel = DuelAI.Difficulty.Expert;
        DuelHandoff.ReturnToPanel = "RankedPanel";
        DuelHandoff.RankedResultPending = true;
        DuelHandoff.RankedResult = RankLadder.Apply(new ProgressionState(), won: true);
        DuelHandoff.Clear();
        Assert.Null(DuelHandoff.P0DeckIds);
        // Clear restores the defaults, which are seed 42 and Medium, not zero values.
        Assert.Equal((42, false, DuelAI.Difficulty.Medium), (DuelHandoff.Seed, DuelHandoff.IsRanked, DuelHandoff.AiLevel));
        Assert.True(DuelHandoff.RankedResultPending);
        Assert.Equal(25, DuelHandoff.RankedResult.Delta);
        // Reading the return panel also empties it, so the second call gives null.
        Assert.Equal("RankedPanel", DuelHandoff.ConsumeReturnPanel());
        Assert.Null(DuelHandoff.ConsumeReturnPanel());
        DuelHandoff.ResetStatics();
    }

    [Fact]
    public void Game_events_reach_listeners_and_drop_the_by_player_argument()
    {
        var got = new List<string>();
        // The delegates are kept in variables because unsubscribing needs the same ones that were
        // added.
        Action<int, int> onAttack = (a, t) => got.Add($"attack {a}->{t}");
        Action<int> onLife = n => got.Add($"life {n}");
        GameEvents.OnAttackDeclared += onAttack;
        GameEvents.OnLifePaid += onLife;
        GameEvents.FireAttackDeclared(1, -1, byPlayer: 0);
        GameEvents.FireLifePaid(3, byPlayer: 1);
        GameEvents.OnAttackDeclared -= onAttack;
        GameEvents.OnLifePaid -= onLife;
        // With the listeners gone, these calls must add nothing to the list, and must not throw.
        GameEvents.FireAttackDeclared(2, 2, 0);
        GameEvents.FireDuelStart();
        Assert.Equal(["attack 1->-1", "life 3"], got);
    }
}
