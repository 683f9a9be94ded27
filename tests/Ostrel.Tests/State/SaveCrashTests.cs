/*
 * Starts the crash harness on a temporary folder, kills it, then points this process at the same
 * folder and loads the slices the child left. The folder is kept from one kill to the next, so
 * each child starts from its predecessor's files, and the highest generation seen per slice is
 * carried along to catch any step backwards.
 */
using System.Diagnostics;
using Ostrel.CrashHarness;
using Ostrel.Platform.App;
using Ostrel.Platform.Storage;

namespace Ostrel.Tests.State;

/// <summary>
/// Kills a child process with SIGKILL at random moments while it saves all ten slices over and
/// over, and checks after every kill that each slice loads whole: the generation it held before
/// or a newer one, never damaged, quarantined or back to its defaults.
/// </summary>
public sealed class SaveCrashTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ostrel-crash-").FullName;

    public void Dispose()
    {
        // The override is static, so it is cleared before its folder is deleted.
        DataFolder.Override(null);
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Every_slice_survives_200_kills_mid_save()
    {
        Log.EchoToConsole = false;
        var harness = HarnessPath();
        Assert.True(File.Exists(harness), "crash harness not built at " + harness);
        // The fixed seed repeats the same delays, though where each kill lands still depends on
        // the child's speed.
        var rng = new Random(20240611);
        var seen = new Dictionary<string, int>();
        var advanced = 0;
        for (var kill = 0; kill < 200; kill++)
        {
            using (var child = Start(harness))
            {
                // Waits until the child reports itself ready. If it exits early, ReadLine gives
                // null, which fails the check as an empty string.
                var ready = child.StandardOutput.ReadLine();
                Assert.StartsWith("READY", ready ?? string.Empty);
                Thread.Sleep(rng.Next(0, 25));
                child.Kill(entireProcessTree: true);
                // The files may be read only once the child is gone, or a write could still be
                // under way.
                child.WaitForExit();
            }

            DataFolder.Override(_dir);
            var warnings = new List<string>();
            LogHandler hook = (m, _, k) => { if (k != LogKind.Info) warnings.Add(m); };
            Log.MessageLogged += hook;
            try
            {
                foreach (var (name, slice) in SliceGenerations.NewSet())
                {
                    SliceGenerations.Load(slice, name);
                    var gen = SliceGenerations.Read(slice);
                    // A slice not seen yet leaves this at 0. After 12, loading 12 passes, 15
                    // counts as an advance and 11 fails.
                    seen.TryGetValue(name, out var before);
                    Assert.True(gen >= 0, $"kill {kill}: {name} loaded mixed or damaged content");
                    Assert.True(gen >= before, $"kill {kill}: {name} went back from generation {before} to {gen}");
                    if (gen > before) advanced++;
                    seen[name] = gen;
                }
            }
            finally
            {
                // Without this the static event would keep one more handler after every kill.
                Log.MessageLogged -= hook;
                DataFolder.Override(null);
            }

            Assert.DoesNotContain(warnings, w => w.Contains("failed", StringComparison.Ordinal) || w.Contains("Quarantined", StringComparison.Ordinal));
            // Looks at the disk as well, since the warnings come from this process only and would
            // miss a quarantine made by the child.
            Assert.Empty(Directory.GetFiles(Path.Combine(_dir, "ostrel"), "*.corrupt"));
        }

        // The kills must have landed while saves were running, not only before the first one.
        Assert.True(advanced > 200, "slices advanced only " + advanced + " times");
        Assert.All(seen.Values, g => Assert.True(g > 0));
    }

    private Process Start(string harness)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(harness);
        psi.ArgumentList.Add(_dir);
        return Process.Start(psi)!;
    }

    /// <summary>
    /// Takes the configuration and framework from the test's own output folder, so the harness must
    /// be built for the same pair.
    /// </summary>
    internal static string HarnessPath()
    {
        // .../tests/Ostrel.Tests/bin/<config>/<tfm>/ → .../tools/Ostrel.CrashHarness/bin/<config>/<tfm>/
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var tfm = here.Name;
        var config = here.Parent!.Name;
        // Five parents up from the framework folder: configuration, bin, Ostrel.Tests, tests,
        // root.
        var root = here.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(root, "tools", "Ostrel.CrashHarness", "bin", config, tfm, "Ostrel.CrashHarness.dll");
    }
}
