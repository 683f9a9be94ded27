/*
 * Selects how an image builds its mesh from its sprite.
 */
namespace Ostrel.Platform.UI;

public enum ImageType
{
    Simple = 0,
    Sliced = 1,
    Filled = 2,
}
