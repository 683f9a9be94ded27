/*
 * Runs the real duel scene at several window shapes and checks by screen rectangles that nothing
 * covers what the player has to read or press. Bed builds a seeded scene and Ready brings it to
 * the local player's turn with a known hand; a test then opens a surface, steps until it rests and
 * compares ink. ScreenInk supplies the rectangles and the list of graphics drawn over given texts,
 * while BannersOnCounters does the same job for banners against the HUD counters. Measuring before
 * a surface has settled would compare positions in mid-animation, so the waits matter as much as
 * the checks.
 */
using System.Numerics;
using Ostrel.Engine.Game;
using Ostrel.Game.Duel;
using Ostrel.Game.Duel.Prompts;
using Ostrel.Game.State;
using Ostrel.Game.UI.Cards;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.Platform.Render;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Ostrel.Tests.Duel.Drivers;

namespace Ostrel.Tests.Duel.Layering;

/// <summary>
/// While the player has something to read (a revealed card, a zoomed card, a prompt widget), no
/// element of another surface is drawn over its text, on the real duel scene at the window shapes
/// the game runs in.
/// </summary>
public sealed class DuelLayeringSceneTests
{
    public static TheoryData<int, int, bool> Shapes => new()
    {
        { 540, 960, false },
        { 400, 1000, false },
        { 1280, 720, true },
    };

    /// <summary>
    /// The fixed seed makes the duel start the same way on each run, so a layout failure can be
    /// repeated.
    /// </summary>
    private static DuelSceneBed Bed(int w, int h, bool letterbox) =>
        new(() => DuelHandoff.Seed = 7, options: new HostOptions { Width = w, Height = h, Letterbox = letterbox });

    /// <summary>
    /// The order matters: the coin flip must be over before the turn is handed to the local player,
    /// and the hand is replaced in the engine state before FullRefresh so that the views are built
    /// from it. The final second of steps lets the cards reach their places.
    /// </summary>
    private static DuelController Ready(DuelSceneBed bed)
    {
        var c = bed.Start();
        bed.PastCoinFlip();
        DuelDriverSceneTests.GiveLocalTurn(c, bed);
        var local = bed.Engine.State.Players[c.LocalIdx];
        local.Hand.Clear();
        foreach (var id in new[] { "gry_001", "gry_002", "ylw_003", "blu_002", "red_010" }) local.Hand.Add(c.Database!.GetCard(id)!);
        c.FullRefresh();
        bed.Step(0.1f, 10);
        return c;
    }

    /// <summary>The texts printed on a 3D card's face, projected onto the screen.</summary>
    private static List<(string Name, RectF Rect, Graphic? Drawn)> FaceTexts(CardView card, Ostrel.Platform.Render3D.Camera cam) =>
        card.Face!.GameObject.GetComponentsInChildren<TextLabel>()
            .Where(t => t.IsActiveAndEnabled && t.Text.Length > 0)
            .Select(t => ("card " + t.GameObject.Name + " \"" + t.Text + "\"", ScreenInk.Of(t.RectTransform, cam), (Graphic?)null)).ToList();

    private static bool OnScreen(RectF r) => r.X >= 0 && r.Y >= 0 && r.Right <= Screen.Width && r.Bottom <= Screen.Height;

    /// <summary>
    /// Returns the corners in order around the rectangle, which Inside depends on. Projecting them
    /// one by one keeps the true outline of a tilted card, where a bounding box would be too large.
    /// </summary>
    private static Vector2[] ScreenQuad(RectTransform rt)
    {
        var r = rt.Rect;
        return [.. new[] { r.Min, new Vector2(r.Max.X, r.Min.Y), r.Max, new Vector2(r.Min.X, r.Max.Y) }.Select(p => RectTransformUtility.LocalPointToScreenPoint(rt, p))];
    }

    /// <summary>
    /// Walks the edges and looks at which side of each one the point lies. In a convex quad an
    /// inside point is on the same side throughout, whichever way the corners run. For the square
    /// (0,0), (1,0), (1,1), (0,1), the point (2, 0.5) gives + on the first edge and - on the
    /// second, so it is outside.
    /// </summary>
    private static bool Inside(Vector2[] quad, Vector2 p)
    {
        var sign = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = quad[i];
            var b = quad[(i + 1) % 4];
            var cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            var s = Math.Sign(cross);
            // The point lies on the line of this edge, which does not decide the side, so a point
            // on the border counts as inside.
            if (s == 0) continue;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }

