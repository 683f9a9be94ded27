/*
 * Builds the scrolling containers of the menus and the rows that go in them. MakeScrollList and
 * MakeScrollGrid both start from ScrollShell, which makes the scroll view, its masked viewport and
 * the content object, and then add a layout and a fitter to the content. Callers put rows under
 * the returned content, not under the scroll view, and ScrollViewAbove climbs from the content
 * back to that view.
 */
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Meta;

public static partial class UiBuilder
{
    /// <summary>Where stat rows get their press-and-hold tooltips; without one, rows have none.</summary>

    /// <summary>A vertical scroll view over the parent; returns the content object the rows go into.</summary>
    public static GameObject MakeScrollList(Transform parent, RectOffset? insets = null, float spacing = 16)
    {
        var content = ScrollShell(parent, "ScrollView");
        var v = content.AddComponent<VerticalLayoutGroup>();
        v.Padding = insets ?? new RectOffset(16, 16, 16, 16);
        v.Spacing = spacing;
        v.ChildAlignment = TextAnchor.UpperCenter;
        // The list sets the width of its rows but not their height, so a row must bring its own
        // height in SizeDelta, as MakeStatRow and MakeListRow do.
        v.ChildControlWidth = true;
        v.ChildForceExpandWidth = true;
        v.ChildControlHeight = false;
        v.ChildForceExpandHeight = false;
        // Makes the content as tall as its rows, which is what gives the scroll view a distance to
        // scroll.
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return content;
    }

    /// <summary>A vertical scroll view holding a grid of <paramref name="columns"/> columns whose cells fit the width.</summary>
    public static GameObject MakeScrollGrid(Transform parent, int columns, float aspect, RectOffset? insets = null, float spacing = 16)
    {
        var content = ScrollShell(parent, "ScrollGrid");
        var g = content.AddComponent<GridLayoutGroup>();
        // Only a starting size: GridAutoFit receives the columns and the aspect for fitting the
        // cells to the width.
        g.CellSize = new Vector2(220, 300);
        g.Spacing = new Vector2(spacing, spacing);
        g.Padding = insets ?? new RectOffset(16, 16, 16, 16);
        g.ChildAlignment = TextAnchor.UpperCenter;
        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = columns;
        var fit = content.AddComponent<GridAutoFit>();
        fit.Columns = columns;
        fit.Aspect = aspect;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return content;
    }

    /// <summary>The nearest scroll view above a list's content, or null.</summary>
    public static ScrollRect? ScrollViewAbove(RectTransform? content)
    {
        // The climb starts at the parent, so a scroll view on the content object itself is not
        // found. Null content skips the loop and gives null.
        for (var t = content?.Transform.Parent; t is not null; t = t.Parent)
        {
            var s = t.GameObject.GetComponent<ScrollRect>();
            if (s is not null) return s;
        }

        return null;
    }

    private static GameObject ScrollShell(Transform parent, string name)
    {
        var root = MakePanel(parent, name);
        var sr = root.AddComponent<ScrollRect>();
        sr.Horizontal = false;
        sr.Vertical = true;
        sr.MovementType = MovementType.Elastic;
        sr.Elasticity = 0.1f;
        var viewport = MakePanel(root.Transform, "Viewport");
        viewport.AddComponent<RectMask2D>();
        // An invisible catcher, so drags on the gaps between rows still scroll.
        viewport.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        // Anchors and pivot sit on the top edge, so the content grows downwards as rows are added,
        // while the horizontal anchors keep it as wide as the viewport.
        var content = MakeRect(viewport.Transform, "Content", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1));
        sr.Viewport = viewport.GetComponent<RectTransform>();
        sr.Content = content.GetComponent<RectTransform>();
        return content;
    }

    /// <summary>
    /// Builds a label and value pair on one line, 36 high. An empty tooltipBody attaches no
    /// tooltip.
    /// </summary>
    public static GameObject MakeStatRow(Transform parent, string label, string value, Color? valueColour = null, string tooltipBody = "")
    {
        var go = Make(parent, "Row_" + label);
        go.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0, 36);
        // A fully clear image gives the whole row a surface to press, because both labels let
        // touches through.
        go.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        var h = go.AddComponent<HorizontalLayoutGroup>();
        h.Padding = new RectOffset(8, 8, 4, 4);
        h.ChildAlignment = TextAnchor.MiddleLeft;
        h.ChildControlWidth = true;
        h.ChildControlHeight = true;
        h.ChildForceExpandWidth = true;
        h.ChildForceExpandHeight = false;
        var l = MakeText(go.Transform, "Label", label, 23, ThemeTokens.TextSecondary, TextAlignment.MiddleLeft, FontStyles.Normal);
        l.RaycastTarget = false;
        var v = MakeText(go.Transform, "Value", value, 23, valueColour ?? ThemeTokens.TextPrimary, TextAlignment.MiddleRight, FontStyles.Bold);
        v.RaycastTarget = false;
        go.AddComponent<RtlRowOrder>();
        if (!string.IsNullOrEmpty(tooltipBody)) GameServices.Current.Tooltips?.Attach(go, label, tooltipBody);
        return go;
    }

    public static GameObject MakeListRow(Transform parent, float height, Color? accent = null, Action? action = null)
    {
        var go = Make(parent, "ListRow");
        go.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0, height);
        var img = go.AddComponent<Image>();
        // With an accent, the fill is OffBlack moved 16% of the way towards it in the dark theme
        // and 6% in the light one.
        img.Color = accent is { } a ? Lerp(ThemeTokens.OffBlack, a, ThemeTokens.IsDark ? 0.16f : 0.06f) : ThemeTokens.OffBlack;
        RoundedRect.Apply(img, 24);
        Shadow(go, ThemeTokens.E1, 24);
        // States the height again for parents that size their children; the SizeDelta above serves
        // those that leave the height alone.
        var le = go.AddComponent<LayoutElement>();
        le.PreferredHeight = height;
        le.MinHeight = height;
        le.FlexibleHeight = 0;
        if (action is null)
        {
            // A row without an action lets touches pass to what lies behind it, such as the
            // viewport's catcher, and gets no button.
            img.RaycastTarget = false;
            return go;
        }

        img.RaycastTarget = true;
        var btn = go.AddComponent<Button>();
        btn.TargetGraphic = img;
        btn.Navigation = false;
        btn.Colors = MultiplierBlock(accent ?? ThemeTokens.ToxicGreen);
        // The cue runs first, so an action that removes the row or throws does not silence it.
        btn.OnClick.AddListener(() =>
        {
            ClickCue();
            action();
        });
        go.AddComponent<ButtonPressFeedback>();
        return go;
    }
}
