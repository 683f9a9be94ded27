namespace Ostrel.Platform.UI;

/// <summary>Sets rectangles during layout: a group sets its children, a self controller its own.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}
