/*
 * Moves between PanelBase screens by name, with the last entry of _stack as the current one. Awake
 * collects the panel types by reflection, Start opens the first screen, and Push, Pop and Reset
 * change the stack from then on. Push creates a panel the first time its name is used and keeps it
 * in _instances, so a popped screen is hidden and can be shown again later. A completed push or
 * pop ends in RefreshBottomNav, which matches the bar to the new top. Update passes the back key
 * to HandleBack, where open dialogs and modals come before the stack.
 */
using System.Reflection;
using Ostrel.Game.Audio;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.Tutorial;
using Ostrel.Game.UI.Fx;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Meta.Panels;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Shell;

/// <summary>
/// Turns screen names into screens, keeps them on a back stack, animates each change, drives the
/// bottom bar and the back key, rebuilds the stack after a theme or language switch and loads the duel.
/// </summary>
public sealed class SceneRouter : Component
{
    public const string PlaceholderName = "PlaceholderPanel";
    public const string HomeName = "HomePanel";

    private static Dictionary<string, Type>? _panelTypeCache;

    /// <summary>
    /// Names match by exact case, and a later registration under the same name replaces the earlier
    /// one.
    /// </summary>
    private readonly Dictionary<string, Type> _registered = new(StringComparer.Ordinal);
    private readonly List<PanelBase> _stack = new();
    /// <summary>
    /// Holds panels by the name they were pushed under, on the stack or not. An entry can outlive
    /// its object, so check IsAlive before use.
    /// </summary>
    private readonly Dictionary<string, PanelBase> _instances = new(StringComparer.Ordinal);
    private Canvas? _canvas;
    private BottomNavBar? _bottomNav;
    private Action? _onLanguageRebuild;
    private bool _backPromptOpen;

    /// <summary>The screen of a cold start.</summary>
    public string BootPanel = "TitlePanel";

    /// <summary>The card detail modal's object, when that modal exists; the back key waits while it shows and a rebuild drops it.</summary>

    public static SceneRouter? Current { get; private set; }

    /// <summary>
    /// Reports the class name of the top panel, which can differ from the name it was registered or
    /// pushed under.
    /// </summary>
    public string? Active => _stack.Count == 0 ? null : _stack[^1] is PlaceholderPanel ? PlaceholderName : _stack[^1].GetType().Name;

    public bool CanPop => _stack.Count > 1;

    public IReadOnlyList<PanelBase> Stack => _stack;

    public PanelBase? Top => _stack.Count == 0 ? null : _stack[^1];

    public BottomNavBar? BottomNav => _bottomNav;

    public bool BackPromptOpen => _backPromptOpen;

    public Canvas? Canvas => _canvas;

    protected override void Awake()
    {
        Current = this;
        _canvas ??= GameObject.GetComponent<Canvas>();
        // Scanned types overwrite registrations of the same name made before Awake.
        foreach (var (name, type) in ScanPanelTypes()) _registered[name] = type;
        if (_canvas is not null)
        {
            // Panels already under the canvas, inactive ones included, are destroyed so that the
            // stack only deals with panels the router created.
            foreach (var p in _canvas.GameObject.GetComponentsInChildren<PanelBase>(includeInactive: true)) GameObject.Destroy(p.GameObject);
        }

        // The delegate is kept in a field so that OnDestroy removes the same one; left subscribed,
        // a destroyed router would still be called on a language change.
        _onLanguageRebuild = RebuildForLanguage;
        Localization.OnLanguageChanged += _onLanguageRebuild;
    }

    protected override void OnDestroy()
    {
        if (_onLanguageRebuild is not null) Localization.OnLanguageChanged -= _onLanguageRebuild;
        // Cleared only if it still points here, so a late destroy of an old router does not wipe
        // out its successor.
        if (Current == this) Current = null;
    }

