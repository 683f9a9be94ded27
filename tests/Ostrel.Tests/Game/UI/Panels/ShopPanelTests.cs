/*
 * Tests the cosmetic shop: tile order, equipping, unlocking, the closing note, background loading
 * of card art, and switching off tiles outside the view. Each class has its own bed, because the
 * art tests need picture files and the long-list test needs forty cards. Ownership is read from
 * the hub's cosmetics and changed through CosmeticShop, and the panel is expected to follow. Tests
 * with taps open the shop by its tab and let it settle, while the art tests push it directly so
 * that they can see the state before any frame has run.
 */
using Ostrel.Game.Data;
using Ostrel.Game.Shop;
using Ostrel.Game.UI.Meta.Panels;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Ostrel.Platform.Assets;

namespace Ostrel.Tests.Game.UI.Panels;

public sealed class ShopPanelTests : IDisposable
{
    private readonly PrefsBed _p = new();

    public void Dispose() => _p.Dispose();

    private ShopPanel OpenByTab()
    {
        var tab = _p.R.BottomNav!.Tabs.First(t => t.Id == "Shop");
        _p.B.Tap(tab.Root!.GameObject);
        _p.B.Seconds(0.5f);
        return Assert.IsType<ShopPanel>(_p.R.Top);
    }

    /// <summary>
    /// Reads names in child order, which stands for display order, so a reordering of tiles shows
    /// up here.
    /// </summary>
    private static string[] Tiles(RectTransform container) =>
        Enumerable.Range(0, container.Transform.ChildCount).Select(i => container.Transform.GetChild(i).GameObject.Name).ToArray();

    private static string Pill(GameObject tile) => PrefsBed.Child(tile, "State").GetComponent<TextLabel>()!.Text;

    private GameObject Tile(ShopPanel shop, string name) => PrefsBed.Child(shop.GameObject, name);

