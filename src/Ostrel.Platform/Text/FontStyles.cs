/*
 * Text styles as single bits: Bold with Italic is 3.
 */
namespace Ostrel.Platform.Text;

[Flags]
public enum FontStyles
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    UpperCase = 4,
}
