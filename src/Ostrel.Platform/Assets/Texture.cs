using Ostrel.Platform.App;

namespace Ostrel.Platform.Assets;

/// <summary>A texture on the graphics device (or, headless, its size and pixels only).</summary>
public sealed class Texture
{
    internal Texture(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>A render target's colour buffer: its pixels are whatever the last render left.</summary>
    internal bool IsRenderTarget { get; set; }

    /// <summary>The device's handle; none once unloaded or while the device copy is dropped.</summary>
    internal object? Handle { get; set; }

    /// <summary>Reads the pixels again (a texture loaded from a file), so its device copy can be dropped.</summary>
    internal Func<ImageData?>? Reload { get; set; }

    // Set while the device copy is dropped and the pixels can be read again; an unload clears it.
    internal bool Dropped { get; set; }

    /// <summary>Usable for drawing: held on the device, or dropped and read again on its next draw.</summary>
    public bool IsLoaded => Handle is not null || Dropped;

    /// <summary>The device holds the pixels now.</summary>
    public bool IsResident => Handle is not null;

    /// <summary>
    /// Frees the device copy of a texture that can be read again from its file; the next draw that needs
    /// it reads and uploads it once more. False (and nothing freed) for a texture with no file behind it.
    /// Main thread.
    /// </summary>
    public bool DropDeviceCopy()
    {
        if (Handle is null || Reload is null) return false;
        GameHost.RequireCurrent().Backend.Textures.Unload(this);
        Dropped = true;
        return true;
    }

    /// <summary>Reads and uploads a dropped device copy now rather than at its next draw. Main thread.</summary>
    public bool MakeResident() => ResidentHandle is not null;

    /// <summary>The handle to draw with: a dropped device copy is read and uploaded again first. Main thread.</summary>
    internal object? ResidentHandle
    {
        get
        {
            if (Handle is null && Dropped) Restore();
            return Handle;
        }
    }

    private void Restore()
    {
        Dropped = false;
        var image = Reload?.Invoke();
        if (image is null || image.Width != Width || image.Height != Height)
        {
            Log.Warning("[Texture] " + Name + " could not be read again; it is drawn blank.");
            return;
        }

        GameHost.RequireCurrent().Backend.Textures.Upload(this, image);
    }

    // The world-canvas materials that draw UI with this texture, kept with it so they go with it.
    internal Render3D.Material? UiPlainMaterial;
    internal Dictionary<Render.MeshStyle, Render3D.Material>? UiSdfMaterials;

    /// <summary>Makes a texture from RGBA pixels (rows from the top). Main thread.</summary>
    public static Texture FromPixels(string name, int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException("Pixel array does not match the size.", nameof(rgba));
        }

        var tex = new Texture(name, width, height);
        GameHost.RequireCurrent().Backend.Textures.Upload(tex, new ImageData(width, height, rgba));
        return tex;
    }

    public override string ToString() => Name + " " + Width + "x" + Height;
}
