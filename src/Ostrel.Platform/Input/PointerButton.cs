namespace Ostrel.Platform.Input;

public enum PointerButton
{
    /// <summary>Left mouse button, or the touch.</summary>
    Primary = 0,
    Secondary = 1,
    Middle = 2,
}
