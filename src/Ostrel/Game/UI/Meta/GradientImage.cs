/*
 * Draws one untextured quad whose corner colours make the gradient, leaving the blend between them
 * to vertex interpolation. SetColors stores the colours and direction and marks the vertices
 * dirty, which is needed for OnPopulateMesh to run again with the new values.
 */
using System.Numerics;
using Ostrel.Platform.Render;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Meta;

/// <summary>Fills its rectangle with a two-colour gradient, top to bottom or left to right; its own tint colour is not applied.</summary>
public sealed class GradientImage : Graphic
{
    public enum Direction
    {
        Vertical = 0,
        Horizontal = 1,
    }

    public Color TopOrLeftColor { get; private set; } = Color.White;

    public Color BottomOrRightColor { get; private set; } = Color.White;

    public Direction Mode { get; private set; } = Direction.Vertical;

    public void SetColors(Color top, Color bottom, Direction mode)
    {
        TopOrLeftColor = top;
        BottomOrRightColor = bottom;
        Mode = mode;
        SetVerticesDirty();
    }

    /// <summary>
    /// Corners go bottom-left, top-left, top-right, bottom-right. Top-left has the first colour and
    /// bottom-right the second in both modes; the other two corners swap. Horizontal, for example,
    /// gives both left corners the first colour and both right corners the second.
    /// </summary>
    protected override void OnPopulateMesh(UiMesh mesh, UiRect rect)
    {
        var v = Mode == Direction.Vertical;
        var c0 = Eight(v ? BottomOrRightColor : TopOrLeftColor);
        var c1 = Eight(TopOrLeftColor);
        var c2 = Eight(v ? TopOrLeftColor : BottomOrRightColor);
        var c3 = Eight(BottomOrRightColor);
        mesh.BeginSegment(null, MeshStyle.Plain);
        var i = mesh.AddVertex(new Vector2(rect.X, rect.Y), new Vector2(0, 0), c0);
        mesh.AddVertex(new Vector2(rect.X, rect.YMax), new Vector2(0, 1), c1);
        mesh.AddVertex(new Vector2(rect.XMax, rect.YMax), new Vector2(1, 1), c2);
        mesh.AddVertex(new Vector2(rect.XMax, rect.Y), new Vector2(1, 0), c3);
        mesh.AddTriangle(i, i + 1, i + 2);
        mesh.AddTriangle(i + 2, i + 3, i);
    }

    /// <summary>
    /// Goes through bytes, so each channel lands on one of 256 steps before it reaches the mesh.
    /// </summary>
    private static Color Eight(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return Color.FromBytes(r, g, b, a);
    }
}
