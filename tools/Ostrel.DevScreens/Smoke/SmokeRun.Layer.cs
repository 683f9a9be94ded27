/*
 * Checks pointer hits and draw order in a real window. Layer runs as a coroutine: it presses a
 * gallery button, then registers and loads a scene made by BuildLayerScene and finds that scene's
 * objects again by name or type, so the names in both methods must agree. Pixel checks come after
 * Shot, since CheckAnyBright reads the frame held in _capture and reports a failure when there is
 * none. Band builds the two overlay canvases, one of which supplies the blue that the last check
 * looks for.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ostrel.Game;
using Ostrel.Platform.Input;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.DevScreens.Smoke;

/// <summary>
/// The toolkit in the window: a gallery button takes a press through its canvas's ray caster;
/// then a 3D scene with a faded world-space panel (hit through the main camera), an outlined
/// world text and particles drawn between two overlay canvases by sort order.
/// </summary>
public sealed partial class SmokeRun
{
    private const string LayerSceneName = "SmokeLayer";
    /// <summary>
    /// Nearly black, so half-alpha white over it stays well below full white: 0.5 × 255 + 0.5 × 13
    /// is about 134 in red and green, inside the 111 to 149 that the panel check accepts. An
    /// unfaded panel would read 255.
    /// </summary>
    private static readonly Color LayerBackdrop = new(0.05f, 0.05f, 0.08f, 1f);
    /// <summary>
    /// The three fills differ in their strongest channel, so one sampled pixel tells which layer
    /// ended up on top.
    /// </summary>
    private static readonly Color BandRed = new(0.6f, 0.1f, 0.1f, 1f);
    private static readonly Color SparkGreen = new(0.1f, 1f, 0.2f, 1f);
    private static readonly Color CapBlue = new(0.1f, 0.2f, 0.9f, 1f);

    private IEnumerator Layer()
    {
        SceneManager.LoadScene(DevScenes.Gallery);
        yield return Frames(4);
        var play = GameObject.FindObjectsOfType<Button>().Find(b => b.GameObject.GetComponentInChildren<TextLabel>()?.Text == "PLAY");
        if (play is null)
        {
            Report("gallery_button_pressed", false, "no PLAY button in the gallery");
        }
        else
        {
            var rt = play.GameObject.GetComponent<RectTransform>()!;
            var at = RectTransformUtility.LocalPointToScreenPoint(rt, rt.Rect.Center);
            GameInput.InjectPointerMove(at);
            GameInput.InjectPointerDown(at);
            yield return Frames(2);
            // Read while the pointer is still down, because the Pressed state does not outlast the
            // release below.
            Report("gallery_button_pressed", EventSystem.IsPointerOverUi && play.CurrentState == SelectionState.Pressed, "state " + play.CurrentState);
            GameInput.InjectPointerUp(at);
            yield return Frames(2);
        }

        SceneManager.Register(LayerSceneName, _ => BuildLayerScene());
        SceneManager.LoadScene(LayerSceneName);
        yield return Frames(3);
        var camera = Camera.Main;
        var panel = GameObject.FindObjectsOfType<Image>().Find(i => i.Name == "Panel");
        var text = GameObject.FindObjectOfType<WorldText>();
        var sparks = GameObject.FindObjectOfType<ParticleSystem>();
        if (camera is null || panel is null || text is null || sparks is null)
        {
            Report("layer_scene_built", false, "the world UI scene is missing its camera, panel, text or particles");
            yield break;
        }

        // The cap goes over the particle's right edge.
        var cap = GameObject.FindObjectsOfType<Canvas>().Find(c => c.Name == "UpperCanvas");
        var capFill = cap?.Transform.GetChild(0).GameObject.GetComponent<RectTransform>();
        // The cap's centre goes 45 pixels right of this point. At a canvas scale of 1 the 60-unit
        // cap then covers 15 to 75 pixels from the particle's centre, which leaves the centre
        // itself green for its own check.
        var spark = camera.WorldToScreenPoint(sparks.Transform.Position);
        if (cap is not null && capFill is not null && RectTransformUtility.ScreenPointToLocalPointInRectangle(cap.RectTransform, new Vector2(spark.X + 45, spark.Y), out var capAt))
        {
            capFill.AnchoredPosition = capAt;
        }

        var panelScreen = camera.WorldToScreenPoint(panel.Transform.Position);
        GameInput.InjectPointerMove(new Vector2(panelScreen.X, panelScreen.Y));
        yield return Frames(2);
        Report("world_panel_hit_through_main_camera", EventSystem.HitUnderPointer == panel, "hit " + (EventSystem.HitUnderPointer?.Name ?? "nothing"));
        GameInput.InjectPointerMove(new Vector2(4, 4));
        yield return Shot("14_world_ui.png");
        // White at half alpha over the backdrop: the group on the 3D root reaches the face.
        CheckBright("world_panel_faded_by_group", panelScreen, p => p.R is > 110 and < 150 && p.G is > 110 and < 150);
        CheckAnyBright("world_text_drawn", camera, text.Transform.Position, 0.6f);
        if (sparks.ParticleCount > 0)
        {
            // Sampled from the live particle, while the cap was placed from the emitter. The two
            // agree only as long as the particle stays where the emitter is, which is why it has
            // no speed.
            var s = camera.WorldToScreenPoint(sparks.Particles[0].Position);
            CheckScreen("overlay_particles_over_lower_canvas", s, SparkGreen);
            CheckScreen("overlay_canvas_above_particles", new Vector3(s.X + 45, s.Y, 0), CapBlue);
        }
        else
        {
            Report("overlay_particles_over_lower_canvas", false, "no particles");
        }

        SceneManager.LoadScene(GameScenes.Meta);
        yield return Frames(2);
    }

    /// <summary>Some pixel within <paramref name="halfSize"/> world units of a point is near white.</summary>
    private void CheckAnyBright(string name, Camera camera, Vector3 world, float halfSize)
    {
        if (_capture is null)
        {
            Report(name, false, "no frame captured");
            return;
        }

        // Opposite corners of a box twice as wide as it is tall: 0.6 gives 1.2 by 0.6 world units.
        // The loops need a at the lower left and b at the upper right; swapped corners would leave
        // them empty and the count at 0.
        var a = camera.WorldToScreenPoint(world - new Vector3(halfSize, halfSize / 2, 0));
        var b = camera.WorldToScreenPoint(world + new Vector3(halfSize, halfSize / 2, 0));
        var bright = 0;
        for (var y = (int)a.Y; y <= (int)b.Y; y++)
        {
            for (var x = (int)a.X; x <= (int)b.X; x++)
            {
                // Screen y grows upwards but capture rows count from the top, so y is flipped: in
                // a 1000-row frame, y 0 reads row 999.
                var (r, g, bl, _) = _capture.Pixel(x, _capture.Height - 1 - y);
                if (r > 220 && g > 220 && bl > 220) bright++;
            }
        }

        Report(name, bright > 20, string.Format(CultureInfo.InvariantCulture, "{0} near-white pixels around ({1:0},{2:0})", bright, (a.X + b.X) / 2, (a.Y + b.Y) / 2));
    }

    /// <summary>
    /// Runs through the builder that Layer registers. The main camera tag matters, since Layer
    /// reads Camera.Main and gives up when it is null.
    /// </summary>
    private static void BuildLayerScene()
    {
        var camObj = new GameObject("LayerCamera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = 60;
        camera.NearClip = 0.1f;
        camera.FarClip = 100;
        camera.BackgroundColor = LayerBackdrop;

        // A 3D root whose group fades the world-space face below it; no renderer is added for the face.
        var card = new GameObject("FadedCard");
        card.Transform.Position = new Vector3(-1.2f, 1.5f, 0);
        card.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var face = new GameObject("Face", card.Transform);
        var frt = face.AddComponent<RectTransform>();
        // 150 by 200 units at a scale of 0.01 give a face of 1.5 by 2 world units. Centred on x
        // -1.2 it ends at x -0.45, clear of the text, which is sampled from x 0.8 on.
        frt.SizeDelta = new Vector2(150, 200);
        face.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        face.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        face.AddComponent<GraphicRaycaster>();
        var panel = new GameObject("Panel", face.Transform);
        panel.AddComponent<RectTransform>().Stretch();
        panel.AddComponent<Image>();

        var label = new GameObject("PileCount");
        label.Transform.Position = new Vector3(1.4f, 1.5f, 0);
        var text = label.AddComponent<WorldText>();
        text.Text = "42";
        text.FontSize = 12;
        text.FontStyle = FontStyles.Bold;
        text.RectSize = new Vector2(2, 1.2f);
        text.OutlineWidth = 0.3f;
        text.FaceCamera = true;

        // A red band at sort order 9000, a blue cap at 9800, and particles at 9701 between them.
        Band("LowerCanvas", 9000, new Vector2(0, -300), new Vector2(1080, 260), BandRed);
        var sparkObj = new GameObject("Confetti");
        sparkObj.Transform.Position = new Vector3(0, -1.7f, 0);
        var sparks = sparkObj.AddComponent<ParticleSystem>();
        // Zero speed, a 60-second life and no steady emission, with the burst as the only source,
        // leave a still particle for the checks to sample.
        sparks.StartSpeed = 0;
        sparks.StartLifetime = 60;
        sparks.StartSize = 0.8f;
        sparks.EmissionRate = 0;
        sparks.StartColor = SparkGreen;
        sparks.SharedMaterial = RenderPipeline3D.DefaultSpriteMaterial;
        sparks.SortingOrder = 9701;
        sparks.DrawInOverlay = true;
        sparks.Bursts.Add(new ParticleBurst(0, 1));
        Band("UpperCanvas", 9800, Vector2.Zero, new Vector2(60, 60), CapBlue);
    }

    /// <summary>
    /// Layer takes the cap's rect with GetChild(0), so Fill must stay the first child of the
    /// canvas.
    /// </summary>
    private static RectTransform Band(string name, int order, Vector2 at, Vector2 size, Color color)
    {
        var canvas = Canvas.Create(name, order);
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = 1;
        var go = new GameObject("Fill", canvas.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchoredPosition = at;
        rt.SizeDelta = size;
        go.AddComponent<Image>().Color = color;
        return rt;
    }
}
