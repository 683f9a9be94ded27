/*
 * Shows the player's win rate and totals in a banner, with a button to the full statistics. Build
 * creates the labels at zero and attaches an AnimatedCounter to the wins and losses labels.
 * OnShown then reads the totals from the progression and writes the percentage directly, while the
 * two counts go through Fill to their counters.
 */
using System.Globalization;
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Meta.Panels;

/// <summary>MANAGE ACCOUNT: the win rate with rolling win and loss counts, and the way to the full statistics.</summary>
public sealed class ManageAccountPanel : PanelBase
{
    private TextLabel? _winRateText;
    private TextLabel? _winsText;
    private TextLabel? _lossesText;
    /// <summary>
    /// Sits on the same object as its label and drives that label's text, so the two share one
    /// lifetime.
    /// </summary>
    private AnimatedCounter? _winsCounter;
    private AnimatedCounter? _lossesCounter;

    public TextLabel? WinRateText => _winRateText;

    public TextLabel? WinsText => _winsText;

    public TextLabel? LossesText => _lossesText;

    public AnimatedCounter? WinsCounter => _winsCounter;

    private static string Upper(string key, string fallback) => Localization.T(key, fallback).ToUpperInvariant();

    protected override void Build()
    {
        UiBuilder.MakeBackground(Transform, ThemeTokens.OffBlack);
        UiBuilder.MakeHeader(Transform, Upper("manage_account_title", "MANAGE ACCOUNT"), RequestBack);
        // Hangs 104 below the top edge and leaves 40 free on each side (width -80 around a centred
        // pivot).
        var banner = UiBuilder.MakeRect(Transform, "Banner", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -104), new Vector2(-80, 280), new Vector2(0.5f, 1));
        var img = banner.AddComponent<Image>();
        img.Color = UiBuilder.Lerp(ThemeTokens.OffBlack, ThemeTokens.ToxicGreen, 0.08f);
        img.RaycastTarget = false;
        RoundedRect.Apply(img, 32);
        var shadow = banner.AddComponent<SoftShadow>();
        shadow.CornerRadius = 32;
        shadow.SetElevation(ThemeTokens.E3);

        var heading = Text(banner.Transform, "Heading", Upper("manage_account_winrate_heading", "WINRATE"), 32, ThemeTokens.ToxicGreen, TextAlignment.Middle);
        RectTransformExt.SetSizeAndOffset(heading.RectTransform, 0, 1, 1, 1, 0, 12, -16, -16);
        _winRateText = Text(banner.Transform, "Pct", "0%", 96, ThemeTokens.TextPrimary, TextAlignment.Middle);
        // Fills the band from 40% to 85% of the banner's height; the wins and losses labels share
        // the band below it, one half of the width each.
        RectTransformExt.SetSizeAndOffset(_winRateText.RectTransform, 0, 0.4f, 1, 0.85f, 16, 0, -16, 0);
        var winsLabel = Upper("manage_account_wins", "WINS");
        var lossesLabel = Upper("manage_account_losses", "LOSSES");
        _winsText = Text(banner.Transform, "Wins", "0 " + winsLabel, 28, ThemeTokens.ToxicGreen, TextAlignment.MiddleLeft);
        RectTransformExt.SetSizeAndOffset(_winsText.RectTransform, 0, 0, 0.5f, 0.4f, 24, 12, 0, 0);
        _lossesText = Text(banner.Transform, "Losses", "0 " + lossesLabel, 28, ThemeTokens.Danger, TextAlignment.MiddleRight);
        RectTransformExt.SetSizeAndOffset(_lossesText.RectTransform, 0.5f, 0, 1, 0.4f, 0, 12, -24, 0);
        _winsCounter = Counter(_winsText, winsLabel, ThemeTokens.ToxicGreen);
        _lossesCounter = Counter(_lossesText, lossesLabel, ThemeTokens.Danger);

        var full = UiBuilder.MakeButton(Transform, Upper("manage_account_full_stats", "FULL STATS") + "  >", () => Goto("StatsPanel"), 28);
        var frt = RectTransform.Of(full.GameObject);
        // One point serves as both anchors and pivot, so the button keeps its fixed size and sits
        // centred, 40 above the bottom edge.
        frt.AnchorMin = frt.AnchorMax = frt.Pivot = new Vector2(0.5f, 0);
        frt.AnchoredPosition = new Vector2(0, 40);
        frt.SizeDelta = new Vector2(420, 80);
    }

    /// <summary>
    /// Wrapping is off so that a long number or translation stays on one line instead of breaking
    /// into the band beneath.
    /// </summary>
    private static TextLabel Text(Transform parent, string name, string text, float size, Ostrel.Platform.Render.Color colour, TextAlignment align)
    {
        var t = PanelKit.Text(parent, name, text, size, colour, align, FontStyles.Bold);
        t.WordWrap = false;
        return t;
    }

    /// <summary>
    /// The suffix starts with a space to match the "0 WINS" form that Build gives the label. It is
    /// fixed here, so a counter keeps the language it was built with until the panel is built
    /// again.
    /// </summary>
    private static AnimatedCounter Counter(TextLabel label, string suffixLabel, Ostrel.Platform.Render.Color pop)
    {
        var c = label.GameObject.AddComponent<AnimatedCounter>();
        c.Label = label;
        c.Suffix = " " + suffixLabel;
        c.PopColor = pop;
        return c;
    }

    /// <summary>
    /// Without a progression the labels keep what they show, which after Build is "0%" and zero
    /// counts.
    /// </summary>
    public override void OnShown()
    {
        var p = GameStateHub.Instance?.Progression;
        if (p is null) return;
        int w = p.totalWins, l = p.totalLosses;
        // Uses the profile screen's formula, so both screens give the same rate for the same
        // totals.
        if (_winRateText is not null && _winRateText.IsAlive) _winRateText.Text = ProfilePanel.WinPercent(w, l);

        Fill(_winsCounter, _winsText, w, Upper("manage_account_wins", "WINS"));
        Fill(_lossesCounter, _lossesText, l, Upper("manage_account_losses", "LOSSES"));
    }

    /// <summary>
    /// Prefers the counter, which already knows its suffix and needs just the number. The label
    /// argument matters only in the fallback, where the text is written at once without animation:
    /// 12 with "WINS" gives "12 WINS". If neither object is alive, nothing happens.
    /// </summary>
    private static void Fill(AnimatedCounter? counter, TextLabel? text, int value, string label)
    {
        if (counter is not null && counter.IsAlive) counter.SetTarget(value);
        else if (text is not null && text.IsAlive) text.Text = string.Format(Localization.Culture, "{0} {1}", value, label);
    }
}
