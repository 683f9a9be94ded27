using System.Globalization;
using System.Reflection;
using System.Text;
using Ostrel.Engine.Game;
using Ostrel.Game;
using Ostrel.Game.Duel;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Tests.Duel;

/// <summary>
/// One built duel scene lent to the tests of a class in turn (a class fixture). Building a scene costs
/// seconds, most of it the card pictures; a test that only reads the scene, or leaves it exactly as built,
/// hands it on to the next test. The scene goes back only as built: when the test ran a frame, changed the
/// duel, its pending choices or locks, any object, text or pose of the scene, the host's files, services,
/// settings, language or theme, or the clock's scale, it is thrown away and the next test builds its own.
/// </summary>
public sealed class SharedDuelScene : IDisposable
{
    private static readonly FieldInfo[] EnginePending = typeof(DuelEngine).GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.Name.StartsWith("Pending", StringComparison.Ordinal)).ToArray();

    private static readonly System.Text.Json.JsonSerializerOptions AllFields = new() { IncludeFields = true };

    private DuelSceneBed? _bed;
    private Snapshot? _asBuilt;
    private int _builtLog;
    private bool _lent;

    /// <summary>Scenes built since the fixture was made.</summary>
    public int Builds { get; private set; }

    /// <summary>The scene as <paramref name="build"/> makes it: the one the last test left as built, else a new one.</summary>
    public DuelSceneBed Take(Func<DuelSceneBed> build)
    {
        if (_lent) throw new InvalidOperationException("the shared scene is still lent to a test");
        // Checked again on lending: nothing may have touched the scene since it came back.
        if (_bed is not null && !Unchanged()) Drop();
        if (_bed is null)
        {
            _bed = build();
            Builds++;
            _asBuilt = Describe(_bed);
            _builtLog = _bed.Game.Logged.Count;
        }

        _lent = true;
        return _bed;
    }

    /// <summary>The test is done: the scene is kept for the next test only when nothing of it changed.</summary>
    public void Return()
    {
        if (!_lent || _bed is null) return;
        _lent = false;
        if (Unchanged())
        {
            lock (_bed.Game.Logged) _bed.Game.Logged.RemoveRange(_builtLog, _bed.Game.Logged.Count - _builtLog);
            return;
        }

        Drop();
    }

    private bool Unchanged()
    {
        try
        {
            return _bed is not null && _bed.Game.Logged.Count >= _builtLog && Describe(_bed).Same(_asBuilt);
        }
        catch (Exception)
        {
            // A scene too broken to describe is not one to lend again.
            return false;
        }
    }

    private void Drop()
    {
        var bed = _bed;
        _bed = null;
        _asBuilt = null;
        bed?.Dispose();
    }

    public void Dispose() => Drop();

    /// <summary>What a test could leave changed: the objects by identity and the rest as text.</summary>
    private sealed record Snapshot(string Text, List<object?> Objects)
    {
        public bool Same(Snapshot? other) =>
            other is not null && Text == other.Text && Objects.Count == other.Objects.Count && Objects.Zip(other.Objects).All(p => ReferenceEquals(p.First, p.Second));
    }

    private static Snapshot Describe(DuelSceneBed bed)
    {
        var c = bed.Controller;
        var game = bed.Game;
        var sb = new StringBuilder();
        var objects = new List<object?> { game.Settings, GameServices.Current, c, c.Engine, ToastQueue.Instance };
        var ci = CultureInfo.InvariantCulture;
        sb.Append(ci, $"frames {game.Host.FramesPresented} scale {Time.TimeScale}\n");
        sb.Append(ci, $"host {Resources.Root == game.ResourceRoot} {ReferenceEquals(GameServices.Current, game.Services)} {Localization.ActiveCode} {ThemeTokens.Mode}\n");
        sb.Append(ci, $"motion {MotionPrefs.Animations} {MotionPrefs.FxIntensity} {MotionPrefs.CameraMotion} {MotionPrefs.ColorBlind}\n");
        sb.Append(ci, $"settings {System.Text.Json.JsonSerializer.Serialize(game.Settings, AllFields)}\n");
        foreach (var f in Directory.EnumerateFiles(game.ResourceRoot, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var info = new FileInfo(f);
            sb.Append(ci, $"file {f} {info.Length} {info.LastWriteTimeUtc.Ticks}\n");
        }

        sb.Append(ci, $"controller {c.IsAlive} {c.Enabled} {ReferenceEquals(GameObject.FindObjectOfType<DuelController>(), c)}\n");
        sb.Append(ci, $"flow {c.PromptInFlight} {c.InteractiveResolutions} {c.HandSelectionActive} {c.TargetSelectionActive} {c.BoardBusy} {c.FlyingViewCount} {c.Zoom?.IsActive}\n");
        if (c.Engine is { } engine)
        {
            sb.Append(ci, $"state {GameStateFingerprint.Compute(engine.State)} log {engine.State.Log.Count}\n");
            foreach (var f in EnginePending)
            {
                var v = f.GetValue(engine);
                sb.Append(ci, $"{f.Name} {(v is null ? "null" : v is System.Collections.ICollection n ? "count " + n.Count : v.ToString())}\n");
            }
        }

        var toasts = ToastQueue.Instance;
        sb.Append(ci, $"toast {toasts?.CurrentMessage} {toasts?.WaitingToasts.Count()}\n");
        foreach (var root in SceneManager.ActiveScene.RootObjects.Concat(SceneManager.PersistentScene.RootObjects)) Outline(root.Transform, sb, objects);
        return new Snapshot(sb.ToString(), objects);
    }

    /// <summary>Each object by identity, with its activity, pose, components and what they show.</summary>
    private static void Outline(Transform t, StringBuilder sb, List<object?> objects)
    {
        var go = t.GameObject;
        if (go.IsDestroyed) return;
        var ci = CultureInfo.InvariantCulture;
        objects.Add(go);
        sb.Append(ci, $"{go.Name} {go.ActiveSelf} {t.LocalPosition} {t.LocalRotation} {t.LocalScale}");
        foreach (var comp in go.Components)
        {
            objects.Add(comp);
            sb.Append(ci, $" [{comp.GetType().Name} {comp.Enabled}");
            if (comp is TextLabel label) sb.Append(ci, $" \"{label.Text}\"");
            if (comp is Graphic g) sb.Append(ci, $" {g.Color}");
            if (comp is CanvasGroup group) sb.Append(ci, $" {group.Alpha} {group.BlocksRaycasts} {group.Interactable}");
            sb.Append(']');
        }

        sb.Append('\n');
        for (var i = 0; i < t.ChildCount; i++) Outline(t.GetChild(i), sb, objects);
    }
}
