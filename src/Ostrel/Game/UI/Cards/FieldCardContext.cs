using Ostrel.Platform.Scene;

namespace Ostrel.Game.UI.Cards;

/// <summary>Tag on a field card view: whose field and which slot (0..2); the pool strips it on release.</summary>
public sealed class FieldCardContext : Component, ICardViewAttachment
{
    public int PlayerIdx { get; set; } = -1;

    public int SlotIndex { get; set; } = -1;
}
