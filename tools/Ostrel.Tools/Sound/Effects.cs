/*
 * Synthesises the game's short effect sounds as mono sample arrays at whatever rate the caller
 * passes. A caller walks All and invokes each Render delegate, which builds its own Synth with a
 * fixed seed, so the same rate gives the same samples and effects share no state. Inside an
 * effect, Tone calls draw their start phases and noise from that one seeded generator, so adding
 * or reordering them changes the later ones. Layers are joined by MixAt as (sound, gain, start in
 * seconds), and Master comes last because it sets the final peak whatever the layers add up to.
 */
namespace Ostrel.Tools.Sound;

/// <summary>The named effect sounds the game plays in place of its built-in beeps.</summary>
public static class Effects
{
    /// <summary>Every effect, by the file name the game looks for under "Audio/SFX/".</summary>
    public static IReadOnlyList<(string Name, Func<int, float[]> Render)> All { get; } =
    [
        ("button_tap", ButtonTap),
        ("select", Select),
        ("card_play", CardPlay),
        ("card_draw", CardDraw),
        ("attack_direct", AttackDirect),
        ("attack_hit", AttackHit),
        ("timer_urgent", TimerUrgent),
        ("victory", Victory),
        ("defeat", Defeat),
        ("achievement", Achievement),
        ("rarity_rare", RarityRare),
        ("rarity_epic", RarityEpic),
        ("chime", Chime),
        ("error", Error),
    ];

    /// <summary>
    /// A sine dropping from 1250 to 700 Hz gives the tap its body. Noise ignores the frequency
    /// argument, hence the 0, and the high-pass keeps only its crisp top.
    /// </summary>
    private static float[] ButtonTap(int rate)
    {
        var s = new Synth(rate, 1);
        var body = s.Tone(1250, 0.045, Wave.Sine, attack: 0.001, decay: 0.012, sustain: 0, release: 0.01, freqEnd: 700);
        var click = Synth.HighPass(s.Tone(0, 0.01, Wave.Noise, attack: 0.0005, decay: 0.003, sustain: 0, release: 0.002), rate, 4000);
        return Synth.Master(Synth.MixAt(rate, (body, 1, 0), (click, 0.4, 0)), 0.8);
    }

    /// <summary>
    /// A single voice needs no MixAt. With sustain 0 the decay runs toward silence, and the 1 ms
    /// attack hides the jump from a random start phase.
    /// </summary>
    private static float[] Select(int rate)
    {
        var s = new Synth(rate, 2);
        return Synth.Master(s.Tone(1700, 0.035, Wave.Sine, attack: 0.001, decay: 0.01, sustain: 0, release: 0.01, freqEnd: 1900), 0.55);
    }

    private static float[] CardPlay(int rate)
    {
        var s = new Synth(rate, 3);
        // The cutoff glides upward, 800 to 5000 Hz, so the noise brightens as it passes.
        var swish = Synth.LowPass(s.Tone(0, 0.12, Wave.Noise, attack: 0.03, decay: 0.05, sustain: 0.2, release: 0.04), rate, 800, 5000, 0.4);
        var thud = s.Tone(190, 0.16, Wave.Sine, attack: 0.001, decay: 0.05, sustain: 0, release: 0.05, freqEnd: 80);
        // The thud enters at 0.08 s, while the 0.12 s swish is still fading, and the mix ends at
        // 0.08 + 0.16 = 0.24 s.
        return Synth.Master(Synth.MixAt(rate, (swish, 0.5, 0), (thud, 1, 0.08)), 0.85);
    }

    private static float[] CardDraw(int rate)
    {
        var s = new Synth(rate, 4);
        var slide = Synth.HighPass(s.Tone(0, 0.09, Wave.Noise, attack: 0.01, decay: 0.03, sustain: 0.1, release: 0.03), rate, 2500);
        // This rising flick starts at 0.05 s in the mix, inside the 0.09 s slide.
        var flick = s.Tone(2200, 0.03, Wave.Triangle, attack: 0.001, decay: 0.01, sustain: 0, release: 0.01, freqEnd: 2600);
        return Synth.Master(Synth.MixAt(rate, (slide, 0.8, 0), (flick, 0.3, 0.05)), 0.7);
    }

