/*
 * Checks the trainer from replay samples to a network file that loads. LearnableGames makes small
 * games with a readable answer, SetOf turns them into a TrainingSet, and a NetTrainer fits its
 * normalisation on that set before a gradient, an epoch or an evaluation is asked of it. The tests
 * then compare the gradient with finite differences, the exported bytes with what OstrelNet
 * computes, and the weights from one thread with those from three. The last test drives the same
 * path through TrainCommand, with real files and exit codes.
 */
using Ostrel.Engine.AI.Neural;
using Ostrel.Engine.Util;
using Ostrel.Tools.Training;

namespace Ostrel.Engine.Tests.AI.Neural;

public sealed class NetTrainerTests : IDisposable
{
    /// <summary>
    /// State length and number of action ids, the same 208 and 89 that the replay file header
    /// carries.
    /// </summary>
    private const int E = 208, A = 89;

    /// <summary>
    /// xUnit builds a new instance for each test, so tests do not share a directory and Dispose
    /// removes just its own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ostrel-train-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // Games whose winner can be read off the state: the side to move wins when position 0 is positive,
    // and the visits favour EndPhase or a play by the same sign.
    private static List<Replay> LearnableGames(int games, int seed)
    {
        var rng = new Xorshift(seed);
        var list = new List<Replay>();
        for (int g = 0; g < games; g++)
        {
            var samples = new List<ReplaySample>();
            // The mover alternates by game and stays fixed inside one, so all six samples of a
            // game agree with its single winner.
            sbyte mover = (sbyte)(g % 2);
            // Drawn once per game, for the same reason: a sign drawn per sample could contradict
            // WinnerPlayer.
            float sign = rng.NextInt(2) == 0 ? 1f : -1f;
            for (int k = 0; k < 6; k++)
            {
                var state = new float[E];
                // Positions 1 to 15 are noise from -0.5 up to just under 0.5. Positions from 16 on
                // stay zero in every sample, so the normalisation also meets inputs that never
                // vary.
                for (int j = 1; j < 16; j++) state[j] = (rng.NextInt(1000) / 1000f) - 0.5f;
                // The magnitude runs from 0.5 to 0.995, so position 0 is never near zero and its
                // sign is always plain.
                state[0] = sign * (0.5f + (rng.NextInt(100) / 200f));
                var visits = new float[A];
                // Eight visits against two become shares of 0.8 and 0.2 once normalised.
                visits[sign > 0 ? 72 : 0] = 8;
                visits[sign > 0 ? 0 : 72] = 2;
                samples.Add(new ReplaySample
                {
                    StateTensor = state, ChosenActionId = 72, LegalActionMask = ActionEncoder.BuildLegalMask([0, 72]),
                    TurnNumber = 3, ActivePlayer = mover, PolicyTarget = visits,
                });
            }

            // A negative sign means the mover loses, and 1 - mover is the other seat.
            list.Add(new Replay { Samples = samples, WinnerPlayer = sign > 0 ? mover : (sbyte)(1 - mover), GameSeed = g, FinalTurn = 9 });
        }

        return list;
    }

    private static TrainingSet SetOf(IEnumerable<Replay> replays)
    {
        var set = new TrainingSet();
        set.Add(replays);
        return set;
    }

