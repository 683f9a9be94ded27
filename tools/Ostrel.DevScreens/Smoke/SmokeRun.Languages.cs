using System.Collections;
using Ostrel.DevScreens.Harness;
using Ostrel.Engine.Game;
using Ostrel.Game;
using Ostrel.Game.Data;
using Ostrel.Game.Duel;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Fx;
using Ostrel.Game.UI.Meta.Panels;
using Ostrel.Game.UI.Overlays;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.DevScreens.Smoke;

/// <summary>
/// Every language as a player sees it: the home screen, a duel with the hand and HUD, and a card
/// in the detail modal, each checked for translated texts that show whole.
/// </summary>
public sealed partial class SmokeRun
{
    // A long rules text with a trigger word, so the card face shows its smallest type.
    private const string LanguageProbeCard = "blu_008";

    private IEnumerator Languages()
    {
        var db = CardDatabase.Load();
        var card = db?.GetSO(LanguageProbeCard);
        DuelHandoff.Online = false;
        DuelHandoff.Seed = 42;
        // A returning player: the first-run tour would cover the screens.
        if (GameStateHub.Instance?.Progression is { } progression) progression.tourCompleted = true;
        foreach (var code in Localization.AvailableCodes)
        {
            Localization.SetLanguage(code);

            SceneManager.LoadScene(GameScenes.Meta);
            // The boot flow may still push the title screen over a home screen reset too early.
            // and the title can still arrive after the home screen shows: home must stay on top through the wait.
            for (var attempt = 0; attempt < 4; attempt++)
            {
                for (var i = 0; i < 600 && Router?.Active != "HomePanel"; i++)
                {
                    if (Router?.Top is not null && BootSplash.Current is null && i % 30 == 0) Router.Reset("HomePanel");
                    yield return null;
                }

                yield return Wait(0.7f);
                if (Router?.Active == "HomePanel") break;
            }

            yield return Shot("lang_" + code + "_1_home.png");
            var homeTab = Localization.T("nav_home", "HOME").ToUpperInvariant();
            Report("lang_" + code + "_home_translated", Router?.Canvas is { } menu && Labels(menu.GameObject).Any(l => l.Text == homeTab),
                "no label shows \"" + homeTab + "\"");
            ReportWhole("lang_" + code + "_home_whole", Router?.Canvas?.GameObject);
            Report("lang_" + code + "_home_drawn", _capture is not null && _capture.DistinctColours(64) >= 16, "the home frame is nearly flat");
            if (ScreensShotIn.Contains(code)) yield return LanguageScreens(code);

            DuelController? c = null;
            yield return OpenDuel(x => c = x);
            for (var i = 0; i < 1800 && c?.Engine is { } e && !(e.State.ActivePlayer == c.LocalIdx && e.State.Phase == DuelPhase.Play && !c.BoardBusy); i++) yield return null;
            yield return Wait(0.8f);
            yield return Shot("lang_" + code + "_2_duel.png");
            var endTurn = c?.Hud?.EndPhaseButton is { } btn ? Labels(btn.GameObject).FirstOrDefault() : null;
            Report("lang_" + code + "_duel_hud_translated", endTurn?.Text == Localization.T("duel_end_turn", "END TURN").ToUpperInvariant() || endTurn?.Text == Localization.T("duel_end_turn", "END TURN"),
                "end-turn button reads \"" + endTurn?.Text + "\"");
            Report("lang_" + code + "_duel_hand", c?.HandUI is { ActiveViews.Count: >= 2 }, "no hand dealt");
            ReportWhole("lang_" + code + "_duel_hud_whole", c?.Hud?.GameObject);
            if (ScreensShotIn.Contains(code) && c is not null) yield return LanguageDuelSurfaces(code, c, card);

            if (card is not null)
            {
                var modal = CardDetailModal.EnsureInstance();
                modal.Show(card);
                yield return Wait(0.5f);
                yield return Shot("lang_" + code + "_3_card.png");
                var face = modal.CardView3D;
                var name = CardLocalization.Name(card.id, card.cardName).ToUpperInvariant();
                Report("lang_" + code + "_card_name", face?.NameLabel?.Text == name, "the card face reads \"" + face?.NameLabel?.Text + "\", not \"" + name + "\"");
                Report("lang_" + code + "_card_text_whole", face?.EffectText is { IsTruncated: false, LineCount: > 0 } && face.NameLabel is { IsTruncated: false },
                    "the card's name or rules text is cut off");
                Report("lang_" + code + "_card_flavour", modal.FlavorLine?.Text.Contains(CardLocalization.Flavor(card.id, card.flavorText), StringComparison.Ordinal) == true,
                    "flavour line reads \"" + modal.FlavorLine?.Text + "\"");
                modal.Dismiss();
                yield return Wait(0.3f);
            }
        }

        Localization.SetLanguage("en");
        SceneManager.LoadScene(GameScenes.Meta);
        for (var i = 0; i < 300 && Router?.Top is null; i++) yield return null;
    }

