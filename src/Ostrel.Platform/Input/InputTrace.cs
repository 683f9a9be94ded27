using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Ostrel.Platform.App;
using Ostrel.Platform.Render;
using Ostrel.Platform.Scene;

namespace Ostrel.Platform.Input;

/// <summary>
/// An opt-in log of what input reached the game and what it did: every press, release, key and
/// piece of text as a frame applies it, every click, drag and scroll the UI delivers, every scene that loads, and
/// the value an input field ends with. Lets a test that drives the real window from outside check
/// effects from the log. Typed text is logged by length and digest only, never in clear.
/// </summary>
public static class InputTrace
{
    private static bool _enabled;

    public static bool Enabled
    {
        get => _enabled;
        set
        {
            // A new host clears the scene listeners, so subscribe afresh each time.
            _enabled = value;
            SceneManager.SceneLoaded -= OnSceneLoaded;
            if (value) SceneManager.SceneLoaded += OnSceneLoaded;
        }
    }

    internal static void Applied(in InputEvent e)
    {
        if (!_enabled) return;
        var what = e.Kind switch
        {
            InputEventKind.PointerDown => "down " + e.Button + At(e),
            InputEventKind.PointerUp => "up " + e.Button + At(e),
            InputEventKind.Wheel => "wheel " + e.Wheel.ToString("0.##", CultureInfo.InvariantCulture) + At(e),
            InputEventKind.KeyDown => "key down " + e.Key,
            InputEventKind.KeyUp => "key up " + e.Key,
            InputEventKind.Text => "text of " + (e.Text?.Length ?? 0) + " chars",
            _ => null,
        };
        if (what is not null) Log.Info("[input] frame " + Time.FrameCount + ": " + what);
    }

    /// <summary>A pointer event the UI delivered to an object: "click", "drag start", "drag end", "scroll".</summary>
    public static void Delivered(string what, GameObject target)
    {
        if (_enabled) Log.Info("[input] frame " + Time.FrameCount + ": " + what + " " + PathOf(target));
    }

    /// <summary>What a gesture did in the game ("duel play ...", "duel attack ..."), for checks from outside.</summary>
    public static void Effect(string what)
    {
        if (_enabled) Log.Info("[input] frame " + Time.FrameCount + ": " + what);
    }

    /// <summary>An input field's editing ended with this value.</summary>
    public static void FieldEnded(GameObject field, string text)
    {
        if (_enabled) Log.Info("[input] frame " + Time.FrameCount + ": field " + PathOf(field) + " ended with " + Describe(text));
    }

    /// <summary>How a value shows in the trace: its length and the start of its SHA-256.</summary>
    public static string Describe(string text) =>
        text.Length + " chars #" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..12];

    private static string At(in InputEvent e)
    {
        var r = Screen.ScreenToReference(e.Position);
        return string.Format(CultureInfo.InvariantCulture, " at screen {0:0},{1:0} reference {2:0},{3:0}", e.Position.X, e.Position.Y, r.X, r.Y);
    }

    private static void OnSceneLoaded(GameScene scene) => Log.Info("[input] frame " + Time.FrameCount + ": scene " + scene.Name);

    private static string PathOf(GameObject go)
    {
        var path = go.Name;
        for (var t = go.Transform.Parent; t is not null; t = t.Parent) path = t.GameObject.Name + "/" + path;
        return path;
    }
}
