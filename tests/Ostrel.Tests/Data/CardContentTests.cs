/*
 * Exercises the static content loaders (card database, card texts, training bots, evolved decks,
 * card art and the neural net) against small resource files that a test writes into its
 * StateTestHost. Several loaders remember their first result, a miss included, so a test writes
 * its files before the first load unless the remembered miss is what it checks. After loading, the
 * results are compared with the rows written, and log lines are read back through the host's
 * messages. The net tests also check StateEncoder's card-id lookup, which is filled from the card
 * database when a net loads.
 */
using System.Buffers.Binary;
using Ostrel.Engine.AI;
using Ostrel.Engine.AI.Neural;
using Ostrel.Engine.Util;
using Ostrel.Game.Data;
using Ostrel.Game.State;
using Ostrel.Platform.Scene;
using Ostrel.Tests.State;

namespace Ostrel.Tests.Data;

public sealed class CardContentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test works on its own host
    /// and Dispose ends it.
    /// </summary>
    private readonly StateTestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void The_index_covers_the_active_set_with_one_engine_card_per_id()
    {
        // Four raw rows become two indexed cards: the purple row is left out of the index, and the
        // second "a" replaces the first. RawAll still counts all four.
        _t.WriteCards(CardFixtures.Db(("a", "Red", "Common", false, "First"), ("p", "Purple", "Common", false, "P"),
            ("b", "Blue", "Epic", false, "B"), ("a", "Red", "Rare", false, "Second")));
        var db = CardDatabase.Load()!;
        Assert.Same(db, CardDatabase.Load());
        Assert.Null(db.GetSO("p"));
        Assert.Null(db.GetSO(null));
        Assert.Equal(4, db.RawAll.Count);
        Assert.Equal(["a", "b"], db.All.Select(s => s.id));
        Assert.Equal("Second", db.GetSO("a")!.cardName);
        // GetCard and AllCards must hand out the same engine card object, not equal copies.
        Assert.Same(db.GetCard("a"), db.AllCards()[0]);
        Assert.Equal("Second", db.GetCard("a")!.Name);
        Assert.True(db.GetCard("b")!.Unique);
    }

    [Fact]
    public void Card_texts_fall_back_to_english_per_card_and_unescape_values()
    {
        // After C# unescaping, the flavor in the file holds a JSON newline escape, and the effect
        // holds an escaped backslash followed by u0041. One unescaping pass must leave that
        // backslash in the text; a second pass would turn it into "aA".
        _t.Game.WriteResource("Localization/cards_en.json",
            "{ \"x1\": { \"name\": \"Husk\", \"flavor\": \"Old\\nline\", \"effect\": \"a\\\\u0041\" }, \"x2\": { \"name\": \"Mend\", \"subtype\": \"Spell\" } }");
        _t.Game.WriteResource("Localization/cards_fr.json", "{ \"x1\": { \"name\": \"Coque\", \"extra\": { \"k\": \"v\" } } }");
        CardLocalization.SetLanguage("fr");
        Assert.Equal("Coque", CardLocalization.Name("x1"));
        // The fallback works per card, not per field. French has an entry for x1 without a flavor,
        // so the caller's fallback is returned and not the English "Old\nline"; x2 has no French
        // entry, so its English name is used.
        Assert.Equal("fallback", CardLocalization.Flavor("x1", "fallback"));
        Assert.Equal("Mend", CardLocalization.Name("x2"));
        // An id found in no language gives the id itself as its name, but an empty effect.
        Assert.Equal("nobody", CardLocalization.Name("nobody"));
        Assert.Equal(string.Empty, CardLocalization.Effect("nobody"));

        CardLocalization.SetLanguage("en");
        Assert.Equal("Old\nline", CardLocalization.Flavor("x1"));
        Assert.Equal("a\\u0041", CardLocalization.Effect("x1"));

        CardLocalization.SetLanguage("../secrets");
        Assert.Equal("en", CardLocalization.ActiveCode);
    }

    [Fact]
    public void Card_texts_read_json_unicode_escapes()
    {
        // The doubled backslash puts the six characters of the escape into the file, so the é must
        // come from the JSON reader and not from the C# compiler.
        _t.Game.WriteResource("Localization/cards_en.json", "{ \"x1\": { \"name\": \"Caf\\u00e9\" } }");
        CardLocalization.SetLanguage("en");
        Assert.Equal("Café", CardLocalization.Name("x1"));
    }

    [Fact]
    public void Training_bots_skip_empty_decks_and_read_difficulty_names()
    {
        // Bot b drops out for its empty deck. The difficulty "hard" matches in lower case, while
        // an unknown name becomes Medium. So does "3", although .NET enum parsing would accept a
        // number in a string.
        _t.Game.WriteResource("training_bots.json",
            "{ \"bots\": [ { \"id\": \"a\", \"difficulty\": \"hard\", \"deck\": [\"x\"] }, { \"id\": \"b\", \"deck\": [] }," +
            " { \"id\": \"c\", \"difficulty\": \"Brutal\", \"deck\": [\"y\"] }, { \"id\": \"d\", \"difficulty\": \"3\", \"deck\": [\"y\"] } ] }");
        var all = TrainingBotCatalog.All();
        Assert.Equal([("a", DuelAI.Difficulty.Hard), ("c", DuelAI.Difficulty.Medium), ("d", DuelAI.Difficulty.Medium)], all.Select(b => (b.Id, b.Difficulty)));
        Assert.Same(all, TrainingBotCatalog.Featured());
    }

    [Fact]
    public void A_missing_bot_file_gives_an_empty_list_and_an_error()
    {
        Assert.Empty(TrainingBotCatalog.All());
        Assert.Contains("[TrainingBotCatalog] Resources/training_bots.json not found.", _t.Messages);
    }

    [Fact]
    public void Evolved_decks_are_weighted_by_elo_over_the_weakest_kept_entry()
    {
        // Only the first two entries in list order are kept, so the third is never drawn despite
        // its elo of 5000.
        var pool = new EvolvedDeckPool { sampleTopN = 2 };
        pool.decks.Add(new EvolvedDeckPool.Entry { elo = 1100, cardIds = ["strong"] });
        pool.decks.Add(new EvolvedDeckPool.Entry { elo = 1000, cardIds = ["weak"] });
        pool.decks.Add(new EvolvedDeckPool.Entry { elo = 5000, cardIds = ["never"] });
        var rng = new Xorshift(99);
        var counts = new Dictionary<string, int> { ["strong"] = 0, ["weak"] = 0, ["never"] = 0 };
        for (var i = 0; i < 20000; i++) counts[pool.SampleDeck(rng)![0]]++;
        Assert.Equal(0, counts["never"]);
        // The 100 elo points between the kept entries must make "strong" come up about 2.5 to 2.95
        // times as often as "weak". The fixed seed makes the 20000 draws repeatable.
        Assert.InRange(counts["strong"] / (double)counts["weak"], 2.5, 2.95);
        Assert.Null(new EvolvedDeckPool().SampleDeck(rng));
    }

    [Fact]
    public void Art_keys_map_ids_to_stems_and_missing_art_is_remembered_until_the_duel_unloads()
    {
        Assert.Equal(50, CardArtMap.StemCount);
        // A mapped id wins over the card's name, here "x". An id without a mapping falls back to
        // the name with its space turned into an underscore.
        Assert.Equal("Hoarder_of_Depths", CardArtMap.ResolveKey(new CardSO { id = "red_007", cardName = "x" }));
        Assert.Equal("Iron_Maw", CardArtMap.ResolveKey(new CardSO { id = "red_099", cardName = "Iron Maw" }));
        Assert.Null(CardArtLoader.KeyFor(""));

        Assert.Null(CardArtLoader.TryGet("Iron_Maw", null));
        _t.Game.WriteResource("CardArt/Iron_Maw.png", TestPng());
        // The file exists by now, but the earlier miss is remembered, so the answer is still null.
        Assert.Null(CardArtLoader.TryGet("Iron_Maw", null));

        // The hook must be in place before the scenes change. Loading Meta unloads Duel, and that
        // clears the remembered misses.
        CardArtLoader.HookSceneUnload();
        SceneManager.Register("Duel", _ => { });
        SceneManager.Register("Meta", _ => { });
        SceneManager.LoadScene("Duel");
        SceneManager.LoadScene("Meta");
        Ostrel.Platform.Assets.Texture? loaded = null;
        CardArtLoader.TryGet("Iron_Maw", t => loaded = t);
        // The texture arrives through the callback while the game is stepped. The loop allows
        // 12,000 waits of 5 ms, about a minute, and ends as soon as it is there.
        for (var i = 0; i < 12_000 && loaded is null; i++)
        {
            Thread.Sleep(5);
            _t.Game.Step();
        }

        Assert.NotNull(loaded);
        Assert.Same(loaded, CardArtLoader.TryGet("Iron_Maw", null));
    }

    [Fact]
    public void The_net_loader_tries_once_and_falls_back_without_weights()
    {
        Assert.Null(OstrelNetLoader.Load());
        Assert.Contains("[OstrelNet] No Resources/ostrel_net.bytes — Hard and Expert search with rollout leaves (Medium play-outs scored by OstrelEval).", _t.Messages);
        // Three bytes could not be parsed as a net. That no parse error is logged shows the second
        // Load never read the file.
        _t.Game.WriteResource("ostrel_net.bytes", new byte[] { 1, 2, 3 });
        Assert.Null(OstrelNetLoader.Load());
        Assert.DoesNotContain(_t.Messages, m => m.Contains("failed to parse", StringComparison.Ordinal));
        // Null, empty and repeated ids are dropped and the rest are numbered in sorted order, so
        // the input order has no influence on the numbers.
        Assert.Equal(new Dictionary<string, int> { ["a"] = 0, ["b"] = 1 }, StateEncoder.BuildStableLookup(["b", "", "a", "b", null]));
    }

    [Fact]
    public void A_loaded_net_fills_the_card_id_lookup_from_the_active_cards_once()
    {
        // E=1, H=2, A=1: 26 floats, all 1 (a zero scale would be refused).
        var blob = new byte[22 + (26 * 4)];
        // The header takes 22 bytes: magic at 0, version at 4, then the three sizes at 6, 10 and
        // 14, with bytes 18 to 21 left zero. The 26 floats follow, which makes 126 bytes.
        BinaryPrimitives.WriteUInt32LittleEndian(blob, OstrelNet.MagicLE);
        BinaryPrimitives.WriteUInt16LittleEndian(blob.AsSpan(4), OstrelNet.FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(blob.AsSpan(6), 1);
        BinaryPrimitives.WriteInt32LittleEndian(blob.AsSpan(10), 2);
        BinaryPrimitives.WriteInt32LittleEndian(blob.AsSpan(14), 1);
        for (int i = 22; i < blob.Length; i += 4) BinaryPrimitives.WriteSingleLittleEndian(blob.AsSpan(i), 1f);
        _t.Game.WriteResource("ostrel_net.bytes", blob);
        _t.WriteCards(CardFixtures.Db(("zeta", "Red", "Common", false, "Z"), ("p", "Purple", "Common", false, "P"),
            ("Alpha", "Blue", "Rare", false, "A"), ("beta", "Gray", "Common", false, "B")));

        OstrelNet? net = OstrelNetLoader.Load();
        Assert.NotNull(net);
        Assert.Contains("[OstrelNet] Loaded AlphaZero net (enc=1, hidden=2, actions=1).", _t.Messages);
        Assert.Equal(new Dictionary<string, int> { ["Alpha"] = 0, ["beta"] = 1, ["zeta"] = 2 }, StateEncoder.CardIdLookup);
        IReadOnlyDictionary<string, int>? lookup = StateEncoder.CardIdLookup;

        // An unchanged message count shows that the second Load returned the kept net without
        // logging again.
        int lines = _t.Messages.Count;
        Assert.Same(net, OstrelNetLoader.Load());
        Assert.Equal(lines, _t.Messages.Count);
        OstrelNetLoader.EnsureCardIdLookup();
        Assert.Same(lookup, StateEncoder.CardIdLookup);
    }

    [Fact]
    public void A_net_without_a_card_database_leaves_card_ids_hashed_and_a_cut_net_is_refused()
    {
        // The header is valid and asks for 26 floats, but 30 bytes leave room for only two after
        // it, so the net must be refused.
        var cut = new byte[30];
        BinaryPrimitives.WriteUInt32LittleEndian(cut, OstrelNet.MagicLE);
        BinaryPrimitives.WriteUInt16LittleEndian(cut.AsSpan(4), OstrelNet.FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(cut.AsSpan(6), 1);
        BinaryPrimitives.WriteInt32LittleEndian(cut.AsSpan(10), 2);
        BinaryPrimitives.WriteInt32LittleEndian(cut.AsSpan(14), 1);
        _t.Game.WriteResource("ostrel_net.bytes", cut);
        Assert.Null(OstrelNetLoader.Load());
        Assert.Contains("[OstrelNet] ostrel_net.bytes failed to parse — Hard and Expert search with rollout leaves (Medium play-outs scored by OstrelEval).", _t.Messages);

        // No cards were written in this test, so there is no database to number ids from and the
        // lookup stays null.
        OstrelNetLoader.EnsureCardIdLookup();
        Assert.Contains("[OstrelNet] CardDatabase not found — card-id features will be hash-encoded and mismatch training.", _t.Messages);
        Assert.Null(StateEncoder.CardIdLookup);
    }

    private static byte[] TestPng() => Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");
}
