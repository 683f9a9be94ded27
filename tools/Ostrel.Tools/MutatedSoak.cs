using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Ostrel.Engine.AI;
using Ostrel.Engine.AI.Mcts;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Effects;
using Ostrel.Engine.Game;
using Ostrel.Engine.Util;

namespace Ostrel.Tools;

/// <summary>
/// Duels on card texts nobody wrote: every card of the shipped database gets a text recombined from
/// the shipped sections and sentences, its numbers sometimes swapped for extreme ones, and the
/// training bots' decks play on those cards with the duel's invariants checked after every step.
/// Content updates change card texts; the engine has to stay sound on any of them.
/// </summary>
public static partial class MutatedSoak
{
    public const string Usage =
        "  soak-mutated [--games N] [--seed S] [--threads N] [--level LEVEL] [--games-per-db K] [--game G]\n" +
        "           [--clauses FILE] [--text ID=TEXT]...\n" +
        "           play N duels on card databases whose texts recombine the shipped clauses, numbers mutated\n" +
        "           (a new database every K games), the invariants checked after every step; LEVEL: Easy, Medium\n" +
        "           (the default), Hard, Expert, or Random (random legal moves, every other duel through the\n" +
        "           yielding actions with random prompt answers); --clauses adds the file's clauses (one a line)\n" +
        "           under any trigger; --text gives that card the text and every other card its shipped one,\n" +
        "           nothing recombined; --game plays only game G of the run, with the duel's log (its tail shown\n" +
        "           at a fault); exit 1 at the first fault, with its seed and texts";

    // A duel that has not ended after this many AI steps is cut off and counted apart.
    private const int MaxSteps = 20_000;

    // Numbers a mutated text may carry instead of its own: small ones, and ones near the top of int.
    private static readonly int[] ExtremeNumbers = [0, 1, 2, 3, 5, 9, 40, 99, 1_000_000_000, int.MaxValue - 9, int.MaxValue - 1, int.MaxValue];

    public sealed class Options
    {
        public int Games = 1000;
        public int Seed = 1;
        public int Threads = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        public DuelAI.Difficulty Level = DuelAI.Difficulty.Medium;

        /// <summary>Random legal moves instead of the AI level.</summary>
        public bool RandomPolicy;
        public int GamesPerDatabase = 20;
        public int? OnlyGame;

        /// <summary>Clauses to recombine besides the shipped ones (the golden parse corpus, say), under any trigger.</summary>
        public List<string> Clauses { get; } = [];

        /// <summary>Texts given by id: with any, the database is the shipped one with these texts, nothing recombined.</summary>
        public Dictionary<string, string> Texts { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>What a run played and the first fault it met (null when none).</summary>
    public sealed class Report
    {
        public int Games;
        public long Steps;
        public int Faults;
        public TimeSpan Elapsed;
        public SoakTally Tally { get; } = new();
        public string? Fault;
    }

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (!TryParse(args, out Options o))
        {
            error.WriteLine("usage: Ostrel.Tools" + Environment.NewLine + Usage);
            return 2;
        }

        Report r = Soak(o, error);
        CultureInfo inv = CultureInfo.InvariantCulture;
        string side = o.RandomPolicy ? "Random" : o.Level.ToString();
        output.WriteLine(string.Create(inv, $"soak-mutated {side} vs {side} (seed {o.Seed}): {r.Games} games, {r.Steps} steps, {r.Faults} faults, {r.Elapsed.TotalSeconds:F1} s"));
        output.WriteLine("  " + r.Tally.Unfinished());
        output.WriteLine(r.Tally.SlowestLine());
        if (r.Fault is null) return 0;
        error.WriteLine("soak-mutated: FAULT in " + r.Fault);
        return 1;
    }

