namespace Ostrel.Game.State;

public sealed class CosmeticItem
{
    public string id = string.Empty;
    public string name = string.Empty;
    public string kind = string.Empty;
    public bool owned;
    public bool equipped;
}
