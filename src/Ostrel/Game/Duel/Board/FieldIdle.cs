using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;

namespace Ostrel.Game.Duel.Board;

/// <summary>A slow idle bob and sway that a board object may carry; it restores the rest pose when it stops.</summary>
public sealed class FieldIdle : Component
{
    public float BobAmplitude = 0.012f;
    public float BobHz = 0.42f;
    public float SwayDegrees = 1.3f;
    public float SwayHz = 0.31f;

    /// <summary>
    /// How far from the pivot what rides on the object reaches; above 0 nothing of it ever goes below its
    /// rest height: the bob only rises and the roll is lifted by what it would dip at that reach.
    /// </summary>
    public float KeepAboveRestReach;

    private float _phase;
    private float _restY;
    private Quaternion _restRot = Quaternion.Identity;
    private bool _captured;

    protected override void OnEnable()
    {
        _captured = false;
        _phase = Random.Shared.NextSingle() * 2 * MathF.PI;
    }

    protected override void OnDisable() => RestoreRest();

    protected override void LateUpdate()
    {
        var intensity = MotionPrefs.FxIntensity;
        if (!MotionPrefs.Animations || intensity < 0 || intensity <= 0.001f)
        {
            RestoreRest();
            return;
        }

        intensity = MathF.Min(intensity, 2);
        var t = Transform;
        if (!_captured)
        {
            _restY = t.LocalPosition.Y;
            _restRot = t.LocalRotation;
            _captured = true;
        }

        var time = Time.GameTime;
        var bob = MathF.Sin(_phase + time * BobHz * 2 * MathF.PI);
        var theta = _phase + time * SwayHz * 2 * MathF.PI;
        var roll = 0.6f * intensity * SwayDegrees * MathF.Cos(0.8f * theta);
        var y = _restY + intensity * BobAmplitude * bob;
        if (KeepAboveRestReach > 0) y = _restY + intensity * BobAmplitude * (1 + bob) / 2 + KeepAboveRestReach * MathF.Abs(MathF.Sin(roll * MathF.PI / 180));
        t.LocalPosition = t.LocalPosition with { Y = y };
        t.LocalRotation = _restRot * EulerMath.FromEuler(new Vector3(0, intensity * SwayDegrees * MathF.Sin(theta), roll));
    }

    private void RestoreRest()
    {
        if (!_captured) return;
        var t = Transform;
        t.LocalPosition = t.LocalPosition with { Y = _restY };
        t.LocalRotation = _restRot;
    }
}
