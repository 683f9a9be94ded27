/*
 * Plays clips through raylib and tracks each started voice in one live list until it finishes.
 * Play picks a pooled sound alias or a music stream by the clip's kind. Update must then run every
 * frame, as it feeds streams, restarts looping sounds and releases finished voices. Pausing the
 * device goes through the same list, and Dispose frees the voices first and then the sounds the
 * clips share.
 */
using System.Runtime.InteropServices;
using Ostrel.Platform.Audio;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Ostrel.Platform.Backends.Raylib;

/// <summary>
/// Sound output through raylib. A sample clip becomes one loaded sound with aliases, so the same
/// clip can layer with its own pitch and volume per voice; a streamed clip plays as a music
/// stream fed once a frame.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private const int MaxVoicesPerClip = 16;
    private readonly List<ClipSounds> _clips = new();
    private readonly List<Voice> _live = new();
    private bool _paused;

    public bool IsAvailable => true;

    public IVoice Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        var voice = clip.IsStream ? PlayStream(clip, volume, pitch, loop) : PlaySound(clip, volume, pitch, loop);
        _live.Add(voice);
        // A voice started during a pause is held at once and begins to sound when SetPaused(false)
        // resumes the list.
        if (_paused) voice.Pause();
        return voice;
    }

    private Voice PlaySound(AudioClip clip, float volume, float pitch, bool loop)
    {
        // The samples are loaded on the clip's first play and kept in DeviceData, so later plays
        // only need an alias.
        if (clip.DeviceData is not ClipSounds sounds)
        {
            sounds = new ClipSounds(LoadSound(clip));
            clip.DeviceData = sounds;
            _clips.Add(sounds);
        }

        SoundVoice? reuse = null;
        foreach (var v in sounds.Voices)
        {
            if (!v.IsPlaying) { reuse = v; break; }
        }

        Sound alias;
        if (reuse is not null)
        {
            alias = reuse.Alias;
            // The previous voice must lose the alias before it is handed on; otherwise a caller
            // still holding that voice could stop or retune the new sound.
            reuse.Detach();
            sounds.Voices.Remove(reuse);
        }
        else if (sounds.Voices.Count < MaxVoicesPerClip)
        {
            alias = Rl.LoadSoundAlias(sounds.Source);
            sounds.Aliases.Add(alias);
        }
        else
        {
            // New voices go to the end of the list, so index 0 is the oldest. With 16 still
            // playing, a 17th play cuts that one off and takes its alias.
            var oldest = sounds.Voices[0];
            alias = oldest.Alias;
            oldest.Detach();
            sounds.Voices.RemoveAt(0);
        }

        var voice = new SoundVoice(clip, alias, loop);
        sounds.Voices.Add(voice);
        voice.SetVolume(volume);
        voice.SetPitch(pitch);
        Rl.PlaySound(alias);
        return voice;
    }

    private static Sound LoadSound(AudioClip clip)
    {
        var samples = clip.Samples ?? [];
        // Pinning is needed only for the call, because raylib copies the samples into its own
        // buffer.
        fixed (float* p = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = p,
            };
            return Rl.LoadSoundFromWave(wave);
        }
    }

    private static Voice PlayStream(AudioClip clip, float volume, float pitch, bool loop)
    {
        var data = clip.EncodedData!;
        // raylib decodes from this memory for as long as the stream plays, so the bytes are copied
        // out of the garbage collector's reach. The voice owns the copy and frees it in Release.
        var native = (byte*)NativeMemory.Alloc((nuint)data.Length);
        new ReadOnlySpan<byte>(data).CopyTo(new Span<byte>(native, data.Length));
        var ext = Marshal.StringToHGlobalAnsi(clip.Extension ?? ".ogg");
        Music music;
        try { music = Rl.LoadMusicStreamFromMemory((sbyte*)ext, native, data.Length); }
        finally { Marshal.FreeHGlobal(ext); }

        // Music is a struct and the voice keeps its own copy, so the flag has to be set before the
        // voice is made.
        music.Looping = loop;
        var voice = new MusicVoice(clip, music, native, loop);
        voice.SetVolume(volume);
        voice.SetPitch(pitch);
        Rl.PlayMusicStream(music);
        return voice;
    }

    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        foreach (var v in _live)
        {
            if (paused) v.Pause();
            else v.Resume();
        }
    }

    public void Update()
    {
        // Runs backwards so that removing an entry does not shift the ones still to be visited.
        for (var i = _live.Count - 1; i >= 0; i--)
        {
            var v = _live[i];
            if (v.Finished)
            {
                v.Release();
                _live.RemoveAt(i);
                continue;
            }

            // Feeding stops during a device pause, since a paused alias reports as not playing and
            // a looping one would be started again.
            if (!_paused) v.Feed();
        }
    }

    public void Dispose()
    {
        foreach (var v in _live) v.Release();
        _live.Clear();
        foreach (var c in _clips)
        {
            // Aliases share the source's sample data, so they are unloaded before it.
            foreach (var a in c.Aliases) Rl.UnloadSoundAlias(a);
            Rl.UnloadSound(c.Source);
        }

        _clips.Clear();
    }

    private sealed class ClipSounds(Sound source)
    {
        public Sound Source { get; } = source;

        public List<Sound> Aliases { get; } = new();

        /// <summary>
        /// Holds one voice per alias, in order of starting; a finished voice stays here until its
        /// alias is reused.
        /// </summary>
        public List<SoundVoice> Voices { get; } = new();
    }

    private abstract class Voice(AudioClip clip) : IVoice
    {
        public AudioClip Clip { get; } = clip;

        protected bool Stopped { get; set; }

        protected bool Paused { get; private set; }

        public abstract bool IsPlaying { get; }

        /// <summary>
        /// A paused voice is not finished unless it was stopped, so Update keeps it for a later
        /// resume.
        /// </summary>
        public bool Finished => Stopped || (!Paused && !IsPlaying);

        public abstract void SetVolume(float volume);

        public abstract void SetPitch(float pitch);

        public abstract void Stop();

        public virtual void Pause() => Paused = true;

        public virtual void Resume() => Paused = false;

        public abstract void Feed();

        /// <summary>
        /// Does nothing for sound voices, whose aliases belong to the clip's pool and live until
        /// the device is disposed.
        /// </summary>
        public virtual void Release() { }
    }

    private sealed class SoundVoice(AudioClip clip, Sound alias, bool loop) : Voice(clip)
    {
        private bool _detached;
        private bool _wasPlayingAtPause;

        public Sound Alias { get; } = alias;

        /// <summary>
        /// A looping sound counts as playing even in the gap between its end and the next Feed;
        /// otherwise Update would drop it before the restart.
        /// </summary>
        public override bool IsPlaying =>
            !_detached && !Stopped && (Paused ? _wasPlayingAtPause : loop || Rl.IsSoundPlaying(Alias));

        public void Detach()
        {
            if (!_detached && !Stopped) Rl.StopSound(Alias);
            _detached = true;
        }

        public override void SetVolume(float volume)
        {
            if (!_detached) Rl.SetSoundVolume(Alias, volume);
        }

        public override void SetPitch(float pitch)
        {
            if (!_detached) Rl.SetSoundPitch(Alias, pitch);
        }

        public override void Stop()
        {
            if (_detached || Stopped) return;
            Stopped = true;
            Rl.StopSound(Alias);
        }

        public override void Pause()
        {
            // Must be read before the base call sets Paused, as IsPlaying then answers from this
            // field. A second Pause therefore keeps the first answer.
            _wasPlayingAtPause = IsPlaying;
            base.Pause();
            if (!_detached && !Stopped) Rl.PauseSound(Alias);
        }

        public override void Resume()
        {
            base.Resume();
            if (!_detached && !Stopped) Rl.ResumeSound(Alias);
        }

        public override void Feed()
        {
            if (loop && !_detached && !Stopped && !Rl.IsSoundPlaying(Alias)) Rl.PlaySound(Alias);
        }
    }

    private sealed class MusicVoice(AudioClip clip, Music music, byte* data, bool loop) : Voice(clip)
    {
        private bool _released;

        /// <summary>
        /// While paused, raylib reports the stream as not playing, so the Paused flag answers
        /// instead.
        /// </summary>
        public override bool IsPlaying => !Stopped && !_released && (Paused || loop || Rl.IsMusicStreamPlaying(music));

        public override void SetVolume(float volume)
        {
            if (!_released) Rl.SetMusicVolume(music, volume);
        }

        public override void SetPitch(float pitch)
        {
            if (!_released) Rl.SetMusicPitch(music, pitch);
        }

        public override void Stop()
        {
            if (Stopped) return;
            Stopped = true;
            if (!_released) Rl.StopMusicStream(music);
        }

        public override void Pause()
        {
            base.Pause();
            if (!_released && !Stopped) Rl.PauseMusicStream(music);
        }

        public override void Resume()
        {
            base.Resume();
            if (!_released && !Stopped) Rl.ResumeMusicStream(music);
        }

        public override void Feed()
        {
            if (!_released && !Stopped) Rl.UpdateMusicStream(music);
        }

        public override void Release()
        {
            if (_released) return;
            // From here on, calls from a caller still holding the voice skip raylib. The stream is
            // unloaded before its data is freed because it reads from that memory.
            _released = true;
            Rl.UnloadMusicStream(music);
            NativeMemory.Free(data);
        }
    }
}
