/*
 * Checks how EventSystem picks the graphic under the pointer and turns moves, presses and releases
 * into enter, exit, click and drag callbacks, along with Button and CanvasGroup behaviour. Tests
 * build boxes in a UiFixture, attach recording components, drive the pointer through the fixture,
 * and compare what was recorded. Loggers that share one list show the order of events across
 * objects, while DragProbe and ClickCounter keep details carried by the event data.
 */
using System.Numerics;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Platform.Tests.UI;

/// <summary>Writes every pointer event it gets, as "name:kind", into a shared list.</summary>
public class PointerLog : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Settable so that several components can write to one list; left alone, each has its own.
    /// </summary>
    public List<string> Events { get; set; } = new();

    public PointerButton LastButton { get; private set; }

    /// <summary>
    /// DragLog sends its drag events through here too, so LastButton reflects the latest event of
    /// either sort.
    /// </summary>
    protected void Add(string kind, PointerEventData e) { LastButton = e.Button; Events.Add(Name + ":" + kind); }

    public void OnPointerEnter(PointerEventData e) => Add("enter", e);

    public void OnPointerExit(PointerEventData e) => Add("exit", e);

    public void OnPointerDown(PointerEventData e) => Add("down", e);

    public void OnPointerUp(PointerEventData e) => Add("up", e);

    public void OnPointerClick(PointerEventData e) => Add("click", e);

}

/// <summary>A pointer log that also takes drags.</summary>
public sealed class DragLog : PointerLog, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnBeginDrag(PointerEventData e) => Add("begin", e);

    public void OnDrag(PointerEventData e) => Add("drag", e);

    public void OnEndDrag(PointerEventData e) => Add("end", e);
}

public sealed class EventSystemTests : IDisposable
{
    private readonly UiFixture _f = new();
    private readonly List<string> _log = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Points the new logger at the test's own list, so entries from different objects interleave
    /// in the order they were delivered.
    /// </summary>
    private PointerLog Log(Component on)
    {
        var l = on.GameObject.AddComponent<PointerLog>();
        l.Events = _log;
        return l;
    }

    /// <summary>
    /// The squares overlap on purpose. At (160, 160) A, B and D compete and B wins as the later
    /// sibling; at (200, 200) C joins from order 5 and wins; at (450, 450) only D, on order -1, is
    /// left.
    /// </summary>
    [Fact]
    public void Later_siblings_are_on_top_and_higher_sort_orders_above_them()
    {
        var a = _f.Box("A", 100, 100, 200, 200);
        var b = _f.Box("B", 150, 150, 200, 200);
        var high = Canvas.Create("High", 5);
        high.GameObject.AddComponent<GraphicRaycaster>();
        var c = _f.Box("C", 180, 180, 40, 40, high.Transform);
        var low = Canvas.Create("Low", -1);
        low.GameObject.AddComponent<GraphicRaycaster>();
        var d = _f.Box("D", 100, 100, 400, 400, low.Transform);
        _f.Frame();
        Assert.Same(b, EventSystem.Raycast(new Vector2(160, 160)));
        Assert.Same(a, EventSystem.Raycast(new Vector2(120, 120)));
        Assert.Same(c, EventSystem.Raycast(new Vector2(200, 200)));
        Assert.Same(d, EventSystem.Raycast(new Vector2(450, 450)));
        Assert.Null(EventSystem.Raycast(new Vector2(10, 10)));
    }

    [Fact]
    public void Nested_canvas_draws_in_place_unless_it_overrides_sorting()
    {
        var outer = _f.Box("Outer", 0, 0, 300, 300);
        var nested = Canvas.Create("Nested", -50, outer.Transform);
        nested.GameObject.AddComponent<GraphicRaycaster>();
        nested.RectTransform.Stretch();
        var inner = _f.Box("Inner", 0, 0, 100, 100, nested.Transform);
        // Cover is a later sibling of Outer, so it lies above Outer's whole subtree, including the
        // nested canvas while that draws in place.
        var cover = _f.Box("Cover", 0, 0, 300, 300);
        _f.Frame();
        Assert.Same(cover, EventSystem.Raycast(new Vector2(50, 50)));
        nested.OverrideSorting = true;
        nested.SortOrder = 10;
        _f.Frame();
        Assert.Same(inner, EventSystem.Raycast(new Vector2(50, 50)));
        _ = outer;
    }

