/*
 * Turns encoded image and sound bytes into managed arrays through raylib's native loaders. Both
 * paths load, convert to one fixed format, copy out and free the native memory; data that won't
 * load gives null. TakeRgba also serves the backend's screen capture.
 */
using Ostrel.Platform.App;
using Ostrel.Platform.Assets;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Ostrel.Platform.Backends.Raylib;

/// <summary>Raylib's image and sound decoders: they work on the CPU alone, with or without a window.</summary>
internal sealed class RaylibMediaDecoder : IMediaDecoder
{
    public unsafe ImageData? DecodeImage(byte[] bytes, string extension)
    {
        var image = Rl.LoadImageFromMemory(extension, bytes);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
        var rgba = TakeRgba(image);
        return new ImageData(image.Width, image.Height, rgba);
    }

    /// <summary>The image's pixels as 8-bit RGBA, row by row; the image is unloaded either way.</summary>
    internal static unsafe byte[] TakeRgba(Image image)
    {
        // The image is consumed: callers may still read its size afterwards, but not its Data.
        // ImageFormat can replace the buffer, so the unload uses the updated local struct.
        try
        {
            Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var size = image.Width * image.Height * 4;
            var rgba = new byte[size];
            new ReadOnlySpan<byte>(image.Data, size).CopyTo(rgba);
            return rgba;
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    public unsafe float[]? DecodeSamples(byte[] bytes, string extension)
    {
        var wave = Rl.LoadWaveFromMemory(extension, bytes);
        if (wave.Data == null || wave.SampleCount == 0) return null;
        try
        {
            // Converts to 44100 Hz, 32-bit, mono. Resampling changes SampleCount, so it is read
            // only afterwards: one second of 48000 Hz stereo gives about 44100 floats.
            Rl.WaveFormat(ref wave, 44100, 32, 1);
            var samples = Rl.LoadWaveSamples(wave);
            try
            {
                var result = new float[wave.SampleCount];
                new ReadOnlySpan<float>(samples, (int)wave.SampleCount).CopyTo(result);
                return result;
            }
            finally
            {
                // The samples are a native buffer separate from the wave, so each needs its own
                // unload.
                Rl.UnloadWaveSamples(samples);
            }
        }
        catch (Exception ex)
        {
            Log.Warning("[Resources] sound decode failed: " + ex.Message);
            return null;
        }
        finally
        {
            Rl.UnloadWave(wave);
        }
    }
}