        return true;
    }

    /// <summary>
    /// Window width, window height and number of cards in the hand. The test has seven card ids to
    /// deal, so the last value must not exceed 7.
    /// </summary>
    public static TheoryData<int, int, int> HandShapes => new()
    {
        { 607, 1080, 7 },
        { 607, 1080, 5 },
        { 540, 960, 6 },
    };

    [Theory]
    [MemberData(nameof(HandShapes))]
    public void A_press_on_the_strip_a_hand_card_shows_picks_that_card(int w, int h, int cards)
    {
        using var bed = Bed(w, h, false);
        var c = Ready(bed);
        var local = bed.Engine.State.Players[c.LocalIdx];
        local.Hand.Clear();
        var ids = new[] { "gry_001", "gry_002", "ylw_003", "blu_002", "red_010", "gry_001", "gry_002" };
        for (var i = 0; i < cards; i++) local.Hand.Add(c.Database!.GetCard(ids[i])!);
        c.FullRefresh();
        bed.Step(0.1f, 20);
        var views = c.HandUI!.ActiveViews.ToList();
        Assert.Equal(cards, views.Count);
        var wrong = new List<string>();
        foreach (var view in views)
        {
            var quad = ScreenQuad(view.Rt!);
            // Among siblings a higher index is drawn later and so lies on top; only those cards
            // can hide part of this one.
            var above = views.Where(v => v != view && v.Transform.GetSiblingIndex() > view.Transform.GetSiblingIndex()).Select(v => ScreenQuad(v.Rt!)).ToList();
            // The points of this card no card drawn above it covers, along its middle.
            var r = view.Rt!.Rect;
            // Samples 99 points at 1 % to 99 % of the card's width, at half its height. The
            // topmost card has nothing above it and keeps all 99.
            var visible = Enumerable.Range(1, 99).Select(k => RectTransformUtility.LocalPointToScreenPoint(view.Rt, new Vector2(r.Min.X + r.Width * k / 100f, r.Center.Y)))
                .Where(p => Inside(quad, p) && !above.Any(q => Inside(q, p))).ToList();
            Assert.NotEmpty(visible);
            // Each end of the strip and its middle, a few pixels in from the edge the next card draws.
            foreach (var p in new[] { visible[Math.Min(2, visible.Count - 1)], visible[visible.Count / 2], visible[Math.Max(0, visible.Count - 3)] })
            {
                var hit = EventSystem.Raycast(p);
                // The ray may hit a child of the card, such as its art or a label, so the card is
                // looked up through the parents.
                var picked = hit?.GameObject.GetComponentInParent<Ostrel.Game.Duel.Hand.UICardView>();
                // Wrong picks are collected, not asserted at once, so that a failure names each
                // misplaced point in the hand.
                if (picked != view) wrong.Add("card " + views.IndexOf(view) + " at " + p + " picked " + (picked is null ? hit?.GameObject.Name ?? "nothing" : "card " + views.IndexOf(picked)));
            }
        }

        Assert.True(wrong.Count == 0, string.Join("; ", wrong));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_revealed_card_and_its_caption_have_nothing_drawn_over_them(int w, int h, bool letterbox)
    {
        using var bed = Bed(w, h, letterbox);
        var c = Ready(bed);
        var reveal = c.PlayReveal!;
        // The same bed serves both sides, so each pass must leave the scene as the next one needs
        // it.
        foreach (var opponent in new[] { false, true })
        {
            // Both banners up as the card comes: a play right at the turn's start.
            c.TurnBanner!.ShowTurn(!opponent);
            c.PhaseBanner!.Flash("PLAY");
            bed.Step(0.05f, 2);
            reveal.ShowThen(c.Database!.GetSO("red_010"), opponent, null);
            // At rest: full size, and the hand no longer moving.
            var handY = float.NaN;
            // NaN equals nothing, so the first check can never count the hand as still; two checks
            // in a row must read the same height. The card must also have reached its full scale.
            Assert.True(bed.StepUntil(() =>
            {
                var y = c.HandUI!.Root!.AnchoredPosition.Y;
                var still = y == handY;
                handY = y;
                return still && reveal.ShownCard is { } v && v.Transform.LocalScale.X == reveal.CardScale;
            }, 60), "the reveal never came to rest");
            var card = reveal.ShownCard!;
            var texts = FaceTexts(card, c.Cam!);
            // Proves that the card's rules text was really found. Without it, an empty list would
            // let the overlap check below pass with nothing tested.
            Assert.Contains(texts, t => t.Name.Contains("Allies gain +1 atk", StringComparison.Ordinal));
            var caption = reveal.Caption!;
            // The caption is on an overlay canvas and is measured without a camera; the card's
            // face is in the 3D world and needs the duel camera.
            var captionRect = ScreenInk.Of(caption.RectTransform, null);
            var face = ScreenInk.Of(RectTransform.Of(card.Face!.GameObject), c.Cam);
            Assert.False(ScreenInk.Overlap(captionRect, face), $"the caption {captionRect} lies on the card {face}");
            Assert.True(OnScreen(captionRect), $"the caption {captionRect} leaves the screen");
            // Just above the card's top edge (y grows upwards here), not somewhere up the screen.
            Assert.InRange(captionRect.Y - face.Bottom, 0, 0.04f * Screen.Height);
            texts.Add(("caption \"" + caption.Text + "\"", captionRect, caption));
            // The caption is exempt as a cover, because it is itself one of the texts being
            // checked.
            Assert.Empty(ScreenInk.DrawnOver(texts, g => g == caption));

            Assert.True(bed.StepUntil(() => !reveal.IsPlaying, 120));
            // The hand moves away during a reveal. Waiting for it to return gives the second pass
            // the same starting position.
            Assert.True(bed.StepUntil(() => c.HandUI!.Root!.AnchoredPosition.Y == c.HandUI.BottomOffset, 120), "the hand did not come back");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_zoomed_card_has_its_buttons_and_refusal_clear_of_its_text(int w, int h, bool letterbox)
    {
        using var bed = Bed(w, h, letterbox);
        var c = Ready(bed);
        var so = c.Database!.GetSO("ylw_003")!;
        // Each entry opens the zoom with a different set of callbacks and refusal text. They are
        // stored as actions so that one opens only after the previous has closed.
        var offers = new (string Name, Action Open)[]
        {
            ("attack and defend", () => c.Zoom!.Show(so, Vector3.Zero, 1, null, null, null, () => { }, () => { })),
            ("play refused", () => c.Zoom!.Show(so, Vector3.Zero, 1, null, () => { }, "NEED 2 CRYSTALS, HAVE 0", null, null)),
            ("defender with its glossary", () => c.Zoom!.Show(c.Database!.GetSO("blu_002"), Vector3.Zero, 1, null, null, null, () => { }, () => { })),
        };
        foreach (var (name, open) in offers)
        {
            open();
            Assert.True(bed.StepUntil(() => c.Zoom!.IsActive && !c.Zoom.IsAnimating, 60), "the zoom never settled");
            var card = c.Zoom!.View!;
            var texts = FaceTexts(card, c.Cam!);
            var face = ScreenInk.Of(RectTransform.Of(card.Face!.GameObject), c.Cam);
            // No graphic is exempt here, so the zoom's own buttons count as covers too.
            var over = ScreenInk.DrawnOver(texts, _ => false);
            // Stricter than the text check: a button or message of the action canvas may not touch
            // any part of the card's face, even where nothing is printed.
            var buttons = ScreenInk.OverlayInk().Where(i => ScreenInk.IsUnder(i.Graphic, c.Zoom.ActionCanvas!.GameObject) && ScreenInk.Overlap(i.Rect, face))
                .Select(i => ScreenInk.Describe(i.Graphic) + " on the card");
            Assert.True(over.Count == 0 && !buttons.Any(), name + ": " + string.Join("; ", over.Concat(buttons)));
            c.Zoom.Hide();
            // The view has to be gone before the next offer, or its measurements could be taken
            // from the old card.
            Assert.True(bed.StepUntil(() => c.Zoom.View is null, 60));
        }
    }

    /// <summary>
    /// The flag chooses the window: true is 1280 by 720 with letterbox, false is 540 by 960.
    /// </summary>
    public static TheoryData<ChoicePromptKind, bool> PromptSurfaces => new()
    {
        { ChoicePromptKind.DeckSearch, false },
        { ChoicePromptKind.ChooseModes, false },
        { ChoicePromptKind.DiscardAnyNumber, false },
        { ChoicePromptKind.RecoverFromGraveyard, false },
        { ChoicePromptKind.DiscardToHandLimit, false },
        { ChoicePromptKind.TargetEnemyUnit, false },
        { ChoicePromptKind.DeckSearch, true },
        { ChoicePromptKind.TargetEnemyUnit, true },
        { ChoicePromptKind.PredictTopOfDeck, false },
        { ChoicePromptKind.PredictTopOfDeck, true },
    };

    /// <summary>The object under which the surface that shows this kind of prompt keeps its texts.</summary>
    private static GameObject? SurfaceOf(DuelController c, ChoicePromptKind kind) => kind switch
    {
        ChoicePromptKind.DeckSearch or ChoicePromptKind.PredictTopOfDeck => PilePickStrip.InstanceOrNull?.GameObject,
        ChoicePromptKind.ChooseModes => CardSelectionOverlay.InstanceOrNull?.GameObject,
        ChoicePromptKind.DiscardAnyNumber => NumberSliderPrompt.InstanceOrNull?.GameObject,
        ChoicePromptKind.RecoverFromGraveyard => c.EnsurePileGallery().GameObject,
        ChoicePromptKind.DiscardToHandLimit => c.HandSelectionBannerCanvas?.GameObject,
        _ => c.TargetBannerCanvas?.GameObject,
    };

    [Theory]
    [MemberData(nameof(PromptSurfaces))]
    public void A_prompt_widget_has_nothing_drawn_over_its_text_when_the_player_is_refused_meanwhile(ChoicePromptKind kind, bool landscape)
    {
        using var bed = landscape ? Bed(1280, 720, true) : Bed(540, 960, false);
        var c = Ready(bed);
        var st = bed.Engine.State;
        var prompt = new ChoicePrompt { Kind = kind, Count = 1, MinCount = 1, Title = "CHOOSE" };
        // A target prompt points at units on the board, so three are first put in the opponent's
        // slots, and each item's Index is its slot number. FullRefresh then gives them views
        // before the prompt opens.
        if (kind == ChoicePromptKind.TargetEnemyUnit)
        {
            for (var s = 0; s < 3; s++)
            {
                var unit = c.Database!.GetCard("ylw_003")!;
                st.Players[c.OppIdx].Field[s] = new FieldSlot { Card = unit, CardId = unit.Id, OwnerIdx = c.OppIdx, BasePower = unit.Power };
                prompt.Items.Add(new ChoicePrompt.Item { Index = s, CardId = unit.Id });
            }

            c.FullRefresh();
            bed.Step(0.1f, 5);
        }
        else
        {
            // A discard to the hand limit must offer the cards really held, so it takes its ids
            // from the hand. The other kinds can list fixed cards, numbered 0, 1, 2 as they are
            // added.
            var ids = kind == ChoicePromptKind.DiscardToHandLimit ? st.Players[c.LocalIdx].Hand.Select(h => h.Id).ToArray() : ["gry_001", "ylw_003", "blu_002"];
            foreach (var id in ids) prompt.Items.Add(new ChoicePrompt.Item { Index = prompt.Items.Count, CardId = id });
        }

        // The empty enumerator means that no further prompt follows this one.
        c.PresentYieldedPrompt(prompt, Enumerable.Empty<ChoicePrompt>().GetEnumerator(), Vector3.Zero, null);
        Assert.True(bed.StepUntil(() => c.PromptInFlight && SurfaceOf(c, kind) is { ActiveInHierarchy: true }, 120), "no surface opened for " + kind);
        bed.Step(0.05f, 12);
        // No labelled button of the widget lies where END TURN is: a click meant for it would answer the choice blind.
        var endTurn = ScreenInk.Of(RectTransform.Of(c.Hud!.EndPhaseButton!.GameObject), null);
        var underEndTurn = SurfaceOf(c, kind)!.GetComponentsInChildren<Button>()
            .Select(b => (b, Rect: ScreenInk.Of(RectTransform.Of(b.GameObject), null)))
            .Where(x => x.b.IsActiveAndEnabled && x.Rect.Width * x.Rect.Height < 0.1f * Screen.Width * Screen.Height && ScreenInk.Overlap(x.Rect, endTurn))
            .Select(x => x.b)
            .Select(b => b.GameObject.Name).ToList();
        Assert.True(underEndTurn.Count == 0, string.Join(", ", underEndTurn) + " under END TURN " + endTurn);
        // A command while the choice waits: refused with a toast and the banner's pulse.
        c.OnEndPhaseClicked();
        bed.Step(0.05f, 6);
        var surface = SurfaceOf(c, kind)!;
        var texts = ScreenInk.OverlayTexts(surface);
        // A surface without texts would make the next check pass with nothing tested.
        Assert.NotEmpty(texts);
        // The widget's own graphics, such as its panels, are exempt; only ink from other surfaces
        // counts.
        Assert.Empty(ScreenInk.DrawnOver(texts, g => ScreenInk.IsUnder(g, surface)));
        Assert.Empty(BannersOnCounters(c));
    }

    /// <summary>Banner ink (turn, phase, selection banners, callout, toasts) lying on the HUD's life, crystal and hand counters.</summary>
    private static List<string> BannersOnCounters(DuelController c)
    {
        var hud = c.Hud!.GameObject;
        // Counters are recognised by the name of their direct parent. The "or" joins the patterns
        // after "is", so the condition of lying under the HUD holds for all three names. NotEmpty
        // makes the test fail if a container is renamed, instead of finding nothing to overlap.
        var counters = ScreenInk.OverlayInk().Where(i => ScreenInk.IsUnder(i.Graphic, hud) && i.Graphic.Transform.Parent?.GameObject.Name is "P0Status_Container" or "P1Status_Container" or "OppHandCount_Container").ToList();
        Assert.NotEmpty(counters);
        // Banners that do not exist at this moment are null, and OfType drops them.
        var banners = new[] { c.TurnBanner?.GameObject, c.TargetBannerCanvas?.GameObject, c.HandSelectionBannerCanvas?.GameObject, c.TargetConfirmBarCanvas?.GameObject, c.EffectCalloutCanvas?.GameObject, ToastQueue.Instance?.GameObject }
            .OfType<GameObject>().ToList();
        // Pairs each banner graphic with each counter it overlaps, so one wide banner can give
        // several lines in the failure message.
        return ScreenInk.OverlayInk().Where(i => banners.Any(b => ScreenInk.IsUnder(i.Graphic, b)))
            .SelectMany(b => counters.Where(k => ScreenInk.Overlap(b.Rect, k.Rect)).Select(k => ScreenInk.Describe(b.Graphic) + " on " + ScreenInk.Describe(k.Graphic))).ToList();
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Turn_and_phase_banners_stay_clear_of_the_hud_counters(int w, int h, bool letterbox)
    {
        using var bed = Bed(w, h, letterbox);
        var c = Ready(bed);
        var banner = c.TurnBanner!;
        // The phase banner is shown on the same object 0.3 s after the turn banner, so the second
        // pass also covers one taking over from the other.
        foreach (var show in new Action[] { () => banner.ShowTurn(false), () => banner.ShowPhase("BRAWL") })
        {
            show();
            // Mid-hold: fully in.
            bed.Step(0.05f, 6);
            Assert.Empty(BannersOnCounters(c));
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_toast_stays_clear_of_the_hud_counters(int w, int h, bool letterbox)
    {
        using var bed = Bed(w, h, letterbox);
        var c = Ready(bed);
        ToastQueue.Show("NO MOVES — ENDING TURN", ToastQueue.Kind.Info);
        // Waits until the toast is almost opaque, since its place while it is still coming in says
        // little about where it rests. The pattern is false while there is no queue, so the wait
        // also covers its creation.
        Assert.True(bed.StepUntil(() => ToastQueue.Instance is { SlotGroup.Alpha: >= 0.99f }, 120), "the toast never came in");
        Assert.Empty(BannersOnCounters(c));
    }
}
