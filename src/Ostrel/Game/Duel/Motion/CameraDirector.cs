/*
 * Builds the duel camera's local pose anew each LateUpdate by adding separate offsets to a
 * captured base. Initialize has to come first with a living camera; until then shakes and shots
 * are ignored. Shot methods scale their movement by Fx and start a routine through StartCine,
 * which replaces the running shot, while a shake has a routine of its own and can overlap it. The
 * routines write only offset fields, never the transform, so the effects combine without drifting.
 */
using System.Collections;
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Platform.App;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;

namespace Ostrel.Game.Duel.Motion;

/// <summary>
/// Owns the duel camera's motion: the captured base pose plus a pinch-zoom distance along the view,
/// one cinematic shot, one shake and a slow idle sway, all scaled by the camera-effects intensity.
/// Runs on the unscaled clock, so it keeps moving through a hit-stop.
/// </summary>
public sealed class CameraDirector : Component
{
    /// <summary>How far above and along +z of its base the establishing shot puts the camera, per unit of intensity.</summary>
    public static readonly Vector3 EstablishOffset = new(0, 5.5f, 3.2f);

    /// <summary>The establishing shot's extra pitch (degrees about the camera's own x axis) per unit of intensity.</summary>
    public const float EstablishPitch = 24;

    private Camera? _cam;
    private Transform? _t;
    private bool _ready;
    private Vector3 _basePos;
    private Quaternion _baseRot = Quaternion.Identity;
    private Vector3 _baseFwd;
    private float _pinchZoom;
    /// <summary>
    /// The shot's offset from the base. It outlives a stopped shot, so the next one can blend from
    /// where the camera was.
    /// </summary>
    private Vector3 _cinePos;
    private Vector3 _cineRot;
    private Vector3 _shakeOff;
    /// <summary>
    /// Off during the duel-start and ending shots; Dolly, FocusPush, TurnLean and a finished crane
    /// turn it on again.
    /// </summary>
    private bool _swayEnabled = true;
    private Sequence? _cineRoutine;
    private Sequence? _shakeRoutine;
    /// <summary>
    /// True while the establishing pose is held, which tells CraneDuelStartDown not to place it a
    /// second time.
    /// </summary>
    private bool _duelStartArmed;
    private (float Magnitude, float Seconds, Vector3 Bias) _shake;

    /// <summary>The camera-effects intensity, 0 to 2 (0 under reduced motion or with camera motion off).</summary>
    public static float Fx => MotionPrefs.CameraFxIntensity;

    public bool IsReady => _ready;

    public Camera? Camera => _cam;

    public Vector3 BasePosition => _basePos;

    public Quaternion BaseRotation => _baseRot;

    public Vector3 BaseForward => _baseFwd;

    public float PinchZoom => _pinchZoom;

    public Vector3 CinePosition => _cinePos;

    /// <summary>Euler angles in degrees on top of the base rotation; only the pitch is ever aimed at.</summary>
    public Vector3 CineAngles => _cineRot;

    public Vector3 ShakeOffset => _shakeOff;

    public bool SwayEnabled => _swayEnabled;

    public bool DuelStartArmed => _duelStartArmed;

    public bool IsShotRunning => _cineRoutine is { IsRunning: true };

    public bool IsShaking => _shakeRoutine is { IsRunning: true };

    /// <summary>The running (or last) shake: magnitude and bias already scaled by the intensity.</summary>
    public (float Magnitude, float Seconds, Vector3 Bias) CurrentShake => _shake;

    /// <summary>
    /// Intensities up to 0.001 count as off, so a tiny remainder does not start routines nobody
    /// could see.
    /// </summary>
    private static bool Off(float fx) => fx <= 0.001f;

    public void Initialize(Camera? camera)
    {
        _cam = camera;
        if (camera is null || !camera.IsAlive)
        {
            _ready = false;
            return;
        }

        // Set before CaptureBase, which reads the pose from it and does nothing while it is null.
        _t = camera.Transform;
        CaptureBase();
        _swayEnabled = true;
        _ready = true;
    }

    /// <summary>
    /// Takes the transform as it stands, so call it with the camera at rest: offsets applied by
    /// LateUpdate would become part of the base.
    /// </summary>
    public void CaptureBase()
    {
        if (_t is null) return;
        _basePos = _t.LocalPosition;
        _baseRot = _t.LocalRotation;
        var f = Vector3.Transform(Vector3.UnitZ, _baseRot);
        // A degenerate rotation gives a zero forward instead of NaN; movement along the view then
        // has no effect.
        _baseFwd = f.Length() > 1e-5f ? Vector3.Normalize(f) : Vector3.Zero;
    }

