using System.Numerics;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;

namespace Ostrel.Platform.UI;

/// <summary>What a pointer handler is told: positions in screen pixels (y up), the button, the drag step and the wheel.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    public Vector2 Delta { get; internal set; }

    public PointerButton Button { get; internal set; }

    public Vector2 ScrollDelta { get; internal set; }

    public GameObject? PointerEnter { get; internal set; }

    public GameObject? PointerPress { get; internal set; }

    public GameObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    public bool EligibleForClick { get; set; }

    /// <summary>The graphic hit at the pointer, if any.</summary>
    public Graphic? RaycastHit { get; internal set; }

    public int ClickCount { get; internal set; }
}
