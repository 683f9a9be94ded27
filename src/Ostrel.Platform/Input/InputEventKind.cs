/*
 * Tells GameInput which fields of an InputEvent to apply.
 */
namespace Ostrel.Platform.Input;

public enum InputEventKind
{
    PointerMove = 0,
    PointerDown = 1,
    PointerUp = 2,
    Wheel = 3,
    KeyDown = 4,
    KeyUp = 5,
    Text = 6,
}
