/*
 * Plays pairs of duels between two AI levels on several threads and prints win counts with a
 * confidence interval. The options are parsed and any network weights loaded before the worker
 * threads start; after that the workers only read them. Each worker claims game indices from a
 * shared counter, plays one duel at a time, and adds the outcome to a shared tally. The first
 * exception from a duel is kept as the fault, which stops further games and replaces the results.
 * The win rate is computed only after all workers have been joined.
 */
using System.Diagnostics;
using System.Globalization;
using Ostrel.Engine.AI;
using Ostrel.Engine.AI.Mcts;
using Ostrel.Engine.AI.Neural;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;

namespace Ostrel.Tools;

/// <summary>
/// A tournament between two AI levels on seeded training-bot decks. Games come in pairs on the same
/// seed and decks with the levels swapped between the seats, so deck and seat luck cancel out.
/// </summary>
public static class AiMatch
{
    public const string Usage =
        "  ai-match --a LEVEL --b LEVEL [--games N] [--seed N] [--threads N] [--deadline MS]\n" +
        "           [--net-a FILE] [--net-b FILE] [--check]\n" +
        "           play N duels between two AI levels (Easy, Medium, Hard, Expert) and print win rates;\n" +
        "           --net-a/--net-b give that side's Hard or Expert a network weights file; --check tests the\n" +
        "           duel's invariants after every step; an AI that throws or a broken invariant stops the run (exit 1)";

    // A duel that has not ended after this many AI steps is cut off and reported apart from draws.
    private const int MaxSteps = 20_000;

    /// <summary>
    /// Returns 0 after a full run, 1 when a duel faulted, and 2 when the arguments don't parse or a
    /// weights file can't be loaded.
    /// </summary>
    public static int Run(string[] args)
    {
        if (!TryParse(args, out Options o) || !TryLoadNets(o))
        {
            Console.Error.WriteLine("usage: Ostrel.Tools" + Environment.NewLine + Usage);
            return 2;
        }

        int done = 0;
        long turns = 0;
        // Starts at -1 because Interlocked.Increment returns the new value, so the first claim is
        // game 0.
        int next = -1;
        var tally = new SoakTally();
        Exception? fault = null;
        var clock = Stopwatch.StartNew();
        var workers = new Thread[o.Threads];
        object printLock = new();
        for (int w = 0; w < workers.Length; w++)
        {
            workers[w] = new Thread(() =>
            {
                // Each index is claimed by exactly one worker. The fault is tested only between
                // games, so duels already running elsewhere are played out before their workers
                // stop.
                for (int g = Interlocked.Increment(ref next); g < o.Games && Volatile.Read(ref fault) is null; g = Interlocked.Increment(ref next))
                {
                    Outcome r;
                    try
                    {
                        r = PlayGame(o, g);
                    }
                    catch (Exception ex)
                    {
                        // The first fault stops every worker; the run reports it and fails.
                        Interlocked.CompareExchange(ref fault, new DuelFaultException(string.Create(CultureInfo.InvariantCulture, $"game {g}: {ex.Message}"), ex), null);
                        return;
                    }

                    tally.Add(r.WinnerSide, r.HitStepLimit, r.Elapsed, string.Create(CultureInfo.InvariantCulture, $"game {g} (seed {o.Seed + g / 2}), {r.Turns} turns"));
                    Interlocked.Add(ref turns, r.Turns);
                    int n = Interlocked.Increment(ref done);
                    if (n % 50 == 0)
                    {
                        // Progress goes to stderr, which leaves stdout with the result lines
                        // alone.
                        lock (printLock)
                            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[ai-match] {n}/{o.Games} games, {clock.Elapsed.TotalSeconds:F0} s"));
                    }
                }
            }) { IsBackground = true, Name = "ai-match-" + w };
            workers[w].Start();
        }

        foreach (Thread t in workers) t.Join();
        // The joins above guarantee that every worker's writes are visible here, so the fault and
        // the totals can be read plainly.
        if (fault is not null)
        {
            Console.Error.WriteLine("ai-match: FAULT in " + fault.Message);
            Console.Error.WriteLine(fault.InnerException?.ToString());
            return 1;
        }

        int aWins = tally.Wins0, bWins = tally.Wins1;
        CultureInfo inv = CultureInfo.InvariantCulture;
        // Duels without a winner count in neither the rate nor the interval: 48 wins to 32 in 100
        // games gives 48 of 80, or 60 %.
        int decided = aWins + bWins;
        (double lo, double hi) = Wilson(aWins, decided);
        string aName = o.NetA is null ? o.A.ToString() : o.A + "+net";
        string bName = o.NetB is null ? o.B.ToString() : o.B + "+net";
        Console.WriteLine(string.Create(inv, $"{aName} vs {bName}: {o.Games} games (seed {o.Seed}), {clock.Elapsed.TotalSeconds:F1} s, {turns / (double)Math.Max(1, o.Games):F1} turns per duel"));
        Console.WriteLine(string.Create(inv, $"  {aName} wins {aWins}, {bName} wins {bWins}, {tally.Unfinished()}"));
        Console.WriteLine(string.Create(inv, $"  {aName} win rate {Rate(aWins, decided):P1}, 95% interval [{lo:P1}, {hi:P1}] (Wilson, {decided} decided duels)"));
        Console.WriteLine(tally.SlowestLine());
        return 0;
    }

