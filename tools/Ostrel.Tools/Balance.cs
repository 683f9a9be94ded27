/*
 * Plays mono-colour decks against each other with the same AI level in both seats, then prints a
 * colour table and a card table. Workers claim game indices from a shared counter; the index and
 * the seed alone determine the pairing, the decks, the seats and the AI seeds. Each duel fills its
 * own record without locking, and the record is then merged into the shared matrices and card
 * counters under one lock. Printing starts only after every worker has been joined, so it reads
 * those totals without the lock.
 */
using System.Diagnostics;
using System.Globalization;
using Ostrel.Engine.AI;
using Ostrel.Engine.AI.Mcts;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Engine.Util;

namespace Ostrel.Tools;

/// <summary>
/// Round robin of the mono-colour decks (<see cref="MonoDecks"/>) with one AI level on both seats:
/// win rate of every colour against the field, the matchup table, and per card how often it was
/// played when in a deck and how often its player won then.
/// Games come in pairs on the same decks and seed with the seats swapped.
/// </summary>
public static class Balance
{
    public const string Usage =
        "  balance [--games N] [--seed N] [--threads N] [--level LEVEL] [--dets N] [--sims N]\n" +
        "           round robin of mono-colour decks (22 colour cards + 8 gray) at one AI level\n" +
        "           (default Expert; --dets/--sims shrink a search level's budget);\n" +
        "           prints each colour's win rate against the field and per-card play and win rates";

    /// <summary>
    /// Draws and duels stopped by this limit are not told apart: any result that names no winner
    /// adds to the unfinished count.
    /// </summary>
    private const int MaxSteps = 20_000;

    // The six pairings of four colours, each played from both seats.
    private static readonly (int A, int B)[] Pairings = { (0, 1), (0, 2), (0, 3), (1, 2), (1, 3), (2, 3) };

    public static int Run(string[] args)
    {
        if (!TryParse(args, out Options o))
        {
            Console.Error.WriteLine("usage: Ostrel.Tools" + Environment.NewLine + Usage);
            return 2;
        }

        IReadOnlyDictionary<string, Card> cards = AiDecks.Cards;
        int nc = MonoDecks.Colours.Length;
        var wins = new int[nc, nc];
        var games = new int[nc, nc];
        var stats = new Dictionary<string, CardStat>(StringComparer.Ordinal);
        // Every card gets its entry up front, so the merge can index by id without a missing-key
        // check, and cards that were never drawn into a deck still appear in the table.
        foreach (string id in cards.Keys) stats[id] = new CardStat();
        int unfinished = 0, done = 0, next = -1;
        long turns = 0;
        object statLock = new();
        var clock = Stopwatch.StartNew();

        var workers = new Thread[o.Threads];
        for (int w = 0; w < workers.Length; w++)
        {
            workers[w] = new Thread(() =>
            {
                for (int g = Interlocked.Increment(ref next); g < o.Games; g = Interlocked.Increment(ref next))
                {
                    GameRecord r = PlayGame(o, cards, g);
                    // The duel itself runs outside the lock; only the short merge is serialised.
                    lock (statLock)
                    {
                        turns += r.Turns;
                        if (r.Winner < 0) unfinished++;
                        else
                        {
                            int wc = r.Colour[r.Winner], lc = r.Colour[1 - r.Winner];
                            // Wins are stored as [winner, loser], while games are counted in both
                            // directions so that either colour's row has its divisor. If colour 2
                            // beats colour 0, wins[2,0], games[2,0] and games[0,2] each go up by
                            // one. Duels without a winner enter neither matrix.
                            wins[wc, lc]++;
                            games[wc, lc]++;
                            games[lc, wc]++;
                        }

                        for (int p = 0; p < 2; p++)
                        {
                            bool won = r.Winner == p;
                            // Counts are per seat and deck, not per copy: a card in both decks
                            // adds two to Decks and at most one to DeckWins. Unlike the colour
                            // matrices, these counters include duels without a winner. A card
                            // played by a seat whose deck didn't hold it is ignored.
                            foreach (string id in r.InDeck[p])
                            {
                                CardStat s = stats[id];
                                s.Decks++;
                                if (won) s.DeckWins++;
                                if (r.Played[p].Contains(id))
                                {
                                    s.Played++;
                                    if (won) s.PlayedWins++;
                                }
                            }
                        }

                        done++;
                        if (done % 200 == 0)
                            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[balance] {done}/{o.Games} games, {clock.Elapsed.TotalSeconds:F0} s"));
                    }
                }
            }) { IsBackground = true, Name = "balance-" + w };
            workers[w].Start();
        }

        foreach (Thread t in workers) t.Join();
        Print(o, cards, wins, games, stats, unfinished, turns, clock.Elapsed);
        return 0;
    }

