using Ostrel.Platform.Scene;

namespace Ostrel.Game.UI.Meta;

/// <summary>Gives a widget a press-and-hold tooltip with a title and a body; the tooltip overlay fills this role.</summary>
public interface ITooltipAttacher
{
    void Attach(GameObject target, string title, string body);
}
