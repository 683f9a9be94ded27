using System.Diagnostics;
using Ostrel.CrashHarness;
using Ostrel.Game.State;
using Ostrel.Net;
using Ostrel.Platform.App;
using Ostrel.Platform.Storage;

namespace Ostrel.Tests.Net;

/// <summary>
/// Kills the game with SIGKILL while its hub saves and pushes to the loopback server, and checks
/// after every kill that each slice loads whole and never goes back, not even by taking its own
/// last push back from the server at the next start.
/// </summary>
public sealed class CloudCrashTests
{
    [Fact]
    public async Task The_local_save_stays_whole_and_never_goes_back_across_kills_during_pushes()
    {
        await using var t = await NetTestServer.StartAsync();
        var dir = Path.Combine(t.Dir, "game");
        var harness = Ostrel.Tests.State.SaveCrashTests.HarnessPath();
        var rng = new Random(20261227);
        var seen = CloudStampedNames().ToDictionary(n => n, _ => 0);
        var warnings = new List<string>();
        for (var kill = 0; kill < 12; kill++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { harness, dir, "cloud", t.Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
            using (var child = Process.Start(psi)!)
            {
                Assert.StartsWith("READY", child.StandardOutput.ReadLine() ?? string.Empty);
                Thread.Sleep(rng.Next(0, 400));
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }

            DataFolder.Override(dir);
            LogHandler hook = (m, _, k) => { if (k != LogKind.Info) lock (warnings) warnings.Add(m); };
            Log.MessageLogged += hook;
            try
            {
                foreach (var (name, slice) in SliceGenerations.NewSet().Where(s => seen.ContainsKey(s.Name)))
                {
                    SliceGenerations.Load(slice, name);
                    var gen = SliceGenerations.Read(slice);
                    Assert.True(gen >= 0, $"kill {kill}: {name} loaded mixed or damaged content");
                    Assert.True(gen >= seen[name], $"kill {kill}: {name} went back from generation {seen[name]} to {gen}");
                    seen[name] = gen;
                }
            }
            finally
            {
                Log.MessageLogged -= hook;
                DataFolder.Override(null);
            }
        }

        Assert.Empty(warnings);
        Assert.Empty(Directory.GetFiles(Path.Combine(dir, "ostrel"), "*.corrupt"));
        Assert.All(seen.Values, g => Assert.True(g > 0));

        // The pushes ran: the account holds a bundle of whole slices, none newer than the device's.
        var auth = new AuthState();
        DataFolder.Override(dir);
        try { StoreSerializer.Load(auth, "AuthState"); }
        finally { DataFolder.Override(null); }
        var account = await t.SignedInAsync(auth.deviceId);
        var json = await account.ReadStorage(CloudSave.Collection, CloudSave.Key);
        var bundle = System.Text.Json.JsonSerializer.Deserialize<CloudSave.Bundle>(json!, new System.Text.Json.JsonSerializerOptions { IncludeFields = true })!;
        var economy = new EconomyState();
        Assert.True(StoreSerializerCheck(bundle, "EconomyState", economy));
        Assert.InRange(SliceGenerations.Read(economy), 1, seen["EconomyState"]);
    }

    /// <summary>Reads one payload of the bundle as its slice through the slice store, from a scratch folder.</summary>
    private static bool StoreSerializerCheck(CloudSave.Bundle bundle, string name, EconomyState into)
    {
        var i = bundle.names.IndexOf(name);
        if (i < 0) return false;
        var scratch = Directory.CreateTempSubdirectory("ostrel-bundle-").FullName;
        DataFolder.Override(scratch);
        try
        {
            StoreSerializer.EnsureDir();
            File.WriteAllText(StoreSerializer.PathFor(name), bundle.payloads[i]);
            StoreSerializer.Load(into, name);
            return true;
        }
        finally
        {
            DataFolder.Override(null);
            Directory.Delete(scratch, true);
        }
    }

    private static IEnumerable<string> CloudStampedNames() => Ostrel.CrashHarness.Program.CloudStamped;
}
