using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Meta;

/// <summary>A plain shadow effect whose type marks it as a bevel's ledge or rim, so soft shadows leave it alone.</summary>
public sealed class BevelEdge : Shadow
{
}