    [Fact]
    public void Non_targets_and_non_blocking_groups_let_the_pointer_through()
    {
        var under = _f.Box("Under", 0, 0, 200, 200);
        var over = _f.Box("Over", 0, 0, 200, 200);
        _f.Frame();
        Assert.Same(over, EventSystem.Raycast(new Vector2(50, 50)));
        over.RaycastTarget = false;
        _f.Frame();
        Assert.Same(under, EventSystem.Raycast(new Vector2(50, 50)));
        // Target status is restored first, so the group alone accounts for the next miss.
        over.RaycastTarget = true;
        var g = over.GameObject.AddComponent<CanvasGroup>();
        g.BlocksRaycasts = false;
        _f.Frame();
        Assert.Same(under, EventSystem.Raycast(new Vector2(50, 50)));
        g.IgnoreParentGroups = true;
        g.BlocksRaycasts = true;
        _f.Frame();
        Assert.Same(over, EventSystem.Raycast(new Vector2(50, 50)));
    }

    [Fact]
    public void Events_bubble_to_the_first_parent_that_handles_them()
    {
        var outer = _f.Box("Outer", 0, 0, 300, 300);
        var mid = UiFixture.Place(outer.Transform, "Mid", 0, 0, 300, 300);
        var leaf = _f.Box("Leaf", 10, 10, 50, 50, mid.Transform);
        Log(outer);
        var midLog = Log(mid);
        _f.Click(20, 20);
        // Enter goes to the whole chain, outermost first, while down, up and click stop at the
        // nearest handler. Leaf has none, so Mid gets them.
        Assert.Equal(new[] { "Outer:enter", "Mid:enter", "Mid:down", "Mid:up", "Mid:click" }, _log);
        GameObject.DestroyImmediate(midLog);
        _log.Clear();
        _f.Down(20, 20);
        _f.Up(20, 20);
        // With Mid's logger gone the same press climbs on to Outer. The pointer has not left the
        // chain, so no new enter appears.
        Assert.Equal(new[] { "Outer:down", "Outer:up", "Outer:click" }, _log);
        _ = leaf;
    }

    /// <summary>
    /// Moving from A onto its child does not exit A, because A remains in the hovered chain; going
    /// back exits only the child. Leaving both for B exits A before B is entered, and (500, 900)
    /// lies over no box.
    /// </summary>
    [Fact]
    public void Enter_and_exit_follow_the_pointer_through_the_hierarchy()
    {
        var a = _f.Box("A", 0, 0, 200, 200);
        var child = _f.Box("Child", 50, 50, 50, 50, a.Transform);
        var b = _f.Box("B", 300, 0, 100, 100);
        Log(a);
        Log(child);
        Log(b);
        _f.Move(10, 10);
        _f.Move(60, 60);
        _f.Move(10, 10);
        _f.Move(310, 10);
        _f.Move(500, 900);
        // Exits of the old chain go out before enters of the new one.
        Assert.Equal(new[] { "A:enter", "Child:enter", "Child:exit", "A:exit", "B:enter", "B:exit" }, _log);
    }

    [Fact]
    public void A_drag_begins_only_past_the_threshold_and_cancels_the_click_on_another_object()
    {
        var parent = _f.Box("List", 0, 0, 300, 300);
        var row = _f.Box("Row", 0, 0, 300, 50, parent.Transform);
        var dragLog = new List<string>();
        var drag = parent.GameObject.AddComponent<DragLog>();
        drag.Events = dragLog;
        var rowLog = Log(row);
        _ = rowLog;
        // Set explicitly so that the moves below fall on either side: 106 is 6 from the press at
        // 100, and 115 is 15 from it.
        EventSystem.DragThreshold = 10;
        _f.Move(100, 20);
        _f.Down(100, 20);
        _f.Move(106, 20);
        Assert.DoesNotContain("List:begin", dragLog);
        _f.Move(115, 20);
        Assert.Contains("List:begin", dragLog);
        _f.Move(130, 20);
        _f.Up(130, 20);
        Assert.Contains("List:end", dragLog);
        Assert.Contains("Row:up", _log);
        // The row had the press and the pointer is released over it at (130, 20), so only the drag
        // can have suppressed the click.
        Assert.DoesNotContain("Row:click", _log);
        Assert.DoesNotContain("List:click", dragLog);
    }

