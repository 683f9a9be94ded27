using Ostrel.Platform.Render;

namespace Ostrel.Platform.Backends.Headless;

/// <summary>One recorded drawing call of a headless frame.</summary>
public sealed record DrawCommand(DrawCommandKind Kind, RectF Rect, Color Color, string? Text = null, float Size = 0, string? TextureName = null, int VertexCount = 0, bool Sdf = false);