    /// <summary>Moves the camera back along the base view by <paramref name="zoom"/>; negative comes closer. The caller keeps its limits.</summary>
    public void SetPinchZoom(float zoom) => _pinchZoom = zoom;

    public void AddShake(float magnitude, float seconds, Vector3 dirBias)
    {
        if (!_ready) return;
        var fx = Fx;
        if (Off(fx)) return;
        // A new shake replaces the running one instead of adding to it, so quick hits do not pile
        // up.
        StopSequence(_shakeRoutine);
        // At least 0.01 seconds, because the routine divides by the duration.
        _shake = (magnitude * fx, MathF.Max(seconds, 0.01f), dirBias * fx);
        _shakeRoutine = StartSequence(ShakeRoutine(_shake.Magnitude, _shake.Seconds, _shake.Bias));
    }

    /// <summary>A hit: a harder kick for more damage, pushed back towards the player when the player took it.</summary>
    public void DamageKick(bool playerTookDamage, int amount)
    {
        // No damage gives 0.06, 3 damage gives 0.11, and 6 or more stays at 0.16.
        var k = 0.06f + 0.1f * Clamp01(amount / 6f);
        AddShake(0.5f * k, playerTookDamage ? 0.22f : 0.16f, k * (playerTookDamage ? -_baseFwd : _baseFwd));
    }

    /// <summary>
    /// Moves out along the base view and back again; a negative depth moves backwards first.
    /// </summary>
    public void Dolly(float depth, float duration)
    {
        if (!_ready) return;
        var fx = Fx;
        if (Off(fx)) return;
        // A shot may be replacing a crane that never reached its end, where sway would have been
        // restored, so it is switched on here.
        _swayEnabled = true;
        StartCine(DollyRoutine(depth * fx, duration));
    }

    public void FocusPush(Vector3 worldPoint, float amount, float duration)
    {
        if (!_ready || _t is null) return;
        var fx = Fx;
        if (Off(fx)) return;
        _swayEnabled = true;
        var cam = _t.Position;
        // Height is left out, so the push towards the point stays level.
        var d = new Vector3(worldPoint.X - cam.X, 0, worldPoint.Z - cam.Z);
        // Within 0.01 units horizontally the direction is unreliable, so the base view is used
        // instead.
        var dir = d.X * d.X + d.Z * d.Z > 1e-4f ? Vector3.Normalize(d) : _baseFwd;
        // The push has two parts: with an amount of 0.4 at intensity 1, 0.4 towards the point plus
        // 0.2 along the view.
        var peak = dir * amount * fx + _baseFwd * 0.5f * amount * fx;
        StartCine(FocusRoutine(peak, duration));
    }

    /// <summary>The turn changes hands: the camera leans towards the side whose turn it is.</summary>
    public void TurnLean(bool isPlayer)
    {
        if (!_ready) return;
        var fx = Fx;
        if (Off(fx)) return;
        _swayEnabled = true;
        // The player's turn pulls back and the opponent's moves forward, by 0.06 at intensity 1:
        // 0.35 s in, 0.25 s held and 0.5 s out.
        StartCine(LeanRoutine(_baseFwd * (isPlayer ? -0.06f : 0.06f) * fx, 0.35f, 0.25f, 0.5f));
    }

    /// <summary>Jumps to the establishing pose (high and pitched down) and waits there for the crane-down.</summary>
    public void ArmDuelStartEstablish()
    {
        if (!_ready) return;
        var fx = Fx;
        // Disarmed before the effects check, so a return with effects off does not leave an old
        // arming behind.
        _duelStartArmed = false;
        if (ZeroWhenOff(fx)) return;
        StopCine();
        _swayEnabled = false;
        PutEstablishingPose(fx);
        _duelStartArmed = true;
    }

    public void CraneDuelStartDown(float duration)
    {
        if (!_ready) return;
        var fx = Fx;
        if (ZeroWhenOff(fx))
        {
            // No crane will run to restore sway, so it is switched on here.
            _swayEnabled = true;
            _duelStartArmed = false;
            return;
        }

        _swayEnabled = false;
        // When armed, the camera already holds the pose. Otherwise it jumps there now, so the
        // crane has a height to come down from.
        if (!_duelStartArmed) PutEstablishingPose(fx);
        _duelStartArmed = false;
        StartCine(DuelStartCraneRoutine(_cinePos, _cineRot, duration));
    }

