using Ostrel.Game.State;
using Ostrel.Platform.App;
using Ostrel.Platform.Storage;

namespace Ostrel.CrashHarness;

/// <summary>
/// Saves all ten slices over and over, each generation stamped into every slice, until it is
/// killed. Run: Ostrel.CrashHarness DATA_DIR. It loads what the last run left, prints
/// "READY &lt;generation&gt;" and starts saving from the next generation.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Ostrel.CrashHarness DATA_DIR");
            return 2;
        }

        Log.EchoToConsole = false;
        DataFolder.Override(Path.GetFullPath(args[0]));
        var slices = SliceGenerations.NewSet();
        var start = 0;
        foreach (var (name, slice) in slices)
        {
            Load(slice, name);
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

    private static void Load(object slice, string name)
    {
        switch (slice)
        {
            case AuthState s: StoreSerializer.Load(s, name); break;
            case EconomyState s: StoreSerializer.Load(s, name); break;
            case ProgressionState s: StoreSerializer.Load(s, name); break;
            case DeckLibrary s: StoreSerializer.Load(s, name); break;
            case Collection s: StoreSerializer.Load(s, name); break;
            case SettingsState s: StoreSerializer.Load(s, name); break;
            case SocialState s: StoreSerializer.Load(s, name); break;
            case VaultState s: StoreSerializer.Load(s, name); break;
            case TournamentState s: StoreSerializer.Load(s, name); break;
            case CosmeticsState s: StoreSerializer.Load(s, name); break;
        }
    }
}
