namespace Ostrel.Game.UI.Cards;

/// <summary>
/// A component added to a card view for one use (where it sits, how it reacts to the pointer);
/// the pool removes every one of them when the view is released, so a reused view starts bare.
/// </summary>
public interface ICardViewAttachment
{
}
