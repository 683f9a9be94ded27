/*
 * Makes a card float by rewriting its local height and rotation in each LateUpdate, always as an
 * offset from a captured rest pose. Enabling picks a random phase, restarts the rise and shows the
 * shadow; the first LateUpdate after that captures the pose. Disabling restores the pose and hides
 * the shadow, which is destroyed with the component. The shadow texture is built once and shared
 * by the instances.
 */
using System.Numerics;
using Ostrel.Game.UI.Cards;
using Ostrel.Platform.App;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Duel.Board;

/// <summary>Lifts a flying unit over the table with a gentle bob and wobble, over a soft ground shadow.</summary>
public sealed class HoverFloat : Component, ICardViewAttachment
{
    public const string ShadowSpriteName = "HoverFloat_RadialShadow";

    private static Texture? _cachedShadowSprite;

    public float HoverHeight = 0.42f;
    public float BobAmplitude = 0.06f;
    public float BobHz = 0.55f;
    public float WobbleDegrees = 3f;
    public float WobbleHz = 1.1f;

    private readonly Vector3 _shadowBaseScale = new(0.6f, 0.6f, 1);
    private float _phase;
    private float _restY;
    private Quaternion _restRot = Quaternion.Identity;
    private bool _captured;
    private bool _animateIn;
    private float _animateInT;
    private GameObject? _shadowGo;
    private WorldSprite? _shadowSr;

    public GameObject? Shadow => _shadowGo;

    public WorldSprite? ShadowSprite => _shadowSr;

    public bool AnimatingIn => _animateIn;

    protected override void OnEnable()
    {
        // A random start keeps several flying units from bobbing in step.
        _phase = Random.Shared.NextSingle() * 2 * MathF.PI;
        _animateInT = 0;
        // Capture waits for LateUpdate, so a layout done after enabling in the same frame still
        // counts as the rest pose.
        _captured = false;
        _animateIn = true;
        EnsureShadow();
    }

    protected override void OnDisable()
    {
        // Before the first LateUpdate no pose is captured, and restoring would write stale or
        // default values onto the card.
        if (_captured)
        {
            var t = Transform;
            t.LocalPosition = t.LocalPosition with { Y = _restY };
            t.LocalRotation = _restRot;
        }

        _shadowGo?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // The shadow is the card's sibling, not its child, so it has to be destroyed explicitly.
        if (_shadowGo is not null) GameObject.Destroy(_shadowGo);
        _shadowGo = null;
    }

    protected override void LateUpdate()
    {
        var t = Transform;
        if (!_captured)
        {
            _restY = t.LocalPosition.Y;
            _restRot = t.LocalRotation;
            _captured = true;
        }

        var e = 1f;
        if (_animateIn)
        {
            _animateInT += Time.DeltaTime;
            // The rise takes 0.38 s with a smooth start and end; at 0.19 s e is 0.5. It scales the
            // wobble as well as the height, so the card leaves its rest pose without a jump.
            var x = Math.Clamp(_animateInT / 0.38f, 0f, 1f);
            e = 3 * x * x - 2 * x * x * x;
            if (e >= 1) _animateIn = false;
        }

        var time = Time.GameTime;
        // Once risen, the height swings between 0.36 and 0.48 above rest with the default values.
        var h = e * (HoverHeight + BobAmplitude * MathF.Sin(_phase + time * BobHz * 2 * MathF.PI));
        t.LocalPosition = t.LocalPosition with { Y = _restY + h };
        var w = _phase + time * WobbleHz * 2 * MathF.PI;
        t.LocalRotation = _restRot * EulerMath.FromEuler(new Vector3(e * WobbleDegrees * MathF.Sin(w), 0, e * WobbleDegrees * MathF.Cos(0.7f * w)));

        if (_shadowGo is null || _shadowSr is null || !_shadowGo.IsAlive) return;
        var lp = t.LocalPosition;
        // Follows the card in X and Z but stays just above the rest height, so it doesn't bob.
        // Local coordinates can be copied because both objects have the same parent.
        _shadowGo.Transform.LocalPosition = new Vector3(lp.X, _restY + 0.01f, lp.Z);
        // Height as a share of the highest point, with a floor on the divisor against zero. From 0
        // to 1 the shadow shrinks from 1.05 to 0.65 of its base scale and its alpha falls from
        // 0.55 to 0.22.
        var r = Math.Clamp(h / MathF.Max(HoverHeight + BobAmplitude, 0.001f), 0f, 1f);
        _shadowGo.Transform.LocalScale = _shadowBaseScale * (1.05f - 0.4f * r);
        _shadowSr.Color = new Color(0, 0, 0, 0.55f - 0.33f * MathF.Min(r * r, 1));
    }

    private void EnsureShadow()
    {
        if (_shadowGo is not null && _shadowGo.IsAlive)
        {
            _shadowGo.SetActive(true);
            return;
        }

        // Placed under the card's parent, so the card's own tilt and lift don't carry over to the
        // shadow.
        _shadowGo = new GameObject("FlyShadow_" + GameObject.Name, Transform.Parent);
        _shadowGo.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        _shadowSr = _shadowGo.AddComponent<WorldSprite>();
        _shadowSr.Texture = RadialShadow();
        _shadowSr.PixelsPerUnit = 100f;
        _shadowSr.Color = new Color(0, 0, 0, 0.55f);
        _shadowSr.SortingOrder = -1;
        _shadowGo.Transform.LocalScale = _shadowBaseScale;
    }

    /// <summary>The shared 64 × 64 radial shadow: white, alpha falling off with the square of the distance from the centre.</summary>
    public static Texture RadialShadow()
    {
        if (_cachedShadowSprite is { IsLoaded: true }) return _cachedShadowSprite;
        var px = new byte[64 * 64 * 4];
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                // The centre, 31.5, lies between the two middle pixels, which keeps the disc
                // symmetrical. At a distance of 16, c is 0.5 and the alpha byte 63; from 32
                // outward it is 0.
                var d = MathF.Sqrt((x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f));
                var c = Math.Clamp(1 - d / 32f, 0f, 1f);
                var i = (y * 64 + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(255 * c * c);
            }
        }

        return _cachedShadowSprite = Texture.FromPixels(ShadowSpriteName, 64, 64, px);
    }

    /// <summary>
    /// Drops the shared reference, so the next RadialShadow call builds a new texture.
    /// </summary>
    internal static void ResetStatics() => _cachedShadowSprite = null;
}