    private static void Print(Options o, IReadOnlyDictionary<string, Card> cards, int[,] wins, int[,] games,
        Dictionary<string, CardStat> stats, int unfinished, long turns, TimeSpan elapsed)
    {
        CultureInfo inv = CultureInfo.InvariantCulture;
        int nc = MonoDecks.Colours.Length;
        string level = o.Level.ToString();
        if (o.Level is DuelAI.Difficulty.Hard or DuelAI.Difficulty.Expert)
        {
            // Builds a throwaway AI to read the budget that the duels really used, after any
            // --dets and --sims overrides. The searcher is expected to exist at these two levels.
            MctsConfig c = NewAi(o, 0).Searcher!.Config;
            level += string.Create(inv, $" ({c.Determinizations}x{c.SimsPerDeterminization} simulations, no time limit)");
        }
        Console.WriteLine(string.Create(inv,
            $"balance: {o.Games} games (seed {o.Seed}), {level}, {elapsed.TotalSeconds:F1} s, {turns / (double)Math.Max(1, o.Games):F1} turns per duel, {unfinished} unfinished"));
        Console.WriteLine();
        Console.WriteLine("colour    vs field  95% interval      games | " + string.Join("  ", MonoDecks.Colours.Select(c => $"{c,7}")));
        for (int a = 0; a < nc; a++)
        {
            int w = 0, n = 0;
            var row = new List<string>();
            for (int b = 0; b < nc; b++)
            {
                w += wins[a, b];
                // A colour never meets itself in the pairings, so the diagonal holds no games and
                // the field is the other colours.
                n += a == b ? 0 : games[a, b];
                row.Add(a == b ? "      -" : string.Create(inv, $"{Rate(wins[a, b], games[a, b]),7:P1}"));
            }

            (double lo, double hi) = AiMatch.Wilson(w, n);
            Console.WriteLine(string.Create(inv,
                $"{MonoDecks.Colours[a],-8} {Rate(w, n),8:P1}  [{lo,6:P1}, {hi,6:P1}] {n,6} | {string.Join("  ", row)}"));
        }

        Console.WriteLine();
        Console.WriteLine("card     name                      decks  played  play rate  win in deck  win when played  (played: cast or deployed)");
        foreach (string id in cards.Keys.Order(StringComparer.Ordinal))
        {
            // With 40 decks, 25 played, 22 deck wins and 15 played wins, the row shows a play rate
            // of 62.5 %, 55 % won in deck and 60 % won when played.
            CardStat s = stats[id];
            Console.WriteLine(string.Create(inv,
                $"{id,-8} {cards[id].Name,-24} {s.Decks,6} {s.Played,7} {Rate(s.Played, s.Decks),10:P1} {Rate(s.DeckWins, s.Decks),12:P1} {Rate(s.PlayedWins, s.Played),16:P1}"));
        }
    }