    // The languages whose other screens are captured too: right to left, CJK, the longest Latin and Cyrillic.
    private static readonly string[] ScreensShotIn = ["he", "ja", "ko", "zh", "de", "ru"];

    /// <summary>A discard prompt over the hand and a card in the zoom with its browse arrows, each checked whole.</summary>
    private IEnumerator LanguageDuelSurfaces(string code, DuelController c, CardSO? card)
    {
        var prompt = c.Engine is { } e && c.Database is { } db ? PromptSamples.CostPrompt(e, db, ChoicePromptKind.DiscardFromHandForCost) : null;
        if (prompt is not null && c.TryBeginHandSelection(prompt, _ => { }, () => { }))
        {
            yield return Wait(0.6f);
            yield return Shot("lang_" + code + "_10_discard.png");
            var counter = prompt.MinCount == prompt.Count
                ? Localization.Format("selection_counter", "{0} / {1} SELECTED", 0, prompt.Count)
                : Localization.Format("selection_counter_range", "{0} SELECTED  ({1}–{2})", 0, prompt.MinCount, prompt.Count);
            Report("lang_" + code + "_discard_counter", c.HandSelectionCounter?.Text == counter,
                "the counter reads \"" + c.HandSelectionCounter?.Text + "\"");
            ReportWhole("lang_" + code + "_discard_whole", c.HandSelectionBannerCanvas?.GameObject);
            c.EndHandSelection();
            yield return Wait(0.4f);
        }

        if (card is null || c.Zoom is not { } zoom) yield break;
        zoom.Show(card, System.Numerics.Vector3.Zero, 1f, null);
        for (var i = 0; i < 120 && zoom.IsAnimating; i++) yield return null;
        zoom.SetBrowse(_ => { });
        yield return Wait(0.4f);
        yield return Shot("lang_" + code + "_11_zoom.png");
        ReportWhole("lang_" + code + "_zoom_whole", zoom.GameObject);
        zoom.SetBrowse(null);
        zoom.Hide();
        yield return Wait(0.5f);
    }

    /// <summary>The deck editor on the starter deck, the shop, settings and the cost tab of the rules, each checked whole.</summary>
    private IEnumerator LanguageScreens(string code)
    {
        var starter = GameStateHub.Instance?.DeckLibrary?.decks?.FirstOrDefault(d => d is not null && d.cardIds is { Count: > 0 });
        // A played match, so the profile's list shows its mode.
        if (GameStateHub.Instance?.Progression is { } p && (p.matchHistory ??= new List<MatchHistoryEntry>()).Count == 0)
            p.matchHistory.Add(new MatchHistoryEntry { opponentName = "Ada", won = false, mode = "VS AI", timestamp = 1, deckId = string.Empty });
        foreach (var (panel, file) in new[] { ("DeckEditorPanel", "4_deck_editor"), ("ShopPanel", "5_shop"), ("SettingsPanel", "6_settings"), ("RulesPanel", "7_rules"), ("DecksPanel", "8_decks"), ("ProfilePanel", "9_profile") })
        {
            if (panel == "DeckEditorPanel") DeckEditorPanel.EditingDeckId = starter?.id ?? string.Empty;
            Router?.Push(panel);
            for (var i = 0; i < 120 && Router?.Active != panel; i++) yield return null;
            if (Router?.Top is RulesPanel rules) rules.Show(RulesPanel.Section.Costs);
            yield return Wait(0.9f);
            yield return Shot("lang_" + code + "_" + file + ".png");
            Report("lang_" + code + "_" + file + "_open", Router?.Active == panel, "top is " + Router?.Active);
            ReportWhole("lang_" + code + "_" + file + "_whole", Router?.Top?.GameObject);
            Router?.Reset("HomePanel");
            yield return Wait(0.4f);
        }
    }

    private static List<TextLabel> Labels(GameObject root) =>
        root.GetComponentsInChildren<TextLabel>().Where(l => l.IsActiveAndEnabled && l.Text.Length > 0).ToList();

    /// <summary>Passes when no shown label under <paramref name="root"/> had to cut its text.</summary>
    private void ReportWhole(string name, GameObject? root)
    {
        if (root is null)
        {
            Report(name, false, "nothing to check");
            return;
        }

        var cut = Labels(root).Where(l => l.IsTruncated).Select(l => l.Name + " \"" + l.Text + "\"").ToList();
        Report(name, cut.Count == 0, "cut off: " + string.Join("; ", cut));
    }
}
