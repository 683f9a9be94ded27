/*
 * Tours the information screens by pointer, first in the dark theme and then in the light one.
 * Info takes each entry of InfoRoutes in turn: ReachInfoScreen starts at home and taps along the
 * entry's path, then the top panel is checked for type and title, captured, and sampled by
 * CheckPage and CheckInfoWidget, which need that fresh Shot. Long screens are also dragged by
 * ScrollInfo, in the dark pass only. IntoView and PointerDrag turn a wish to scroll into pointer
 * events spread over frames. The tour ends by restoring the dark theme and the home screen.
 */
using System.Collections;
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Meta.Panels;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;
using ThemeMode = Ostrel.Game.State.ThemeMode;

namespace Ostrel.DevScreens.Smoke;

/// <summary>
/// The achievements, statistics, rules, terms, privacy and donation screens, each reached from
/// home with the pointer through the bar and the buttons that lead to it (through the router
/// where a screen on the way is not there yet, which is logged), the long ones scrolled by a drag,
/// shot in the dark and the light theme and checked by pixels.
/// </summary>
public sealed partial class SmokeRun
{
    /// <summary>
    /// Screen serves both as the router's key and as the type name expected on top, so the two must
    /// agree. Stem names the reports and pictures and also picks the widget in CheckInfoWidget, so
    /// a renamed stem must change there too. Each Path pair is a label to tap and the panel that
    /// tap must open; an empty path goes straight to the router. Long asks for the scroll test.
    /// </summary>
    private static readonly (string Screen, string Stem, string Title, (string Label, string Screen)[] Path, bool Long)[] InfoRoutes =
    [
        ("AchievementsPanel", "achievements", "ACHIEVEMENTS", [("PROFILE", "ProfilePanel"), ("ACHIEVEMENTS", "AchievementsPanel")], true),
        ("StatsPanel", "stats", "STATS", [("PROFILE", "ProfilePanel"), ("MANAGE ACCOUNT", "ManageAccountPanel"), ("FULL STATS", "StatsPanel")], false),
        ("RulesPanel", "rules", "RULES", [("SETTINGS", "SettingsPanel"), ("RULES & GLOSSARY", "RulesPanel")], true),
        ("TermsPanel", "terms", "TERMS OF USE", [("SETTINGS", "SettingsPanel"), ("TERMS OF USE", "TermsPanel")], false),
        ("PrivacyPanel", "privacy", "PRIVACY POLICY", [("SETTINGS", "SettingsPanel"), ("PRIVACY POLICY", "PrivacyPanel")], false),
        // No screen opens the donation screen; the router shows it by name.
        ("DonatePanel", "donate", "SUPPORT OSTREL", [], false),
    ];

    private IEnumerator Info()
    {
        if (Router is null)
        {
            Report("info_router", false, "no router");
            yield break;
        }

        // Runs on across both themes, so pictures sort in tour order: six dark screens take 01 to
        // 06, and the second light one becomes info_08_stats_light.png.
        var n = 0;
        foreach (var dark in new[] { true, false })
        {
            ThemeTokens.SetMode(dark ? ThemeMode.Dark : ThemeMode.Light);
            // Has to follow SetMode, so that the screens are rebuilt with the colours of the new
            // theme.
            Router.RebuildForTheme();
            var theme = dark ? "dark" : "light";
            foreach (var route in InfoRoutes)
            {
                n++;
                // The light pass is quiet because it walks the same paths and would log the same
                // detours a second time.
                yield return ReachInfoScreen(route.Screen, route.Path, !dark);
                var top = Router.Top;
                Report("info_" + route.Stem + "_reached_" + theme, top is not null && top.GetType().Name == route.Screen && top.Built, "top is " + top?.GetType().Name);
                // The missing panel has just been reported as not reached, and the steps below all
                // need one.
                if (top is null) continue;
                // Found by object names, so renaming Header or Title in a panel makes the title
                // null and fails the check.
                var header = top.Transform.Find("Header")?.Find("Title")?.GameObject.GetComponent<TextLabel>();
                Report("info_" + route.Stem + "_title_" + theme, header?.Text == route.Title, "title " + header?.Text);
                yield return Shot(string.Format(System.Globalization.CultureInfo.InvariantCulture, "info_{0:00}_{1}_{2}.png", n, route.Stem, theme));
                CheckPage("info_" + route.Stem + "_" + theme, dark);
                CheckInfoWidget(route.Stem, theme, top);
                // Dark only: the scroll test's picture names and its page check are fixed to the
                // dark theme.
                if (route.Long && dark) yield return ScrollInfo(top, route.Stem);
            }
        }

        ThemeTokens.SetMode(ThemeMode.Dark);
        Router.Reset("HomePanel");
        Router.RebuildForTheme();
        yield return Wait(0.6f);
    }

