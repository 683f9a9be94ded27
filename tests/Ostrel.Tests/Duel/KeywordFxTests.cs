/*
 * Checks the duel's visual effects (keyword popups, death effects, impact rings, flashes and
 * board-wide animations) by stepping a game clock by hand and reading the scene afterwards. The
 * constructor puts a scene, a camera and a root on top of the card test bed, and Dispose clears up
 * after each case. A typical test sets the preferences, spawns a card, starts an effect as a
 * sequence on it, steps time and looks at what is shown. Preferences must come before the effect,
 * since expected counts, sizes and peaks depend on them. StartSequence runs an effect up to its
 * first wait, so popups can be counted before any step.
 */
using System.Collections;
using System.Numerics;
using Ostrel.Game.Audio;
using Ostrel.Game.Duel.Fx;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Cards;
using Ostrel.Platform.Audio;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Ostrel.Tests.Game.UI.Cards;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Tests.Duel;

public sealed class KeywordFxTests : IDisposable
{
    /// <summary>
    /// One frame at 60 a second, about 0.0167 s. Tests that check a curve at a given moment pass
    /// their own step instead.
    /// </summary>
    private const float Dt = 1 / 60f;
    private readonly CardTestBed _bed = new();
    private readonly Camera _cam;
    private readonly Transform _root;

    /// <summary>
    /// The two scenes only have to exist by name, so their builders do nothing. KwA is loaded
    /// before the camera and the root are made, so that both are created in it.
    /// </summary>
    public KeywordFxTests()
    {
        SceneManager.Register("KwA", _ => { });
        SceneManager.Register("KwB", _ => { });
        SceneManager.LoadScene("KwA");
        _cam = new GameObject("Cam").AddComponent<Camera>();
        _cam.Transform.Position = new Vector3(0, 8.5f, -4.2f);
        _root = new GameObject("DuelRoot").Transform;
    }

    public void Dispose()
    {
        // The manager is reached through a static Instance, so one left alive could still be found
        // by the next test. It goes first, while the bed is still up.
        if (AudioManager.Instance is { } a) GameObject.DestroyImmediate(a.GameObject);
        _bed.Dispose();
    }

    private GameTestHost T => _bed.Game;

    /// <summary>
    /// Refresh has to follow the assignment, so that MotionPrefs picks up the new settings and not
    /// the previous ones.
    /// </summary>
    private void Prefs(bool animations = true, float fx = 1)
    {
        T.Settings = new SettingsState { animationsEnabled = animations, fxIntensity = fx };
        MotionPrefs.Refresh();
    }

    private CardView Card(Vector3 at)
    {
        var v = CardFactory.Spawn(_root, CardTestBed.Card("kw_001"), fieldMode: true);
        v.Transform.Position = at;
        return v;
    }

    /// <summary>
    /// Leaves out popups that are switched off, so the count is of what is on show at this moment.
    /// </summary>
    private static List<DamagePopup> Popups() => GameObject.FindObjectsOfType<DamagePopup>().Where(p => p.GameObject.ActiveInHierarchy).ToList();

    /// <summary>
    /// Sums over the audio sources found, so a test need not know which one plays the sound.
    /// </summary>
    private static int SoundsPlaying() => GameObject.FindObjectsOfType<AudioSource>().Sum(s => s.ActiveOneShots);

    /// <summary>
    /// A finished ring stays alive in the pool, so IsActive is what tells a running ring from an
    /// idle one.
    /// </summary>
    private static List<SlotImpactFx.RingExpand> Rings() => GameObject.FindObjectsOfType<SlotImpactFx.RingExpand>().Where(r => r.IsActive).ToList();

    /// <summary>
    /// With animations off, these cases show one popup in upper case (fury gives FURY!). With them
    /// on, a keyword without its own effect keeps its spelling (fury!), while a known one matches
    /// in any case (Scrap gives SCRAP!). The count includes the small glyphs: rot shows its word
    /// and three "~", so 4. A null keyword falls back to TRIGGER!.
    /// </summary>
    public static TheoryData<bool, string?, string, string, int> PlayCases => new()
    {
        // animations, keyword, main popup, palette colour, popups shown
        { false, "rot", "ROT!", nameof(KeywordFx.Green), 1 },
        { false, null, "TRIGGER!", nameof(KeywordFx.Toxic), 1 },
        { false, "fury", "FURY!", nameof(KeywordFx.Toxic), 1 },
        { true, null, "TRIGGER!", nameof(KeywordFx.Toxic), 1 },
        { true, "fury", "fury!", nameof(KeywordFx.Toxic), 1 },
        { true, "Scrap", "SCRAP!", nameof(KeywordFx.Yellow), 4 },
        { true, "rot", "ROT!", nameof(KeywordFx.Green), 4 },
        { true, "INJURED", "INJURED!", nameof(KeywordFx.Red), 3 },
        { true, "harvest", "HARVEST!", nameof(KeywordFx.Green), 5 },
        { true, "overrun", "OVERRUN!", nameof(KeywordFx.Red), 1 },
    };

