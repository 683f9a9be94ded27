using System.Diagnostics;
using System.Globalization;
using Ostrel.Engine.AI;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Game.Data;
using Ostrel.Game.State;
using Ostrel.Net;

namespace Ostrel.OnlineBot;

/// <summary>
/// Runs the headless online bot against a game server on this machine: it queues, plays whole
/// duels against whoever the matchmaker pairs it with (a game window or another bot) and prints
/// how each ended. Exit code 0 when every duel was played to its end without a desync.
/// </summary>
public static class Program
{
    private const string Usage =
        "usage: Ostrel.OnlineBot [--host 127.0.0.1] [--port 7350] [--device ID] [--name NAME] [--duels N] [--level Hard|Expert]\n" +
        "                        [--delay MS] [--deadline MS] [--seed N] [--queue-timeout MS] [--max-seconds S] [--verbose]";

    public static async Task<int> Main(string[] args)
    {
        var o = new Options();
        if (!o.Parse(args))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // The bot talks only to a server on this machine, where the development settings apply.
        if (o.Host is not ("127.0.0.1" or "localhost" or "::1"))
        {
            Console.Error.WriteLine("bot: only a server on this machine (127.0.0.1, localhost, ::1) is supported");
            return 2;
        }

        Ostrel.Platform.App.PlatformServices.Current.DevelopmentBuild = true;
        Ostrel.Platform.App.Log.EchoToConsole = false;
        var db = CardDatabase.Load();
        if (db is null)
        {
            Console.Error.WriteLine("bot: no card database");
            return 1;
        }

        var lib = new DeckLibrary();
        StateBootstrap.EnsureStarterDeck(lib, db);
        var deck = lib.decks.Count > 0 ? lib.decks[0].cardIds : [];
        var rulesHash = OnlineMatchLauncher.ComputeRulesHash();
        List<Card>? Build(List<string> ids)
        {
            var cards = new List<Card>(ids.Count);
            foreach (var id in ids)
            {
                if (db.GetCard(id) is { } card) cards.Add(card);
            }

            return cards;
        }

        var aiNet = OstrelNetLoader.Load();
        var failures = 0;
        for (var duel = 1; duel <= o.Duels; duel++)
        {
            var config = new NakamaConfig { host = o.Host, port = o.Port, timeoutMs = 5000 };
            using var net = NakamaClient.CreateUnmanagedNoAuth(config);
            var seed = unchecked(o.Seed + duel);
            var search = DuelAI.DefaultConfig(o.Level);
            if (o.DeadlineMs > 0) search.DeadlineMs = o.DeadlineMs;
            var bot = new Ostrel.Net.OnlineBot(net, o.DeviceId, o.Name, deck, Build, o.DelayMs, search.DeadlineMs, seed)
            {
                // The game's AI of that level builds the searcher: its search settings, its evaluator.
                Searcher = new DuelAI(o.Level, seed, aiNet, search).Searcher,
                Log = line => Console.WriteLine(line),
                Verbose = o.Verbose,
                RulesHash = rulesHash,
            };
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "bot: duel {0}/{1} — queueing on {2}:{3}", duel, o.Duels, o.Host, o.Port));
            if (!await bot.ConnectAndQueue(o.QueueTimeoutMs).ConfigureAwait(false))
            {
                Console.WriteLine(Ostrel.Net.OnlineBot.ResultLine(duel, false, DuelResult.None, 0, 0, "no match"));
                failures++;
                break;
            }

            var clock = Stopwatch.StartNew();
            while (!bot.Done && clock.Elapsed.TotalSeconds < o.MaxSeconds)
            {
                bot.Pump();
                await Task.Delay(5).ConfigureAwait(false);
            }

            var reason = bot.Done ? bot.EndReason ?? "ended" : "stalled";
            // A decided duel's result, turn and desyncs have their own fields; the reason says only how it ended.
            var decided = reason.StartsWith("game over: ", StringComparison.Ordinal);
            var ok = decided && bot.DesyncCount == 0;
            var state = bot.Engine?.State;
            Console.WriteLine(Ostrel.Net.OnlineBot.ResultLine(duel, ok, state?.Result ?? DuelResult.None, state?.TurnNumber ?? 0, bot.DesyncCount, decided ? "game over" : reason));
            if (!ok) failures++;
            if (decided) await bot.SettleBeforeLeaving(OnlineDuelManager.OpponentGraceMs).ConfigureAwait(false);
            await bot.Shutdown().ConfigureAwait(false);
        }

        return failures == 0 ? 0 : 1;
    }

    private sealed class Options
    {
        public string Host = "127.0.0.1";
        public int Port = 7350;
        public string DeviceId = "ostrel-online-bot-0001";
        public string Name = "Online Bot";
        public int Duels = 1;
        public int DelayMs = 400;
        /// <summary>The search's time per move; 0 keeps the level's own.</summary>
        public int DeadlineMs;

        /// <summary>The AI level the bot plays at: one of the search levels, Expert as ranked asks of its top tiers.</summary>
        public DuelAI.Difficulty Level = DuelAI.Difficulty.Expert;
        public int Seed = 1;
        public int QueueTimeoutMs = 300_000;
        public int MaxSeconds = 1800;
        public bool Verbose;

        public bool Parse(string[] args)
        {
            for (var i = 0; i < args.Length; i++)
            {
                if (args[i] == "--verbose")
                {
                    Verbose = true;
                    continue;
                }

                if (i + 1 >= args.Length) return false;
                var v = args[++i];
                var ok = args[i - 1] switch
                {
                    "--host" => Set(ref Host, v),
                    "--device" => Set(ref DeviceId, v),
                    "--name" => Set(ref Name, v),
                    "--port" => Int(v, 1, 65535, ref Port),
                    "--duels" => Int(v, 1, 10_000, ref Duels),
                    "--delay" => Int(v, 0, 60_000, ref DelayMs),
                    "--deadline" => Int(v, 1, 60_000, ref DeadlineMs),
                    "--level" => SearchLevel(v, ref Level),
                    "--seed" => Int(v, int.MinValue, int.MaxValue, ref Seed),
                    "--queue-timeout" => Int(v, 1, int.MaxValue, ref QueueTimeoutMs),
                    "--max-seconds" => Int(v, 1, 86_400, ref MaxSeconds),
                    _ => false,
                };
                if (!ok) return false;
            }

            return true;
        }

        /// <summary>Only the search levels: Easy and Medium play by heuristics that make no move a bot could send.</summary>
        private static bool SearchLevel(string v, ref DuelAI.Difficulty field)
        {
            if (!Enum.TryParse<DuelAI.Difficulty>(v, ignoreCase: true, out var level) || level is not (DuelAI.Difficulty.Hard or DuelAI.Difficulty.Expert)) return false;
            field = level;
            return true;
        }

        private static bool Set(ref string field, string v)
        {
            if (v.Length == 0) return false;
            field = v;
            return true;
        }

        private static bool Int(string v, int min, int max, ref int field)
        {
            if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max) return false;
            field = n;
            return true;
        }
    }
}