    /// <summary>
    /// Places the pose and starts the descent in one call, without the armed wait.
    /// </summary>
    public void PlayDuelStartCinematic(float duration)
    {
        if (!_ready) return;
        var fx = Fx;
        if (ZeroWhenOff(fx)) return;
        _swayEnabled = false;
        PutEstablishingPose(fx);
        StartCine(DuelStartCraneRoutine(_cinePos, _cineRot, duration));
    }

    public void PlayVictoryCinematic()
    {
        if (!_ready) return;
        var fx = Fx;
        if (ZeroWhenOff(fx)) return;
        _swayEnabled = false;
        // Starts from the present offsets, so it can take over from another shot smoothly. The
        // camera stays 0.5 forward (at intensity 1) with sway off.
        StartCine(SettleRoutine(_cinePos, _cineRot, _baseFwd * 0.5f * fx, Vector3.Zero, 1.2f, false));
    }

    public void PlayDefeatCinematic()
    {
        if (!_ready) return;
        var fx = Fx;
        if (ZeroWhenOff(fx)) return;
        _swayEnabled = false;
        // At intensity 1 the camera ends 0.15 higher, 0.45 further back and 4 degrees pitched, and
        // stays there.
        StartCine(SettleRoutine(_cinePos, _cineRot, Vector3.UnitY * 0.15f * fx - _baseFwd * 0.45f * fx, new Vector3(4 * fx, 0, 0), 1.4f, false));
    }

    public static float EaseOutCubic(float x) => CardAnimations.EaseOutCubic(x);

    public static float EaseInOutCubic(float x) => CardAnimations.EaseInOutCubic(x);

    /// <summary>The camera pose this frame: base, pinch, shot, shake and sway.</summary>
    protected override void LateUpdate()
    {
        if (!_ready || _t is null || !_t.GameObject.IsAlive) return;
        // Computed from the base and not from the current position, so no offset is counted twice
        // from frame to frame.
        _t.LocalPosition = _basePos - _baseFwd * _pinchZoom + _cinePos + _shakeOff + SwaySample();
        // The shot's rotation stands on the right, so it turns about the camera's own axes rather
        // than its parent's.
        _t.LocalRotation = _baseRot * EulerMath.FromEuler(_cineRot);
    }

    internal Vector3 SwaySample()
    {
        var fx = Fx;
        if (!_swayEnabled || Off(fx)) return Vector3.Zero;
        var tau = Time.UnscaledTime;
        // The two rates give periods of about 11.4 s and 15.3 s, so the path does not visibly
        // repeat. Vertical movement is 70 percent of the horizontal.
        return new Vector3(0.018f * fx * MathF.Sin(0.55f * tau), 0.018f * fx * 0.7f * MathF.Sin(0.41f * tau + 1.3f), 0);
    }

    private void StartCine(IEnumerator routine)
    {
        // Stopping the old routine first leaves one writer for the shot offsets.
        StopCine();
        _cineRoutine = StartSequence(routine);
    }

    private void StopCine()
    {
        // Leaves the offsets where the shot stopped; clearing them is up to ZeroWhenOff or the
        // next routine.
        StopSequence(_cineRoutine);
        _cineRoutine = null;
    }

    /// <summary>With camera effects off: no shot, and the camera back on its base pose.</summary>
    private bool ZeroWhenOff(float fx)
    {
        // Returns true when the caller should give up its shot. Shake and the sway flag are left
        // alone.
        if (!Off(fx)) return false;
        StopCine();
        ZeroOffsets();
        return true;
    }

    private void PutEstablishingPose(float fx)
    {
        _cinePos = EstablishOffset * fx;
        _cineRot = new Vector3(EstablishPitch * fx, 0, 0);
    }

    private void ZeroOffsets()
    {
        _cinePos = Vector3.Zero;
        _cineRot = Vector3.Zero;
    }

