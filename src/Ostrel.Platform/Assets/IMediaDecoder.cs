namespace Ostrel.Platform.Assets;

/// <summary>Turns the bytes of an image or sound file into plain arrays; a backend supplies it.</summary>
internal interface IMediaDecoder
{
    /// <summary>The image as 8-bit RGBA, or null when the bytes do not decode.</summary>
    ImageData? DecodeImage(byte[] bytes, string extension);

    /// <summary>Mono float samples at 44100 Hz, or null when the bytes do not decode.</summary>
    float[]? DecodeSamples(byte[] bytes, string extension);
}
