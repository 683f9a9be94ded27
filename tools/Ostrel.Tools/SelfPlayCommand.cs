/*
 * Plays a batch of seeded games and stores their replays in one file, then prints a tally. Options
 * are parsed first and the optional network is loaded; then the batch runs either as search-driven
 * games or as a match between two named policies, both delegated to the self-play worker. The
 * output file is opened only after the whole batch has finished, so a fault during play leaves an
 * existing file untouched. Exit code 2 means bad options or no network, and 1 means a fault in
 * play or a failed write.
 */
using System.Globalization;
using Ostrel.Engine.AI;
using Ostrel.Engine.AI.Mcts;
using Ostrel.Engine.AI.Neural;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Engine.Util;

namespace Ostrel.Tools;

/// <summary>
/// Seeded self-play games on random decks from the shipped cards, written as one replay file:
/// version 1 for games between two policies, version 2 (with visit targets) for search-driven games.
/// </summary>
public static class SelfPlayCommand
{
    public const string Usage =
        "  selfplay --out FILE [--games N] [--seed N] [--a POLICY] [--b POLICY] [--max-steps N]\n" +
        "           [--az] [--dets N] [--sims N] [--net FILE] [--rollouts] [--check]\n" +
        "           write a replay file of seeded games; POLICY is random, easy, medium, hard, expert or mcts\n" +
        "           (default random); --az plays search-driven games that record visit targets (version 2),\n" +
        "           with the network of --net as the search's leaf values and priors when given, or with\n" +
        "           rollout leaves as Hard plays without a network (--rollouts); --check tests the duel's\n" +
        "           invariants after every step; a policy that throws or a broken invariant stops the run (exit 1)";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        if (!TryParse(args, out Options o, out string? problem))
        {
            stderr.WriteLine("selfplay: " + problem);
            stderr.WriteLine("usage: Ostrel.Tools" + Environment.NewLine + Usage);
            return 2;
        }

        // Samples are encoded as the game encodes positions for its network.
        Training.NetFile.EnsureCardIdLookup();
        OstrelNet? net = null;
        // Without --net the first test fails and net stays null, which is allowed. With --net, a
        // missing file and a loader that returns null both end in the message below.
        if (o.Net is not null && (net = File.Exists(o.Net) ? Training.NetFile.Load(o.Net) : null) is null)
        {
            stderr.WriteLine("selfplay: no network weights in " + o.Net);
            return 2;
        }

        List<Card?> pool = [.. AiDecks.Cards.Values];
        List<SelfPlayWorker.GameResult> games;
        try
        {
            // Only the search-driven path receives the network; the policy path takes its players
            // from --a and --b instead, which --az leaves unread.
            games = o.Az ? PlayAz(pool, o, net) : PlayPolicies(pool, o);
        }
        catch (DuelFaultException fault)
        {
            stderr.WriteLine("selfplay: FAULT in " + fault.Message);
            if (fault.InnerException is { } inner) stderr.WriteLine(inner.ToString());
            return 1;
        }

        var replays = new List<Replay>(games.Count);
        var tally = new SoakTally();
        int samples = 0;
        foreach (SelfPlayWorker.GameResult g in games)
        {
            // A game cut off by the limit is passed with winner -1, whatever winner the worker
            // recorded, so that it adds to neither player's wins.
            tally.Add(g.HitStepLimit ? -1 : g.Winner, g.HitStepLimit, g.Elapsed, string.Create(CultureInfo.InvariantCulture, $"seed {g.Seed}, {g.FinalTurn} turns, {g.TotalSteps} steps"));
            // A game without a replay is in the tally but not in the file, so the game count
            // printed as written can be lower than the number played.
            if (g.Replay is not { } r) continue;
            replays.Add(r);
            samples += r.Samples?.Count ?? 0;
        }

        try
        {
            // Out cannot be null here because TryParse refuses a command line without it.
            // FileMode.Create replaces an existing file.
            using var file = new FileStream(o.Out!, FileMode.Create, FileAccess.Write, FileShare.None);
            if (o.Az) ReplayFormat.WriteAlphaZero(file, replays);
            else ReplayFormat.Write(file, replays);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            stderr.WriteLine("selfplay: cannot write " + o.Out + ": " + e.Message);
            return 1;
        }