    /// <summary>Plays the run over the worker threads; stops at the first fault.</summary>
    public static Report Soak(Options o, TextWriter? progress)
    {
        var report = new Report();
        ClausePool pool = o.Clauses.Count > 0 ? ClausePool.From(AiDecks.Cards.Values, o.Clauses) : Pool.Value;
        int first = o.OnlyGame ?? 0;
        int end = o.OnlyGame is { } only ? only + 1 : o.Games;
        int next = first - 1;
        long steps = 0;
        int done = 0;
        string? fault = null;
        var clock = Stopwatch.StartNew();
        var workers = new Thread[Math.Max(1, Math.Min(o.Threads, end - first))];
        for (int w = 0; w < workers.Length; w++)
        {
            workers[w] = new Thread(() =>
            {
                for (int g = Interlocked.Increment(ref next); g < end && Volatile.Read(ref fault) is null; g = Interlocked.Increment(ref next))
                {
                    // Every database brings new texts to the parse cache: a long run empties it now and then.
                    if (g > first && g % (o.GamesPerDatabase * 500) == 0) EffectParser.ClearCache();
                    Dictionary<string, Card> db = o.Texts.Count > 0 ? Database(o.Texts) : Database(o.Seed, g / o.GamesPerDatabase, pool);
                    string label = string.Create(CultureInfo.InvariantCulture, $"game {g} (seed {o.Seed})");
                    try
                    {
                        Outcome r = o.RandomPolicy
                            ? PlayRandomGame(db, GameSeed(o.Seed, g), o.OnlyGame is not null)
                            : PlayGame(db, GameSeed(o.Seed, g), o.Level, o.OnlyGame is not null);
                        Interlocked.Add(ref steps, r.Steps);
                        report.Tally.Add(r.Winner, r.CutOff, r.Elapsed, string.Create(CultureInfo.InvariantCulture, $"{label}, {r.Turns} turns"));
                    }
                    catch (Exception ex)
                    {
                        // Whatever the engine throws counts as a fault as much as a broken invariant.
                        string what = ex is DuelFaultException ? ex.Message : ex.GetType().Name + ": " + ex.Message + Environment.NewLine + ex.StackTrace;
                        string replay = string.Create(CultureInfo.InvariantCulture, $"replay it with --seed {o.Seed} --game {g} and the run's other options");
                        Interlocked.CompareExchange(ref fault, label + ", " + what + Environment.NewLine + replay + Environment.NewLine + Describe(db, GameSeed(o.Seed, g)), null);
                        return;
                    }

                    int d = Interlocked.Increment(ref done);
                    if (progress is not null && d % 1000 == 0)
                    {
                        lock (progress) progress.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[soak-mutated] {d}/{end - first} games, {clock.Elapsed.TotalSeconds:F0} s"));
                    }
                }
            }) { IsBackground = true, Name = "soak-mutated-" + w };
            workers[w].Start();
        }

        foreach (Thread t in workers) t.Join();
        report.Games = done;
        report.Steps = steps;
        report.Fault = fault;
        report.Faults = fault is null ? 0 : 1;
        report.Elapsed = clock.Elapsed;
        return report;
    }

    private static int GameSeed(int seed, int game) => unchecked(seed * 1_000_003 + game);

    /// <summary>How a duel went: the steps played, whether the step limit cut it off, the winner (-1 none).</summary>
    public readonly record struct Outcome(int Steps, bool CutOff, int Winner, TimeSpan Elapsed, int Turns);

    /// <summary>One AI duel to its end on the database; throws <see cref="DuelFaultException"/> at the first broken invariant.</summary>
    public static Outcome PlayGame(Dictionary<string, Card> db, int seed, DuelAI.Difficulty level, bool withLog = false)
    {
        DuelEngine engine = NewDuel(db, seed, withLog);
        DuelAI p0 = NewAi(level, seed * 31 + 7), p1 = NewAi(level, seed * 31 + 11);
        try
        {
            return Play(engine, seed, withLog, () =>
            {
                DuelAI ai = engine.State.ActivePlayer == 0 ? p0 : p1;
                return ai.PollTakeAction(engine) switch
                {
                    DuelAI.PollState.Applied => true,
                    DuelAI.PollState.Waiting => null,
                    _ => false,
                };
            });
        }
        finally
        {
            p0.CancelPendingThink();
            p1.CancelPendingThink();
        }
    }

