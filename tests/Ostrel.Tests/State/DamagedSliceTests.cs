/*
 * Writes broken save files through the state test host, loads them, and compares the slice, the
 * files on disk, the warnings and the notices for the player. Some tests load a single slice by
 * name through reflection, which works because a slice's name is both its type name and its file
 * name; others boot a whole hub, so that loading, flushing and the dialog or toast run together.
 * Notices wait in a static queue: Peek leaves them there and TryTake removes them, so a test that
 * expects exactly one depends on nothing older being queued.
 */
using Ostrel.Game;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ostrel.Game.State;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.Storage;

namespace Ostrel.Tests.State;

/// <summary>
/// Damaged save folders: what each kind of damage keeps, what it resets, which copy stays beside
/// the slice and what the player is told.
/// </summary>
public sealed class DamagedSliceTests : IDisposable
{
    private readonly StateTestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The name must be that of a type in the state namespace; for another name GetType returns
    /// null and the caller fails.
    /// </summary>
    private static Type SliceType(string name) => typeof(GameStateHub).Assembly.GetType("Ostrel.Game.State." + name)!;

    /// <summary>
    /// StoreSerializer.Load is generic, so it is closed over the slice's runtime type here. It
    /// fills the instance it is given, which starts out with the defaults.
    /// </summary>
    private static object Load(string name)
    {
        var slice = Activator.CreateInstance(SliceType(name))!;
        typeof(StoreSerializer).GetMethod(nameof(StoreSerializer.Load))!.MakeGenericMethod(slice.GetType()).Invoke(null, [slice, name]);
        return slice;
    }

    /// <summary>
    /// Serializes with the game's own options, so keys and value formats can be compared with those
    /// in a save file.
    /// </summary>
    private static JsonObject Node(object slice) => JsonSerializer.SerializeToNode(slice, slice.GetType(), Json.Options)!.AsObject();

    /// <summary>A slice whose every value-type field differs from its default and stays in range.</summary>
    private static JsonObject Distinct(string name)
    {
        var type = SliceType(name);
        var node = Node(Activator.CreateInstance(type)!);
        foreach (var f in ValueFields(type))
        {
            var key = JsonNamingPolicy.CamelCase.ConvertName(f.Name);
            // Stays as a new slice has it, so only the data fields differ.
            if (key == "schemaVersion") continue;
            var d = f.GetValue(Activator.CreateInstance(type));
            // Each kind of value moves a small, predictable step: gold goes from 500 to 503, a
            // volume of 0.7 to 0.35, a bool flips and an enum switches between 0 and 1. A field of
            // another value type throws, so a new kind of field has to be given its own case here.
            node[key] = d switch
            {
                bool b => !b,
                int i => i + 3,
                long l => l + 1_700_000_000,
                float x => x / 2,
                Enum e => Convert.ToInt32(e) == 0 ? 1 : 0,
                _ => throw new InvalidOperationException(key),
            };
        }

        return node;
    }

    /// <summary>
    /// Strings and lists are reference types and are left out; damage inside lists has its own data
    /// below.
    /// </summary>
    private static IEnumerable<FieldInfo> ValueFields(Type t) => t.GetFields(BindingFlags.Instance | BindingFlags.Public).Where(f => f.FieldType.IsValueType);

