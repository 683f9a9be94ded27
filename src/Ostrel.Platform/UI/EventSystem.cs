using System.Numerics;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;
using Ostrel.Platform.Render;
using Ostrel.Platform.Scene;

namespace Ostrel.Platform.UI;

/// <summary>
/// Sends pointer events to UI objects: raycasts the graphics topmost first (canvas order, then
/// hierarchy order), honouring canvas groups, masks and raycast-target flags, and delivers enter,
/// exit, down, up, click, drag and scroll to the first object up the parents that handles them
/// (every handler component on that object gets it).
/// </summary>
public static class EventSystem
{
    private static readonly PointerEventData[] Data = [new(), new(), new()];
    private static readonly List<GameObject> Hovered = new();
    private static readonly List<GameObject> NewHovered = new();
    private static Vector2 _lastPosition = new(float.NaN, float.NaN);

    /// <summary>Screen pixels the pointer must travel before a press becomes a drag.</summary>
    public static float DragThreshold { get; set; } = 10f;

    public static bool Enabled { get; set; } = true;

    /// <summary>The object last pressed (input fields take keys while selected).</summary>
    public static GameObject? Selected { get; private set; }

    /// <summary>The graphic under the pointer as of this frame.</summary>
    public static Graphic? HitUnderPointer { get; private set; }

    /// <summary>Whether the pointer is over any UI element that blocks it.</summary>
    public static bool IsPointerOverUi => HitUnderPointer is not null;

    public static void SetSelected(GameObject? go)
    {
        if (Selected == go) return;
        var old = Selected;
        Selected = go;
        if (old is not null && old.IsAlive) foreach (var c in old.Components) if (c is Selectable s) s.OnDeselectInternal();
        if (go is not null) foreach (var c in go.Components) if (c is Selectable s) s.OnSelectInternal();
    }

