namespace Ostrel.Game.Graphics;

/// <summary>A render pipeline settings resource; the desktop renderer reads only its name.</summary>
public sealed class RenderPipelineSettings
{
    public string name = string.Empty;
}