    /// <summary>How one duel went: 0 when level A won, 1 when level B won, -1 when nobody did.</summary>
    public readonly record struct Outcome(int WinnerSide, int Turns, bool HitStepLimit, TimeSpan Elapsed);

    /// <summary>Plays one duel; with --check, throws <see cref="DuelFaultException"/> at the first broken invariant.</summary>
    public static Outcome PlayGame(Options o, int game)
    {
        var clock = Stopwatch.StartNew();
        // Games 6 and 7 with seed 1 both get pair seed 4, hence deck seeds 9 and 10, and only the
        // seats differ. Pair 5 uses 11 and 12, so neighbouring pairs never share a deck seed. An
        // odd number of games leaves the last one without its swapped partner.
        int pairSeed = o.Seed + game / 2;
        bool aIsPlayer0 = game % 2 == 0;
        (string _, List<Card> deck0) = AiDecks.SeededDeck(pairSeed * 2 + 1);
        (string _, List<Card> deck1) = AiDecks.SeededDeck(pairSeed * 2 + 2);
        // Nothing in this loop drains engine events, so telemetry is turned off.
        var engine = new DuelEngine(deck0, deck1, pairSeed, coinFlipFirstPlayer: true) { TelemetryEnabled = false };
        // The AI seed belongs to the level, not the seat, so each level keeps its seed when the
        // pair's second game swaps the seats.
        DuelAI aAi = NewAi(o.A, pairSeed * 31 + 7, o.DeadlineMs, o.NetA);
        DuelAI bAi = NewAi(o.B, pairSeed * 31 + 11, o.DeadlineMs, o.NetB);
        DuelAI p0 = aIsPlayer0 ? aAi : bAi;
        DuelAI p1 = aIsPlayer0 ? bAi : aAi;
        DuelInvariants? invariants = o.Check ? new DuelInvariants(engine.State) : null;

        int steps = 0;
        try
        {
            while (engine.State.Phase != DuelPhase.GameOver && steps < MaxSteps)
            {
                DuelAI ai = engine.State.ActivePlayer == 0 ? p0 : p1;
                DuelAI.PollState s = ai.PollTakeAction(engine);
                // A waiting poll took no action, so it neither counts as a step nor triggers the
                // invariant check; the short sleep keeps the loop from spinning.
                if (s == DuelAI.PollState.Waiting)
                {
                    Thread.Sleep(1);
                    continue;
                }

                if (invariants?.Check(engine) is { } broken) throw new DuelFaultException(pairSeed, steps, engine.State.TurnNumber, broken, null);
                steps++;
            }
        }
        finally
        {
            // Both AIs are cancelled however the loop ends: game over, step limit or exception.
            p0.CancelPendingThink();
            p1.CancelPendingThink();
        }

        int turnsPlayed = engine.State.TurnNumber;
        // Judged by the phase, not the step count, so a duel that finishes on the very last
        // permitted step is not reported as cut off.
        bool cutOff = engine.State.Phase != DuelPhase.GameOver;
        int winner = engine.State.Result switch
        {
            DuelResult.Player1Win => 0,
            DuelResult.Player2Win => 1,
            _ => -1,
        };
        if (winner < 0) return new Outcome(-1, turnsPlayed, cutOff, clock.Elapsed);
        // Translates the winning seat into a level. In an odd game A sits in seat 1, so winner 1
        // gives false == false, which is true: A won.
        bool aWon = (winner == 0) == aIsPlayer0;
        return new Outcome(aWon ? 0 : 1, turnsPlayed, cutOff, clock.Elapsed);
    }

