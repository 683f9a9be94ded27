/*
 * Runs the replay-info and selfplay commands in process and checks their exit codes, their text
 * and the files they leave. Run hands a command string writers in place of the console, and PathOf
 * keeps the files in a temporary directory that lives as long as one test case. For replay-info
 * the input is written first, through ReplayFormat or byte by byte, and the printed text is then
 * compared. For selfplay the command writes the file and the test reads it back. Exit code 0 means
 * success, 1 an unreadable replay and 2 wrong usage.
 */
using System.Buffers.Binary;
using Ostrel.Engine.AI.Neural;
using Ostrel.Tools;

namespace Ostrel.Engine.Tests.AI.Neural;

// Self-play sets the process-wide card-id lookup, which would change the encodings of tests running beside it.
[Collection(CardIdLookupCollection.Name)]
public sealed class ReplayToolTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so cases do not share this directory and can
    /// reuse names such as a.ostr.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ostrel-replay-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PathOf(string name) => Path.Combine(_dir, name);

    private static (int Code, string Out, string Err) Run(Func<string[], TextWriter, TextWriter, int> command, params string[] args)
    {
        // The line ending is fixed so that the expected texts, written with \n, also match on
        // Windows.
        var o = new StringWriter { NewLine = "\n" };
        var e = new StringWriter { NewLine = "\n" };
        int code = command(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Action 72 is both the chosen action and the one legal action in the mask, so the sample does
    /// not contradict itself.
    /// </summary>
    private static ReplaySample Sample(float[]? target) => new()
    {
        StateTensor = new float[208],
        ChosenActionId = 72,
        LegalActionMask = ActionEncoder.BuildLegalMask([72]),
        TurnNumber = 3,
        ActivePlayer = 1,
        PolicyTarget = target,
    };

    [Fact]
    public void Replay_info_prints_the_header_and_each_game()
    {
        string file = PathOf("two.ostr");
        using (FileStream f = File.Create(file))
        {
            // The second sample has no policy target, yet game 0 is expected to show 2 targets for
            // 2 samples: the version 2 file counts one per sample. The empty second game must
            // still be listed.
            ReplayFormat.WriteAlphaZero(f,
            [
                new Replay { GameSeed = -5, WinnerPlayer = 1, FinalTurn = 12, Samples = [Sample(new float[89]), Sample(null)] },
                new Replay { GameSeed = 9, WinnerPlayer = -1, FinalTurn = 40, Samples = [] },
            ]);
        }

        (int code, string output, string err) = Run(ReplayInfoCommand.Run, "replay-info", file);
        Assert.Equal(0, code);
        Assert.Equal("", err);
        // The mask takes one bit per action, so 89 actions need 12 bytes (96 bits).
        Assert.Equal(
            $"file: {file}\n" +
            "magic: 0x5254534F\nversion: 2\nencoding dim: 208\naction space: 89\nmask bytes: 12\ngames: 2\n" +
            "game 0: seed -5, winner 1, final turn 12, samples 2, policy targets 2\n" +
            "game 1: seed 9, winner -1, final turn 40, samples 0, policy targets 0\n" +
            "total: 2 games, 2 samples\n",
            output);
    }

    public static TheoryData<string, byte[], string> BadFiles()
    {
        static byte[] Header(uint magic, ushort version, uint dim, uint actions)
        {
            // The header is 4 bytes of magic, 2 of version, then four 4-byte numbers: encoding
            // dim, action space, mask bytes and game count. That makes 22 bytes, little-endian.
            var b = new byte[22];
            BinaryPrimitives.WriteUInt32LittleEndian(b, magic);
            BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), version);
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(6), dim);
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(10), actions);
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(14), 12);
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(18), 1);
            return b;
        }

        // The first four headers are wrong in one field each, so the expected message can come
        // from that check alone. "cut" has a valid header that promises one game but no game data
        // after it, and "short" stops after two bytes of the magic.
        return new()
        {
            { "magic", Header(0x11223344, 1, 208, 89), "Bad magic: 0x11223344 (expected 0x5254534F)" },
            { "version", Header(ReplayFormat.MagicLE, 3, 208, 89), "Unsupported version: 3" },
            { "dim", Header(ReplayFormat.MagicLE, 1, 207, 89), "Encoding dim mismatch: file=207, current=208" },
            { "actions", Header(ReplayFormat.MagicLE, 1, 208, 90), "Action space mismatch: file=90, current=89" },
            { "cut", Header(ReplayFormat.MagicLE, 1, 208, 89), "file ends early" },
            { "short", [0x4F, 0x53], "file ends early" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Replay_info_names_what_is_wrong_and_fails(string name, byte[] bytes, string message)
    {
        string file = PathOf(name + ".ostr");
        File.WriteAllBytes(file, bytes);
        (int code, string _, string err) = Run(ReplayInfoCommand.Run, "replay-info", file);
        Assert.Equal(1, code);
        Assert.Equal($"replay-info: {file}: {message}\n", err);
    }

    [Fact]
    public void Replay_info_without_a_file_prints_usage() =>
        Assert.Equal(2, Run(ReplayInfoCommand.Run, "replay-info").Code);

    /// <summary>
    /// The seed must fix the whole file, so two runs are compared byte by byte. With az set, the
    /// names a and b are not passed and the command runs 2 search games instead of 3 policy games.
    /// </summary>
    [Theory]
    [InlineData(false, "random", "medium")]
    [InlineData(true, "random", "random")]
    public void Selfplay_writes_the_same_file_twice_for_one_seed(bool az, string a, string b)
    {
        string[] Args(string file) => az
            ? ["selfplay", "--out", file, "--games", "2", "--seed", "5", "--az", "--dets", "1", "--sims", "6", "--max-steps", "300"]
            : ["selfplay", "--out", file, "--games", "3", "--seed", "5", "--a", a, "--b", b];

        (int code1, string out1, string _) = Run(SelfPlayCommand.Run, Args(PathOf("a.ostr")));
        (int code2, string _, string _) = Run(SelfPlayCommand.Run, Args(PathOf("b.ostr")));
        Assert.Equal((0, 0), (code1, code2));
        Assert.StartsWith($"wrote {PathOf("a.ostr")}: version {(az ? 2 : 1)}, {(az ? 2 : 3)} games, ", out1, StringComparison.Ordinal);
        byte[] first = File.ReadAllBytes(PathOf("a.ostr"));
        Assert.Equal(first, File.ReadAllBytes(PathOf("b.ostr")));
        // Counting walks the whole file, so the games must be readable and not just present in
        // equal bytes.
        Assert.Equal(az ? 2 : 3, ReplayFormat.Read(() => new MemoryStream(first)).Count());
    }

    /// <summary>
    /// Covers a value that is no number, an unknown policy name and an option whose value is
    /// missing.
    /// </summary>
    [Theory]
    [InlineData("--games", "x")]
    [InlineData("--a", "wizard")]
    [InlineData("--games")]
    public void Selfplay_refuses_bad_options(params string[] extra)
    {
        (int code, string _, string err) = Run(SelfPlayCommand.Run, ["selfplay", "--out", PathOf("x.ostr"), .. extra]);
        Assert.Equal(2, code);
        Assert.StartsWith("selfplay: ", err, StringComparison.Ordinal);
        // Refused options must leave no output file behind.
        Assert.False(File.Exists(PathOf("x.ostr")));
        // Without --out the command is refused in the same way, even though the other option is
        // valid.
        Assert.Equal(2, Run(SelfPlayCommand.Run, "selfplay", "--games", "1").Code);
    }
}
