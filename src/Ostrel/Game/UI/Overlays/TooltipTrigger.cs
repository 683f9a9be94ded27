using Ostrel.Game.UI.Meta;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Overlays;

/// <summary>Shows its element's explanation bubble after 0.35 s of holding or hovering; release or leaving hides it.</summary>
public sealed class TooltipTrigger : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public string Title = string.Empty;
    public string Body = string.Empty;
    public float HoldSeconds = 0.35f;

    private bool _pointerDown;
    private float _downTime;
    private bool _shown;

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
        if (_shown || !_pointerDown || Time.UnscaledTime - _downTime < HoldSeconds) return;
        TooltipHost.EnsureInstance().ShowFor(this);
        _shown = true;
    }

    /// <summary>Lets the widget kit give its rows tooltips through this trigger.</summary>
    public sealed class Attacher : ITooltipAttacher
    {
        public void Attach(GameObject target, string title, string body) => TooltipTrigger.Attach(target, title, body);
    }
}