    [Theory]
    [MemberData(nameof(PlayCases))]
    public void A_keyword_pops_its_word_in_its_colour_and_always_sounds(bool animations, string? keyword, string text, string colour, int popups)
    {
        Prefs(animations);
        new GameObject("AudioManager").AddComponent<AudioManager>();
        var view = Card(Vector3.Zero);
        var seq = view.StartSequence(KeywordFx.Play(keyword, view, _root, _cam, new Vector3(0, 0, 3)));
        Assert.Equal(1, SoundsPlaying());
        var shown = Popups();
        Assert.Equal(popups, shown.Count);
        var main = shown.Single(p => p.Label!.Text == text);
        // The case carries the colour's field name, read here by reflection. GetField finds public
        // fields only, so a palette colour turned into a property would break this lookup at run
        // time.
        var expected = (Color)typeof(KeywordFx).GetField(colour)!.GetValue(null)!;
        Assert.Equal(expected, main.BaseColor);
        // Without animations the sequence must already be over when StartSequence returns; with
        // them it must still be waiting.
        Assert.Equal(!animations, !seq.IsRunning);
        if (animations)
        {
            // It waits for the card's pulse, then puts the card back at its size.
            T.Step(Dt, 30);
            Assert.False(seq.IsRunning);
            Assert.Equal(Vector3.One, view.Transform.LocalScale);
        }
    }

    [Fact]
    public void Rot_sinks_its_words_and_the_others_rise()
    {
        Prefs();
        var view = Card(Vector3.Zero);
        view.StartSequence(KeywordFx.Rot(view, null, _cam));
        var words = Popups();
        Assert.Equal(new Vector3(0, -0.9f, 0), words.Single(p => p.Label!.Text == "ROT!").Velocity);
        // Sorting makes the check independent of the order in which the glyphs are spawned. They
        // drift apart evenly: one left, one straight, one right.
        Assert.Equal([-0.075f, 0, 0.075f], words.Where(p => p.Label!.Text == "~").Select(p => p.Velocity.X).Order().ToArray());
        view.StartSequence(KeywordFx.Harvest(view, null, _cam));
        Assert.All(Popups().Where(p => p.Label!.Text is "HARVEST!" or "✦"), p => Assert.True(p.Velocity.Y > 0));
    }

    /// <summary>
    /// The peak is 0.30 + 0.25 × intensity, with intensity capped at 1: 0.25 gives 0.3625, and 2
    /// gives the same 0.55 as 1. At zero intensity the ring disappears, but four glyphs and a
    /// weaker flash remain.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 4, 0.30f)]
    [InlineData(0.25f, 1, 4, 0.3625f)]
    [InlineData(0.75f, 1, 6, 0.4875f)]
    [InlineData(1f, 1, 6, 0.55f)]
    [InlineData(2f, 1, 6, 0.55f)]
    public void Effects_intensity_scales_the_ring_the_death_row_and_the_flash_peak(float fx, int rings, int glyphs, float peak)
    {
        Prefs(fx: fx);
        var view = Card(new Vector3(1.9f, 0, -1));
        view.StartSequence(KeywordFx.DeathFx(view, _cam));
        Assert.Equal(glyphs, Popups().Count(p => p.Label!.Text is "✕" or "·"));
        Assert.Equal(rings, Rings().Count);
        Assert.Equal(peak, KeywordFx.FlashPeak(KeywordFx.SicklyPurple).A, 4);
        // Only alpha is replaced; the other channels must come through unchanged.
        Assert.Equal(KeywordFx.SicklyPurple with { A = peak }, KeywordFx.FlashPeak(KeywordFx.SicklyPurple));
    }

