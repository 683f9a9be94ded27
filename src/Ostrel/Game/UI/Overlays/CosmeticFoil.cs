using Ostrel.Engine.Cards;
using Ostrel.Game.Settings;
using Ostrel.Game.Shop;
using Ostrel.Game.UI.Cards;
using Ostrel.Game.UI.Meta;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Overlays;

/// <summary>The foil of cosmetic items (avatar coin, frames) by rarity: a private copy of the epic frame foil per overlay.</summary>
public static class CosmeticFoil
{
    public enum FoilTier
    {
        None = 0,
        Shine = 1,
        Rainbow = 2,
    }

    public static readonly Color Gold = new(1, 0.84f, 0.42f, 1);

    /// <summary>The tier of a cosmetic's card: Rare shines, Epic is rainbow; unknown or common cards have none.</summary>
    public static FoilTier TierFor(string? cardId)
    {
        var so = CosmeticShop.ResolveCard(cardId);
        return so is null ? FoilTier.None : TierFor(so.rarity);
    }

    public static FoilTier TierFor(CardRarity r) => r switch
    {
        CardRarity.Rare => FoilTier.Shine,
        CardRarity.Epic => FoilTier.Rainbow,
        _ => FoilTier.None,
    };

    public static Color RimColor(FoilTier t) => t switch
    {
        FoilTier.Rainbow => Gold,
        FoilTier.Shine => new Color(0.92f, 0.88f, 0.74f, 1),
        _ => ThemeTokens.Border,
    };

    /// <summary>A "Foil" image stretched over <paramref name="faceRt"/> with its own foil material, or null (no tier, no face, no shader).</summary>
    public static Image? BuildFoilOverlay(RectTransform? faceRt, FoilTier tier, float radius)
    {
        if (tier == FoilTier.None || faceRt is null || !faceRt.IsAlive) return null;
        var shared = CardFactory.GetEpicFrameFoilMaterial();
        if (shared is null) return null;
        var go = UiBuilder.MakePanel(faceRt.Transform, "Foil");
        var img = go.AddComponent<Image>();
        img.Color = Color.White;
        img.RaycastTarget = false;
        RoundedRect.Apply(img, radius);
        var mat = new Material(shared) { Name = "M_CosmeticFoil" };
        go.AddComponent<GraphicMaterial>().Material = mat;
        go.AddComponent<FoilMaterialCleanup>().Mat = mat;
        RebuildOverlayTier(img, tier);
        return img;
    }

    public static void RebuildOverlayTier(Image? foil, FoilTier tier)
    {
        if (MaterialOf(foil) is not { } m) return;
        SetIf(m, "_FrameBoost", 0);
        SetIf(m, "_LineMix", 0);
        SetIf(m, "_PatternStrength", 0);
        var shine = tier == FoilTier.Shine;
        SetIf(m, "_FoilIntensity", shine ? 0.26f : 0.44f);
        SetIf(m, "_RainbowStrength", shine ? 0.45f : 0.9f);
        SetIf(m, "_SurfaceShine", shine ? 0.42f : 0.24f);
        SetIf(m, "_GrainStrength", shine ? 0.5f : 0.9f);
    }

    public static void SetIf(Material? material, string property, float value)
    {
        if (material is not null && material.HasProperty(property)) material.SetFloat(property, value);
    }

    /// <summary>Moves the sheen with a tilt the caller computes.</summary>
    public static void SetFoilPhase(Image? foil, float tiltX, float tiltY)
    {
        if (MaterialOf(foil) is not { } m) return;
        SetIf(m, "_TiltX", tiltX);
        SetIf(m, "_TiltY", tiltY);
    }

    /// <summary>A gold spark burst over the host; never fails its caller.</summary>
    public static void EpicSparks(RectTransform? host, int count = 40)
    {
        if (host is null) return;
        try
        {
            ConfettiBurst.Spawn(host, count, Gold);
        }
        catch (Exception)
        {
            // Sparks are decoration only.
        }
    }

    internal static Material? MaterialOf(Image? foil) => foil is { IsAlive: true } ? foil.GameObject.GetComponent<GraphicMaterial>()?.Material : null;
}
