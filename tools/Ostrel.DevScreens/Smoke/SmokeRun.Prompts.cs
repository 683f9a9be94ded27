/*
 * Opens the duel prompts one after another by injecting the harness's keys, works each with taps,
 * and compares the harness's LastAnswer with the text the choice should give. Every prompt has to
 * be closed before the next key is sent, since they share one screen and one LastAnswer. A prompt
 * object that cannot be found ends the run early, because the steps after it read its members.
 * PromptsTap and PromptsWait supply the input and the pauses.
 */
using System.Collections;
using System.Numerics;
using Ostrel.DevScreens.Harness;
using Ostrel.Game;
using Ostrel.Game.Duel.Prompts;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.DevScreens.Smoke;

/// <summary>
/// The duel's prompt widgets over the duel harness, opened from its developer keys on real engine
/// prompts: the pick strip (two picks, then CONFIRM), the gallery selecting from the graveyard
/// (one pick, then Escape), the graveyard browsed (a tap asks to zoom), the number slider (plus twice,
/// then CONFIRM). Each is shot while open and its answer checked.
/// </summary>
public sealed partial class SmokeRun
{
    private IEnumerator Prompts()
    {
        SceneManager.LoadScene(DevScenes.DuelHarness);
        yield return Frames(4);
        var harness = GameObject.FindObjectOfType<PromptHarness>();
        // Takes the active player's graveyard, whose count and order are the yardstick for both
        // gallery checks.
        var graveyard = harness?.Engine?.State.Players[harness.Engine.State.ActivePlayer].Graveyard;
        if (harness is null || graveyard is null)
        {
            Report("prompts_harness", false, "no prompt keys or no duel in the harness");
            yield break;
        }

        // Pick strip: a hand discard for a card's cost.
        GameInput.InjectKey(Key.Q);
        yield return PromptsWait(0.5f);
        var strip = PilePickStrip.InstanceOrNull;
        // Wants at least three tiles, each with its art loaded, so the shot does not show blank
        // cards.
        Report("prompts_strip_open", strip is { IsOpen: true, Rows.Count: >= 3 } && strip.Rows.All(r => r.Item.Art is not null),
            "strip " + (strip?.IsOpen ?? false) + ", " + (strip?.Rows.Count ?? 0) + " tiles");
        if (strip is null) yield break;
        var need = strip.Required;
        // Stops at the number of tiles too, so a strip with too few gives a failed check and not
        // an index error.
        for (var i = 0; i < need && i < strip.Rows.Count; i++)
        {
            PromptsTap(strip.Rows[i].Go);
            yield return Frames(3);
        }

        // Built before CONFIRM is tapped, while the strip still holds its picks. The text must
        // match the harness's own format, including the order of the picks.
        var expected = "picked [" + string.Join(", ", strip.Selected) + "]";
        // For two required picks the counter has to start with "2 / " and CONFIRM has to accept
        // taps.
        Report("prompts_strip_picks", strip.Selected.Count == need && strip.ConfirmButton!.Interactable && strip.CounterLabel!.Text.StartsWith(need + " / ", StringComparison.Ordinal),
            strip.Selected.Count + " picks, counter '" + strip.CounterLabel?.Text + "'");
        yield return Shot("30_prompt_pick_strip.png");
        CheckColour("prompts_strip_sheet", new Vector2(78, 190), ThemeTokens.OffBlack);
        PromptsTap(strip.ConfirmButton!.GameObject);
        yield return PromptsWait(0.4f);
        Report("prompts_strip_answer", !strip.IsOpen && harness.LastAnswer == expected, "answer '" + harness.LastAnswer + "', expected '" + expected + "'");

        // Gallery selection: a graveyard erase; one pick, then Escape cancels.
        GameInput.InjectKey(Key.G);
        yield return PromptsWait(0.5f);
        var gallery = GameObject.FindObjectOfType<PileGalleryOverlay>();
        // Each card in the graveyard must be offered, not just some of them.
        Report("prompts_gallery_select_open", gallery is { InSelectionMode: true } && gallery.SelectionRows.Count == graveyard.Count,
            (gallery?.SelectionRows.Count ?? 0) + " selectable of " + graveyard.Count);
        if (gallery is null) yield break;
        PromptsTap(gallery.SelectionRows[0].Go);
        yield return Frames(3);
        // The pick must show in both the data and the picture: one entry selected and the ring of
        // the tapped row switched on.
        Report("prompts_gallery_pick", gallery.Selected.Count == 1 && gallery.SelectionRows[0].Ring.GameObject.ActiveSelf, gallery.Selected.Count + " picks");
        yield return Shot("31_prompt_gallery_select.png");
        CheckColour("prompts_gallery_panel", new Vector2(540 - 440 + 8, 960), ThemeTokens.OffBlack);
        GameInput.InjectKey(Key.Escape);
        yield return PromptsWait(0.45f);
        // The pick made above must not leak out: closing by Escape answers "cancelled".
        Report("prompts_gallery_escape_cancels", !gallery.IsOpen && harness.LastAnswer == "cancelled", "answer '" + harness.LastAnswer + "'");

        // Browse: the graveyard top first; the third thumbnail asks to zoom.
        GameInput.InjectKey(Key.Y);
        yield return PromptsWait(0.5f);
        // The top of the graveyard is its last entry, while browsing starts with it: cards A, B, C
        // must be shown with C first.
        var top = graveyard[^1].Id;
        Report("prompts_gallery_browse", gallery is { IsOpen: true, InSelectionMode: false } && gallery.Thumbnails.Count == graveyard.Count && gallery.BrowseOrder[0].id == top,
            gallery.Thumbnails.Count + " thumbnails, first " + (gallery.BrowseOrder.Count > 0 ? gallery.BrowseOrder[0].id : "none"));
        yield return Shot("32_prompt_gallery_browse.png");
        // Index 2 is the third thumbnail, and the answer checked below carries that same
        // zero-based index. The graveyard needs three cards for this.
        PromptsTap(gallery.Thumbnails[2]);
        yield return PromptsWait(0.5f);
        Report("prompts_gallery_zoom", harness.LastAnswer == "zoom 2" && CardDetailModal.Instance is { IsOpen: true }, "answer '" + harness.LastAnswer + "'");
        // Both the zoomed card and the gallery are closed here, so the number prompt opens on a
        // clear screen.
        CardDetailModal.Instance?.Dismiss();
        gallery.ForceHide();
        yield return PromptsWait(0.5f);

        // Number slider: how many to discard, plus twice, then CONFIRM.
        GameInput.InjectKey(Key.N);
        yield return PromptsWait(0.5f);
        var slider = NumberSliderPrompt.InstanceOrNull;
        Report("prompts_slider_open", slider is { IsOpen: true } && slider.Max > slider.Min, "slider " + slider?.Min + ".." + slider?.Max);
        if (slider is null) yield break;
        // Two steps up from the minimum, but not past the maximum: a range of 1 to 5 gives 3, and
        // 0 to 1 gives 1, where the second tap must change nothing.
        var want = Math.Min(slider.Min + 2, slider.Max);
        for (var i = 0; i < 2; i++)
        {
            PromptsTap(slider.PlusButton!.GameObject);
            yield return PromptsWait(0.25f);
        }

        // Both the large number and the preview sentence must follow the taps.
        Report("prompts_slider_plus", slider.NumberLabel!.Text == want.ToString(System.Globalization.CultureInfo.InvariantCulture) && slider.PreviewLabel!.Text.Contains(want.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal),
            "shows " + slider.NumberLabel.Text);
        yield return Shot("33_prompt_number_slider.png");
        CheckColour("prompts_slider_panel", new Vector2(540 - 330 + 6, 960), ThemeTokens.OffBlack);
        PromptsTap(slider.ConfirmButton!.GameObject);
        yield return PromptsWait(0.4f);
        Report("prompts_slider_answer", !slider.GameObject.ActiveSelf && harness.LastAnswer == "number " + want, "answer '" + harness.LastAnswer + "'");
    }

    /// <summary>
    /// Taps the middle of the object, halfway between two opposite corners: (100, 200) and (300,
    /// 260) give (200, 230).
    /// </summary>
    private static void PromptsTap(GameObject go)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        RectTransform.Of(go).GetWorldCorners(c);
        GameInput.InjectTap(new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2));
    }

    /// <summary>
    /// Counts real time and checks it once a frame, so it ends on the first frame at or after the
    /// limit and may overrun by part of a frame.
    /// </summary>
    private static IEnumerator PromptsWait(float seconds)
    {
        var t0 = Time.RealtimeSinceStartup;
        while (Time.RealtimeSinceStartup - t0 < seconds) yield return null;
    }
}