    /// <summary>
    /// The default end radius of 1.1 is scaled by 0.8 at intensity 0.5 and by 1.35 at 2, where it
    /// stops growing. The start radius stays at 0.28.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.88f)]
    [InlineData(1f, 1.1f)]
    [InlineData(2f, 1.485f)]
    [InlineData(3f, 1.485f)]
    public void Only_the_end_radius_of_a_ring_stretches_with_intensity(float fx, float endRadius)
    {
        Prefs(fx: fx);
        var ring = SlotImpactFx.Spawn(_root, new Vector3(0, 0, -1))!.GetComponent<SlotImpactFx.RingExpand>()!;
        Assert.Equal(0.28f, ring.Radius, 4);
        Assert.Equal(0.015f, ring.Transform.Position.Y, 4);
        // Half of the ring's 0.34 s life. The radius eases out cubically, so 1 - 0.5³ = 0.875 of
        // the way is covered: at intensity 1 that is 0.28 + 0.82 × 0.875 = 0.9975. Alpha falls as
        // the square of the time left, 0.5² = 0.25, and the width shrinks linearly.
        T.Step(0.17f);
        Assert.Equal(0.28f + (endRadius - 0.28f) * (1 - 0.125f), ring.Radius, 3);
        Assert.Equal(0.25f, ring.Alpha, 3);
        Assert.Equal(0.065f * (1 - 0.65f * 0.5f), ring.Width, 4);
        T.Step(0.17f);
        Assert.Equal(endRadius, ring.Radius, 3);
        Assert.False(ring.IsActive);
        // A finished ring is moved under the pool's root instead of being destroyed, ready for
        // reuse.
        Assert.Same(SlotImpactFx.RingExpand.PoolRoot().Transform, ring.Transform.Parent);
    }

    [Fact]
    public void No_ring_without_a_root_animations_or_intensity_and_a_zero_length_ring_lives_a_hundredth_of_a_second()
    {
        Prefs();
        Assert.Null(SlotImpactFx.Spawn(null, Vector3.Zero));
        var ring = SlotImpactFx.Spawn(_root, Vector3.Zero, KeywordFx.Red, 0.2f, 1f, 0)!.GetComponent<SlotImpactFx.RingExpand>()!;
        T.Step(0.01f);
        Assert.Equal(1f, ring.Radius, 4);
        Assert.Equal(0f, ring.Alpha);
        Assert.False(ring.IsActive);
        // The idle ring is the next one handed out.
        Assert.Same(ring.GameObject, SlotImpactFx.Spawn(_root, Vector3.Zero));
        // A tiny intensity above zero is refused as well, so the cut-off is not exactly zero.
        Prefs(fx: 0.001f);
        Assert.Null(SlotImpactFx.Spawn(_root, Vector3.Zero));
        Prefs(animations: false);
        Assert.Null(SlotImpactFx.Spawn(_root, Vector3.Zero));
    }

    [Fact]
    public void A_scene_change_empties_the_ring_pool()
    {
        Prefs();
        var ring = SlotImpactFx.Spawn(_root, Vector3.Zero)!;
        // Longer than the ring's 0.34 s life, so it has returned to the pool before the scene
        // changes.
        T.Step(0.4f);
        Assert.Equal(1, SlotImpactFx.RingExpand.PooledCount);
        SceneManager.LoadScene("KwB");
        Assert.Equal(0, SlotImpactFx.RingExpand.PooledCount);
        Assert.False(ring.IsAlive);
        // The old root belongs to the scene just left, so the new ring needs a parent in the
        // current one.
        var root = new GameObject("Root2").Transform;
        var fresh = SlotImpactFx.Spawn(root, Vector3.Zero)!;
        Assert.Equal("SlotImpactRing", fresh.Name);
        Assert.NotSame(ring, fresh);
    }

    [Fact]
    public void The_death_sink_shrinks_and_lowers_the_card_then_leaves_it_where_it_was()
    {
        Prefs();
        var view = Card(new Vector3(-1.9f, 0.05f, -1));
        view.Transform.LocalScale = new Vector3(0.9f, 0.9f, 0.9f);
        var seq = view.StartSequence(KeywordFx.DeathFx(view, _cam));
        // Part-way through the sink: the card must be more than 0.1 lower and below nine tenths of
        // its own 0.9 scale, that is under 0.81. The resting scale is not 1 here, which shows that
        // the effect works relative to the card's size and restores that.
        T.Step(0.2f);
        Assert.True(view.Transform.Position.Y < 0.05f - 0.1f);
        Assert.True(view.Transform.LocalScale.X < 0.9f * 0.9f);
        T.Step(0.1f);
        T.Step(0.1f);
        T.Step(Dt);
        Assert.False(seq.IsRunning);
        Assert.Equal(new Vector3(-1.9f, 0.05f, -1), view.Transform.Position);
        Assert.Equal(new Vector3(0.9f, 0.9f, 0.9f), view.Transform.LocalScale);
    }

