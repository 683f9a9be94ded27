/*
 * Numbers the two text weights, with Normal as the zero default.
 */
namespace Ostrel.Platform.Text;

public enum TextWeight
{
    Normal = 0,
    Bold = 1,
}
