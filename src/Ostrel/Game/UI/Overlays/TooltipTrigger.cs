using System.Numerics;
using Ostrel.Game.UI.Meta;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Overlays;

/// <summary>
/// Shows its element's explanation bubble after 0.35 s of holding or hovering; release, leaving, or the
/// element moving (its list scrolled) hides it.
/// </summary>
public sealed class TooltipTrigger : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public string Title = string.Empty;
    public string Body = string.Empty;
    public float HoldSeconds = 0.35f;

    private bool _pointerDown;
    private float _downTime;
    private bool _shown;
    private Vector3 _shownAt;

    public bool Shown => _shown;

    public static TooltipTrigger Attach(GameObject target, string? title, string? body)
    {
        var t = target.GetComponent<TooltipTrigger>() ?? target.AddComponent<TooltipTrigger>();
        t.Title = title ?? string.Empty;
        t.Body = body ?? string.Empty;
        return t;
    }

    public void OnPointerEnter(PointerEventData e) => Press();

    public void OnPointerDown(PointerEventData e) => Press();

    public void OnPointerExit(PointerEventData e) => Release();

    public void OnPointerUp(PointerEventData e) => Release();

    private void Press()
    {
        _pointerDown = true;
        _downTime = Time.UnscaledTime;
    }

    private void Release()
    {
        _pointerDown = false;
        if (!_shown) return;
        // Without a host nothing can be showing; none is made on the way out.
        TooltipHost.Instance?.HideFor(this);
        _shown = false;
    }

    // A hidden or rebuilt screen takes its triggers with it; their bubble must not stay behind.
    protected override void OnDisable() => Release();

    protected override void OnDestroy() => Release();

    protected override void Update()
    {
        if (_shown)
        {
            // A drag elsewhere (a slider, the list) keeps the exit from arriving; the pointer's place and the
            // element's own position say whether the bubble still belongs here.
            if (GameObject.GetComponent<RectTransform>() is { } rt && (Transform.Position != _shownAt || !RectTransformUtility.RectangleContainsScreenPoint(rt, GameInput.PointerPosition))) Release();
            return;
        }

        if (!_pointerDown || Time.UnscaledTime - _downTime < HoldSeconds) return;
        TooltipHost.EnsureInstance().ShowFor(this);
        _shown = true;
        _shownAt = Transform.Position;
    }

    /// <summary>Lets the widget kit give its rows tooltips through this trigger.</summary>
    public sealed class Attacher : ITooltipAttacher
    {
        public void Attach(GameObject target, string title, string body) => TooltipTrigger.Attach(target, title, body);
    }
}