    [Fact]
    public void The_equipped_avatar_comes_first_then_the_owned_then_the_rest_each_in_catalogue_order()
    {
        // The ids are added out of catalogue order on purpose: c5 goes in before c2, yet the tiles
        // must show c2 first. The equipped r1 jumps ahead of both although it comes between them
        // in the catalogue.
        _p.Hub.Cosmetics.ownedCoinCardIds.AddRange(["c5", "c2", "r1"]);
        _p.Hub.Cosmetics.equippedAvatarCardId = "r1";
        var shop = OpenByTab();
        Assert.Equal(["Avatar_r1", "Avatar_c2", "Avatar_c5", "Avatar_c1", "Avatar_e1", "Avatar_c3", "Avatar_c4", "Avatar_e2", "Avatar_c6"], Tiles(shop.AvatarGrid!));
        // Nine tiles at four to a row need three rows, and 3 × 226 = 678.
        Assert.Equal(678f, shop.AvatarGrid!.SizeDelta.Y);
        Assert.Equal(["Sleeve_e1", "Sleeve_e2"], Tiles(shop.SleeveRow!));
        Assert.Equal("✓ EQUIPPED", Pill(Tile(shop, "Avatar_r1")));
        Assert.Equal("OWNED", Pill(Tile(shop, "Avatar_c2")));
        Assert.Equal(ShopPanel.UnlockLabel, Pill(Tile(shop, "Avatar_c1")));
        Assert.Equal("E1", PrefsBed.Child(Tile(shop, "Avatar_e1"), "Cap").GetComponent<TextLabel>()!.Text);
        // The owned count sits in the section header, reached as the second child of the grid's
        // parent; the lookup breaks if the header moves among its siblings.
        Assert.Equal("3 / 9", PrefsBed.Child(PrefsBed.Child(shop.GameObject, "AvatarGrid").Transform.Parent!.GameObject.Transform.GetChild(1).GameObject, "Trailing").GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void Tapping_the_equipped_avatar_unequips_it_and_the_tiles_follow()
    {
        _p.Hub.Cosmetics.ownedCoinCardIds.AddRange(["c2", "r1"]);
        _p.Hub.Cosmetics.equippedAvatarCardId = "r1";
        var shop = OpenByTab();
        _p.B.Tap(Tile(shop, "Avatar_r1"));
        Assert.Equal("", CosmeticShop.EquippedAvatar);
        Assert.Equal("AVATAR RESET TO DEFAULT", _p.Toast);
        Assert.DoesNotContain(Tiles(shop.AvatarGrid!), n => Pill(Tile(shop, n)).Contains("EQUIPPED"));
        // Unequipping keeps ownership, so r1 drops back to its catalogue place behind c2 but stays
        // ahead of the locked tiles.
        Assert.Equal(["Avatar_c2", "Avatar_r1"], Tiles(shop.AvatarGrid!).Take(2));
        _p.B.Tap(Tile(shop, "Avatar_r1"));
        Assert.Equal("AVATAR: SOLAR HAWK", _p.Toast);
        Assert.Equal("Avatar_r1", Tiles(shop.AvatarGrid!)[0]);
    }

    /// <summary>
    /// With nothing equipped, the unlocked c4 is put on and leads the grid. With c2 equipped, c4
    /// becomes owned but c2 keeps its place. The previously equipped card is also added to the
    /// owned list, so the starting state is consistent.
    /// </summary>
    [Theory]
    [InlineData("", "c4")]
    [InlineData("c2", "c2")]
    public void A_confirmed_unlock_grants_and_equips_only_when_nothing_was_equipped(string equippedBefore, string firstAfter)
    {
        if (equippedBefore.Length > 0) _p.Hub.Cosmetics.ownedCoinCardIds.Add(equippedBefore);
        _p.Hub.Cosmetics.equippedAvatarCardId = equippedBefore;
        var shop = OpenByTab();
        _p.B.Tap(Tile(shop, "Avatar_c4"));
        _p.Confirm();
        Assert.True(CosmeticShop.OwnsAvatar("c4"));
        Assert.Equal(firstAfter, CosmeticShop.EquippedAvatar);
        Assert.Equal("Avatar_" + firstAfter, Tiles(shop.AvatarGrid!)[0]);
        Assert.Equal("UNLOCKED: CORAL GUARD", _p.Toast);
    }

    [Fact]
    public void Cancelling_the_unlock_leaves_the_item_locked_without_a_toast_and_sleeves_equip_and_unequip()
    {
        var shop = OpenByTab();
        _p.B.Tap(Tile(shop, "Sleeve_e2"));
        _p.B.Seconds(0.4f);
        _p.B.Tap(ConfirmDialog.Instance!.CancelButton!.GameObject);
        _p.B.Seconds(0.4f);
        Assert.False(CosmeticShop.OwnsSleeve("e2"));
        // Null means that no toast is showing and none is waiting, so the cancel cannot have
        // queued a message for later.
        Assert.Null(_p.Toast);

        _p.B.Tap(Tile(shop, "Sleeve_e2"));
        _p.Confirm();
        Assert.Equal("e2", CosmeticShop.EquippedSleeve);
        Assert.Equal("✓ EQUIPPED", Pill(Tile(shop, "Sleeve_e2")));
        _p.B.Tap(Tile(shop, "Sleeve_e2"));
        Assert.Equal("", CosmeticShop.EquippedSleeve);
        Assert.Equal("SLEEVE REMOVED", _p.Toast);
        Assert.Equal("OWNED", Pill(Tile(shop, "Sleeve_e2")));
    }

    [Fact]
    public void The_note_turns_to_all_collected_once_every_avatar_and_sleeve_is_owned()
    {
        var shop = OpenByTab();
        Assert.StartsWith("Tap any item", shop.Note!.Text);
        // Grants bypass the tiles and no frame is stepped afterwards, so the note has to update as
        // part of the grant. Owning every avatar is not enough; the text changes once the sleeves
        // are complete too.
        foreach (var c in CosmeticShop.AvatarCatalog()) CosmeticShop.GrantAvatar(c.id);
        Assert.StartsWith("Tap any item", shop.Note!.Text);
        foreach (var c in CosmeticShop.SleeveCatalog()) CosmeticShop.GrantSleeve(c.id);
        Assert.Equal("You've collected every avatar and card back!", shop.Note!.Text);
    }
}

public sealed class ShopArtTests : IDisposable
{
    private readonly PrefsBed _p;

    /// <summary>
    /// Art is written for four cards before any shop is opened; the remaining cards have none and
    /// keep their placeholder. The same picture serves all four, so sharing is tested by texture
    /// identity, not by looks.
    /// </summary>
    public ShopArtTests()
    {
        _p = new PrefsBed();
        var png = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", "CardArt", "blu_001.png"));
        foreach (var id in new[] { "c1", "c2", "e1", "c6" }) _p.B.T.WriteResource("CardArt/" + id + ".png", png);
    }

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// Returns null while a tile still shows its initial instead of a picture, including when
    /// inactive children are searched.
    /// </summary>
    private static RawImage? Art(GameObject tile) =>
        tile.GetComponentsInChildren<RawImage>(includeInactive: true).FirstOrDefault(r => r.GameObject.Name == "Art");

    [Fact]
    public void Avatar_art_arrives_after_the_first_frames_and_shares_one_texture_per_card()
    {
        var shop = Assert.IsType<ShopPanel>(_p.R.Push("ShopPanel"));
        var tile = PrefsBed.Child(shop.GameObject, "Avatar_c1");
        Assert.Null(Art(tile));
        // Four cards have art but five tiles will draw it, since e1 appears as both avatar and
        // sleeve; a count of 4 shows one load per card.
        Assert.Equal(4, shop.PendingArtCount);
        Assert.Equal("?", PrefsBed.Child(tile, "Initial").GetComponent<TextLabel>()!.Text);
        // The decodes run on the thread pool: frames with real pauses between them, bounded by the
        // pauses (a minute of them) rather than the clock, so a loaded machine stretches the wait.
        for (var i = 0; i < 12_000 && shop.PendingArtCount > 0; i++)
        {
            _p.B.Step(1);
            Thread.Sleep(5);
        }

        Assert.Equal(0, shop.PendingArtCount);
        var avatars = new[] { "c1", "c2", "e1", "c6" }.Select(id => Art(PrefsBed.Child(shop.GameObject, "Avatar_" + id))).ToList();
        Assert.All(avatars, a => Assert.NotNull(a?.Texture));
        Assert.Null(Art(PrefsBed.Child(shop.GameObject, "Avatar_c3")));
        // Not owned: the medallion is dimmed, and the sleeve of the same card draws the same texture.
        Assert.Equal(0.8f, PrefsBed.Child(PrefsBed.Child(shop.GameObject, "Avatar_e1"), "Avatar").GetComponent<CanvasGroup>()!.Alpha, 3);
        Assert.Same(avatars[2]!.Texture, Art(PrefsBed.Child(shop.GameObject, "Sleeve_e1"))!.Texture);
    }

    [Fact]
    public void Art_let_go_after_a_card_picture_waits_for_its_decode_like_art_never_loaded()
    {
        var so = CosmeticShop.AvatarCards.ResolveCard("c1")!;
        CardArtMap.EnsureCardArt(so);
        var tex = Assert.IsType<Texture>(so.artTexture);
        // Leaves the card holding a texture object without its device copy. The shop must not take
        // that object as ready, so c1 is counted again among the 4 pending, and in the end the
        // same object is resident once more rather than replaced.
        Assert.True(tex.DropDeviceCopy());

        var shop = Assert.IsType<ShopPanel>(_p.R.Push("ShopPanel"));
        Assert.Null(Art(PrefsBed.Child(shop.GameObject, "Avatar_c1")));
        Assert.False(tex.IsResident);
        Assert.Equal(4, shop.PendingArtCount);
        // Bounded by the pauses (a minute of them) rather than the clock: a loaded machine stretches the wait.
        for (var i = 0; i < 12_000 && shop.PendingArtCount > 0; i++)
        {
            _p.B.Step(1);
            Thread.Sleep(5);
        }

        Assert.Same(tex, Art(PrefsBed.Child(shop.GameObject, "Avatar_c1"))?.Texture);
        Assert.True(tex.IsResident);
    }
}

public sealed class ShopLongListTests : IDisposable
{
    /// <summary>
    /// Generates cards k1 to k40, enough to make the grid much taller than the view.
    /// </summary>
    private readonly PrefsBed _p = new("{ \"cards\": [" + string.Join(",", Enumerable.Range(1, 40).Select(i => "{ \"id\": \"k" + i + "\", \"cardName\": \"Card " + i + "\", \"rarity\": \"Common\" }")) + "] }");

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// Looks at the Face child, not the tile: the tile stays in the grid as a placeholder while its
    /// face is switched off.
    /// </summary>
    private static bool FaceOn(ShopPanel shop, int i) => PrefsBed.Child(PrefsBed.Child(shop.GameObject, "Avatar_k" + i), "Face").ActiveSelf;

    [Fact]
    public void Tiles_far_below_the_view_are_switched_off_and_come_back_when_scrolled_to()
    {
        var shop = _p.Open<ShopPanel>();
        // Forty tiles at four to a row fill ten rows. Tile k37 therefore starts the tenth row,
        // nine row heights of 226 below k1, which the position check further down uses.
        Assert.Equal(10 * 226f, shop.AvatarGrid!.SizeDelta.Y);
        Assert.True(FaceOn(shop, 1));
        Assert.False(FaceOn(shop, 40));
        var sr = shop.GameObject.GetComponentInChildren<ScrollRect>()!;
        sr.VerticalNormalizedPosition = 0;
        _p.B.Step(3);
        Assert.True(FaceOn(shop, 40));
        Assert.False(FaceOn(shop, 1));
        // The switched-off tiles keep their places in the grid.
        Assert.Equal(RectTransform.Of(PrefsBed.Child(shop.GameObject, "Avatar_k1")).AnchoredPosition.Y - 9 * 226f,
            RectTransform.Of(PrefsBed.Child(shop.GameObject, "Avatar_k37")).AnchoredPosition.Y, 2);
        // Tapping the last tile shows that a face switched back on also takes input, not merely
        // that it is visible.
        _p.B.Tap(PrefsBed.Child(shop.GameObject, "Avatar_k40"));
        Assert.True(Ostrel.Game.UI.Overlays.ConfirmDialog.Instance!.IsOpen);
    }
}