    [Fact]
    public void Targets_are_the_result_for_the_side_to_move_and_the_legal_visits_or_the_chosen_move()
    {
        // Only ids 0, 42 and 72 are legal here, which makes 13 and 50 the illegal cases below.
        ReplaySample S(sbyte mover, int chosen, float[]? visits) => new()
        {
            StateTensor = new float[E], ChosenActionId = chosen, LegalActionMask = ActionEncoder.BuildLegalMask([0, 42, 72]),
            ActivePlayer = mover, PolicyTarget = visits,
        };
        var visits = new float[A];
        visits[0] = 3;
        visits[72] = 1;
        visits[50] = 4; // not legal: dropped, the rest renormalised
        TrainingSet set = SetOf(
        [
            new Replay { WinnerPlayer = 1, Samples = [S(1, 42, visits), S(0, 42, null), S(0, 13, null)] },
            new Replay { WinnerPlayer = -1, Samples = [S(1, 72, new float[A]), new ReplaySample { StateTensor = new float[3] }] },
        ]);

        // Five samples go in and four are counted: the one with a three-float state is left out,
        // though its game still counts.
        Assert.Equal(4, set.Count);
        Assert.Equal(2, set.Games);
        // Winner 1 gives +1 to mover 1 and -1 to mover 0; winner -1 gives 0 whoever moves.
        Assert.Equal(new[] { 1f, -1f, -1f, 0f }, Enumerable.Range(0, 4).Select(set.Value));
        // The legal visits are 3 and 1, so the shares are 3/4 and 1/4; counting the illegal 4
        // would have given 3/8.
        Assert.Equal(0.75f, set.Policy(0)[0]);
        Assert.Equal(0.25f, set.Policy(0)[72]);
        Assert.Equal(0f, set.Policy(0)[50]);
        Assert.Equal(1f, set.Policy(1)[42]);
        // An illegal chosen id gives no policy target; empty visits fall back to the chosen move.
        Assert.False(set.HasPolicy(2));
        Assert.True(set.HasPolicy(3));
        Assert.Equal(1f, set.Policy(3)[72]);
    }

    [Fact]
    public void The_analytic_gradient_matches_finite_differences_in_every_array()
    {
        TrainingSet set = SetOf(LearnableGames(2, 5));
        var t = new NetTrainer(E, 6, A, 3);
        t.FitNormalisation(set, Enumerable.Range(0, set.Count).ToList());
        float[][] grad = t.GradientOf(set, 1);
        // The probes write into these arrays and rely on LossOf seeing the change.
        float[][] p = t.Parameters;
        var rng = new Xorshift(11);
        for (int k = 0; k < p.Length; k++)
        {
            double dot = 0, na = 0, nn = 0;
            // Indices are drawn with replacement, so a small array may have one weight probed more
            // than once.
            for (int probe = 0; probe < Math.Min(40, p[k].Length); probe++)
            {
                int j = rng.NextInt(p[k].Length);
                float keep = p[k][j];
                const float h = 1e-2f;
                p[k][j] = keep + h;
                double up = t.LossOf(set, 1);
                p[k][j] = keep - h;
                double down = t.LossOf(set, 1);
                // Put back before the next probe, so that one weight at a time is off its value.
                p[k][j] = keep;
                double numeric = (up - down) / (2 * h);
                dot += numeric * grad[k][j];
                na += (double)grad[k][j] * grad[k][j];
                nn += numeric * numeric;
            }

            // With both sides near zero the cosine would be 0/0, and NaN > 0.98 is false, so the
            // array would fail without cause.
            if (nn < 1e-12 && na < 1e-12) continue;
            // The cosine compares the direction of the two probe vectors; 1 means they point the
            // same way.
            Assert.True(dot / Math.Sqrt(na * nn) > 0.98, $"array {k}: cosine {dot / Math.Sqrt(na * nn):F3}");
        }
    }

    [Fact]
    public void The_written_weights_load_and_evaluate_as_the_trainer_computes()
    {
        TrainingSet set = SetOf(LearnableGames(4, 2));
        var t = new NetTrainer(E, 10, A, 4);
        t.FitNormalisation(set, Enumerable.Range(0, set.Count).ToList());
        // One epoch moves the weights away from their starting values before they are exported.
        t.TrainEpoch(set, Enumerable.Range(0, set.Count).ToList(), 8, new Xorshift(1));

        OstrelNet net = OstrelNet.TryLoad(t.ToBytes())!;
        Assert.Equal((E, 10, A), (net.EncodingDim, net.Hidden, net.ActionSpace));
        var mine = new float[A];
        float value = t.Forward(set.State(3), mine);
        (float v, float[] logits) = net.Evaluate(set.State(3));
        // Compared to a few decimals, because float sums taken in a different order need not agree
        // to the last bit.
        Assert.Equal(value, v, 4);
        for (int k = 0; k < A; k++) Assert.Equal(mine[k], logits[k], 3);
    }

