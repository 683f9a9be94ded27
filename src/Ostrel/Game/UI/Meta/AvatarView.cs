using System.Numerics;
using Ostrel.Game.Data;
using Ostrel.Game.Settings;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Meta;

/// <summary>The rounded player avatar: a zoomed square of a card's art in a faction-coloured ring, or an initial.</summary>
public static class AvatarView
{
    public const float Zoom = 1.4f, CropRise = 0.62f;

    /// <summary>The card comes from <see cref="GameServices.AvatarCards"/>; without a source every avatar shows its initial.</summary>
    public static GameObject Build(Transform parent, string? cardId, float size, string? fallbackInitial, float radius) =>
        Build(parent, cardId, size, fallbackInitial, radius, loadArt: true);

    /// <summary>As above; with <paramref name="loadArt"/> false, art not yet in memory is left for later and the initial shows meanwhile.</summary>
    public static GameObject Build(Transform parent, string? cardId, float size, string? fallbackInitial, float radius, bool loadArt)
    {
        var card = GameServices.Current.AvatarCards?.ResolveCard(cardId);
        var c = card is not null ? ColorBlindPalette.Faction(card.color) : ThemeTokens.ToxicGreen;
        var go = UiBuilder.MakeRect(parent, "Avatar", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        var img = go.AddComponent<Image>();
        img.Color = UiBuilder.Lerp(ThemeTokens.OffBlack, c, 0.18f);
        img.RaycastTarget = false;
        RoundedRect.Apply(img, radius < 0 ? 999 : radius);
        var outline = go.AddComponent<Outline>();
        outline.EffectColor = ThemeTokens.WithAlpha(c, 0.9f);
        outline.EffectDistance = new Vector2(2, 2);
        var mask = go.AddComponent<Mask>();
        mask.ShowMaskGraphic = true;
        mask.Shape = radius < 0 ? MaskShape.Circle : MaskShape.RoundedRectangle;

        if (card is not null)
        {
            if (loadArt) CardArtMap.EnsureCardArt(card);
            // Without loading, only art already on the device: art let go after a card picture waits for its caller's decode.
            if (card.artTexture is Texture tex && (loadArt || tex.IsResident))
            {
                var art = UiBuilder.MakePanel(go.Transform, "Art").AddComponent<RawImage>();
                art.Texture = tex;
                art.RaycastTarget = false;
                art.UvRect = Crop(tex.Width, tex.Height);
                return go;
            }
        }

        var initial = string.IsNullOrEmpty(fallbackInitial) ? "?" : fallbackInitial;
        // The faction's colour pulled toward the theme's ink, so the letter reads on its tinted disc.
        var t = UiBuilder.MakeText(go.Transform, "Initial", initial, size * 0.55f, UiBuilder.Lerp(c, ThemeTokens.TextPrimary, 0.6f), TextAlignment.Middle, FontStyles.Bold);
        t.RectTransform.Stretch();
        t.RaycastTarget = false;
        return go;
    }

    /// <summary>The part of the art shown, in texture fractions from the bottom-left: a centred square of the shorter side / 1.4, a little above the middle.</summary>
    public static UiRect Crop(int width, int height)
    {
        float w = Math.Max(width, 1), h = Math.Max(height, 1);
        float cw, ch;
        if (w >= h) { cw = h / w / Zoom; ch = 1 / Zoom; }
        else { cw = 1 / Zoom; ch = w / h / Zoom; }
        var x = (1 - cw) * 0.5f;
        var y = Math.Clamp(CropRise * (1 - ch), 0, 1 - ch);
        return new UiRect(x, y, cw, ch);
    }
}
