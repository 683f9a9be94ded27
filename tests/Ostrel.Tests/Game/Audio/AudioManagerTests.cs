/*
 * Tests the audio manager against a silent backend that records what is played. Sounds are judged
 * by those records (clip name, volume, pitch, loop), and music by the state of its source after
 * stepped frames, so nothing depends on real time. The constructor writes two music files and
 * starts a manager with music at 0.8 and effects at 0.5, and many expected values derive from
 * these numbers. Music tests must step the clock, since fades, ducking and volume changes advance
 * frame by frame.
 */
using System.Text;
using Ostrel.Game.Audio;
using Ostrel.Game.State;
using Ostrel.Platform.App;
using Ostrel.Platform.Audio;
using Ostrel.Platform.Scene;

namespace Ostrel.Tests.Game.Audio;

public sealed class AudioManagerTests : IDisposable
{
    private readonly GameTestHost _t;
    private readonly AudioManager _am;

    public AudioManagerTests()
    {
        _t = new GameTestHost(new SettingsState { musicVolume = 0.8f, sfxVolume = 0.5f });
        _t.WriteResource("Audio/Music/meta_theme.wav", Wav(2f));
        _t.WriteResource("Audio/Music/duel_theme.wav", Wav(2f));
        _am = new GameObject("AudioManager").AddComponent<AudioManager>();
    }

    public void Dispose() => _t.Dispose();

    private IReadOnlyList<PlayRecord> Played => _t.Backend.SilentAudio.Played;

    /// <summary>
    /// Builds a silent WAV file in memory: uncompressed, one channel, 16 bits, 44100 samples a
    /// second. Each sample takes two bytes, hence 88200 bytes a second and a data size of n * 2;
    /// the 36 is the rest of the header counted by the RIFF size. Two seconds give 88200 samples.
    /// </summary>
    private static byte[] Wav(float seconds)
    {
        var n = (int)(seconds * 44100);
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(36 + n * 2);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(44100);
        w.Write(88200);
        w.Write((short)2);
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(n * 2);
        for (var i = 0; i < n; i++) w.Write((short)0);
        return ms.ToArray();
    }

    [Theory]
    [InlineData("click", 2205)]
    [InlineData("hover", 1323)]
    [InlineData("defeat", 19845)]
    [InlineData("victory", 15435)]
    [InlineData("achievement", 17640)]
    [InlineData("successChime", 6174)]
    [InlineData("phaseEnd", 15876)]
    public void Built_in_clips_have_the_synthesised_length(string role, int samples)
    {
        var clip = _am.ClipFor(role)!;
        Assert.Equal(role, clip.Name);
        // Lengths are seconds times 44100: click lasts 0.05 s, which is 2205 samples, and victory
        // 0.35 s, which is 15435.
        Assert.Equal(samples, clip.Samples!.Length);
        Assert.Equal(44100, clip.SampleRate);
    }

    [Theory]
    [InlineData(AudioManager.WaveForm.Square, 0, 0.6f)]
    [InlineData(AudioManager.WaveForm.Triangle, 0, -0.6f)]
    [InlineData(AudioManager.WaveForm.Saw, 0, 0f)]
    [InlineData(AudioManager.WaveForm.Sine, 25, 0.6f)] // a quarter period of 441 Hz, decayed
    public void Beep_waveforms_follow_their_formula(AudioManager.WaveForm form, int index, float baseValue)
    {
        var clip = AudioManager.MakeBeep("b", 441, 0.1f, form, 0.6f);
        var t = index / 44100.0;
        // The wave is scaled by a decay that falls to exp(-3) at the end of the clip. At 441 Hz a
        // period is 100 samples, so sample 25 is the sine's peak, slightly below 0.6 by then.
        Assert.Equal(baseValue * Math.Exp(-3 * t / 0.1), clip.Samples![index], 4);
        // 0.00001 s is 0.44 of a sample: a beep still gets one sample, a chord gets none.
        Assert.Single(AudioManager.MakeBeep("tiny", 100, 0.00001f, form, 1).Samples!);
        Assert.Empty(AudioManager.MakeChord("none", [100], 0.00001f).Samples!);
    }

