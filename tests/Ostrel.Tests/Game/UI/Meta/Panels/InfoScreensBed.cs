using Ostrel.Game;
using Ostrel.Game.State;
using Ostrel.Game.Support;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Overlays;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Storage;
using Ostrel.Platform.UI;
using Ostrel.Tests.Game.UI.Shell;

namespace Ostrel.Tests.Game.UI.Meta.Panels;

/// <summary>
/// The menu test bed with a state hub on a private data folder, tooltips recorded and links
/// caught instead of opened.
/// </summary>
public sealed class InfoScreensBed : IDisposable
{
    private readonly string _data;

    public InfoScreensBed()
    {
        _data = Directory.CreateTempSubdirectory("ostrel-info-").FullName;
        DataFolder.Override(_data);
        B = new ShellTestBed();
        GameServices.Current.Tooltips = new Recorder(Tips);
        GameServices.Current.Platform.LinkHandler = url =>
        {
            Opened.Add(url);
            return true;
        };
        Hub = new GameObject("GameStateHub").AddComponent<GameStateHub>();
        // A returning player: the first-run tour would cover the home screen.
        Hub.Progression.tourCompleted = true;
        B.Step();
        Router.Reset("HomePanel");
        B.Seconds(0.5f);
    }

    public ShellTestBed B { get; }

    public GameStateHub Hub { get; }

    public SceneRouter Router => B.Router!;

    public Dictionary<GameObject, (string Title, string Body)> Tips { get; } = new();

    public List<string> Opened { get; } = new();

    public T Show<T>() where T : PanelBase
    {
        var p = (T)Router.Push(typeof(T).Name)!;
        B.Seconds(0.5f);
        return p;
    }

    /// <summary>Every toast of the run so far: the one showing and those waiting, in order.</summary>
    public List<(string Message, ToastQueue.Kind Kind)> Toasts()
    {
        var q = ToastQueue.Instance;
        var all = new List<(string, ToastQueue.Kind)>();
        if (q is null) return all;
        if (q.CurrentMessage is { } m) all.Add((m, q.CurrentKind));
        all.AddRange(q.WaitingToasts);
        return all;
    }

    public static List<T> All<T>(GameObject root) where T : Component => root.GetComponentsInChildren<T>(includeInactive: false);

    public static TextLabel? Text(GameObject root, string name) => All<TextLabel>(root).Find(t => t.Name == name);

    public void Dispose()
    {
        GameObject.DestroyImmediate(Hub.GameObject);
        B.Dispose();
        DataFolder.Override(null);
        Directory.Delete(_data, true);
    }

    private sealed class Recorder(Dictionary<GameObject, (string, string)> into) : ITooltipAttacher
    {
        public void Attach(GameObject target, string title, string body) => into[target] = (title, body);
    }
}
