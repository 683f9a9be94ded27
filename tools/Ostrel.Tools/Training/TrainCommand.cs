/*
 * Runs a whole training session from the command line. Run parses the options, reads all replay
 * files into one TrainingSet, splits it by game and trains a NetTrainer epoch by epoch. After an
 * epoch it compares the validation loss with the lowest so far and keeps the better weights as
 * bytes in memory. The files are written once, after the last epoch, so a run that is stopped
 * early leaves no weights behind.
 */
using System.Diagnostics;
using System.Globalization;
using Ostrel.Engine.AI.Neural;
using Ostrel.Engine.Util;

namespace Ostrel.Tools.Training;

/// <summary>
/// Trains the AI's network from replay files (version 1 or 2) and writes the weights file the game
/// loads. A seeded share of the games is held out for validation; one progress line per epoch.
/// </summary>
public static class TrainCommand
{
    public const string Usage =
        "  train --data FILE[,FILE...] --out FILE [--hidden N] [--epochs N] [--batch N] [--lr X]\n" +
        "        [--val FRACTION] [--seed N] [--threads N]\n" +
        "           train the value/policy network on replay files and write its weights (\"ONNW\" v2)";

    /// <summary>
    /// Returns 0 on success, 2 for bad arguments, and 1 when a file cannot be read or written or
    /// there are no samples.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        if (!TryParse(args, out Options o, out string? problem))
        {
            stderr.WriteLine("train: " + problem);
            stderr.WriteLine("usage: Ostrel.Tools" + Environment.NewLine + Usage);
            return 2;
        }

