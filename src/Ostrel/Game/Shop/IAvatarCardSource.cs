using Ostrel.Game.Data;

namespace Ostrel.Game.Shop;

/// <summary>Turns an avatar's card id into its card: what the avatar views need of the cosmetics shop.</summary>
public interface IAvatarCardSource
{
    CardSO? ResolveCard(string? cardId);
}