    /// <summary>Every value-type field of every slice, once null and once of the wrong JSON type.</summary>
    public static TheoryData<string, string, string> EveryBadValue()
    {
        var data = new TheoryData<string, string, string>();
        // Walks the hub's own list of slices, so a new slice or field is covered without a change
        // here.
        foreach (var name in GameStateHub.AllSliceNames)
        {
            foreach (var f in ValueFields(SliceType(name)))
            {
                var key = JsonNamingPolicy.CamelCase.ConvertName(f.Name);
                data.Add(name, key, "null");
                // A bool gets a number and the others get a word, so the JSON type is wrong for
                // each field.
                data.Add(name, key, f.FieldType == typeof(bool) ? "7" : "\"lots\"");
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(EveryBadValue))]
    public void One_bad_value_resets_only_that_field_keeps_a_copy_and_tells_the_player(string name, string key, string bad)
    {
        // Because the other fields hold values that are not their defaults, resetting the whole
        // slice instead of one field would show up in the comparison.
        var good = Distinct(name);
        var damaged = good.DeepClone().AsObject();
        damaged[key] = JsonNode.Parse(bad);
        var text = damaged.ToJsonString();
        _t.WriteSave(name, text);

        var loaded = Node(Load(name));

        var expected = good.DeepClone().AsObject();
        // The expected result is the undamaged slice with just this key taken from a new instance.
        expected[key] = Node(Activator.CreateInstance(SliceType(name))!)[key]!.DeepClone();
        Assert.True(JsonNode.DeepEquals(expected, loaded), key + ": " + loaded.ToJsonString());
        Assert.Equal(text, File.ReadAllText(_t.PathOf(name) + ".corrupt"));
        // Loading alone leaves the slice's file as it was; the copy beside it has the same text.
        Assert.Equal(text, File.ReadAllText(_t.PathOf(name)));
        Assert.Contains(_t.Warnings, w => w.StartsWith("[OSTREL] Load '" + name + "': " + key + " is not a valid value (" + bad + ")", StringComparison.Ordinal));
        var notice = Assert.Single(StorageNotices.Peek());
        Assert.Equal(StorageNoticeKind.Repaired, notice.Kind);
        Assert.Equal(name + ".json: some values could not be read and were reset; a copy of the file as it was was kept (" + name + ".json.corrupt).", StorageAlert.Text(notice));
    }

    /// <summary>
    /// Each row gives the slice, the file's text, the key to look at and the list expected there. A
    /// bad field inside an entry takes that field's default, as with the null count that becomes 0,
    /// while an entry of the wrong type, such as the 5 among strings or the 7 among objects, is
    /// dropped. A number in place of the whole list gives an empty list.
    /// </summary>
    public static TheoryData<string, string, string, string> BadValuesInsideLists => new()
    {
        { "Collection", "{ \"owned\": [ { \"cardId\": \"a\", \"count\": null }, { \"cardId\": \"b\", \"count\": 3, \"seen\": \"no\" } ] }",
          "owned", "[{ \"cardId\": \"a\", \"count\": 0, \"foilCount\": 0, \"seen\": true }, { \"cardId\": \"b\", \"count\": 3, \"foilCount\": 0, \"seen\": true }]" },
        { "ProgressionState", "{ \"storyCleared\": [\"c1\", 5, \"c2\"], \"totalWins\": 4 }", "storyCleared", "[\"c1\", \"c2\"]" },
        { "DeckLibrary", "{ \"decks\": 5, \"activeDeckId\": \"d\" }", "decks", "[]" },
        { "VaultState", "{ \"tiers\": [ { \"tier\": 1, \"target\": \"five\" }, 7 ] }", "tiers", "[{ \"tier\": 1, \"progress\": 0, \"target\": 0, \"claimed\": false }]" },
    };

    [Theory]
    [MemberData(nameof(BadValuesInsideLists))]
    public void A_bad_value_inside_a_list_costs_that_value_not_the_list(string name, string text, string key, string expected)
    {
        _t.WriteSave(name, text);
        var loaded = Node(Load(name));
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(expected), loaded[key]), loaded.ToJsonString());
        Assert.Equal(text, File.ReadAllText(_t.PathOf(name) + ".corrupt"));
    }

    /// <summary>
    /// Values are not pulled to the nearest limit: a music volume of -3 becomes the default 0.7,
    /// not 0, and a rank tier of 999 becomes 1. The quoted "NaN" covers a float that parses but is
    /// not a usable number.
    /// </summary>
    public static TheoryData<string, string, string, object> OutOfRange => new()
    {
        { "SettingsState", "themeMode", "99", ThemeMode.Dark },
        { "SettingsState", "colorBlind", "-5", ColorBlindMode.None },
        { "SettingsState", "fxIntensity", "1e30", 1f },
        { "SettingsState", "musicVolume", "-3", 0.7f },
        { "SettingsState", "sfxVolume", "\"NaN\"", 0.85f },
        { "EconomyState", "unopenedPacks", "-4", 0 },
        { "EconomyState", "gold", "-1", 500 },
        { "ProgressionState", "rankTier", "999", 1 },
        { "ProgressionState", "rankTier", "0", 1 },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_value_out_of_its_range_takes_its_default_with_a_warning(string name, string key, string bad, object expected)
    {
        var good = Distinct(name);
        good[key] = JsonNode.Parse(bad);
        _t.WriteSave(name, good.ToJsonString());
        var slice = Load(name);
        // The data holds JSON keys, so field names are converted the same way to find the match.
        var field = slice.GetType().GetFields().Single(f => JsonNamingPolicy.CamelCase.ConvertName(f.Name) == key);
        Assert.Equal(expected, field.GetValue(slice));
        Assert.Contains(_t.Warnings, w => w.StartsWith("[OSTREL] Load '" + name + "': " + key + " ", StringComparison.Ordinal) && w.Contains("out of range", StringComparison.Ordinal));
        Assert.True(File.Exists(_t.PathOf(name) + ".corrupt"));
    }

    [Fact]
    public void Repeated_quarantines_keep_numbered_copies_newest_first_and_drop_the_oldest()
    {
        // One round more than there are slots. With three copies kept, four rounds leave the texts
        // 4, 3 and 2, and text 1 is dropped.
        for (var i = 1; i <= StoreSerializer.QuarantineCopies + 1; i++)
        {
            _t.WriteSave("VaultState", "{ broken " + i);
            Load("VaultState");
        }

        var n = StoreSerializer.QuarantineCopies + 1;
        Assert.Equal("{ broken " + n, File.ReadAllText(_t.PathOf("VaultState") + ".corrupt"));
        Assert.Equal("{ broken " + (n - 1), File.ReadAllText(_t.PathOf("VaultState") + ".corrupt.1"));
        Assert.Equal("{ broken " + (n - 2), File.ReadAllText(_t.PathOf("VaultState") + ".corrupt.2"));
        Assert.False(File.Exists(_t.PathOf("VaultState") + ".corrupt.3"));
    }

    [Fact]
    public void A_folder_at_the_slices_path_is_moved_aside_and_its_tmp_is_recovered()
    {
        Directory.CreateDirectory(_t.PathOf("ProgressionState"));
        // A file inside shows that the folder is moved with its contents, not deleted or replaced
        // by an empty one.
        File.WriteAllText(Path.Combine(_t.PathOf("ProgressionState"), "stray.txt"), "x");
        File.WriteAllText(_t.PathOf("ProgressionState") + ".tmp", "{ \"schemaVersion\": 1, \"totalWins\": 12 }");

        var slice = (ProgressionState)Load("ProgressionState");

        Assert.Equal(12, slice.totalWins);
        Assert.True(File.Exists(Path.Combine(_t.PathOf("ProgressionState") + ".corrupt", "stray.txt")));
        // File.Exists is false for a folder, so this proves that a real file has taken the path
        // again.
        Assert.True(File.Exists(_t.PathOf("ProgressionState")));
        Assert.Contains("[OSTREL] Recovered 'ProgressionState' from orphaned .tmp save.", _t.Warnings);
        Assert.Equal(StorageNoticeKind.Quarantined, Assert.Single(StorageNotices.Peek()).Kind);
    }

    [Fact]
    public void When_the_quarantine_fails_the_only_copy_is_never_overwritten_by_defaults()
    {
        // The closing brace is missing, so the text cannot be parsed as a whole.
        const string text = "{ \"gold\": 12345, \"gems\": 777 ";
        _t.WriteSave("EconomyState", text);
        // Every copy slot is taken and the oldest is a folder with something in it: nothing can be freed.
        File.WriteAllText(_t.PathOf("EconomyState") + ".corrupt", "older");
        File.WriteAllText(_t.PathOf("EconomyState") + ".corrupt.1", "older still");
        Directory.CreateDirectory(_t.PathOf("EconomyState") + ".corrupt.2");
        File.WriteAllText(Path.Combine(_t.PathOf("EconomyState") + ".corrupt.2", "keep"), "k");

        var hub = _t.Boot();
        // Changes the economy so that the flush has a reason to write it; without the refusal,
        // defaults plus this change would replace the player's 12345 gold.
        hub.Economy.gold = 1;
        hub.FlushAllSave();

        Assert.Equal(text, File.ReadAllText(_t.PathOf("EconomyState")));
        Assert.Equal("older", File.ReadAllText(_t.PathOf("EconomyState") + ".corrupt"));
        Assert.Contains("[OSTREL] Save 'EconomyState' refused: its unreadable file could not be moved aside.", _t.Warnings);
        // The refusal applies to the one slice; the others are still saved.
        Assert.True(File.Exists(_t.PathOf("CosmeticsState")));
        var notice = Assert.Single(StorageNotices.Peek());
        Assert.Equal(StorageNoticeKind.Locked, notice.Kind);
        Assert.StartsWith("EconomyState.json could not be read or moved aside, so it is not saved this session. Folder: ", StorageAlert.Text(notice), StringComparison.Ordinal);
    }

    [Fact]
    public void A_slice_over_the_size_limit_is_moved_aside_unread()
    {
        Directory.CreateDirectory(_t.SaveDir);
        using (var fs = File.Create(_t.PathOf("SocialState")))
        {
            // Starts like a real slice, then SetLength stretches the file to one byte over the
            // limit without writing megabytes by hand.
            fs.Write("{ \"friends\": ["u8);
            fs.SetLength(StoreSerializer.MaxSliceBytes + 1);
        }

        var slice = (SocialState)Load("SocialState");
        Assert.Empty(slice.friends);
        // The file is moved, not copied, so nothing is left at the slice's path.
        Assert.False(File.Exists(_t.PathOf("SocialState")));
        Assert.Equal(StoreSerializer.MaxSliceBytes + 1, new FileInfo(_t.PathOf("SocialState") + ".corrupt").Length);
        // The limit is 8 MiB, 8388608 bytes, and the file is one byte longer.
        Assert.Contains(_t.Warnings, w => w.StartsWith("[OSTREL] Load 'SocialState' failed: the file holds 8388609 bytes", StringComparison.Ordinal));
    }

    /// <summary>
    /// Known failures get a plain reason for the player; the last row shows that an unknown one
    /// passes on the exception's own message.
    /// </summary>
    public static TheoryData<string, Exception, string> FailingDisks => new()
    {
        { "read-only folder", new UnauthorizedAccessException("Access to the path is denied."), "the folder cannot be written to (read-only or no permission)" },
        { "full disk", new IOException("No space left on device", 28), "the disk is full" },
        { "file-size limit", new IOException("File too large", 27), "a file-size limit was reached" },
        { "file-size limit as a write reports it", new ArgumentOutOfRangeException("value", "Specified file length was too large for the file system."), "a file-size limit was reached" },
        { "something else", new IOException("Input/output error", 5), "Input/output error" },
    };

    [Theory]
    [MemberData(nameof(FailingDisks))]
    public void Failing_saves_are_told_once_keep_the_old_file_and_saving_again_is_told_once(string what, Exception error, string reason)
    {
        // The text only names the case in the test results.
        _ = what;
        var hub = _t.Boot();
        hub.Economy.gold = 900;
        hub.FlushAllSave();
        var before = File.ReadAllText(_t.PathOf("EconomyState"));
        var shown = new List<string>();
        // Takes away whatever the start and the first save queued, so the count below covers the
        // failing saves alone.
        Drain(shown);

        GameServices.Current.SaveWriter = (_, _) => throw error;
        // Five failed flushes with gold going from 901 to 905 must still give a single notice.
        for (var i = 0; i < 5; i++)
        {
            hub.Economy.gold = 901 + i;
            hub.FlushAllSave();
        }

        Assert.Equal(before, File.ReadAllText(_t.PathOf("EconomyState")));
        Assert.False(File.Exists(_t.PathOf("EconomyState") + ".tmp"));
        var failing = Assert.Single(StorageNotices.Peek());
        Assert.Equal(StorageNoticeKind.SaveFailing, failing.Kind);
        Assert.Equal("Progress cannot be saved to " + _t.SaveDir + ": " + reason + ". What you do now is lost when the game closes, unless saving works again.", StorageAlert.Text(failing));
        // Removes the failure notice as the game would after showing it, leaving the queue free
        // for the next kind.
        Drain(shown);

        GameServices.Current.SaveWriter = (path, bytes) => File.WriteAllBytes(path, bytes);
        // Gold is not touched again before this flush, so finding 905 on disk shows that a failed
        // save stays pending. The second flush shows that the good news is not repeated.
        hub.FlushAllSave();
        hub.FlushAllSave();
        Assert.Contains("\"gold\": 905", File.ReadAllText(_t.PathOf("EconomyState")), StringComparison.Ordinal);
        Assert.Equal([StorageNoticeKind.SaveWorksAgain], StorageNotices.Peek().Select(n => n.Kind));
        Assert.Equal("Saving works again", StorageAlert.Text(StorageNotices.Peek()[0]));
    }

    /// <summary>
    /// Empties the queue and keeps the texts in the order they came.
    /// </summary>
    private static void Drain(List<string> into)
    {
        while (StorageNotices.TryTake(out var n)) into.Add(StorageAlert.Text(n));
    }

    [Fact]
    public void A_quarantine_at_start_is_shown_in_a_dialog_and_a_working_save_again_as_a_toast()
    {
        _t.WriteSave("CosmeticsState", "{ nope");
        var hub = _t.Boot();
        // The notice is queued while the hub loads; the dialog opens only once the game steps.
        _t.Game.Step();
        var dialog = ConfirmDialog.Instance;
        Assert.NotNull(dialog);
        Assert.True(dialog.IsOpen);
        Assert.Equal("SAVE DATA DAMAGED", dialog.TitleLabel!.Text);
        Assert.Equal("CosmeticsState.json could not be read; a copy was kept (CosmeticsState.json.corrupt) and it starts over from the defaults.", dialog.BodyLabel!.Text);
        // There is nothing to choose, so the dialog offers only its confirm button.
        Assert.False(dialog.CancelButton!.GameObject.ActiveSelf);

        GameServices.Current.SaveWriter = (_, _) => throw new IOException("No space left on device", 28);
        hub.FlushAllSave();
        _t.Game.Step();
        // The second notice waits while the first dialog is open.
        Assert.Equal(1, StorageNotices.PendingCount);
        dialog.OnConfirmClicked();
        // Closing the first dialog lets the waiting notice through, and the steps give it time to
        // open in the same dialog instance.
        _t.Game.Step(0.1f, 10);
        Assert.True(dialog.IsOpen);
        Assert.Equal("PROGRESS NOT SAVED", dialog.TitleLabel.Text);

        GameServices.Current.SaveWriter = (path, bytes) => File.WriteAllBytes(path, bytes);
        hub.FlushAllSave();
        dialog.OnConfirmClicked();
        _t.Game.Step(0.1f, 10);
        var toasts = ToastQueue.Instance!;
        // The toast may be showing already or still be in line, so both places are searched.
        Assert.Contains("Saving works again", toasts.WaitingToasts.Select(w => w.Message).Append(toasts.CurrentMessage));
        Assert.False(dialog.IsOpen);
    }

    [Fact]
    public void The_gold_of_a_file_with_one_null_survives_a_whole_start()
    {
        // Gold alone is unreadable. It returns to its default of 500, while gems and dust keep the
        // values from the file.
        _t.WriteSave("EconomyState", "{ \"schemaVersion\": 1, \"gold\": null, \"gems\": 777, \"dust\": 12345 }");
        var hub = _t.Boot();
        Assert.Equal((500, 777, 12345), (hub.Economy.gold, hub.Economy.gems, hub.Economy.dust));
        // Checks the disk as well as memory, since a whole start must not leave a file that has
        // lost the gems; the null itself stays readable in the copy.
        var saved = JsonNode.Parse(File.ReadAllText(_t.PathOf("EconomyState")))!;
        Assert.Equal(777, (int)saved["gems"]!);
        Assert.Contains("\"gold\": null", File.ReadAllText(_t.PathOf("EconomyState") + ".corrupt"), StringComparison.Ordinal);
    }
}
