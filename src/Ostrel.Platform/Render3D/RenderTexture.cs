using Ostrel.Platform.Assets;

namespace Ostrel.Platform.Render3D;

/// <summary>
/// An off-screen target for cameras: RGBA 8 bits a channel with an optional depth buffer. The
/// device makes it on first use. Pixels read back come rows from the top, like every image here.
/// </summary>
public sealed class RenderTexture : IDisposable
{
    public RenderTexture(int width, int height, int depthBits = 24, string name = "RenderTexture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size.");
        if (depthBits is not (0 or 16 or 24)) throw new ArgumentOutOfRangeException(nameof(depthBits), "Depth is 0, 16 or 24 bits.");
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Name = name ?? "RenderTexture";
    }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    public int DepthBits { get; }

    public bool IsReleased { get; private set; }

    /// <summary>
    /// Copies the pixels out (RGBA, rows from the top): what the last render left, or all
    /// transparent when nothing was drawn.
    /// </summary>
    public ImageData ReadPixels()
    {
        ObjectDisposedException.ThrowIf(IsReleased, this);
        return RenderPipeline3D.ReadPixels(this);
    }

    /// <summary>
    /// The pixels as a new texture, rows from the top like every texture (main thread). With a
    /// window the copy stays on the graphics device; the texture cannot be read back.
    /// </summary>
    public Texture CopyToTexture(string? name = null)
    {
        ObjectDisposedException.ThrowIf(IsReleased, this);
        return RenderPipeline3D.CopyToTexture(this, name ?? Name);
    }

    /// <summary>
    /// The colour buffer itself as a texture for images and materials: it shows whatever the last
    /// render left, every frame, without a copy. It belongs to this target (do not unload it) and
    /// stops drawing once the target is released.
    /// </summary>
    public Texture ColorTexture
    {
        get
        {
            ObjectDisposedException.ThrowIf(IsReleased, this);
            return RenderPipeline3D.ColorTexture(this);
        }
    }

    /// <summary>Frees the device's target; a released texture cannot be drawn into again.</summary>
    public void Release()
    {
        if (IsReleased) return;
        RenderPipeline3D.ReleaseTarget(this);
        IsReleased = true;
    }

    public void Dispose() => Release();

    public override string ToString() => Name + " " + Width + "x" + Height;
}