    [Fact]
    public void Training_learns_a_readable_result_and_a_seed_gives_the_same_weights_on_any_thread_count()
    {
        TrainingSet set = SetOf(LearnableGames(80, 9));
        (List<int> train, List<int> val) = TrainCommand.Split(set, 0.2, 1);
        // Samples of one game share sign and winner, so a game on both sides of the split would
        // let the validation loss reward memory.
        Assert.DoesNotContain(val, i => train.Any(j => set.GameOf(j) == set.GameOf(i)));

        // Both seeds are fixed inside, so the thread count is the only thing that differs between
        // two runs.
        byte[] Run(int threads, out NetTrainer.Loss before, out NetTrainer.Loss after)
        {
            var t = new NetTrainer(E, 16, A, 7) { Threads = threads, LearningRate = 5e-3f };
            t.FitNormalisation(set, train);
            before = t.Evaluate(set, val);
            var rng = new Xorshift(2);
            for (int epoch = 0; epoch < 30; epoch++) t.TrainEpoch(set, train, 64, rng);
            after = t.Evaluate(set, val);
            return t.ToBytes();
        }

        byte[] one = Run(1, out NetTrainer.Loss before, out NetTrainer.Loss after);
        Assert.True(after.Value < before.Value * 0.5, $"value loss {before.Value:F3} -> {after.Value:F3}");
        Assert.True(after.Policy < before.Policy * 0.8, $"policy loss {before.Policy:F3} -> {after.Policy:F3}");
        // Byte equality is strict: float addition is not associative, so the result may not depend
        // on how the work was divided.
        Assert.Equal(one, Run(3, out _, out _));
    }

    [Fact]
    public void The_command_reads_both_replay_versions_and_writes_a_loadable_file()
    {
        string v1 = Path.Combine(_dir, "a.ostr"), v2 = Path.Combine(_dir, "b.ostr"), net = Path.Combine(_dir, "net.bytes");
        // The braces of each using close the file before the command opens it.
        using (FileStream f = File.Create(v1)) ReplayFormat.Write(f, LearnableGames(6, 1));
        using (FileStream f = File.Create(v2)) ReplayFormat.WriteAlphaZero(f, LearnableGames(6, 2));
        var o = new StringWriter();
        var e = new StringWriter();
        // Two files of 6 games with 6 samples each give the 12 games and 72 samples expected
        // below. The first file carries no visits, so both kinds of policy target are used.
        int code = TrainCommand.Run(["train", "--data", v1 + "," + v2, "--out", net, "--hidden", "8", "--epochs", "2"], o, e);
        Assert.Equal(0, code);
        Assert.Equal("", e.ToString());
        Assert.Contains("72 samples from 12 games", o.ToString());
        Assert.Contains("epoch 2/2", o.ToString());
        Assert.NotNull(OstrelNet.TryLoad(File.ReadAllBytes(net)));
        string[] record = File.ReadAllLines(TrainCommand.RecordPath(net));
        Assert.Equal("games 12", record[0]);
        Assert.StartsWith("samples 72 (", record[1]);
        Assert.StartsWith("result epoch ", record[2]);

        // Leaving out --out returns 2, while a data file that does not exist returns 1. Both calls
        // reuse o and e, so they must come after the check that e is empty.
        Assert.Equal(2, TrainCommand.Run(["train", "--data", v1], o, e));
        Assert.Equal(1, TrainCommand.Run(["train", "--data", Path.Combine(_dir, "missing.ostr"), "--out", net], o, e));
    }
}