    /// <summary>Every concrete screen class of the loaded code, by plain class name; scanned once per run.</summary>
    private static Dictionary<string, Type> ScanPanelTypes()
    {
        if (_panelTypeCache is not null) return _panelTypeCache;
        var cache = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            Type?[] types;
            // When some types of an assembly fail to load, ex.Types still lists the others, with
            // null in place of the failed ones; the loop below skips those nulls.
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types; }
            foreach (var t in types)
            {
                if (t is null || t.IsAbstract || !t.IsSubclassOf(typeof(PanelBase)) || t.GetConstructor(Type.EmptyTypes) is null) continue;
                // The key has no namespace, so of two classes with the same short name the one
                // scanned last is kept.
                cache[t.Name] = t;
            }
        }

        _panelTypeCache = cache;
        return cache;
    }

    protected override void Start()
    {
        // Fetched before the stack is checked, so the return panel is consumed even when a screen
        // is already open.
        var r = DuelHandoff.ConsumeReturnPanel();
        if (_stack.Count == 0 && !string.IsNullOrEmpty(r) && _registered.ContainsKey(r))
        {
            // Home goes underneath, so that back from the returned screen lands there. If the
            // returned screen is Home itself, the stack holds just that one entry.
            Push(HomeName);
            if (r != HomeName) Push(r);
        }
        else if (_stack.Count == 0 && !string.IsNullOrEmpty(BootPanel))
        {
            Push(BootPanel);
        }

        AudioManager.Instance?.PlayMusicByName("meta_theme");
    }

    public void Initialize(Canvas? canvas)
    {
        _canvas = canvas;
        ScanlineOverlay.EnsureInstance();
        TouchRipple.EnsureInstance();
    }

    public void Register<T>(string name) where T : PanelBase, new() => _registered[name] = typeof(T);

    public void RegisterAuto<T>() where T : PanelBase, new() => Register<T>(typeof(T).Name);

    public bool IsRegistered(string name) => _registered.ContainsKey(name);

    /// <summary>Where screens and the bar live: the frame's column, else the canvas, else the router's object.</summary>
    public Transform ScreenParent
    {
        get
        {
            if (_canvas is not null && _canvas.IsAlive)
            {
                var frame = _canvas.GameObject.GetComponent<PortraitFrame>();
                if (frame?.FrameRoot is { } root && root.IsAlive) return root.Transform;
                return _canvas.Transform;
            }

            return Transform;
        }
    }

    /// <summary>
    /// Returns null, with the stack untouched, when neither the name nor the placeholder is
    /// registered. An unknown name otherwise gets a placeholder panel, cached under the name that
    /// was asked for.
    /// </summary>
    public PanelBase? Push(string name)
    {
        if (!_registered.TryGetValue(name, out var type))
        {
            if (!_registered.TryGetValue(PlaceholderName, out type)) return null;
            Log.Warning("[SceneRouter] Panel '" + name + "' not registered. Pushing PlaceholderPanel.");
        }

        if (_stack.Count > 0)
        {
            var top = _stack[^1];
            // The old top hears that it is hidden before its exit starts, while its object may
            // stay active until the animation ends.
            top.OnHidden();
            FadeOut(top, PanelEntryAnimation.Direction.Left);
        }

        // A cached panel is reused with whatever state it kept; a new one is made only if there is
        // none or its object was destroyed.
        if (!_instances.TryGetValue(name, out var panel) || !panel.IsAlive)
        {
            panel = Create(type, "Panel_" + name);
            _instances[name] = panel;
            if (name == PlaceholderName && panel is PlaceholderPanel ph) ph.SetTitle(name);
        }

        // Set before Show, because Show is what activates the panel and its entry animation.
        PanelEntryAnimation.NextDirection = PanelEntryAnimation.Direction.Right;
        Show(panel);
        _stack.Add(panel);
        RefreshBottomNav();
        return panel;
    }

    /// <summary>
    /// Needs a public parameterless constructor on the type, which both the scan and the new()
    /// constraint on Register ensure. The panel is placed under ScreenParent as it is at that
    /// moment.
    /// </summary>
    private PanelBase Create(Type type, string objectName)
    {
        var go = new GameObject(objectName, ScreenParent);
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch();
        var panel = (PanelBase)go.AddComponent((Component)Activator.CreateInstance(type)!);
        panel.Initialize(this);
        return panel;
    }

    private static void Show(PanelBase panel)
    {
        // A panel can still be active here, for instance during its exit fade. Switching it off
        // first makes the next line a real activation, so its enable callbacks run again.
        if (panel.GameObject.ActiveSelf) panel.GameObject.SetActive(false);
        panel.GameObject.SetActive(true);
        panel.Transform.SetAsLastSibling();
        panel.OnShown();
    }

    /// <summary>
    /// The last remaining screen cannot be popped. The removed panel stays in _instances for a
    /// later Push.
    /// </summary>
    public void Pop()
    {
        if (_stack.Count <= 1) return;
        var top = _stack[^1];
        top.OnHidden();
        FadeOut(top, PanelEntryAnimation.Direction.Right);
        _stack.RemoveAt(_stack.Count - 1);
        var next = _stack[^1];
        PanelEntryAnimation.NextDirection = PanelEntryAnimation.Direction.Left;
        // Same off-and-on step as in Show, but without SetAsLastSibling, so the returning screen
        // is not moved in front of the one still leaving.
        if (next.GameObject.ActiveSelf) next.GameObject.SetActive(false);
        next.GameObject.SetActive(true);
        next.OnShown();
        RefreshBottomNav();
    }

    /// <summary>
    /// Hides the screens at once, with no exit animation. Those already inactive are not told
    /// again, as they heard OnHidden when they were covered. Clearing the stack before Push means
    /// Push finds no old top to fade, so the named screen ends up as the only entry.
    /// </summary>
    public void Reset(string name)
    {
        foreach (var p in _stack)
        {
            if (!p.IsAlive) continue;
            if (p.GameObject.ActiveInHierarchy) p.OnHidden();
            p.GameObject.SetActive(false);
        }

        _stack.Clear();
        Push(name);
    }

    /// <summary>
    /// Makes a new panel on each call and does not store it in _instances, so placeholders with
    /// different titles can sit on the stack together. The old top is switched off directly instead
    /// of fading.
    /// </summary>
    public void PushPlaceholder(string title)
    {
        if (!_registered.TryGetValue(PlaceholderName, out var type))
        {
            Log.Warning("[SceneRouter] PlaceholderPanel not registered.");
            return;
        }

        if (_stack.Count > 0)
        {
            var top = _stack[^1];
            top.OnHidden();
            top.GameObject.SetActive(false);
        }

        var panel = Create(type, "Panel_" + title);
        if (panel is PlaceholderPanel ph) ph.SetTitle(title);
        panel.OnShown();
        _stack.Add(panel);
        RefreshBottomNav();
    }

    /// <summary>
    /// Without a PanelEntryAnimation the panel goes inactive at once; with one it stays active
    /// until the exit callback runs.
    /// </summary>
    public static void FadeOut(PanelBase? panel, PanelEntryAnimation.Direction direction)
    {
        if (panel is null || !panel.IsAlive) return;
        var anim = panel.GameObject.GetComponent<PanelEntryAnimation>();
        if (anim is null)
        {
            panel.GameObject.SetActive(false);
            return;
        }

        var go = panel.GameObject;
        anim.PlayExit(direction, () =>
        {
            // The object may have been destroyed while the exit was playing, so it is checked
            // again here.
            if (GameObject.Alive(go)) go.SetActive(false);
        });
    }

    public void RefreshBottomNav()
    {
        var parent = ScreenParent;
        if (_bottomNav is null || !_bottomNav.IsAlive) _bottomNav = BottomNavBar.Build(parent, this);
        // Show has just put the new panel last among its siblings, so the bar must be raised again
        // or the panel would cover it.
        _bottomNav.Transform.SetAsLastSibling();
        _bottomNav.Refresh(Top);
    }

    protected override void Update()
    {
        if (!GameInput.BackPressed) return;
        HandleBack();
    }

    /// <summary>
    /// The order of the checks is the priority: the first open layer takes the key and the method
    /// returns, so one press acts on one layer. With a dialog open over a pushed screen, the first
    /// press cancels the dialog and a later one goes back.
    /// </summary>
    private void HandleBack()
    {
        var dialog = ConfirmDialog.Instance;
        if (dialog is not null && dialog.IsAlive && dialog.IsOpen)
        {
            dialog.RequestCancel();
            return;
        }

        var deck = DeckDetailModal.Instance;
        if (deck is not null && deck.IsAlive && deck.IsOpen)
        {
            deck.RequestCancel();
            return;
        }

        if (RankUpCeremony.Active is { } ceremony && ceremony.IsAlive)
        {
            ceremony.Dismiss();
            return;
        }

        // Desktop mapping of the back key: the open card detail closes as its × would.
        if (CardDetailModal.Instance is { IsOpen: true } card)
        {
            card.Dismiss();
            return;
        }

        // While one of these shows, the key is swallowed: nothing closes and the stack does not
        // move.
        if (ActiveInHierarchy(GameServices.Current.CardDetailModal?.Invoke()) || ActiveInHierarchy(LongPressMenu.Instance?.GameObject) || ActiveInHierarchy(OnboardingTour.Instance?.GameObject)) return;
        // Home is the root a player meets: back from it asks to leave rather than showing the title again.
        if (CanPop && Top is not HomePanel)
        {
            // Goes through the panel's RequestBack and not straight to Pop, so the panel handles
            // its own back request.
            Top!.RequestBack();
            return;
        }

        // Reached from Home at any depth and from a screen with nothing beneath it. With Title and
        // Home on the stack CanPop is true, yet the exit question still appears.
        AskExit();
    }

    private static bool ActiveInHierarchy(GameObject? go) => go is not null && go.IsAlive && go.ActiveInHierarchy;

    private void AskExit()
    {
        // Raised before the dialog opens and lowered by both of its answers, so BackPromptOpen
        // covers the time the question is waiting.
        _backPromptOpen = true;
        ConfirmDialog.Ask(
            Localization.T("exit_ostrel_title", "EXIT OSTREL?"),
            Localization.T("exit_ostrel_body", "Are you sure you want to leave?"),
            () =>
            {
                _backPromptOpen = false;
                GameHost.Current?.Quit();
            },
            Localization.T("exit_ostrel_confirm", "EXIT"),
            Localization.T("exit_ostrel_cancel", "STAY"),
            destructive: true,
            onCancel: () => _backPromptOpen = false);
    }

    public void RebuildForLanguage() => RebuildForTheme();

    /// <summary>
    /// Panels on the stack are rebuilt in place, which keeps the back path intact. Cached panels
    /// off the stack are dropped, so their next Push creates them in the new theme or language.
    /// </summary>
    public void RebuildForTheme()
    {
        // Names are collected first so that entries are not removed while the dictionary is being
        // enumerated.
        var drop = new List<string>();
        foreach (var (name, panel) in _instances)
        {
            if (!panel.IsAlive) drop.Add(name);
            else if (_stack.Contains(panel)) panel.RebuildInPlace();
            else drop.Add(name);
        }

        foreach (var name in drop)
        {
            if (_instances.Remove(name, out var p) && p.IsAlive && !_stack.Contains(p)) GameObject.Destroy(p.GameObject);
        }

        // Destroyed immediately, so the old bar is gone before RefreshBottomNav builds its
        // replacement; the null field is what makes it build one.
        if (_bottomNav is not null && _bottomNav.IsAlive) GameObject.DestroyImmediate(_bottomNav.GameObject);
        _bottomNav = null;
        RefreshBottomNav();
        foreach (var frame in GameObject.FindObjectsOfType<PortraitFrame>(includeInactive: true)) frame.RetintForTheme();
        ToastQueue.Instance?.RetintForTheme();
        TooltipHost.Instance?.RetintForTheme();
        if (GameServices.Current.CardDetailModal?.Invoke() is { } modal && modal.IsAlive) GameObject.Destroy(modal);
        // A closed dialog is built again in the new theme at its next question.
        if (ConfirmDialog.Instance is { IsAlive: true, IsOpen: false } dialog) GameObject.DestroyImmediate(dialog.GameObject);
    }

    public static void LoadDuelScene() =>
        LoadingOverlay.EnsureInstance().LoadSceneWithOverlay(GameScenes.Duel, Localization.T("loading_duel_tip", "Tap and drag a card to play it."));
}
