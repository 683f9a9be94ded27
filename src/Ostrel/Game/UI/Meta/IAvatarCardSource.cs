using Ostrel.Game.Data;

namespace Ostrel.Game.UI.Meta;

/// <summary>Turns an avatar's card id into its card; the cosmetics shop fills this role.</summary>
public interface IAvatarCardSource
{
    CardSO? ResolveCard(string? cardId);
}
