/*
 * Blends random shares, gamma draws divided by their sum, into a new root's priors, which changes
 * the order its moves are expanded in. The draws advance the same generator that seeds later
 * simulations.
 */
namespace Ostrel.Engine.AI.Mcts;

// Dirichlet noise on the root priors, for self-play exploration.
public sealed partial class IsMcts
{
    /// <summary>
    /// Must run before the first simulation, since a child's prior is fixed when its move is taken.
    /// </summary>
    private void ApplyRootNoise(Node root)
    {
        List<double> pri = root.UntriedPriors;
        if (pri.Count == 0) return;
        double eps = _config.RootDirichletEpsilon;
        var samples = new double[pri.Count];
        double sum = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = Gamma(_config.RootDirichletAlpha);
            sum += samples[i];
        }

        if (sum <= 0) return;
        // Both parts sum to 1, so the priors stay normalised: with eps 0.25, prior 0.4 and share
        // 0.8 give 0.3 + 0.2 = 0.5.
        for (int i = 0; i < pri.Count; i++) pri[i] = (1 - eps) * pri[i] + eps * samples[i] / sum;
    }

    // Marsaglia–Tsang; shapes below 1 are boosted by one and scaled back.
    private double Gamma(double alpha)
    {
        if (alpha < 1)
        {
            double u = Uniform();
            if (u == 0) u = 1e-12;
            double g = Gamma(alpha + 1);
            return g * Math.Pow(u, 1.0 / alpha);
        }

        double d = alpha - 1.0 / 3.0;
        double c = 1.0 / Math.Sqrt(9 * d);
        while (true)
        {
            double x = Normal();
            double v = 1 + c * x;
            // Rejected before cubing because the logarithm below needs a positive v.
            if (v <= 0) continue;
            double u = Uniform();
            if (u == 0) u = 1e-12;
            v = v * v * v;
            if (Math.Log(u) < d + x * x / 2 - d * v + d * Math.Log(v)) return d * v;
        }
    }

    private double Uniform() => (_rng.NextInt(2147483647) + 0.5) / 2147483647.0;

    /// <summary>
    /// Box–Muller transform, using two uniform draws per normal value.
    /// </summary>
    private double Normal()
    {
        double u1 = Uniform();
        double u2 = Uniform();
        return Math.Sqrt(-2 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2);
    }
}