    [Fact]
    public void A_body_flash_rises_to_its_peak_and_returns_to_the_resting_wash()
    {
        Prefs();
        var view = Card(Vector3.Zero);
        var rest = view.TintWash!.Color;
        view.StartSequence(KeywordFx.FlashCardBody(view, KeywordFx.Red, 1f));
        // Sample i is taken after i + 1 steps of 0.01 s, so the peak at 0.35 s is expected near
        // index 34. Index 66 is 0.67 s, close to the middle of the fall from 0.35 s to 1 s, where
        // alpha should be halfway between peak and rest.
        var seen = new List<float>();
        for (var i = 0; i < 110; i++)
        {
            T.Step(0.01f);
            seen.Add(view.TintWash.Color.A);
        }

        // Up in the first 35 % of its time, down over the rest.
        var peak = KeywordFx.FlashPeak(KeywordFx.Red).A;
        Assert.InRange(seen.Max(), peak - 0.02f, peak + 0.001f);
        Assert.InRange(seen.IndexOf(seen.Max()), 31, 37);
        Assert.InRange(seen[66], (rest.A + peak) / 2 - 0.03f, (rest.A + peak) / 2 + 0.03f);
        Assert.Equal(rest, view.TintWash.Color);
    }

    private sealed class Recorder
    {
        public readonly List<float> Starts = new();

        public IEnumerator Mark()
        {
            Starts.Add(Ostrel.Platform.App.Time.UnscaledTime);
            yield break;
        }
    }

    /// <summary>
    /// Four steps have three gaps, so the last starts at 3 × 120 ms = 0.36 s. A null step, or one
    /// that returns null, records nothing but still takes up its gap.
    /// </summary>
    [Theory]
    [InlineData(120f, 0.36f)]
    [InlineData(0f, 0f)]
    public void Stagger_starts_each_step_a_gap_apart_and_skips_missing_ones(float ms, float lastAt)
    {
        var rec = new Recorder();
        var host = Card(Vector3.Zero);
        List<Func<IEnumerator?>?> steps = [rec.Mark, null, () => null, rec.Mark];
        var t0 = Ostrel.Platform.App.Time.UnscaledTime;
        host.StartSequence(MassAnimations.Stagger(host, steps, ms));
        for (var i = 0; i < 60; i++) T.Step(0.01f);
        Assert.Equal(2, rec.Starts.Count);
        // Each wait ends on the first frame past it.
        Assert.InRange(rec.Starts[1] - t0, lastAt - 0.001f, lastAt + 0.031f);
    }

    [Fact]
    public void A_board_wipe_flashes_white_over_everything_and_leaves_its_canvas_off()
    {
        var host = Card(Vector3.Zero);
        var seq = host.StartSequence(MassAnimations.BoardWipeFlash(_root));
        var canvas = MassAnimations.FlashCanvas!;
        Assert.Equal(9790, canvas.SortOrder);
        // Made under the duel root, it stays in the duel's scene rather than dragging the root out of it.
        Assert.Same(SceneManager.ActiveScene, _root.GameObject.Scene);
        Assert.True(canvas.Transform.IsChildOf(_root));
        T.Step(0.08f);
        T.Step(0.03f);
        Assert.Equal(0.85f, MassAnimations.FlashImage!.Color.A, 3);
        var t = 0.11f;
        // The limit of one second keeps a sequence that never ends from hanging the test; the
        // range check then fails instead.
        for (; seq.IsRunning && t < 1; t += Dt) T.Step(Dt);
        Assert.InRange(t, 0.33f, 0.38f);
        Assert.Equal(0f, MassAnimations.FlashImage.Color.A);
        Assert.False(canvas.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_extra_activation_badge_blinks_for_its_duration_and_none_shows_for_no_time()
    {
        var view = Card(Vector3.Zero);
        var children = view.Transform.ChildCount;
        view.StartSequence(MassAnimations.ExtraActivationBadge(view.Transform, 0));
        Assert.Equal(0, view.Transform.ChildCount - children);
        var seq = view.StartSequence(MassAnimations.ExtraActivationBadge(view.Transform, 2));
        // The badge is taken to be the last child because it has just been added; its name is
        // checked next.
        var badge = view.Transform.GetChild(view.Transform.ChildCount - 1).GameObject;
        Assert.Equal("MassAnim_ExtraActivationBadge", badge.Name);
        var alphas = new List<float>();
        // 110 frames are about 1.83 s, inside the badge's duration of 2, so the samples come from
        // the blinking itself. The 20 further frames after the loop carry it past the end.
        for (var i = 0; i < 110 && seq.IsRunning; i++)
        {
            T.Step(Dt);
            alphas.Add(badge.GetComponent<WorldText>()!.Color.A);
        }

        Assert.InRange(alphas.Min(), 0.45f, 0.47f);
        Assert.InRange(alphas.Max(), 0.99f, 1f);
        T.Step(Dt, 20);
        Assert.False(badge.IsAlive);
    }
}
