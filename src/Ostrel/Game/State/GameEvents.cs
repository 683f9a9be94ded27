/*
 * Relays duel moments from the code that runs a duel to whoever subscribed, through one Fire
 * method per event. Handlers run synchronously inside the Fire call, so an exception in one
 * reaches the caller and stops the handlers after it. The events are static and keep their
 * subscribers alive until they unsubscribe.
 */
namespace Ostrel.Game.State;

/// <summary>Duel events for listeners; raised by the duel scene on the main thread.</summary>
public static class GameEvents
{
    // Field-like events subscribe with a compare-and-swap loop, so add and remove are thread-safe.
    public static event Action? OnDuelStart;
    public static event Action<int, string>? OnCardPlayed;
    public static event Action<int, int>? OnAttackDeclared;
    public static event Action<int, string>? OnUnitDestroyed;
    public static event Action<bool>? OnDuelEnded;
    public static event Action<int>? OnLifePaid;
    public static event Action<int>? OnFusePerformed;

    public static void FireDuelStart() => OnDuelStart?.Invoke();

    public static void FireCardPlayed(int playerIdx, string cardId) => OnCardPlayed?.Invoke(playerIdx, cardId);

    /// <summary>
    /// Listeners get only the two slots; byPlayer is dropped here, as in FireLifePaid and
    /// FireFusePerformed.
    /// </summary>
    public static void FireAttackDeclared(int attackerSlot, int targetSlot, int byPlayer)
    {
        _ = byPlayer;
        OnAttackDeclared?.Invoke(attackerSlot, targetSlot);
    }

    /// <summary>
    /// The index is the destroyed unit's owner, not the player who destroyed it.
    /// </summary>
    public static void FireUnitDestroyed(int ownerPlayerIdx, string cardId) => OnUnitDestroyed?.Invoke(ownerPlayerIdx, cardId);

    public static void FireDuelEnded(bool playerWon) => OnDuelEnded?.Invoke(playerWon);

    public static void FireLifePaid(int amount, int byPlayer)
    {
        _ = byPlayer;
        OnLifePaid?.Invoke(amount);
    }

    public static void FireFusePerformed(int materialCount, int byPlayer)
    {
        _ = byPlayer;
        OnFusePerformed?.Invoke(materialCount);
    }
}
