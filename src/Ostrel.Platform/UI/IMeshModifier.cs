namespace Ostrel.Platform.UI;

/// <summary>A component that changes its graphic's mesh after the graphic filled it (shadows, outlines).</summary>
public interface IMeshModifier
{
    void ModifyMesh(UiMesh mesh);
}
