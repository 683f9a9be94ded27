/*
 * Checks the ribbons baked for line renderers and the emission, motion and drawing of particle
 * systems. Line and System build the objects. A test then either bakes a mesh or calls Simulate by
 * hand, or it steps the host and reads what was drawn. Draws of the 3D pass appear in
 * RenderPipeline3D.Recorded, and overlay draws in the headless backend's DrawList.
 */
using System.Numerics;
using Ostrel.Platform.Render;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;

namespace Ostrel.Platform.Tests.Render3D;

public sealed class LineAndParticleTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    private static LineRenderer Line(params Vector3[] points)
    {
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.SetPositions(points);
        return line;
    }

    [Fact]
    public void A_line_tapers_and_fades_from_start_to_end()
    {
        var cam = Scene3D.Camera(new Vector3(0, 0, -10));
        var line = Line(new Vector3(-2, 0, 0), new Vector3(0, 0, 0), new Vector3(2, 0, 0));
        line.StartWidth = 0.4f;
        line.EndWidth = 0.1f;
        line.StartColor = new Color(1, 0, 0);
        line.EndColor = new Color(0, 0, 1);
        var mesh = line.BakeMesh(cam);
        var v = mesh.Vertices;
        var c = mesh.Colors;
        // Each point gives a pair of vertices and each segment two triangles: 3 points make 6
        // vertices and 2 segments make 4 triangles.
        Assert.Equal(6, v.Length);
        Assert.Equal(4, mesh.Triangles.Length / 3);
        Assert.Equal(0.4f, Vector3.Distance(v[0], v[1]), 4);
        // The middle point is halfway along, so its width is (0.4 + 0.1) / 2 = 0.25 and its colour
        // an even mix.
        Assert.Equal(0.25f, Vector3.Distance(v[2], v[3]), 4);
        Assert.Equal(0.1f, Vector3.Distance(v[4], v[5]), 4);
        Assert.Equal(new Color(1, 0, 0), c[0]);
        Assert.Equal(new Color(0.5f, 0, 0.5f), c[2]);
        // Facing the camera straight on, the ribbon spreads along y.
        Assert.Equal(0, v[0].Z, 4);
        Assert.Equal(0, v[0].X - v[1].X, 4);
    }

    [Fact]
    public void Closed_loops_and_flat_ribbons()
    {
        var cam = Scene3D.Camera(new Vector3(3, 4, -10));
        var line = Line(new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 1));
        line.Loop = true;
        line.Alignment = LineAlignment.TransformZ;
        line.Transform.EulerAngles = new Vector3(90, 0, 0); // forward points down: flat on the table
        var mesh = line.BakeMesh(cam);
        // A loop repeats its first point to close: 4 pairs make 8 vertices and 3 segments make 6
        // triangles.
        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal(6, mesh.Triangles.Length / 3);
        foreach (var p in mesh.Vertices) Assert.Equal(0, p.Y, 4);
        var v = mesh.Vertices;
        // The middle of a pair is the point on the line itself, so the closing pair must be
        // centred where the first one is.
        Assert.Equal((v[0] + v[1]) / 2, (v[6] + v[7]) / 2);

        line.Alignment = LineAlignment.View;
        var toward = Vector3.Normalize(cam.Transform.Position - new Vector3(0.5f, 0, 0));
        v = line.BakeMesh(cam).Vertices;
        // Facing the view means that the width runs at right angles to the sight line from that
        // point to the camera, so their dot product is 0.
        Assert.Equal(0, Vector3.Dot(Vector3.Normalize(v[1] - v[0]), Vector3.Normalize(cam.Transform.Position - (v[0] + v[1]) / 2)), 3);
        _ = toward;
    }

    [Fact]
    public void Lines_with_fewer_than_two_points_draw_nothing()
    {
        Scene3D.Camera(Vector3.Zero, name: "Main");
        var line = Line(new Vector3(0, 0, 5));
        _t.Step();
        Assert.Empty(RenderPipeline3D.Recorded);
        line.PositionCount = 2;
        line.SetPosition(1, new Vector3(1, 0, 5));
        _t.Step();
        Assert.Single(RenderPipeline3D.Recorded);
        Assert.Equal("Default-Line", RenderPipeline3D.Recorded[0].Material);
    }

    /// <summary>
    /// The object stays inactive while it is set up, so the seed and settings are in place before
    /// activation. Play on awake is off unless setup changes it, which leaves the start to the
    /// caller. The fixed seed makes the random draws repeat.
    /// </summary>
    private static ParticleSystem System(Action<ParticleSystem>? setup = null)
    {
        var go = new GameObject("ps");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Seed = 42;
        ps.PlayOnAwake = false;
        setup?.Invoke(ps);
        go.SetActive(true);
        return ps;
    }

    [Fact]
    public void Emission_rate_bursts_and_lifetime_set_the_count()
    {
        var ps = System(p =>
        {
            p.EmissionRate = 10;
            p.StartLifetime = 1.5f;
            p.Duration = 2;
            p.Bursts.Add(new ParticleBurst(0, 5));
            p.Bursts.Add(new ParticleBurst(0.5f, 3));
        });
        ps.Play();
        // The burst at time 0 comes out of Play itself, before any Simulate.
        Assert.Equal(5, ps.ParticleCount);
        for (var i = 0; i < 10; i++) ps.Simulate(0.1f);
        // After 1 s both bursts have fired and the rate has added 10 × 1 particles.
        Assert.Equal(5 + 3 + 10, ps.ParticleCount);
        for (var i = 0; i < 6; i++) ps.Simulate(0.1f);
        // At 1.6 s the first burst and the first rate particle (1.5 s old) are gone.
        Assert.Equal(3 + 16 - 1, ps.ParticleCount);
        ps.Stop();
        for (var i = 0; i < 20; i++) ps.Simulate(0.1f);
        // Stop ends emission but leaves living particles to age; 2 more seconds outlast their 1.5
        // s lifetime.
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Looping_bursts_repeat_each_cycle_and_one_shots_end()
    {
        var ps = System(p =>
        {
            p.EmissionRate = 0;
            p.StartLifetime = 100;
            p.Duration = 1;
            p.Bursts.Add(new ParticleBurst(0, 4));
        });
        ps.Play();
        for (var i = 0; i < 25; i++) ps.Simulate(0.1f);
        // In 2.5 s cycles begin at 0, 1 and 2 s, so 3 × 4 = 12. The 100 s lifetime keeps them all
        // alive, which makes the count equal to the number emitted.
        Assert.Equal(12, ps.ParticleCount);
        ps.Looping = false;
        // Clear removes the 12 living particles, and Stop followed by Play starts a new run whose
        // burst at 0 fires again.
        ps.Clear();
        ps.Stop();
        ps.Play();
        for (var i = 0; i < 25; i++) ps.Simulate(0.1f);
        Assert.Equal(4, ps.ParticleCount);
        // Playing ends with the single cycle, although its four particles are still alive.
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Particles_start_in_the_box_and_move_with_speed_gravity_and_velocity()
    {
        var ps = System(p =>
        {
            p.EmissionRate = 0;
            p.StartSpeed = 2;
            p.GravityModifier = 1;
            p.VelocityOverLifetime = new Vector3(1, 0, 0);
            p.ShapeBoxSize = new Vector3(2, 0, 4);
            p.MaxParticles = 50;
            p.StartLifetime = 10;
        });
        ps.Transform.Position = new Vector3(0, 10, 0);
        ps.Emit(80);
        // 80 were asked for, but MaxParticles caps the number alive at 50.
        Assert.Equal(50, ps.ParticleCount);
        foreach (var p in ps.Particles)
        {
            // The box is centred on the object, so a size of 2 × 0 × 4 reaches 1 to each side in x
            // and 2 in z, and stays at height 10.
            Assert.InRange(p.Position.X, -1, 1);
            Assert.InRange(p.Position.Z, -2, 2);
            Assert.Equal(10, p.Position.Y, 4);
            // Velocity starts with only the start speed along forward; the velocity over lifetime
            // is not part of it.
            Assert.Equal(new Vector3(0, 0, 2), p.Velocity);
        }

        var start = ps.Particles[0].Position;
        ps.Simulate(0.5f);
        var moved = ps.Particles[0];
        Assert.Equal(-9.81f * 0.5f, moved.Velocity.Y, 3);
        // The velocity over lifetime still moves the particle, by 1 × 0.5 s in x, while the start
        // speed gives 2 × 0.5 s in z.
        Assert.Equal(start.X + 0.5f, moved.Position.X, 3);
        Assert.Equal(start.Z + 1f, moved.Position.Z, 3);
    }

    [Fact]
    public void Particles_draw_as_camera_facing_quads_on_the_scaled_clock()
    {
        var cam = Scene3D.TextureCamera(32);
        cam.BackgroundColor = new Color(0, 0, 0, 1);
        var ps = System(p =>
        {
            p.EmissionRate = 0;
            p.StartSpeed = 0;
            p.StartSize = 1;
            p.StartLifetime = 1;
            p.StartColor = new Color(0, 1, 0);
        });
        ps.PlayOnAwake = true;
        ps.Emit(3);
        Ostrel.Platform.App.Time.TimeScale = 0;
        _t.Step(0.5f, 4);
        // Four steps of 0.5 s would outlast the 1 s lifetime, but at time scale 0 the particles do
        // not age.
        Assert.Equal(3, ps.ParticleCount);
        // Three quads of two triangles each go out in a single draw; Single also fails if there
        // are more draws.
        Assert.Equal(6, RenderPipeline3D.Recorded.Single().Triangles);
        var img = cam.TargetTexture!.ReadPixels();
        Assert.Equal((0, 255, 0, 255), Scene3D.Pixel(img, 0.5f, 0.5f));
        Assert.Equal((0, 0, 0, 255), Scene3D.Pixel(img, 0.1f, 0.1f));
        Ostrel.Platform.App.Time.TimeScale = 1;
        // With the clock running again, 11 × 0.1 s passes the 1 s lifetime.
        _t.Step(0.1f, 11);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Velocity_over_lifetime_takes_a_random_value_per_particle_between_two()
    {
        var ps = new GameObject("ps").AddComponent<ParticleSystem>();
        // This object is built active, without the System helper, so it is stopped to leave Emit
        // as the only source of particles.
        ps.Stop();
        ps.StartSpeed = 0;
        ps.StartLifetime = 10;
        ps.Seed = 7;
        ps.VelocityOverLifetimeMin = new Vector3(0, 0.3f, 0);
        ps.VelocityOverLifetimeMax = new Vector3(0, 0.6f, 0);
        ps.Emit(200);
        ps.Simulate(1);
        // With no start speed, a particle's height after 1 s equals the upward velocity it drew.
        var rises = ps.Particles.Select(p => p.Position.Y).ToList();
        Assert.All(rises, y => Assert.InRange(y, 0.3f, 0.6f));
        // One value shared by all 200 particles would give a spread of 0; the full range is 0.3
        // wide.
        Assert.True(rises.Max() - rises.Min() > 0.25f, "the rises spread over the range");
        // Each particle keeps its own draw for its whole life.
        var first = ps.Particles[0];
        ps.Simulate(1);
        // A second step of 1 s doubles the height only if the velocity stays the same; a new draw
        // per step would break this.
        Assert.Equal(first.Position.Y * 2, ps.Particles[0].Position.Y, 4);
    }

    [Fact]
    public void An_overlay_system_draws_between_the_canvases_around_its_sort_order_and_not_in_3D()
    {
        Scene3D.Camera(new Vector3(0, 0, -10), name: "Main");
        Ostrel.Platform.UI.Image Cover(string name, int order, Color color)
        {
            var canvas = Ostrel.Platform.UI.Canvas.Create(name, order);
            var go = new GameObject("Img", canvas.Transform);
            go.AddComponent<Ostrel.Platform.UI.RectTransform>().SizeDelta = new Vector2(100, 100);
            var img = go.AddComponent<Ostrel.Platform.UI.Image>();
            img.Color = color;
            return img;
        }

        // The upper canvas is created first, so creation order cannot yield the expected result;
        // only the sort orders 9000, 9701 and 9800 can.
        Cover("Above", 9800, new Color(0, 0, 1));
        Cover("Below", 9000, new Color(1, 0, 0));
        var ps = new GameObject("Confetti").AddComponent<ParticleSystem>();
        ps.Stop();
        ps.StartSpeed = 0;
        ps.StartSize = 1;
        ps.StartColor = new Color(0, 1, 0);
        ps.SortingOrder = 9701;
        ps.DrawInOverlay = true;
        ps.Emit(1);
        _t.Step();
        var meshes = _t.Backend.DrawList.Where(c => c.Kind == Ostrel.Platform.Backends.Headless.DrawCommandKind.Mesh).ToList();
        var order = meshes.Select(c => c.Color).ToList();
        Assert.Equal(new[] { new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1) }, order);
        // One unit at ten units' distance, seen with a 60 degree field over 960 pixels.
        var quad = meshes[1].Rect;
        // At depth 10 the view is 2 × 10 × tan 30 ≈ 11.55 units high, so one unit covers about
        // 83.1 of the 960 pixels.
        Assert.Equal(960 / (20 * MathF.Tan(MathF.PI / 6)), quad.Width, 1);
        Assert.Equal(new Vector2(270, 480), new Vector2(quad.X + quad.Width / 2, quad.Y + quad.Height / 2));
        Assert.DoesNotContain(RenderPipeline3D.Recorded, r => r.Object == "Confetti");

        ps.DrawInOverlay = false;
        _t.Step();
        Assert.Contains(RenderPipeline3D.Recorded, r => r.Object == "Confetti");
        // Only the two canvas images are left among the overlay meshes, because the particles have
        // moved to the 3D pass.
        Assert.Equal(2, _t.Backend.DrawList.Count(c => c.Kind == Ostrel.Platform.Backends.Headless.DrawCommandKind.Mesh));
    }
}
