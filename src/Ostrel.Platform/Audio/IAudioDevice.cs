namespace Ostrel.Platform.Audio;

/// <summary>The sound output behind <see cref="AudioSource"/>.</summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False when there is no output device: everything still "plays", silently.</summary>
    bool IsAvailable { get; }

    IVoice Play(AudioClip clip, float volume, float pitch, bool loop);

    /// <summary>Pauses every voice; resuming continues them where they were.</summary>
    void SetPaused(bool paused);

    /// <summary>Called once a frame: feeds streams and restarts looping sounds.</summary>
    void Update();
}
