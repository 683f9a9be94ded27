/*
 * Covers the ordinary life of slice files: writing, reading back, recovering a .tmp, quarantining
 * damage and repairing nulls. Most tests write a file by hand, load it into a slice with
 * StoreSerializer, then compare the slice, the files left beside it and the logged warnings.
 * Loading fills an object the caller already owns, so several tests give it unusual values
 * beforehand to see which ones the load touched. The first and the last test go through a booted
 * GameStateHub instead.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Ostrel.Game.State;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.Storage;

namespace Ostrel.Tests.State;

public sealed class StoreSerializerTests : IDisposable
{
    private readonly StateTestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void First_run_writes_all_ten_files_with_keys_in_order_and_a_second_run_reads_them_back_unchanged()
    {
        var hub = _t.Boot();
        // The values set here differ from the defaults, so finding them after the restart proves
        // they came from the files and not from newly built slices.
        hub.Economy.packHistoryCardIds.Add("red_001");
        hub.Progression.matchHistory.Add(new MatchHistoryEntry { opponentName = "AI", won = true, mode = "VS AI", timestamp = 7, deckId = "d1" });
        hub.Settings.themeMode = ThemeMode.Light;
        hub.Settings.colorBlind = ColorBlindMode.Tritanopia;
        hub.Settings.musicVolume = 0.3f;
        hub.FlushAllSave();
        var first = GameStateHub.AllSliceNames.ToDictionary(n => n, n => File.ReadAllText(_t.PathOf(n)));

        var settings = JsonNode.Parse(first["SettingsState"])!.AsObject();
        Assert.Equal(
            ["schemaVersion", "sfxEnabled", "musicEnabled", "hapticsEnabled", "animationsEnabled", "language", "reducedMotion",
             "cameraMotionEnabled", "musicVolume", "sfxVolume", "fxIntensity", "batterySaver", "colorBlind", "themeMode",
             "notificationsEnabled", "notificationPermissionAsked", "bootCount", "cleanShutdown"],
            settings.Select(kv => kv.Key).ToArray());
        // Enums are stored as their numbers: Light is 0 and Tritanopia is 3. Reordering the
        // members would change the meaning of existing saves.
        Assert.Equal(0, (int)settings["themeMode"]!);
        Assert.Equal(3, (int)settings["colorBlind"]!);
        Assert.DoesNotContain("friendCode", first["AuthState"], StringComparison.OrdinalIgnoreCase);
        Assert.Equal(
            ["opponentName", "won", "mode", "timestamp", "deckId"],
            JsonNode.Parse(first["ProgressionState"])!["matchHistory"]![0]!.AsObject().Select(kv => kv.Key).ToArray());

        _t.Restart();
        var again = _t.Boot();
        // Exact equality is intended, because the float has to survive the trip through text
        // without any rounding.
        Assert.Equal(0.3f, again.Settings.musicVolume);
        Assert.Equal(["red_001"], again.Economy.packHistoryCardIds);
        again.FlushAllSave();
        foreach (var name in GameStateHub.AllSliceNames)
        {
            // Boot counting and the daily login change these two on every start; the rest must match byte for byte.
            if (name is "SettingsState" or "ProgressionState") continue;
            Assert.Equal(first[name], File.ReadAllText(_t.PathOf(name)));
        }
    }

    /// <summary>
    /// Each text is either broken JSON or valid JSON that is not an object. The truncated row
    /// already contains gold 12, which would betray a loader that applies values before it has read
    /// the whole text.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "lone brace", "{" },
        { "truncated", "{\n  \"schemaVersion\": 1,\n  \"gold\": 12,\n  \"gems\": 3" },
        { "a bare string", "\"gold\"" },
        { "not an object", "[1, 2, 3]" },
        { "json null", "null" },
        { "newer schema, cut short", "{ \"schemaVersion\": 2, \"gold\": " },
        { "a number", "12345" },
        { "binary", "\u0001\u0002PK\u0003\u0004" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_unreadable_file_is_quarantined_the_player_told_and_the_slice_keeps_its_defaults_while_the_others_load(string what, string text)
    {
        _ = what;
        _t.WriteSave("EconomyState", text);
        // An earlier quarantined copy already occupies the .corrupt name, so the test can see that
        // a second quarantine does not overwrite it.
        File.WriteAllText(_t.PathOf("EconomyState") + ".corrupt", "an older quarantined copy");
        _t.WriteSave("ProgressionState", "{ \"schemaVersion\": 1, \"totalWins\": 9 }");
        // 77 is neither the default of 500 nor a value in any of the files, so finding it
        // afterwards shows that the failed load left the object alone.
        var slice = new EconomyState { gold = 77 };
        StoreSerializer.Load(slice, "EconomyState");
        var other = new ProgressionState();
        StoreSerializer.Load(other, "ProgressionState");

        Assert.Equal(77, slice.gold);
        Assert.False(File.Exists(_t.PathOf("EconomyState")));
        Assert.Equal(text, File.ReadAllText(_t.PathOf("EconomyState") + ".corrupt"));
        // The newest damaged file takes the plain .corrupt name and the older copy moves to
        // .corrupt.1, which keeps the name quoted in the notice pointing at the file it describes.
        Assert.Equal("an older quarantined copy", File.ReadAllText(_t.PathOf("EconomyState") + ".corrupt.1"));
        Assert.Contains(_t.Warnings, w => w.StartsWith("[OSTREL] Load 'EconomyState' failed: ", StringComparison.Ordinal));
        Assert.Contains("[OSTREL] Quarantined corrupt 'EconomyState' → EconomyState.json.corrupt", _t.Warnings);
        // The row cut short at schemaVersion 2 must be treated as damage; it cannot be parsed, so
        // no newer-version warning may appear for it.
        Assert.DoesNotContain(_t.Warnings, w => w.Contains("save schemaVersion", StringComparison.Ordinal));
        Assert.Equal(9, other.totalWins);
        var notice = Assert.Single(StorageNotices.Peek());
        Assert.Equal("EconomyState.json could not be read; a copy was kept (EconomyState.json.corrupt) and it starts over from the defaults.", StorageAlert.Text(notice));

        // Saving after the quarantine creates a new slice file and must leave the kept copy as it
        // was.
        StoreSerializer.Save(slice, "EconomyState");
        Assert.Equal(text, File.ReadAllText(_t.PathOf("EconomyState") + ".corrupt"));
        Assert.True(File.Exists(_t.PathOf("EconomyState")));
    }

    /// <summary>
    /// A file with nothing but whitespace counts as no save rather than as damage, so there is
    /// neither a quarantine nor a warning, and the file itself is not rewritten by the load.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("  \n\t ")]
    public void An_empty_file_leaves_defaults_and_stays_untouched(string text)
    {
        _t.WriteSave("Collection", text);
        var slice = new Collection();
        StoreSerializer.Load(slice, "Collection");
        Assert.Empty(slice.owned);
        Assert.Equal(text, File.ReadAllText(_t.PathOf("Collection")));
        Assert.Empty(_t.Warnings);
    }

    [Fact]
    public void An_orphaned_tmp_is_recovered_only_when_it_holds_a_whole_slice()
    {
        // Writing and then deleting the slice has one purpose, to create the save folder, since
        // the .tmp files below are written directly.
        _t.WriteSave("VaultState", "x");
        File.Delete(_t.PathOf("VaultState"));
        File.WriteAllText(_t.PathOf("VaultState") + ".tmp", "{ \"schemaVersion\": 1, \"progress\": 4 }");
        // This text stops in the middle of a friend entry. Promoting it would put a broken file in
        // the slice's place, so the load has to give defaults and create no SocialState.json.
        File.WriteAllText(_t.PathOf("SocialState") + ".tmp", "{ \"schemaVersion\": 1, \"friends\": [ { \"id\": \"a\"");

        var vault = new VaultState();
        StoreSerializer.Load(vault, "VaultState");
        var social = new SocialState();
        StoreSerializer.Load(social, "SocialState");

        Assert.Equal(4, vault.progress);
        Assert.True(File.Exists(_t.PathOf("VaultState")));
        // Recovery moves the .tmp to the real name, so a later start finds an ordinary save and
        // has nothing left to recover.
        Assert.False(File.Exists(_t.PathOf("VaultState") + ".tmp"));
        Assert.Contains("[OSTREL] Recovered 'VaultState' from orphaned .tmp save.", _t.Warnings);
        Assert.Empty(social.friends);
        Assert.False(File.Exists(_t.PathOf("SocialState")));
    }

    [Fact]
    public void Reloading_a_live_slice_replaces_lists_and_overwrites_only_the_keys_the_file_holds()
    {
        _t.WriteSave("DeckLibrary", "{ \"decks\": [ { \"id\": \"a\", \"cardIds\": [\"x\", \"y\"] } ], \"activeDeckId\": \"a\" }");
        var lib = new DeckLibrary();
        StoreSerializer.Load(lib, "DeckLibrary");
        // The second load into the same object is the point: a loader that appended to existing
        // lists would leave two decks here and four card ids.
        StoreSerializer.Load(lib, "DeckLibrary");
        Assert.Single(lib.decks);
        Assert.Equal(["x", "y"], lib.decks[0].cardIds);

        // A remote bundle without the active deck key: the live value stays.
        _t.WriteSave("DeckLibrary", "{ \"decks\": [] }");
        StoreSerializer.Load(lib, "DeckLibrary");
        Assert.Empty(lib.decks);
        Assert.Equal("a", lib.activeDeckId);

        var economy = new EconomyState { gold = 999, gems = 1 };
        // The key is written in capitals and still sets gems to 3, so keys are matched without
        // regard to case. Gold is absent from the file and therefore keeps its live 999.
        _t.WriteSave("EconomyState", "{ \"schemaVersion\": 1, \"GEMS\": 3 }");
        StoreSerializer.Load(economy, "EconomyState");
        Assert.Equal((999, 3), (economy.gold, economy.gems));
    }

    /// <summary>
    /// Columns are the slice name, the file text, the key to inspect and its expected value. A null
    /// inside a list is dropped, while a null property falls back to the default of its type, such
    /// as "local-1" for playerId or an empty list for cardIds.
    /// </summary>
    public static TheoryData<string, string, string, string> NullFiles => new()
    {
        { "ProgressionState", "{ \"matchHistory\": null, \"storyCleared\": [null, \"c1\", null], \"totalWins\": 4 }", "storyCleared", "[\"c1\"]" },
        { "DeckLibrary", "{ \"decks\": [null, { \"id\": \"d\", \"name\": null, \"cardIds\": null, \"sideDeckCardIds\": [null] }, null] }",
          "decks", "[{ \"id\": \"d\", \"name\": \"\", \"cardIds\": [], \"sideDeckCardIds\": [], \"colorIdentity\": \"gray\" }]" },
        { "AuthState", "{ \"playerId\": null, \"displayName\": \"Kai\", \"deviceId\": null }", "playerId", "\"local-1\"" },
        { "SocialState", "{ \"friends\": [ { \"id\": \"f\", \"status\": null } ], \"incomingChallenges\": null }",
          "friends", "[{ \"id\": \"f\", \"name\": \"\", \"online\": false, \"status\": \"\" }]" },
        { "CosmeticsState", "{ \"sleeves\": null, \"ownedCoinCardIds\": [null], \"equippedSleeveCardId\": null }", "ownedCoinCardIds", "[]" },
    };

    [Theory]
    [MemberData(nameof(NullFiles))]
    public void Json_nulls_load_as_the_defaults_each_named_with_a_copy_and_the_next_save_writes_no_null(string name, string text, string key, string expected)
    {
        _t.WriteSave(name, text);
        var type = typeof(GameStateHub).Assembly.GetType("Ostrel.Game.State." + name)!;
        var slice = Activator.CreateInstance(type)!;
        typeof(StoreSerializer).GetMethod(nameof(StoreSerializer.Load))!.MakeGenericMethod(type).Invoke(null, [slice, name]);

        var loaded = JsonSerializer.SerializeToNode(slice, type, Json.Options)!.AsObject();
        // DeepEquals compares structure and values, so the spacing of the expected text does not
        // matter; on failure the whole loaded slice is printed.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(expected), loaded[key]), loaded.ToJsonString());
        Assert.DoesNotContain(Descendants(loaded), n => n is null);

        // A null in a list or a text is damage as much as one in a number: named, copied, told.
        var nulls = text.Split("null").Length - 1;
        Assert.Equal(nulls, _t.Warnings.Count(w => w.StartsWith("[OSTREL] Load '" + name + "': ", StringComparison.Ordinal) && w.EndsWith(" is not a valid value (null); using the default.", StringComparison.Ordinal)));
        Assert.Equal(text, File.ReadAllText(_t.PathOf(name) + ".corrupt"));
        Assert.Equal(StorageNoticeKind.Repaired, Assert.Single(StorageNotices.Peek()).Kind);

        StoreSerializer.Save(slice, name);
        Assert.DoesNotContain("null", File.ReadAllText(_t.PathOf(name)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_null_the_game_set_in_memory_is_written_as_the_default_so_the_next_load_finds_no_damage()
    {
        // Here the nulls come from code rather than from a file. Writing them out would make the
        // next load report damage and warn the player about a file the game itself had produced,
        // so the save has to replace them.
        var deck = new DeckEntry { id = "d1", name = null!, cardIds = ["a", null!] };
        StoreSerializer.Save(new DeckLibrary { decks = [deck] }, "DeckLibrary");
        Assert.DoesNotContain("null", File.ReadAllText(_t.PathOf("DeckLibrary")), StringComparison.Ordinal);
        StoreSerializer.Load(new DeckLibrary(), "DeckLibrary");
        Assert.Empty(_t.Warnings);
        Assert.Empty(StorageNotices.Peek());
    }

    /// <summary>
    /// Walks depth first and yields the node itself before its children. A JSON null is a C# null
    /// in this model, so it is yielded, matches neither container case and ends that branch, which
    /// is how the caller can find one at any depth.
    /// </summary>
    private static IEnumerable<JsonNode?> Descendants(JsonNode? node)
    {
        yield return node;
        var children = node switch
        {
            JsonObject o => o.Select(kv => kv.Value),
            JsonArray a => a,
            _ => [],
        };
        foreach (var c in children)
        {
            foreach (var d in Descendants(c)) yield return d;
        }
    }

    [Fact]
    public void SaveByName_is_case_insensitive_and_refuses_unknown_names()
    {
        var hub = _t.Boot();
        // Boot has already written this file, so it is removed first; its return then proves that
        // the lower-case name reached the right slice and was saved under the proper spelling.
        File.Delete(_t.PathOf("SettingsState"));
        StoreSerializer.SaveByName(hub, "settingsstate");
        Assert.True(File.Exists(_t.PathOf("SettingsState")));
        // An unknown name logs a warning instead of throwing, and no file may be created from it.
        StoreSerializer.SaveByName(hub, "Wallet");
        Assert.Contains("[OSTREL] SaveByName: unknown slice 'Wallet'", _t.Warnings);
        Assert.False(File.Exists(_t.PathOf("Wallet")));
    }
}