    [Fact]
    public void Effects_play_at_settings_volume_with_bounded_pitch()
    {
        _am.PlayClick();
        _am.PlayAttack();
        Assert.Equal(2, Played.Count);
        Assert.Equal(("click", 0.5f), (Played[0].ClipName, Played[0].Volume));
        Assert.InRange(Played[0].Pitch, 0.96f, 1.04f);
        Assert.InRange(Played[1].Pitch, 0.91f, 1.09f);

        _t.Settings!.sfxEnabled = false;
        _am.PlayClick();
        Assert.Equal(2, Played.Count);
    }

    [Fact]
    public void Without_settings_effects_play_at_full_volume()
    {
        _t.Settings = null;
        _am.PlayDamage();
        // The damage sound has a level of its own, 0.85, so full volume here means that level
        // unscaled by any setting.
        Assert.Equal(0.85f, Played[0].Volume, 4);
    }

    [Fact]
    public void Error_buzz_and_chime_skip_repeats_within_eighty_milliseconds()
    {
        _t.Step(1f);
        _am.PlayErrorBuzz();
        _t.Step(0.05f);
        _am.PlayErrorBuzz();
        _t.Step(0.05f);
        // This one comes 100 ms after the first buzz but 50 ms after the skipped one, and it
        // plays, so the wait counts from the last buzz that sounded. The chime right after it also
        // plays, so it keeps its own wait.
        _am.PlayErrorBuzz();
        _am.PlaySuccessChime();
        _am.PlaySuccessChime();
        Assert.Equal(["errorBuzz", "errorBuzz", "successChime"], Played.Select(p => p.ClipName));
    }

    [Theory]
    [InlineData("LOOT", "phaseLoot")]
    [InlineData("PLAY", "phasePlay")]
    [InlineData("END", "phaseEnd")]
    [InlineData("Play", null)]
    [InlineData("BRAWL", null)]
    [InlineData(null, null)]
    public void Phase_chords_need_the_exact_name(string? phase, string? clip)
    {
        _am.PlayPhaseChord(phase);
        Assert.Equal(clip is null ? [] : [clip], Played.Select(p => p.ClipName));
    }

    [Fact]
    public void Stings_never_overlap_and_duck_the_music()
    {
        _am.PlayMusicByName("meta_theme");
        _t.Step(0.1f, frames: 5);
        Assert.Equal(0.8f, _am.MusicSource!.Volume, 3);

        _am.PlayAchievementUnlock();
        // Dropped and not queued, because the 0.4 s achievement clip is still playing.
        _am.PlayVictory();
        Assert.Equal(["achievement"], Played.Where(p => !p.Loop).Select(p => p.ClipName));
        _t.Step(0.1f, frames: 3);
        Assert.Equal(AudioManager.MusicDuckLevel, _am.MusicSource.Volume, 3);

        _t.Step(0.1f, frames: 2); // past the 0.4 s achievement clip
        _am.PlayVictory();
        Assert.Equal("victory", Played[^1].ClipName);
        // 1.2 s outlasts the 0.35 s victory clip and leaves time for the music to climb back to
        // its setting.
        _t.Step(0.1f, frames: 12);
        Assert.Equal(0.8f, _am.MusicSource.Volume, 3);
    }

    [Fact]
    public void Duck_never_raises_a_quiet_music_setting()
    {
        _t.Settings!.musicVolume = 0.1f;
        _am.PlayMusicByName("meta_theme");
        _am.PlayDefeat();
        _t.Step(0.05f, frames: 4);
        // Ducking works as a ceiling, so music already this quiet stays where the setting put it.
        Assert.Equal(0.1f, _am.MusicSource!.Volume, 3);
    }

    [Fact]
    public void Volume_slews_at_most_three_and_a_half_units_a_second()
    {
        _am.PlayMusicByName("meta_theme");
        _t.Settings!.musicVolume = 0.1f;
        _t.Step(0.1f);
        // One step of 0.1 s allows a change of 0.35, so 0.8 falls to 0.45; the next step covers
        // the remaining 0.35 down to 0.1.
        Assert.Equal(0.45f, _am.MusicSource!.Volume, 3);
        _t.Step(0.1f);
        Assert.Equal(0.1f, _am.MusicSource.Volume, 3);
    }

    [Fact]
    public void Music_switched_off_stops_within_a_frame_and_restarts_the_same_track()
    {
        _am.PlayMusicByName("meta_theme");
        var track = _am.MusicSource!.Clip;
        _t.Settings!.musicEnabled = false;
        _t.Step();
        Assert.False(_am.MusicSource.IsPlaying);

        _am.PlayMusicByName("duel_theme"); // off: only stops, keeps the old track
        Assert.Same(track, _am.MusicSource.Clip);

        _t.Settings.musicEnabled = true;
        // The restart adds a new record, so its index is the count taken just before.
        var before = Played.Count;
        _t.Step();
        Assert.True(_am.MusicSource.IsPlaying);
        Assert.Equal("meta_theme", Played[before].ClipName);
    }

