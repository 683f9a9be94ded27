/*
 * Shows the tail of a text log in a fixed panel on a canvas of its own. Build creates the canvas,
 * the heading and the body text and returns the component, which does nothing by itself: its owner
 * must call Refresh with the whole log whenever lines may have been added.
 */
using System.Numerics;
using System.Text;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Duel.Hud;

/// <summary>A small panel at the right edge of the duel that shows the last lines of the duel log.</summary>
public sealed class ActionHistoryPanel : Component
{
    /// <summary>
    /// Counts log entries, not rows on screen; a long entry can wrap over several rows.
    /// </summary>
    public const int MaxLines = 24;
    public const int SortOrder = 9;

    public TextLabel? Label;
    public ScrollRect? Scroller;
    public TextLabel? Body;

    private readonly StringBuilder _sb = new(2048);
    /// <summary>
    /// Starts at -1, which no log can have as its count, so the first Refresh writes the body even
    /// for an empty log.
    /// </summary>
    private int _lastLoggedCount = -1;

    public static ActionHistoryPanel Build(Transform? parent)
    {
        var canvasGo = new GameObject("ActionHistoryCanvas", parent);
        OverlayCanvas.Create(canvasGo, SortOrder);
        var rt = OverlayCanvas.Place(OverlayCanvas.Node(canvasGo.Transform, "HistoryPanel"), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(280, 360));
        var img = OverlayCanvas.Image(rt, new Color(0.05f, 0.04f, 0.1f, 0.85f), raycast: true);
        RoundedRect.Apply(img, 24);
        OverlayCanvas.Shadow(rt.GameObject, ThemeTokens.E2, 24, ThemeTokens.ToxicGreenBright);
        // The component sits on the panel node, one level below the canvas object, so removing
        // only its own GameObject would leave the canvas behind.
        var panel = rt.GameObject.AddComponent<ActionHistoryPanel>();
        var label = OverlayCanvas.Place(OverlayCanvas.Node(rt.Transform, "Label"), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(0, 22));
        panel.Label = OverlayCanvas.Text(label, Localization.T("duel_action_log", "ACTION LOG"), 18, ThemeTokens.ToxicGreenBright, TextAlignment.Middle, FontStyles.Bold);
        // The top inset of 36 clears the heading, which occupies 8 to 30 below the upper edge.
        // That leaves the body 260 by 314.
        var body = OverlayCanvas.Inset(OverlayCanvas.Node(rt.Transform, "Body"), Vector2.Zero, Vector2.One, new Vector2(10, 10), new Vector2(-10, -36));
        panel.Body = OverlayCanvas.Text(body, string.Empty, 14, new Color(0.9f, 0.9f, 0.95f, 0.95f), TextAlignment.TopLeft, FontStyles.Normal);
        panel.Body.WordWrap = true;
        panel.Body.Overflow = TextOverflowMode.Truncate;
        panel.Body.AutoSize = true;
        panel.Body.AutoSizeMin = 14;
        panel.Body.AutoSizeMax = 18;
        return panel;
    }

    /// <summary>Shows the last lines of the log; nothing is rebuilt while the line count stays the same.</summary>
    public void Refresh(IReadOnlyList<string>? log)
    {
        // Only the count is compared, so the log is expected to grow: a line replaced in place
        // does not show until the count changes.
        if (log is null || Body is null || log.Count == _lastLoggedCount) return;
        _lastLoggedCount = log.Count;
        // With 30 entries this gives 6, so entries 6 to 29 are shown; with 24 or fewer it starts
        // at 0.
        var first = log.Count >= MaxLines + 1 ? log.Count - MaxLines : 0;
        _sb.Clear();
        for (var i = first; i < log.Count; i++)
        {
            // The break goes before every entry but the first, so the text has no empty row at
            // either end.
            if (i > first) _sb.Append('\n');
            _sb.Append(log[i]);
        }

        Body.Text = _sb.ToString();
    }
}
