using Ostrel.Platform.Scene;

namespace Ostrel.Platform.UI;

/// <summary>
/// Lets the pointer hit the graphics of the canvas on its object. A canvas without an enabled
/// one (a nested canvas included) is drawn but never hit, so overlays such as washes and hints
/// do not swallow presses meant for what lies below.
/// </summary>
public sealed class GraphicRaycaster : Component
{
    public Canvas? Canvas => GetComponent<Canvas>();
}
