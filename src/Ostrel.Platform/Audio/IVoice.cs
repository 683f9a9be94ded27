namespace Ostrel.Platform.Audio;

/// <summary>One clip playing on the device.</summary>
public interface IVoice
{
    AudioClip Clip { get; }

    bool IsPlaying { get; }

    void SetVolume(float volume);

    void SetPitch(float pitch);

    void Stop();
}
