namespace Ostrel.Net;

/// <summary>Opcodes of the match messages of an online duel.</summary>
public static class RelayOp
{
    public const long Hello = 50;
    public const long Intent = 51;
    public const long Ready = 52;
    public const long Resync = 53;
    public const long Bye = 54;

    /// <summary>The sender's replay disagreed with a move: the duel is void on both sides.</summary>
    public const long Desync = 55;

    /// <summary>The sender's own shot-clock bank, announced after a reconnect so both screens show the same clock.</summary>
    public const long Clock = 56;
}
