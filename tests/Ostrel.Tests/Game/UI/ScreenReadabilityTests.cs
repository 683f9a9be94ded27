/*
 * Opens the menu screens one after another and measures what is really laid out: whether the back
 * arrow covers the end of a list, and whether texts and switches stand out enough from what lies
 * behind them. EachScreen resets the router to a name, lets it settle and yields the live panel,
 * which must be measured before the next one is asked for, since that replaces it. Faults are
 * gathered as strings and asserted at the end, so one run reports them together. Both tests also
 * demand a minimum number of measurements, so they cannot pass merely because no screen was built.
 */
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.Input;
using Ostrel.Platform.Render;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Ostrel.Tests.Game.UI.Panels;
using Ostrel.Tests.LocalizationContent;

namespace Ostrel.Tests.Game.UI;

/// <summary>Every menu screen, built headless with a player's state, read as a player meets it.</summary>
public sealed class ScreenReadabilityTests : IDisposable
{
    private readonly PrefsBed _p = new();

    /// <summary>
    /// The fonts are loaded before a test opens a screen, since the texts are measured here.
    /// </summary>
    public ScreenReadabilityTests() => _p.B.LoadFonts();

    public void Dispose()
    {
        // The theme mode is static, so a light run would otherwise carry over into later tests.
        ThemeTokens.SetMode(ThemeMode.Dark);
        _p.Dispose();
    }

    /// <summary>Builds each screen alone on the stack and hands it over; a screen that cannot be built here is left out.</summary>
    private IEnumerable<PanelBase> EachScreen()
    {
        foreach (var name in LocalizedScreenTests.Screens())
        {
            try
            {
                _p.R.Reset(name);
                // Gives the entry transition time to end, so positions and opacity are measured at
                // rest.
                _p.B.Seconds(0.6f);
            }
            catch (Exception)
            {
                // A skipped screen leaves no trace here, which is why the callers count what they
                // measured.
                continue;
            }

            // C# allows no yield return inside a try that has a catch, so the screen is handed
            // over after the block.
            if (_p.R.Top is { } top) yield return top;
        }
    }

