using Ostrel.Platform.Scene;

namespace Ostrel.Platform.Audio;

/// <summary>
/// A sound emitter on a scene object: one main track (Play/Stop, optionally looping) plus any
/// number of one-shots layered over it, each with the pitch and volume it was started with.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<IVoice> _oneShots = new();
    private IVoice? _main;
    private float _volume = 1f;
    private float _pitch = 1f;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            _main?.SetVolume(_volume);
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = Math.Clamp(value, 0.01f, 4f);
            _main?.SetPitch(_pitch);
        }
    }

    /// <summary>The main track is playing (one-shots do not count).</summary>
    public bool IsPlaying => _main is { IsPlaying: true } && !IsDestroyed;

    public int ActiveOneShots
    {
        get
        {
            _oneShots.RemoveAll(v => !v.IsPlaying);
            return _oneShots.Count;
        }
    }

    protected override void Start()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    /// <summary>Starts the clip from its beginning, replacing the main track.</summary>
    public void Play()
    {
        _main?.Stop();
        _main = null;
        if (Clip is null || IsDestroyed) return;
        _main = AudioSystem.Device.Play(Clip, _volume, _pitch, Loop);
    }

    public void Stop()
    {
        _main?.Stop();
        _main = null;
        foreach (var v in _oneShots) v.Stop();
        _oneShots.Clear();
    }

    /// <summary>Plays a clip once over whatever this source plays now.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || IsDestroyed) return;
        _oneShots.RemoveAll(v => !v.IsPlaying);
        _oneShots.Add(AudioSystem.Device.Play(clip, Math.Clamp(_volume * volumeScale, 0f, 1f), _pitch, false));
    }

    protected override void OnDisable() => Stop();
}
