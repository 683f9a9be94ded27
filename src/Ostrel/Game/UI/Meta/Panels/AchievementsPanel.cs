/*
 * Builds the achievements page: header, completion banner and a scrolling list of rows. Build lays
 * out the fixed parts and fills the list, while OnShown empties and refills it so that progress
 * made since then appears. Both go through RenderRows, which evaluates each definition against the
 * state hub, sorts the results, adds the rows with AddRow and returns the unlocked count for the
 * banner. The rows hold no link to the state, so they change only when they are rendered again.
 */
using System.Globalization;
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Overlays;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Meta.Panels;

/// <summary>Every achievement with its progress, unlocked ones first, under a banner that counts them.</summary>
public sealed class AchievementsPanel : PanelBase
{
    private TextLabel? _completionBanner;

    public TextLabel? CompletionBanner => _completionBanner;

    public static AchievementDef[] All => AchievementCatalog.All;

    public static int TotalCount => AchievementCatalog.All.Length;

    /// <summary>
    /// Uses the same rule as RenderRows: a progress of 1 or more is unlocked, and a definition
    /// without a progress function counts as locked. The hub may be null and is passed on as it is
    /// to the progress functions.
    /// </summary>
    public static int CountUnlocked(GameStateHub? hub)
    {
        var n = 0;
        foreach (var def in AchievementCatalog.All)
        {
            if (def.Progress is not null && def.Progress(hub) >= 1) n++;
        }

        return n;
    }

    /// <summary>The banner line, for example "3/20 UNLOCKED  ·  15%".</summary>
    public static string BannerText(int unlocked, int total)
    {
        // An empty catalogue gives 0% instead of a division by zero. The cast to float comes
        // first, since an integer division would give 0 for 3 / 20.
        var pct = total <= 0 ? 0f : (float)unlocked / total * 100f;
        var label = Localization.T("achievements_unlocked_label", "UNLOCKED").ToUpper(CultureInfo.InvariantCulture);
        return Localization.Ltr(string.Format(Localization.Culture, "{0}/{1}", unlocked, total)) + string.Format(Localization.Culture, " {0}  ·  {1:0}%", label, pct);
    }

    protected override void Build()
    {
        UiBuilder.MakeBackground(Transform, ThemeTokens.OffBlack);
        UiBuilder.MakeHeader(Transform, Localization.T("achievements_title", "ACHIEVEMENTS").ToUpper(CultureInfo.InvariantCulture), Back);
        var body = UiBuilder.MakePanel(Transform, "Body").GetComponent<RectTransform>()!;
        // Leaves the top 80 units to the header.
        body.OffsetMax = new Vector2(0, -80);

        // Stretched across the body's width; the size of -32 takes 16 off each side, and the
        // banner hangs 16 below the body's top edge.
        var banner = UiBuilder.MakeRect(body.Transform, "Banner", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -16), new Vector2(-32, 80), new Vector2(0.5f, 1));
        var bannerImg = banner.AddComponent<Image>();
        bannerImg.Color = UiBuilder.Lerp(ThemeTokens.OffBlack, ThemeTokens.ToxicGreen, 0.08f);
        Chrome.Apply(bannerImg, 24, ThemeTokens.E2, ThemeTokens.ShadowColor);
        // Starts empty because the count is known only after RenderRows has run below.
        _completionBanner = UiBuilder.MakeText(banner.Transform, "Pct", string.Empty, 32, ThemeTokens.ToxicGreen, TextAlignment.Middle, FontStyles.Bold);
        _completionBanner.RectTransform.Stretch();
        _completionBanner.RaycastTarget = false;