    /// <summary>From home, taps each labelled button of the path; where a screen of the path does not exist yet, asks the router.</summary>
    private IEnumerator ReachInfoScreen(string screen, (string Label, string Screen)[] path, bool quiet)
    {
        // Info has already returned if there is no router.
        var router = Router!;
        router.Reset("HomePanel");
        yield return Wait(0.6f);
        // Holds the reason the walk stopped early; it is used only in the log line of the
        // fallback.
        var via = string.Empty;
        foreach (var (label, next) in path)
        {
            if (!router.IsRegistered(next))
            {
                via = next + " does not exist yet";
                break;
            }

            var button = LabelledButton(label);
            if (button is null)
            {
                via = "no " + label + " button on " + router.Top?.GetType().Name;
                break;
            }

            // The tap lands where the object is on screen, so a button scrolled out of view has to
            // be brought in first.
            yield return IntoView(button.GameObject);
            TapObject(button.GameObject);
            ParkPointer();
            yield return Wait(0.7f);
            // Checked after each tap, so a wrong turn ends the walk instead of hunting for the
            // next label on the wrong screen.
            if (router.Top?.GetType().Name != next)
            {
                via = label + " led to " + router.Top?.GetType().Name;
                break;
            }
        }

        // Judged by what is on top, not by whether a step failed. A broken path therefore only
        // leaves a log line, and the reached report can still pass if the router shows the screen.
        if (router.Top?.GetType().Name != screen)
        {
            if (!quiet) Console.WriteLine("[smoke] info: " + screen + " reached through the router (" + (path.Length == 0 ? "no screen opens it" : via) + ")");
            // Going home first clears away whatever screen the walk stopped on before the wanted
            // one is pushed.
            router.Reset("HomePanel");
            router.Push(screen);
            yield return Wait(0.7f);
        }
    }

    /// <summary>A button on the top screen or the bar whose name or label starts with the text.</summary>
    private static Button? LabelledButton(string label)
    {
        // The top screen comes before the bar, so when both carry the label the button on the
        // screen wins.
        var roots = new List<GameObject>();
        if (Router?.Top is { } top) roots.Add(top.GameObject);
        if (Router?.BottomNav is { } bar && bar.GameObject.ActiveInHierarchy) roots.Add(bar.GameObject);
        foreach (var root in roots)
        {
            foreach (var b in root.GetComponentsInChildren<Button>())
            {
                // The name must end with an underscore and the exact label, case included.
                if (b.Name.EndsWith("_" + label, StringComparison.Ordinal)) return b;
                foreach (var t in b.GameObject.GetComponentsInChildren<TextLabel>())
                {
                    // A prefix is enough, so "RULES" would also find "RULES & GLOSSARY". The first
                    // match in child order is returned, so a path label should not begin an
                    // earlier button's text.
                    if (t.Text.Trim().StartsWith(label, StringComparison.Ordinal)) return b;
                }
            }
        }

        return null;
    }

    /// <summary>Drags the list under the object until the object sits in the middle band of the window.</summary>
    private static IEnumerator IntoView(GameObject go)
    {
        var h = Platform.Render.Screen.Height;
        var x = Platform.Render.Screen.Width / 2f;
        // Tries at most eight drags and then ends without a report; the tap that follows still
        // goes ahead, and its result shows whether it hit.
        for (var i = 0; i < 8; i++)
        {
            var y = CentreOf(go).Y;
            if (y > h * 0.15f && y < h * 0.85f) yield break;
            // Screen y runs up, so a small y means the object is too low and the list must be
            // dragged upwards. At a height of 1000, an object at 100 makes the pointer go from 300
            // to 650; one at 900 makes it go from 700 to 350.
            var up = y <= h * 0.15f;
            var from = new Vector2(x, up ? h * 0.3f : h * 0.7f);
            yield return PointerDrag(from, from + new Vector2(0, up ? h * 0.35f : -h * 0.35f));
            yield return Wait(0.4f);
        }
    }

    private static IEnumerator PointerDrag(Vector2 from, Vector2 to)
    {
        // Each event gets a frame of its own, and the ten small moves let the drag arrive as a
        // gradual motion instead of one jump. The pointer is parked only a frame after the
        // release, so parking is not taken as part of the drag.
        GameInput.InjectPointerMove(from);
        yield return null;
        GameInput.InjectPointerDown(from);
        yield return null;
        for (var i = 1; i <= 10; i++)
        {
            GameInput.InjectPointerMove(Vector2.Lerp(from, to, i / 10f));
            yield return null;
        }

        GameInput.InjectPointerUp(to);
        yield return null;
        ParkPointer();
    }

    /// <summary>Rests the pointer on the header, so no row's hover tooltip stays up in a screenshot.</summary>
    private static void ParkPointer() => GameInput.InjectPointerMove(new Vector2(Platform.Render.Screen.Width / 2f, Platform.Render.Screen.Height - 4));

