/*
 * Checks the duel camera's director: its base pose, the shots laid over that pose (shake, damage
 * kick, dolly, focus push, crane) and the pinch zoom. The constructor places a camera through
 * DuelCamera.Place and keeps the director it returns. A test usually sets the effect intensity
 * with Fx, starts a shot, advances time with the host's Step, then reads the director's offsets or
 * the camera's own transform. Expected vectors are worked out from the 58° base pitch and the base
 * position, so a change to either has to be carried through here.
 */
using System.Numerics;
using Ostrel.Game.Duel.Motion;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;

namespace Ostrel.Tests.Duel;

public sealed class CameraDirectorTests : IDisposable
{
    /// <summary>
    /// The field initializer runs before the constructor body, so the host exists by the time the
    /// camera object is created.
    /// </summary>
    private readonly GameTestHost _t = new();
    private readonly Camera _cam;
    private readonly CameraDirector _dir;

    public CameraDirectorTests()
    {
        _cam = new GameObject("DuelCamera").AddComponent<Camera>();
        _dir = DuelCamera.Place(_cam);
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The settings object is replaced before the refresh, so MotionPrefs is refreshed against the
    /// new values. Tests call this before starting a shot, because shot distances are scaled by the
    /// intensity.
    /// </summary>
    private void Fx(float fx, bool cameraMotion = true)
    {
        _t.Settings = new SettingsState { fxIntensity = fx, cameraMotionEnabled = cameraMotion };
        MotionPrefs.Refresh();
    }

    /// <summary>
    /// Compares by distance, since the poses come out of float trigonometry and rarely match bit
    /// for bit. Eased shots pass a wider eps.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void The_base_pose_looks_down_at_the_board_ahead()
    {
        Assert.True(_dir.IsReady);
        Assert.Equal(58, _cam.FieldOfView);
        // Left-handed, y up, +z forward: a positive pitch about x tips the view downwards, still facing +z.
        var pitch = 58 * MathF.PI / 180;
        Near(new Vector3(0, -MathF.Sin(pitch), MathF.Cos(pitch)), _dir.BaseForward);
        Near(new Vector3(0, 8.5f, -4.2f), _dir.BasePosition);
    }

    /// <summary>
    /// Either switch alone is enough to turn the shots off: zero intensity with motion allowed, or
    /// motion refused at full intensity. The 0.0005 row shows that a tiny positive intensity also
    /// counts as off.
    /// </summary>
    public static TheoryData<float, bool> OffCases => new() { { 0, true }, { 1, false }, { 0.0005f, true } };

    [Theory]
    [MemberData(nameof(OffCases))]
    public void With_camera_effects_off_no_shot_moves_the_camera(float fx, bool cameraMotion)
    {
        Fx(fx, cameraMotion);
        _dir.AddShake(1, 1, Vector3.One);
        _dir.DamageKick(true, 6);
        _dir.Dolly(1, 1);
        _dir.FocusPush(new Vector3(3, 0, 3), 1, 1);
        _dir.TurnLean(true);
        _dir.ArmDuelStartEstablish();
        // With effects off the establishing pose must not arm, or the camera would wait in a
        // raised pose. The crane is still called next to show that it adds no offset either.
        Assert.False(_dir.DuelStartArmed);
        _dir.CraneDuelStartDown(2);
        for (var i = 0; i < 10; i++)
        {
            _t.Step(0.05f);
            Near(DuelCamera.BasePosition, _cam.Transform.Position);
            // The dot of two unit quaternions is the cosine of half the angle between them, so
            // this bound allows about half a degree.
            Assert.True(Quaternion.Dot(_dir.BaseRotation, _cam.Transform.Rotation) > 0.99999f);
        }

        Assert.False(_dir.IsShaking);
        _dir.PlayVictoryCinematic();
        _dir.PlayDefeatCinematic();
        Assert.Equal(Vector3.Zero, _dir.CinePosition);
        Assert.Equal(Vector3.Zero, _dir.CineAngles);
    }

    public static TheoryData<float> FxCases => new() { 1f, 2f };

    [Theory]
    [MemberData(nameof(FxCases))]
    public void The_establishing_pose_rises_and_pitches_further_down_with_the_intensity(float fx)
    {
        Fx(fx);
        _dir.ArmDuelStartEstablish();
        _t.Step();
        Assert.True(_dir.DuelStartArmed);
        Assert.False(_dir.SwayEnabled);
        Near(new Vector3(0, 5.5f, 3.2f) * fx, _dir.CinePosition);
        Near(new Vector3(24 * fx, 0, 0), _dir.CineAngles);
        Near(DuelCamera.BasePosition + new Vector3(0, 5.5f, 3.2f) * fx, _cam.Transform.Position);
        // The extra pitch is about the camera's own x axis, on top of the base 58°.
        var pitch = (58 + 24 * fx) * MathF.PI / 180;
        // At intensity 1 the pitch is 58 + 24 = 82°. At 2 it is 58 + 48 = 106°, past straight
        // down, so the cosine turns negative and the view points slightly back towards -z.
        Near(new Vector3(0, -MathF.Sin(pitch), MathF.Cos(pitch)), _cam.Transform.Forward);

        _dir.CraneDuelStartDown(2);
        // Five half-second steps make 2.5 s, enough to outlast the 2 s crane. The offsets must
        // then be exactly zero, not just close, and the sway that the armed pose had switched off
        // is on again.
        _t.Step(0.5f, 5);
        Assert.False(_dir.IsShotRunning);
        Assert.True(_dir.SwayEnabled);
        Assert.Equal(Vector3.Zero, _dir.CinePosition);
        Assert.Equal(Vector3.Zero, _dir.CineAngles);
    }

    [Fact]
    public void A_crane_without_an_armed_pose_starts_from_the_establishing_pose()
    {
        Fx(1);
        _dir.CraneDuelStartDown(2);
        // The first step already ran one (zero-length) frame of the ease: the offsets are still the full pose.
        Near(new Vector3(0, 5.5f, 3.2f), _dir.CinePosition, 1e-3f);
        _t.Step(1f);
        // Half way the in-out ease is at half: the camera is half way down.
        Near(new Vector3(0, 2.75f, 1.6f), _dir.CinePosition, 0.05f);
    }

    /// <summary>
    /// A negative amount gives the same kick as zero. The player's kick has a negative bias, which
    /// pushes the camera back along its view, while the other side's pushes it forward; there 3
    /// damage gives a bias of 0.11 and 10 gives 0.16.
    /// </summary>
    public static TheoryData<bool, int, float, float, float> KickCases => new()
    {
        { true, 0, 0.03f, 0.22f, -0.06f },
        { true, -4, 0.03f, 0.22f, -0.06f },
        { false, 10, 0.08f, 0.16f, 0.16f },
        { false, 3, 0.055f, 0.16f, 0.11f },
    };

    [Theory]
    [MemberData(nameof(KickCases))]
    public void Damage_kicks_scale_with_the_damage_and_push_along_the_view(bool player, int amount, float magnitude, float seconds, float biasAlongForward)
    {
        Fx(1);
        _dir.DamageKick(player, amount);
        var (m, s, bias) = _dir.CurrentShake;
        Assert.Equal(magnitude, m, 4);
        Assert.Equal(seconds, s, 4);
        Near(_dir.BaseForward * biasAlongForward, bias);
        // A quarter of the duration lands inside the shake, where the offset must be non-zero. The
        // two full durations after it run well past the end, where the offset must return to
        // exactly zero.
        _t.Step(seconds / 4);
        Assert.True(_dir.IsShaking);
        Assert.NotEqual(Vector3.Zero, _dir.ShakeOffset);
        _t.Step(seconds, 2);
        Assert.False(_dir.IsShaking);
        Assert.Equal(Vector3.Zero, _dir.ShakeOffset);
    }

    [Fact]
    public void Shot_distances_double_at_intensity_two_and_a_zero_length_shake_lasts_a_hundredth()
    {
        Fx(2);
        // Intensity 2 doubles the magnitude (0.1 to 0.2) and the bias (1 to 2 along x), but not
        // the time, which is raised from 0 to 0.01 s.
        _dir.AddShake(0.1f, 0, Vector3.UnitX);
        Assert.Equal(0.01f, _dir.CurrentShake.Seconds);
        Assert.Equal(0.2f, _dir.CurrentShake.Magnitude, 5);
        Near(new Vector3(2, 0, 0), _dir.CurrentShake.Bias);

        // A dolly peaks at 35 % of its time: d·fx along the view.
        _dir.Dolly(0.5f, 1);
        _t.Step(0.35f);
        // 0.5 × intensity 2 gives a peak of 1.0 along the view.
        Near(_dir.BaseForward * 1.0f, _dir.CinePosition, 0.02f);
    }

    [Fact]
    public void A_second_dolly_drops_the_first_position_offset_and_eases_out_the_angle()
    {
        Fx(1);
        _dir.ArmDuelStartEstablish();
        _dir.Dolly(1, 1);
        // The dolly replaces the establishing offset at once; the pitch eases back to zero.
        Assert.True(_dir.CinePosition.Y < 0.01f);
        _t.Step(0.2f);
        var mid = _dir.CineAngles.X;
        Assert.InRange(mid, 0.1f, 23.9f);
        _dir.Dolly(1, 1);
        // The second dolly must carry on from the pitch already reached; starting again from 24°
        // would make the view jump.
        Assert.True(_dir.CineAngles.X <= mid + 1e-4f);
        _t.Step(0.5f, 3);
        Assert.Equal(Vector3.Zero, _dir.CineAngles);
    }

    [Fact]
    public void The_camera_keeps_moving_while_game_time_is_frozen()
    {
        Fx(1);
        // The time scale is static and outlives this test, so the finally block puts it back even
        // when the assertion fails.
        Ostrel.Platform.App.Time.TimeScale = 0;
        try
        {
            _dir.Dolly(1, 1);
            _t.Step(0.35f);
            Assert.True(Vector3.Distance(DuelCamera.BasePosition, _cam.Transform.Position) > 0.5f);
        }
        finally
        {
            Ostrel.Platform.App.Time.TimeScale = 1;
        }
    }

    [Fact]
    public void A_focus_push_leans_towards_the_point_in_the_ground_plane()
    {
        Fx(1);
        // A point to the right of the camera: the push goes along +x and forward.
        _dir.FocusPush(new Vector3(5, 0, -4.2f), 1, 1);
        _t.Step(0.4f);
        var p = _dir.CinePosition;
        Assert.True(p.X > 0.9f, p.ToString());
        // The point shares the camera's z, so the ground direction is pure +x. BaseForward has no
        // x part, so this dot isolates the push along the view, which is about half the sideways
        // distance.
        Assert.InRange(Vector3.Dot(p, _dir.BaseForward), 0.45f, 0.55f);
    }

    /// <summary>
    /// Ten pixels of spread change the zoom by 0.12, so the step is 0.012 per pixel. The last two
    /// rows hit the limits: -1.3 - 0.24 = -1.54 stops at -1.4, and 0.95 + 1.2 = 2.15 stops at 1.
    /// </summary>
    public static TheoryData<float, float, float, float> PinchCases => new()
    {
        { 0, 110, 100, -0.12f },
        { 0, 100, 110, 0.12f },
        { -1.3f, 120, 100, -1.4f },
        { 0.95f, 0, 100, 1f },
    };

    [Theory]
    [MemberData(nameof(PinchCases))]
    public void Spreading_the_fingers_brings_the_camera_forward_within_limits(float current, float distance, float previous, float expected)
    {
        var z = DuelCamera.PinchStep(current, distance, previous);
        Assert.Equal(expected, z, 4);
        // Zero intensity keeps the shots out of the measurement and shows that the pinch zoom
        // works without camera effects.
        Fx(0);
        _dir.SetPinchZoom(z);
        _t.Step();
        // Negative distances move the camera along its view, towards the board.
        Near(DuelCamera.BasePosition - _dir.BaseForward * z, _cam.Transform.Position);
    }
}
