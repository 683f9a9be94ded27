using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Cards;
using Ostrel.Platform.App;
using Ostrel.Platform.Physics;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;

namespace Ostrel.Game.Duel.Input;

/// <summary>
/// Lifts a card of the player's own 3D hand towards the camera while the pointer rests on it and
/// leans it towards the pointer; runs on the game clock, so the duel's hit-stop freezes it.
/// </summary>
public sealed class CardHoverable : Component, ICardViewAttachment
{
    public float LiftAmount = 0.45f;
    public float LiftSpeed = 12;
    public float TiltMaxDeg = 8;
    public Camera? CameraOverride;

    /// <summary>The pointer device read each frame; none means there is no pointer device.</summary>
    public Func<PointerSample?> PointerSource = () => PointerSample.Current();

    private Vector3 _restWorldPos;
    private Quaternion _restRotation = Quaternion.Identity;
    private bool _hovered;
    private bool _hasRest;
    private Camera? _cam;
    private float _releaseBlend;

    public bool Hovered => _hovered;

    public Vector3 RestPosition => _restWorldPos;

    protected override void OnEnable() => _hasRest = false;

    /// <summary>Moves the rest pose (a hand that lays its cards out anew says where each one now rests).</summary>
    public void SetRest(Vector3 worldPosition, Quaternion worldRotation)
    {
        _restWorldPos = worldPosition;
        if (!_hovered) _restRotation = worldRotation;
        _hasRest = true;
    }

    /// <summary>Where the card rests and where it rises to while hovered.</summary>
    public Vector3 TargetPosition(bool hovered) => hovered ? _restWorldPos + new Vector3(0, LiftAmount, -0.4f * LiftAmount) : _restWorldPos;

    protected override void Update()
    {
        var t = Transform;
        if (!_hasRest)
        {
            _restWorldPos = t.Position;
            _restRotation = t.Rotation;
            _hasRest = true;
        }

        var cam = CameraOverride ?? (_cam is { IsAlive: true } ? _cam : _cam = Camera.Main);
        if (cam is null || PointerSource() is not { } pointer) return;
        var dt = Time.DeltaTime;
        var over = Physics.Raycast(cam.ScreenPointToRay(pointer.Position), out var hit, 200) && (hit.Transform == t || hit.Transform.IsChildOf(t));
        if (over && !_hovered) _restRotation = t.Rotation;
        _hovered = over;
        var target = TargetPosition(over);
        t.Position += (target - t.Position) * Math.Clamp(dt * LiftSpeed, 0, 1);

        if (over && MotionPrefs.Animations)
        {
            var s = cam.WorldToScreenPoint(t.Position);
            var box = GetComponent<BoxCollider>();
            var r = 0.5f;
            if (box is not null)
            {
                var half = box.Size * 0.5f * t.LossyScale;
                r = MathF.Max(MathF.Max(MathF.Abs(half.X), MathF.Abs(half.Z)), 0.05f);
            }

            var edge = cam.WorldToScreenPoint(t.Position + cam.Transform.Right * r);
            var rPx = MathF.Max(MathF.Abs(edge.X - s.X), 1);
            var nx = Math.Clamp((pointer.Position.X - s.X) / rPx, -1, 1);
            var ny = Math.Clamp((pointer.Position.Y - s.Y) / rPx, -1, 1);
            var tilt = TiltMaxDeg * MotionPrefs.FxIntensity * MathF.PI / 180;
            var goal = Quaternion.CreateFromAxisAngle(cam.Transform.Right, ny * tilt) * Quaternion.CreateFromAxisAngle(cam.Transform.Up, -nx * tilt) * _restRotation;
            t.Rotation = Quaternion.Slerp(t.Rotation, goal, Math.Clamp(dt * LiftSpeed, 0, 1));
            _releaseBlend = 1;
        }
        else if (_releaseBlend > 0.001f)
        {
            _releaseBlend = MathF.Max(0, _releaseBlend - dt * 5);
            t.Rotation = Quaternion.Slerp(t.Rotation, _restRotation, Math.Clamp(dt * LiftSpeed, 0, 1));
        }
    }
}