        CultureInfo inv = CultureInfo.InvariantCulture;
        // Must follow the same choice as the writer call above, or the printed version would not
        // match the file.
        ushort version = o.Az ? ReplayFormat.VersionAlphaZero : ReplayFormat.Version;
        stdout.WriteLine(string.Create(inv, $"wrote {o.Out}: version {version}, {replays.Count} games, {samples} samples"));
        string a = o.Az ? "search" : o.A, b = o.Az ? "search" : o.B;
        // A search game cut off by the limit is scored by life; it still counts as cut off here.
        stdout.WriteLine(string.Create(inv, $"  player 0 ({a}) won {tally.Wins0}, player 1 ({b}) won {tally.Wins1}, {tally.Unfinished()}"));
        stdout.WriteLine(tally.SlowestLine());
        return 0;
    }

    /// <summary>
    /// Gives the two players different generator seeds, 2 * seed + 1 and 2 * seed + 2: run seed 1
    /// yields 3 and 4, run seed 2 yields 5 and 6, so neighbouring runs share none. Overflow wraps
    /// around.
    /// </summary>
    private static List<SelfPlayWorker.GameResult> PlayPolicies(List<Card?> pool, Options o)
    {
        SelfPlayWorker.Policy a = MakePolicy(o.A, unchecked((o.Seed * 2) + 1), o);
        SelfPlayWorker.Policy b = MakePolicy(o.B, unchecked((o.Seed * 2) + 2), o);
        return SelfPlayWorker.RunBatch(pool, a, b, o.Seed, o.Games, o.MaxSteps, recordReplay: true, o.Check);
    }

    /// <summary>
    /// One search object and one move generator serve the whole batch. The generator's state
    /// carries over from game to game, so a later game depends on those before it and cannot be
    /// replayed from its own seed alone.
    /// </summary>
    private static List<SelfPlayWorker.GameResult> PlayAz(List<Card?> pool, Options o, OstrelNet? net)
    {
        var mcts = new IsMcts(SearchConfig(o, DuelAI.Difficulty.Hard), o.Seed);
        // Takes effect only without a network; when --net is given, --rollouts changes nothing.
        // The evaluator is cleared before Attach is called.
        if (o.Rollouts && net is null) mcts.LeafEvaluator = null;
        NetMcts.Attach(mcts, net);
        // The offset gives the move generator another seed than the search, which gets o.Seed
        // itself.
        var moveRng = new Xorshift(unchecked(o.Seed + 0x6A09E667));
        var games = new List<SelfPlayWorker.GameResult>(o.Games);
        for (int i = 0; i < o.Games; i++)
        {
            // The same game seeds as the policy batches.
            int seed = unchecked(i - (o.Seed * 1640531535));
            // Seeds within a run are consecutive, while runs start far apart: run seed 1 begins at
            // -1640531535, and run seed 2 wraps around to 1013904226.
            games.Add(SelfPlayWorker.RunAzGame(pool, mcts, moveRng, seed, null, o.MaxSteps, o.Check));
        }

        return games;
    }

    /// <summary>
    /// The last arm stands for "mcts", the one remaining name TryPolicy lets through. A name added
    /// to PolicyNames without an arm here would silently play as mcts. Only the hard, expert and
    /// mcts arms use SearchConfig, so --dets and --sims do not affect the others.
    /// </summary>
    private static SelfPlayWorker.Policy MakePolicy(string name, int seed, Options o) => name switch
    {
        "random" => SelfPlayWorker.RandomPolicy(seed),
        "easy" => SelfPlayWorker.HeuristicPolicy(DuelAI.Difficulty.Easy, seed),
        "medium" => SelfPlayWorker.HeuristicPolicy(DuelAI.Difficulty.Medium, seed),
        "hard" => SelfPlayWorker.HeuristicPolicy(DuelAI.Difficulty.Hard, seed, SearchConfig(o, DuelAI.Difficulty.Hard)),
        "expert" => SelfPlayWorker.HeuristicPolicy(DuelAI.Difficulty.Expert, seed, SearchConfig(o, DuelAI.Difficulty.Expert)),
        _ => SelfPlayWorker.MctsPolicy(SearchConfig(o, DuelAI.Difficulty.Hard), seed),
    };

    // The level's settings without the clock deadline, so a seed replays to the same file.
    private static MctsConfig SearchConfig(Options o, DuelAI.Difficulty level)
    {
        MctsConfig c = DuelAI.DefaultConfig(level);
        c.DeadlineMs = 0;
        // A null option keeps the level's own value.
        if (o.Dets is { } d) c.Determinizations = d;
        if (o.Sims is { } s) c.SimsPerDeterminization = s;
        return c;
    }

    private static readonly string[] PolicyNames = ["random", "easy", "medium", "hard", "expert", "mcts"];

    /// <summary>
    /// Fills the options from index 1 on, after the command name, and stops at the first problem,
    /// which it describes for the caller. When an option is repeated the last value wins.
    /// </summary>
    private static bool TryParse(string[] args, out Options o, out string? problem)
    {
        o = new Options();
        problem = null;
        for (int i = 1; i < args.Length; i++)
        {
            string key = args[i];
            if (key is "--az" or "--rollouts" or "--check")
            {
                if (key == "--az") o.Az = true;
                else if (key == "--check") o.Check = true;
                else o.Rollouts = true;
                continue;
            }

            if (i + 1 >= args.Length)
            {
                problem = "missing value after " + key;
                return false;
            }

            // Takes the next argument as the value whatever it looks like, so a negative seed such
            // as "--seed -5" works.
            string v = args[++i];
            // Each arm stores the value and tells whether it is valid. A rejected value may
            // already be in the options, which does no harm because parsing fails right after.
            // Zero games are accepted, but the step limit must be at least 1.
            bool ok = key switch
            {
                "--out" => (o.Out = v).Length > 0,
                "--games" => TryInt(v, 0, out o.Games),
                "--seed" => TryInt(v, int.MinValue, out o.Seed),
                "--max-steps" => TryInt(v, 1, out o.MaxSteps),
                "--a" => TryPolicy(v, out o.A),
                "--b" => TryPolicy(v, out o.B),
                "--dets" => TryOptionalInt(v, out o.Dets),
                "--sims" => TryOptionalInt(v, out o.Sims),
                "--net" => (o.Net = v).Length > 0,
                _ => false,
            };
            if (!ok)
            {
                problem = "bad option " + key + " " + v;
                return false;
            }
        }

        if (string.IsNullOrEmpty(o.Out))
        {
            problem = "--out FILE is required";
            return false;
        }

        return true;
    }

    /// <summary>
    /// Text that is no number or overflows an int fails in TryParse; a number below min fails in
    /// the comparison.
    /// </summary>
    private static bool TryInt(string v, int min, out int value) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min;

    /// <summary>
    /// Requires at least 1, since leaving the option out, not passing 0, is how the level's setting
    /// is kept.
    /// </summary>
    private static bool TryOptionalInt(string v, out int? value)
    {
        bool ok = TryInt(v, 1, out int n);
        value = ok ? n : null;
        return ok;
    }

    /// <summary>
    /// Stores the name in lower case, so "Hard" is accepted and matches the lower-case arms of
    /// MakePolicy.
    /// </summary>
    private static bool TryPolicy(string v, out string name)
    {
        name = v.ToLowerInvariant();
        return Array.IndexOf(PolicyNames, name) >= 0;
    }

    /// <summary>
    /// Initial values are the defaults for options not given. These are fields because TryParse
    /// passes several of them as out arguments, which C# does not allow for properties.
    /// </summary>
    private sealed class Options
    {
        public string? Out;
        public int Games = 10;
        public int Seed = 1;
        public int MaxSteps = 5000;
        public string A = "random";
        public string B = "random";
        public bool Az;
        public int? Dets;
        public int? Sims;
        public string? Net;
        public bool Rollouts;
        public bool Check;
    }
}
