namespace Ostrel.Platform.Assets;

/// <summary>A TTF/OTF font file; the renderer makes device fonts from it at the sizes it needs.</summary>
public sealed class FontAsset
{
    public FontAsset(string name, byte[] data, string extension)
    {
        Name = name;
        Data = data ?? throw new ArgumentNullException(nameof(data));
        Extension = extension;
    }

    public string Name { get; }

    public byte[] Data { get; }

    public string Extension { get; }

    internal object? DeviceData { get; set; }
}
