using Ostrel.Game.Settings;
using Ostrel.Game.UI.Meta;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Shell;

/// <summary>The base of every menu screen: built once under its own object, shown and hidden by the router.</summary>
public abstract class PanelBase : Component
{
    public SceneRouter? Router { get; private set; }

    public bool Built { get; private set; }

    public virtual Color AccentColor => ThemeTokens.ToxicGreen;

    public virtual bool ShowsBottomNav => false;

    public virtual string? BottomNavTab => null;

    public virtual bool ShowsBackButton => !ShowsBottomNav;

    protected abstract void Build();

    public virtual void OnShown() { }

    public virtual void OnHidden() { }

    /// <summary>Default back: pop, or go home at the bottom of the stack.</summary>
    protected virtual void Back()
    {
        if (Router is null) return;
        if (Router.CanPop) Router.Pop();
        else Router.Reset("HomePanel");
    }

    public void Initialize(SceneRouter router)
    {
        Router = router;
        if (Built) return;
        Build();
        Built = true;
        if (GameObject.GetComponent<PanelEntryAnimation>() is null) GameObject.AddComponent<PanelEntryAnimation>();
        SwipeBackGesture.AttachTo(this);
        if (ShowsBackButton) AddBackArrow();
    }

    /// <summary>Rebuilds the content in the current theme and language; components on the screen's own object stay.</summary>
    public void RebuildInPlace()
    {
        if (!Built) return;
        // A reader who changed the language halfway down a list stays where they were.
        var scrolled = GameObject.GetComponentsInChildren<ScrollRect>().Select(r => (r.GameObject.Name, r.Content?.AnchoredPosition)).ToList();
        for (var i = Transform.ChildCount - 1; i >= 0; i--) GameObject.DestroyImmediate(Transform.GetChild(i).GameObject);
        Build();
        var rebuilt = GameObject.GetComponentsInChildren<ScrollRect>();
        for (var i = 0; i < rebuilt.Count && i < scrolled.Count; i++)
        {
            if (rebuilt[i].Content is not { } content || scrolled[i] is not (var name, { } pos) || rebuilt[i].GameObject.Name != name) continue;
            // Laid out first, or the list springs back from a content still measured empty.
            LayoutRebuilder.ForceRebuildLayoutImmediate(content);
            content.AnchoredPosition = pos;
        }
        // The edge strip went with the children; a rebuilt screen keeps its swipe.
        SwipeBackGesture.AttachTo(this);
        if (ShowsBackButton) AddBackArrow();
    }

    private void AddBackArrow()
    {
        UiBuilder.MakeBackArrow(Transform, RequestBack);
        UiBuilder.LeaveRoomForBackArrow(Transform);
    }

    protected void Goto(string name) => Router?.Push(name);

    public void RequestBack() => Back();

    public RectTransform RectTransform => RectTransform.Of(GameObject);
}
