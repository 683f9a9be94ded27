/*
 * Turns game events into sound and steers the music volume frame by frame. Awake claims the single
 * instance, creates the sources and fills the clip fields. The effect methods end in Play; stings
 * pass through PlaySting first, which also sets how long the music stays low. During a crossfade
 * only the clip and the _musicFade factor change, while Update combines fade, duck and settings
 * and moves the real volume towards the result. Settings are read at the moment of use, so a
 * change takes hold without rebuilding anything.
 */
using System.Collections;
using Ostrel.Game.State;
using Ostrel.Platform.App;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Audio;
using Ostrel.Platform.Scene;

namespace Ostrel.Game.Audio;

/// <summary>
/// The one sound component: effects from a pool of eight sources, stings that duck the music,
/// and one looping music track with a crossfade. Every effect has a synthesised built-in sound;
/// a file under "Audio/SFX/" replaces it.
/// </summary>
public sealed class AudioManager : Component
{
    public enum WaveForm
    {
        Sine = 0,
        Square = 1,
        Triangle = 2,
        Saw = 3,
    }

    public const int SfxPoolSize = 8;
    /// <summary>
    /// A ceiling on the music volume, not a factor: music already at 0.1 stays at 0.1 during a
    /// sting.
    /// </summary>
    public const float MusicDuckLevel = 0.15f;
    public const float ChimeOverlapGuardSeconds = 0.08f;
    private const int SampleRate = 44100;

    /// <summary>
    /// Kept as a ring: Play takes the front source and puts it straight back at the end.
    /// </summary>
    private readonly Queue<AudioSource> _sfxPool = new();
    /// <summary>
    /// Also holds null for names that had no clip, so a missing file is looked up once.
    /// </summary>
    private readonly Dictionary<string, AudioClip?> _musicCache = new(StringComparer.Ordinal);
    private readonly HashSet<string> _musicMissWarned = new(StringComparer.Ordinal);
    private AudioSource? _music;
    /// <summary>
    /// Both times are on the unscaled clock. The first blocks a new sting, the second holds the
    /// music down; they usually differ, because the duck length is given per sting and not taken
    /// from the clip.
    /// </summary>
    private float _lastStingEndTime;
    private float _musicDuckUntil;
    private AudioClip? _click, _hover, _cardPlay, _cardDraw, _attack, _victory, _defeat, _damage, _timerWarn;
    private AudioClip? _phaseLoot, _phasePlay, _phaseEnd, _achievement, _packRare, _packEpic, _successChime, _errorBuzz;
    /// <summary>
    /// Starts well in the past so that a chime at time 0 passes the guard: 0 - (-10) is far above
    /// 0.08.
    /// </summary>
    private float _lastSuccessChimeAt = -10f;
    private float _lastErrorBuzzAt = -10f;
    /// <summary>
    /// Crossfade factor from 0 to 1, multiplied with the music volume from the settings in Update.
    /// </summary>
    private float _musicFade = 1f;
    private Sequence? _crossfadeCo;
    /// <summary>
    /// True only on the instance that finished Awake, so a duplicate that destroyed itself has no
    /// subscription to undo.
    /// </summary>
    private bool _registered;

    public static AudioManager? Instance => Slot.Value;

    private static readonly SingleInstance<AudioManager> Slot = new();

    internal AudioSource? MusicSource => _music;

    internal float MusicFade => _musicFade;

    internal bool Crossfading => _crossfadeCo is { IsRunning: true };