    private static GameRecord PlayGame(Options o, IReadOnlyDictionary<string, Card> cards, int game)
    {
        // Game 15 belongs to pair 7, which is pairing 7 % 6 = 1, colours 0 and 2; being odd, it
        // puts colour 2 in seat 0. All pairings are played equally often only when the number of
        // games is a multiple of 12.
        int pair = game / 2;
        // The factor keeps the pair seeds of neighbouring --seed values apart for runs of up to
        // 15,838 games, which is 7919 pairs.
        int pairSeed = o.Seed * 7919 + pair;
        (int A, int B) matchup = Pairings[pair % Pairings.Length];
        bool swap = game % 2 == 1;
        // Wraps on overflow by design, and depends only on the pair seed, so both games of a pair
        // start from the same generator state.
        var rng = new Xorshift(unchecked((uint)pairSeed * 2654435761u + 17u));
        // Both decks draw on one generator, so they must be built in matchup order and only then
        // assigned to seats. Building them in seat order would give the swapped game different
        // decks.
        List<Card> deckA = MonoDecks.Build(cards, MonoDecks.Colours[matchup.A], rng);
        List<Card> deckB = MonoDecks.Build(cards, MonoDecks.Colours[matchup.B], rng);
        var r = new GameRecord();
        r.Colour[0] = swap ? matchup.B : matchup.A;
        r.Colour[1] = swap ? matchup.A : matchup.B;
        List<Card> d0 = swap ? deckB : deckA, d1 = swap ? deckA : deckB;
        foreach (Card c in d0) r.InDeck[0].Add(c.Id!);
        foreach (Card c in d1) r.InDeck[1].Add(c.Id!);

        var engine = new DuelEngine(d0, d1, pairSeed, coinFlipFirstPlayer: true);
        // These seeds belong to the seats, so they don't move with the colours when the decks are
        // swapped.
        var ais = new[] { NewAi(o, pairSeed * 31 + 7), NewAi(o, pairSeed * 31 + 11) };
        for (int steps = 0; engine.State.Phase != DuelPhase.GameOver && steps < MaxSteps; steps++)
        {
            ais[engine.State.ActivePlayer].TakeAction(engine);
            // Telemetry stays on for the play events; the log is of no use here and would only grow.
            engine.State.Log.Clear();
            List<EngineEvent>? events = engine.DrainEvents();
            if (events is null) continue;
            foreach (EngineEvent e in events)
            {
                // A unit put onto the field by an effect (SCRAP, a DEATH redeploy) counts as played too.
                bool entered = e.Kind is EngineEventKind.CardPlayed or EngineEventKind.UnitDeployed;
                // The cast turns a negative index into a huge number, so one comparison admits
                // only seats 0 and 1.
                if (entered && e.CardId is not null && (uint)e.PlayerIdx <= 1)
                    r.Played[e.PlayerIdx].Add(e.CardId);
            }
        }

        r.Turns = engine.State.TurnNumber;
        r.Winner = engine.State.Result switch
        {
            DuelResult.Player1Win => 0,
            DuelResult.Player2Win => 1,
            _ => -1,
        };
        return r;
    }

    private static DuelAI NewAi(Options o, int seed)
    {
        MctsConfig? cfg = null;
        if (o.Level is DuelAI.Difficulty.Hard or DuelAI.Difficulty.Expert)
        {
            // The level's own search, without its time limit, so that a run gives the same figures on any machine.
            cfg = DuelAI.DefaultConfig(o.Level);
            cfg.DeadlineMs = 0;
            // Zero means that the option wasn't given, so the level's own value stands.
            if (o.Dets > 0) cfg.Determinizations = o.Dets;
            if (o.Sims > 0) cfg.SimsPerDeterminization = o.Sims;
        }

        return new DuelAI(o.Level, seed, null, cfg);
    }

    private static double Rate(int k, int n) => n == 0 ? 0 : k / (double)n;

    private static bool TryParse(string[] args, out Options o)
    {
        o = new Options();
        for (int i = 1; i < args.Length; i++)
        {
            if (i + 1 >= args.Length) return false;
            string v = args[++i];
            // Parsed once for all numeric options; n is meaningful only where a guard checks
            // isInt, and --level ignores both.
            bool isInt = int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n);
            switch (args[i - 1])
            {
                case "--games" when isInt && n > 0: o.Games = n; break;
                case "--seed" when isInt: o.Seed = n; break;
                case "--threads" when isInt && n > 0: o.Threads = n; break;
                case "--dets" when isInt && n > 0: o.Dets = n; break;
                case "--sims" when isInt && n > 0: o.Sims = n; break;
                case "--level" when Enum.TryParse(v, true, out DuelAI.Difficulty l) && Enum.IsDefined(l): o.Level = l; break;
                default: return false;
            }
        }

        return true;
    }

    private sealed class Options
    {
        public int Games = 2000;
        public int Seed = 1;
        public int Threads = Math.Max(1, Environment.ProcessorCount - 1);
        public DuelAI.Difficulty Level = DuelAI.Difficulty.Expert;

        // 0: the level's own budget.
        public int Dets;
        public int Sims;
    }

    /// <summary>
    /// The result of one duel, written by a single worker. The arrays are indexed by seat, and the
    /// sets hold ids, so several copies or repeated plays of a card count once.
    /// </summary>
    private sealed class GameRecord
    {
        public readonly int[] Colour = new int[2];
        public readonly HashSet<string>[] InDeck = { new(StringComparer.Ordinal), new(StringComparer.Ordinal) };
        public readonly HashSet<string>[] Played = { new(StringComparer.Ordinal), new(StringComparer.Ordinal) };
        public int Winner = -1;
        public int Turns;
    }

    /// <summary>
    /// Shared between workers and changed only under the merge lock. Played and DeckWins never
    /// exceed Decks, and PlayedWins exceeds neither of those two.
    /// </summary>
    private sealed class CardStat
    {
        public int Decks, DeckWins, Played, PlayedWins;
    }
}