    private static float[] AttackDirect(int rate)
    {
        var s = new Synth(rate, 5);
        // Detune 0.01 adds a second saw 1% higher, 333.3 Hz against 330 at the start, for a slow
        // beating as both fall to 110 Hz.
        var swoop = Synth.LowPass(s.Tone(330, 0.26, Wave.Saw, attack: 0.01, decay: 0.12, sustain: 0.3, release: 0.06, freqEnd: 110, detune: 0.01), rate, 3000, 500, 0.5);
        var air = Synth.LowPass(s.Tone(0, 0.2, Wave.Noise, attack: 0.02, decay: 0.08, sustain: 0.1, release: 0.05), rate, 6000, 1200, 0.3);
        return Synth.Master(Synth.MixAt(rate, (swoop, 1, 0), (air, 0.4, 0)), 0.9);
    }

    private static float[] AttackHit(int rate)
    {
        var s = new Synth(rate, 6);
        var punch = s.Tone(140, 0.22, Wave.Sine, attack: 0.001, decay: 0.07, sustain: 0, release: 0.06, freqEnd: 45);
        var crunch = Synth.LowPass(s.Tone(0, 0.16, Wave.Noise, attack: 0.001, decay: 0.04, sustain: 0, release: 0.05), rate, 4000, 700, 0.2);
        // Drive 1.8 in place of the default 1.2 flattens the loud parts more. The peak still lands
        // at 0.95, since Master scales after saturating.
        return Synth.Master(Synth.MixAt(rate, (punch, 1, 0), (crunch, 0.6, 0)), 0.95, 1.8);
    }

    private static float[] TimerUrgent(int rate)
    {
        var s = new Synth(rate, 7);
        var beep = Synth.LowPass(s.Tone(1180, 0.05, Wave.Square, attack: 0.002, decay: 0.04, sustain: 0.6, release: 0.01), rate, 3500, 3500);
        // One rendered beep is used twice, which works because MixAt only reads its inputs. The
        // repeat at 0.08 s leaves a 30 ms gap after the 0.05 s beep.
        return Synth.Master(Synth.MixAt(rate, (beep, 1, 0), (beep, 0.8, 0.08)), 0.75);
    }

    /// <summary>A rising fanfare: C, E, G, then the top C held over a bright chord.</summary>
    private static float[] Victory(int rate)
    {
        var s = new Synth(rate, 8);
        var parts = new List<(float[], double, double)>();
        int[] run = [72, 76, 79];
        // Notes start at 0, 0.11 and 0.22 s and last 0.16 s, so they overlap slightly. The chord's
        // 0.33 s is the next step, 3 * 0.11, and must move if the spacing or note count changes.
        for (var i = 0; i < run.Length; i++) parts.Add((Brass(s, rate, run[i], 0.16), 0.8, i * 0.11));
        foreach (var n in new[] { 72, 76, 79, 84 }) parts.Add((Brass(s, rate, n, 0.8), 0.45, 0.33));
        parts.Add((Bell(s, 84 + 12, 0.7), 0.25, 0.33));
        return Synth.Master(Synth.MixAt(rate, [.. parts]), 0.9);
    }

    /// <summary>A falling minor line that settles low and dark.</summary>
    private static float[] Defeat(int rate)
    {
        var s = new Synth(rate, 9);
        var parts = new List<(float[], double, double)>();
        int[] run = [67, 63, 60];
        // Brass is already filtered; this second, lower low-pass dulls it further. Steps of 0.18 s
        // put the closing chord at 3 * 0.18 = 0.54 s.
        for (var i = 0; i < run.Length; i++) parts.Add((Synth.LowPass(Brass(s, rate, run[i], 0.24), rate, 1500, 900), 0.8, i * 0.18));
        foreach (var n in new[] { 48, 55, 60, 63 }) parts.Add((Synth.LowPass(Brass(s, rate, n, 0.75), rate, 1200, 300), 0.45, 0.54));
        return Synth.Master(Synth.MixAt(rate, [.. parts]), 0.9);
    }