        var host = UiBuilder.MakePanel(body.Transform, "ListHost").GetComponent<RectTransform>()!;
        // 112 is the banner's 16 offset plus its 80 height plus a gap of 16, so the list starts
        // clear of it.
        host.OffsetMax = new Vector2(0, -112);
        var content = UiBuilder.MakeScrollList(host.Transform, new RectOffset(16, 16, 16, 16), 16);
        var unlocked = RenderRows(content, GameStateHub.Instance);
        _completionBanner.Text = BannerText(unlocked, AchievementCatalog.All.Length);
    }

    /// <summary>
    /// Finds the list by object names, so renaming "Body" or "ListHost" in Build, or the parts of
    /// the scroll list, would make this return early and leave old rows and an old count.
    /// </summary>
    public override void OnShown()
    {
        var content = Transform.Find("Body/ListHost")?.Find("ScrollView/Viewport/Content");
        if (content is null) return;
        // Runs backward because each removal shifts the later children. Immediate destruction
        // takes the old rows out before the new ones are added, so the layout never holds both
        // sets.
        for (var i = content.ChildCount - 1; i >= 0; i--) GameObject.DestroyImmediate(content.GetChild(i).GameObject);
        var unlocked = RenderRows(content.GameObject, GameStateHub.Instance);
        if (_completionBanner is not null && _completionBanner.IsAlive) _completionBanner.Text = BannerText(unlocked, AchievementCatalog.All.Length);
    }

    /// <summary>Adds one row per achievement, unlocked first, then by progress and id; returns how many are unlocked.</summary>
    public static int RenderRows(GameObject content, GameStateHub? hub)
    {
        var entries = new List<(AchievementDef Def, float Progress)>();
        var unlocked = 0;
        foreach (var def in AchievementCatalog.All)
        {
            var p = def.Progress?.Invoke(hub) ?? 0f;
            // Counts on the raw value; a NaN fails this test and is stored as 0 below, so it
            // appears as a locked row without progress.
            if (p >= 1) unlocked++;
            // AddRow uses the stored value as an anchor, so it must lie within 0..1: a raw 1.5
            // becomes 1 and still counts as unlocked.
            entries.Add((def, Math.Clamp(float.IsNaN(p) ? 0f : p, 0f, 1f)));
        }

        // Unlocked entries all have progress 1 after the clamp, so among themselves they are
        // ordered by id. List.Sort is not stable, and the id comparison keeps rows of equal
        // progress from changing places between renders.
        entries.Sort((a, b) =>
        {
            var ua = a.Progress >= 1;
            var ub = b.Progress >= 1;
            if (ua != ub) return ua ? -1 : 1;
            var byProgress = b.Progress.CompareTo(a.Progress);
            return byProgress != 0 ? byProgress : string.CompareOrdinal(a.Def.Id, b.Def.Id);
        });
        foreach (var (def, progress) in entries) AddRow(content.Transform, def, progress);
        return unlocked;
    }

    /// <summary>The locked row's percentage: half-to-even rounding, so 0.996 reads 100% while still locked.</summary>
    public static string ProgressPercent(float progress) =>
        string.Format(CultureInfo.InvariantCulture, "{0}%", Math.Clamp((int)Math.Round(progress * 100, MidpointRounding.ToEven), 0, 100));

    /// <summary>
    /// Expects progress already clamped to 0..1. The row is an icon beside a column of title,
    /// description, progress text and bar, and its unlocked look follows from progress alone.
    /// </summary>
    public static void AddRow(Transform parent, AchievementDef def, float progress)
    {
        var unlocked = progress >= 1;
        var row = UiBuilder.MakeRect(parent, "Ach_" + def.Id, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, 96));
        var bg = row.AddComponent<Image>();
        bg.Color = unlocked ? UiBuilder.Lerp(ThemeTokens.OffBlack, ThemeTokens.ToxicGreen, 0.1f) : ThemeTokens.SurfaceDeep;
        Chrome.Apply(bg, 24, unlocked ? ThemeTokens.E2 : ThemeTokens.E1, ThemeTokens.ShadowColor);
        // The minimum keeps short rows at 96, while the ContentSizeFitter below lets a row with a
        // longer description grow.
        row.AddComponent<LayoutElement>().MinHeight = 96;
        TooltipTrigger.Attach(row, def.LocalizedTitle, unlocked ? "UNLOCKED · " + def.LocalizedDesc : def.LocalizedDesc);

        var h = row.AddComponent<HorizontalLayoutGroup>();
        h.Padding = new RectOffset(16, 16, 8, 8);
        h.Spacing = 16;
        h.ChildAlignment = TextAnchor.MiddleLeft;
        h.ChildControlWidth = true;
        h.ChildControlHeight = true;
        h.ChildForceExpandWidth = false;
        h.ChildForceExpandHeight = false;
        row.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        var icon = UiBuilder.MakeRect(row.Transform, "Icon", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(96, 80));
        var iconImg = icon.AddComponent<Image>();
        iconImg.Color = unlocked ? UiBuilder.Lerp(bg.Color, ThemeTokens.ToxicGreen, 0.15f) : ThemeTokens.SurfaceDeep;
        iconImg.RaycastTarget = false;
        RoundedRect.Apply(iconImg, 16);
        // The row's layout group controls the sizes of its children, so the icon states its size
        // here; the size passed to MakeRect would not hold by itself.
        var iconLe = icon.AddComponent<LayoutElement>();
        iconLe.PreferredWidth = 96;
        iconLe.PreferredHeight = 80;
        var glyph = UiBuilder.MakeText(icon.Transform, "Glyph", "[" + def.Icon + "]", 28, unlocked ? ThemeTokens.ToxicGreen : ThemeTokens.TextDim, TextAlignment.Middle, FontStyles.Bold);
        glyph.RectTransform.Stretch();
        glyph.RaycastTarget = false;
        glyph.WordWrap = false;

        var col = UiBuilder.MakeRect(row.Transform, "Col", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var v = col.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 4;
        v.ChildAlignment = TextAnchor.UpperLeft;
        v.ChildControlWidth = true;
        v.ChildForceExpandWidth = true;
        v.ChildControlHeight = true;
        v.ChildForceExpandHeight = false;
        // With forced expansion off in the row, this makes the column take the width left over
        // beside the icon.
        col.AddComponent<LayoutElement>().FlexibleWidth = 1;

        RowText(col.Transform, "Title", def.LocalizedTitle, 28, unlocked ? ThemeTokens.ToxicGreen : ThemeTokens.TextPrimary, TextAlignment.MiddleLeft, FontStyles.Bold);
        RowText(col.Transform, "Desc", def.LocalizedDesc, 18, ThemeTokens.TextSecondary, TextAlignment.MiddleLeft, FontStyles.Normal);
        var done = Localization.T("achievements_progress_done", "DONE");
        RowText(col.Transform, "Progress", unlocked ? done : ProgressPercent(progress), 18, unlocked ? ThemeTokens.ToxicGreen : ThemeTokens.TextDim, TextAlignment.MiddleRight, FontStyles.Bold);

        var bar = UiBuilder.MakeRect(col.Transform, "Bar", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0, 12));
        var barImg = bar.AddComponent<Image>();
        barImg.Color = ThemeTokens.SurfaceDeep;
        barImg.RaycastTarget = false;
        // A pill: the corner radius is half the height. A larger one would stretch the sliced
        // corners along this long, thin bar into a lens.
        RoundedRect.Apply(barImg, 6);
        bar.AddComponent<LayoutElement>().PreferredHeight = 12;
        // The anchors run from the bar's left edge to the progress fraction with no extra size, so
        // the fill is progress times the bar's width at whatever width the layout gives: 0.25
        // fills a quarter. No code has to resize it.
        var fill = UiBuilder.MakeRect(bar.Transform, "Fill", Vector2.Zero, new Vector2(progress, 1), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var fillImg = fill.AddComponent<Image>();
        fillImg.Color = unlocked ? ThemeTokens.ToxicGreen : UiBuilder.Lerp(ThemeTokens.SurfaceDeep, ThemeTokens.Cyan, 0.7f);
        fillImg.RaycastTarget = false;
        RoundedRect.Apply(fillImg, 6);
    }

    /// <summary>
    /// Turns off raycasts so that the label does not catch a press meant for the row and its
    /// tooltip.
    /// </summary>
    private static void RowText(Transform parent, string name, string text, float size, Ostrel.Platform.Render.Color colour, TextAlignment align, FontStyles style)
    {
        var t = UiBuilder.MakeText(parent, name, text, size, colour, align, style);
        t.RaycastTarget = false;
    }
}