    protected override void Awake()
    {
        // A second manager removes its own object and stops here, before it creates sources or
        // subscribes, leaving the living instance in charge.
        if (Instance is not null && Instance != this && Instance.IsAlive)
        {
            GameObject.Destroy(GameObject);
            return;
        }

        Slot.Set(this);
        GameObject.DontDestroyOnLoad(GameObject);
        _music = GameObject.AddComponent<AudioSource>();
        _music.Loop = true;
        _music.PlayOnAwake = false;
        _music.Volume = 0.5f;
        for (var i = 0; i < SfxPoolSize; i++)
        {
            var s = GameObject.AddComponent<AudioSource>();
            s.Loop = false;
            s.PlayOnAwake = false;
            _sfxPool.Enqueue(s);
        }

        _click = MakeBeep("click", 660, 0.05f, WaveForm.Square, 0.6f);
        _hover = MakeBeep("hover", 880, 0.03f, WaveForm.Square, 0.3f);
        _cardPlay = MakeBeep("cardPlay", 440, 0.1f, WaveForm.Triangle, 0.6f);
        _cardDraw = MakeBeep("cardDraw", 1100, 0.04f, WaveForm.Square, 0.6f);
        _attack = MakeBeep("attack", 220, 0.18f, WaveForm.Saw, 0.6f);
        _victory = MakeChord("victory", [660, 880, 1320], 0.35f);
        _defeat = MakeBeep("defeat", 110, 0.45f, WaveForm.Saw, 0.7f);
        _damage = MakeBeep("damage", 180, 0.15f, WaveForm.Saw, 0.8f);
        _timerWarn = MakeBeep("timerWarn", 1200, 0.05f, WaveForm.Square, 0.6f);
        _phaseLoot = MakeChord("phaseLoot", [392, 523, 659], 0.28f);
        _phasePlay = MakeChord("phasePlay", [440, 554, 659], 0.32f);
        _phaseEnd = MakeChord("phaseEnd", [349, 466, 523], 0.36f);
        _achievement = MakeChord("achievement", [784, 988, 1175, 1568], 0.4f);
        _packRare = MakeChord("packRare", [587, 740, 880], 0.3f);
        _packEpic = MakeChord("packEpic", [659, 831, 988, 1319], 0.42f);
        _successChime = MakeChord("successChime", [880, 1320], 0.14f);
        _errorBuzz = MakeBeep("errorBuzz", 140, 0.2f, WaveForm.Saw, 0.6f);

        // Runs after the synthesised clips are in place: a missing file gives null and the
        // built-in sound stays. The phase chords have no file lookup here.
        _click = LoadSfx("button_tap") ?? _click;
        _hover = LoadSfx("select") ?? _hover;
        _cardPlay = LoadSfx("card_play") ?? _cardPlay;
        _cardDraw = LoadSfx("card_draw") ?? _cardDraw;
        _attack = LoadSfx("attack_direct") ?? _attack;
        _victory = LoadSfx("victory") ?? _victory;
        _defeat = LoadSfx("defeat") ?? _defeat;
        _damage = LoadSfx("attack_hit") ?? _damage;
        _timerWarn = LoadSfx("timer_urgent") ?? _timerWarn;
        // Tries its own file first, then shares the epic rarity sound, and only then keeps the
        // synthesised chord.
        _achievement = LoadSfx("achievement") ?? LoadSfx("rarity_epic") ?? _achievement;
        _packRare = LoadSfx("rarity_rare") ?? _packRare;
        _packEpic = LoadSfx("rarity_epic") ?? _packEpic;
        _successChime = LoadSfx("chime") ?? _successChime;
        _errorBuzz = LoadSfx("error") ?? _errorBuzz;

        AudioSystem.ConfigurationChanged += OnAudioConfigChanged;
        _registered = true;
    }

    protected override void OnDestroy()
    {
        // Without this the audio system's event would keep a reference to the destroyed component
        // and go on calling it.
        if (_registered) AudioSystem.ConfigurationChanged -= OnAudioConfigChanged;
        _registered = false;
        Slot.Release(this);
    }

    internal AudioClip? ClipFor(string role) => role switch
    {
        "click" => _click, "hover" => _hover, "cardPlay" => _cardPlay, "cardDraw" => _cardDraw, "attack" => _attack,
        "victory" => _victory, "defeat" => _defeat, "damage" => _damage, "timerWarn" => _timerWarn,
        "phaseLoot" => _phaseLoot, "phasePlay" => _phasePlay, "phaseEnd" => _phaseEnd, "achievement" => _achievement,
        "packRare" => _packRare, "packEpic" => _packEpic, "successChime" => _successChime, "errorBuzz" => _errorBuzz,
        _ => null,
    };

    public void PlayClick() => Play(_click, 1f, 0.04f);

    public void PlayHover() => Play(_hover, 0.6f, 0.04f);

    public void PlayCardPlay() => Play(_cardPlay, 0.9f, 0.04f);

    public void PlayCardDraw() => Play(_cardDraw, 0.8f, 0.04f);

    public void PlayAttack() => Play(_attack, 1f, 0.09f);

    public void PlayDamage() => Play(_damage, 0.85f, 0.09f);

    public void PlayTimerWarn() => Play(_timerWarn, 0.7f, 0.04f);

    public void PlaySuccessChime()
    {
        var now = Time.UnscaledTime;
        // Chimes requested within 0.08 seconds of the last accepted one are dropped, so several
        // successes in one frame sound once. A dropped call does not extend the guard, because the
        // time is stored only after this test.
        if (now - _lastSuccessChimeAt < ChimeOverlapGuardSeconds) return;
        _lastSuccessChimeAt = now;
        Play(_successChime, 0.55f, 0.04f);
    }

    public void PlayErrorBuzz()
    {
        var now = Time.UnscaledTime;
        if (now - _lastErrorBuzzAt < ChimeOverlapGuardSeconds) return;
        _lastErrorBuzzAt = now;
        Play(_errorBuzz, 0.55f, 0.04f);
    }