    /// <summary>
    /// Corner 0 is taken as bottom left and corner 2 as top right, with Y growing upwards. This
    /// holds for a rectangle that is not rotated.
    /// </summary>
    internal static (float L, float B, float R, float T) WorldRect(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return (c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    [Fact]
    public void Every_scroll_list_scrolled_to_its_end_shows_its_last_row_above_the_back_arrow()
    {
        var faults = new List<string>();
        var checkedLists = 0;
        foreach (var screen in EachScreen())
        {
            var arrow = screen.GameObject.GetComponentsInChildren<Button>().FirstOrDefault(b => b.Name == "Btn_BackArrow");
            if (arrow is null) continue;
            var a = WorldRect(RectTransform.Of(arrow.GameObject));
            foreach (var sr in screen.GameObject.GetComponentsInChildren<ScrollRect>())
            {
                if (!sr.Vertical || sr.Horizontal || sr.Content is not { } content || sr.Viewport is not { } viewport) continue;
                var v = WorldRect(viewport);
                // A list that lies wholly above the arrow or wholly to its right cannot run under
                // it.
                if (v.B >= a.T || v.L >= a.R) continue;
                // For a vertical list 1 is the top and 0 the end. The frames that follow let the
                // layout catch up before the rows are measured.
                sr.VerticalNormalizedPosition = 0;
                _p.B.Step(3);
                // Inactive children and those of zero height are passed over, because the player
                // does not see them as the last row.
                var last = Enumerable.Range(0, content.Transform.ChildCount).Select(i => content.Transform.GetChild(i).GameObject)
                    .LastOrDefault(g => g.ActiveSelf && RectTransform.Of(g).Rect.Height > 0);
                if (last is null) continue;
                checkedLists++;
                var r = WorldRect(RectTransform.Of(last));
                // Half a unit is allowed for rounding: with the arrow's top at 120, a row ending
                // at 119.6 passes and one at 119.4 is a fault, unless it starts to the right of
                // the arrow.
                if (r.B < a.T - 0.5f && r.L < a.R) faults.Add(screen.GetType().Name + ": " + last.Name + " ends at " + r.B + ", the arrow's top is " + a.T);
            }
        }

        Assert.True(checkedLists > 0, "no scroll list met the back arrow");
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    /// <summary>WCAG large text: 24 px, or 18.7 px bold, on the default window, which shows the 1080-wide canvas at half size.</summary>
    internal static bool Large(TextLabel t) => t.FontSize >= 48 || ((t.FontStyle & FontStyles.Bold) != 0 && t.FontSize >= 37.4f);

    /// <summary>
    /// Climbs from the node to the nearest ancestor holding a PanelBase, which is left out, or to
    /// the root if there is none. The names are gathered from the leaf upwards, hence the reversal.
    /// </summary>
    internal static string PathOf(Transform t)
    {
        var names = new List<string>();
        for (var x = t; x is not null && x.GameObject.GetComponent<PanelBase>() is null; x = x.Parent) names.Add(x.GameObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>The texts and switches of the frame on screen below their floor: 4.5:1 for text (3:1 when large), 3:1 for a control.</summary>
    /// <summary>Pure decoration (a deck box's faint watermark glyph), which the contrast floor does not cover.</summary>
    private static readonly HashSet<string> Decorative = new(StringComparer.Ordinal) { "Emblem" };

    /// <summary>
    /// Scans the whole frame over opaque black. The argument within limits only which faults are
    /// reported; measured counts all samples, decoration included.
    /// </summary>
    internal static List<string> ContrastFaults(string where, out int measured, Transform? within = null)
    {
        var switches = GameObject.FindObjectsOfType<IOSSwitch>().Select(s => (Graphic?)s.Track).ToHashSet();
        var faults = new List<string>();
        var samples = ContrastAudit.Scan(new Color(0, 0, 0, 1), g => switches.Contains(g));
        measured = samples.Count;
        foreach (var s in samples)
        {
            if (Decorative.Contains(s.Graphic.Name) || (within is not null && !s.Graphic.Transform.IsChildOf(within))) continue;
            // A bold label at size 40 counts as large and needs 3.0, while a plain one at 40 needs
            // 4.5.
            var floor = s.Graphic is TextLabel t ? (Large(t) ? 3.0 : 4.5) : 3.0;
            if (s.Ratio >= floor) continue;
            var what = s.Graphic is TextLabel l ? "\"" + l.RenderedText + "\"" : "control";
            faults.Add($"{where}: {PathOf(s.Graphic.Transform)} {what} {s.Ratio:0.00} < {floor} (over {(s.Behind is { } b ? PathOf(b.Transform) : "nothing")})");
        }

        return faults;
    }

    /// <summary>
    /// The saved setting and the static mode are kept equal, and both are set before the rebuild so
    /// that the new screens are built with the new colours.
    /// </summary>
    internal static void UseTheme(GameStateHub hub, SceneRouter router, ThemeMode mode)
    {
        hub.Settings.themeMode = mode;
        ThemeTokens.SetMode(mode);
        router.RebuildForTheme();
    }

    [Theory]
    [InlineData(ThemeMode.Dark)]
    [InlineData(ThemeMode.Light)]
    public void Every_text_and_switch_on_every_screen_meets_the_contrast_floor(ThemeMode mode)
    {
        UseTheme(_p.Hub, _p.R, mode);
        var faults = new List<string>();
        var measured = 0;
        foreach (var screen in EachScreen())
        {
            faults.AddRange(ContrastFaults(screen.GetType().Name, out var n));
            measured += n;
        }

        // The exit question over Home.
        _p.R.Reset("HomePanel");
        _p.B.Seconds(0.5f);
        GameInput.InjectKey(Key.Escape);
        _p.B.Seconds(0.5f);
        Assert.True(Ostrel.Game.UI.Overlays.ConfirmDialog.Instance!.IsOpen);
        // This count is dropped, so the minimum below speaks for the screens alone.
        faults.AddRange(ContrastFaults("exit question", out _));

        Assert.True(measured > 100, "only " + measured + " marks measured");
        // The number in the message counts repeats, while the list under it shows each fault once.
        Assert.True(faults.Count == 0, faults.Count + " below the floor:\n" + string.Join('\n', faults.Distinct()));
    }
}
