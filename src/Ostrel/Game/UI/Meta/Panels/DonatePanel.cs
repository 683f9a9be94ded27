/*
 * Builds a scrolling tip screen and hands the chosen amount to the browser as a link. Build stacks
 * a pitch card, three tier cards and a disclaimer in one list, and each tier card is itself a
 * button. A press goes to OnDonateTier, which stops with a toast when no link base is set;
 * otherwise BuildTierUrl turns base and amount into a link for SystemLinks. The panel keeps no
 * state and gets no answer back, so nothing here knows whether a payment was made.
 */
using System.Globalization;
using System.Numerics;
using Ostrel.Game.Audio;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.Support;
using Ostrel.Game.UI.Overlays;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Meta.Panels;

/// <summary>A voluntary tip in three sizes, paid in the browser; nothing in the game changes.</summary>
public sealed class DonatePanel : PanelBase
{
    public override bool ShowsBottomNav => true;

    public override string? BottomNavTab => "Home";

    /// <summary>The donation link base of this build; empty means donations are not set up.</summary>
    public static string DonateUrlBase => DonationLinks.UrlBase;

    protected override void Build()
    {
        UiBuilder.MakeBackground(Transform, ThemeTokens.OffBlack);
        UiBuilder.MakeHeader(Transform, Localization.T("donate_title", "SUPPORT OSTREL").ToUpper(CultureInfo.InvariantCulture), Back);
        var body = UiBuilder.MakePanel(Transform, "Body").GetComponent<RectTransform>()!;
        // The offsets shrink the body inwards: the bottom edge clears the navigation bar and the
        // top edge drops 80 to clear the header.
        body.OffsetMin = new Vector2(16, BottomNavBar.TotalReservedHeight);
        body.OffsetMax = new Vector2(-16, -80);
        var list = UiBuilder.MakeScrollList(body.Transform, new RectOffset(16, 16, 24, 24), 24).Transform;
        BuildPitchCard(list);
        // The number is both the label and the amount put in the link, so the two cannot differ.
        // The order of the calls is the order of the cards in the list.
        BuildTier(list, 1, Localization.T("donate_tier_1", "Slime Supporter"), ThemeTokens.ToxicGreen);
        BuildTier(list, 5, Localization.T("donate_tier_5", "Cyborg Patron"), ThemeTokens.Info);
        BuildTier(list, 10, Localization.T("donate_tier_10", "Cosmic Benefactor"), ThemeTokens.Violet);
        BuildHonestyNote(list);
    }

    private static TextLabel Fixed(Transform parent, string name, string text, float size, Color colour, TextAlignment align, FontStyles style)
    {
        var t = UiBuilder.MakeText(parent, name, text, size, colour, align, style);
        // Labels let presses pass through, so a tap on the amount or the chevron still reaches the
        // tier's button.
        t.RaycastTarget = false;
        return t;
    }

