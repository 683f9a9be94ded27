/*
 * Builds a full-screen card for a rank change, plays it in, holds it and removes it again. Show
 * creates the object, builds its canvas, fires confetti, sound and haptics, then starts Intro,
 * which scales the card up, waits and calls Dismiss. A tap on the scrim calls the same Dismiss
 * earlier, and Outro then fades the group and destroys the object. The _dismissing flag makes the
 * first of these calls the one that counts.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ostrel.Game.Audio;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Meta;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.Tweening;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Overlays;

/// <summary>The full-screen card that celebrates a new ranked tier (sort order 5000); it dismisses itself after 0.36 + 2.6 s.</summary>
public sealed class RankUpCeremony : Component
{
    public const float IntroSeconds = 0.36f, HoldSeconds = 2.6f, OutroSeconds = 0.2f;

    private CanvasGroup? _cg;
    private RectTransform? _card;
    private bool _dismissing;

    public static RankUpCeremony? Active { get; private set; }

    public RectTransform? Card => _card;

    public CanvasGroup? Group => _cg;

    public bool Dismissing => _dismissing;

    public static RankUpCeremony Show(RankLadder.Result result)
    {
        var go = new GameObject("RankUpCeremony");
        var c = go.AddComponent<RankUpCeremony>();
        c.Build(result);
        ConfettiBurst.Spawn(c._card, 40, ThemeTokens.Warning);
        AudioManager.Instance?.PlayAchievementUnlock();
        HapticsService.Impact();
        c.StartSequence(c.Intro());
        Active = c;
        return c;
    }

    private void Build(RankLadder.Result result)
    {
        OverlayCanvas.Create(GameObject, 5000);
        _cg = GameObject.AddComponent<CanvasGroup>();
        var scrim = OverlayCanvas.Image(OverlayCanvas.Stretched(Transform, "Scrim"), ThemeTokens.Scrim, raycast: true);
        OverlayCanvas.PlainButton(scrim, Dismiss);
        var mid = new Vector2(0.5f, 0.5f);
        _card = OverlayCanvas.Place(OverlayCanvas.Node(Transform, "Card"), mid, mid, mid, Vector2.Zero, new Vector2(760, 520));
        RoundedRect.Apply(OverlayCanvas.Image(_card, ThemeTokens.OffBlack, raycast: true), 32);
        OverlayCanvas.Shadow(_card.GameObject, ThemeTokens.E4, 32, ThemeTokens.Warning);
        var up = CultureInfo.InvariantCulture;
        // Anchored to the card's top edge: the offsets -108 and -36 give a 72-unit strip that
        // starts 36 below the edge, with 20 free at each side. The tier lines below use fractions
        // of the card's height instead.
        Text("Eyebrow", Localization.T("rankup_title", "RANK UP!").ToUpper(up), 32, ThemeTokens.Warning, FontStyles.Bold, new Vector2(0, 1), Vector2.One, new Vector2(20, -108), new Vector2(-20, -36));
        Text("Tier", Localization.TierName(result.NewTier), 96, ThemeTokens.TextPrimary, FontStyles.Bold, new Vector2(0, 0.42f), new Vector2(1, 0.8f), new Vector2(20, 0), new Vector2(-20, 0));
        Text("Sub", Localization.TierName(result.OldTier) + "   →   " + Localization.TierName(result.NewTier), 28, ThemeTokens.TextSecondary, FontStyles.Normal, new Vector2(0, 0.26f), new Vector2(1, 0.42f), new Vector2(20, 0), new Vector2(-20, 0));
        Text("Hint", Localization.T("tap_continue", "TAP TO CONTINUE").ToUpper(up), 18, ThemeTokens.TextDim, FontStyles.Normal, Vector2.Zero, new Vector2(1, 0), new Vector2(20, 28), new Vector2(-20, 78));
    }

    private void Text(string name, string text, float size, Platform.Render.Color colour, FontStyles style, Vector2 aMin, Vector2 aMax, Vector2 oMin, Vector2 oMax)
    {
        var t = UiBuilder.MakeText(_card!.Transform, name, text, size, colour, TextAlignment.Middle, style);
        t.RaycastTarget = false;
        OverlayCanvas.Inset(t.RectTransform, aMin, aMax, oMin, oMax);
    }

    protected override void OnDestroy()
    {
        // A newer ceremony may have taken over Active while this one was still fading, so only the
        // current holder clears it.
        if (Active == this) Active = null;
    }

    private IEnumerator Intro()
    {
        yield return OverlayCanvas.Over(IntroSeconds, p =>
        {
            // Runs from 0.82 at p = 0 towards 1. OutBack goes past 1 before it settles, so the
            // card swells slightly beyond full size on the way.
            var s = 0.82f + 0.18f * Easing.OutBack(p, 1.70158f);
            _card!.LocalScale = new Vector3(s, s, 1);
        });

        // Over stops short of fraction 1, so the exact end scale is set here.
        _card!.LocalScale = Vector3.One;
        yield return new WaitForSecondsRealtime(HoldSeconds);
        Dismiss();
    }

    public void Dismiss()
    {
        if (_dismissing) return;
        _dismissing = true;
        // Ends an intro that is still scaling or holding, so that it does not run on beside the
        // fade.
        StopAllSequences();
        StartSequence(Outro());
    }

    private IEnumerator Outro()
    {
        // Fades from whatever alpha the group has now, so there is no jump at the start.
        var from = _cg!.Alpha;
        yield return OverlayCanvas.Over(OutroSeconds, p => _cg.Alpha = from * (1 - p));

        _cg.Alpha = 0;
        GameObject.Destroy(GameObject);
    }
}
