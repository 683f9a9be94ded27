using System.Numerics;
using System.Runtime.InteropServices;
using Ostrel.Platform.Render;
using Ostrel.Platform.UI;

namespace Ostrel.Platform.Render3D;

/// <summary>
/// CPU particles simulated in world space on the scaled clock: emitted from a box (in the
/// object's space) along the object's forward at a rate per second and in timed bursts, each
/// with the start colour, lifetime, speed and size; gravity and a constant velocity over
/// lifetime (a constant, or a random value per particle between two) move them; drawn as
/// camera-facing quads (additive by default) in the 3D pass, or among the overlay canvases.
/// </summary>
public sealed class ParticleSystem : Renderer, IOverlayDrawable
{
    private readonly List<Particle> _particles = new();
    private readonly Mesh _mesh = new("Particles");
    private readonly HashSet<int> _burstsDone = new();
    private uint _rng = 0x9E3779B9u;
    private float _emitCarry;
    private float _cycleTime;

    public Color StartColor { get; set; } = Color.White;

    public float StartLifetime { get; set; } = 1f;

    public float StartSpeed { get; set; } = 1f;

    public float StartSize { get; set; } = 0.1f;

    /// <summary>Times the world's gravity (9.81 units/s² down the y axis).</summary>
    public float GravityModifier { get; set; }

    /// <summary>Size of the emitting box in the object's space; zero emits from its origin.</summary>
    public Vector3 ShapeBoxSize { get; set; } = Vector3.Zero;

    /// <summary>Emit in random directions instead of along the object's forward.</summary>
    public bool RandomDirection { get; set; }

    /// <summary>Particles a second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    public List<ParticleBurst> Bursts { get; } = new();

    /// <summary>
    /// World velocity added to every particle for its whole life. Setting it makes the range a
    /// constant; reading it gives the middle of the range.
    /// </summary>
    public Vector3 VelocityOverLifetime
    {
        get => (VelocityOverLifetimeMin + VelocityOverLifetimeMax) / 2;
        set => VelocityOverLifetimeMin = VelocityOverLifetimeMax = value;
    }

    /// <summary>Each particle draws its own velocity over lifetime between this and <see cref="VelocityOverLifetimeMax"/>, per axis.</summary>
    public Vector3 VelocityOverLifetimeMin { get; set; }

    public Vector3 VelocityOverLifetimeMax { get; set; }

    /// <summary>
    /// Drawn with the screen-space overlay canvases instead of in the 3D pass: after the canvases
    /// whose sort order is at most <see cref="Renderer.SortingOrder"/>, below the higher ones. The
    /// particles stay in world space and are seen through <see cref="OverlayCamera"/>.
    /// </summary>
    public bool DrawInOverlay
    {
        get => _overlay;
        set
        {
            _overlay = value;
            if (value && IsActiveAndEnabled) UiSystem.AddOverlay(this);
            else UiSystem.RemoveOverlay(this);
        }
    }

    /// <summary>The camera an overlay system is seen through; the scene's main camera when null.</summary>
    public Camera? OverlayCamera { get; set; }

    private bool _overlay;
    private readonly List<UiVertex> _overlayVerts = new();
    private readonly List<int> _overlayIdx = new();

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration { get; set; } = 5f;

    public bool Looping { get; set; } = true;

    public bool PlayOnAwake { get; set; } = true;

    public int MaxParticles { get; set; } = 1000;

    public bool IsPlaying { get; private set; }

    public int ParticleCount => _particles.Count;

    public IReadOnlyList<Particle> Particles => _particles;

    /// <summary>Seeds the system's own generator (presentation randomness, never the duel's).</summary>
    public int Seed
    {
        set => _rng = value == 0 ? 0x9E3779B9u : (uint)value;
    }

