/*
 * Runs the static CosmeticShop against a freshly booted game state and a four-card database,
 * covering grants, equipping, ownership and the catalogue. A handler on OnChanged counts
 * notifications, so tests can tell a real change from a call that did nothing. The shop, its event
 * and CloudSave are static, so the constructor sets them up and Dispose detaches the handler and
 * removes the database for the next test.
 */
using Ostrel.Game.Data;
using Ostrel.Game.Shop;
using Ostrel.Game.State;
using Ostrel.Net;
using Ostrel.Tests.State;

namespace Ostrel.Tests.Shop;

public sealed class CosmeticShopTests : IDisposable
{
    private readonly StateTestHost _s = new();
    private readonly GameStateHub _hub;
    private int _changes;

    public CosmeticShopTests()
    {
        _hub = _s.Boot();
        // The epic has an empty name and stands second, which lets the bundle test check both the
        // name fallback and the sorting.
        CosmeticShop.UseDatabase(CardDatabase.Parse("""
            { "cards": [
              { "id": "r1", "cardName": "Rare One", "rarity": "Rare" },
              { "id": "e1", "cardName": "", "rarity": "Epic" },
              { "id": "c1", "cardName": "Common", "rarity": "Common" },
              { "id": "r2", "cardName": "Rare Two", "rarity": "Rare" }
            ] }
            """));
        CosmeticShop.OnChanged += Count;
        // A push left pending by an earlier test would otherwise satisfy the PushPending check.
        CloudSave.ResetStatics();
    }

    private void Count() => _changes++;

    public void Dispose()
    {
        CosmeticShop.OnChanged -= Count;
        CosmeticShop.UseDatabase(null);
        _s.Dispose();
    }

    private CosmeticsState Slice => _hub.Cosmetics;

    [Fact]
    public void A_grant_is_written_at_once_and_asks_for_a_cloud_push_like_every_other_save()
    {
        Assert.True(CosmeticShop.GrantAvatar("r1"));
        Assert.True(CloudSave.PushPending);
        // Nothing is stepped or awaited after the grant, so the file must be written within the
        // call itself.
        Assert.True(File.Exists(_s.PathOf("CosmeticsState")));
        Assert.Contains("r1", File.ReadAllText(_s.PathOf("CosmeticsState")));
        Assert.Equal(1, _changes);
    }

    [Fact]
    public void Sleeves_are_epic_only_and_a_first_grant_is_equipped()
    {
        Assert.False(CosmeticShop.GrantSleeve("r1"));
        Assert.Equal(0, _changes);
        Assert.True(CosmeticShop.GrantAvatar("r1"));
        Assert.Equal("r1", CosmeticShop.EquippedAvatar);
        // A second grant and an unknown id both return false.
        Assert.False(CosmeticShop.GrantAvatar("r1"));
        Assert.False(CosmeticShop.GrantAvatar("missing"));
        Assert.True(CosmeticShop.GrantSleeve("e1"));
        Assert.Equal("e1", CosmeticShop.EquippedSleeve);
    }

    [Fact]
    public void Equipping_needs_ownership_and_the_empty_id_unequips()
    {
        CosmeticShop.EquipAvatar("r1");
        Assert.Equal((string.Empty, 0), (CosmeticShop.EquippedAvatar, _changes));
        CosmeticShop.GrantAvatar("r1");
        // The grant already equipped r1, so equipping it again raises no event and the count stays
        // at 1.
        CosmeticShop.EquipAvatar("r1");
        Assert.Equal(1, _changes);
        CosmeticShop.EquipAvatar("");
        Assert.Equal((string.Empty, 2), (CosmeticShop.EquippedAvatar, _changes));
    }

    [Fact]
    public void An_equipped_avatar_missing_from_an_older_save_counts_as_owned()
    {
        // This save names c1 as equipped but does not list it as owned; both the ownership test
        // and the count must include it.
        _hub.Cosmetics = new CosmeticsState { equippedAvatarCardId = "c1" };
        Assert.True(CosmeticShop.OwnsAvatar("c1"));
        Assert.Equal(1, CosmeticShop.AvatarsOwned);
    }

    [Fact]
    public void A_bundle_of_an_epic_owned_as_avatar_grants_the_sleeve_and_equips_both_and_epics_list_first()
    {
        CosmeticShop.GrantAvatar("e1");
        // The avatar is already owned, yet the bundle still succeeds because the sleeve is
        // missing. With both owned, the second call returns false.
        Assert.True(CosmeticShop.GrantBundle("e1"));
        Assert.Equal(("e1", "e1"), (CosmeticShop.EquippedAvatar, CosmeticShop.EquippedSleeve));
        Assert.True(CosmeticShop.BundleOwned("e1"));
        Assert.False(CosmeticShop.GrantBundle("e1"));
        var bundles = CosmeticShop.BundleCatalog();
        Assert.Equal(3, bundles.Count);
        // The epic moves ahead of r1, and its empty name is replaced by its id.
        Assert.Equal(("e1", "e1", true), (bundles[0].CardId, bundles[0].Name, bundles[0].IncludesSleeve));
        Assert.Equal((4, 1), (CosmeticShop.AvatarCatalogCount, CosmeticShop.SleeveCatalogCount));
        Assert.False(CosmeticShop.AllCollected);
    }
}
