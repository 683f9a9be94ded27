/*
 * Draws short-lived rings with line renderers and reuses them through a pool shared by all rings.
 * Spawn takes a ring from Acquire, places it and calls Begin, which resets its look and starts its
 * clock. Update then reshapes the ring each frame until its time is up and passes it to Release,
 * which parks it for the next Acquire. Begin must run on each acquired ring, because Update
 * ignores a ring that is not active. A scene unload empties the pool once ResetStatics has
 * registered the sweep.
 */
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Platform.App;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Duel.Fx;

/// <summary>Pooled expanding rings lying flat on the board where a card lands, hits or dies.</summary>
public static class SlotImpactFx
{
    public const float DefaultStartRadius = 0.28f;
    public const float DefaultEndRadius = 1.1f;
    public const float DefaultDuration = 0.34f;
    /// <summary>
    /// Sets the size of the point buffer as well as the line's position count, so the two stay
    /// equal.
    /// </summary>
    public const int DefaultSegments = 36;
    public const float DefaultStartWidth = 0.065f;
    public static readonly Color DefaultColor = ThemeTokens.ToxicGreenBright;

    /// <summary>How much the effects intensity stretches a ring's end radius: 0.6 to 1 up to intensity 1, then up to 1.35.</summary>
    public static float RadiusScale(float intensity) => intensity <= 1 ? 0.6f + 0.4f * intensity : 1 + 0.35f * MathF.Min(intensity - 1, 1);

    /// <summary>Starts one ring just above the point; none with animations off, no root or no effects intensity.</summary>
    public static GameObject? Spawn(Transform? fxRoot, Vector3 worldPos, Color? color = null, float startRadius = DefaultStartRadius, float endRadius = DefaultEndRadius, float duration = DefaultDuration)
    {
        if (fxRoot is null || !fxRoot.GameObject.IsAlive || !MotionPrefs.Animations) return null;
        var f = MotionPrefs.FxIntensity;
        // Checked before Acquire, so an intensity of practically zero takes no ring from the pool.
        if (f <= 0.001f) return null;
        var ring = RingExpand.Acquire(fxRoot);
        // Set in world space after parenting, which also replaces the position a reused ring had
        // left over.
        ring.Transform.Position = worldPos + new Vector3(0, 0.015f, 0);
        // Only the end radius is scaled: with the default 1.1, intensity 0.5 gives 0.88, 1 gives
        // 1.1 and 2 gives 1.485.
        ring.Begin(color ?? DefaultColor, startRadius, endRadius * RadiusScale(f), duration);
        // The object returns to the pool when the ring ends and may then serve another ring, so a
        // caller should not hold on to it.
        return ring.GameObject;
    }

    /// <summary>One ring: grows with an ease-out, thins to 35 % and fades over its life on unscaled time, then goes back to the pool.</summary>
    public sealed class RingExpand : Component
    {
        private static readonly ScenePool<RingExpand> _pool = new("SlotImpactFxPool");

        private LineRenderer? _lr;
        private Material? _mat;
        private Color _baseColor;
        private float _r0, _r1, _dur = 0.01f, _t;
        private bool _active;
        /// <summary>
        /// Kept per ring and refilled by SetRadius, so animating allocates no new array each frame.
        /// </summary>
        private readonly Vector3[] _points = new Vector3[DefaultSegments];

        public bool IsActive => _active;

        public float Radius { get; private set; }

        public float Alpha => _lr?.StartColor.A ?? 0;

        public float Width => _lr?.StartWidth ?? 0;

        public LineRenderer? Line => _lr;

        public static int PooledCount => _pool.Count;

        public static RingExpand Acquire(Transform parent)
        {
            var ring = _pool.Pop();
            if (ring is not null)
            {
                ring.Transform.SetParent(parent, false);
                // Activating the object runs OnEnable, which switches the line back on after
                // Release turned it off.
                ring.GameObject.SetActive(true);
                return ring;
            }

            ring = new GameObject("SlotImpactRing", parent).AddComponent<RingExpand>();
            ring.EnsureRenderer();
            return ring;
        }

        public static void Release(RingExpand? ring)
        {
            // A destroyed ring must not enter the pool. Releasing an idle ring twice is harmless,
            // as Push does not add it a second time.
            if (ring is null || !ring.IsAlive) return;
            ring._active = false;
            if (ring._lr is not null) ring._lr.Enabled = false;
            _pool.Push(ring);
        }

