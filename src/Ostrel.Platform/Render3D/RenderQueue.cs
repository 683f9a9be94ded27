namespace Ostrel.Platform.Render3D;

/// <summary>Standard render queues; above <see cref="TransparentFrom"/> objects draw back to front.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int Transparent = 3000;
    public const int Overlay = 4000;

    /// <summary>Queues above this value count as transparent.</summary>
    public const int TransparentFrom = 2500;

    public static bool IsTransparent(int queue) => queue > TransparentFrom;
}
