/*
 * Checks the builder's tiles, scroll grid, empty and error states, stat rows and skeleton lists,
 * along with the shimmer and loading pulse. Each test builds real objects under a canvas made in
 * the constructor, then reads their names, anchors and components back. Where a result depends on
 * layout or time, the test host is stepped first, since sizes and animations are settled by
 * frames. Theme, settings, fonts and tooltips are shared state, so a test sets them before it
 * builds the widget that reads them.
 */
using Ostrel.Game;
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI;
using Ostrel.Game.UI.Meta;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;

namespace Ostrel.Tests.Game.UI.Meta;

public sealed class TileAndListTests : IDisposable
{
    private readonly GameTestHost _t = new();
    private readonly Canvas _canvas;

    public TileAndListTests()
    {
        _canvas = Canvas.Create("Canvas");
        _canvas.GameObject.AddComponent<GraphicRaycaster>();
        _t.Step();
    }

    public void Dispose()
    {
        // The stat row test installs its own recorder here; it is removed so that later tests do
        // not attach tooltips to it.
        GameServices.Current.Tooltips = null;
        _t.Dispose();
    }

    /// <summary>
    /// Searches direct children only and returns null when none has the name, which is how the
    /// tests tell that a part was left out.
    /// </summary>
    private static RectTransform? Child(Button tile, string name)
    {
        for (var i = 0; i < tile.Transform.ChildCount; i++)
        {
            var c = tile.Transform.GetChild(i).GameObject;
            if (c.Name == name) return c.GetComponent<RectTransform>();
        }

        return null;
    }

    /// <summary>
    /// Every case passes a subtitle, but Compact and Square drop it, and only Compact gets a
    /// chevron. The undefined size 7 falls back to the Standard numbers, 120 high with a lift of 5.
    /// </summary>
    [Theory]
    [InlineData(UiBuilder.TileSize.Hero, "sub", 260f, 8f, true, false)]
    [InlineData(UiBuilder.TileSize.Standard, "sub", 120f, 5f, true, false)]
    [InlineData(UiBuilder.TileSize.Compact, "sub", 88f, 3f, false, true)]
    [InlineData(UiBuilder.TileSize.Square, "sub", 200f, 6f, false, false)]
    [InlineData((UiBuilder.TileSize)7, "sub", 120f, 5f, true, false)]
    public void Tile_sizes_take_their_table_numbers(UiBuilder.TileSize size, string sub, float height, float lift, bool hasSub, bool hasChevron)
    {
        var tile = UiBuilder.MakeTile(_canvas.Transform, "PLAY", sub, null, null, size);
        Assert.Equal("Tile_PLAY", tile.GameObject.Name);
        Assert.Equal(new Vector2(420, height), RectTransform.Of(tile.GameObject).SizeDelta);
        Assert.Equal(height, tile.GameObject.GetComponent<LayoutElement>()!.PreferredHeight);
        Assert.Equal(lift, tile.GameObject.GetComponent<HoverLift>()!.LiftDistance);
        Assert.Equal(hasSub, Child(tile, "Sub") is not null);
        Assert.Equal(hasChevron, Child(tile, "Chev") is not null);
        Assert.Equal(size == UiBuilder.TileSize.Hero, tile.GameObject.GetComponent<TileShimmer>() is not null);
        Assert.NotNull(tile.GameObject.GetComponent<ButtonPressFeedback>());
    }

    [Fact]
    public void Square_tiles_split_glyph_and_title_or_centre_the_title_alone()
    {
        var withGlyph = UiBuilder.MakeTile(_canvas.Transform, "PLAY", "", null, null, UiBuilder.TileSize.Square, "▶");
        // Glyph and title meet at 42% of the height: the glyph starts where the title ends, so
        // they cannot overlap.
        Assert.Equal(new Vector2(0, 0.42f), Child(withGlyph, "Glyph")!.AnchorMin);
        Assert.Equal(new Vector2(1, 0.42f), Child(withGlyph, "Title")!.AnchorMax);
        var plain = UiBuilder.MakeTile(_canvas.Transform, "PLAY", "", null, null, UiBuilder.TileSize.Square, "");
        Assert.Null(Child(plain, "Glyph"));
        // An empty glyph string counts as no glyph, and the title then takes the full height.
        Assert.Equal(Vector2.One, Child(plain, "Title")!.AnchorMax);
        var le = plain.GameObject.GetComponent<LayoutElement>()!;
        Assert.Equal((200f, 120f, 1f), (le.PreferredWidth, le.MinWidth, le.FlexibleWidth));
        var standard = UiBuilder.MakeTile(_canvas.Transform, "RANKED", "", null);
        Assert.Equal((Vector2.Zero, Vector2.One), (Child(standard, "Title")!.AnchorMin, Child(standard, "Title")!.AnchorMax));
        var compact = UiBuilder.MakeTile(_canvas.Transform, "X", "", null, null, UiBuilder.TileSize.Compact);
        // The title stops 52 units short of the right edge, on the side where a compact tile has
        // its chevron.
        Assert.Equal(-52, Child(compact, "Title")!.OffsetMax.X, 3);
    }

