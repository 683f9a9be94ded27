using System.Numerics;
using Ostrel.Platform.Input;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;

namespace Ostrel.Platform.UI;

/// <summary>
/// What a pointer handler is told: positions in screen pixels (y up), the button, the step since
/// the last frame and the wheel. The event system keeps one per mouse button; game code may make
/// its own to hand a handler a synthetic event.
/// </summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>The pointer's movement since the last frame.</summary>
    public Vector2 Delta { get; set; }

    public PointerButton Button { get; set; }

    public Vector2 ScrollDelta { get; set; }

    /// <summary>The object under the pointer.</summary>
    public GameObject? PointerEnter { get; set; }

    /// <summary>The object that took the press (null once a drag elsewhere took it over).</summary>
    public GameObject? PointerPress { get; set; }

    /// <summary>The object that takes this press's drag.</summary>
    public GameObject? PointerDrag { get; set; }

    public bool Dragging { get; set; }

    public bool EligibleForClick { get; set; }

    /// <summary>The graphic hit at the pointer, if any.</summary>
    public Graphic? RaycastHit { get; set; }

    /// <summary>The graphic hit when the press began.</summary>
    public Graphic? PressRaycastHit { get; set; }

    /// <summary>The 3D camera the pressed graphic was seen through; null on screen-space canvases.</summary>
    public Camera? PressEventCamera { get; set; }

    /// <summary>The 3D camera the graphic under the pointer is seen through; null on screen-space canvases.</summary>
    public Camera? EnterEventCamera { get; set; }

    /// <summary>Presses in quick succession on the same object: 1 for a single click, 2 for a double.</summary>
    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float ClickTime { get; set; }

    internal GameObject? LastPress;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0;

    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0;
}
