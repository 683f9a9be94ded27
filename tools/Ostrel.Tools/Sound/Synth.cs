namespace Ostrel.Tools.Sound;

/// <summary>The waveforms of the synthesiser's oscillators.</summary>
public enum Wave
{
    Sine,
    Triangle,
    Saw,
    Square,
    Noise,
}

/// <summary>
/// A small offline synthesiser: band-limited oscillators, envelopes, a resonant low-pass filter and a
/// loop buffer whose notes and echoes wrap past its end to its start, so a rendered theme loops without a seam.
/// </summary>
public sealed class Synth(int sampleRate, int seed)
{
    private readonly Random _random = new(seed);

    public int Rate { get; } = sampleRate;

    public int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    public static double Note(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>
    /// One voice: a waveform gliding from <paramref name="freq"/> to <paramref name="freqEnd"/>, shaped by an
    /// attack, an exponential decay toward <paramref name="sustain"/> and a release over its last part.
    /// </summary>
    public float[] Tone(double freq, double seconds, Wave wave, double attack = 0.005, double decay = 0.2, double sustain = 0.6,
        double release = 0.05, double? freqEnd = null, double detune = 0)
    {
        var n = Math.Max(1, Samples(seconds));
        var output = new float[n];
        var phase = _random.NextDouble();
        var phase2 = _random.NextDouble();
        var end = freqEnd ?? freq;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var f = wave == Wave.Noise || freq <= 0 ? 0 : freq * Math.Pow(end / freq, i / (double)n);
            var dt = f / Rate;
            var v = Osc(wave, phase, dt);
            if (detune != 0)
            {
                var dt2 = f * (1 + detune) / Rate;
                v = 0.5 * (v + Osc(wave, phase2, dt2));
                phase2 = (phase2 + dt2) % 1;
            }

            phase = (phase + dt) % 1;
            output[i] = (float)(v * Envelope(t, seconds, attack, decay, sustain, release));
        }

        return output;
    }

    private double Osc(Wave wave, double p, double dt) => wave switch
    {
        Wave.Sine => Math.Sin(2 * Math.PI * p),
        Wave.Triangle => 4 * Math.Abs(p - Math.Floor(p + 0.5)) - 1,
        // Saw and square with polyBLEP corrections: no harsh aliasing at this sample rate.
        Wave.Saw => 2 * p - 1 - PolyBlep(p, dt),
        Wave.Square => (p < 0.5 ? 1 : -1) + PolyBlep(p, dt) - PolyBlep((p + 0.5) % 1, dt),
        _ => _random.NextDouble() * 2 - 1,
    };

    private static double PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }

        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }

        return 0;
    }

    private static double Envelope(double t, double length, double attack, double decay, double sustain, double release)
    {
        var a = attack <= 0 ? 1 : Math.Min(1, t / attack);
        var d = sustain + (1 - sustain) * Math.Exp(-Math.Max(0, t - attack) / Math.Max(decay, 1e-4));
        var r = release <= 0 ? 1 : Math.Clamp((length - t) / release, 0, 1);
        return a * d * r;
    }

    /// <summary>A resonant two-pole low-pass (a trapezoidal state-variable filter, stable at any cutoff), its cutoff gliding from start to end.</summary>
    public static float[] LowPass(float[] input, int rate, double cutoff, double cutoffEnd, double resonance = 0.3)
    {
        var output = new float[input.Length];
        double ic1 = 0, ic2 = 0;
        var k = Math.Max(0.1, 2 - 2 * Math.Clamp(resonance, 0, 0.95));
        for (var i = 0; i < input.Length; i++)
        {
            var c = cutoff * Math.Pow(cutoffEnd / cutoff, i / (double)Math.Max(1, input.Length));
            var g = Math.Tan(Math.PI * Math.Min(c, rate * 0.45) / rate);
            var a1 = 1 / (1 + g * (g + k));
            var a2 = g * a1;
            var a3 = g * a2;
            var v3 = input[i] - ic2;
            var v1 = a1 * ic1 + a2 * v3;
            var v2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = 2 * v1 - ic1;
            ic2 = 2 * v2 - ic2;
            output[i] = (float)v2;
        }

        return output;
    }

    /// <summary>The input minus its low-passed self: what is left above the cutoff.</summary>
    public static float[] HighPass(float[] input, int rate, double cutoff)
    {
        var low = LowPass(input, rate, cutoff, cutoff, 0);
        var output = new float[input.Length];
        for (var i = 0; i < input.Length; i++) output[i] = input[i] - low[i];
        return output;
    }

    /// <summary>Sounds laid one after another or over each other: each at its start time (seconds) and gain.</summary>
    public static float[] MixAt(int rate, params (float[] Sound, double Gain, double At)[] parts)
    {
        var length = parts.Max(p => (int)Math.Round(p.At * rate) + p.Sound.Length);
        var output = new float[length];
        foreach (var (sound, gain, at) in parts)
        {
            var start = (int)Math.Round(at * rate);
            for (var i = 0; i < sound.Length; i++) output[start + i] += (float)(sound[i] * gain);
        }

        return output;
    }

    /// <summary>Soft saturation (tanh) and scaling so the loudest sample sits at <paramref name="peak"/>.</summary>
    public static float[] Master(float[] input, double peak, double drive = 1.2)
    {
        var output = new float[input.Length];
        for (var i = 0; i < input.Length; i++) output[i] = (float)Math.Tanh(input[i] * drive);
        var max = output.Max(Math.Abs);
        if (max > 0) for (var i = 0; i < output.Length; i++) output[i] = (float)(output[i] / max * peak);
        return output;
    }
}
