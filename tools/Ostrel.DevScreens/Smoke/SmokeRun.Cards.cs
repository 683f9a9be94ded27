using System.Collections;
using System.Globalization;
using System.Numerics;
using Ostrel.DevScreens.Galleries;
using Ostrel.Engine.Cards;
using Ostrel.Game;
using Ostrel.Game.UI.Cards;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.DevScreens.Smoke;

/// <summary>
/// The card gallery in the window: the database warmed into the snapshot cache three cards a
/// frame (its slowest frame measured), 20 cards on screen (their frame time measured), every
/// state toggled, and an epic card tilted under the pointer; screenshots of each are checked.
/// </summary>
public sealed partial class SmokeRun
{
    private IEnumerator Cards()
    {
        SceneManager.LoadScene(DevScenes.CardGallery);
        yield return null;
        var gallery = GameObject.FindObjectOfType<CardGallery>();
        if (gallery is null)
        {
            Report("cards_gallery_built", false, "no card gallery in the scene");
            yield break;
        }

        // Warm-up: the slowest frame while the whole database renders three cards a frame.
        var rendersBefore = CardSnapshotRenderer.RenderCount;
        var secondsBefore = CardSnapshotRenderer.RenderSeconds;
        var worst = 0.0;
        var firstFrame = 0.0;
        var frames = 0;
        var last = Time.RealtimeSinceStartup;
        while (!gallery.PrewarmDone && frames < 600)
        {
            yield return null;
            var now = Time.RealtimeSinceStartup;
            if (frames == 0) firstFrame = now - last;
            else worst = Math.Max(worst, now - last);
            last = now;
            frames++;
        }

        var renders = CardSnapshotRenderer.RenderCount - rendersBefore;
        var perCard = renders > 0 ? (CardSnapshotRenderer.RenderSeconds - secondsBefore) / renders * 1000 : 0;
        // Measured, not asserted: timing targets belong to benchmarks and to this log line.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "[smoke] snapshot prewarm: {0} cards over {1} frames, {2:0.0} ms per snapshot render, first frame {3:0.0} ms, slowest later frame {4:0.0} ms ({5:0} fps), {6} processors",
            renders, frames, perCard, firstFrame * 1000, worst * 1000, worst > 0 ? 1 / worst : 0, Environment.ProcessorCount));
        Report("cards_prewarm_whole_database", gallery.PrewarmDone && CardSnapshotRenderer.CachedCount == Math.Min(CardSnapshotRenderer.CacheCap, gallery.Cards.Count),
            CardSnapshotRenderer.CachedCount + " snapshots cached of " + gallery.Cards.Count + " cards");

        // Steady frames with 20 cards on screen.
        yield return Frames(5);
        var start = Time.RealtimeSinceStartup;
        const int steady = 60;
        yield return Frames(steady);
        var frameMs = (Time.RealtimeSinceStartup - start) / steady * 1000;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "[smoke] card gallery: {0} cards on screen, {1:0.0} ms a frame ({2:0} fps)", gallery.Views.Count, frameMs, 1000 / frameMs));
        Report("cards_gallery_twenty_on_screen", gallery.Views.Count == 20, gallery.Views.Count + " card views");

        yield return Shot("10_cards_gallery.png");
        var cam = gallery.Camera!;
        CheckScreen("cards_backdrop", new Vector3(6, 6, 0), CardGallery.Backdrop);
        // Each pair: the constructed card above, its snapshot below; both show the faction frame at their left rim.
        for (var i = 0; i < 2; i++)
        {
            var constructed = gallery.Views[i * 2];
            var snapshot = gallery.Views[i * 2 + 1];
            CheckFrameRim("cards_constructed_frame_" + i, constructed, cam);
            CheckFrameRim("cards_snapshot_frame_" + i, snapshot, cam);
        }

        // States on every card at once.
        for (var k = 0; k < 6; k++) gallery.Toggle(k);
        yield return Frames(3);
        yield return Shot("11_cards_states.png");
        var first = gallery.Views[1];
        Report("cards_states_applied", first.IsSpent && first.IsTargetDimmed && first.DefenderBadge!.GameObject.ActiveSelf && first.SummonSickBadge!.GameObject.ActiveSelf && first.IsValidTarget,
            "states not on the first snapshot card");
        var badge = cam.WorldToScreenPoint(first.DefenderBadge!.Transform.Position + new Vector3(0.085f, 0, -0.02f));
        CheckBright("cards_defender_badge_drawn", badge, p => p.B > p.R + 40);
        for (var k = 0; k < 6; k++) gallery.Toggle(k);
        gallery.Toggle(6);
        yield return Frames(3);
        yield return Shot("12_cards_face_down.png");
        var backPoint = cam.WorldToScreenPoint(gallery.Views[0].Transform.Position + new Vector3(0, 0.3f, -0.02f));
        // The shipped back, not the drawn fallback's green wash or a blank card: a dark navy panel inside its rim.
        var backBg = gallery.Views[0].FaceDownLayer?.Transform.Find("Bg")?.GameObject.GetComponent<Image>();
        Report("cards_face_down_uses_card_back", backBg?.Sprite?.Name == "card_back", "face-down background sprite " + (backBg?.Sprite?.Name ?? "none"));
        CheckBright("cards_face_down_back", backPoint, p => p.R < 40 && p.G < 40 && p.B > p.R && p.B < 80);
        gallery.Toggle(6);

        // Tilt an epic (else rare) card under the pointer.
        var index = -1;
        for (var p = 0; p < gallery.PageCount && index < 0; p++)
        {
            gallery.ShowPage(p);
            for (var i = 0; i < gallery.Views.Count; i += 2)
            {
                if (gallery.Views[i].Source?.rarity == CardRarity.Epic) { index = i; break; }
            }
        }

        if (index < 0)
        {
            Report("cards_epic_on_a_page", false, "no epic card in the database");
            yield break;
        }

        var epic = gallery.Views[index];
        var corner = cam.WorldToScreenPoint(epic.Transform.Position + new Vector3(0.2f, 0.3f, 0));
        GameInput.InjectPointerMove(new Vector2(corner.X, corner.Y));
        yield return Frames(3);
        yield return Shot("13_cards_epic_tilt.png");
        var tilt = CardView.LayerMaterial(epic.FoilLinesOverlay)?.GetFloat("_TiltX") ?? 0;
        Report("cards_epic_tilts_under_pointer", gallery.Tilted == epic && tilt > 0.3f && epic.Transform.LocalRotation != Quaternion.Identity,
            string.Format(CultureInfo.InvariantCulture, "tilted {0}, foil tilt {1:0.00}", gallery.Tilted?.Name ?? "nothing", tilt));
        Report("cards_epic_foil_layers_on", epic.HoloOverlay!.GameObject.ActiveSelf && epic.SparkleOverlay!.GameObject.ActiveSelf && epic.FrameFoilEnabled, "epic foil layers missing");
        GameInput.InjectPointerMove(new Vector2(2, 2));
        yield return Frames(2);
    }

    private void CheckFrameRim(string name, CardView view, Camera cam)
    {
        // The snapshot picture frames the card with a 6 % margin, so its rim sits a little further in.
        var x = view.SnapshotMode ? -0.279f : -0.295f;
        var rim = cam.WorldToScreenPoint(view.Transform.Position + new Vector3(x, 0, -0.02f));
        CheckBright(name, rim, p => Math.Max(p.R, Math.Max(p.G, p.B)) > 120);
    }
}