    [Fact]
    public void A_press_that_stays_within_the_threshold_still_clicks()
    {
        var box = _f.Box("Box", 0, 0, 300, 300);
        Log(box);
        _f.Move(100, 100);
        _f.Down(100, 100);
        // The move of (4, 3) has length 5, which is short of a drag.
        _f.Move(104, 103);
        _f.Up(104, 103);
        Assert.Contains("Box:click", _log);
        Assert.DoesNotContain("Box:begin", _log);
    }

    [Fact]
    public void Releasing_over_another_object_gives_no_click()
    {
        var a = _f.Box("A", 0, 0, 100, 100);
        var b = _f.Box("B", 200, 0, 100, 100);
        Log(a);
        Log(b);
        _f.Move(50, 50);
        _f.Down(50, 50);
        _f.Move(250, 50);
        _f.Up(250, 50);
        // The release goes to the object that took the press, even with the pointer over B. A
        // click needs press and release on the same object, so neither box gets one.
        Assert.Contains("A:up", _log);
        Assert.DoesNotContain("A:click", _log);
        Assert.DoesNotContain("B:click", _log);
    }

    /// <summary>
    /// Columns are the button, the expected OnClick calls and the expected OnAnyClick calls;
    /// OnAnyClick also receives which button it was.
    /// </summary>
    [Theory]
    [InlineData(PointerButton.Primary, 1, 1)]
    [InlineData(PointerButton.Secondary, 0, 1)]
    [InlineData(PointerButton.Middle, 0, 1)]
    public void Button_clicks_run_primary_listeners_only_for_the_primary_button(PointerButton button, int primary, int any)
    {
        var img = _f.Box("Btn", 0, 0, 100, 100);
        var btn = img.GameObject.AddComponent<Button>();
        var p = 0;
        var seen = new List<PointerButton>();
        btn.OnClick.AddListener(() => p++);
        btn.OnAnyClick.AddListener(seen.Add);
        _f.Click(50, 50, button);
        Assert.Equal(primary, p);
        Assert.Equal(any, seen.Count);
        Assert.Equal(button, seen[0]);
    }

    /// <summary>
    /// The second listener throws, so 2 is missing from the order; the exception is logged and the
    /// third and fourth still run.
    /// </summary>
    [Fact]
    public void Click_listeners_run_in_order_and_a_throwing_one_does_not_stop_the_rest()
    {
        var img = _f.Box("Btn", 0, 0, 100, 100);
        var btn = img.GameObject.AddComponent<Button>();
        var order = new List<int>();
        btn.OnClick.AddListener(() => order.Add(1));
        btn.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        btn.OnClick.AddListener(() => order.Add(3));
        btn.OnClick.AddListener(() => order.Add(4));
        _f.Click(50, 50);
        Assert.Equal(new[] { 1, 3, 4 }, order);
        Assert.Contains(_f.T.Logged, l => l.Message.Contains("listener threw"));
    }

