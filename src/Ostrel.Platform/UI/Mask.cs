using Ostrel.Platform.Scene;

namespace Ostrel.Platform.UI;

/// <summary>
/// Clips everything below it to its graphic's shape: its rectangle, a rounded rectangle or a
/// circle (stacking with enclosing masks), drawing its own graphic or hiding it.
/// </summary>
public sealed class Mask : Component
{
    internal readonly ClipNode Node = new();

    public bool ShowMaskGraphic { get; set; } = true;

    public MaskShape Shape { get; set; } = MaskShape.RoundedRectangle;

    /// <summary>Corner radius for rounded masks; negative takes the radius from the image's sliced sprite border.</summary>
    public float CornerRadius { get; set; } = -1;

    internal float ResolveRadius(UiRect rect)
    {
        var r = CornerRadius;
        if (r < 0)
        {
            var img = GameObject.GetComponent<Image>();
            r = img?.Sprite is { } s && img.Type == ImageType.Sliced ? s.Border.X * 100f / (s.PixelsPerUnit * img.PixelsPerUnitMultiplier) : 0;
        }

        if (Shape == MaskShape.Circle) r = MathF.Min(rect.Width, rect.Height) / 2;
        return MathF.Max(0, MathF.Min(r, MathF.Min(rect.Width, rect.Height) / 2));
    }
}