    /// <summary>Topmost graphic at a screen point (pixels, y up), or null.</summary>
    public static Graphic? Raycast(Vector2 screen)
    {
        var list = UiSystem.Graphics;
        var draw = new Vector2(screen.X, Screen.Height - screen.Y);
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var g = list[i];
            if (!g.RaycastTarget || g.RaycastBlocked || !g.IsActiveAndEnabled) continue;
            if (g.InheritedAlpha <= 0 && g.GameObject.GetComponent<CanvasGroup>() is null && false) continue;
            if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(g.RectTransform, screen, out var local)) continue;
            if (!g.RectTransform.Rect.Contains(local)) continue;
            if (g.Clip is not null && !g.Clip.Contains(draw)) continue;
            if (!g.IsRaycastLocationValid(local)) continue;
            return g;
        }

        return null;
    }

    internal static void ProcessFrame()
    {
        if (!Enabled) return;
        var pos = GameInput.PointerPosition;
        var moved = pos != _lastPosition;
        var delta = float.IsNaN(_lastPosition.X) ? Vector2.Zero : pos - _lastPosition;
        _lastPosition = pos;
        var hit = UiSystem.Graphics.Count == 0 ? null : Raycast(pos);
        HitUnderPointer = hit;
        var target = hit?.GameObject;
        UpdateHover(target, pos);

        for (var b = 0; b < 3; b++)
        {
            var data = Data[b];
            data.Position = pos;
            data.Button = (PointerButton)b;
            data.RaycastHit = hit;
            data.PointerEnter = target;
            if (GameInput.ButtonDown((PointerButton)b)) Press(data, target, pos);
            if (b == 0 && data.PointerPress is not null || b == 0 && data.PointerDrag is not null) Drag(data, delta, moved);
            if (GameInput.ButtonUp((PointerButton)b)) Release(data, target);
        }

        var wheel = GameInput.WheelDelta;
        if (wheel != 0 && target is not null)
        {
            var d = Data[0];
            d.ScrollDelta = new Vector2(0, wheel);
            var scrolled = Bubble<IScrollHandler>(target, h => h.OnScroll(d));
            if (scrolled is not null) InputTrace.Delivered("scroll", scrolled);
        }
    }

    private static void UpdateHover(GameObject? target, Vector2 pos)
    {
        NewHovered.Clear();
        for (var t = target?.Transform; t is not null; t = t.Parent) NewHovered.Add(t.GameObject);
        var d = Data[0];
        d.Position = pos;
        for (var i = 0; i < Hovered.Count; i++)
        {
            var go = Hovered[i];
            if (NewHovered.Contains(go) || !go.IsAlive) continue;
            Send<IPointerExitHandler, PointerEventData>(go, d, static (h, e) => h.OnPointerExit(e));
        }

        for (var i = NewHovered.Count - 1; i >= 0; i--)
        {
            var go = NewHovered[i];
            if (Hovered.Contains(go)) continue;
            Send<IPointerEnterHandler, PointerEventData>(go, d, static (h, e) => h.OnPointerEnter(e));
        }

        Hovered.Clear();
        Hovered.AddRange(NewHovered);
    }

    private static void Press(PointerEventData data, GameObject? target, Vector2 pos)
    {
        data.PressPosition = pos;
        data.EligibleForClick = true;
        data.Dragging = false;
        data.Delta = Vector2.Zero;
        data.PointerPress = null;
        data.PointerDrag = null;
        if (target is null)
        {
            SetSelected(null);
            return;
        }

        var press = Bubble<IPointerDownHandler>(target, h => h.OnPointerDown(data)) ?? FindHandler<IPointerClickHandler>(target);
        data.PointerPress = press;
        SetSelected(press);
        if (data.Button == PointerButton.Primary) data.PointerDrag = FindHandler<IDragHandler>(target);
    }

    private static void Drag(PointerEventData data, Vector2 delta, bool moved)
    {
        if (data.PointerDrag is null || !GameInput.ButtonHeld(PointerButton.Primary) && !GameInput.ButtonUp(PointerButton.Primary)) return;
        if (!data.Dragging)
        {
            if (Vector2.Distance(data.Position, data.PressPosition) < DragThreshold) return;
            data.Dragging = true;
            data.Delta = data.Position - data.PressPosition;
            if (data.PointerPress != data.PointerDrag) data.EligibleForClick = false;
            InputTrace.Delivered("drag start", data.PointerDrag);
            Send<IBeginDragHandler>(data.PointerDrag, h => h.OnBeginDrag(data));
            Send<IDragHandler>(data.PointerDrag, h => h.OnDrag(data));
            return;
        }

        if (!moved) return;
        data.Delta = delta;
        Send<IDragHandler>(data.PointerDrag, h => h.OnDrag(data));
    }

    private static void Release(PointerEventData data, GameObject? target)
    {
        var press = data.PointerPress;
        if (press is not null && press.IsAlive)
        {
            Send<IPointerUpHandler>(press, h => h.OnPointerUp(data));
            var clickHere = target is null ? null : FindHandler<IPointerClickHandler>(target);
            if (clickHere == press && data.EligibleForClick)
            {
                data.ClickCount++;
                InputTrace.Delivered("click", press);
                Send<IPointerClickHandler>(press, h => h.OnPointerClick(data));
            }
        }

        if (data.Dragging && data.PointerDrag is not null && data.PointerDrag.IsAlive)
        {
            InputTrace.Delivered("drag end", data.PointerDrag);
            Send<IEndDragHandler>(data.PointerDrag, h => h.OnEndDrag(data));
        }

        data.Dragging = false;
        data.PointerPress = null;
        data.PointerDrag = null;
    }

    /// <summary>The first object from <paramref name="start"/> up the parents with an enabled handler of the type.</summary>
    public static GameObject? FindHandler<T>(GameObject start) where T : class
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.GameObject.Components)
            {
                if (c is T && c.IsActiveAndEnabled) return t.GameObject;
            }
        }

        return null;
    }

    /// <summary>Sends to the first handling object up the parents; returns it.</summary>
    public static GameObject? Bubble<T>(GameObject start, Action<T> send) where T : class
    {
        var go = FindHandler<T>(start);
        if (go is not null) Send(go, send);
        return go;
    }

    /// <summary>Sends to every enabled handler component on the object.</summary>
    public static void Send<T>(GameObject go, Action<T> send) where T : class
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && comps[i].IsActiveAndEnabled)
            {
                try { send(h); }
                catch (Exception ex) { Log.Exception(ex, "[EventSystem] " + typeof(T).Name + " on '" + go.Name + "' threw:"); }
            }
        }
    }

    /// <summary>As <see cref="Send{T}"/> with the argument passed through, so a static callback allocates nothing.</summary>
    private static void Send<T, TArg>(GameObject go, TArg arg, Action<T, TArg> send) where T : class
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && comps[i].IsActiveAndEnabled)
            {
                try { send(h, arg); }
                catch (Exception ex) { Log.Exception(ex, "[EventSystem] " + typeof(T).Name + " on '" + go.Name + "' threw:"); }
            }
        }
    }

    internal static void Reset()
    {
        Hovered.Clear();
        for (var i = 0; i < Data.Length; i++) Data[i] = new PointerEventData();
        Selected = null;
        HitUnderPointer = null;
        _lastPosition = new Vector2(float.NaN, float.NaN);
    }
}