    [Theory]
    [InlineData(true, 0.16f)]
    [InlineData(false, 0.06f)]
    public void Tile_fill_leans_toward_the_accent_by_theme(bool dark, float share)
    {
        // The mode is set before the tile is built, so that the fill and the expected mix both use
        // that theme's colours.
        ThemeTokens.SetMode(dark ? ThemeMode.Dark : ThemeMode.Light);
        var tile = UiBuilder.MakeTile(_canvas.Transform, "T", "", null, ThemeTokens.Danger);
        Assert.Equal(UiBuilder.Lerp(ThemeTokens.OffBlack, ThemeTokens.Danger, share), tile.GameObject.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void Shimmer_sweeps_after_its_interval_and_stops_under_the_battery_saver()
    {
        var tile = UiBuilder.MakeTile(_canvas.Transform, "HERO", "", null, null, UiBuilder.TileSize.Hero);
        var s = tile.GameObject.GetComponent<TileShimmer>()!;
        Assert.NotNull(tile.GameObject.GetComponent<RectMask2D>());
        Assert.InRange(s.IdleTime, 0.5f, 6f);
        var waited = 0f;
        // The idle time differs from tile to tile within 0.5 to 6 seconds, so the loop waits for
        // the start of the sweep and gives up just past the longest wait.
        while (!s.Traveling && waited < 6.1f)
        {
            _t.Step(0.05f);
            waited += 0.05f;
        }

        Assert.True(s.Traveling);
        _t.Step(0.2f);
        _t.Step(0.1f);
        Assert.True(s.BandGroup!.Alpha > 0);
        _t.Settings = new SettingsState { batterySaver = true };
        // The new settings reach the motion preferences through this refresh, and the next step
        // then stops the sweep and hides the band.
        MotionPrefs.Refresh();
        _t.Step(0.1f);
        Assert.False(s.Traveling);
        Assert.Equal(0, s.BandGroup.Alpha);
        // Twenty steps of half a second make 10 seconds, longer than the longest idle time, so a
        // sweep that was merely postponed would show up here.
        _t.Step(0.5f, 20);
        Assert.False(s.Traveling);
    }

    /// <summary>
    /// At width 300 the formula gives (300 − 32 − 64) / 5 = 40.8, which is raised to the minimum of
    /// 80. The height follows the final width, so that cell is 80 × 1.4 = 112 high.
    /// </summary>
    [Theory]
    [InlineData(1000f, 5, 1.4f, 180.8f)]
    [InlineData(300f, 5, 1.4f, 80f)]
    public void Grid_auto_fit_shares_the_width_but_keeps_a_minimum_cell(float width, int columns, float aspect, float cell)
    {
        var host = UiBuilder.MakeRect(_canvas.Transform, "Host", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(width, 800), Vector2.Zero);
        var content = UiBuilder.MakeScrollGrid(host.Transform, columns, aspect, null, 16);
        _t.Step(1f / 60, 3);
        var grid = content.GetComponent<GridLayoutGroup>()!;
        // (width − 32 of insets − 4 × 16 of spacing) / 5.
        Assert.Equal(cell, grid.CellSize.X, 2);
        Assert.Equal(cell * aspect, grid.CellSize.Y, 2);
    }

    [Fact]
    public void Empty_and_error_states_leave_out_what_they_are_not_given()
    {
        // The empty body leaves out its text, and the null action leaves out the button even
        // though a button label is given.
        var empty = UiBuilder.MakeEmptyState(_canvas.Transform, "No decks", "", "BUILD", null, "∅");
        var card = empty.Transform.GetChild(0);
        var names = Enumerable.Range(0, card.ChildCount).Select(i => card.GetChild(i).GameObject.Name).ToArray();
        Assert.Equal(new[] { "Glyph", "Headline" }, names);
        var error = UiBuilder.MakeErrorState(_canvas.Transform, "Offline", "Check the network", null, "RETRY");
        var ecard = error.Transform.GetChild(0);
        // Glyph, headline and body make three children; the missing action again means no button.
        Assert.Equal(3, ecard.ChildCount);
        Assert.Equal(ThemeTokens.Danger, ecard.GetChild(0).GameObject.GetComponent<TextLabel>()!.Color);
        Assert.Equal("!", ecard.GetChild(0).GameObject.GetComponent<TextLabel>()!.Text);
        var retry = UiBuilder.MakeErrorState(_canvas.Transform, "Offline", "", () => { }, "RETRY");
        Assert.NotNull(retry.GetComponentInChildren<Button>());
    }

    [Fact]
    public void The_empty_state_call_to_action_keeps_its_button_width_in_the_card()
    {
        // The default font is shared by all tests, so the finally block puts it back even when an
        // assertion fails.
        var fontBefore = FontLibrary.Default;
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        try
        {
            // A real font is loaded because the card's height depends on measured text, and the
            // button's place depends on that height.
            Assert.NotNull(GameFonts.Load());
            var empty = UiBuilder.MakeEmptyState(_canvas.Transform, "No decks yet", "Build one from your collection.", "BUILD A DECK", () => { }, "∅");
            _t.Step(1f / 60, 2);
            var card = RectTransform.Of(empty.Transform.GetChild(0).GameObject);
            var cta = RectTransform.Of(empty.GetComponentInChildren<Button>()!.GameObject);
            Span<Vector3> c = stackalloc Vector3[4];
            card.GetWorldCorners(c);
            // The card's edges are copied out before the same four-corner buffer is filled again
            // for the button. Corner 0 is the bottom left and corner 2 the top right.
            var (cardLeft, cardRight, cardBottom) = (c[0].X, c[2].X, c[0].Y);
            cta.GetWorldCorners(c);

            Assert.Equal(new Vector2(320, 80), cta.Rect.Size);
            Assert.Equal((cardLeft + cardRight) / 2, (c[0].X + c[2].X) / 2, 2);
            Assert.True(c[0].Y > cardBottom, "the card's height holds the button");
        }
        finally
        {
            FontLibrary.Default = fontBefore;
        }
    }

    /// <summary>
    /// Records each attachment as target, title and body joined by colons, so one string comparison
    /// covers which row got the tooltip and what it says.
    /// </summary>
    private sealed class Tips : ITooltipAttacher
    {
        public List<string> Seen { get; } = new();

        public void Attach(GameObject target, string title, string body) => Seen.Add(target.Name + ":" + title + ":" + body);
    }

    [Fact]
    public void Stat_rows_get_a_tooltip_only_with_a_body_and_skeleton_lists_hold_their_rows()
    {
        var tips = new Tips();
        GameServices.Current.Tooltips = tips;
        UiBuilder.MakeStatRow(_canvas.Transform, "Wins", "12", null, "");
        UiBuilder.MakeStatRow(_canvas.Transform, "Rate", "55%", ThemeTokens.Danger, "Wins per duel");
        // Only the second row appears, because the first one has an empty body.
        Assert.Equal(new[] { "Row_Rate:Rate:Wins per duel" }, tips.Seen);
        Assert.Equal(0, UiBuilder.MakeSkeletonList(_canvas.Transform, 0).Transform.ChildCount);
        var list = UiBuilder.MakeSkeletonList(_canvas.Transform, 3);
        var seeds = Enumerable.Range(0, 3).Select(i => list.Transform.GetChild(i).GetChild(0).GameObject.GetComponent<SkeletonPulse>()!.Seed).ToArray();
        // Each row's pulse is offset by 0.12 from the one before, so the list shimmers as a wave
        // and not in unison.
        Assert.Equal(new[] { 0f, 0.12f, 0.24f }, seeds);
        var row = UiBuilder.MakeListRow(_canvas.Transform, 96);
        Assert.Null(row.GetComponent<Button>());
        // A row built without an action must not catch pointer input, or it would block what lies
        // behind it.
        Assert.False(row.GetComponent<Image>()!.RaycastTarget);
    }

    /// <summary>
    /// The values fit a sine around 0.7 with a swing of 0.3: a quarter of a second in, it peaks at
    /// 1, and at three quarters it bottoms out at 0.4.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.7f)]
    [InlineData(0.25f, 1f)]
    [InlineData(0.75f, 0.4f)]
    public void Loading_pulse_breathes_once_a_second(float t, float alpha) => Assert.Equal(alpha, LoadingPulse.AlphaAt(t), 4);
}
