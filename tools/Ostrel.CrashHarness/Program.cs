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
/// </summary>
public static partial class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[1] == "cloud" && int.TryParse(args[2], out var port)) return RunCloud(args[0], port);
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Ostrel.CrashHarness DATA_DIR [cloud PORT]");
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
}
