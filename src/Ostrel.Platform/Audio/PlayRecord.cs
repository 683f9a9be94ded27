namespace Ostrel.Platform.Audio;

/// <summary>What the silent device was asked to play (for tests and diagnostics).</summary>
public readonly record struct PlayRecord(string ClipName, float Volume, float Pitch, bool Loop, double AudioTime);