    public void PlayPhaseChord(string? phaseName)
    {
        // Names match exactly, including case; any other phase, or null, is silent.
        var clip = phaseName switch
        {
            "LOOT" => _phaseLoot,
            "PLAY" => _phasePlay,
            "END" => _phaseEnd,
            _ => null,
        };
        if (clip is not null) Play(clip, 0.55f, 0.04f);
    }

    public void PlayVictory() => PlaySting(_victory, 1f, 0.55f);

    public void PlayDefeat() => PlaySting(_defeat, 1f, 0.65f);

    public void PlayAchievementUnlock() => PlaySting(_achievement, 0.95f, 0.55f);

    public void PlayPackRareReveal() => PlaySting(_packRare, 0.9f, 0.45f);

    public void PlayPackEpicReveal() => PlaySting(_packEpic, 1f, 0.6f);

    /// <summary>Plays an effect on the next pooled source, layered over what it still plays.</summary>
    public void Play(AudioClip? clip, float volume, float pitchVariance)
    {
        if (clip is null) return;
        var settings = GetSettings();
        if (settings is { sfxEnabled: false }) return;
        // With no settings available, effects count as enabled and play at full effect volume.
        var effectVolume = settings?.sfxVolume ?? 1f;
        if (_sfxPool.Count == 0) return;
        var source = _sfxPool.Dequeue();
        // Rotating spreads overlapping effects over the sources; with eight of them, the ninth
        // effect lands on the first source again.
        _sfxPool.Enqueue(source);
        var variance = Math.Clamp(pitchVariance, 0f, 0.5f);
        // Picks a random pitch around 1 so repeats sound less mechanical: a variance of 0.04 gives
        // 0.96 up to 1.04. The clamp to 0.5 keeps the pitch from falling below 0.5.
        source.Pitch = 1f - variance + Random.Shared.NextSingle() * 2f * variance;
        source.PlayOneShot(clip, effectVolume * volume);
    }

    private void PlaySting(AudioClip? clip, float volume, float duckSeconds)
    {
        if (clip is null) return;
        var now = Time.UnscaledTime;
        // A sting that arrives while the previous one still runs is dropped, not queued, and
        // leaves the duck time as it was.
        if (now < _lastStingEndTime) return;
        _lastStingEndTime = now + clip.Length;
        // With the built-in victory chord the sting counts as over after 0.35 seconds, while the
        // duck lasts 0.55, so the music comes back slightly later.
        _musicDuckUntil = now + duckSeconds;
        Play(clip, volume, 0.04f);
    }

    /// <summary>Makes a clip the music track, crossfading when another one plays.</summary>
    public void PlayMusic(AudioClip? clip)
    {
        if (_music is null) return;
        var settings = GetSettings();
        if (settings is { musicEnabled: false })
        {
            _music.Stop();
            return;
        }

        // Asking again for the playing track changes nothing, so scenes can request their music
        // repeatedly without restarting it.
        if (clip is not null && _music.Clip == clip && _music.IsPlaying) return;
        // Two fades must not write _musicFade at once. The stopped fade leaves its current value
        // behind, and the next one starts from there.
        if (_crossfadeCo is not null)
        {
            StopSequence(_crossfadeCo);
            _crossfadeCo = null;
        }

        // A fade needs something audible to fade from and an active component to run the sequence;
        // otherwise the code below switches at once.
        if (_music.IsPlaying && clip is not null && IsActiveAndEnabled)
        {
            _crossfadeCo = StartSequence(CrossfadeTo(clip));
            return;
        }

        _music.Clip = clip;
        // Resets the factor, since a fade stopped above may have left it near 0 and Update would
        // then keep the new track quiet.
        _musicFade = 1f;
        _music.Volume = settings?.musicVolume ?? 0.5f;
        if (clip is not null) _music.Play();
        else _music.Stop();
    }

    private IEnumerator CrossfadeTo(AudioClip next)
    {
        // Starts from the current level to avoid a jump: if an earlier fade was cut off at 0.4,
        // this one goes from 0.4 to 0, still over 0.45 seconds.
        var start = _musicFade;
        var t = 0f;
        while (t < 0.45f)
        {
            t += Time.UnscaledDeltaTime;
            _musicFade = start * (1f - Math.Clamp(t / 0.45f, 0f, 1f));
            yield return null;
        }

        _musicFade = 0f;
        // The clip changes at the silent point between the two halves, so the cut is not heard.
        if (_music is not null)
        {
            _music.Clip = next;
            _music.Play();
        }

        t = 0f;
        while (t < 0.55f)
        {
            t += Time.UnscaledDeltaTime;
            _musicFade = Math.Clamp(t / 0.55f, 0f, 1f);
            yield return null;
        }

        // Marks the fade as finished, so a later PlayMusic does not try to stop a sequence that
        // has ended.
        _crossfadeCo = null;
        _musicFade = 1f;
    }

