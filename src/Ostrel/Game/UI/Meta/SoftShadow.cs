/*
 * Builds a soft drop shadow by stacking four Shadow components on the object that carries the
 * Graphic. Enabling the component, or calling SetElevation or SetShadowColor, runs Rebuild, which
 * removes the old copies and adds new ones from the current elevation and colour. Assigning the
 * Elevation or ShadowColor property alone changes nothing on screen until the next Rebuild.
 */
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Meta;

/// <summary>Four offset, tinted copies of the graphic below it, by an elevation.</summary>
public sealed class SoftShadow : Component
{
    private readonly List<Shadow> _layers = new();

    public ThemeTokens.Elevation Elevation { get; set; } = ThemeTokens.E2;

    /// <summary>Recorded only; the copies follow the graphic's own shape.</summary>
    public float CornerRadius { get; set; } = 16;

    public Color ShadowColor { get; set; } = ThemeTokens.ShadowColor;

    public IReadOnlyList<Shadow> Layers => _layers;

    protected override void OnEnable() => Rebuild();

    public void SetElevation(ThemeTokens.Elevation e)
    {
        Elevation = e;
        Rebuild();
    }

    public void SetShadowColor(Color c)
    {
        ShadowColor = c;
        Rebuild();
    }

    public void SetCornerRadius(float r) => CornerRadius = r;

    internal void Rebuild()
    {
        var comps = GameObject.Components;
        for (var i = comps.Count - 1; i >= 0; i--)
        {
            // The walk runs backwards so that a removal cannot shift entries still to be visited.
            // The exact type test spares BevelEdge; other Shadow components go, even those not
            // added here.
            if (comps[i] is Shadow s && s.GetType() != typeof(BevelEdge)) GameObject.DestroyImmediate(s);
        }

        _layers.Clear();
        if (GameObject.GetComponent<Graphic>() is null) return;
        var e = Elevation;
        for (var i = 0; i < 4; i++)
        {
            var s = GameObject.AddComponent<Shadow>();
            s.EffectColor = new Color(ShadowColor.R, ShadowColor.G, ShadowColor.B, e.Alpha * 0.25f);
            // With OffsetY 4 and Blur 12 the copies sit at -4, -8, -12 and -16.
            s.EffectDistance = new Vector2(0, -(i + 1) * 0.25f * (e.OffsetY + e.Blur));
            s.UseGraphicAlpha = true;
            _layers.Add(s);
        }
    }
}
