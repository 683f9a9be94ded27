namespace Ostrel.Game.State;

public sealed class Friend
{
    public string id = string.Empty;
    public string name = string.Empty;
    public bool online;
    public string status = string.Empty;
}