    /// <summary>
    /// Each weights file is read once per run, and its network is then handed to that side's AI in
    /// every game.
    /// </summary>
    private static bool TryLoadNets(Options o)
    {
        foreach ((string? path, bool isA) in new[] { (o.NetAPath, true), (o.NetBPath, false) })
        {
            if (path is null) continue;
            OstrelNet? net = File.Exists(path) ? Training.NetFile.Load(path) : null;
            if (net is null)
            {
                Console.Error.WriteLine("ai-match: no network weights in " + path);
                return false;
            }

            if (isA) o.NetA = net;
            else o.NetB = net;
        }

        return true;
    }

    private static DuelAI NewAi(DuelAI.Difficulty level, int seed, int? deadlineMs, OstrelNet? net)
    {
        MctsConfig? cfg = null;
        // Only Hard and Expert take the deadline; for other levels, or without --deadline, the
        // configuration stays null.
        if (deadlineMs is { } d && level is DuelAI.Difficulty.Hard or DuelAI.Difficulty.Expert)
        {
            cfg = DuelAI.DefaultConfig(level);
            cfg.DeadlineMs = d;
        }

        return new DuelAI(level, seed, net, cfg);
    }

    private static double Rate(int k, int n) => n == 0 ? 0 : k / (double)n;

    // Wilson score interval at 95 %: stays inside [0, 1] and behaves at small counts.
    internal static (double Lo, double Hi) Wilson(int k, int n)
    {
        // No decided duels say nothing about the rate, so the interval is the whole range.
        if (n == 0) return (0, 1);
        const double z = 1.959964;
        double p = k / (double)n;
        double denom = 1 + z * z / n;
        double centre = (p + z * z / (2 * n)) / denom;
        // 60 wins of 100 give a centre near 0.596 and a half-width near 0.094, so about 0.502 to
        // 0.691. The 4.0 makes the product a double, as n * n could overflow an int.
        double half = z * Math.Sqrt(p * (1 - p) / n + z * z / (4.0 * n * n)) / denom;
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    private static bool TryParse(string[] args, out Options o)
    {
        o = new Options();
        bool haveA = false, haveB = false;
        // Starts at 1 because args[0] is the command name.
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--check")
            {
                o.Check = true;
                continue;
            }

            // Every option except --check needs a value. Once it is taken, args[i - 1] is the
            // option's name.
            if (i + 1 >= args.Length) return false;
            string v = args[++i];
            switch (args[i - 1])
            {
                // Enum.TryParse also accepts bare numbers, so IsDefined is needed to reject those
                // that match no level. A failed guard falls through to default and rejects the
                // whole command line.
                case "--a" when Enum.TryParse(v, true, out DuelAI.Difficulty a) && Enum.IsDefined(a):
                    o.A = a;
                    haveA = true;
                    break;
                case "--b" when Enum.TryParse(v, true, out DuelAI.Difficulty b) && Enum.IsDefined(b):
                    o.B = b;
                    haveB = true;
                    break;
                case "--games" when int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int g) && g > 0:
                    o.Games = g;
                    break;
                case "--seed" when int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s):
                    o.Seed = s;
                    break;
                case "--threads" when int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int t) && t > 0:
                    o.Threads = t;
                    break;
                case "--deadline" when int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int d):
                    o.DeadlineMs = d;
                    break;
                case "--net-a":
                    o.NetAPath = v;
                    break;
                case "--net-b":
                    o.NetBPath = v;
                    break;
                default:
                    return false;
            }
        }

        return haveA && haveB;
    }

    /// <summary>
    /// Shared by all workers without a lock, so nothing may change it once they have started.
    /// </summary>
    public sealed class Options
    {
        public DuelAI.Difficulty A;
        public DuelAI.Difficulty B;
        public int Games = 100;
        public int Seed = 1;
        public int Threads = Math.Max(1, Environment.ProcessorCount / 2);
        public int? DeadlineMs;
        public string? NetAPath;
        public string? NetBPath;
        public OstrelNet? NetA;
        public OstrelNet? NetB;
        public bool Check;
    }
}
