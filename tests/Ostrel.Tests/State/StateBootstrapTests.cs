/*
 * Checks how a new, incomplete or older save is filled up until it can be played: owned cards, a
 * starter deck, cosmetics and vault tiers. Some tests boot a whole hub and look at its slices and
 * files, while others call one StateBootstrap step on a slice they built. Either way the card data
 * has to be in place before CardDatabase.Load or Boot runs. Several tests check the opposite duty,
 * that what the player already has is neither replaced nor reduced.
 */
using Ostrel.Engine.Decks;
using Ostrel.Game.Data;
using Ostrel.Game.State;
using Ostrel.Platform.Assets;

namespace Ostrel.Tests.State;

public sealed class StateBootstrapTests : IDisposable
{
    private readonly StateTestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_new_player_with_the_shipped_content_gets_a_playable_save_and_all_ten_files()
    {
        // Points the resources at the content beside the test assembly, so this test runs on the
        // real card data instead of a small fixture.
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        var hub = _t.Boot();
        var db = CardDatabase.Load()!;
        Assert.NotEmpty(db.All);
        foreach (var so in db.All)
        {
            // Demands exactly one row per card, held at the copy limit that the deck rules give
            // that card.
            var owned = Assert.Single(hub.Collection.owned, o => o.cardId == so.id);
            Assert.Equal(DeckValidator.MaxCopiesFor(so.ToCard()), owned.count);
        }

        var deck = Assert.Single(hub.DeckLibrary.decks);
        Assert.Equal(deck.id, hub.DeckLibrary.activeDeckId);
        Assert.True(DeckValidator.Validate(deck.cardIds.Select(db.GetCard).ToList()).Ok);
        Assert.Equal(["sleeve_default", "sleeve_purple", "sleeve_blood"], hub.Cosmetics.sleeves.Select(s => s.id));
        Assert.All(new[] { hub.Cosmetics.sleeves, hub.Cosmetics.avatars, hub.Cosmetics.borders, hub.Cosmetics.cardBacks }, list =>
        {
            Assert.True(list[0].owned && list[0].equipped);
            Assert.All(list.Skip(1), i => Assert.False(i.owned || i.equipped));
        });
        Assert.Equal([5, 12, 25, 50], hub.Vault.tiers.Select(v => v.target));
        Assert.All(GameStateHub.AllSliceNames, n => Assert.True(File.Exists(_t.PathOf(n)), n));
    }

    [Fact]
    public void The_collection_is_raised_to_copy_limits_and_never_lowered()
    {
        // Covers each outcome: r1 is raised from 1 to 3, r2 stays at 7 although that is above its
        // limit, and e1 and g1 get new rows with 1 and 5. The purple card p1 gets no row.
        _t.WriteCards(CardFixtures.Db(("r1", "Red", "Common"), ("r2", "Red", "Rare"), ("e1", "Red", "Epic"), ("g1", "Gray", "Common"), ("p1", "Purple", "Common")));
        var col = new Collection { owned = [new CardCount { cardId = "r1", count = 1 }, new CardCount { cardId = "r2", count = 7 }] };
        StateBootstrap.EnsureCollection(col, CardDatabase.Load());
        Assert.Equal([("r1", 3), ("r2", 7), ("e1", 1), ("g1", 5)], col.owned.Select(o => (o.cardId, o.count)));
    }

    /// <summary>
    /// Writes a JSON array without any spaces, which lets the same text be searched for later in a
    /// saved file whose whitespace has been removed. Ids are not escaped, so they must be plain.
    /// </summary>
    private static string Ids(IEnumerable<string> ids) => "[" + string.Join(",", ids.Select(i => "\"" + i + "\"")) + "]";

    /// <summary>
    /// Integer division yields each id twice in a row: Known(20) runs c01, c01, c02 up to c10, c10,
    /// and Known(19) ends with a single c10.
    /// </summary>
    private static List<string> Known(int n) => Enumerable.Range(0, n).Select(i => $"c{i / 2 + 1:00}").ToList();

    [Theory]
    [InlineData("the active deck", "good")]
    [InlineData("another deck", "other")]
    public void Cards_the_database_lacks_stay_in_the_deck_which_stays_active_and_comes_back_whole(string what, string active)
    {
        _ = what;
        // 20 known copies and 10 of cards a damaged install lacks.
        var good = Known(20).Concat(Enumerable.Range(1, 10).Select(i => $"blu_{(i + 1) / 2:00}")).ToList();
        _t.WriteCards(CardFixtures.Db(CardFixtures.Commons(12)));
        _t.WriteSave("DeckLibrary", "{ \"decks\": [ { \"id\": \"good\", \"name\": \"GoodDeck\", \"cardIds\": " + Ids(good) + " }, " +
                                    "{ \"id\": \"other\", \"name\": \"Other\", \"cardIds\": " + Ids(Known(20)) + " } ], \"activeDeckId\": \"" + active + "\" }");

        var hub = _t.Boot();
        var deck = hub.DeckLibrary.decks[0];
        Assert.Equal(good, deck.cardIds);
        Assert.Equal(active, hub.DeckLibrary.activeDeckId);
        Assert.Equal(["good", "other"], hub.DeckLibrary.decks.Select(d => d.id));
        // The count is by copies and the list by distinct ids: ten missing copies are two each of
        // blu_01 to blu_05.
        Assert.Equal(10, StateBootstrap.MissingCardCount(deck, CardDatabase.Load()));
        Assert.Equal(["blu_01", "blu_02", "blu_03", "blu_04", "blu_05"], StateBootstrap.MissingCardIds(deck, CardDatabase.Load()));
        Assert.Contains(Ids(good), File.ReadAllText(_t.PathOf("DeckLibrary")).Replace(" ", "").Replace("\n", ""), StringComparison.Ordinal);
        var notice = Assert.Single(StorageNotices.Peek());
        Assert.Equal(StorageNoticeKind.DecksIncomplete, notice.Kind);
        Assert.Equal("Some decks hold cards the installed card data does not have: GoodDeck (10). They are kept as they are and can be played again once the card data has those cards.",
            Ostrel.Game.UI.Overlays.StorageAlert.Text(notice));

        // The card data is whole again: so is the deck, and nothing is told.
        _t.Restart();
        _t.WriteCards(CardFixtures.Db([.. CardFixtures.Commons(12), .. Enumerable.Range(1, 5).Select(i => ($"blu_{i:00}", "Blue", "Common"))]));
        hub = _t.Boot();
        Assert.Equal(good, hub.DeckLibrary.decks[0].cardIds);
        Assert.Equal(0, StateBootstrap.MissingCardCount(hub.DeckLibrary.decks[0], CardDatabase.Load()));
        Assert.Equal(active, hub.DeckLibrary.activeDeckId);
        Assert.Empty(StorageNotices.Peek());
    }