    /// <summary>
    /// One duel of random legal moves; an even seed plays through the yielding actions with random
    /// prompt answers, an odd one through the synchronous actions.
    /// </summary>
    public static Outcome PlayRandomGame(Dictionary<string, Card> db, int seed, bool withLog = false)
    {
        DuelEngine engine = NewDuel(db, seed, withLog);
        engine.Start();
        var moves = new Xorshift(unchecked(seed * 31 + 5));
        Xorshift? picks = (seed & 1) == 0 ? new Xorshift(unchecked(seed * 31 + 9)) : null;
        var options = new List<(int Kind, int A, int B)>();
        return Play(engine, seed, withLog, () =>
        {
            RandomPlay.Step(engine, moves, picks is not null, options, picks);
            return true;
        });
    }

    private static DuelEngine NewDuel(Dictionary<string, Card> db, int seed, bool withLog) =>
        new(Deck(db, seed * 2 + 1), Deck(db, seed * 2 + 2), seed, coinFlipFirstPlayer: true) { TelemetryEnabled = withLog };

    // Steps the duel to its end or the step limit, the invariants checked after every step. A step
    // answers true once it acted, null when it has to be polled again, false when nothing is left to do.
    private static Outcome Play(DuelEngine engine, int seed, bool withLog, Func<bool?> step)
    {
        var clock = Stopwatch.StartNew();
        var invariants = new DuelInvariants(engine.State);
        if (invariants.Check(engine) is { } atStart) throw new DuelFaultException(seed, 0, engine.State.TurnNumber, atStart, null);
        int steps = 0;
        while (engine.State.Phase != DuelPhase.GameOver && steps < MaxSteps)
        {
            bool? acted = step();
            if (acted is null)
            {
                Thread.Sleep(1);
                continue;
            }

            if (acted == false) break;
            steps++;
            if (invariants.Check(engine) is { } broken)
            {
                throw new DuelFaultException(seed, steps, engine.State.TurnNumber, withLog ? broken + Environment.NewLine + LogTail(engine) : broken, null);
            }
        }

        int winner = engine.State.Result switch
        {
            DuelResult.Player1Win => 0,
            DuelResult.Player2Win => 1,
            _ => -1,
        };
        return new Outcome(steps, engine.State.Phase != DuelPhase.GameOver, winner, clock.Elapsed, engine.State.TurnNumber);
    }

    private static string LogTail(DuelEngine engine)
    {
        List<string> log = engine.State.Log;
        return "the duel's log, its last lines:" + Environment.NewLine + string.Join(Environment.NewLine, log.Skip(Math.Max(0, log.Count - 80)));
    }

    // The searching levels at small fixed budgets and no deadline, so a run depends on its seed alone.
    private static DuelAI NewAi(DuelAI.Difficulty level, int seed)
    {
        MctsConfig? cfg = null;
        if (level is DuelAI.Difficulty.Hard or DuelAI.Difficulty.Expert)
        {
            cfg = DuelAI.DefaultConfig(level);
            cfg.Determinizations = 2;
            cfg.SimsPerDeterminization = 12;
            cfg.DeadlineMs = 0;
        }

        return new DuelAI(level, seed, null, cfg);
    }

    // A bot's deck, picked by the seed, with the database's cards in place of the shipped ones.
    private static List<Card> Deck(Dictionary<string, Card> db, int seed)
    {
        (string _, List<Card> shipped) = AiDecks.SeededDeck(seed);
        var deck = new List<Card>(shipped.Count);
        foreach (Card c in shipped)
        {
            if (c.Id is not null && db.TryGetValue(c.Id, out Card? mutated)) deck.Add(mutated);
        }

        return deck;
    }

    // The texts of both decks' cards, one line each, to replay a fault by hand.
    private static string Describe(Dictionary<string, Card> db, int seed)
    {
        var ids = new SortedSet<string>(StringComparer.Ordinal);
        foreach (Card c in Deck(db, seed * 2 + 1)) ids.Add(c.Id!);
        foreach (Card c in Deck(db, seed * 2 + 2)) ids.Add(c.Id!);
        var sb = new StringBuilder("texts of the decks' cards:");
        foreach (string id in ids) sb.Append(Environment.NewLine).Append("  ").Append(id).Append(" = \"").Append(db[id].Effect).Append('"');
        return sb.ToString();
    }

