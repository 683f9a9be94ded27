/*
 * Builds a panel tree on a PrefsBed, once in English and once in Hebrew, and checks where things
 * land by their world rectangles. The language is set before HomePanel is rebuilt, and the rules
 * panel, confirm dialog and shop are then opened in turn on that same bed. Rows are compared by
 * horizontal midpoints, the shop stripe by its raw edges. The language is process-wide, so the
 * finally block returns it to English even when an assertion fails.
 */
using Ostrel.Game.UI.Meta.Panels;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Ostrel.Tests.Content;
using Ostrel.Tests.Game.UI;
using Ostrel.Tests.Game.UI.Panels;
using Loc = Ostrel.Game.Settings.Localization;

namespace Ostrel.Tests.LocalizationContent;

/// <summary>
/// Rows a reader follows in reading order, laid out in English and in Hebrew: the bottom bar,
/// the rules tabs and the dialog's buttons start at the right in Hebrew; the shop's stripe leads
/// its title there and keeps clear of the count.
/// </summary>
public sealed class RtlLayoutTests
{
    /// <summary>
    /// Averages the left and right world edges so that items of different widths compare by centre:
    /// edges at 10 and 30 give 20.
    /// </summary>
    private static float MidX(GameObject go)
    {
        var (l, _, r, _) = ScreenReadabilityTests.WorldRect(RectTransform.Of(go));
        return (l + r) / 2;
    }

    [Theory]
    [InlineData("en", false)]
    [InlineData("he", true)]
    public void Rows_follow_the_reading_direction(string code, bool rtl)
    {
        using var bed = new PrefsBed(ContentFiles.ReadText("CardDatabase.json"));
        bed.B.LoadFonts();
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        try
        {
            Loc.SetLanguage(code);
            bed.B.Seconds(0.5f);
            bed.R.Reset("HomePanel");
            bed.B.Seconds(0.5f);
            var canvas = bed.R.Canvas!.GameObject;
            var tabs = new[] { "Tab_Home", "Tab_Shop", "Tab_Decks", "Tab_Settings" }.Select(n => MidX(PrefsBed.Child(canvas, n))).ToList();
            // The names are listed in reading order, so midpoints 100, 200, 300 equal their sorted
            // copy in English, and 300, 200, 100 equal the descending one in Hebrew.
            Assert.Equal(rtl ? tabs.OrderByDescending(x => x) : tabs.Order(), tabs);

            var rules = bed.Open<RulesPanel>();
            var rulesTabs = rules.Tabs.Select(t => MidX(t.Tab.GameObject)).ToList();
            Assert.Equal(rtl ? rulesTabs.OrderByDescending(x => x) : rulesTabs.Order(), rulesTabs);

            ConfirmDialog.Ask("?", "?", () => { }, "OK", "NO", destructive: false);
            bed.B.Seconds(0.5f);
            var dialog = ConfirmDialog.Instance!.GameObject;
            var confirm = MidX(PrefsBed.Child(dialog, "ConfirmBtn"));
            var cancel = MidX(PrefsBed.Child(dialog, "CancelBtn"));
            Assert.True(rtl ? confirm < cancel : confirm > cancel, "confirm at " + confirm + ", cancel at " + cancel);
            dialog.SetActive(false);

            var shop = bed.Open<ShopPanel>();
            var stripe = PrefsBed.Child(shop.GameObject, "AccentStripe");
            var header = stripe.Transform.Parent!.GameObject;
            var (sl, _, sr, _) = ScreenReadabilityTests.WorldRect(RectTransform.Of(stripe));
            var (hl, _, hr, _) = ScreenReadabilityTests.WorldRect(RectTransform.Of(header));
            // Measures the gap between the stripe and the header's leading edge: in Hebrew, a
            // header ending at 500 and a stripe ending at 496 give 4, which passes.
            Assert.True(rtl ? hr - sr < 10 : sl - hl < 10, "the stripe sits at " + sl + "–" + sr + " in a header at " + hl + "–" + hr);
            if (header.Transform.Find("Trailing")?.GameObject.GetComponent<TextLabel>() is { IsActiveAndEnabled: true } count)
            {
                var (cl, _, cr, _) = ScreenReadabilityTests.WorldRect(count.RectTransform);
                // Two horizontal spans are apart when one ends before the other starts; touching
                // edges pass.
                Assert.True(cr <= sl || cl >= sr, "the stripe covers the count");
            }
        }
        finally
        {
            Loc.SetLanguage("en");
        }
    }
}
