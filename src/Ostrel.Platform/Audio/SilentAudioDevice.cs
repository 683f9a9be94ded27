namespace Ostrel.Platform.Audio;

/// <summary>
/// The device when there is no sound output (headless, CI): voices keep their timing on the
/// audio clock, so playing state behaves as on a real device, and every play is recorded.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly List<PlayRecord> _played = new();

    public bool IsAvailable => false;

    public IReadOnlyList<PlayRecord> Played => _played;

    public void ClearRecord() => _played.Clear();

    public IVoice Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _played.Add(new PlayRecord(clip.Name, volume, pitch, loop, AudioSystem.AudioTime));
        return new SilentVoice(clip, volume, pitch, loop);
    }

    public void SetPaused(bool paused) { }

    public void Update() { }

    public void Dispose() { }

    private sealed class SilentVoice(AudioClip clip, float volume, float pitch, bool loop) : IVoice
    {
        private readonly double _start = AudioSystem.AudioTime;
        private bool _stopped;

        public AudioClip Clip { get; } = clip;

        public float Volume { get; private set; } = volume;

        public float Pitch { get; private set; } = pitch;

        public bool IsPlaying
        {
            get
            {
                if (_stopped) return false;
                if (loop) return true;
                var len = Clip.Length / Math.Max(0.01f, Pitch);
                return AudioSystem.AudioTime - _start < len;
            }
        }

        public void SetVolume(float v) => Volume = v;

        public void SetPitch(float p) => Pitch = p;

        public void Stop() => _stopped = true;
    }
}
