namespace Ostrel.Platform.Assets;

/// <summary>Creates and frees textures on the graphics device; main thread only.</summary>
public interface ITextureDevice
{
    void Upload(Texture texture, ImageData image);

    void Unload(Texture texture);

    /// <summary>Frees the device memory of textures that have been garbage-collected.</summary>
    int ReleaseUnreferenced();

    /// <summary>Textures the device holds now.</summary>
    int LiveCount { get; }
}