    /// <summary>The page behind the widgets: dark in the dark theme, light in the light one, and a frame with detail.</summary>
    private void CheckPage(string name, bool dark)
    {
        if (_capture is null)
        {
            Report(name + "_page", false, "no frame captured");
            return;
        }

        var (x, y) = Pixel(new Vector2(4, 700));
        var (r, g, b, _) = _capture.Pixel(x, y);
        // The weights add up to 1000, so the result stays between 0 and 255; a grey of (20, 20,
        // 20) gives 20. Values from 70 to 170 fail in both themes, which catches a page left half
        // themed.
        var lum = (r * 299 + g * 587 + b * 114) / 1000;
        Report(name + "_page", dark ? lum < 70 : lum > 170, "page luminance " + lum + " at (" + x + "," + y + ")");
        // Guards against a nearly empty frame, which could have the right page colour with nothing
        // drawn on it.
        Report(name + "_detail", _capture.DistinctColours(64) >= 24, "too few colours: " + _capture.DistinctColours(64));
    }

    /// <summary>One widget of each screen whose fill the theme decides, sampled inside its left edge.</summary>
    private void CheckInfoWidget(string stem, string theme, PanelBase top)
    {
        (GameObject? Go, Color Fill) probe = stem switch
        {
            "achievements" => (top.Transform.Find("Body/Banner")?.GameObject, Blend(ThemeTokens.OffBlack, ThemeTokens.ToxicGreen, 0.08f)),
            "donate" => (top.GameObject.GetComponentsInChildren<Button>().Find(b => b.Name == "Tier1")?.GameObject, Blend(ThemeTokens.OffBlack, ThemeTokens.ToxicGreen, 0.1f)),
            "rules" => (top is RulesPanel rp ? rp.Tabs.FirstOrDefault(t => t.Sec == rp.Active).Tab?.GameObject : null, Blend(ThemeTokens.SurfaceDeep, ThemeTokens.ToxicGreen, 0.3f)),
            _ => (null, default),
        };
        // The other stems have no probe, so a null object is expected for them; for these three it
        // means the widget is missing and is reported.
        if (probe.Go is null)
        {
            if (stem is "achievements" or "donate" or "rules") Report("info_" + stem + "_widget_" + theme, false, "widget not found");
            return;
        }

        Span<Vector3> c = stackalloc Vector3[4];
        RectTransform.Of(probe.Go).GetWorldCorners(c);
        // Corners 0 and 1 are the two ends of the left edge, so the sample sits at mid-height, 16
        // units in.
        CheckScreen("info_" + stem + "_widget_" + theme, new Vector3(c[0].X + 16, (c[0].Y + c[1].Y) / 2, 0), probe.Fill);
    }

    /// <summary>
    /// A straight mix per channel: 0.2 towards 0.6 at 0.3 gives 0.32. Alpha is fixed at 1 because
    /// the result is compared with a pixel already drawn to the screen.
    /// </summary>
    private static Color Blend(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1);

    /// <summary>Drags the screen's list up and checks that it moved; the rules screen scrolls its longest tab.</summary>
    private IEnumerator ScrollInfo(PanelBase top, string stem)
    {
        if (top is RulesPanel rules)
        {
            var combat = rules.Tabs.FirstOrDefault(t => t.Sec == RulesPanel.Section.Combat).Tab;
            if (combat is not null) TapObject(combat.GameObject);
            ParkPointer();
            yield return Wait(0.4f);
            Report("info_rules_combat_tab", rules.Active == RulesPanel.Section.Combat, "tab " + rules.Active);
        }

        // The first ScrollRect found under the panel is taken to be its list.
        var scroll = top.GameObject.GetComponentsInChildren<ScrollRect>().FirstOrDefault();
        if (scroll?.Content is null)
        {
            Report("info_" + stem + "_scroll", false, "no list");
            yield break;
        }

        var before = scroll.Content.AnchoredPosition.Y;
        var h = Platform.Render.Screen.Height;
        var x = Platform.Render.Screen.Width / 2f;
        // Moves the pointer up by 45 percent of the window height, 450 at a height of 1000, well
        // above the 100 units of content travel the check asks for.
        yield return PointerDrag(new Vector2(x, h * 0.3f), new Vector2(x, h * 0.75f));
        yield return Wait(0.8f);
        Report("info_" + stem + "_scroll", scroll.Content.AnchoredPosition.Y > before + 100, "content moved " + (scroll.Content.AnchoredPosition.Y - before));
        yield return Shot("info_" + stem + "_scrolled_dark.png");
        CheckPage("info_" + stem + "_scrolled", true);
        // Only the rules screen goes on, to show that changing tabs resets the list.
        if (top is not RulesPanel r) yield break;
        var costs = r.Tabs.FirstOrDefault(t => t.Sec == RulesPanel.Section.Costs).Tab;
        if (costs is not null) TapObject(costs.GameObject);
        ParkPointer();
        yield return Wait(0.4f);
        // Reads the same list that was just dragged more than 100 units; on the new tab it must be
        // back at the top, below 1.
        Report("info_rules_costs_tab", r.Active == RulesPanel.Section.Costs && scroll.Content.AnchoredPosition.Y < 1, "tab " + r.Active + ", list at " + scroll.Content.AnchoredPosition.Y);
        yield return Shot("info_rules_costs_dark.png");
    }
}