    /// <summary>
    /// The shipped database with every card's text recombined, the same for the same seed and index:
    /// one card object per id, as the game's database holds them.
    /// </summary>
    public static Dictionary<string, Card> Database(int seed, int index) => Database(seed, index, Pool.Value);

    private static Dictionary<string, Card> Database(int seed, int index, ClausePool pool)
    {
        var rng = new Xorshift(unchecked(seed * 7919 + index * 104_729 + 17));
        var db = new Dictionary<string, Card>(StringComparer.Ordinal);
        foreach (string id in pool.Ids)
        {
            Card shipped = AiDecks.Cards[id];
            db[id] = WithText(shipped, MutatedText(pool, shipped.Effect ?? string.Empty, rng));
        }

        return db;
    }

    /// <summary>The shipped database with the given texts in place of the shipped ones.</summary>
    public static Dictionary<string, Card> Database(IReadOnlyDictionary<string, string> texts)
    {
        var db = new Dictionary<string, Card>(StringComparer.Ordinal);
        foreach ((string id, Card shipped) in AiDecks.Cards)
        {
            db[id] = WithText(shipped, texts.TryGetValue(id, out string? text) ? text : shipped.Effect ?? string.Empty);
        }

        return db;
    }

    /// <summary>A text made of shipped clauses: whole sections, or a trigger with sentences from anywhere.</summary>
    internal static string MutatedText(ClausePool pool, string own, Xorshift rng)
    {
        var sb = new StringBuilder();
        if (rng.NextInt(5) == 0)
        {
            sb.Append(own);
        }
        else
        {
            int sections = 1 + rng.NextInt(4);
            for (int s = 0; s < sections; s++)
            {
                if (sb.Length > 0) sb.Append(' ');
                if (rng.NextInt(2) == 0)
                {
                    sb.Append(pool.Sections[rng.NextInt(pool.Sections.Count)]);
                    continue;
                }

                string trigger = pool.Triggers[rng.NextInt(pool.Triggers.Count)];
                if (trigger.Length > 0) sb.Append(trigger).Append(": ");
                int sentences = 1 + rng.NextInt(3);
                for (int i = 0; i < sentences; i++)
                {
                    if (i > 0) sb.Append(' ');
                    sb.Append(pool.Sentences[rng.NextInt(pool.Sentences.Count)]);
                }
            }
        }

        return Digits().Replace(sb.ToString(), m => rng.NextInt(3) == 0
            ? ExtremeNumbers[rng.NextInt(ExtremeNumbers.Length)].ToString(CultureInfo.InvariantCulture)
            : m.Value);
    }

    private static Card WithText(Card c, string effect) => new()
    {
        Id = c.Id, Name = c.Name, Color = c.Color, Type = c.Type, Rarity = c.Rarity, Subtype = c.Subtype,
        CostBlue = c.CostBlue, CostYellow = c.CostYellow, CostGreen = c.CostGreen, CostRed = c.CostRed,
        CostBlack = c.CostBlack, CostWhite = c.CostWhite, CostPurple = c.CostPurple, Power = c.Power,
        Keywords = c.Keywords, Effect = effect, Unique = c.Unique, FlavorText = c.FlavorText,
        Banned = c.Banned, Version = c.Version, PlayableFromOblivion = c.PlayableFromOblivion,
    };

    private static readonly Lazy<ClausePool> Pool = new(() => ClausePool.From(AiDecks.Cards.Values));

    private static readonly string[] AllTriggers =
    [
        "ENTER", "DEATH", "HARVEST", "ATTACK", "BREACH", "DEFEND", "CLOSURE", "ABILITY", "PASSIVE", "SCRAP", "INJURED", "ROT",
        "WHENEVER_LIFE_LOST", "WHENEVER_DISCARD", "WHENEVER_ENEMY_DESTROYED", "WHENEVER_ALLY_ATTACKS", "WHENEVER_ALLY_ENTERS",
        "WHENEVER_ALLY_DIES", "WHENEVER_SELF_MILLED", "WHENEVER_SELF_ERASED", "WHENEVER_YOU_DEPLOY_ALLY", "WHENEVER_DRAW",
    ];

