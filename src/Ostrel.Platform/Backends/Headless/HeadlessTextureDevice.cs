/*
 * Holds each uploaded image both in a registry and as the texture's own handle, so textures need
 * no graphics device; Unload undoes both and clears the Dropped mark.
 */
using Ostrel.Platform.Assets;

namespace Ostrel.Platform.Backends.Headless;

/// <summary>Keeps texture pixels in memory.</summary>
public sealed class HeadlessTextureDevice : ITextureDevice
{
    private readonly TextureRegistry<ImageData> _registry = new();

    public int LiveCount => _registry.Count;

    public void Upload(Texture texture, ImageData image)
    {
        texture.Handle = image;
        _registry.Add(texture, image);
    }

    public void Unload(Texture texture)
    {
        _registry.Remove(texture, out _);
        texture.Handle = null;
        texture.Dropped = false;
    }

    public int ReleaseUnreferenced() => _registry.RemoveDead().Count;
}
