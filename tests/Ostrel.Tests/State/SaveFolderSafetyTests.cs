/*
 * Exercises loading and saving of state slices when the save folder holds pipes, links, oversized
 * files, newer schema versions or repeated ids, and when the disk writer fails for a while. Tests
 * plant files through StateTestHost, then call StoreSerializer or SliceFile directly or boot a
 * whole GameStateHub. They compare what reached memory, what is left on disk, and which warnings
 * and StorageNotices were raised. The notices are static state, so a test that checks a second
 * round drains or resets them first. Steps that could hang on a pipe or an endless device go
 * through WithoutBlocking.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Ostrel.Game;
using Ostrel.Game.State;
using Ostrel.Game.UI.Overlays;

namespace Ostrel.Tests.State;

/// <summary>
/// Save folders a careless install or a hostile hand leaves: special files at a slice's path,
/// slices from a newer version, repeated ids, and a disk that fills and frees again.
/// </summary>
public sealed class SaveFolderSafetyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for every test case, so each case gets its own
    /// data folder and reset statics, and Dispose deletes that folder afterwards.
    /// </summary>
    private readonly StateTestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Passes the path as a single argument, so spaces in it need no quoting, and waits for the
    /// command so that the pipe exists before the test goes on. A non-zero exit fails here instead
    /// of leaving the path empty and the later checks meaningless.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Runs the step on another thread and fails, rather than hangs, when it never returns.</summary>
    private static void WithoutBlocking(Action step)
    {
        var task = Task.Run(step);
        // Wait gives false after 60 seconds, which fails the test; the stuck thread is not
        // cancelled, just left behind. An exception thrown inside the step surfaces here wrapped
        // in an AggregateException.
        Assert.True(task.Wait(TimeSpan.FromSeconds(60)), "the step blocked");
    }

    /// <summary>
    /// The first value merely labels the case in test output. The second selects the setup: "fifo"
    /// and "elsewhere" are keywords, and anything else is taken as the target of a symbolic link.
    /// </summary>
    public static TheoryData<string, string> SpecialFiles => new()
    {
        { "a pipe", "fifo" },
        { "a link to an endless device", "/dev/urandom" },
        { "a link to /dev/zero", "/dev/zero" },
        { "a link to a good slice elsewhere", "elsewhere" },
    };

    /// <summary>
    /// Opening a pipe for reading blocks while nobody writes to it, and the two devices never reach
    /// an end, so the loader has to judge the kind of file before it reads. The link to a valid
    /// slice shows that kind alone decides: its content would load perfectly well, yet it must be
    /// refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public void Anything_but_a_plain_file_at_a_slice_path_is_moved_aside_unread_and_told(string what, string kind)
    {
        // The setup needs mkfifo and the /dev entries, so on other systems the case passes without
        // checking anything.
        if (!OperatingSystem.IsLinux()) return;
        _ = what;
        Directory.CreateDirectory(_t.SaveDir);
        var path = _t.PathOf("ProgressionState");
        if (kind == "fifo") MakeFifo(path);
        else if (kind == "elsewhere")
        {
            // The target lies in the data folder, outside the save folder, and holds totalWins 5,
            // a value that would show up in the slice if the link were followed.
            var target = Path.Combine(_t.DataDir, "elsewhere.json");
            File.WriteAllText(target, "{ \"totalWins\": 5 }");
            File.CreateSymbolicLink(path, target);
        }
        else File.CreateSymbolicLink(path, kind);

        var slice = new ProgressionState();
        WithoutBlocking(() => StoreSerializer.Load(slice, "ProgressionState"));

        Assert.Equal(0, slice.totalWins);
        // The path must be empty and the .corrupt name must have the original kind. For a link
        // that means the link itself was renamed, not copied from its target.
        Assert.Equal(SliceFileKind.Missing, SliceFile.Inspect(path));
        Assert.Equal(kind == "fifo" ? SliceFileKind.Special : SliceFileKind.Link, SliceFile.Inspect(path + ".corrupt"));
        var notice = Assert.Single(StorageNotices.Peek());
        Assert.Equal(StorageNoticeKind.Quarantined, notice.Kind);
        // Only the start and the end of the warning are compared, which leaves the words that name
        // the kind of file free to differ between cases.
        Assert.Contains(_t.Warnings, w => w.StartsWith("[OSTREL] Load 'ProgressionState' failed: a ", StringComparison.Ordinal) && w.EndsWith("stands where the file should be", StringComparison.Ordinal));

        // The next save writes a plain file in its place.
        slice.totalWins = 3;
        WithoutBlocking(() => StoreSerializer.Save(slice, "ProgressionState"));
        Assert.Equal(SliceFileKind.Regular, SliceFile.Inspect(path));
        Assert.Contains("\"totalWins\": 3", File.ReadAllText(path), StringComparison.Ordinal);
    }

    /// <summary>
    /// Saves go by way of a .tmp name, so whatever already stands there matters. Opening a pipe
    /// would hang the save, and opening a link would overwrite the file it points to; here
    /// outside.txt must still read "keep" while both slices are saved with their new values.
    /// </summary>
    [Fact]
    public void A_pipe_or_link_at_the_tmp_name_neither_blocks_a_save_nor_is_written_through()
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(_t.SaveDir);
        MakeFifo(_t.PathOf("VaultState") + ".tmp");
        var outside = Path.Combine(_t.DataDir, "outside.txt");
        File.WriteAllText(outside, "keep");
        File.CreateSymbolicLink(_t.PathOf("EconomyState") + ".tmp", outside);

        // With no VaultState.json present, a load considers the .tmp as a possible orphaned save,
        // so loading meets the pipe too and has to pass it by.
        WithoutBlocking(() => StoreSerializer.Load(new VaultState(), "VaultState"));
        WithoutBlocking(() => StoreSerializer.Save(new VaultState { progress = 4 }, "VaultState"));
        WithoutBlocking(() => StoreSerializer.Save(new EconomyState { gold = 9 }, "EconomyState"));

        Assert.Contains("\"progress\": 4", File.ReadAllText(_t.PathOf("VaultState")), StringComparison.Ordinal);
        Assert.Contains("\"gold\": 9", File.ReadAllText(_t.PathOf("EconomyState")), StringComparison.Ordinal);
        Assert.Equal("keep", File.ReadAllText(outside));
    }

    [Fact]
    public void The_cap_holds_while_reading_not_only_on_the_size_a_file_reports()
    {
        Directory.CreateDirectory(_t.SaveDir);
        var path = _t.PathOf("SocialState");
        // The file is 5002 bytes, 5000 spaces and two braces, so it falls between the two limits
        // tried: 4096 refuses it and 8192 accepts it with its last characters intact.
        File.WriteAllText(path, new string(' ', 5000) + "{}");
        Assert.False(SliceFile.TryReadText(path, 4096, out _, out var error));
        Assert.Equal("the file holds more than 4096 bytes, over the limit", error);
        Assert.True(SliceFile.TryReadText(path, 8192, out var text, out _));
        Assert.EndsWith("{}", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Unknown keys sit at two depths, "folders" beside the known keys and "sleeve" inside a deck,
    /// because keeping them at the root alone would still lose data within list entries.
    /// </summary>
    [Fact]
    public void A_newer_slice_keeps_its_unknown_keys_everywhere_and_its_version_and_an_untouched_copy_once()
    {
        const string text = """
            { "schemaVersion": 999, "activeDeckId": "d1", "folders": [ { "name": "Fav", "ids": ["d1"] } ],
              "decks": [ { "id": "d1", "name": "Tide", "cardIds": ["r1"], "sleeve": "sl_9", "colorIdentity": "red" } ] }
            """;
        _t.WriteSave("DeckLibrary", text);
        var lib = new DeckLibrary();
        StoreSerializer.Load(lib, "DeckLibrary");
        Assert.Equal("Tide", lib.decks[0].name);
        Assert.Contains("[OSTREL] Load 'DeckLibrary': save schemaVersion 999 > CurrentVersion 1. Loading best-effort; unknown fields are kept.", _t.Warnings);
        var notice = Assert.Single(StorageNotices.Peek());
        Assert.Equal(StorageNoticeKind.NewerVersion, notice.Kind);
        Assert.Equal("DeckLibrary.json was saved by a newer version of the game. What this version does not know is kept, and an untouched copy was kept too (DeckLibrary.v999.bak).", StorageAlert.Text(notice));

        lib.decks[0].name = "Tide II";
        // Renaming the deck first proves that this save really wrote the file. The version must
        // stay 999, since the text still carries keys that belong to that newer format.
        StoreSerializer.Save(lib, "DeckLibrary");
        var saved = JsonNode.Parse(File.ReadAllText(_t.PathOf("DeckLibrary")))!.AsObject();
        Assert.Equal(999, (int)saved["schemaVersion"]!);
        Assert.Equal("Fav", (string)saved["folders"]![0]!["name"]!);
        Assert.Equal("sl_9", (string)saved["decks"]![0]!["sleeve"]!);
        Assert.Equal("Tide II", (string)saved["decks"]![0]!["name"]!);
        var backup = Path.Combine(_t.SaveDir, "DeckLibrary.v999.bak");
        // The backup is compared with the raw text, spacing included, so a copy made by parsing
        // and writing again would fail.
        Assert.Equal(text, File.ReadAllText(backup));

        // The next start finds the copy already kept: it stays the untouched one, and nothing is told again.
        StorageNotices.ResetStatics();
        StoreSerializer.Load(new DeckLibrary(), "DeckLibrary");
        Assert.Equal(text, File.ReadAllText(backup));
        Assert.Empty(StorageNotices.Peek());
    }

    [Fact]
    public void A_newer_slice_with_values_this_version_cannot_read_is_never_written_over()
    {
        // Gold is an object where this version expects a number, while gems is readable. The load
        // therefore succeeds in part, and a save from that partial slice would destroy the amount
        // and currency.
        const string text = "{ \"schemaVersion\": 999, \"gold\": { \"amount\": 12, \"currency\": \"eur\" }, \"gems\": 777 }";
        _t.WriteSave("EconomyState", text);
        var hub = _t.Boot();
        Assert.Equal(777, hub.Economy.gems);
        // The change gives the flush something to write. It must be refused, leaving the file with
        // its 777 and the backup equal to the original text.
        hub.Economy.gems = 1;
        hub.FlushAllSave();

        Assert.Equal(text, File.ReadAllText(_t.PathOf("EconomyState")));
        Assert.Equal(text, File.ReadAllText(Path.Combine(_t.SaveDir, "EconomyState.v999.bak")));
        Assert.Contains("[OSTREL] Save 'EconomyState' refused: its unreadable file could not be moved aside.", _t.Warnings);
        // The filter picks out the locked notice, so notices of other kinds do not disturb this
        // check.
        var notice = Assert.Single(StorageNotices.Peek(), n => n.Kind == StorageNoticeKind.NewerVersionLocked);
        Assert.StartsWith("EconomyState.json was saved by a newer version of the game and holds values this version cannot read.", StorageAlert.Text(notice), StringComparison.Ordinal);
    }

    [Fact]
    public void A_start_on_a_full_disk_tells_saving_works_again_at_the_first_save_after_it_is_freed()
    {
        _t.WriteCards(CardFixtures.Db(CardFixtures.Commons(12)));
        var full = true;
        // The writer is replaced before Boot because booting already saves the slices. The lambda
        // captures the variable full, so flipping it later fills or frees the disk without
        // installing another writer.
        GameServices.Current.SaveWriter = (path, bytes) =>
        {
            if (full) throw new IOException("No space left on device", 28);
            File.WriteAllBytes(path, bytes);
        };
        var hub = _t.Boot();
        Assert.Equal(GameStateHub.AllSliceNames.Length, StorageNotices.FailingSlices().Length);
        // Every slice is recorded as failing, yet the player gets one notice rather than one per
        // slice. Draining the queue next keeps it out of the later comparison.
        Assert.Equal([StorageNoticeKind.SaveFailing], StorageNotices.Peek().Select(n => n.Kind));
        while (StorageNotices.TryTake(out _)) { }

        full = false;
        // Just the settings are changed and saved by name, but all slice files must exist
        // afterwards, so the slices that failed at boot have to be written once the disk works
        // again.
        hub.Settings.musicEnabled = false;
        hub.FlushSave();
        hub.SaveNow("SettingsState");
        hub.FlushSave();

        Assert.Empty(StorageNotices.FailingSlices());
        Assert.Equal([StorageNoticeKind.SaveWorksAgain], StorageNotices.Peek().Select(n => n.Kind));
        Assert.All(GameStateHub.AllSliceNames, n => Assert.True(File.Exists(_t.PathOf(n)), n));

        // A later failure is told again.
        while (StorageNotices.TryTake(out _)) { }
        full = true;
        hub.SaveNow("EconomyState");
        hub.FlushSave();
        Assert.Equal([StorageNoticeKind.SaveFailing], StorageNotices.Peek().Select(n => n.Kind));
    }

    /// <summary>
    /// Columns are the slice name, the file text, the key to look at and its expected compact JSON.
    /// Identical entries collapse into one, and the two s1 sleeves merge so that owned and equipped
    /// survive. The tier 2 entries differ in progress, 3 and 7, so both stay and the second is
    /// renumbered to 3.
    /// </summary>
    public static TheoryData<string, string, string, string> Repeats => new()
    {
        { "SocialState", "{ \"friends\": [ { \"id\": \"u1\", \"name\": \"Bea\" }, { \"id\": \"u2\", \"name\": \"Cy\" }, { \"id\": \"u1\", \"name\": \"Bea\" } ] }",
          "friends", "[{\"id\":\"u1\",\"name\":\"Bea\",\"online\":false,\"status\":\"\"},{\"id\":\"u2\",\"name\":\"Cy\",\"online\":false,\"status\":\"\"}]" },
        { "ProgressionState", "{ \"unlockedAchievementIds\": [\"first_win\", \"deck_builder\", \"first_win\"] }", "unlockedAchievementIds", "[\"first_win\",\"deck_builder\"]" },
        { "CosmeticsState", "{ \"sleeves\": [ { \"id\": \"s1\", \"name\": \"A\", \"owned\": false }, { \"id\": \"s1\", \"name\": \"A\", \"owned\": true, \"equipped\": true } ] }",
          "sleeves", "[{\"id\":\"s1\",\"name\":\"A\",\"kind\":\"\",\"owned\":true,\"equipped\":true}]" },
        { "CosmeticsState", "{ \"ownedSleeveCardIds\": [\"r1\", \"r1\", \"r2\"] }", "ownedSleeveCardIds", "[\"r1\",\"r2\"]" },
        { "VaultState", "{ \"tiers\": [ { \"tier\": 1, \"target\": 5 }, { \"tier\": 1, \"target\": 5 }, { \"tier\": 2, \"target\": 12, \"progress\": 3 }, { \"tier\": 2, \"target\": 12, \"progress\": 7 } ] }",
          "tiers", "[{\"tier\":1,\"progress\":0,\"target\":5,\"claimed\":false},{\"tier\":2,\"progress\":3,\"target\":12,\"claimed\":false},{\"tier\":3,\"progress\":7,\"target\":12,\"claimed\":false}]" },
    };

    [Theory]
    [MemberData(nameof(Repeats))]
    public void Repeated_ids_are_made_unique_at_load_losing_only_repeats_that_carry_nothing(string name, string text, string key, string expected)
    {
        _t.WriteSave(name, text);
        var type = typeof(GameStateHub).Assembly.GetType("Ostrel.Game.State." + name)!;
        var slice = Activator.CreateInstance(type)!;
        // The slice type is known only by name at run time, so the generic Load is closed over it
        // by reflection. The lookup goes by name alone and would throw if Load gained an overload.
        typeof(StoreSerializer).GetMethod(nameof(StoreSerializer.Load))!.MakeGenericMethod(type).Invoke(null, [slice, name]);
        var loaded = System.Text.Json.JsonSerializer.SerializeToNode(slice, type, Ostrel.Platform.Storage.Json.Options)!.AsObject();
        Assert.Equal(expected, loaded[key]!.ToJsonString());
    }

    [Fact]
    public void Decks_sharing_one_id_all_stay_and_get_their_own_ids_the_first_keeping_it()
    {
        // Three decks share "x" and one has an empty id. A keeps "x", so the active id still leads
        // to the same deck, while B, C and D must each end up with a distinct, non-empty id.
        _t.WriteSave("DeckLibrary", "{ \"decks\": [ { \"id\": \"x\", \"name\": \"A\" }, { \"id\": \"x\", \"name\": \"B\" }, { \"id\": \"x\", \"name\": \"C\" }, { \"id\": \"\", \"name\": \"D\" } ], \"activeDeckId\": \"x\" }");
        var lib = new DeckLibrary();
        StoreSerializer.Load(lib, "DeckLibrary");
        Assert.Equal(["A", "B", "C", "D"], lib.decks.Select(d => d.name));
        Assert.Equal("x", lib.decks[0].id);
        Assert.Equal(4, lib.decks.Select(d => d.id).Distinct().Count());
        Assert.All(lib.decks, d => Assert.False(string.IsNullOrEmpty(d.id)));
        Assert.Equal("x", lib.activeDeckId);
    }
}