    private static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    private IEnumerator ShakeRoutine(float m, float s, Vector3 b)
    {
        float t = 0;
        while (t < s)
        {
            t += Time.UnscaledDeltaTime;
            // Fades the shake in a straight line: halfway through the duration, noise and bias are
            // at half strength.
            var k = 1 - t / s;
            var tau = Time.UnscaledTime;
            // Sampling along different noise axes keeps horizontal and vertical movement from
            // matching.
            var n1 = Noise.Perlin(32 * tau, 0);
            var n2 = Noise.Perlin(0, 32 * tau);
            // Centres the noise on zero, so 0.75 becomes 0.5 and 0.25 becomes -0.5; the bias is
            // added as a steady push that fades with it.
            _shakeOff = new Vector3(2 * (n1 - 0.5f), 2 * (n2 - 0.5f), 0) * m * k + b * k;
            yield return null;
        }

        _shakeOff = Vector3.Zero;
        _shakeRoutine = null;
    }

    private IEnumerator DollyRoutine(float d, float duration)
    {
        var r0 = _cineRot;
        float t = 0;
        while (t < duration)
        {
            t += Time.UnscaledDeltaTime;
            var u = Clamp01(t / duration);
            // Rises to 1 at 35 percent of the time and falls to 0 over the rest, so the return is
            // slower than the way out.
            var b = u < 0.35f ? u / 0.35f : 1 - (u - 0.35f) / 0.65f;
            // The cosine softens both ends: b of 0.5 gives half the depth and 1 gives all of it.
            _cinePos = _baseFwd * d * (1 - MathF.Cos(MathF.PI * b)) / 2;
            // Eases out any pitch left by the shot this one replaced.
            _cineRot = r0 + (Vector3.Zero - r0) * EaseOutCubic(u);
            yield return null;
        }

        ZeroOffsets();
        _cineRoutine = null;
    }

    private IEnumerator FocusRoutine(Vector3 peak, float duration)
    {
        var p0 = _cinePos;
        var r0 = _cineRot;
        float t = 0;
        while (t < duration)
        {
            t += Time.UnscaledDeltaTime;
            var u = Clamp01(t / duration);
            var b = u < 0.4f ? u / 0.4f : 1 - (u - 0.4f) / 0.6f;
            // The earlier offset fades while the push grows. At 40 percent of the time the full
            // peak is reached with 60 percent of the old offset still added.
            _cinePos = p0 * (1 - u) + peak * (1 - MathF.Cos(MathF.PI * b)) / 2;
            _cineRot = r0 * (1 - EaseOutCubic(u));
            yield return null;
        }

        ZeroOffsets();
        _cineRoutine = null;
    }

    private IEnumerator LeanRoutine(Vector3 o, float inTime, float hold, float outTime)
    {
        var r0 = _cineRot;
        float t = 0;
        while (t < inTime)
        {
            t += Time.UnscaledDeltaTime;
            var u = Clamp01(t / inTime);
            _cinePos = o * EaseOutCubic(u);
            _cineRot = r0 * (1 - u);
            yield return null;
        }

        // Set exactly, so the hold starts from the full lean whatever the length of the last
        // frame.
        _cinePos = o;
        _cineRot = Vector3.Zero;
        t = 0;
        while (t < hold)
        {
            t += Time.UnscaledDeltaTime;
            yield return null;
        }

        t = 0;
        while (t < outTime)
        {
            t += Time.UnscaledDeltaTime;
            _cinePos = o * (1 - EaseInOutCubic(Clamp01(t / outTime)));
            yield return null;
        }

        _cinePos = Vector3.Zero;
        _cineRoutine = null;
    }

    private IEnumerator DuelStartCraneRoutine(Vector3 p0, Vector3 r0, float duration)
    {
        float t = 0;
        while (t < duration)
        {
            t += Time.UnscaledDeltaTime;
            var e = EaseInOutCubic(Clamp01(t / duration));
            _cinePos = p0 * (1 - e);
            _cineRot = r0 * (1 - e);
            yield return null;
        }

        ZeroOffsets();
        _cineRoutine = null;
        // Reached only when the crane runs to its end; a shot that replaces it has to set the sway
        // itself.
        _swayEnabled = true;
    }

    private IEnumerator SettleRoutine(Vector3 p0, Vector3 r0, Vector3 p1, Vector3 r1, float duration, bool reenableSway)
    {
        float t = 0;
        while (t < duration)
        {
            t += Time.UnscaledDeltaTime;
            var e = EaseOutCubic(Clamp01(t / duration));
            _cinePos = p0 + (p1 - p0) * e;
            _cineRot = r0 + (r1 - r0) * e;
            yield return null;
        }

        // Ends on the target and does not clear the offsets, so the pose holds until another shot
        // or the effects-off reset.
        _cinePos = p1;
        _cineRot = r1;
        _cineRoutine = null;
        if (reenableSway) _swayEnabled = true;
    }
}
