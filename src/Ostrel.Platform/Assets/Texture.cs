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

    /// <summary>The device's handle; none once unloaded.</summary>
    internal object? Handle { get; set; }

    public bool IsLoaded => Handle is not null;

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
        App.GameHost.RequireCurrent().Backend.Textures.Upload(tex, new ImageData(width, height, rgba));
        return tex;
    }

    public override string ToString() => Name + " " + Width + "x" + Height;
}
