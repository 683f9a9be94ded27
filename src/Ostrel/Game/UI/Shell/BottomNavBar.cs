/*
 * Builds the menus' tab bar and keeps it in step with the screen being shown. A tap only asks the
 * router for another panel; the highlight changes when Refresh is called with the active panel.
 * Refresh shows or hides the bar, recolours the tabs and sets the start and target values that
 * Update then eases the indicator between. Badges are separate: SetBadge makes one for a tab when
 * it is first needed.
 */
using System.Globalization;
using System.Numerics;
using Ostrel.Game.Audio;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.Tutorial;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Shell;

/// <summary>The floating tab bar of the menus: four tabs, the lit one marked by a sliding indicator.</summary>
public sealed class BottomNavBar : Component
{
    /// <summary>
    /// TotalReservedHeight equals Height plus twice BottomInset (150 + 32 = 182), but is written as
    /// a literal, so a change to either must be carried over by hand.
    /// </summary>
    public const float Height = 150, TotalReservedHeight = 182, SideInset = 16, BottomInset = 16, NavRadius = 32;
    public const float IndicatorSeconds = 0.24f;

    /// <summary>One tab of the bar.</summary>
    public sealed class Tab
    {
        public string Id = string.Empty;
        public string Label = string.Empty;
        public string Glyph = string.Empty;
        public string PanelName = string.Empty;
        public Color Accent;
        public RectTransform? Root;
        public TextLabel? LabelTmp, GlyphTmp;
        public Image? BadgeBg;
        public TextLabel? BadgeLbl;
        public Button? Button;
    }

    private readonly List<Tab> _tabs = new();
    private SceneRouter? _router;
    private Tab? _active;
    private Image? _indicator;
    private RectTransform? _indicatorRt;
    /// <summary>
    /// Anchors as fractions of the bar's width, so the indicator keeps to its slot at any screen
    /// width.
    /// </summary>
    private Vector2 _startMin, _startMax, _targetMin, _targetMax;
    private Color _startColor, _targetColor;
    private float _elapsed, _duration;
    private bool _animating;

    public IReadOnlyList<Tab> Tabs => _tabs;

    public Tab? ActiveTab => _active;

    public Image? Indicator => _indicator;

    public bool Animating => _animating;

