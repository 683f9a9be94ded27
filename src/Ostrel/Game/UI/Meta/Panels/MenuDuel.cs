using System.Globalization;
using Ostrel.Game.Data;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Meta.Panels;

/// <summary>What the screens that start duels share: the deck a duel takes, the clock seed, a tappable card.</summary>
public static class MenuDuel
{
    /// <summary>The active deck, else the first one; null without a hub, a library or decks.</summary>
    public static DeckEntry? ActiveOrFirst(GameStateHub? hub)
    {
        var lib = hub?.DeckLibrary;
        if (lib?.decks is not { Count: > 0 } decks) return null;
        foreach (var d in decks)
        {
            if (d is not null && d.id == lib.activeDeckId) return d;
        }

        return decks[0];
    }

    /// <summary>Why the deck cannot be played now, or null: it holds cards the installed card data lacks.</summary>
    public static string? IncompleteReason(DeckEntry? deck, CardDatabase? db)
    {
        var missing = StateBootstrap.MissingCardCount(deck, db);
        return missing == 0 ? null : Localization.Plural("deck_incomplete_reason", missing, "INCOMPLETE: {0} card missing from the installed card data", "INCOMPLETE: {0} cards missing from the installed card data");
    }

    /// <summary>True, with a warning toast saying why, when the deck a duel would take is incomplete.</summary>
    public static bool RefuseIncomplete(DeckEntry? deck, CardDatabase? db)
    {
        if (IncompleteReason(deck, db) is not { } reason) return false;
        Log.Warning("[MenuDuel] Refused a duel with the incomplete deck '" + deck!.name + "'.");
        ToastQueue.Show(reason + " — " + Localization.T("deck_incomplete_pick_other", "pick or build another deck"), ToastQueue.Kind.Warning);
        return true;
    }

    /// <summary>The Unix time in seconds cut to its low 32 bits, as both peers of a replay expect.</summary>
    public static int SeedFrom(long unixSeconds) => unchecked((int)unixSeconds);

    public static int SeedNow() => SeedFrom(WallClock.UnixNow);

    /// <summary>A button whose target does not change colour with its state.</summary>
    private static void NoTint(Button button)
    {
        var white = new Color(1, 1, 1, 1);
        button.Colors = new ColorBlock(white, white, white, white, white, 1, 0);
    }

    /// <summary>
    /// Makes the object a rounded, shadowed card that is one untinted button with press feedback;
    /// the tap runs <paramref name="onTap"/> (its own click cue included).
    /// </summary>
    public static Image TapCard(RectTransform rt, Color fill, float radius, ThemeTokens.Elevation elevation, Color? shadow, Action onTap)
    {
        var img = OverlayCanvas.Image(rt, fill, raycast: true);
        RoundedRect.Apply(img, radius);
        OverlayCanvas.Shadow(rt.GameObject, elevation, radius, shadow);
        var btn = rt.GameObject.AddComponent<Button>();
        btn.TargetGraphic = img;
        btn.Navigation = false;
        NoTint(btn);
        btn.OnClick.AddListener(onTap);
        rt.GameObject.AddComponent<ButtonPressFeedback>();
        return img;
    }
}