    [Fact]
    public void A_new_track_crossfades_out_then_in_and_the_same_track_is_left_alone()
    {
        _am.PlayMusicByName("meta_theme");
        _t.Step(0.1f);
        _am.PlayMusicByName("duel_theme");
        Assert.True(_am.Crossfading);
        _t.Step(0.1f, frames: 2);
        Assert.Equal(1f - 0.3f / 0.45f, _am.MusicFade, 3); // the first step ran when the fade started
        Assert.Equal("meta_theme", _am.MusicSource!.Clip!.Name);
        // The fade-out takes 0.45 s, so by now it has ended and the track has been swapped; the
        // six steps below finish the fade-in.
        _t.Step(0.1f, frames: 3);
        Assert.Equal("duel_theme", _am.MusicSource.Clip!.Name);
        _t.Step(0.1f, frames: 6);
        Assert.False(_am.Crossfading);
        Assert.Equal(1f, _am.MusicFade);

        var plays = Played.Count;
        _am.PlayMusicByName("duel_theme");
        Assert.False(_am.Crossfading);
        Assert.Equal(plays, Played.Count);
    }

    [Fact]
    public void A_missing_music_name_keeps_the_track_and_logs_once()
    {
        _am.PlayMusicByName("meta_theme");
        _am.PlayMusicByName("boss_theme");
        _am.PlayMusicByName("boss_theme");
        Assert.Equal("meta_theme", _am.MusicSource!.Clip!.Name);
        Assert.Single(_t.Logged, l => l.Message == "[OSTREL/Audio] No music clip at Resources/Audio/Music/boss_theme — drop a .wav/.ogg there to enable scene music. (Logged once per missing name.)");
    }

    [Fact]
    public void A_shipped_sound_replaces_the_built_in_one()
    {
        _t.WriteResource("Audio/SFX/button_tap.wav", Wav(0.5f));
        _t.WriteResource("Audio/SFX/rarity_epic.wav", Wav(0.25f));
        // The running manager has to go first, since a second one would destroy itself as a
        // duplicate; the new one then finds the files just written.
        GameObject.DestroyImmediate(_am.GameObject);
        var am = new GameObject("AudioManager").AddComponent<AudioManager>();
        Assert.Equal(22050, am.ClipFor("click")!.Samples!.Length);
        // The one rarity_epic file, 0.25 s long, serves both achievement and packEpic. cardDraw
        // has no file here and keeps its built-in 1764 samples.
        Assert.Equal(11025, am.ClipFor("achievement")!.Samples!.Length);
        Assert.Equal(11025, am.ClipFor("packEpic")!.Samples!.Length);
        Assert.Equal(1764, am.ClipFor("cardDraw")!.Samples!.Length);
    }

    [Fact]
    public void A_late_duplicate_destroys_itself_and_the_first_survives_scene_changes()
    {
        // Loading this scene creates a second manager, as returning to the menu would, while the
        // first one is still alive and playing.
        SceneManager.Register("Meta", _ => new GameObject("AudioManager").AddComponent<AudioManager>());
        SceneManager.Register("Duel", _ => { });
        _am.PlayMusicByName("meta_theme");
        SceneManager.LoadScene("Duel");
        SceneManager.LoadScene("Meta");
        _t.Step();
        Assert.Same(_am, AudioManager.Instance);
        Assert.Single(GameObject.FindObjectsOfType<AudioManager>());
        Assert.True(_am.MusicSource!.IsPlaying);

        GameObject.DestroyImmediate(_am.GameObject);
        Assert.Null(AudioManager.Instance);
    }

    [Fact]
    public void A_device_change_restarts_stopped_music()
    {
        _am.PlayMusicByName("meta_theme");
        _am.MusicSource!.Stop();
        // The flag says whether the device changed: with false the stopped music stays stopped,
        // with true it starts again.
        AudioSystem.NotifyConfigurationChanged(false);
        Assert.False(_am.MusicSource.IsPlaying);
        AudioSystem.NotifyConfigurationChanged(true);
        Assert.True(_am.MusicSource.IsPlaying);
    }
}
