namespace Ostrel.Engine.Game;

/// <summary>
/// What happened, for the presentation. Unused fields hold -1 for slots and indices,
/// null for strings and 0 for <see cref="Amount"/>.
/// </summary>
public readonly record struct EngineEvent(
    EngineEventKind Kind,
    int PlayerIdx,
    int SourceSlot,
    int TargetSlot,
    int HandIdx,
    string? CardId,
    int Amount,
    string? KeywordName)
{
    public static EngineEvent Make(EngineEventKind kind, int playerIdx, int sourceSlot, int targetSlot,
        int handIdx, string? cardId, int amount, string? keyword) =>
        new(kind, playerIdx, sourceSlot, targetSlot, handIdx, cardId, amount, keyword);
}
