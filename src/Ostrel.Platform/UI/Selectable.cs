/*
 * Tints a target graphic to show how a control is being used. Pointer and selection callbacks set
 * flags and call ApplyState, which resolves them through CurrentState to a colour and either
 * writes it at once or records a fade. Update then advances that fade each frame. It also polls
 * IsInteractable, since a canvas group higher up can change without calling into this class.
 */
using Ostrel.Platform.App;
using Ostrel.Platform.Render;
using Ostrel.Platform.Scene;

namespace Ostrel.Platform.UI;

/// <summary>
/// A control with states (normal, highlighted, pressed, selected, disabled) that tints its target
/// graphic by its colour block, fading over the block's duration on unscaled time.
/// </summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;
    private bool _hover, _down, _selected;
    private Color _from, _to;
    private float _fadeT, _fadeDur;
    private bool _fading;

    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>Keyboard and controller navigation between controls (the menus switch it off).</summary>
    public bool Navigation { get; set; } = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            ApplyState(false);
        }
    }

    /// <summary>Interactable, and every canvas group above allows interaction.</summary>
    public bool IsInteractable()
    {
        // The control's own switch is tested first, which spares the walk up the hierarchy.
        if (!_interactable) return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is not null && g.IsActiveAndEnabled)
            {
                // A blocking group is tested before its IgnoreParentGroups flag, so that flag only
                // shields the control from groups further up.
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) break;
            }
        }

        return true;
    }

    /// <summary>
    /// The order of the tests is the priority: a control that is hovered, selected and held down
    /// reports Pressed, and falls back to Selected on release.
    /// </summary>
    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled :
        _down ? SelectionState.Pressed :
        _selected ? SelectionState.Selected :
        _hover ? SelectionState.Highlighted : SelectionState.Normal;

    protected override void Awake() => TargetGraphic ??= GameObject.GetComponent<Graphic>();

    protected override void OnEnable() => ApplyState(true);

    protected override void OnDisable()
    {
        // Selection is not cleared here, so a control disabled while selected shows its selected
        // colour again when enabled.
        _hover = _down = false;
        _fading = false;
        if (TargetGraphic is not null && TargetGraphic.IsAlive) TargetGraphic.TintColor = Color.White;
    }

    private bool _lastInteractable = true;

    protected override void Update()
    {
        var now = IsInteractable();
        if (now != _lastInteractable)
        {
            _lastInteractable = now;
            ApplyState(false);
        }

        if (!_fading || TargetGraphic is null) return;
        _fadeT += Time.UnscaledDeltaTime;
        // Progress is capped at 1 so a long frame lands exactly on the target: 0.05 s into a 0.2 s
        // fade gives 0.25, and 0.3 s gives 1.
        var a = _fadeDur <= 0 ? 1 : MathF.Min(1, _fadeT / _fadeDur);
        TargetGraphic.TintColor = Color.Lerp(_from, _to, a);
        if (a >= 1) _fading = false;
    }

    protected Color StateColor(SelectionState s)
    {
        var c = Colors;
        var col = s switch
        {
            SelectionState.Highlighted => c.Highlighted,
            SelectionState.Pressed => c.Pressed,
            SelectionState.Selected => c.Selected,
            SelectionState.Disabled => c.Disabled,
            _ => c.Normal,
        };
        var m = c.ColorMultiplier;
        // The multiplier can brighten a colour, but each channel stops at 1: 0.8 times 1.5 gives
        // 1, not 1.2. Alpha is scaled too.
        return new Color(Math.Min(1, col.R * m), Math.Min(1, col.G * m), Math.Min(1, col.B * m), Math.Min(1, col.A * m));
    }

    protected void ApplyState(bool instant)
    {
        // What the tint now shows; a group turned interactable after this (even in the same frame) is seen next update.
        _lastInteractable = IsInteractable();
        if (TargetGraphic is null || !TargetGraphic.IsAlive) return;
        var target = StateColor(CurrentState);
        if (instant || Colors.FadeDuration <= 0)
        {
            TargetGraphic.TintColor = target;
            _fading = false;
            return;
        }

        // Starting from the tint now on screen keeps a state change in mid-fade from causing a
        // jump.
        _from = TargetGraphic.TintColor;
        _to = target;
        _fadeT = 0;
        _fadeDur = Colors.FadeDuration;
        _fading = true;
    }

    public virtual void OnPointerEnter(PointerEventData e) { _hover = true; ApplyState(false); }

    public virtual void OnPointerExit(PointerEventData e) { _hover = false; ApplyState(false); }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != Input.PointerButton.Primary) return;
        _down = true;
        ApplyState(false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button != Input.PointerButton.Primary) return;
        _down = false;
        ApplyState(false);
    }

    /// <summary>
    /// The flag and tint change before the hook runs, so an override of OnSelected already sees the
    /// new state.
    /// </summary>
    internal void OnSelectInternal() { _selected = true; ApplyState(false); OnSelected(); }

    internal void OnDeselectInternal() { _selected = false; ApplyState(false); OnDeselected(); }

    protected virtual void OnSelected() { }

    protected virtual void OnDeselected() { }
}
