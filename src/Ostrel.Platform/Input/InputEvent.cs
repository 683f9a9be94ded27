using System.Numerics;

namespace Ostrel.Platform.Input;

/// <summary>One raw input event; positions are screen pixels with y up.</summary>
public readonly record struct InputEvent(
    InputEventKind Kind,
    Vector2 Position = default,
    PointerButton Button = PointerButton.Primary,
    float Wheel = 0,
    Key Key = Key.None,
    string? Text = null);
