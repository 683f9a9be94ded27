using System.Numerics;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;
using Ostrel.Platform.Render;
using Ostrel.Platform.Render3D;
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

    /// <summary>Presses on one object closer together than this many seconds raise the click count.</summary>
    public const float DoubleClickSeconds = 0.3f;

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

    /// <summary>
    /// Topmost graphic at a screen point (pixels, y up), or null. Only canvases with an enabled
    /// <see cref="GraphicRaycaster"/> are hit: screen-space ones first, by sort order, then the
    /// world-space canvases the 3D pass draws, nearest first through the main camera.
    /// </summary>
    public static Graphic? Raycast(Vector2 screen) => Raycast(screen, out _);

    /// <summary>As <see cref="Raycast(Vector2)"/>, with the 3D camera the hit was seen through (null on screen-space canvases).</summary>
    public static Graphic? Raycast(Vector2 screen, out Camera? eventCamera)
    {
        eventCamera = null;
        var list = UiSystem.Graphics;
        var draw = new Vector2(screen.X, Screen.Height - screen.Y);
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var g = list[i];
            if (!Hittable(g)) continue;
            if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(g.RectTransform, screen, out var local)) continue;
            if (!g.RectTransform.Rect.Contains(local)) continue;
            if (g.Clip is not null && !g.Clip.Contains(draw)) continue;
            if (!g.IsRaycastLocationValid(local)) continue;
            return g;
        }

        var scene = UiSystem.SceneGraphics;
        if (scene.Count == 0 || Camera.Main is not { } cam) return null;
        var ray = cam.ScreenPointToRay(screen);
        Graphic? best = null;
        var bestT = float.MaxValue;
        for (var i = scene.Count - 1; i >= 0; i--)
        {
            var g = scene[i];
            if (!Hittable(g) || (cam.CullingMask & (1 << g.GameObject.Layer)) == 0) continue;
            if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(g.RectTransform, screen, cam, out var local)) continue;
            // Compared in world units: the canvases may be scaled apart.
            var along = Vector3.Dot(Vector3.Transform(new Vector3(local, 0), g.RectTransform.WorldMatrix) - ray.Origin, ray.Direction);
            if (along >= bestT || !g.RectTransform.Rect.Contains(local) || !g.IsRaycastLocationValid(local)) continue;
            best = g;
            bestT = along;
        }

        if (best is not null) eventCamera = cam;
        return best;
    }

    private static bool Hittable(Graphic g) => g.HasRaycaster && g.RaycastTarget && !g.RaycastBlocked && g.IsActiveAndEnabled;

    internal static void ProcessFrame()
    {
        if (!Enabled) return;
        var pos = GameInput.PointerPosition;
        var delta = float.IsNaN(_lastPosition.X) ? Vector2.Zero : pos - _lastPosition;
        _lastPosition = pos;
        Camera? cam = null;
        var hit = UiSystem.Graphics.Count == 0 && UiSystem.SceneGraphics.Count == 0 ? null : Raycast(pos, out cam);
        HitUnderPointer = hit;
        var target = hit?.GameObject;
        UpdateHover(target, pos);

        for (var b = 0; b < Data.Length; b++)
        {
            var data = Data[b];
            var button = (PointerButton)b;
            data.Position = pos;
            data.Delta = delta;
            data.Button = button;
            data.RaycastHit = hit;
            data.PointerEnter = target;
            data.EnterEventCamera = cam;
            if (GameInput.ButtonDown(button)) Press(data, target, cam);
            if (data.PointerDrag is not null && (GameInput.ButtonHeld(button) || GameInput.ButtonUp(button))) Drag(data);
            if (GameInput.ButtonUp(button)) Release(data, target);
        }

        var wheel = GameInput.WheelDelta;
        if (wheel != 0 && target is not null)
        {
            var d = Data[0];
            d.ScrollDelta = new Vector2(0, wheel);
            var scrolled = Bubble<IScrollHandler>(target, h => h.OnScroll(d));
            if (scrolled is not null) InputTrace.Delivered("scroll", scrolled);
        }

        Data[0].ScrollDelta = Vector2.Zero;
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

    private static void Press(PointerEventData data, GameObject? target, Camera? cam)
    {
        data.PressPosition = data.Position;
        data.PressEventCamera = cam;
        data.PressRaycastHit = data.RaycastHit;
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
        // Presses in quick succession on one object count up (double clicks).
        var now = Time.UnscaledTime;
        data.ClickCount = press is not null && press == data.LastPress && now - data.ClickTime < DoubleClickSeconds ? data.ClickCount + 1 : 1;
        data.ClickTime = now;
        data.LastPress = press;
        data.PointerPress = press;
        SetSelected(press);
        data.PointerDrag = FindHandler<IDragHandler>(target);
        if (data.PointerDrag is not null) Send<IInitializePotentialDragHandler>(data.PointerDrag, h => h.OnInitializePotentialDrag(data));
    }

    private static void Drag(PointerEventData data)
    {
        var drag = data.PointerDrag!;
        if (!drag.IsAlive) return;
        if (!data.Dragging)
        {
            if (Vector2.Distance(data.Position, data.PressPosition) < DragThreshold) return;
            data.Dragging = true;
            InputTrace.Delivered("drag start", drag);
            Send<IBeginDragHandler>(drag, h => h.OnBeginDrag(data));
        }
        else if (data.Delta == Vector2.Zero)
        {
            return;
        }

        // A drag taken over by another object ends the press: its pressed look clears and it will not click.
        if (data.PointerPress is not null && data.PointerPress != drag)
        {
            if (data.PointerPress.IsAlive) Send<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
            data.EligibleForClick = false;
            data.PointerPress = null;
        }

        Send<IDragHandler>(drag, h => h.OnDrag(data));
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
                InputTrace.Delivered("click", press);
                Send<IPointerClickHandler>(press, h => h.OnPointerClick(data));
            }
        }

        data.EligibleForClick = false;
        data.PointerPress = null;
        if (data.Dragging && data.PointerDrag is not null && data.PointerDrag.IsAlive)
        {
            InputTrace.Delivered("drag end", data.PointerDrag);
            Send<IEndDragHandler>(data.PointerDrag, h => h.OnEndDrag(data));
        }

        data.Dragging = false;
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
