/*
 * Summarises a replay file by reading it twice: once for the raw header bytes, then through the
 * replay reader, which supplies the games one after another. The header is printed only once the
 * reader has yielded a game or finished without error, so a file rejected at the start gives just
 * an error message. Counts are totalled along the way and printed last. The exit code is 0 on
 * success, 1 for a file that cannot be read and 2 for wrong arguments.
 */
using System.Buffers.Binary;
using System.Globalization;
using Ostrel.Engine.AI.Neural;

namespace Ostrel.Tools;

/// <summary>Prints a replay file's header and, game by game, its samples, reading it as the trainer does.</summary>
public static class ReplayInfoCommand
{
    public const string Usage =
        "  replay-info FILE\n" +
        "           print a replay file's header, each game's seed, winner, final turn and sample count";

    /// <summary>
    /// The sum of the fields PrintHeader decodes: 4 bytes of magic, 2 of version and four 4-byte
    /// numbers, 4 + 2 + 16 = 22.
    /// </summary>
    private const int HeaderSize = 22;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        // Two arguments are expected because args[0] is the command name itself.
        if (args is null || args.Length != 2 || string.IsNullOrEmpty(args[1]))
        {
            stderr.WriteLine("usage: Ostrel.Tools" + Environment.NewLine + Usage);
            return 2;
        }

        string path = args[1];
        CultureInfo inv = CultureInfo.InvariantCulture;
        try
        {
            // The reader checks the header and throws its own message; the raw fields are printed from here.
            var header = new byte[HeaderSize];
            int got;
            using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                // A short file gives a smaller count here instead of an exception, which leaves it
                // to the reader below to report what is wrong.
                got = f.ReadAtLeast(header, HeaderSize, throwOnEndOfStream: false);
            }

            int games = 0;
            long samples = 0;
            bool headerShown = false;
            foreach (Replay r in ReplayFormat.Read(() => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read)))
            {
                if (!headerShown)
                {
                    PrintHeader(stdout, path, header);
                    headerShown = true;
                }

                // A game without a sample list counts as zero samples and still gets its line.
                int n = r.Samples?.Count ?? 0;
                int targets = 0;
                if (r.Samples is not null)
                {
                    foreach (ReplaySample s in r.Samples)
                    {
                        // Only samples that carry a policy target are counted, so this number can
                        // be lower than the sample count.
                        if (s.PolicyTarget is not null) targets++;
                    }
                }

                stdout.WriteLine(string.Create(inv,
                    $"game {games}: seed {r.GameSeed}, winner {r.WinnerPlayer}, final turn {r.FinalTurn}, samples {n}, policy targets {targets}"));
                games++;
                samples += n;
            }

            // Covers a file that holds no games, where the loop body never ran. The length test
            // avoids printing fields from bytes that were not read.
            if (!headerShown && got == HeaderSize) PrintHeader(stdout, path, header);
            stdout.WriteLine(string.Create(inv, $"total: {games} games, {samples} samples"));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // EndOfStreamException derives from IOException, so the filter above lets it in. Lines
            // of games read before the failure have already been printed.
            string why = e is EndOfStreamException ? "file ends early" : e.Message;
            stderr.WriteLine("replay-info: " + path + ": " + why);
            return 1;
        }
    }

    /// <summary>
    /// Decodes the fields at fixed little-endian offsets 0, 4, 6, 10, 14 and 18. The buffer must
    /// hold the full 22 bytes, and a change of layout has to be made here and in HeaderSize
    /// together.
    /// </summary>
    private static void PrintHeader(TextWriter stdout, string path, byte[] h)
    {
        CultureInfo inv = CultureInfo.InvariantCulture;
        stdout.WriteLine("file: " + path);
        stdout.WriteLine(string.Create(inv, $"magic: 0x{BinaryPrimitives.ReadUInt32LittleEndian(h):X8}"));
        stdout.WriteLine(string.Create(inv, $"version: {BinaryPrimitives.ReadUInt16LittleEndian(h.AsSpan(4))}"));
        stdout.WriteLine(string.Create(inv, $"encoding dim: {BinaryPrimitives.ReadUInt32LittleEndian(h.AsSpan(6))}"));
        stdout.WriteLine(string.Create(inv, $"action space: {BinaryPrimitives.ReadUInt32LittleEndian(h.AsSpan(10))}"));
        stdout.WriteLine(string.Create(inv, $"mask bytes: {BinaryPrimitives.ReadUInt32LittleEndian(h.AsSpan(14))}"));
        stdout.WriteLine(string.Create(inv, $"games: {BinaryPrimitives.ReadUInt32LittleEndian(h.AsSpan(18))}"));
    }
}