    /// <summary>The shipped texts cut into sections ("TRIGGER: sentences"), triggers and sentences.</summary>
    internal sealed class ClausePool
    {
        public List<string> Ids { get; } = [];
        public List<string> Sections { get; } = [];
        public List<string> Triggers { get; } = [string.Empty];
        public List<string> Sentences { get; } = [];

        public static ClausePool From(IEnumerable<Card> cards, IReadOnlyList<string>? clauses = null)
        {
            var pool = new ClausePool();
            if (clauses is { Count: > 0 })
            {
                // Clauses beyond the shipped texts may go under any trigger the rules know.
                foreach (string t in AllTriggers) AddOnce(pool.Triggers, t);
                foreach (string c in clauses)
                {
                    string clause = c.Trim();
                    if (clause.Length > 0) AddOnce(pool.Sentences, clause.EndsWith('.') ? clause : clause + ".");
                }
            }

            foreach (Card c in cards.OrderBy(c => c.Id, StringComparer.Ordinal))
            {
                pool.Ids.Add(c.Id!);
                foreach (string section in SectionStarts().Split(c.Effect ?? string.Empty))
                {
                    string s = section.Trim();
                    if (s.Length == 0) continue;
                    AddOnce(pool.Sections, s);
                    Match head = TriggerHead().Match(s);
                    string body = head.Success ? s[head.Length..].Trim() : s;
                    if (head.Success) AddOnce(pool.Triggers, head.Groups[1].Value);
                    foreach (string sentence in SentenceEnds().Split(body))
                    {
                        if (sentence.Trim().Length > 0) AddOnce(pool.Sentences, sentence.Trim());
                    }
                }
            }

            return pool;
        }

        private static void AddOnce(List<string> list, string s)
        {
            if (!list.Contains(s)) list.Add(s);
        }
    }

    private static bool TryParse(string[] args, out Options o)
    {
        o = new Options();
        for (int i = 1; i < args.Length; i++)
        {
            if (i + 1 >= args.Length) return false;
            string v = args[++i];
            if (args[i - 1] == "--clauses")
            {
                if (!File.Exists(v)) return false;
                o.Clauses.AddRange(File.ReadAllLines(v).Where(l => l.Trim().Length > 0));
                continue;
            }

            if (args[i - 1] == "--text")
            {
                int eq = v.IndexOf('=', StringComparison.Ordinal);
                if (eq <= 0 || !AiDecks.Cards.ContainsKey(v[..eq])) return false;
                o.Texts[v[..eq]] = v[(eq + 1)..];
                continue;
            }

            bool isInt = int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n);
            switch (args[i - 1])
            {
                case "--games" when isInt && n > 0: o.Games = n; break;
                case "--seed" when isInt: o.Seed = n; break;
                case "--threads" when isInt && n > 0: o.Threads = n; break;
                case "--games-per-db" when isInt && n > 0: o.GamesPerDatabase = n; break;
                case "--game" when isInt && n >= 0: o.OnlyGame = n; break;
                case "--level" when v.Equals("random", StringComparison.OrdinalIgnoreCase): o.RandomPolicy = true; break;
                case "--level" when Enum.TryParse(v, true, out DuelAI.Difficulty l) && Enum.IsDefined(l): o.Level = l; break;
                default: return false;
            }
        }

        return true;
    }

    // Before each trigger word that opens a section ("ENTER:", "DEATH:"), after a sentence's end.
    [GeneratedRegex(@"(?<=\.)\s+(?=[A-Z][A-Z ]*:)", RegexOptions.CultureInvariant)]
    private static partial Regex SectionStarts();

    [GeneratedRegex(@"^([A-Z][A-Z ]*):", RegexOptions.CultureInvariant)]
    private static partial Regex TriggerHead();

    [GeneratedRegex(@"(?<=\.)\s+", RegexOptions.CultureInvariant)]
    private static partial Regex SentenceEnds();

    [GeneratedRegex(@"\d+", RegexOptions.CultureInvariant)]
    private static partial Regex Digits();
}