    public static void BuildPitchCard(Transform parent)
    {
        var card = UiBuilder.MakeRect(parent, "PitchCard", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, 320));
        var img = card.AddComponent<Image>();
        img.Color = UiBuilder.Lerp(ThemeTokens.OffBlack, ThemeTokens.Danger, 0.06f);
        img.RaycastTarget = false;
        Chrome.Apply(img, 24, ThemeTokens.E2, ThemeTokens.ShadowColor);
        var heart = Fixed(card.Transform, "Heart", "♥", 64, ThemeTokens.Danger, TextAlignment.Top, FontStyles.Bold);
        var hrt = heart.RectTransform;
        hrt.AnchorMin = new Vector2(0, 1);
        hrt.AnchorMax = new Vector2(1, 1);
        hrt.Pivot = new Vector2(0.5f, 1);
        // The heart takes 16 to 100 below the card's top edge, and the pitch text starts at 104,
        // so a taller heart needs a larger top inset there too.
        hrt.AnchoredPosition = new Vector2(0, -16);
        hrt.SizeDelta = new Vector2(0, 84);
        var pitch = Fixed(card.Transform, "Pitch", Localization.T("donate_pitch",
            "OSTREL is made by one person — no ads, no paywalls, every card free.\n\nIf the game has earned a smile, a small tip helps cover servers and keeps it that way. Entirely optional, always appreciated."),
            23, ThemeTokens.TextPrimary, TextAlignment.Top, FontStyles.Normal);
        pitch.WordWrap = true;
        var prt = pitch.RectTransform;
        prt.Stretch();
        prt.OffsetMin = new Vector2(24, 16);
        prt.OffsetMax = new Vector2(-24, -104);
    }

    /// <summary>
    /// The card's image stays a raycast target, unlike the pitch card's, because it is the surface
    /// that receives the press.
    /// </summary>
    public void BuildTier(Transform parent, int dollars, string flavor, Color accent)
    {
        var tier = UiBuilder.MakeRect(parent, "Tier" + dollars.ToString(CultureInfo.InvariantCulture), Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, 124));
        var img = tier.AddComponent<Image>();
        img.Color = UiBuilder.Lerp(ThemeTokens.OffBlack, accent, 0.1f);
        Chrome.Apply(img, 24, ThemeTokens.E2, accent);
        var bevel = tier.AddComponent<Bevel3D>();
        bevel.Depth = 8;
        bevel.Apply();
        var btn = tier.AddComponent<Button>();
        btn.Navigation = false;
        // No colour transition: the press feedback is the scale spring.
        btn.TargetGraphic = null;
        // Each call has its own dollars parameter for the handler to capture, so every button
        // keeps its own amount.
        btn.OnClick.AddListener(() => OnDonateTier(dollars));
        tier.AddComponent<ButtonPressFeedback>();

        var amount = Fixed(tier.Transform, "Amount", string.Format(CultureInfo.InvariantCulture, "${0}", dollars), 64, accent, TextAlignment.Middle, FontStyles.Bold);
        // The columns are fractions of the card width. On a card 1000 wide the amount spans 16 to
        // 280, the flavor text 280 to 820 and the chevron 860 to 992.
        Anchor(amount.RectTransform, 0, 0.28f, 16, 0);
        var fl = Fixed(tier.Transform, "Flavor", flavor.ToUpper(CultureInfo.InvariantCulture), 28, ThemeTokens.TextPrimary, TextAlignment.MiddleLeft, FontStyles.Bold);
        fl.CharacterSpacing = 4;
        Anchor(fl.RectTransform, 0.28f, 0.82f, 0, 0);
        var chev = Fixed(tier.Transform, "Chevron", "›", 44, ThemeTokens.TextDim, TextAlignment.Middle, FontStyles.Bold);
        Anchor(chev.RectTransform, 0.86f, 1, 0, 8);
    }

    private static void Anchor(RectTransform rt, float xMin, float xMax, float left, float right)
    {
        rt.AnchorMin = new Vector2(xMin, 0);
        rt.AnchorMax = new Vector2(xMax, 1);
        rt.OffsetMin = new Vector2(left, 0);
        // The right inset is passed as a positive number and negated here, because the maximum
        // offset must be negative to move the edge inwards.
        rt.OffsetMax = new Vector2(-right, 0);
    }

    public static void BuildHonestyNote(Transform parent)
    {
        var note = Fixed(parent, "Note", Localization.T("donate_note",
            "Donations are voluntary, are not purchases, and grant no in-game advantage or content. Payment is handled by the provider in your browser — OSTREL never sees your payment details."),
            18, ThemeTokens.TextDim, TextAlignment.Top, FontStyles.Normal);
        note.WordWrap = true;
        note.RectTransform.SizeDelta = new Vector2(0, 120);
        // The preferred height repeats the 120 of the size above, so change both together.
        note.GameObject.AddComponent<LayoutElement>().PreferredHeight = 120;
    }

    /// <summary>
    /// The base is checked before the click sound and haptic, so an unconfigured build answers with
    /// the toast alone.
    /// </summary>
    public void OnDonateTier(int dollars)
    {
        var baseUrl = DonateUrlBase;
        if (string.IsNullOrEmpty(baseUrl))
        {
            ToastQueue.Show(Localization.T("donate_not_configured", "Donations aren't set up yet — thank you for wanting to!"), ToastQueue.Kind.Info);
            return;
        }

        var url = BuildTierUrl(baseUrl, dollars);
        AudioManager.Instance?.PlayClick();
        HapticsService.Fire(HapticsService.Style.Success);
        // Plain replacement, not string.Format, so a translation with stray braces cannot throw
        // before the link is opened.
        ToastQueue.Show(Localization.T("donate_opening", "Opening ${0} donation — thank you! ♥").Replace("{0}", dollars.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal), ToastQueue.Kind.Info);
        // A failed launch is logged and goes no further than this handler.
        try { SystemLinks.Open(url); }
        catch (Exception ex) { Log.Warning("[DonatePanel] Could not open the donation link: " + ex.Message); }
    }

    /// <summary>
    /// The link of one tier. "{0}" in the base is replaced by the amount as plain text, so a base
    /// with other braces (or a stray "{1}") still makes a link instead of failing to format.
    /// </summary>
    public static string BuildTierUrl(string baseUrl, int dollars)
    {
        var amount = dollars.ToString(CultureInfo.InvariantCulture);
        // The placeholder wins over the host rule: a base ending in "tip/{0}" with 5 dollars ends
        // in "tip/5", with no currency added.
        if (baseUrl.Contains("{0}", StringComparison.Ordinal)) return baseUrl.Replace("{0}", amount, StringComparison.Ordinal);
        var host = DonationLinks.LinkHost;
        // For the known link host the amount becomes a last path segment: a base ending in "name/"
        // with 10 dollars ends in "name/10USD". Trimming first avoids a double slash. A base that
        // fits neither case is returned as it is, without the amount.
        if (!string.IsNullOrEmpty(host) && baseUrl.Contains(host, StringComparison.OrdinalIgnoreCase)) return baseUrl.TrimEnd('/') + "/" + amount + "USD";
        return baseUrl;
    }
}
