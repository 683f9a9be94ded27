/*
 * Styles panels built in code: Apply rounds the corners and adds a shadow, while ApplyFlat and
 * ApplyShadowOnly each do one half. A null image or host is skipped, and the methods that return a
 * shadow then return null.
 */
using Ostrel.Game.Settings;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Meta;

/// <summary>One call for rounded corners and a soft shadow on a code-built panel.</summary>
public static class Chrome
{
    public static SoftShadow? Apply(Image? image, float radius, ThemeTokens.Elevation elevation) => Apply(image, radius, elevation, new Color(0, 0, 0, 1));

    public static SoftShadow? Apply(Image? image, float radius, ThemeTokens.Elevation elevation, Color halo)
    {
        if (image is null) return null;
        RoundedRect.Apply(image, radius);
        return Shadow(image.GameObject, radius, elevation, halo);
    }

    /// <summary>
    /// Leaves a shadow already on the object in place.
    /// </summary>
    public static void ApplyFlat(Image? image, float radius)
    {
        if (image is null) return;
        RoundedRect.Apply(image, radius);
    }

    public static SoftShadow? ApplyShadowOnly(GameObject? host, float radius, ThemeTokens.Elevation elevation, Color halo) =>
        host is null ? null : Shadow(host, radius, elevation, halo);

    private static SoftShadow Shadow(GameObject go, float radius, ThemeTokens.Elevation elevation, Color halo)
    {
        // Reuses the object's shadow if it has one, so a panel can be styled again with another
        // radius, elevation or halo without gaining a second shadow.
        var s = go.GetComponent<SoftShadow>() ?? go.AddComponent<SoftShadow>();
        s.Elevation = elevation;
        s.CornerRadius = radius;
        s.ShadowColor = halo;
        s.SetElevation(elevation);
        return s;
    }
}
