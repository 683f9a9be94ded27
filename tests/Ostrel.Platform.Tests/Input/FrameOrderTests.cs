using System.Numerics;
using Ostrel.Platform.Input;

namespace Ostrel.Platform.Tests.Input;

/// <summary>Events that arrive together are spread over frames only where one frame could not tell them apart.</summary>
public sealed class FrameOrderTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    private static readonly Vector2 A = new(100, 200), B = new(300, 400);

    /// <summary>One letter per event: d/u press and release of the primary button at A, D/U at B, m a move to B, k/K Escape down/up, t text, b Backspace down.</summary>
    private static InputEvent Parse(char c) => c switch
    {
        'd' => new InputEvent(InputEventKind.PointerDown, A),
        'u' => new InputEvent(InputEventKind.PointerUp, A),
        'D' => new InputEvent(InputEventKind.PointerDown, B),
        'U' => new InputEvent(InputEventKind.PointerUp, B),
        'm' => new InputEvent(InputEventKind.PointerMove, B),
        'k' => new InputEvent(InputEventKind.KeyDown, Key: Key.Escape),
        'K' => new InputEvent(InputEventKind.KeyUp, Key: Key.Escape),
        't' => new InputEvent(InputEventKind.Text, Text: "x"),
        'b' => new InputEvent(InputEventKind.KeyDown, Key: Key.Backspace),
        _ => throw new ArgumentOutOfRangeException(nameof(c)),
    };

    /// <summary>What a frame read, in the letters above (a press or release at B in capitals).</summary>
    private string Frame()
    {
        var s = "";
        if (GameInput.PointerDown) s += GameInput.PointerPosition == A ? "d" : "D";
        if (GameInput.KeyPressed(Key.Escape)) s += "k";
        if (GameInput.KeyPressed(Key.Backspace)) s += "b";
        if (GameInput.TextThisFrame.Length > 0) s += "t";
        if (GameInput.PointerUp) s += GameInput.PointerPosition == A ? "u" : "U";
        if (GameInput.KeyReleased(Key.Escape)) s += "K";
        return s;
    }

    [Theory]
    [InlineData("du", "du")]               // a quick click is a tap in its frame
    [InlineData("dudu", "du|du")]          // a double click: two taps, not one
    [InlineData("ud", "u|d")]              // a release then the next press
    [InlineData("dmU", "d|U")]             // a drag within one frame: pressed at A, released at B
    [InlineData("kK", "kK")]
    [InlineData("kKkK", "kK|kK")]
    [InlineData("tb", "t|b")]              // Backspace after typing deletes what was typed
    [InlineData("bt", "bt")]
    public void Events_arriving_together_are_applied_in_order(string arrived, string frames)
    {
        foreach (var c in arrived) GameInput.Inject(Parse(c));
        var seen = new List<string>();
        for (var i = 0; i < frames.Split('|').Length + 1; i++)
        {
            _t.Step();
            seen.Add(Frame());
        }

        Assert.Equal(frames + "|", string.Join("|", seen));
        Assert.Equal(0, GameInput.WaitingEvents);
    }
}
