namespace Ostrel.Platform.Assets;

/// <summary>Decoded pixels: RGBA, 8 bits a channel, rows from the top.</summary>
public sealed record ImageData(int Width, int Height, byte[] Rgba);
