using Ostrel.Game.Audio;
using Ostrel.Game.State;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Audio;
using Ostrel.Platform.Scene;

namespace Ostrel.Tests.Game.Audio;

/// <summary>The music and effect files the game ships, played by the sound component headless.</summary>
public sealed class ShippedSoundTests : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "Resources");
    private readonly GameTestHost _t;
    private readonly AudioManager _am;

    public ShippedSoundTests()
    {
        _t = new GameTestHost(new SettingsState { musicVolume = 0.8f, sfxVolume = 0.5f });
        Resources.Root = Shipped;
        _am = new GameObject("AudioManager").AddComponent<AudioManager>();
    }

    public void Dispose() => _t.Dispose();

    private IReadOnlyList<PlayRecord> Played => _t.Backend.SilentAudio.Played;

    /// <summary>Length in seconds from a PCM WAV file's header (format chunk, then the data chunk's size).</summary>
    private static double WavSeconds(string path)
    {
        var b = File.ReadAllBytes(path);
        var rate = BitConverter.ToInt32(b, 24);
        var blockAlign = BitConverter.ToInt16(b, 32);
        return BitConverter.ToInt32(b, 40) / (double)blockAlign / rate;
    }

    /// <summary>The 16-bit samples of a mono PCM WAV file, as -1..1.</summary>
    private static float[] WavSamples(string path)
    {
        var b = File.ReadAllBytes(path);
        var n = BitConverter.ToInt32(b, 40) / 2;
        var samples = new float[n];
        for (var i = 0; i < n; i++) samples[i] = BitConverter.ToInt16(b, 44 + 2 * i) / 32767f;
        return samples;
    }

    public static TheoryData<string, string> Roles => new()
    {
        { "click", "button_tap" }, { "hover", "select" }, { "cardPlay", "card_play" }, { "cardDraw", "card_draw" },
        { "attack", "attack_direct" }, { "victory", "victory" }, { "defeat", "defeat" }, { "damage", "attack_hit" },
        { "timerWarn", "timer_urgent" }, { "achievement", "achievement" }, { "packRare", "rarity_rare" }, { "packEpic", "rarity_epic" },
        { "successChime", "chime" }, { "errorBuzz", "error" },
    };

    [Theory]
    [MemberData(nameof(Roles))]
    public void Each_sound_role_plays_its_shipped_file_in_place_of_the_beep(string role, string file)
    {
        var clip = _am.ClipFor(role)!;
        var seconds = WavSeconds(Path.Combine(Shipped, "Audio", "SFX", file + ".wav"));
        // Decoded to the game's 44.1 kHz: the file's own length, not the built-in beep's.
        Assert.Equal(file, clip.Name);
        Assert.InRange(clip.Samples!.Length, seconds * 44100 - 2, seconds * 44100 + 2);
        Assert.InRange(seconds, 0.02, 1.5);
    }

    [Fact]
    public void Both_themes_are_loops_of_twenty_to_forty_seconds_whose_end_runs_into_their_start()
    {
        foreach (var name in new[] { "meta_theme", "duel_theme" })
        {
            Assert.InRange(WavSeconds(Path.Combine(Shipped, "Audio", "Music", name + ".wav")), 20, 40);
            // The file's own samples: the music streams from it and loops at its ends.
            var samples = WavSamples(Path.Combine(Shipped, "Audio", "Music", name + ".wav"));
            // The step across the loop point is one of the file's ordinary steps, not a click.
            var steps = Enumerable.Range(1, samples.Length - 1).Select(i => Math.Abs(samples[i] - samples[i - 1])).OrderBy(x => x).ToList();
            Assert.True(Math.Abs(samples[0] - samples[^1]) <= steps[(int)(steps.Count * 0.9)], name + " jumps at its loop point");
            Assert.InRange(samples.Max(Math.Abs), 0.3f, 0.99f);
        }

        Assert.True(new DirectoryInfo(Path.Combine(Shipped, "Audio")).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length) < 4 << 20, "the shipped sounds grew past 4 MB");
    }

    [Fact]
    public void The_menu_theme_loops_the_duel_theme_crossfades_in_and_a_shipped_sting_ducks_it()
    {
        _am.PlayMusicByName("meta_theme");
        _t.Step(0.1f, frames: 5);
        Assert.Equal(("meta_theme", true), (Played[^1].ClipName, Played[^1].Loop));
        Assert.Equal(0.8f, _am.MusicSource!.Volume, 3);

        _am.PlayMusicByName("duel_theme");
        _t.Step(0.1f, frames: 12);
        Assert.Equal(("duel_theme", true), (Played[^1].ClipName, Played[^1].Loop));
        Assert.True(_am.MusicSource.IsPlaying);

        _am.PlayVictory();
        _t.Step(0.1f, frames: 3);
        Assert.Equal(AudioManager.MusicDuckLevel, _am.MusicSource.Volume, 3);
        // The shipped fanfare is longer than a second: a sting within it is dropped.
        _am.PlayAchievementUnlock();
        Assert.DoesNotContain(Played, p => p.ClipName == "achievement");
        _t.Step(0.1f, frames: 10);
        Assert.Equal(0.8f, _am.MusicSource.Volume, 3);
        _am.PlayAchievementUnlock();
        Assert.Equal("achievement", Played[^1].ClipName);
    }
}