    /// <summary>
    /// With a null router the bar is still built and can be refreshed, but its tabs ignore taps.
    /// </summary>
    public static BottomNavBar Build(Transform parent, SceneRouter? router)
    {
        var rt = OverlayCanvas.Place(OverlayCanvas.Node(parent, "BottomNavBar"), Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, BottomInset), new Vector2(-2 * SideInset, Height));
        var bg = OverlayCanvas.Image(rt, ThemeTokens.OffBlack, raycast: true);
        RoundedRect.Apply(bg, NavRadius);
        OverlayCanvas.Shadow(rt.GameObject, ThemeTokens.E3, NavRadius);
        var bar = rt.GameObject.AddComponent<BottomNavBar>();
        bar._router = router;
        var ind = OverlayCanvas.Inset(OverlayCanvas.Node(rt.Transform, "Indicator"), Vector2.Zero, new Vector2(0, 1), new Vector2(8, 8), new Vector2(-8, -8));
        bar._indicatorRt = ind;
        // Full transparency also serves as a signal: Refresh takes an alpha under 0.01 to mean
        // that the indicator has no visible place to slide from.
        bar._indicator = OverlayCanvas.Image(ind, new Color(0, 0, 0, 0), raycast: false);
        RoundedRect.Apply(bar._indicator, 24);
        var accent = ThemeTokens.ToxicGreen;
        bar.AddTab("Home", Upper("nav_home", "HOME"), "△", "HomePanel", accent);
        bar.AddTab("Shop", Upper("nav_shop", "SHOP"), "◎", "ShopPanel", accent);
        bar.AddTab("Decks", Upper("decks_title", "DECKS"), "◇", "DecksPanel", accent);
        bar.AddTab("Settings", Upper("menu_settings", "SETTINGS"), "⚙", "SettingsPanel", accent);
        var n = bar._tabs.Count;
        // The tabs are placed only once all are added, because each one's width is a share of the
        // count: with four tabs, index 1 spans 0.25 to 0.5.
        for (var i = 0; i < n; i++)
        {
            OverlayCanvas.Inset(bar._tabs[i].Root!, new Vector2((float)i / n, 0), new Vector2((float)(i + 1) / n, 1), Vector2.Zero, Vector2.Zero);
            // Right-to-left readers start at the right: home goes there, as their platforms place it.
            RtlMirror.On(bar._tabs[i].Root!);
        }
        TourAnchor.Tag(rt.GameObject, "BottomNav");
        return bar;
    }

    /// <summary>
    /// The invariant culture keeps the capitals the same whatever the device's regional settings;
    /// under Turkish rules, for example, "i" would become a dotted capital.
    /// </summary>
    private static string Upper(string key, string fallback) => Localization.T(key, fallback).ToUpper(CultureInfo.InvariantCulture);

    /// <summary>
    /// The order of calls matters: a tab's index in _tabs decides both its slot in Build and the
    /// indicator's target in Refresh.
    /// </summary>
    private void AddTab(string id, string label, string glyph, string panelName, Color accent)
    {
        var root = OverlayCanvas.Node(Transform, "Tab_" + id);
        var img = OverlayCanvas.Image(root, new Color(0, 0, 0, 0), raycast: true);
        RoundedRect.Apply(img, 24);
        var btn = root.GameObject.AddComponent<Button>();
        btn.TargetGraphic = img;
        btn.Navigation = false;
        var d = ColorBlock.Default;
        btn.Colors = new ColorBlock(new Color(0, 0, 0, 0), Scale(accent, 0.15f), Scale(accent, 0.3f), d.Selected, d.Disabled, d.ColorMultiplier, d.FadeDuration);
        root.GameObject.AddComponent<ButtonPressFeedback>();
        var tab = new Tab { Id = id, Label = label, Glyph = glyph, PanelName = panelName, Accent = accent, Root = root, Button = btn };
        // The handler closes over the tab object itself, so the labels assigned to it below need
        // no second registration.
        btn.OnClick.AddListener(() => OnTabTapped(tab));
        tab.GlyphTmp = OverlayCanvas.Text(OverlayCanvas.Inset(OverlayCanvas.Node(root.Transform, "Glyph"), new Vector2(0, 0.45f), Vector2.One, Vector2.Zero, Vector2.Zero), glyph, 54, ThemeTokens.TextSecondary, TextAlignment.Middle, FontStyles.Bold);
        tab.LabelTmp = OverlayCanvas.Text(OverlayCanvas.Inset(OverlayCanvas.Node(root.Transform, "Label"), new Vector2(0, 0.05f), new Vector2(1, 0.45f), Vector2.Zero, Vector2.Zero), label, 23, ThemeTokens.TextSecondary, TextAlignment.Middle, FontStyles.Bold, 4);
        tab.LabelTmp.WordWrap = false;
        _tabs.Add(tab);
    }

    /// <summary>
    /// Alpha is scaled along with the colour, so an opaque accent at 0.3 becomes a tint with alpha
    /// 0.3 rather than a darker opaque colour.
    /// </summary>
    private static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A * k);

    private void OnTabTapped(Tab tab)
    {
        if (_router is null) return;
        AudioManager.Instance?.PlayClick();
        HapticsService.Toggle();
        // Tapping the tab of the panel already active still clicks and vibrates, but does not
        // reset the router.
        if (_router.Active != tab.PanelName) _router.Reset(tab.PanelName);
    }

    /// <summary>
    /// A null panel, or one that does not show the bar, hides it and returns early, so ActiveTab
    /// and the indicator keep their last values until the next panel that does.
    /// </summary>
    public void Refresh(PanelBase? active)
    {
        var show = active is not null && active.ShowsBottomNav;
        GameObject.SetActive(show);
        if (!show) return;
        var tabId = active!.BottomNavTab;
        Tab? selected = null;
        // If no tab has the panel's id, selected stays null, every tab gets the secondary colour
        // and the indicator fades out where it stands.
        var index = -1;
        for (var i = 0; i < _tabs.Count; i++)
        {
            var t = _tabs[i];
            var on = t.Id == tabId;
            if (t.GlyphTmp is not null) t.GlyphTmp.Color = on ? t.Accent : ThemeTokens.TextSecondary;
            if (t.LabelTmp is not null) t.LabelTmp.Color = on ? ThemeTokens.TextPrimary : ThemeTokens.TextSecondary;
            if (!on) continue;
            selected = t;
            index = i;
        }

        if (_indicatorRt is null || _indicator is null) return;
        // Starting from the current values rather than the last target lets a Refresh in the
        // middle of a slide carry on from there without a jump.
        _startMin = _indicatorRt.AnchorMin;
        _startMax = _indicatorRt.AnchorMax;
        _startColor = _indicator.Color;
        var n = _tabs.Count;
        if (selected is not null)
        {
            // RtlMirror moves the tabs but not the indicator, so its slot is mirrored here: with
            // four tabs, index 0 goes to slot 3, anchors 0.75 to 1.
            var slot = Localization.IsRtl ? n - 1 - index : index;
            _targetMin = new Vector2((float)slot / n, 0);
            _targetMax = new Vector2((float)(slot + 1) / n, 1);
            var o = ThemeTokens.OffBlack;
            var a = selected.Accent;
            // Mixes 28% of the accent into the bar's own colour: a channel at 0 in OffBlack and 1
            // in the accent comes out at 0.28.
            _targetColor = new Color(o.R + (a.R - o.R) * 0.28f, o.G + (a.G - o.G) * 0.28f, o.B + (a.B - o.B) * 0.28f, o.A + (a.A - o.A) * 0.28f);
            // Fade in where it belongs the first time, instead of sliding in from the edge.
            if (_indicator.Color.A < 0.01f)
            {
                // With start and target equal, Update leaves the anchors alone in effect and only
                // the colour eases, from the transparent _startColor. The same happens when the
                // indicator returns after fading out for an unmatched id.
                _indicatorRt.AnchorMin = _startMin = _targetMin;
                _indicatorRt.AnchorMax = _startMax = _targetMax;
            }
        }
        else
        {
            _targetMin = _startMin;
            _targetMax = _startMax;
            _targetColor = new Color(0, 0, 0, 0);
        }

        _elapsed = 0;
        _duration = MotionPrefs.Animations ? IndicatorSeconds : 0;
        _animating = true;
        _active = selected;
        // Without animation the final state is applied within this call, so no frame shows the old
        // position.
        if (_duration <= 0) Update();
    }

    protected override void Update()
    {
        if (!_animating || _indicatorRt is null || _indicator is null) return;
        _elapsed += _duration > 0 ? Time.UnscaledDeltaTime : 0;
        // A zero duration counts as finished, which also avoids dividing by it.
        var a = _duration <= 0 ? 1 : Math.Clamp(_elapsed / _duration, 0f, 1f);
        // Cubic ease-out: halfway through the time, c is 1 - 0.5 * 0.5 * 0.5 = 0.875, so the
        // indicator covers most of the way early and settles slowly.
        var c = 1 - (1 - a) * (1 - a) * (1 - a);
        _indicatorRt.AnchorMin = Vector2.Lerp(_startMin, _targetMin, c);
        _indicatorRt.AnchorMax = Vector2.Lerp(_startMax, _targetMax, c);
        // Holds the 8 unit inset from the slot's edges while the anchors move.
        _indicatorRt.OffsetMin = new Vector2(8, 8);
        _indicatorRt.OffsetMax = new Vector2(-8, -8);
        _indicator.Color = new Color(
            _startColor.R + (_targetColor.R - _startColor.R) * c,
            _startColor.G + (_targetColor.G - _startColor.G) * c,
            _startColor.B + (_targetColor.B - _startColor.B) * c,
            _startColor.A + (_targetColor.A - _startColor.A) * c);
        if (a >= 1) _animating = false;
    }

    /// <summary>
    /// An unknown tab id is ignored. Zero or less hides the badge but keeps its objects, which the
    /// next positive count shows again.
    /// </summary>
    public void SetBadge(string tabId, int count)
    {
        var tab = _tabs.Find(t => t.Id == tabId);
        if (tab?.Root is null) return;
        if (count <= 0)
        {
            tab.BadgeBg?.GameObject.SetActive(false);
            return;
        }

        if (tab.BadgeBg is null)
        {
            var one = Vector2.One;
            var b = OverlayCanvas.Place(OverlayCanvas.Node(tab.Root.Transform, "Badge"), one, one, one, new Vector2(-6, -6), new Vector2(30, 20));
            tab.BadgeBg = OverlayCanvas.Image(b, ThemeTokens.Warning, raycast: false);
            RoundedRect.Apply(tab.BadgeBg, 999);
            tab.BadgeLbl = OverlayCanvas.Text(OverlayCanvas.Stretched(b.Transform, "Lbl"), string.Empty, 13, new Color(1, 1, 1, 1), TextAlignment.Middle, FontStyles.Bold);
        }

        tab.BadgeBg.GameObject.SetActive(true);
        // The label is made together with the background, so it exists whenever this line is
        // reached. A count of 99 shows as it is; 100 and above show "99+".
        tab.BadgeLbl!.Text = count < 100 ? count.ToString(CultureInfo.InvariantCulture) : "99+";
    }

    public void RefreshBadges() { }
}
