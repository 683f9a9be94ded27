using System.Numerics;
using Ostrel.Game.UI.Overlays;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Meta.Panels;

/// <summary>The pieces the list screens under the bottom bar share: the scrolling body below the header, and fixed-column grids in it.</summary>
public static class ScreenBody
{
    /// <summary>A "Body" between the 80-high header and the bottom bar, 16 in from the sides, holding a scroll list; returns the list.</summary>
    public static Transform ScrollList(Transform screen, RectOffset? padding, float spacing)
    {
        var body = UiBuilder.MakePanel(screen, "Body").GetComponent<RectTransform>()!;
        body.OffsetMin = new Vector2(16, BottomNavBar.TotalReservedHeight);
        body.OffsetMax = new Vector2(-16, -80);
        return UiBuilder.MakeScrollList(body.Transform, padding, spacing).Transform;
    }

    /// <summary>A grid of fixed cells, <paramref name="columns"/> to a row, centred at the top.</summary>
    public static RectTransform Grid(Transform parent, string name, Vector2 cell, float spacing, int columns)
    {
        var grid = OverlayCanvas.Node(parent, name);
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = cell;
        g.Spacing = new Vector2(spacing, spacing);
        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = columns;
        g.ChildAlignment = TextAnchor.UpperCenter;
        grid.GameObject.AddComponent<LayoutElement>();
        return grid;
    }

    /// <summary>A button look without colour change on press (the press feedback scales instead).</summary>
    public static readonly ColorBlock NoTransition = new(Color.White, Color.White, Color.White, Color.White, Color.White, 1f, 0f);

    /// <summary>A grid cell that is a button: a rounded fill, no colour transition, press feedback.</summary>
    public static (RectTransform Rt, Button Btn, Image Img) Tile(Transform parent, string name, Color fill)
    {
        var rt = OverlayCanvas.Node(parent, name);
        var img = OverlayCanvas.Image(rt, fill, raycast: true);
        RoundedRect.Apply(img, 16);
        var btn = rt.GameObject.AddComponent<Button>();
        btn.TargetGraphic = img;
        btn.Navigation = false;
        btn.Colors = NoTransition;
        rt.GameObject.AddComponent<ButtonPressFeedback>();
        return (rt, btn, img);
    }

    /// <summary>Gives a grid of <paramref name="count"/> cells its height: whole rows of <paramref name="rowPitch"/>.</summary>
    public static float FitRows(RectTransform grid, int count, int columns, float rowPitch)
    {
        var height = (float)Math.Ceiling(count / (double)columns) * rowPitch;
        grid.SizeDelta = new Vector2(0, height);
        grid.GameObject.GetComponent<LayoutElement>()!.PreferredHeight = height;
        return height;
    }
}