    [Fact]
    public void Canvas_groups_multiply_alpha_and_gate_interaction()
    {
        var outer = _f.Box("Outer", 0, 0, 300, 300);
        var g1 = outer.GameObject.AddComponent<CanvasGroup>();
        g1.Alpha = 0.5f;
        var mid = UiFixture.Place(outer.Transform, "Mid", 0, 0, 300, 300);
        var g2 = mid.GameObject.AddComponent<CanvasGroup>();
        g2.Alpha = 0.4f;
        var btnImg = _f.Box("Btn", 0, 0, 100, 100, mid.Transform);
        var btn = btnImg.GameObject.AddComponent<Button>();
        var clicks = 0;
        btn.OnClick.AddListener(() => clicks++);
        _f.Frame();
        Assert.Equal(0.5f, outer.InheritedAlpha, 4);
        // Alphas multiply down the chain: 0.5 × 0.4 = 0.2. When the inner group ignores its
        // parents, only its own 0.4 counts.
        Assert.Equal(0.2f, btnImg.InheritedAlpha, 4);
        g2.IgnoreParentGroups = true;
        _f.Frame();
        Assert.Equal(0.4f, btnImg.InheritedAlpha, 4);

        g1.Interactable = false;
        // No frame runs between changing a group and asking, so IsInteractable has to work from
        // the groups' present values. The outer group's block reaches the button only while the
        // inner group heeds its parents.
        Assert.True(btn.IsInteractable());
        g2.IgnoreParentGroups = false;
        Assert.False(btn.IsInteractable());
        _f.Click(50, 50);
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, btn.CurrentState);
        g1.Interactable = true;
        _f.Click(50, 50);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Sort order decides what is drawn on top, but a canvas without an enabled GraphicRaycaster is
    /// passed over when looking for the pointer's target. The stages cover a top canvas without
    /// one, a nested canvas before and after it gains one, and finally a point where nothing takes
    /// the pointer.
    /// </summary>
    [Fact]
    public void Only_canvases_with_an_enabled_raycaster_take_the_pointer()
    {
        var below = _f.Box("Below", 0, 0, 300, 300);
        var wash = Canvas.Create("Wash", 50);
        var cover = _f.Box("Cover", 0, 0, 300, 300, wash.Transform);
        var hud = Canvas.Create("Hud", 60);
        var caster = hud.GameObject.AddComponent<GraphicRaycaster>();
        var pill = _f.Box("Pill", 0, 0, 100, 100, hud.Transform);
        var nested = Canvas.Create("Nested", 0, pill.Transform);
        nested.RectTransform.Stretch();
        var nestedBox = _f.Box("NestedBox", 0, 0, 100, 100, nested.Transform);
        Log(below);
        _f.Frame();
        _f.Move(150, 150);
        // The wash draws on top but has no caster: the press reaches the canvas below.
        Assert.Same(below, EventSystem.HitUnderPointer);
        _f.Down(150, 150);
        _f.Up(150, 150);
        Assert.Contains("Below:click", _log);

        // A nested canvas needs a caster of its own; its parent canvas's one does not reach it.
        _f.Move(50, 50);
        Assert.Same(pill, EventSystem.HitUnderPointer);
        nested.GameObject.AddComponent<GraphicRaycaster>();
        _f.Frame();
        Assert.Same(nestedBox, EventSystem.Raycast(new Vector2(50, 50)));

        caster.Enabled = false;
        wash.GameObject.SetActive(false);
        _f.Move(200, 200);
        below.RaycastTarget = false;
        _f.Frame();
        // At (200, 200) nothing can be hit: Cover went inactive with its canvas, Pill ends at 100,
        // and Below is no longer a target.
        Assert.False(EventSystem.IsPointerOverUi);
        _ = cover;
    }

