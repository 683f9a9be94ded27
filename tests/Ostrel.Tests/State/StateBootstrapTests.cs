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
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        var hub = _t.Boot();
        var db = CardDatabase.Load()!;
        Assert.NotEmpty(db.All);
        foreach (var so in db.All)
        {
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
        _t.WriteCards(CardFixtures.Db(("r1", "Red", "Common"), ("r2", "Red", "Rare"), ("e1", "Red", "Epic"), ("g1", "Gray", "Common"), ("p1", "Purple", "Common")));
        var col = new Collection { owned = [new CardCount { cardId = "r1", count = 1 }, new CardCount { cardId = "r2", count = 7 }] };
        StateBootstrap.EnsureCollection(col, CardDatabase.Load());
        Assert.Equal([("r1", 3), ("r2", 7), ("e1", 1), ("g1", 5)], col.owned.Select(o => (o.cardId, o.count)));
    }

    [Fact]
    public void A_deck_that_loses_vanished_ids_below_20_is_replaced_by_a_new_starter()
    {
        _t.WriteCards(CardFixtures.Db(CardFixtures.Commons(12)));
        var ids = Enumerable.Range(1, 10).SelectMany(i => new[] { $"c{i:00}", $"c{i:00}" }).Take(19).Concat(Enumerable.Repeat("gone_1", 11)).ToList();
        var lib = new DeckLibrary { decks = [new DeckEntry { id = "old", name = "Starter Deck", cardIds = ids }], activeDeckId = "old" };
        var db = CardDatabase.Load()!;
        StateBootstrap.SanitizeDecks(lib, db);
        Assert.Empty(lib.decks);
        Assert.Equal(string.Empty, lib.activeDeckId);
        Assert.Contains("[StateBootstrap] Sanitized decks: removed 11 card id(s) no longer in the database.", _t.Messages);

        StateBootstrap.EnsureStarterDeck(lib, db);
        var deck = Assert.Single(lib.decks);
        Assert.Equal("Starter Deck", deck.name);
        Assert.Equal(deck.id, lib.activeDeckId);
        Assert.Equal(8, deck.id.Length);
    }

    [Fact]
    public void An_active_deck_of_the_player_emptied_by_sanitising_is_no_longer_active()
    {
        _t.WriteCards(CardFixtures.Db(CardFixtures.Commons(12)));
        var playable = Enumerable.Range(1, 10).SelectMany(i => new[] { $"c{i:00}", $"c{i:00}" }).ToList();
        var lib = new DeckLibrary
        {
            decks = [new DeckEntry { id = "mine", name = "Mine", cardIds = ["gone_1", "gone_2"] }, new DeckEntry { id = "ok", name = "Ok", cardIds = playable }],
            activeDeckId = "mine",
        };
        var db = CardDatabase.Load()!;
        StateBootstrap.SanitizeDecks(lib, db);
        StateBootstrap.EnsureStarterDeck(lib, db);
        Assert.Equal(["mine", "ok"], lib.decks.Select(d => d.id));
        Assert.Equal(string.Empty, lib.activeDeckId);
        Assert.Contains("[StateBootstrap] The active deck 'Mine' has no cards left; no deck is active.", _t.Warnings);
    }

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
        Assert.Equal(a.decks[0].cardIds, b.decks[0].cardIds);
        Assert.NotEqual(a.decks[0].id, b.decks[0].id);
    }

    [Theory]
    [InlineData("{ \"name\": \"Reds\", \"cardIds\": [ID20] }", "Reds")]
    [InlineData("{ \"cardIds\": [ID19] }", "Starter Deck")]
    [InlineData("{ \"cardIds\": [ID20, \"nope\"] }", "Starter Deck")]
    [InlineData("{ \"cardIds\": [", "Starter Deck")]
    public void A_starter_deck_file_is_used_only_when_it_is_a_legal_deck(string file, string expectedName)
    {
        _t.WriteCards(CardFixtures.Db(CardFixtures.Commons(12)));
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
        var c = new CosmeticsState { sleeves = [new CosmeticItem { id = "mine" }] };
        var v = new VaultState { tiers = [new VaultTier { tier = 9 }] };
        StateBootstrap.EnsureCosmetics(c);
        StateBootstrap.EnsureVault(v);
        Assert.Single(c.sleeves);
        Assert.Empty(c.avatars);
        Assert.Single(v.tiers);
    }
}