    [Fact]
    public void An_incomplete_only_deck_is_not_replaced_by_a_new_starter()
    {
        _t.WriteCards(CardFixtures.Db(CardFixtures.Commons(12)));
        // The deck holds 30 ids, 19 known and 11 of one missing card. The known ones alone are too
        // few for a legal deck, yet the starter step must accept the deck as existing and add
        // none.
        var lib = new DeckLibrary { decks = [new DeckEntry { id = "old", name = "Starter Deck", cardIds = [.. Known(19), .. Enumerable.Repeat("gone_1", 11)] }], activeDeckId = "old" };
        var db = CardDatabase.Load()!;
        StateBootstrap.SanitizeDecks(lib, db);
        StateBootstrap.EnsureStarterDeck(lib, db);
        Assert.Equal(30, Assert.Single(lib.decks).cardIds.Count);
        Assert.Equal("old", lib.activeDeckId);
        // The missing id is named once, although the count covers all 11 copies.
        Assert.Contains(_t.Warnings, w => w.StartsWith("[StateBootstrap] Deck 'Starter Deck' holds 11 card id(s) the card data lacks (gone_1)", StringComparison.Ordinal));
    }

    /// <summary>
    /// Eight commons give 24 cards, three for each, while twelve could give 36 and stop at 30. Five
    /// could reach just 15, and then no deck is created, which the expected 0 stands for.
    /// </summary>
    [Theory]
    [InlineData(8, 24)]
    [InlineData(12, 30)]
    [InlineData(5, 0)]
    public void The_random_starter_is_seeded_and_stops_after_five_passes(int commons, int expected)
    {
        _t.WriteCards(CardFixtures.Db(CardFixtures.Commons(commons)));
        var a = new DeckLibrary();
        var b = new DeckLibrary();
        StateBootstrap.EnsureStarterDeck(a, CardDatabase.Load());
        StateBootstrap.EnsureStarterDeck(b, CardDatabase.Load());
        Assert.Equal(expected, a.decks.FirstOrDefault()?.cardIds.Count ?? 0);
        if (expected == 0) return;
        // Two separate runs must pick the same cards in the same order, but the deck id differs,
        // so it cannot come from the same fixed seed.
        Assert.Equal(a.decks[0].cardIds, b.decks[0].cardIds);
        Assert.NotEqual(a.decks[0].id, b.decks[0].id);
    }

    /// <summary>
    /// The file needs a legal list to be used: 19 cards, an unknown id or cut-off JSON all fall
    /// back to the generated deck, recognisable by its name. Omitting the name from those files
    /// keeps the two sources apart.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"Reds\", \"cardIds\": [ID20] }", "Reds")]
    [InlineData("{ \"cardIds\": [ID19] }", "Starter Deck")]
    [InlineData("{ \"cardIds\": [ID20, \"nope\"] }", "Starter Deck")]
    [InlineData("{ \"cardIds\": [", "Starter Deck")]
    public void A_starter_deck_file_is_used_only_when_it_is_a_legal_deck(string file, string expectedName)
    {
        _t.WriteCards(CardFixtures.Db(CardFixtures.Commons(12)));
        // Cycles through c01 to c10, so 20 ids mean two copies of each card and 19 leave one card
        // with a single copy.
        string Ids(int n) => string.Join(", ", Enumerable.Range(0, n).Select(i => $"\"c{(i % 10) + 1:00}\""));
        _t.Game.WriteResource("starter_deck.json", file.Replace("ID20", Ids(20), StringComparison.Ordinal).Replace("ID19", Ids(19), StringComparison.Ordinal));
        var lib = new DeckLibrary();
        StateBootstrap.EnsureStarterDeck(lib, CardDatabase.Load());
        Assert.Equal(expectedName, Assert.Single(lib.decks).name);
        Assert.Equal("gray", lib.decks[0].colorIdentity);
    }

    [Fact]
    public void Cosmetics_and_vault_are_left_alone_once_they_have_entries()
    {
        // One sleeve is enough for the cosmetics to count as set up, so the avatars stay empty
        // instead of being filled in separately.
        var c = new CosmeticsState { sleeves = [new CosmeticItem { id = "mine" }] };
        var v = new VaultState { tiers = [new VaultTier { tier = 9 }] };
        StateBootstrap.EnsureCosmetics(c);
        StateBootstrap.EnsureVault(v);
        Assert.Single(c.sleeves);
        Assert.Empty(c.avatars);
        Assert.Single(v.tiers);
    }
}
