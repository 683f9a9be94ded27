/*
 * Takes one deck through its whole life with the pointer: built in the editor, saved, made active,
 * reopened in the light theme, changed and discarded, then deleted. Decks runs the stages in
 * order, and later ones rest on earlier ones: the saved id finds the deck's box again, and the
 * starting deck count is what the library must return to. The helpers time how long a screen takes
 * to open, wait for panels to settle, sample colours and measure scrolling. Many lookups tolerate
 * null, so a missing control tends to show up as a failed report. The run ends on the home panel
 * with the dark theme and two library columns.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Meta.Panels;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.DevScreens.Smoke;

/// <summary>
/// The deck screens as a player uses them: the Decks tab, a new deck built in the editor with the
/// pointer through the card zoom, saved, then made active from the list; both themes, with the
/// open time of each screen and the frame rate of the collection grid while it is dragged logged.
/// </summary>
public sealed partial class SmokeRun
{
    /// <summary>
    /// Goes into the text given to Figure. The pass or fail of an opening depends only on the
    /// screen appearing, however long it took.
    /// </summary>
    private const double OpenAimMs = 100;

    /// <summary>
    /// Returns the first match under the root, or null. Names such as Btn_EDIT can repeat from box
    /// to box, so callers find the deck's box first and search inside it.
    /// </summary>
    private static GameObject? Named(GameObject root, string name) =>
        root.GetComponentsInChildren<RectTransform>().Find(r => r.Name == name)?.GameObject;

    /// <summary>Taps and times the frames until <paramref name="screen"/> is on top; the open frame and the one after it count.</summary>
    private IEnumerator TapAndTimeOpen(GameObject target, string screen, string what)
    {
        TapObject(target);
        var last = Time.RealtimeSinceStartup;
        var open = 0.0;
        var seen = -1;
        // Runs one frame past the one where the screen appears: if that is i = 3, frame 4 is timed
        // too and the loop ends. A screen that never appears costs 30 frames and leaves seen at
        // -1.
        for (var i = 0; i < 30 && (seen < 0 || i <= seen + 1); i++)
        {
            yield return null;
            var now = Time.RealtimeSinceStartup;
            var ms = (now - last) * 1000;
            last = now;
            // Set before the maximum is taken, so the frame that opened the screen is itself
            // counted.
            if (seen < 0 && Router?.Active == screen) seen = i;
            if (seen >= 0) open = Math.Max(open, ms);
        }

        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "[smoke] open {0}: {1:0.0} ms (build, layout, first draw; slowest of the open frame and the next)", what, open));
        if (seen >= 0) Figure("decks_open_" + what + "_ms", open, "ms", OpenAimMs + " ms or less");
        Report("decks_open_" + what, seen >= 0, "active screen is " + Router?.Active);
    }

    /// <summary>Samples the screen at a point of the object given as fractions of its width and height.</summary>
    /// <summary>Waits until <typeparamref name="T"/> is the top screen and has finished sliding in (a slow machine takes longer).</summary>
    private static IEnumerator Settled<T>() where T : Game.UI.Shell.PanelBase
    {
        // A panel with no entry animation counts as settled. When Patience runs out the method
        // returns just the same, so callers check Router.Top themselves. Unscaled time keeps the
        // limit working if game time is slowed or paused.
        var end = Time.UnscaledTime + Patience;
        while (Time.UnscaledTime < end && !(Router?.Top is T top && top.GameObject.GetComponent<Game.UI.Shell.PanelEntryAnimation>() is not { Animating: true })) yield return null;
        yield return Wait(0.3f);
    }

    private void CheckInside(string name, GameObject? go, Vector2 at, Color expected)
    {
        if (go is null)
        {
            Report(name, false, "nothing to sample");
            return;
        }

        // Corners 0 and 2 are diagonal opposites, so the fractions run between them: 0.2 across a
        // box from x 100 to 300 samples x 140.
        Span<Vector3> c = stackalloc Vector3[4];
        RectTransform.Of(go).GetWorldCorners(c);
        CheckScreen(name, new Vector3(c[0].X + (c[2].X - c[0].X) * at.X, c[0].Y + (c[2].Y - c[0].Y) * at.Y, 0), expected);
    }

    private static void SetThemeForSmoke(ThemeMode mode)
    {
        // The choice is also stored in the saved settings, so it outlasts this check unless it is
        // set back. Without a hub only the live theme changes.
        if (GameStateHub.Instance is { } hub)
        {
            hub.Settings.themeMode = mode;
            hub.SaveNow("SettingsState");
        }

        // The mode must change before the rebuild, because the rebuilt screens take their colours
        // from the tokens.
        ThemeTokens.SetMode(mode);
        Router?.RebuildForTheme();
    }

    private IEnumerator Decks()
    {
        var hub = GameStateHub.Instance;
        if (Router is null || hub is null)
        {
            Report("decks_router", false, "no router or state hub");
            yield break;
        }

        // Starts from the home panel, whatever screen was left open before, so that the tap on the
        // tab really opens the list.
        Router.Reset("HomePanel");
        yield return Wait(0.6f);
        var tab = Router.BottomNav?.Tabs.FirstOrDefault(t => t.Id == "Decks");
        if (tab?.Root is null)
        {
            Report("decks_tab", false, "no Decks tab on the bar");
            yield break;
        }

        // The baseline for every later count: one more after saving, the same again after
        // deleting.
        var decksBefore = hub.DeckLibrary.decks.Count;
        yield return TapAndTimeOpen(tab.Root.GameObject, "DecksPanel", "deck_list");
        yield return Settled<DecksPanel>();
        var list = Router.Top as DecksPanel;
        // The list holds one box more than there are decks, since its first child is the box for a
        // new deck: 2 decks make 3 boxes.
        Report("decks_list_boxes", list?.Content is { } content && content.Transform.ChildCount == decksBefore + 1, "boxes " + list?.Content?.Transform.ChildCount + " for " + decksBefore + " decks");
        yield return Shot("decks_01_list_dark.png");
        var newBox = list?.Content is { } c0 && c0.Transform.ChildCount > 0 ? c0.Transform.GetChild(0).GameObject : null;
        // The expected colour is mixed from the current theme's tokens, so the same expression
        // serves the light theme further down.
        CheckInside("decks_new_box_fill_dark", newBox, new Vector2(0.2f, 0.12f), UiBuilder.Lerp(ThemeTokens.OffBlack, ThemeTokens.ToxicGreen, 0.12f));
        if (newBox is null) yield break;

        // A new deck, built with the pointer: tap a collection card, press ADD in the zoom until it stops, then the next card.
        yield return TapAndTimeOpen(newBox, "DeckEditorPanel", "deck_editor");
        yield return Settled<DeckEditorPanel>();
        var editor = Router.Top as DeckEditorPanel;
        if (editor?.LibraryContent is null)
        {
            Report("decks_editor_open", false, "the editor did not open");
            yield break;
        }

        // The labels are compared word for word, so a change to the texts or the deck limits must
        // be made here as well.
        Report("decks_editor_new", editor is { CountLabel.Text: "0 / 20-40", ValidityLabel.Text: "Deck too small: 0 cards (minimum 20)" }, "count " + editor.CountLabel?.Text + " / " + editor.ValidityLabel?.Text);
        yield return Shot("decks_02_editor_new_dark.png");
        yield return ScrollFps(editor, "two_columns");

        var firstCell = editor.LibraryContent.Transform.ChildCount > 0 ? Named(editor.LibraryContent.Transform.GetChild(0).GameObject, "Tap") : null;
        if (firstCell is not null) TapObject(firstCell);
        yield return Wait(0.5f);
        var modal = CardDetailModal.Instance;
        Report("decks_zoom_with_add", modal is { IsOpen: true, ActionLabel.Text: { } lbl } && lbl.StartsWith("ADD TO DECK", StringComparison.Ordinal), "zoom action " + modal?.ActionLabel?.Text);
        yield return Shot("decks_03_zoom_add_dark.png");
        // Presses ADD while it is enabled and otherwise moves to the next card. If ADD stopped at
        // three copies, 20 cards would take 20 adds and 6 moves, well inside the guard of 80,
        // which ends the loop when neither button helps.
        for (var guard = 0; guard < 80 && editor.Draft.Count < 20 && modal is { IsOpen: true }; guard++)
        {
            if (modal.ActionButton is { } add && add.Interactable) TapObject(add.GameObject);
            else if (modal.NextButton is { } next) TapObject(next.GameObject);
            yield return Frames(3);
        }

        Report("decks_built_with_pointer", editor.Draft.Count == 20, editor.Draft.Count + " cards in the draft");
        if (modal?.Sheet is { } sheet && Named(sheet.GameObject, "Close") is { } close) TapObject(close);
        yield return Wait(0.5f);
        Report("decks_editor_valid", editor.ValidityLabel?.Text == "VALID DECK", "validity " + editor.ValidityLabel?.Text);
        yield return Shot("decks_04_editor_built_dark.png");
        CheckInside("decks_save_button_dark", editor.SaveButton?.GameObject, new Vector2(0.06f, 0.6f), ThemeTokens.ToxicGreen);

        // Save, back on the list, then make the new deck active with a tap on its box.
        if (editor.SaveButton is { } save) TapObject(save.GameObject);
        yield return Settled<DecksPanel>();
        // Read from the editor reference kept from before, as the list is now on top. The id finds
        // this deck's box in the stages that follow.
        var savedId = editor.EditingId;
        // The new deck is expected at the end of the library, under the id the editor holds.
        Report("decks_saved", Router.Top is DecksPanel && hub.DeckLibrary.decks.Count == decksBefore + 1 && hub.DeckLibrary.decks[^1].id == savedId && savedId.Length == 12,
            "top " + Router.Active + ", " + hub.DeckLibrary.decks.Count + " decks");
        list = Router.Top as DecksPanel;
        var box = list?.Content is { } c1 ? Named(c1.GameObject, "DeckBox_" + savedId) : null;
        // Switching away needs another deck to switch to, hence the test that the library had some
        // before.
        if (box is not null && hub.DeckLibrary.activeDeckId == savedId && decksBefore > 0)
        {
            // Already active (the library was empty): pick another first so the tap below changes it.
            hub.DeckLibrary.activeDeckId = hub.DeckLibrary.decks[0].id;
            // The active id was changed directly in the state, so the list has to be told to
            // redraw; the box is then looked up again in case the refresh replaced it.
            list!.OnRefresh();
            yield return Frames(2);
            box = Named(list.Content!.GameObject, "DeckBox_" + savedId);
        }

        yield return Wait(2.2f);
        if (box is not null) TapObject(box);
        yield return Wait(0.4f);
        // Comparing with true turns a missing toast or label into a failure. Only the end of the
        // text is checked, so something may stand before the deck's name.
        Report("decks_activated_by_tap", hub.DeckLibrary.activeDeckId == savedId && ToastQueue.Instance?.Label?.RenderedText.EndsWith("Untitled Deck set as active", StringComparison.Ordinal) == true,
            "active " + hub.DeckLibrary.activeDeckId + ", toast " + ToastQueue.Instance?.Label?.RenderedText);
        yield return Shot("decks_05_list_active_dark.png");

        // The light theme: the list, then the editor on the saved deck with its wider grid.
        SetThemeForSmoke(ThemeMode.Light);
        yield return Wait(0.5f);
        // The panel is fetched again after the theme rebuild, as the earlier reference may point
        // to a replaced one.
        list = Router.Top as DecksPanel;
        yield return Shot("decks_06_list_light.png");
        newBox = list?.Content is { } c2 && c2.Transform.ChildCount > 0 ? c2.Transform.GetChild(0).GameObject : null;
        CheckInside("decks_new_box_fill_light", newBox, new Vector2(0.2f, 0.12f), UiBuilder.Lerp(ThemeTokens.OffBlack, ThemeTokens.ToxicGreen, 0.12f));
        var edit = list?.Content is { } c3 && Named(c3.GameObject, "DeckBox_" + savedId) is { } b3 ? Named(b3, "Btn_EDIT") : null;
        if (edit is not null) yield return TapAndTimeOpen(edit, "DeckEditorPanel", "deck_editor_light");
        yield return Settled<DeckEditorPanel>();
        editor = Router.Top as DeckEditorPanel;
        if (editor is not null && Named(editor.GameObject, "Chip_4") is { } four) TapObject(four);
        yield return Wait(0.5f);
        // The draft must hold the 20 saved cards, DELETE must be showing for a stored deck, and
        // the tap on the chip must have set four columns.
        Report("decks_editor_saved_deck_light", editor is { Draft.Count: 20, DeleteButton.GameObject.ActiveSelf: true } && DeckEditorPanel.LibraryColumns == 4,
            "draft " + editor?.Draft.Count + ", columns " + DeckEditorPanel.LibraryColumns);
        yield return Shot("decks_07_editor_light.png");

        CheckInside("decks_save_button_light", editor?.SaveButton?.GameObject, new Vector2(0.06f, 0.6f), ThemeTokens.ToxicGreen);

        // The card detail in the light theme; Escape closes it as its × does and leaves the editor as it was.
        var lightCell = editor?.LibraryContent is { } lc && lc.Transform.ChildCount > 0 ? Named(lc.Transform.GetChild(0).GameObject, "Tap") : null;
        if (lightCell is not null) TapObject(lightCell);
        yield return Wait(0.5f);
        yield return Shot("decks_07b_zoom_light.png");
        GameInput.InjectKey(Key.Escape);
        yield return Wait(0.5f);
        // Escape may close only the zoom: the editor must still be on top with no question open. A
        // dialog that was never created passes too.
        Report("decks_zoom_escape_closes", CardDetailModal.Instance is { IsOpen: false } && Router.Top is DeckEditorPanel && ConfirmDialog.Instance is not { IsOpen: true },
            "modal open " + CardDetailModal.Instance?.IsOpen + ", top " + Router.Active);
        if (editor is not null) yield return ScrollFps(editor, "four_columns");

        // A change, then Escape: the editor asks before throwing it away.
        if (editor?.DeckContent is { } dc && dc.Transform.ChildCount > 0 && Named(dc.Transform.GetChild(0).GameObject, "Tap") is { } tile) TapObject(tile);
        yield return Frames(3);
        // With the zoom closed and a card tile tapped, this Escape reaches the editor itself and
        // must bring up the question.
        GameInput.InjectKey(Key.Escape);
        yield return Wait(0.6f);
        var dialog = ConfirmDialog.Instance;
        Report("decks_discard_question", dialog is { IsOpen: true, TitleLabel.Text: "DISCARD CHANGES?" }, "dialog " + dialog?.TitleLabel?.Text);
        yield return Shot("decks_08_discard_light.png");
        if (dialog?.ConfirmButton is { } discard) TapObject(discard.GameObject);
        yield return Settled<DecksPanel>();
        // The stored deck still has its 20 cards, which shows that the tap on the tile changed
        // only the draft.
        Report("decks_discarded", Router.Top is DecksPanel && hub.DeckLibrary.decks[^1].cardIds.Count == 20, "top " + Router.Active);

        // Delete it again from its editor: the deck that was first in the list becomes the active one.
        list = Router.Top as DecksPanel;
        edit = list?.Content is { } c4 && Named(c4.GameObject, "DeckBox_" + savedId) is { } b4 ? Named(b4, "Btn_EDIT") : null;
        if (edit is not null) TapObject(edit);
        yield return Settled<DeckEditorPanel>();
        editor = Router.Top as DeckEditorPanel;
        if (editor?.DeleteButton is { } delete) TapObject(delete.GameObject);
        yield return Wait(0.6f);
        // Reuses the dialog fetched for the discard question; the title and button texts tell the
        // two uses apart.
        Report("decks_delete_question", dialog is { IsOpen: true, TitleLabel.Text: "DELETE DECK?", ConfirmLabel.Text: "DELETE", CancelLabel.Text: "KEEP" }, "dialog " + dialog?.TitleLabel?.Text);
        yield return Shot("decks_09_delete_light.png");
        if (dialog?.ConfirmButton is { } confirm) TapObject(confirm.GameObject);
        yield return Settled<DecksPanel>();
        // Read after the deletion, so it names the deck that now stands first and should have
        // become active.
        var firstId = hub.DeckLibrary.decks.Count > 0 ? hub.DeckLibrary.decks[0].id : string.Empty;
        Report("decks_deleted", Router.Top is DecksPanel && hub.DeckLibrary.decks.Count == decksBefore && hub.DeckLibrary.activeDeckId == firstId,
            hub.DeckLibrary.decks.Count + " decks, active " + hub.DeckLibrary.activeDeckId);

        // The column count is static and the theme is saved, so both would carry over into later
        // checks if they were not set back.
        DeckEditorPanel.LibraryColumns = 2;
        SetThemeForSmoke(ThemeMode.Dark);
        Router.Reset("HomePanel");
        yield return Wait(0.6f);
    }

    /// <summary>Drags the collection grid down and back up with the pointer and logs the frame rate.</summary>
    private IEnumerator ScrollFps(DeckEditorPanel editor, string what)
    {
        var scroll = editor.LibraryScroll;
        if (scroll?.Viewport is null)
        {
            Report("decks_scroll_" + what, false, "no collection grid");
            yield break;
        }

        // A span cannot live across a yield, so the corners are reduced to plain floats before the
        // first one.
        Span<Vector3> c = stackalloc Vector3[4];
        scroll.Viewport.GetWorldCorners(c);
        var x = (c[0].X + c[2].X) / 2;
        // Keeps both ends of the drag 40 pixels inside the viewport, so that the press lands on
        // the grid and not on its edge.
        float low = c[0].Y + 40, high = c[1].Y - 40;
        var start = scroll.VerticalNormalizedPosition;
        var frames = new List<double>();
        var travel = 0f;
        var last = Time.RealtimeSinceStartup;
        // Three strokes each way, with 12 samples while dragging and 6 after letting go: 18 a
        // pass, 108 in all.
        for (var pass = 0; pass < 6; pass++)
        {
            // Up the screen scrolls down the list; then back.
            var (from, to) = pass % 2 == 0 ? (low, high) : (high, low);
            GameInput.InjectPointerMove(new Vector2(x, from));
            yield return null;
            GameInput.InjectPointerDown(new Vector2(x, from));
            yield return null;
            for (var i = 1; i <= 12; i++)
            {
                GameInput.InjectPointerMove(new Vector2(x, from + (to - from) * i / 12f));
                yield return null;
                // Keeps the greatest distance from the start, because the strokes cancel out and
                // the final position alone could look as if nothing had moved.
                travel = MathF.Max(travel, MathF.Abs(scroll.VerticalNormalizedPosition - start));
                var now = Time.RealtimeSinceStartup;
                frames.Add((now - last) * 1000);
                last = now;
            }

            GameInput.InjectPointerUp(new Vector2(x, to));
            // The frames after the release are measured too, since the list may still be gliding
            // then.
            for (var i = 0; i < 6; i++)
            {
                yield return null;
                var now = Time.RealtimeSinceStartup;
                frames.Add((now - last) * 1000);
                last = now;
            }

            last = Time.RealtimeSinceStartup;
        }

        // The position is normalised, so the grid must have moved by more than a hundredth of its
        // scroll range. This keeps a list that stood still from passing on a good frame rate.
        var moved = travel > 0.01f;
        var avg = frames.Count == 0 ? 0 : frames.Average();
        var worst = frames.Count == 0 ? 0 : frames.Max();
        // Taken from the average frame, so 20 ms gives 50 fps; the slowest frame appears only in
        // the log line.
        var fps = avg <= 0 ? 0 : 1000 / avg;
        var cells = editor.LibraryContent?.Transform.ChildCount ?? 0;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "[smoke] editor collection scroll ({0}, {1} cards): {2} frames, avg {3:0.0} ms, worst {4:0.0} ms, {5:0.0} fps", what, cells, frames.Count, avg, worst, fps));
        ReportFrameRate("decks_scroll_" + what, "decks_scroll_fps_" + what, fps, moved, string.Format(CultureInfo.InvariantCulture, "{0:0.0} fps, moved {1:0.00}", fps, travel));
    }
}
