using Ostrel.Platform.Backends.Raylib;

namespace Ostrel.Platform.Assets;

/// <summary>
/// Decodes image and sound files to plain arrays on the CPU (no window or device needed), so it
/// may run off the main thread.
/// </summary>
public static class MediaDecoder
{
    // Raylib decodes without a window, so the headless backend and tools without a host use it too.
    private static readonly IMediaDecoder Decoder = new RaylibMediaDecoder();

    public static ImageData? DecodeImage(byte[] bytes, string extension)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return bytes.Length == 0 ? null : Decoder.DecodeImage(bytes, extension);
    }

    /// <summary>Mono float samples at 44100 Hz, or none when the file does not decode.</summary>
    public static float[]? DecodeSamples(byte[] bytes, string extension)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return bytes.Length == 0 ? null : Decoder.DecodeSamples(bytes, extension);
    }
}
