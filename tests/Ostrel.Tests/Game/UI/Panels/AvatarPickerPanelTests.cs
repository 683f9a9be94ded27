/*
 * Opens the avatar picker through PrefsBed with ownership and equipment written to the state hub
 * first, then reads the grid's children. It covers the layout of the cells, a cached panel that
 * must refresh when shown again, and taps that equip or reset. The presence of an Outline
 * component is what marks a cell as equipped.
 */
using Ostrel.Game.Shop;
using Ostrel.Game.UI.Meta.Panels;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;

namespace Ostrel.Tests.Game.UI.Panels;

public sealed class AvatarPickerPanelTests : IDisposable
{
    private readonly PrefsBed _p = new();

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// Names are read in child order, so comparing them checks the order of the cells as well as
    /// which ones exist.
    /// </summary>
    private static string[] Cells(AvatarPickerPanel panel) =>
        Enumerable.Range(0, panel.Grid!.Transform.ChildCount).Select(i => panel.Grid.Transform.GetChild(i).GameObject.Name).ToArray();

    private static bool Highlighted(GameObject cell) => cell.GetComponent<Outline>() is not null;

    [Theory]
    [InlineData(new string[0], 208f)]
    [InlineData(new[] { "c5", "c1", "e1" }, 208f)]
    [InlineData(new[] { "c5", "c1", "e1", "r1" }, 416f)]
    public void The_grid_holds_default_then_owned_avatars_in_catalogue_order_one_row_of_208_per_four_cells(string[] owned, float height)
    {
        _p.Hub.Cosmetics.ownedCoinCardIds.AddRange(owned);
        _p.Hub.Auth.displayName = "";
        var panel = _p.Open<AvatarPickerPanel>();
        // Filtering the catalogue by ownership gives the expected order, whatever order the ids
        // were granted in. Three owned avatars and the default make four cells, one row of 208; a
        // fourth owned one makes five cells, two rows and 416.
        var expected = new[] { "Av_default" }.Concat(CosmeticShop.AvatarCatalog().Where(c => owned.Contains(c.id)).Select(c => "Av_" + c.id)).ToArray();
        Assert.Equal(expected, Cells(panel));
        Assert.Equal(height, panel.Grid!.SizeDelta.Y);
        var def = PrefsBed.Child(panel.GameObject, "Av_default");
        Assert.True(Highlighted(def));
        Assert.Equal("?", PrefsBed.Child(def, "Initial").GetComponent<TextLabel>()!.Text);
        Assert.All(expected.Skip(1), n => Assert.False(Highlighted(PrefsBed.Child(panel.GameObject, n))));
        if (owned.Contains("e1")) Assert.Equal("E1", PrefsBed.Child(PrefsBed.Child(panel.GameObject, "Av_e1"), "Cap").GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void An_avatar_unlocked_while_the_picker_sat_cached_shows_at_the_next_opening()
    {
        _p.Hub.Cosmetics.ownedCoinCardIds.Add("c1");
        var panel = _p.Open<AvatarPickerPanel>();
        Assert.Equal(["Av_default", "Av_c1"], Cells(panel));
        _p.R.Pop();
        _p.B.Seconds(0.5f);
        // The grant happens while the panel is off screen, so the same instance has to rebuild its
        // cells and its marks when it is opened again.
        Assert.True(CosmeticShop.GrantAvatar("r1"));
        var again = _p.Open<AvatarPickerPanel>();
        Assert.Same(panel, again);
        Assert.Equal(["Av_default", "Av_c1", "Av_r1"], Cells(again));
        // Granted with nothing equipped, so it is equipped, and the default is no longer marked.
        Assert.True(Highlighted(PrefsBed.Child(again.GameObject, "Av_r1")));
        Assert.False(Highlighted(PrefsBed.Child(again.GameObject, "Av_default")));
    }

    [Fact]
    public void Tapping_the_equipped_avatar_keeps_it_names_it_and_closes_while_default_unequips()
    {
        _p.Hub.Cosmetics.ownedCoinCardIds.AddRange(["c1", "c2"]);
        _p.Hub.Cosmetics.equippedAvatarCardId = "c2";
        var panel = _p.Open<AvatarPickerPanel>();
        // A tap on the cell that is already equipped must not act as a toggle: the avatar stays,
        // the toast names it and the panel closes.
        _p.TapNamed(panel, "Av_c2");
        Assert.Equal("c2", CosmeticShop.EquippedAvatar);
        Assert.Equal("AVATAR: SPARK GRUNT", _p.Toast);
        _p.B.Seconds(0.5f);
        Assert.Equal("HomePanel", _p.R.Active);

        panel = _p.Open<AvatarPickerPanel>();
        _p.TapNamed(panel, "Av_default");
        Assert.Equal("", CosmeticShop.EquippedAvatar);
        // Seeded with a question mark, so a Load that wrote nothing would leave it there and fail.
        // This shows that the reset reached the store and not just the live state.
        var stored = new Ostrel.Game.State.CosmeticsState { equippedAvatarCardId = "?" };
        Ostrel.Game.State.StoreSerializer.Load(stored, "CosmeticsState");
        Assert.Equal("", stored.equippedAvatarCardId);
        Assert.Equal("AVATAR RESET TO DEFAULT", _p.Toast);
    }
}
