using System.Numerics;
using Ostrel.Platform.Input;

namespace Ostrel.Game.Duel.Input;

/// <summary>This frame's pointer as the duel's input surfaces read it (screen pixels, y up).</summary>
public readonly record struct PointerSample(Vector2 Position, bool PressedThisFrame, bool Held, bool ReleasedThisFrame, bool RightPressedThisFrame, bool HasMouse = true)
{
    /// <summary>The window's mouse (the desktop always has one).</summary>
    public static PointerSample Current() => new(
        GameInput.PointerPosition,
        GameInput.PointerDown,
        GameInput.PointerHeld,
        GameInput.PointerUp,
        GameInput.SecondaryDown);
}
