/*
 * Names the colour-vision choices by fixed number, None being the default value.
 */
namespace Ostrel.Game.State;

public enum ColorBlindMode
{
    None = 0,
    Deuteranopia = 1,
    Protanopia = 2,
    Tritanopia = 3,
    Monochrome = 4,
}
