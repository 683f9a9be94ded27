namespace Ostrel.Tools.Sound;

/// <summary>The two looping themes: a calm one for the menus and a driving one for the duel.</summary>
public static class Themes
{
    /// <summary>
    /// The menus: 84 beats a minute, eight bars of A minor – F – C – G: a slow pad, a round bass, an
    /// echoing plucked arpeggio and a soft off-beat tick.
    /// </summary>
    public static float[] Meta(int rate)
    {
        var s = new Synth(rate, 84);
        const double bpm = 84;
        var beat = 60 / bpm;
        const int bars = 8;
        var loop = new LoopBuffer(s.Samples(bars * 4 * beat));
        int At(double beats) => s.Samples(beats * beat);
        // Chord roots (MIDI) and their triads, two bars each half, one bar each.
        int[][] chords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62], [57, 60, 64], [53, 57, 60], [55, 59, 62], [52, 56, 59]];
        var plucks = new LoopBuffer(loop.Length);
        for (var bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar];
            var start = bar * 4.0;
            foreach (var note in chord)
            {
                var pad = s.Tone(Synth.Note(note), 4 * beat + 0.6, Wave.Saw, attack: 0.6, decay: 2, sustain: 0.7, release: 0.6, detune: 0.006);
                loop.Add(At(start), Synth.LowPass(pad, rate, 900, 700, 0.2), 0.07);
            }

            var bass = s.Tone(Synth.Note(chord[0] - 24), 1.8 * beat, Wave.Triangle, attack: 0.01, decay: 0.5, sustain: 0.5, release: 0.1);
            loop.Add(At(start), bass, 0.32);
            loop.Add(At(start + 2.5), s.Tone(Synth.Note(chord[0] - 24), 1.3 * beat, Wave.Triangle, attack: 0.01, decay: 0.4, sustain: 0.4, release: 0.1), 0.24);

            // Eighth-note arpeggio up the chord and its octave.
            int[] pattern = [0, 1, 2, 1, 0, 2, 1, 2];
            for (var k = 0; k < 8; k++)
            {
                var degree = pattern[k];
                var midi = chord[degree] + 12 + (k == 5 ? 12 : 0);
                var pluck = s.Tone(Synth.Note(midi), 0.5, Wave.Triangle, attack: 0.003, decay: 0.12, sustain: 0.05, release: 0.2);
                plucks.Add(At(start + k * 0.5), pluck, k % 2 == 0 ? 0.16 : 0.11);
            }

            for (var k = 0; k < 4; k++)
            {
                var tick = Synth.HighPass(s.Tone(0, 0.05, Wave.Noise, attack: 0.001, decay: 0.015, sustain: 0, release: 0.01), rate, 5000);
                loop.Add(At(start + k + 0.5), tick, 0.05);
            }
        }

        loop.Add(0, plucks.WithEcho(At(0.75), 0.38, 0.7), 1);
        return Synth.Master(loop.Data, 0.72);
    }

    /// <summary>
    /// The duel: 128 beats a minute, twelve bars of D minor – B flat – C – A minor: a four-on-the-floor
    /// kick, snare on two and four, sixteenth hats, an eighth-note filtered bass and syncopated chord stabs.
    /// </summary>
    public static float[] Duel(int rate)
    {
        var s = new Synth(rate, 128);
        const double bpm = 128;
        var beat = 60 / bpm;
        const int bars = 12;
        var loop = new LoopBuffer(s.Samples(bars * 4 * beat));
        int At(double beats) => s.Samples(beats * beat);
        int[][] chords = [[50, 53, 57], [46, 50, 53], [48, 52, 55], [45, 48, 52]];
        var stabs = new LoopBuffer(loop.Length);
        for (var bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar % 4];
            var start = bar * 4.0;
            var lift = bar >= 8;
            for (var k = 0; k < 4; k++)
            {
                var kick = s.Tone(150, 0.28, Wave.Sine, attack: 0.001, decay: 0.09, sustain: 0, release: 0.05, freqEnd: 42);
                loop.Add(At(start + k), kick, 0.55);
            }

            foreach (var k in new[] { 1, 3 })
            {
                var noise = Synth.HighPass(s.Tone(0, 0.2, Wave.Noise, attack: 0.001, decay: 0.06, sustain: 0, release: 0.05), rate, 1800);
                var body = s.Tone(190, 0.12, Wave.Triangle, attack: 0.001, decay: 0.04, sustain: 0, release: 0.03, freqEnd: 150);
                loop.Add(At(start + k), noise, 0.26);
                loop.Add(At(start + k), body, 0.2);
            }

            for (var k = 0; k < 16; k++)
            {
                var hat = Synth.HighPass(s.Tone(0, 0.04, Wave.Noise, attack: 0.001, decay: 0.012, sustain: 0, release: 0.01), rate, 6000);
                loop.Add(At(start + k * 0.25), hat, k % 4 == 2 ? 0.09 : 0.045);
            }

            for (var k = 0; k < 8; k++)
            {
                var midi = chord[0] - 24 + (k % 4 == 3 ? 12 : 0);
                var bass = s.Tone(Synth.Note(midi), 0.9 * beat / 2, Wave.Saw, attack: 0.003, decay: 0.1, sustain: 0.5, release: 0.03);
                loop.Add(At(start + k * 0.5), Synth.LowPass(bass, rate, 1400, 300, 0.5), 0.3);
            }

            // Stabs on the and of one and on three, busier in the last third.
            double[] hits = lift ? [0.5, 1.5, 2, 3.5] : [0.5, 2];
            foreach (var h in hits)
            {
                foreach (var note in chord)
                {
                    var stab = s.Tone(Synth.Note(note + 12), 0.3, Wave.Square, attack: 0.003, decay: 0.09, sustain: 0.15, release: 0.06, detune: 0.004);
                    stabs.Add(At(start + h), Synth.LowPass(stab, rate, 3200, 900, 0.3), 0.07);
                }
            }
        }

        loop.Add(0, stabs.WithEcho(At(0.75), 0.3, 0.5), 1);
        return Synth.Master(loop.Data, 0.75, 1.4);
    }
}
