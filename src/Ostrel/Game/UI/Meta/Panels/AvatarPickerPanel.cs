/*
 * Shows a scrolling grid with a default tile first and then the avatars the player owns, and
 * equips whichever tile is tapped. Build reads the equipped id and the catalog from CosmeticShop
 * and hands each entry to BuildCell, which fixes the highlight and caption at that moment. Since
 * the tiles do not update themselves, OnShown rebuilds the tree on repeat shows. A tap writes the
 * choice back to CosmeticShop, queues a toast and leaves through Back.
 */
using System.Globalization;
using System.Numerics;
using Ostrel.Game.Audio;
using Ostrel.Game.Data;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.Shop;
using Ostrel.Game.State;
using Ostrel.Game.UI.Overlays;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Meta.Panels;

/// <summary>Equips one of the player's avatars, or the default initial.</summary>
public sealed class AvatarPickerPanel : PanelBase
{
    public const int Cols = 4;
    /// <summary>
    /// A tile is 150 wide and 150 + 46 = 196 high, the extra being room for the caption; with 12 of
    /// spacing a row takes 208.
    /// </summary>
    public const float Cell = 150, CellExtra = 46, Med = 116, GridSpacing = 12;

    /// <summary>One grid row: a cell plus the spacing below it.</summary>
    public const float RowPitch = Cell + CellExtra + GridSpacing;

    private bool _shownBefore;

    public override bool ShowsBottomNav => true;

    public override string? BottomNavTab => "Home";

    public RectTransform? Grid { get; private set; }

    /// <summary>
    /// Gives the letter drawn for the player: "ana" becomes "A", and a missing hub, account or name
    /// becomes "?". Invariant casing keeps the letter the same whatever the device's culture.
    /// </summary>
    public static string PlayerInitial()
    {
        var name = GameStateHub.Instance?.Auth?.ShownName;
        return string.IsNullOrEmpty(name) ? "?" : name[..1].ToUpper(CultureInfo.InvariantCulture);
    }

    /// <summary>Owned avatars change in the shop while this screen sits cached, so every show starts from the shop's state.</summary>
    public override void OnShown()
    {
        // The first show uses the tree as it stands; rebuilding then would do the same work twice.
        if (_shownBefore) RebuildInPlace();
        _shownBefore = true;
    }

    protected override void Build()
    {
        UiBuilder.MakeBackground(Transform, ThemeTokens.OffBlack);
        UiBuilder.MakeHeader(Transform, Localization.T("avatar_picker_title", "CHOOSE AVATAR").ToUpper(CultureInfo.InvariantCulture), Back, AccentColor);
        var list = ScreenBody.ScrollList(Transform, new RectOffset(16, 16, 16, 24), 16);
        var hint = UiBuilder.MakeText(list, "Hint", Localization.T("avatar_picker_hint_owned", "Equip a character you own. Unlock more in the Shop."), 23, ThemeTokens.TextSecondary, TextAlignment.MiddleLeft);
        hint.RectTransform.SizeDelta = new Vector2(0, 48);

        var grid = ScreenBody.Grid(list, "AvatarGrid", new Vector2(Cell, Cell + CellExtra), GridSpacing, Cols);
        Grid = grid;

        var equipped = CosmeticShop.EquippedAvatar;
        var initial = PlayerInitial();
        var owned = CosmeticShop.AvatarCatalog().Where(c => CosmeticShop.OwnsAvatar(c.id)).ToList();
        // An empty equipped id marks the default tile as current.
        BuildCell(grid.Transform, null, equipped.Length == 0, initial, Localization.T("avatar_default", "DEFAULT"));
        foreach (var so in owned) BuildCell(grid.Transform, so, so.id == equipped, initial, ShopPanel.DisplayName(so));
        // The extra one is the default tile: 4 owned avatars make 5 tiles, hence two rows of four
        // columns.
        ScreenBody.FitRows(grid, owned.Count + 1, Cols, RowPitch);
    }

    /// <summary>
    /// A null card stands for the default: it gives an empty id, which the tap hands to EquipAvatar
    /// and Build later reads as the default.
    /// </summary>
    public void BuildCell(Transform grid, CardSO? so, bool isCurrent, string initial, string caption)
    {
        var isDefault = so is null;
        var id = so?.id ?? string.Empty;
        var upper = caption.ToUpper(CultureInfo.InvariantCulture);
        var (cell, btn, _) = ScreenBody.Tile(grid, isDefault ? "Av_default" : "Av_" + id, isCurrent ? UiBuilder.Lerp(ThemeTokens.OffBlack, ThemeTokens.ToxicGreen, 0.16f) : new Color(0, 0, 0, 0));
        if (isCurrent)
        {
            var outline = cell.GameObject.AddComponent<Outline>();
            outline.EffectColor = ThemeTokens.ToxicGreenBright;
            outline.EffectDistance = new Vector2(2, 2);
        }

        var med = RectTransform.Of(AvatarView.Build(cell.Transform, id, Med, initial, -1));
        med.AnchorMin = med.AnchorMax = med.Pivot = new Vector2(0.5f, 1);
        med.AnchoredPosition = new Vector2(0, -6);

        var cap = OverlayCanvas.Text(OverlayCanvas.Inset(OverlayCanvas.Node(cell.Transform, "Cap"), Vector2.Zero, new Vector2(1, 0), new Vector2(4, 2), new Vector2(-4, 44)),
            upper, 18, isCurrent ? ThemeTokens.ToxicGreen : ThemeTokens.TextSecondary, TextAlignment.Top, FontStyles.Bold);
        cap.AutoSize = true;
        cap.AutoSizeMin = 13;
        cap.AutoSizeMax = 18;
        // The caption must not catch the tap meant for the tile's button.
        cap.RaycastTarget = false;

        btn.OnClick.AddListener(() =>
        {
            AudioManager.Instance?.PlayClick();
            HapticsService.Toggle();
            CosmeticShop.EquipAvatar(id);
            ToastQueue.Show(isDefault
                ? Localization.T("avatar_cleared", "AVATAR RESET TO DEFAULT")
                : Localization.T("avatar_set", "AVATAR: {0}").Replace("{0}", upper, StringComparison.Ordinal), ToastQueue.Kind.Success);
            Back();
        });
    }
}
