using Ostrel.Platform.App;
using Raylib_cs;

namespace Ostrel.Platform.Assets;

/// <summary>
/// Decodes image and sound files to plain arrays on the CPU (no window or device needed), so it
/// may run off the main thread.
/// </summary>
public static class MediaDecoder
{
    public static unsafe ImageData? DecodeImage(byte[] bytes, string extension)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0) return null;
        var image = Raylib.LoadImageFromMemory(extension, bytes);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
        var rgba = TakeRgba(image);
        return new ImageData(image.Width, image.Height, rgba);
    }

    /// <summary>The image's pixels as 8-bit RGBA, row by row; the image is unloaded either way.</summary>
    internal static unsafe byte[] TakeRgba(Image image)
    {
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var size = image.Width * image.Height * 4;
            var rgba = new byte[size];
            new ReadOnlySpan<byte>(image.Data, size).CopyTo(rgba);
            return rgba;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Mono float samples at 44100 Hz, or none when the file does not decode.</summary>
    public static unsafe float[]? DecodeSamples(byte[] bytes, string extension)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0) return null;
        var wave = Raylib.LoadWaveFromMemory(extension, bytes);
        if (wave.Data == null || wave.SampleCount == 0) return null;
        try
        {
            Raylib.WaveFormat(ref wave, 44100, 32, 1);
            var samples = Raylib.LoadWaveSamples(wave);
            try
            {
                var result = new float[wave.SampleCount];
                new ReadOnlySpan<float>(samples, (int)wave.SampleCount).CopyTo(result);
                return result;
            }
            finally
            {
                Raylib.UnloadWaveSamples(samples);
            }
        }
        catch (Exception ex)
        {
            Log.Warning("[Resources] sound decode failed: " + ex.Message);
            return null;
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }
}
