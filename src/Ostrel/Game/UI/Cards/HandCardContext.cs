using Ostrel.Platform.Scene;

namespace Ostrel.Game.UI.Cards;

/// <summary>Tag on a 3D hand card view: whose hand and which position; the pool strips it on release.</summary>
public sealed class HandCardContext : Component, ICardViewAttachment
{
    public int PlayerIdx { get; set; } = -1;

    public int HandIndex { get; set; } = -1;
}
