using Ostrel.Platform.Scene;

namespace Ostrel.Platform.UI;

/// <summary>Clips everything below it to its rectangle; needs no graphic.</summary>
public sealed class RectMask2D : Component
{
    internal readonly ClipNode Node = new();
}
