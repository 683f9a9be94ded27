using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Duel.Fx;

/// <summary>Colours shared by the keyword effects of the board.</summary>
public static class KeywordFx
{
    public static readonly Color Red = new(0.95f, 0.18f, 0.18f, 1);
}
