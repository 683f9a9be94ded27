using System.Collections;
using System.Globalization;
using System.Numerics;
using Ostrel.DevScreens.Galleries;
using Ostrel.DevScreens.Harness;
using Ostrel.Engine.Cards;
using Ostrel.Game;
using Ostrel.Game.Duel;
using Ostrel.Game.Duel.Fx;
using Ostrel.Game.Duel.Motion;
using Ostrel.Game.UI.Cards;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;
using Ostrel.Platform.Render;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.DevScreens.Smoke;

/// <summary>
/// The card detail modal from taps in the card gallery (a rare card tilted, then a five-card
/// gallery), and the duel harness on its keys: flights with an attack line and damage popups, the
/// establishing crane, the coin toss both ways and the play reveal; frame times go to the log.
/// </summary>
public sealed partial class SmokeRun
{
    private IEnumerator Motion()
    {
        SceneManager.LoadScene(DevScenes.CardGallery);
        yield return Frames(3);
        var gallery = GameObject.FindObjectOfType<CardGallery>();
        if (gallery?.Camera is not { } cam)
        {
            Report("motion_card_gallery", false, "no card gallery");
            yield break;
        }

        // A rare card's constructed copy (the upper card of a pair).
        var index = -1;
        for (var p = 0; p < gallery.PageCount && index < 0; p++)
        {
            gallery.ShowPage(p);
            for (var i = 0; i < gallery.Views.Count; i += 2)
            {
                if (gallery.Views[i].Source?.rarity == CardRarity.Rare) { index = i; break; }
            }
        }

        if (index < 0)
        {
            Report("motion_rare_card", false, "no rare card in the database");
            yield break;
        }

        yield return Frames(5);
        var g0 = Time.RealtimeSinceStartup;
        yield return Frames(30);
        var galleryMs = (Time.RealtimeSinceStartup - g0) / 30 * 1000;
        var rare = gallery.Views[index];
        var at = cam.WorldToScreenPoint(rare.Transform.Position);
        GameInput.InjectTap(new Vector2(at.X, at.Y));
        var frames = 0;
        while (CardDetailModal.Instance is not { IsOpen: true } && frames < 10)
        {
            yield return null;
            frames++;
        }

        var modal = CardDetailModal.Instance;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "[smoke] card detail modal open {0} frame(s) after the tap was delivered", frames));
        Report("modal_opens_on_tap", modal is { IsOpen: true } && modal.Current == rare.Source && frames <= 1, "open after " + frames + " frames");
        if (modal is null) yield break;
        yield return Frames(15);

        // Tilt: press on the render's centre, drag towards its upper right.
        var centre = Screen.ReferenceToScreen(new Vector2(540, 990));
        var corner = Screen.ReferenceToScreen(new Vector2(540 + 220, 990 + 260));
        GameInput.InjectPointerMove(centre);
        yield return null;
        GameInput.InjectPointerDown(centre);
        yield return null;
        GameInput.InjectPointerMove((centre + corner) / 2);
        yield return null;
        GameInput.InjectPointerMove(corner);
        yield return Frames(2);
        var start = Time.RealtimeSinceStartup;
        const int measured = 30;
        yield return Frames(measured);
        var modalMs = (Time.RealtimeSinceStartup - start) / measured * 1000;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "[smoke] card detail modal zoom render over the card gallery: {0:0.0} ms a frame ({1:0} fps); the gallery alone {2:0.0} ms ({3:0} fps)",
            modalMs, 1000 / modalMs, galleryMs, 1000 / galleryMs));
        yield return Shot("20_modal_rare_tilted.png");
        var q = modal.CardView3D?.Transform.LocalRotation ?? Quaternion.Identity;
        Report("modal_card_tilts_under_the_finger", modal.IsUserTilting && MathF.Abs(q.W) < 0.995f, "rotation " + q);
        CheckColourAt("modal_type_line_in_faction_colour", modal.TypeLine!);
        CheckBright("modal_card_drawn", new Vector3(centre.X, centre.Y, 0), p => p.R + p.G + p.B > 60);
        GameInput.InjectPointerUp(corner);
        yield return null;
        Report("modal_lift_flattens", modal.CardView3D?.Transform.LocalRotation == Quaternion.Identity, "still tilted");
        GameInput.InjectTap(Screen.ReferenceToScreen(new Vector2(540 + 320 - 8 - 32, 960 + 550 - 8 - 32)));
        yield return Frames(12);
        Report("modal_close_button", !modal.IsOpen, "still open");

        // The snapshot copy below opens the gallery over that row's five cards.
        var snap = gallery.Views[index + 1];
        at = cam.WorldToScreenPoint(snap.Transform.Position);
        GameInput.InjectTap(new Vector2(at.X, at.Y));
        yield return Frames(2);
        var column = index / 2 % 5 + 1;
        Report("modal_gallery_opens", modal.IsOpen && modal.GalleryCounter!.Text == column + " / 5", "counter '" + modal.GalleryCounter?.Text + "'");
        if (column < 5)
        {
            GameInput.InjectTap(Screen.ReferenceToScreen(new Vector2(1080 - 56, 960)));
            yield return Frames(2);
            Report("modal_gallery_next", modal.GalleryCounter!.Text == column + 1 + " / 5", "counter '" + modal.GalleryCounter.Text + "'");
        }

        yield return Frames(12);
        yield return Shot("21_modal_gallery.png");
        Report("modal_gallery_arrows", modal.PrevButton!.GameObject.ActiveSelf || modal.NextButton!.GameObject.ActiveSelf, "no arrow shown");
        modal.Dismiss();
        yield return Frames(12);

        yield return Harness();
    }

    /// <summary>Passes when some pixel within <paramref name="radius"/> screen pixels of the point passes the test.</summary>
    private void CheckArea(string name, Vector3 screen, int radius, Func<(int R, int G, int B), bool> test)
    {
        if (_capture is null)
        {
            Report(name, false, "no frame captured");
            return;
        }

        var ok = AreaHas(screen, radius, test);
        Report(name, ok, ok ? "" : string.Format(CultureInfo.InvariantCulture, "no matching pixel near ({0},{1})", (int)screen.X, _capture.Height - 1 - (int)screen.Y));
    }

    /// <summary>Whether the captured frame has a pixel passing the test within the square around a screen point.</summary>
    private bool AreaHas(Vector3 screen, int radius, Func<(int R, int G, int B), bool> test)
    {
        if (_capture is null) return false;
        var cx = (int)screen.X;
        var cy = _capture.Height - 1 - (int)screen.Y;
        for (var y = Math.Max(0, cy - radius); y <= Math.Min(_capture.Height - 1, cy + radius); y++)
        {
            for (var x = Math.Max(0, cx - radius); x <= Math.Min(_capture.Width - 1, cx + radius); x++)
            {
                var (r, g, b, _) = _capture.Pixel(x, y);
                if (test((r, g, b))) return true;
            }
        }

        return false;
    }

    private void CheckColourAt(string name, TextLabel label) =>
        Report(name, label.Color != Ostrel.Game.Settings.ThemeTokens.TextSecondary && label.Text.Contains('·'), "type line '" + label.Text + "'");

    private IEnumerator Harness()
    {
        SceneManager.LoadScene(DevScenes.DuelHarness);
        yield return Frames(4);
        var h = GameObject.FindObjectOfType<DuelHarness>();
        if (h?.Director is not { } d || h.Camera is not { } cam)
        {
            Report("harness_built", false, "no harness or director");
            yield break;
        }

        Report("harness_base_pose", Vector3.Distance(cam.Transform.Position, DuelCamera.BasePosition) < 0.05f && cam.FieldOfView == DuelCamera.FieldOfView,
            "camera at " + cam.Transform.Position);

        // A play flight, a draw flight, the attack line and three popups at once, through the keys.
        GameInput.InjectKey(Key.D2);
        yield return null;
        // The draw flight (the last one started) is the one checked in the air.
        GameInput.InjectKey(Key.D1);
        yield return null;
        // The flights are on their way when the line and the popups come.
        var f0 = Time.RealtimeSinceStartup;
        while (Time.RealtimeSinceStartup - f0 < 0.2) yield return null;
        GameInput.InjectKey(Key.A);
        GameInput.InjectKey(Key.P);
        yield return null;
        // Early in the popups' half second: full size, not yet faded.
        var p0 = Time.RealtimeSinceStartup;
        while (Time.RealtimeSinceStartup - p0 < 0.06) yield return null;
        // Where the flight is as the capture is asked for (saving the picture takes a while).
        var flightAt = h.LastFlight?.Transform.Position;
        // The line's middle stretch on screen in the frame the capture is asked for; the camera sways on after it.
        var lineEnds = h.AimLine is { Line: { } l } ? (cam.WorldToScreenPoint(l.GetPosition(0)), cam.WorldToScreenPoint(l.GetPosition(1))) : ((Vector3, Vector3)?)null;
        yield return Shot("22_harness_flight_line_popups.png");
        var popups = GameObject.FindObjectsOfType<DamagePopup>().Count;
        Report("harness_popups", popups >= 3, popups + " popups");
        Report("harness_attack_line", h.AimLine is { Visible: true }, "aim line hidden");
        Report("harness_flight_mid_air", flightAt is { Y: > 0.3f }, "flight at " + flightAt);
        if (lineEnds is var (a0, a1))
        {
            // Anywhere on its middle stretch, over the dark board between the rows: the line pulses and its
            // flash may be over by the capture, so its faintest red counts.
            var seen = false;
            for (var k = 3; k <= 7 && !seen; k++) seen = AreaHas(Vector3.Lerp(a0, a1, k / 10f), 12, p => p.R > p.G + 30 && p.R > 60);
            Report("harness_attack_line_drawn", seen, string.Format(CultureInfo.InvariantCulture, "no red line pixel between ({0:0},{1:0}) and ({2:0},{3:0})", a0.X, a0.Y, a1.X, a1.Y));
        }

        var enemy = h.EnemyCards[2].Transform.Position + new Vector3(0, 0.55f, 0);
        CheckArea("harness_popup_8_drawn", cam.WorldToScreenPoint(enemy), 40, p => p.R > 200 && p.G > 80 && p.B < 90);

        // Frame time with a flight, the line and three popups on screen.
        yield return Frames(30);
        GameInput.InjectKey(Key.D1);
        GameInput.InjectKey(Key.P);
        yield return null;
        var t0 = Time.RealtimeSinceStartup;
        var n = 0;
        while (Time.RealtimeSinceStartup - t0 < 0.4)
        {
            yield return null;
            n++;
        }

        var ms = (Time.RealtimeSinceStartup - t0) / Math.Max(1, n) * 1000;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "[smoke] duel harness with a flight, a line and {0} popups: {1:0.0} ms a frame ({2:0} fps) over {3} frames",
            GameObject.FindObjectsOfType<DamagePopup>().Count, ms, 1000 / ms, n));
        yield return Frames(60);

        // Establishing pose, then the crane down.
        GameInput.InjectKey(Key.E);
        yield return Frames(2);
        Report("harness_establish", MathF.Abs(cam.Transform.Position.Y - (DuelCamera.BasePosition.Y + 5.5f)) < 0.05f, "camera at " + cam.Transform.Position);
        GameInput.InjectKey(Key.C);
        yield return null;
        var c0 = Time.RealtimeSinceStartup;
        while (d.IsShotRunning && Time.RealtimeSinceStartup - c0 < Patience) yield return null;
        yield return null;
        Report("harness_crane_down", Vector3.Distance(cam.Transform.Position, DuelCamera.BasePosition) < 0.05f, "camera at " + cam.Transform.Position);

        foreach (var heads in new[] { true, false })
        {
            GameInput.InjectKey(heads ? Key.H : Key.T);
            yield return Frames(2);
            var coin = GameObject.FindObjectOfType<CoinFlipOverlay>(true);
            var w0 = Time.RealtimeSinceStartup;
            while (coin is not null && coin.Result!.Text.Length == 0 && Time.RealtimeSinceStartup - w0 < Patience) yield return null;
            // Past the landing flash and well inside the hold, on the real clock: slow frames must not reach the fade.
            yield return Wait(0.5f);
            var file = heads ? "23_coin_heads.png" : "24_coin_tails.png";
            yield return Shot(file);
            var expected = heads ? "YOU GO FIRST" : "OPPONENT GOES FIRST";
            Report("coin_result_" + (heads ? "heads" : "tails"), coin is not null && coin.Result!.Text == expected && coin.ShowingHeads == heads, "result '" + coin?.Result?.Text + "'");
            var face = heads ? CoinFlipOverlay.FaceGold : CoinFlipOverlay.FaceSilver;
            // Off the glyph, left and right of it, at four points: the coin's own confetti may cover one of them.
            var onFace = 0;
            foreach (var offset in new[] { new Vector2(-100, 30), new Vector2(100, 30), new Vector2(-100, -30), new Vector2(100, -30) })
            {
                var (fx, fy) = Pixel(new Vector2(540, 960) + offset);
                if (_capture is not null && _capture.PixelIs(fx, fy, face, 4)) onFace++;
            }

            Report("coin_face_" + (heads ? "gold" : "silver"), onFace >= 3, onFace + " of 4 points inside the rim show the face colour");
            while (coin is not null && coin.IsRunning && Time.RealtimeSinceStartup - w0 < Patience) yield return null;
            Report("coin_overlay_closes_" + (heads ? "heads" : "tails"), coin is not null && !coin.GameObject.ActiveSelf, "still shown");
            yield return Frames(3);
        }

        var c1 = Time.RealtimeSinceStartup;
        while (d.IsShotRunning && Time.RealtimeSinceStartup - c1 < Patience) yield return null;
        GameInput.InjectKey(Key.R);
        yield return Frames(20);
        yield return Shot("25_reveal_you_play.png");
        var reveal = h.Reveal;
        Report("reveal_caption", reveal is { IsPlaying: true } && reveal.Caption!.Text == "YOU PLAY" && reveal.ShownCard is not null,
            "caption '" + reveal?.Caption?.Text + "'");
        // The caption stands just above the card's top edge.
        if (reveal?.Caption is { } caption) CheckArea("reveal_caption_drawn", new Vector3(CentreOf(caption.GameObject), 0), 60, p => p.B > 180 && p.B > p.R + 60);
        else Report("reveal_caption_drawn", false, "no caption");
        if (reveal?.ShownCard is { } shown) CheckBright("reveal_card_drawn", cam.WorldToScreenPoint(shown.Transform.Position), p => p.R + p.G + p.B > 30);
        yield return Frames(60);
    }
}
