using Ostrel.Game.State;
using Ostrel.Platform.App;
using Ostrel.Platform.Storage;

namespace Ostrel.CrashHarness;

/// <summary>
/// Saves all ten slices over and over, each generation stamped into every slice, until it is
/// killed. Run: Ostrel.CrashHarness DATA_DIR. It loads what the last run left, prints
/// "READY &lt;generation&gt;" and starts saving from the next generation.
/// With "cloud PORT" after the folder, the game's state hub does the saving, signed in to the
/// game server on that loopback port, so that cloud pushes run while it is killed.
/// With "past-limit" after the folder, it writes one slice bigger than a file-size limit
/// (ulimit -f) set by its caller and prints how the save ended; "past-limit keep-signal" leaves
/// SIGXFSZ as the system has it, so the kernel kills the process at that write.
/// </summary>
public static partial class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[1] == "cloud" && int.TryParse(args[2], out var port)) return RunCloud(args[0], port);
        if (args.Length is 2 or 3 && args[1] == "past-limit") return WritePastLimit(args[0], ignoreSignal: args.Length == 2);
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Ostrel.CrashHarness DATA_DIR [cloud PORT | past-limit [keep-signal]]");
            return 2;
        }

        Log.EchoToConsole = false;
        DataFolder.Override(Path.GetFullPath(args[0]));
        var slices = SliceGenerations.NewSet();
        var start = 0;
        foreach (var (name, slice) in slices)
        {
            SliceGenerations.Load(slice, name);
            start = Math.Max(start, SliceGenerations.Read(slice));
        }

        Console.Out.WriteLine("READY " + start);
        Console.Out.Flush();
        for (var gen = start + 1; ; gen++)
        {
            foreach (var (name, slice) in slices)
            {
                SliceGenerations.Stamp(slice, gen);
                StoreSerializer.Save(slice, name);
            }
        }
    }

    private static int WritePastLimit(string dataDir, bool ignoreSignal)
    {
        Log.EchoToConsole = false;
        if (ignoreSignal) FileSizeLimit.IgnoreSignal();
        DataFolder.Override(Path.GetFullPath(dataDir));
        var big = new EconomyState();
        for (var i = 0; i < 50_000; i++) big.packHistoryCardIds.Add("card_" + i);
        StoreSerializer.Save(big, "EconomyState");
        var failures = StorageNotices.Peek().Where(n => n.Kind == StorageNoticeKind.SaveFailing).ToList();
        Console.Out.WriteLine(failures.Count > 0 ? "SAVE FAILED " + failures[0].Reason : "SAVED");
        return 0;
    }
}