    protected override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_overlay) UiSystem.AddOverlay(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        UiSystem.RemoveOverlay(this);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        UiSystem.RemoveOverlay(this);
    }

    public void Play()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        _cycleTime = 0;
        _emitCarry = 0;
        _burstsDone.Clear();
        EmitDueBursts();
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => IsPlaying = false;

    public void Clear() => _particles.Clear();

    public void Emit(int count)
    {
        for (var i = 0; i < count && _particles.Count < MaxParticles; i++) _particles.Add(Spawn());
    }

    /// <summary>Moves the system on by <paramref name="dt"/> seconds (Update does this with the scaled delta).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        for (var i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles.RemoveAt(i);
                continue;
            }

            p.Velocity += gravity * dt;
            p.Position += (p.Velocity + p.LifetimeVelocity) * dt;
            _particles[i] = p;
        }

        if (!IsPlaying) return;
        _cycleTime += dt;
        _emitCarry += EmissionRate * dt;
        var whole = (int)_emitCarry;
        _emitCarry -= whole;
        Emit(whole);
        EmitDueBursts();
        if (_cycleTime >= Duration)
        {
            if (Looping)
            {
                _cycleTime -= Duration;
                _burstsDone.Clear();
                EmitDueBursts();
            }
            else
            {
                IsPlaying = false;
            }
        }
    }

    protected override void Update() => Simulate(App.Time.DeltaTime);

    private void EmitDueBursts()
    {
        for (var i = 0; i < Bursts.Count; i++)
        {
            if (_burstsDone.Contains(i) || Bursts[i].Time > _cycleTime) continue;
            _burstsDone.Add(i);
            Emit(Bursts[i].Count);
        }
    }

    private Particle Spawn()
    {
        var local = new Vector3((Next() - 0.5f) * ShapeBoxSize.X, (Next() - 0.5f) * ShapeBoxSize.Y, (Next() - 0.5f) * ShapeBoxSize.Z);
        Vector3 dir;
        if (RandomDirection)
        {
            do dir = new Vector3(Next() * 2 - 1, Next() * 2 - 1, Next() * 2 - 1);
            while (dir.LengthSquared() is > 1 or < 1e-6f);
            dir = Vector3.Normalize(dir);
        }
        else
        {
            dir = Transform.Forward;
        }

        var lo = VelocityOverLifetimeMin;
        var hi = VelocityOverLifetimeMax;
        var lifetimeVelocity = lo == hi ? lo : new Vector3(lo.X + (hi.X - lo.X) * Next(), lo.Y + (hi.Y - lo.Y) * Next(), lo.Z + (hi.Z - lo.Z) * Next());
        return new Particle
        {
            Position = Transform.TransformPoint(local),
            Velocity = dir * StartSpeed,
            LifetimeVelocity = lifetimeVelocity,
            Color = StartColor,
            Size = StartSize,
            Lifetime = MathF.Max(1e-4f, StartLifetime),
        };
    }

    // xorshift32: cheap, seedable, never the duel's generator.
    private float Next()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng >> 8) * (1f / (1 << 24));
    }

    int IOverlayDrawable.OverlaySortOrder => SortingOrder;

    bool IOverlayDrawable.OverlayVisible => IsActiveAndEnabled && GameObject.ActiveInHierarchy && _particles.Count > 0;

    /// <summary>The particles as screen quads (draw space, y down), square on screen, sized by their depth.</summary>
    void IOverlayDrawable.DrawOverlay(IRenderer renderer)
    {
        var cam = OverlayCamera is { IsAlive: true } c ? c : Camera.Main;
        if (cam is null) return;
        var pixelRect = cam.PixelRect;
        _overlayVerts.Clear();
        _overlayIdx.Clear();
        foreach (var p in _particles)
        {
            var s = cam.WorldToScreenPoint(p.Position);
            if (s.Z < cam.NearClip) continue;
            var half = cam.Orthographic
                ? p.Size * pixelRect.Height / (4 * cam.OrthographicSize)
                : p.Size * pixelRect.Height / (4 * s.Z * MathF.Tan(cam.FieldOfView * MathF.PI / 360f));
            var x = s.X;
            var y = Screen.Height - s.Y;
            var b = _overlayVerts.Count;
            _overlayVerts.Add(new UiVertex(new Vector3(x - half, y + half, 0), new Vector2(0, 1), p.Color));
            _overlayVerts.Add(new UiVertex(new Vector3(x - half, y - half, 0), new Vector2(0, 0), p.Color));
            _overlayVerts.Add(new UiVertex(new Vector3(x + half, y - half, 0), new Vector2(1, 0), p.Color));
            _overlayVerts.Add(new UiVertex(new Vector3(x + half, y + half, 0), new Vector2(1, 1), p.Color));
            _overlayIdx.Add(b);
            _overlayIdx.Add(b + 1);
            _overlayIdx.Add(b + 2);
            _overlayIdx.Add(b);
            _overlayIdx.Add(b + 2);
            _overlayIdx.Add(b + 3);
        }

        if (_overlayVerts.Count == 0) return;
        renderer.DrawMesh(CollectionsMarshal.AsSpan(_overlayVerts), CollectionsMarshal.AsSpan(_overlayIdx), SharedMaterial?.MainTexture, MeshStyle.Plain);
    }

    internal override void Collect(CameraView view, List<DrawItem> items)
    {
        var n = _particles.Count;
        if (n == 0 || _overlay) return;
        var verts = new Vector3[n * 4];
        var uv = new Vector2[n * 4];
        var colors = new Color[n * 4];
        var tris = new int[n * 6];
        for (var i = 0; i < n; i++)
        {
            var p = _particles[i];
            // Billboards use the camera's axes, so they stay square on screen.
            var r = view.Right * (p.Size / 2);
            var u = view.Up * (p.Size / 2);
            var b = i * 4;
            verts[b] = p.Position - r - u;
            verts[b + 1] = p.Position - r + u;
            verts[b + 2] = p.Position + r + u;
            verts[b + 3] = p.Position + r - u;
            uv[b] = new Vector2(0, 0);
            uv[b + 1] = new Vector2(0, 1);
            uv[b + 2] = new Vector2(1, 1);
            uv[b + 3] = new Vector2(1, 0);
            colors[b] = colors[b + 1] = colors[b + 2] = colors[b + 3] = p.Color;
            var t = i * 6;
            tris[t] = b;
            tris[t + 1] = b + 1;
            tris[t + 2] = b + 2;
            tris[t + 3] = b;
            tris[t + 4] = b + 2;
            tris[t + 5] = b + 3;
        }

        _mesh.SetDynamic(verts, uv, colors, tris);
        Add(view, items, _mesh, Matrix4x4.Identity, SharedMaterial ?? RenderPipeline3D.DefaultParticleMaterial);
    }
}
