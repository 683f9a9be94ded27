/*
 * Builds a small 3D scene in code, renders it and tests known points of the picture against the
 * colours put there. Scene3D registers and loads the scene, reads back the off-screen stage, taps
 * the cube, takes one screenshot and then projects world positions through the camera to find the
 * pixels to test. BuildScene3D and those checks share positions, names and colours, so a change to
 * one needs the same change in the other. The tap and the stage snapshot have to come before the
 * shot, as the later checks read that captured frame.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ostrel.Platform.App;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Input;
using Ostrel.Platform.Physics;
using Ostrel.Platform.Render;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.DevScreens.Smoke;

/// <summary>
/// The 3D window check: a perspective camera over unlit and foil quads and cubes, an additive
/// loop line, particles and an off-screen render read back; a tap on a cube goes through the
/// input path and a ray cast, and the picked cube turns blue in the screenshot.
/// </summary>
public sealed partial class SmokeRun
{
    /// <summary>
    /// Used both to register and to load the scene, so the two cannot drift apart.
    /// </summary>
    private const string Scene3DName = "Smoke3D";
    /// <summary>
    /// These colours serve the builder as well as the checks. The stage colours are also tested by
    /// byte limits in the read-back, so changing them means changing those limits.
    /// </summary>
    private static readonly Color Backdrop = new(0.05f, 0.07f, 0.15f, 1f);
    private static readonly Color CubeRed = new(0.9f, 0.1f, 0.1f);
    private static readonly Color PickedBlue = new(0.1f, 0.3f, 1f);
    private static readonly Color QuadGreen = new(0.1f, 0.8f, 0.2f);
    private static readonly Color StageMagenta = new(1f, 0f, 1f);
    private static readonly Color StageTopCyan = new(0f, 1f, 1f);

    private IEnumerator Scene3D()
    {
        // Registered before loading, because the load looks the scene up by name and runs the
        // builder.
        SceneManager.Register(Scene3DName, _ => BuildScene3D());
        SceneManager.LoadScene(Scene3DName);
        yield return Frames(3);

        var camera = GameObject.FindObjectOfType<Camera>();
        var picker = GameObject.FindObjectOfType<SmokePicker>();
        // Found by the name that BuildScene3D gives it; the pick test expects that same name.
        var cube = GameObject.FindObjectsOfType<MeshRenderer>().Find(r => r.Name == "PickCube");
        if (camera is null || picker is null || cube is null)
        {
            Report("scene3d_built", false, "the 3D scene is missing its camera, picker or cube");
            yield break;
        }

        // Off-screen stage: a magenta cube on transparent black, read back, then shown on a quad.
        var stageCamera = GameObject.FindObjectsOfType<Camera>(includeInactive: true).Find(c => c.Name == "StageCamera");
        var rt = stageCamera?.TargetTexture;
        if (stageCamera is not null && rt is not null)
        {
            // The stage camera is disabled, so its target is drawn by this call, and the read-back
            // has to follow it.
            stageCamera.Render();
            var pixels = rt.ReadPixels();
            // Byte offset of the middle pixel, four bytes each. For 128 x 128 it is (64 * 128 +
            // 64) * 4 = 33024.
            var centre = ((rt.Height / 2) * rt.Width + rt.Width / 2) * 4;
            // The middle must be opaque magenta, and the first pixel's alpha must be 0. That
            // corner lies above the cyan strip, where just the clear background shows.
            Report("render_texture_readback",
                pixels.Rgba[centre] > 240 && pixels.Rgba[centre + 1] < 15 && pixels.Rgba[centre + 2] > 240 && pixels.Rgba[centre + 3] > 240 && pixels.Rgba[3] == 0,
                string.Format(CultureInfo.InvariantCulture, "centre {0},{1},{2},{3}, corner alpha {4}", pixels.Rgba[centre], pixels.Rgba[centre + 1], pixels.Rgba[centre + 2], pixels.Rgba[centre + 3], pixels.Rgba[3]));
            // The one-sided cyan strip sits at the top of the stage: read-back rows come top first.
            var top = ((rt.Height / 10) * rt.Width + rt.Width / 2) * 4;
            // Row 12 of 128 is at about 0.8 in stage units, inside the strip's 0.65 to 0.95. Were
            // the rows bottom first, the same row would fall below the cube on empty background
            // and fail.
            Report("render_texture_rows_from_top", pixels.Rgba[top] < 15 && pixels.Rgba[top + 1] > 240 && pixels.Rgba[top + 2] > 240,
                string.Format(CultureInfo.InvariantCulture, "row {0} is {1},{2},{3}", rt.Height / 10, pixels.Rgba[top], pixels.Rgba[top + 1], pixels.Rgba[top + 2]));
            var shown = GameObject.FindObjectsOfType<MeshRenderer>().Find(r => r.Name == "StageView");
            // The quad gets a texture copied from the target; this must happen before the shot,
            // where two checks look for the stage's colours on it.
            if (shown?.SharedMaterial is { } m) m.MainTexture = rt.CopyToTexture("StageSnapshot");
        }
        else
        {
            Report("render_texture_readback", false, "no stage camera");
        }

        // Tap the cube where the camera shows it; the picker casts the ray in its Update.
        var screen = camera.WorldToScreenPoint(cube.Transform.Position);
        GameInput.InjectTap(new Vector2(screen.X, screen.Y));
        // Leaves time for the picker's Update to see the press and for the new colour to be drawn.
        yield return Frames(3);
        Report("raycast_pick", picker.LastPicked == "PickCube", "picked '" + (picker.LastPicked ?? "nothing") + "'");

        yield return Shot("09_scene3d.png");
        // A point near the corner, away from the objects, shows the clear colour.
        CheckScreen("scene3d_background", new Vector3(12, 12, 0), Backdrop);
        Check3D("scene3d_picked_cube_blue", cube.Transform.Position, PickedBlue, camera);
        Check3D("scene3d_green_quad", new Vector3(2.2f, 1.6f, 0), QuadGreen, camera);
        // The checker's top-left cell is red and bottom-right white: the texture is upright.
        Check3D("scene3d_texture_upright_top_left", new Vector3(-0.5f, -1.5f, 0), new Color(1, 0, 0), camera);
        // The checker is 2 units wide around (0, -2), so the centres of its four cells lie 0.5
        // from the middle each way.
        Check3D("scene3d_texture_upright_bottom_right", new Vector3(0.5f, -2.5f, 0), Color.White, camera);
        Check3D("scene3d_render_texture_on_quad", new Vector3(2.2f, -2f, 0), StageMagenta, camera);
        // The strip's centre is at 0.8 of the stage's half height, and the quad's half height is
        // 0.8, so it shows 0.8 * 0.8 = 0.64 above the quad's centre.
        Check3D("scene3d_render_texture_upright", new Vector3(2.2f, -2f + 0.64f, 0), StageTopCyan, camera);
        // The point is halfway down the loop's left side. Strong red and green with weak blue mean
        // the yellow line was drawn.
        CheckBright("scene3d_additive_line", camera.WorldToScreenPoint(new Vector3(-2.9f, -2f, 0)), r => r.R > 150 && r.G > 150 && r.B < 120);
        var spark = GameObject.FindObjectOfType<ParticleSystem>();
        // The burst makes 12 particles with a lifetime of 60 and no other emission, so exactly 12
        // should be alive.
        Report("scene3d_particles_alive", spark is not null && spark.ParticleCount == 12, "expected 12 particles");
        if (spark is not null && spark.ParticleCount > 0)
        {
            CheckBright("scene3d_particles", camera.WorldToScreenPoint(spark.Particles[0].Position), r => r.R + r.G + r.B > 300);
        }

        // Adds up the distance per channel from one fixed colour and wants more than 40. A pixel
        // of 60, 60, 70 gives 9 + 9 + 6 = 24 and fails; 90, 60, 64 gives 48 and passes.
        CheckBright("scene3d_foil_quad_drawn", camera.WorldToScreenPoint(new Vector3(-2.2f, 1.6f, 0)), r => Math.Abs(r.R - 51) + Math.Abs(r.G - 51) + Math.Abs(r.B - 64) > 40);
        SceneManager.LoadScene(Ostrel.Game.GameScenes.Meta);
        yield return Frames(2);
    }

    /// <summary>
    /// Projects the world point with the given camera, so the checks can use the positions from the
    /// builder at any window size.
    /// </summary>
    private void Check3D(string name, Vector3 world, Color expected, Camera camera) => CheckScreen(name, camera.WorldToScreenPoint(world), expected);

    /// <summary>
    /// Compares one pixel of the last capture with a colour. The point must lie inside the frame:
    /// CheckRowFill tests this before it calls.
    /// </summary>
    private void CheckScreen(string name, Vector3 screen, Color expected)
    {
        if (_capture is null)
        {
            Report(name, false, "no frame captured");
            return;
        }

        var x = (int)screen.X;
        // Screen Y counts from the bottom and capture rows from the top, so the row is flipped: at
        // height 1920, Y 12 becomes row 1907.
        var y = _capture.Height - 1 - (int)screen.Y;
        var (r, g, b, _) = _capture.Pixel(x, y);
        var (er, eg, eb, _) = expected.ToBytes();
        // A difference of up to 6 is handed over as the tolerance, so small rounding in the
        // drawing does not fail the check.
        Report(name, _capture.PixelIs(x, y, expected, 6),
            string.Format(CultureInfo.InvariantCulture, "pixel ({0},{1}) is {2},{3},{4}, expected {5},{6},{7}", x, y, r, g, b, er, eg, eb));
    }

    /// <summary>
    /// For pixels whose exact colour cannot be foretold, such as blended lines, particles and foil:
    /// the caller passes a condition in place of a colour.
    /// </summary>
    private void CheckBright(string name, Vector3 screen, Func<(int R, int G, int B), bool> test)
    {
        if (_capture is null)
        {
            Report(name, false, "no frame captured");
            return;
        }

        var x = (int)screen.X;
        var y = _capture.Height - 1 - (int)screen.Y;
        var (r, g, b, _) = _capture.Pixel(x, y);
        Report(name, test((r, g, b)), string.Format(CultureInfo.InvariantCulture, "pixel ({0},{1}) is {2},{3},{4}", x, y, r, g, b));
    }

    private static void BuildScene3D()
    {
        var camObj = new GameObject("MainCamera");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = 60;
        camera.NearClip = 0.1f;
        camera.FarClip = 100;
        camera.BackgroundColor = Backdrop;
        // The picker does nothing until it has a camera, so it is handed over here.
        camObj.AddComponent<SmokePicker>().Camera = camera;

        var unlit = Shader.Find(BuiltinShaders.UnlitColor)!;
        var cube = Object3D("PickCube", MeshBuilder.Cube(1.4f), new Material(unlit) { Color = CubeRed }, new Vector3(0, 1.5f, 0));
        // The turn is about the cube's own centre, so the tap and the colour check can still aim
        // at its position.
        cube.Transform.EulerAngles = new Vector3(20, 35, 0);
        // Matches the mesh's edge of 1.4, so the ray hits where the cube is drawn.
        cube.AddComponent<BoxCollider>().Size = Vector3.One * 1.4f;
        Object3D("GreenQuad", MeshBuilder.Quad(1.6f, 1.6f), new Material(unlit) { Color = QuadGreen }, new Vector3(2.2f, 1.6f, 0));

        // Checker 2 x 2: red, green on the top row; blue, white below.
        var checker = Texture.FromPixels("Checker", 2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255]);
        Object3D("Checker", MeshBuilder.Quad(2, 2), new Material(Shader.Find(BuiltinShaders.UnlitTexture)!) { MainTexture = checker }, new Vector3(0, -2, 0));

        var foilShader = Shader.Load("Shaders/card_frame_shader");
        // Without this shader the foil quad is left out and the rest of the scene is still built.
        if (foilShader is not null)
        {
            var foil = new Material(foilShader, "M_FoilLinesOverlay");
            foil.SetTexture("_FoilTex", Stripes());
            foil.SetTextureScale("_FoilTex", new Vector2(0.5f, 0.5f));
            foil.SetFloat("_FoilIntensity", 0.88f);
            foil.SetFloat("_LineTiling", 34);
            foil.SetFloat("_PatternStrength", 0.9f);
            foil.SetFloat("_FrameBoost", 2.45f);
            foil.SetFloat("_RainbowStrength", 0.9f);
            foil.SetFloat("_SurfaceShine", 0.62f);
            foil.SetFloat("_TiltX", 0.3f);
            Object3D("FoilQuad", MeshBuilder.Quad(1.6f, 2.2f, doubleSided: true), foil, new Vector3(-2.2f, 1.6f, 0));
        }

        var sparkle = Shader.Load("Shaders/OstrelUISparkle");
        var holo = Shader.Load("Shaders/OstrelUIFrameFoil");
        // These two shaders are loaded to see that they are there; nothing in this scene draws
        // with them, and a missing one goes to the log.
        if (sparkle is null || holo is null) Log.Error("[Smoke3D] the sparkle or holo shader resource is missing.");

        var lineObj = new GameObject("Loop");
        var line = lineObj.AddComponent<LineRenderer>();
        line.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Additive)!, "LineAdditive");
        // Joins the last point to the first, so four points give a closed rectangle 1.4 wide and
        // 1.6 high.
        line.Loop = true;
        line.StartWidth = line.EndWidth = 0.12f;
        line.StartColor = line.EndColor = new Color(1f, 0.85f, 0.1f);
        line.SetPositions([new Vector3(-2.9f, -1.2f, 0), new Vector3(-2.9f, -2.8f, 0), new Vector3(-1.5f, -2.8f, 0), new Vector3(-1.5f, -1.2f, 0)]);

        var sparks = new GameObject("Sparks");
        sparks.Transform.Position = new Vector3(0, 3.6f, 0);
        var ps = sparks.AddComponent<ParticleSystem>();
        // A fixed seed, so the particles' random places can repeat from run to run.
        ps.Seed = 7;
        // With no speed the particles stay where they start, and the position read for the check
        // still fits the picture taken before it.
        ps.StartSpeed = 0;
        ps.StartLifetime = 60;
        ps.StartSize = 0.3f;
        ps.ShapeBoxSize = new Vector3(2.5f, 0.6f, 0);
        // Continuous emission is off, which leaves the burst of 12 at time 0 as the source and
        // keeps the count exact.
        ps.EmissionRate = 0;
        ps.StartColor = new Color(1f, 0.9f, 0.6f);
        ps.Bursts.Add(new ParticleBurst(0, 12));

        // The off-screen stage lives on its own layer, far away, seen only by its camera.
        const int stageLayer = 8;
        RenderLayers.Define(stageLayer, "CardSnapshot");
        // Clears bit 8 (value 256) and leaves the other bits set, so the main camera skips the
        // stage's layer. The stage camera's mask is the exact opposite.
        camera.CullingMask = ~(1 << stageLayer);
        var stage = new GameObject("Stage");
        stage.Transform.Position = new Vector3(1000, 1000, 1000);
        var stageCube = Object3D("StageCube", MeshBuilder.Cube(1f), new Material(unlit) { Color = StageMagenta }, Vector3.Zero, stage.Transform);
        stageCube.Layer = stageLayer;
        // Spans 0.65 to 0.95 in height, clear of the cube, which ends at 0.5, and just short of
        // the picture's top edge at 1.
        var stageTop = Object3D("StageTop", MeshBuilder.Quad(2f, 0.3f), new Material(unlit) { Color = StageTopCyan }, new Vector3(0, 0.8f, 0), stage.Transform);
        stageTop.Layer = stageLayer;
        var stageCamObj = new GameObject("StageCamera", stage.Transform);
        // Two units in front of the stage's middle, so the cube's near face is 1.5 away, well
        // between the clip distances.
        stageCamObj.Transform.LocalPosition = new Vector3(0, 0, -2);
        var stageCam = stageCamObj.AddComponent<Camera>();
        stageCam.Orthographic = true;
        // Half the visible height, so the view covers -1 to 1 and each unit takes 64 of the
        // target's 128 pixels.
        stageCam.OrthographicSize = 1f;
        stageCam.NearClip = 0.01f;
        stageCam.FarClip = 10;
        stageCam.CullingMask = 1 << stageLayer;
        // Transparent black, which the read-back's corner test relies on for its alpha of 0.
        stageCam.BackgroundColor = Color.Clear;
        stageCam.TargetTexture = new RenderTexture(128, 128, 24, "StageTarget");
        // Switched off so it takes no part in normal frames; Scene3D calls its Render by hand.
        stageCam.Enabled = false;

        // Starts without a texture; Scene3D fills it in once the stage has been read back.
        Object3D("StageView", MeshBuilder.Quad(1.6f, 1.6f), new Material(Shader.Find(BuiltinShaders.UnlitTransparent)!), new Vector3(2.2f, -2f, 0));
    }

    /// <summary>
    /// The position is local to the parent. Without a parent it is the world position, which is
    /// what the colour checks use.
    /// </summary>
    private static GameObject Object3D(string name, Mesh mesh, Material material, Vector3 position, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return go;
    }

    /// <summary>
    /// Draws the foil's diagonal line pattern in memory, so no image asset is needed. The size of
    /// 128 is a multiple of the 8-pixel period, so the pattern repeats without a seam.
    /// </summary>
    private static Texture Stripes()
    {
        const int n = 128;
        var px = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var k = (x + y) % 8;
                // A bright line with a dim pixel on each side: x 4, y 4 gives remainder 0 and 230,
                // x 3, y 4 gives 7 and 70, and remainders 2 to 6 give 0.
                var v = k == 0 ? (byte)230 : k is 1 or 7 ? (byte)70 : (byte)0;
                var i = (y * n + x) * 4;
                // The same value goes into all four channels, so alpha follows the pattern too.
                px[i] = px[i + 1] = px[i + 2] = px[i + 3] = v;
            }
        }

        return Texture.FromPixels("foil_pattern_runtime", n, n, px);
    }

    /// <summary>Casts the pointer's ray on each press and paints what it hits blue.</summary>
    private sealed class SmokePicker : Component
    {
        public Camera? Camera { get; set; }

        /// <summary>
        /// Null until the first hit. A press that misses leaves the earlier name in place.
        /// </summary>
        public string? LastPicked { get; private set; }

        protected override void Update()
        {
            if (Camera is null || !GameInput.PointerDown) return;
            // The ray starts from the pointer's place on screen, so an injected tap takes the same
            // path as a real one.
            if (!Physics.Raycast(Camera.ScreenPointToRay(GameInput.PointerPosition), out var hit)) return;
            LastPicked = hit.GameObject.Name;
            if (hit.GameObject.GetComponent<MeshRenderer>()?.Material is { } m) m.Color = PickedBlue;
        }
    }
}
