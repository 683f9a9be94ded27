/*
 * Says which drawing call a recorded DrawCommand stands for.
 */
namespace Ostrel.Platform.Backends.Headless;

public enum DrawCommandKind
{
    Clear = 0,
    FillRect = 1,
    RectOutline = 2,
    Text = 3,
    Texture = 4,
    PushClip = 5,
    PopClip = 6,
    Mesh = 7,
}