    public void PlayMusicByName(string? name)
    {
        if (string.IsNullOrEmpty(name) || _music is null) return;
        if (!_musicCache.TryGetValue(name, out var clip))
        {
            clip = Resources.LoadAudioClip("Audio/Music/" + name, stream: true);
            _musicCache[name] = clip;
        }

        if (clip is not null)
        {
            PlayMusic(clip);
            return;
        }

        // Add returns true only for a name not seen before, which limits the log to one line per
        // name.
        if (_musicMissWarned.Add(name))
        {
            Log.Info("[OSTREL/Audio] No music clip at Resources/Audio/Music/" + name +
                     " — drop a .wav/.ogg there to enable scene music. (Logged once per missing name.)");
        }
    }

    public void StopMusic() => _music?.Stop();

    protected override void Update()
    {
        if (_music is null) return;
        var settings = GetSettings();
        // Without settings the volume stays as PlayMusic or Awake left it.
        if (settings is null) return;
        if (!settings.musicEnabled)
        {
            if (_music.IsPlaying) _music.Stop();
            return;
        }

        // Picks the kept clip up again when nothing is playing, for example once music is
        // re-enabled after the branch above stopped it.
        if (!_music.IsPlaying && _music.Clip is not null) _music.Play();
        var target = settings.musicVolume * _musicFade;
        if (Time.UnscaledTime < _musicDuckUntil) target = Math.Min(target, MusicDuckLevel);
        // Limits the volume change to 3.5 per second, so ducking from 0.5 to 0.15 takes about 0.1
        // seconds instead of clicking. Unscaled time keeps this moving while the game time is
        // paused.
        var step = 3.5f * Time.UnscaledDeltaTime;
        var current = _music.Volume;
        // Lands exactly on the target once it is within one step; otherwise the volume would swing
        // around it.
        _music.Volume = Math.Abs(target - current) <= step ? target : current + Math.Sign(target - current) * step;
    }

    private void OnAudioConfigChanged(bool deviceWasChanged)
    {
        if (!deviceWasChanged || _music is null) return;
        var settings = GetSettings();
        // Playback may have ended with the old output device, so the current clip is started again
        // unless music is switched off.
        if ((settings is null || settings.musicEnabled) && _music.Clip is not null && !_music.IsPlaying) _music.Play();
    }

    private static SettingsState? GetSettings() => SettingsAccess.Current;

    private static AudioClip? LoadSfx(string name) => Resources.LoadAudioClip("Audio/SFX/" + name);

    internal static AudioClip MakeBeep(string name, float freq, float duration, WaveForm waveform, float volume)
    {
        // At least one sample is made even for a tiny duration; 0.05 seconds gives 2205.
        var n = Math.Max(1, (int)Math.Round(duration * SampleRate, MidpointRounding.ToEven));
        var samples = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)SampleRate;
            // p counts cycles, and subtracting Math.Floor(p + 0.5) leaves a phase from -0.5 up to
            // 0.5. The triangle is thus -1 at p = 0 and 1 at p = 0.5, while the saw is 0 at p = 0,
            // 0.5 at p = 0.25 and drops to -1 at p = 0.5.
            var p = t * freq;
            var s = Math.Sin(2 * Math.PI * p);
            var w = waveform switch
            {
                WaveForm.Square => s >= 0 ? 1.0 : -1.0,
                WaveForm.Triangle => 4 * Math.Abs(p - Math.Floor(p + 0.5)) - 1,
                WaveForm.Saw => 2 * (p - Math.Floor(p + 0.5)),
                _ => s,
            };
            // The decay falls from 1 to about 0.05 (e to the power -3) by the end, so the beep
            // fades out instead of stopping with a click.
            samples[i] = (float)(Math.Exp(-3 * t / duration) * w * volume);
        }

        return AudioClip.Create(name, samples, SampleRate);
    }

    internal static AudioClip MakeChord(string name, float[] freqs, float duration)
    {
        var n = (int)Math.Round(duration * SampleRate, MidpointRounding.ToEven);
        var samples = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)SampleRate;
            var sum = 0.0;
            foreach (var f in freqs) sum += Math.Sin(2 * Math.PI * f * t);
            // Dividing by the number of notes keeps the mix within -1 to 1 however many there are,
            // and 0.7 then caps the peak. freqs therefore needs at least one entry.
            samples[i] = (float)(Math.Exp(-2.5 * t / duration) * (sum / freqs.Length) * 0.7);
        }

        return AudioClip.Create(name, samples, SampleRate);
    }
}
