using System.Numerics;
using Ostrel.Platform.Render;

namespace Ostrel.Game.UI.Meta;

/// <summary>A rectangle on the 1080 × 1920 reference canvas, by its bottom-left corner (y up).</summary>
public readonly record struct ReferenceRect(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public bool Contains(Vector2 reference) =>
        reference.X >= X && reference.X < X + Width && reference.Y >= Y && reference.Y < Y + Height;

    public RectF ToDraw() => Screen.ReferenceRectToDraw(X, Y, Width, Height);
}
