using System.Numerics;

namespace Ostrel.Platform.UI;

/// <summary>Four shadow copies at the four diagonal offsets: a rim around the graphic.</summary>
public sealed class Outline : Shadow
{
    public override void ModifyMesh(UiMesh mesh)
    {
        var d = EffectDistance;
        AddCopy(mesh, new Vector2(d.X, d.Y));
        AddCopy(mesh, new Vector2(d.X, -d.Y));
        AddCopy(mesh, new Vector2(-d.X, d.Y));
        AddCopy(mesh, new Vector2(-d.X, -d.Y));
    }
}