        public static GameObject PoolRoot() => _pool.Root();

        /// <summary>Engine start: an empty pool and the unload sweep registered once.</summary>
        internal static void ResetStatics() => _pool.Reset();

        /// <summary>A scene went away: every idle ring and the pool root with it.</summary>
        public static void OnSceneUnloaded(string scene) => _pool.OnSceneUnloaded(scene);

        public static void BuildRing(LineRenderer lr, float radius, int segments)
        {
            // The points live on the stack at 12 bytes each, so segments has to stay small; 36
            // take 432 bytes.
            Span<Vector3> pts = stackalloc Vector3[segments];
            Lay(pts, radius);
            lr.SetPositions(pts);
        }

        private static void Lay(Span<Vector3> pts, float radius)
        {
            for (var i = 0; i < pts.Length; i++)
            {
                // Divides by the count, not the count minus one: the line loops, so the last point
                // must not repeat the first. With 36 points the step is 10 degrees.
                var a = MathF.Tau * i / pts.Length;
                pts[i] = new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
            }
        }

        private void EnsureRenderer()
        {
            if (_lr is null || !_lr.IsAlive)
            {
                _lr = GetComponent<LineRenderer>() ?? GameObject.AddComponent<LineRenderer>();
                // Points are relative to the ring's transform, so Lay can centre them on zero and
                // placing the ring moves them all.
                _lr.UseWorldSpace = false;
                _lr.Loop = true;
                _lr.PositionCount = DefaultSegments;
                _lr.StartWidth = _lr.EndWidth = DefaultStartWidth;
                _lr.Alignment = LineAlignment.View;
            }

            // Each ring has its own material because SetColour writes the fading tint into it; a
            // shared one would fade all rings together. If neither shader is found it stays null,
            // only the line is coloured, and the next Begin tries again.
            if (_mat is null)
            {
                var shader = Shader.Find(BuiltinShaders.Additive) ?? Shader.Find(BuiltinShaders.UnlitTransparent);
                if (shader is not null)
                {
                    _mat = new Material(shader, "M_SlotImpact") { Blend = BlendMode.Additive, ZWrite = false, RenderQueue = 3500 };
                    _lr.SharedMaterial = _mat;
                }
            }
        }

        public void Begin(Color tint, float r0, float r1, float dur)
        {
            // Comes first, since SetColour and SetRadius use the line without a null check.
            EnsureRenderer();
            _baseColor = tint;
            SetColour(tint);
            // A reused ring ended thin and transparent at its full radius, so width, colour and
            // radius are all reset before it is seen again.
            _lr!.StartWidth = _lr.EndWidth = DefaultStartWidth;
            _lr.Enabled = true;
            _r0 = r0;
            _r1 = r1;
            _t = 0;
            _active = true;
            // The lower limit keeps the division in Update valid for a zero or negative duration.
            _dur = MathF.Max(dur, 0.01f);
            SetRadius(r0);
        }

        protected override void OnEnable()
        {
            if (_lr is not null && _lr.IsAlive) _lr.Enabled = true;
        }

        protected override void Update()
        {
            if (!_active || _lr is null) return;
            _t += Time.UnscaledDeltaTime;
            var p = Math.Clamp(_t / _dur, 0, 1);
            // Cubic ease-out for the radius, while alpha falls with the square of the time left.
            // Halfway, p = 0.5 gives e = 0.875, a quarter of the alpha and 0.675 of the width.
            var e = Math.Clamp(1 - (1 - p) * (1 - p) * (1 - p), 0, 1);
            SetColour(_baseColor with { A = _baseColor.A * (1 - p) * (1 - p) });
            _lr.StartWidth = _lr.EndWidth = DefaultStartWidth * (1 - 0.65f * p);
            SetRadius(_r0 + (_r1 - _r0) * e);
            // Last, because Release deactivates the object and parks it under the pool root.
            if (p >= 1) Release(this);
        }

        private void SetColour(Color c)
        {
            if (_mat is not null) _mat.Color = c;
            _lr!.StartColor = _lr.EndColor = c;
        }

        private void SetRadius(float r)
        {
            Radius = r;
            Lay(_points, r);
            _lr!.SetPositions(_points);
        }
    }
}
