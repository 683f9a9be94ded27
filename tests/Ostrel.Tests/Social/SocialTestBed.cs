using Ostrel.Game;
using System.Globalization;
using Ostrel.Game.State;
using Ostrel.Game.UI.Meta.Panels;
using Ostrel.Game.UI.Overlays;
using Ostrel.Game.UI.Shell;
using Ostrel.Net;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Storage;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Ostrel.Tests.Game.UI.Shell;

namespace Ostrel.Tests.Social;

/// <summary>
/// The menu with a state hub on a private save folder and a stand-in server whose replies the
/// test sets per procedure; every call is recorded.
/// </summary>
public sealed class SocialTestBed : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public SocialTestBed(bool online = true)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Bed = new ShellTestBed();
        Bed.LoadFonts();
        DataDir = Directory.CreateTempSubdirectory("ostrel-social-").FullName;
        DataFolder.Override(DataDir);
        GameServices.Current.Clock = () => Now;
        Hub = new GameObject("GameStateHub").AddComponent<GameStateHub>();
        GameServices.Current.FriendCodeDelay = _ => Task.Delay(1);
        if (online) GameServices.Current.FriendCall = Serve;
        Bed.Step(2);
    }

    public ShellTestBed Bed { get; }

    public GameStateHub Hub { get; }

    public string DataDir { get; }

    public DateTime Now { get; set; } = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    public long NowUnix => new DateTimeOffset(Now).ToUnixTimeSeconds();

    public SceneRouter Router => Bed.Router!;

    /// <summary>Replies by procedure id; a missing entry answers nothing (a failed call).</summary>
    public Dictionary<string, Func<string, Task<string?>>> Replies { get; } = new();

    public List<(string Id, string Payload)> Calls { get; } = new();

    private Task<string?> Serve(string id, string payload)
    {
        lock (Calls) Calls.Add((id, payload));
        return Replies.TryGetValue(id, out var r) ? r(payload) : Task.FromResult<string?>(null);
    }

    public void Reply(string id, string? json) => Replies[id] = _ => Task.FromResult(json);

    public T Show<T>() where T : PanelBase
    {
        var p = Router.Push(typeof(T).Name);
        Bed.Step(3);
        return Assert.IsType<T>(p);
    }

    /// <summary>Frames with a little real time between them, so continuations on the thread pool land.</summary>
    public void Frames(int n = 6)
    {
        for (var i = 0; i < n; i++)
        {
            Thread.Sleep(3);
            Bed.Step(1);
        }
    }

    /// <summary>Frames as above until the condition holds: a continuation on a loaded machine can take longer than a few frames.</summary>
    public void FramesUntil(Func<bool> condition, int ms = 10_000)
    {
        // Bounded by the pauses between frames, not the clock: a loaded machine stretches the wait.
        for (var waited = 0; !condition(); waited += 3)
        {
            if (waited > ms) throw new TimeoutException($"condition not met within {ms} ms of pauses");
            Frames(1);
        }
    }

    /// <summary>The toast showing, then those waiting, in order.</summary>
    public List<(string Message, ToastQueue.Kind Kind)> Toasts() => ToastQueue.Instance is not { } q
        ? []
        : [.. q.CurrentMessage is { } m ? [(m, q.CurrentKind)] : Array.Empty<(string, ToastQueue.Kind)>(), .. q.WaitingToasts];

    public void Type(string text)
    {
        GameInput.InjectText(text);
        Bed.Step(1);
    }

    public static GameObject Child(GameObject root, string name) =>
        root.GetComponentsInChildren<RectTransform>(true).Select(r => r.GameObject).First(g => g.Name == name);

    public static IEnumerable<GameObject> Children(GameObject root, string name) =>
        root.GetComponentsInChildren<RectTransform>(true).Select(r => r.GameObject).Where(g => g.Name == name);

    public static TextLabel Label(GameObject root, string name) => Child(root, name).GetComponent<TextLabel>()!;

    public void Dispose()
    {
        GameObject.DestroyImmediate(Hub.GameObject);
        Bed.Dispose();
        DataFolder.Override(null);
        CultureInfo.CurrentCulture = _culture;
        try { Directory.Delete(DataDir, true); }
        catch (IOException) { }
    }
}