        CultureInfo inv = CultureInfo.InvariantCulture;
        var clock = Stopwatch.StartNew();
        var data = new TrainingSet();
        foreach (string file in o.Data)
        {
            try
            {
                // Add walks the replays inside the try, so an error raised while they are being
                // read also ends in this catch.
                data.Add(ReplayFormat.Read(() => File.OpenRead(file)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                stderr.WriteLine("train: cannot read " + file + ": " + e.Message);
                return 1;
            }
        }

        // Counts samples, not games: replays may be present and still hold no usable state.
        if (data.Count == 0)
        {
            stderr.WriteLine("train: the replay files hold no samples");
            return 1;
        }

        (List<int> train, List<int> val) = Split(data, o.ValFraction, o.Seed);
        stdout.WriteLine(string.Create(inv,
            $"[train] {data.Count} samples from {data.Games} games ({train.Count} training, {val.Count} validation), hidden {o.Hidden}, read in {clock.Elapsed.TotalSeconds:F1} s"));

        var trainer = new NetTrainer(TrainingSet.E, o.Hidden, TrainingSet.A, o.Seed)
        {
            LearningRate = o.LearningRate,
            Threads = o.Threads,
        };
        // Must come before the first epoch and the first snapshot, as ToBytes stores the means and
        // scales too. Fitting on the training side alone keeps validation games out of them.
        trainer.FitNormalisation(data, train);
        // Gives the epoch shuffles a seed different from the one used for the initial weights and
        // the split; seed 1 becomes 48. A large seed wraps round instead of throwing.
        var rng = new Xorshift(unchecked(o.Seed * 31 + 17));
        // The untrained weights are the starting point, and they are what gets written if no epoch
        // has a loss below infinity, for example when it is NaN.
        byte[] best = trainer.ToBytes();
        double bestVal = double.PositiveInfinity;
        int bestEpoch = 0;
        for (int epoch = 1; epoch <= o.Epochs; epoch++)
        {
            NetTrainer.Loss t = trainer.TrainEpoch(data, train, o.Batch, rng);
            // Without validation samples the training loss picks the best epoch. That loss is
            // gathered while the weights still change, whereas Evaluate measures them after the
            // epoch.
            NetTrainer.Loss v = val.Count > 0 ? trainer.Evaluate(data, val) : t;
            // Strictly lower, so on a tie the earlier epoch stays.
            bool improved = v.Total < bestVal;
            if (improved)
            {
                bestVal = v.Total;
                bestEpoch = epoch;
                best = trainer.ToBytes();
            }

            stdout.WriteLine(string.Create(inv,
                $"[train] epoch {epoch}/{o.Epochs}: training loss {t.Total:F4} (value {t.Value:F4}, policy {t.Policy:F4}), validation loss {v.Total:F4} (value {v.Value:F4}, policy {v.Policy:F4}){(improved ? " *" : "")}, {clock.Elapsed.TotalSeconds:F0} s"));
        }

        // A short record beside the weights says what they were trained on and how the run ended.
        string record = string.Create(inv,
            $"games {data.Games}\nsamples {data.Count} ({train.Count} training, {val.Count} validation)\nresult epoch {bestEpoch} of {o.Epochs}, lowest validation loss {bestVal:F4}, {best.Length} bytes, {clock.Elapsed.TotalSeconds:F1} s\n");
        try
        {
            // TryParse has refused an empty Out. The weights go first, so if the record fails the
            // command returns 1 with the new weights already on disk.
            File.WriteAllBytes(o.Out!, best);
            File.WriteAllText(RecordPath(o.Out!), record);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("train: cannot write " + o.Out + ": " + e.Message);
            return 1;
        }

        stdout.WriteLine(string.Create(inv, $"[train] wrote {o.Out}: epoch {bestEpoch} (lowest validation loss {bestVal:F4}), {best.Length} bytes, {clock.Elapsed.TotalSeconds:F1} s"));
        return 0;
    }

    /// <summary>The run's record, next to the weights file.</summary>
    public static string RecordPath(string outPath) => outPath + ".record.txt";

    // Whole games go to one side, so positions of one game never sit on both.
    public static (List<int> Train, List<int> Val) Split(TrainingSet data, double valFraction, int seed)
    {
        var games = new int[data.Games];
        for (int g = 0; g < games.Length; g++) games[g] = g;
        // The order depends on the seed and the number of games, so the same files and seed give
        // the same split.
        new Xorshift(seed).Shuffle(games);
        // Rounds to the nearest whole game, a half going to the even number: 10 games at 0.1 hold
        // out 1, 4 games at 0.1 hold out none, and 5 at 0.5 hold out 2.
        int held = (int)Math.Round(games.Length * Math.Clamp(valFraction, 0, 1));
        // With several games at least one stays for training: 3 games at 0.9 round to 3 and are
        // cut to 2.
        if (held >= games.Length && games.Length > 1) held = games.Length - 1;
        var isVal = new bool[data.Games];
        for (int k = 0; k < held; k++) isVal[games[k]] = true;
        var train = new List<int>();
        var val = new List<int>();
        for (int i = 0; i < data.Count; i++) (isVal[data.GameOf(i)] ? val : train).Add(i);
        return (train, val);
    }

    private static bool TryParse(string[] args, out Options o, out string? problem)
    {
        o = new Options();
        problem = null;
        CultureInfo inv = CultureInfo.InvariantCulture;
        // Starts at 1, so args[0] is not read as an option. Options come in pairs of key and
        // value; when one is repeated the later value wins, except that --data adds to the list.
        for (int i = 1; i < args.Length; i++)
        {
            string key = args[i];
            if (i + 1 >= args.Length)
            {
                problem = "missing value for " + key;
                return false;
            }

            string v = args[++i];
            // The parsers write straight into the options, and the range check follows on the
            // stored value. NaN fails the comparisons for --lr and --val, and an unknown key
            // counts as a bad option.
            bool ok = key switch
            {
                "--data" => AddFiles(o, v),
                "--out" => (o.Out = v).Length > 0,
                "--hidden" => int.TryParse(v, NumberStyles.Integer, inv, out o.Hidden) && o.Hidden >= 2,
                "--epochs" => int.TryParse(v, NumberStyles.Integer, inv, out o.Epochs) && o.Epochs >= 1,
                "--batch" => int.TryParse(v, NumberStyles.Integer, inv, out o.Batch) && o.Batch >= 1,
                "--lr" => float.TryParse(v, NumberStyles.Float, inv, out o.LearningRate) && o.LearningRate > 0,
                "--val" => double.TryParse(v, NumberStyles.Float, inv, out o.ValFraction) && o.ValFraction is >= 0 and < 1,
                "--seed" => int.TryParse(v, NumberStyles.Integer, inv, out o.Seed),
                "--threads" => int.TryParse(v, NumberStyles.Integer, inv, out o.Threads) && o.Threads >= 1,
                _ => false,
            };
            if (!ok)
            {
                problem = "bad option " + key + " " + v;
                return false;
            }
        }

        // Catches options that were left out, which the loop above cannot notice.
        if (o.Data.Count == 0 || string.IsNullOrEmpty(o.Out))
        {
            problem = "--data and --out are required";
            return false;
        }

        return true;
    }

    private static bool AddFiles(Options o, string list)
    {
        // Blanks around names and empty entries are dropped, so "a, b,," adds two files.
        foreach (string f in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) o.Data.Add(f);
        return o.Data.Count > 0;
    }

    /// <summary>
    /// Holds the defaults for options not given. These are fields, not properties, because TryParse
    /// passes them as out arguments.
    /// </summary>
    private sealed class Options
    {
        public readonly List<string> Data = new();
        public string? Out;
        public int Hidden = 128;
        public int Epochs = 20;
        /// <summary>
        /// TrainEpoch rounds this down to whole chunks of 32 samples; 256 makes 8.
        /// </summary>
        public int Batch = 256;
        public float LearningRate = 1e-3f;
        public double ValFraction = 0.1;
        public int Seed = 1;
        public int Threads = 1;
    }
}