    [Theory]
    [InlineData(PointerButton.Primary)]
    [InlineData(PointerButton.Secondary)]
    [InlineData(PointerButton.Middle)]
    public void A_drag_taken_by_a_parent_ends_the_childs_press_for_every_button(PointerButton button)
    {
        var list = _f.Box("List", 0, 0, 300, 300);
        var rowImg = _f.Box("Row", 0, 0, 300, 50, list.Transform);
        var drag = list.GameObject.AddComponent<DragLog>();
        drag.Events = _log;
        var row = Log(rowImg);
        var seen = new List<(string, PointerButton, Vector2, Vector2)>();
        // The probe sits on the same object as the drag log and both receive the drag, one
        // recording order and the other the event data.
        var probe = list.GameObject.AddComponent<DragProbe>();
        probe.Seen = seen;
        _f.Frame();
        _f.Move(100, 20);
        _f.Down(100, 20, button);
        Assert.Contains("Row:down", _log);
        // A move of 4 leaves the press with the row; the move to 115 makes 15 in total and hands
        // it to the list.
        _f.Move(104, 20);
        Assert.DoesNotContain("Row:up", _log);
        _f.Move(115, 20);
        // The row's press ends as the drag begins, before the drag's first step.
        Assert.Equal(new[] { "Row:down", "List:begin", "Row:up", "List:drag" }, _log.Where(e => e != "List:enter" && e != "Row:enter").ToArray());
        _f.Move(130, 25);
        GameInput.InjectPointerUp(new Vector2(130, 25), button);
        _f.Frame();
        // The row's up was sent when the drag began, so the real release must not send another.
        Assert.Equal(1, _log.Count(e => e == "Row:up"));
        Assert.DoesNotContain("Row:click", _log);
        Assert.Contains("List:end", _log);
        Assert.All(seen, s => Assert.Equal(button, s.Item2));
        // The press position stays at (100, 20) through the whole drag, however far the pointer
        // moves.
        Assert.All(seen, s => Assert.Equal(new Vector2(100, 20), s.Item3));
        Assert.Equal(("init", new Vector2(0, 0)), (seen[0].Item1, seen[0].Item4));
        // Each step carries the movement since the last frame, the first one too.
        Assert.Equal(("begin", new Vector2(11, 0)), (seen[1].Item1, seen[1].Item4));
        // Index 2 is the first drag step, sent in the same frame as begin. Index 3 is the move
        // from (115, 20) to (130, 25), hence (15, 5).
        Assert.Equal(("drag", new Vector2(15, 5)), (seen[3].Item1, seen[3].Item4));
        Assert.Equal(button, row.LastButton);
    }

    [Fact]
    public void Game_code_can_hand_a_handler_its_own_event_and_clicks_count_up_when_quick()
    {
        var box = _f.Box("Box", 0, 0, 100, 100);
        var counts = new List<int>();
        box.GameObject.AddComponent<Button>().OnAnyClick.AddListener(_ => counts.Add(0));
        var log = Log(box);
        var made = new PointerEventData { Button = PointerButton.Secondary, Position = new Vector2(7, 8) };
        // Called directly, without EventSystem, so the handler must work from the event data
        // alone.
        log.OnPointerClick(made);
        Assert.Equal(PointerButton.Secondary, log.LastButton);
        var clicks = box.GameObject.AddComponent<ClickCounter>();
        _f.Frame();
        _f.Click(50, 50);
        _f.Click(50, 50);
        _f.Frame(30);
        _f.Click(50, 50);
        // The second click follows quickly and counts 2; the wait of Frame(30) breaks the run, so
        // the third starts again at 1.
        Assert.Equal(new[] { 1, 2, 1 }, clicks.Counts);
    }
}

/// <summary>Records the drag callbacks with the button, press position and step they carry.</summary>
public sealed class DragProbe : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler
{
    /// <summary>
    /// Items are the kind, button, press position and delta, read in the tests as Item1 to Item4.
    /// </summary>
    public List<(string, PointerButton, Vector2, Vector2)> Seen { get; set; } = new();

    public void OnInitializePotentialDrag(PointerEventData e) => Seen.Add(("init", e.Button, e.PressPosition, e.Delta));

    public void OnBeginDrag(PointerEventData e) => Seen.Add(("begin", e.Button, e.PressPosition, e.Delta));

    public void OnDrag(PointerEventData e) => Seen.Add(("drag", e.Button, e.PressPosition, e.Delta));
}

/// <summary>
/// Keeps the ClickCount of each click in arrival order, so a run of quick clicks shows as rising
/// numbers and a new run as a return to 1.
/// </summary>
public sealed class ClickCounter : Component, IPointerClickHandler
{
    public List<int> Counts { get; } = new();

    public void OnPointerClick(PointerEventData e) => Counts.Add(e.ClickCount);
}