    private static float[] Achievement(int rate)
    {
        var s = new Synth(rate, 10);
        var parts = new List<(float[], double, double)>();
        int[] run = [76, 80, 83, 88];
        for (var i = 0; i < run.Length; i++) parts.Add((Bell(s, run[i], 0.5), 0.6, i * 0.07));
        // A faint noise shimmer from 0.25 to 0.75 s. It outlasts the final bell, which ends at
        // 0.21 + 0.5 = 0.71 s, and so sets the length.
        parts.Add((Synth.HighPass(s.Tone(0, 0.5, Wave.Noise, attack: 0.05, decay: 0.15, sustain: 0.1, release: 0.2), rate, 7000), 0.08, 0.25));
        return Synth.Master(Synth.MixAt(rate, [.. parts]), 0.85);
    }

    private static float[] RarityRare(int rate)
    {
        var s = new Synth(rate, 11);
        var parts = new List<(float[], double, double)>();
        // Start times are spelled out beside the notes, a D major triad whose bells ring over one
        // another until 0.6 s.
        foreach (var (n, at) in new[] { (74, 0.0), (78, 0.05), (81, 0.1) }) parts.Add((Bell(s, n, 0.5), 0.6, at));
        return Synth.Master(Synth.MixAt(rate, [.. parts]), 0.85);
    }

    private static float[] RarityEpic(int rate)
    {
        var s = new Synth(rate, 12);
        var parts = new List<(float[], double, double)>();
        int[] run = [76, 80, 83, 88, 92];
        for (var i = 0; i < run.Length; i++) parts.Add((Bell(s, run[i], 0.6), 0.55, i * 0.06));
        // The pad holds only E and B; the G sharps in the bell run make the chord major. It ends
        // at 0.9 s, just after the last bell at 0.84 s.
        foreach (var n in new[] { 64, 71, 76 }) parts.Add((Synth.LowPass(s.Tone(Synth.Note(n), 0.8, Wave.Saw, attack: 0.1, decay: 0.3, sustain: 0.5, release: 0.3, detune: 0.008), rate, 2500, 800), 0.15, 0.1));
        return Synth.Master(Synth.MixAt(rate, [.. parts]), 0.9);
    }

    private static float[] Chime(int rate)
    {
        var s = new Synth(rate, 13);
        // The second bell is seven semitones higher and enters while the first still rings.
        return Synth.Master(Synth.MixAt(rate, (Bell(s, 81, 0.3), 0.7, 0), (Bell(s, 88, 0.35), 0.7, 0.07)), 0.75);
    }

    private static float[] Error(int rate)
    {
        var s = new Synth(rate, 14);
        var buzz = Synth.LowPass(s.Tone(140, 0.09, Wave.Square, attack: 0.003, decay: 0.06, sustain: 0.5, release: 0.02, detune: 0.02), rate, 1200, 800, 0.3);
        // The same buzz again at 0.11 s, 20 ms after the first one ends.
        return Synth.Master(Synth.MixAt(rate, (buzz, 1, 0), (buzz, 0.9, 0.11)), 0.8);
    }

    /// <summary>A bright brassy note: two detuned saws through a low-pass that closes as it decays.</summary>
    private static float[] Brass(Synth s, int rate, int midi, double seconds) =>
        Synth.LowPass(s.Tone(Synth.Note(midi), seconds, Wave.Saw, attack: 0.015, decay: seconds * 0.6, sustain: 0.4, release: Math.Min(0.1, seconds / 3), detune: 0.005), rate, 4200, 1400, 0.25);

    /// <summary>A bell: a sine with a quieter inharmonic partial, struck and ringing out.</summary>
    private static float[] Bell(Synth s, int midi, double seconds)
    {
        var f = Synth.Note(midi);
        var main = s.Tone(f, seconds, Wave.Sine, attack: 0.002, decay: seconds / 3, sustain: 0, release: seconds / 3);
        // 2.76 is not a whole multiple, so the partial stays out of the harmonic series and sounds
        // metallic. It also decays faster than the main sine.
        var partial = s.Tone(f * 2.76, seconds * 0.6, Wave.Sine, attack: 0.001, decay: seconds / 8, sustain: 0, release: seconds / 6);
        var output = new float[main.Length];
        // The partial is shorter, 6615 samples against 11025 for 0.5 s at 22050 Hz, so past its
        // end only the main sine is left. The sum may exceed 1; Master rescales it later.
        for (var i = 0; i < main.Length; i++) output[i] = main[i] + (i < partial.Length ? partial[i] * 0.35f : 0);
        return output;
    }
}
