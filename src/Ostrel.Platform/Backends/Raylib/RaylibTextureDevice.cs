/*
 * Puts image pixels on the GPU as raylib textures and frees them again. Upload and Adopt both set
 * the texture's Handle and enter it in the registry. The release methods take entries out of the
 * registry before unloading them, so that no id is freed twice.
 */
using Ostrel.Platform.Assets;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Ostrel.Platform.Backends.Raylib;

internal sealed class RaylibTextureDevice : ITextureDevice
{
    private readonly TextureRegistry<Texture2D> _registry = new();

    public int LiveCount => _registry.Count;

    public unsafe void Upload(Texture texture, ImageData image)
    {
        // The pin need only last for this block, since LoadTextureFromImage copies the pixels to
        // the GPU.
        fixed (byte* p = image.Rgba)
        {
            var img = new Image
            {
                Data = p,
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var tex = Rl.LoadTextureFromImage(img);
            Rl.SetTextureFilter(tex, TextureFilter.Bilinear);
            texture.Handle = tex;
            _registry.Add(texture, tex);
        }
    }

    /// <summary>Takes charge of a texture made on the device (a render target's copy).</summary>
    internal void Adopt(Texture texture, Texture2D tex)
    {
        texture.Handle = tex;
        _registry.Add(texture, tex);
    }

    public void Unload(Texture texture)
    {
        // A texture the registry doesn't hold frees nothing, but its handle and Dropped flag are
        // still reset below.
        if (_registry.Remove(texture, out var tex))
        {
            // Quads batched this frame name the texture by id: draw them before the id is freed.
            Rlgl.DrawRenderBatchActive();
            Rl.UnloadTexture(tex);
        }

        texture.Handle = null;
        texture.Dropped = false;
    }

    public int ReleaseUnreferenced()
    {
        var dead = _registry.RemoveDead();
        foreach (var t in dead) Rl.UnloadTexture(t);
        return dead.Count;
    }

    public void UnloadAll()
    {
        foreach (var t in _registry.RemoveAll()) Rl.UnloadTexture(t);
    }
}
