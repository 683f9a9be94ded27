using System.Numerics;
using Ostrel.Game.UI;
using Ostrel.Platform.App;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Duel.Fx;

/// <summary>An expanding ring lying on the board where a card lands, hits or dies.</summary>
public static class SlotImpactFx
{
    public const float DefaultStartRadius = 0.28f;
    public const float DefaultEndRadius = 1.1f;
    public const float DefaultDuration = 0.34f;
    public const int DefaultSegments = 36;
    public const float DefaultStartWidth = 0.065f;
    public static readonly Color DefaultColor = ThemeTokens.ToxicGreenBright;

    /// <summary>Starts one ring; none with animations off or at no effects intensity.</summary>
    public static GameObject? Spawn(Transform? fxRoot, Vector3 worldPos, Color? color = null, float startRadius = DefaultStartRadius, float endRadius = DefaultEndRadius, float duration = DefaultDuration)
    {
        var intensity = MotionPrefs.FxIntensity;
        if (!MotionPrefs.Animations || intensity <= 0.01f) return null;
        var go = new GameObject("SlotImpactRing", fxRoot);
        go.Transform.Position = worldPos;
        var ring = go.AddComponent<RingExpand>();
        ring.Begin(color ?? DefaultColor, startRadius, startRadius + (endRadius - startRadius) * MathF.Min(intensity, 2f), duration);
        return go;
    }

    /// <summary>One ring: grows, thins and fades over its life on unscaled time, then removes itself.</summary>
    public sealed class RingExpand : Component
    {
        private LineRenderer? _lr;
        private Material? _mat;
        private Color _baseColor;
        private float _r0, _r1, _dur, _t;
        private readonly Vector3[] _points = new Vector3[DefaultSegments];

        public float Progress => Math.Clamp(_t / _dur, 0f, 1f);

        internal void Begin(Color color, float r0, float r1, float duration)
        {
            _baseColor = color;
            _r0 = r0;
            _r1 = r1;
            _dur = MathF.Max(duration, 0.01f);
            _t = 0;
            _lr = GameObject.AddComponent<LineRenderer>();
            _lr.PositionCount = DefaultSegments;
            _lr.Loop = true;
            _lr.UseWorldSpace = false;
            _lr.Alignment = LineAlignment.View;
            var shader = Shader.Find(BuiltinShaders.Additive);
            if (shader is not null)
            {
                _mat = new Material(shader, "M_SlotImpact") { Blend = BlendMode.Additive, ZWrite = false, RenderQueue = 3500 };
                _lr.SharedMaterial = _mat;
            }

            Apply();
        }

        protected override void Update()
        {
            _t += Time.UnscaledDeltaTime;
            if (_t >= _dur)
            {
                GameObject.Destroy(GameObject);
                return;
            }

            Apply();
        }

        private void Apply()
        {
            if (_lr is null) return;
            var p = Progress;
            var e = 1f - (1f - p) * (1f - p);
            var r = _r0 + (_r1 - _r0) * e;
            for (var i = 0; i < DefaultSegments; i++)
            {
                var a = MathF.Tau * i / DefaultSegments;
                _points[i] = new Vector3(MathF.Cos(a) * r, 0.02f, MathF.Sin(a) * r);
            }

            _lr.SetPositions(_points);
            _lr.StartWidth = _lr.EndWidth = DefaultStartWidth * (1f - 0.7f * p);
            var c = _baseColor with { A = _baseColor.A * (1f - p) };
            _lr.StartColor = _lr.EndColor = c;
            if (_mat is not null) _mat.Color = c;
        }

    }
}
