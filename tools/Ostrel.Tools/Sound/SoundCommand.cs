/*
 * Parses the command's options, renders both themes and each entry of Effects.All at one sample
 * rate, and saves them under Music and SFX in the output folder. Run hands every sample array to
 * Write, which encodes it through Wav, saves it and returns its size for the closing total.
 * Arguments are checked in full before any rendering, so a usage error returns 2 with nothing
 * written; success returns 0.
 */
using System.Globalization;

namespace Ostrel.Tools.Sound;

/// <summary>Renders the game's music and effect sounds as 16-bit mono WAV files.</summary>
public static class SoundCommand
{
    public const string Usage = "  sound [--out DIR] [--rate HZ]   render the two looping themes and the effect sounds";

    public static int Run(string[] args)
    {
        var output = Path.Combine("src", "Ostrel", "Resources", "Audio");
        var rate = 22050;
        // Starts at 1, so args[0] is never examined.
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                // A missing, non-numeric or below 8000 value fails the guard and falls to the
                // usage error.
                case "--rate" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) && r >= 8000:
                    rate = r;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine("usage:\n" + Usage);
                    return 2;
            }
        }

        long total = 0;
        total += Write(Path.Combine(output, "Music", "meta_theme.wav"), Themes.Meta(rate), rate);
        total += Write(Path.Combine(output, "Music", "duel_theme.wav"), Themes.Duel(rate), rate);
        foreach (var (name, render) in Effects.All) total += Write(Path.Combine(output, "SFX", name + ".wav"), render(rate), rate);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{total / 1024.0:0} KB written under {output}"));
        return 0;
    }

    private static long Write(string path, float[] samples, int rate)
    {
        // Both callers pass a path with a subfolder, so the directory name is not null.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bytes = Wav(samples, rate);
        File.WriteAllBytes(path, bytes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{path}: {samples.Length / (double)rate:0.00} s, {bytes.Length / 1024.0:0} KB"));
        return bytes.Length;
    }

    /// <summary>A PCM WAV file: one channel, 16 bits a sample.</summary>
    public static byte[] Wav(float[] samples, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // RIFF size counts what follows this field: 36 remaining header bytes plus two per sample.
        // For 22050 samples that is 44136, in a 44144-byte file.
        w.Write(36 + samples.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        // Clamping first keeps the cast to short from overflowing; 1 becomes 32767 and -1 becomes
        // -32767.
        foreach (var v in samples) w.Write((short)Math.Round(Math.Clamp(v, -1f, 1f) * short.MaxValue));
        w.Flush();
        return ms.ToArray();
    }
}
