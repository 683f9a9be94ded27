/*
 * Checks sound playback against a silent backend that records what was played. Time moves only
 * through the host's `Step`, so clip ends are found by adding up frame times, with no sound device
 * present. One source is shared by the steps of a test, and a fresh host and source are made for
 * the next.
 */
using Ostrel.Platform.Audio;
using Ostrel.Platform.Scene;

namespace Ostrel.Platform.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly AudioSource _source;

    public AudioTests() => _source = new GameObject("speaker").AddComponent<AudioSource>();

    public void Dispose() => _t.Dispose();

    private static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, new float[(int)(seconds * 44100)]);

    [Fact]
    public void One_shots_layer_with_their_own_volume_and_pitch()
    {
        var beep = Clip("beep", 0.2f);
        _source.Volume = 0.5f;
        _source.Pitch = 1.2f;
        _source.PlayOneShot(beep, 0.8f);
        _source.Pitch = 0.9f;
        _source.PlayOneShot(beep);
        Assert.Equal(2, _source.ActiveOneShots);
        // The source's volume multiplies the shot's own, 0.5 * 0.8 = 0.4, and the pitch is taken
        // at the call, so the later change to 0.9 leaves the first shot at 1.2.
        Assert.Equal(
            [new PlayRecord("beep", 0.4f, 1.2f, false, 0), new PlayRecord("beep", 0.5f, 0.9f, false, 0)],
            _t.Backend.SilentAudio.Played);
        Assert.False(_source.IsPlaying);
        _t.Step(0.3f);
        Assert.Equal(0, _source.ActiveOneShots);
    }

    [Fact]
    public void Looping_music_plays_until_stopped_and_a_plain_clip_ends_on_time()
    {
        _source.Clip = Clip("theme", 0.5f);
        _source.Loop = true;
        _source.Play();
        // Five steps of 0.3 s make 1.5 s, three lengths of the clip, so only looping can keep it
        // playing.
        _t.Step(0.3f, frames: 5);
        Assert.True(_source.IsPlaying);
        _source.Stop();
        Assert.False(_source.IsPlaying);

        _source.Loop = false;
        _source.Play();
        _t.Step(0.3f);
        Assert.True(_source.IsPlaying);
        _t.Step(0.3f);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void Global_pause_holds_playback_where_it_was()
    {
        _source.Clip = Clip("sting", 0.5f);
        _source.Play();
        _t.Step(0.3f);
        AudioSystem.Paused = true;
        _t.Step(1f, frames: 3);
        Assert.True(_source.IsPlaying);
        AudioSystem.Paused = false;
        // Time under pause does not count: 0.3 + 0.1 = 0.4 s is short of the 0.5 s clip, and 0.15
        // s more passes its end.
        _t.Step(0.1f);
        Assert.True(_source.IsPlaying);
        _t.Step(0.15f);
        Assert.False(_source.IsPlaying);
        Assert.False(AudioSystem.IsDeviceAvailable);
    }

    [Fact]
    public void A_missing_clip_plays_nothing_and_disabling_the_source_stops_it()
    {
        _source.PlayOneShot(null);
        _source.Play();
        Assert.Empty(_t.Backend.SilentAudio.Played);
        _source.Clip = Clip("x", 1);
        _source.Loop = true;
        _source.Play();
        _source.GameObject.SetActive(false);
        Assert.False(_source.IsPlaying);
    }
}
