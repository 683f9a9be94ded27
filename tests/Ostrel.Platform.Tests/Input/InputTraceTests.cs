/*
 * Runs a scene with one input field while input tracing is on, then reads the log for what the
 * trace wrote. A tap, some text and Enter go in with a step after each, so the field has focus
 * before the text and holds it before the edit ends.
 */
using System.Numerics;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Platform.Tests.Input;

public sealed class InputTraceTests : IDisposable
{
    private readonly TestHost _t = new(new HostOptions { TraceInput = true });

    public void Dispose()
    {
        _t.Dispose();
        // The switch is static and would otherwise stay on for later tests.
        InputTrace.Enabled = false;
    }

    [Fact]
    public void The_trace_names_presses_clicks_scenes_and_field_values_but_never_typed_text()
    {
        SceneManager.Register("Traced", _ =>
        {
            var canvas = Canvas.Create("Canvas");
            canvas.GameObject.AddComponent<GraphicRaycaster>();
            var go = new GameObject("Field", canvas.Transform);
            var rt = go.AddComponent<RectTransform>();
            // Puts the field's corner at the canvas origin, so the tap at reference 40,40 falls
            // inside its 200 by 50 area.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.SizeDelta = new Vector2(200, 50);
            go.AddComponent<Image>();
            go.AddComponent<InputField>();
        });
        SceneManager.LoadScene("Traced");
        _t.Step(frames: 2);
        GameInput.InjectTap(new Vector2(20, 20));
        _t.Step();
        GameInput.InjectText("hunter2");
        _t.Step();
        GameInput.InjectKey(Key.Enter);
        _t.Step();

        var lines = _t.Logged.Select(l => l.Message).Where(m => m.StartsWith("[input]")).ToList();
        Assert.Contains(lines, l => l.EndsWith(": scene Traced"));
        Assert.Contains(lines, l => l.Contains(": down Primary at screen 20,20 reference 40,40"));
        Assert.Contains(lines, l => l.Contains(": text of 7 chars"));
        // The value appears only as its length and twelve hex digits, which match for equal
        // values.
        Assert.Contains(lines, l => l.EndsWith(": field Canvas/Field ended with " + InputTrace.Describe("hunter2")));
        Assert.DoesNotContain(lines, l => l.Contains("hunter2"));
        Assert.Matches("^7 chars #[0-9a-f]{12}$", InputTrace.Describe("hunter2"));
    }
}
