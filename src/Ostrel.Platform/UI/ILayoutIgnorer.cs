/*
 * Lets a component say whether layout should pass over its object.
 */
namespace Ostrel.Platform.UI;

public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}
