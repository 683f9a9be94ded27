using System.Numerics;

namespace Ostrel.Platform.Render;

/// <summary>One vertex of a UI mesh: position, texture coordinate (top-left origin) and colour.</summary>
public struct UiVertex(Vector3 position, Vector2 uv, Color color)
{
    public Vector3 Position = position;
    public Vector2 Uv = uv;
    public Color Color = color;
}
