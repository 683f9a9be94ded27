/*
 * Derives two BevelEdge shadows from the colour of the Graphic on the same object, and does
 * nothing without one. Apply runs on each enable and has to be called again after the graphic's
 * colour or a property changes.
 */
using System.Numerics;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Meta;

/// <summary>A key-cap look: a darker ledge below the graphic and a faint light rim above it.</summary>
public sealed class Bevel3D : Component
{
    public float Depth { get; set; } = 7;

    public float Darken { get; set; } = 0.42f;

    public float RimAlpha { get; set; } = 0.16f;

    public BevelEdge? Ledge { get; private set; }

    public BevelEdge? Rim { get; private set; }

    protected override void OnEnable() => Apply();

    public void Apply()
    {
        var g = GameObject.GetComponent<Graphic>();
        if (g is null) return;
        // A living edge is reused, so repeated calls restyle it and do not stack effects.
        if (Ledge is null || !Ledge.IsAlive) Ledge = GameObject.AddComponent<BevelEdge>();
        if (Rim is null || !Rim.IsAlive) Rim = GameObject.AddComponent<BevelEdge>();
        var c = g.Color;
        // With Darken at 0.42 a channel of 0.5 becomes 0.29.
        Ledge.EffectColor = new Color(c.R * (1 - Darken), c.G * (1 - Darken), c.B * (1 - Darken), 1);
        Ledge.EffectDistance = new Vector2(0, -Depth);
        Ledge.UseGraphicAlpha = true;
        Rim.EffectColor = new Color(1, 1, 1, RimAlpha);
        Rim.EffectDistance = new Vector2(0, 1.5f);
        Rim.UseGraphicAlpha = true;
    }
}
