namespace Ostrel.Platform.Audio;

/// <summary>
/// A sound: either decoded samples (mono here, float −1..1) or, for a streamed clip, the encoded
/// file kept whole and decoded while it plays.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, float[]? samples, int sampleRate, byte[]? encoded, string? extension, float length)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        EncodedData = encoded;
        Extension = extension;
        Length = length;
    }

    public string Name { get; }

    public float[]? Samples { get; }

    public int SampleRate { get; }

    public int Channels => 1;

    /// <summary>Length in seconds (0 when a stream's length is not known).</summary>
    public float Length { get; }

    public bool IsStream => EncodedData is not null;

    public byte[]? EncodedData { get; }

    /// <summary>File type of a streamed clip, with the dot (".ogg", ".wav").</summary>
    public string? Extension { get; }

    /// <summary>The device's handle (a loaded sound or stream), made on first play.</summary>
    internal object? DeviceData { get; set; }

    public static AudioClip Create(string name, float[] samples, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        return new AudioClip(name ?? string.Empty, samples, sampleRate, null, null, samples.Length / (float)sampleRate);
    }

    public static AudioClip CreateStream(string name, byte[] encoded, string extension, float length = 0)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        return new AudioClip(name ?? string.Empty, null, 44100, encoded, extension, length);
    }

    public override string ToString() => Name;
}
