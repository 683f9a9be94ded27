/*
 * Shows the running event and starts its next round. Build creates the banner with default texts
 * and then calls Refresh, which OnShown calls again on each visit. Refresh takes name and score
 * from the first active tournament, or the score from the player's overall totals when there is
 * none. StartNextRound describes the duel in the static DuelHandoff and then loads the duel scene.
 */
using System.Globalization;
using System.Numerics;
using Ostrel.Engine.AI;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Overlays;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Meta.Panels;

/// <summary>An event's lobby: its name and running score, the next round against the Expert AI, and the way out.</summary>
public sealed class LobbyPanel : PanelBase
{
    private TextLabel? _scoreText;
    private TextLabel? _eventText;

    public TextLabel? ScoreText => _scoreText;

    public TextLabel? EventText => _eventText;

    protected override void Build()
    {
        UiBuilder.MakeBackground(Transform, ThemeTokens.OffBlack);
        UiBuilder.MakeHeader(Transform, Localization.T("lobby_title", "LOBBY").ToUpper(CultureInfo.InvariantCulture), RequestBack);

        var banner = OverlayCanvas.Place(OverlayCanvas.Node(Transform, "Banner"), new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -104), new Vector2(-80, 220));
        RoundedRect.Apply(OverlayCanvas.Image(banner, UiBuilder.Lerp(ThemeTokens.OffBlack, ThemeTokens.ToxicGreen, 0.08f), raycast: false), 32);
        OverlayCanvas.Shadow(banner.GameObject, ThemeTokens.E3, 32);
        _eventText = UiBuilder.MakeText(banner.Transform, "EventName", Localization.T("lobby_event_default", "Quickdraw Showdown"), 44, ThemeTokens.ToxicGreen, TextAlignment.Middle, FontStyles.Bold);
        _eventText.RaycastTarget = false;
        // An event name comes from the save: shown as it is, never read as markup.
        _eventText.RichText = false;
        // The banner is split at 55% of its height: the name gets the upper 45% and the score the
        // rest, so both insets must change together.
        OverlayCanvas.Inset(_eventText.RectTransform, new Vector2(0, 0.55f), Vector2.One, new Vector2(16, 0), new Vector2(-16, -16));
        // Round 1 at 0 - 0 stays on screen for as long as no hub exists, because Refresh then
        // returns early.
        _scoreText = UiBuilder.MakeText(banner.Transform, "Score", FormatScore(1, 0, 0), 32, ThemeTokens.TextPrimary, TextAlignment.Middle, FontStyles.Bold);
        _scoreText.RaycastTarget = false;
        OverlayCanvas.Inset(_scoreText.RectTransform, Vector2.Zero, new Vector2(1, 0.55f), new Vector2(16, 16), new Vector2(-16, 0));

        var centre = new Vector2(0.5f, 0.5f);
        var tile = UiBuilder.MakeTile(Transform, Localization.T("lobby_play_next", "PLAY NEXT ROUND").ToUpper(CultureInfo.InvariantCulture), Localization.T("lobby_play_next_subtitle", "queue against the next opponent"), StartNextRound, ThemeTokens.ToxicGreen);
        OverlayCanvas.Place(RectTransform.Of(tile.GameObject), centre, centre, centre, Vector2.Zero, new Vector2(820, 240));

        var leave = UiBuilder.MakeButton(Transform, Localization.T("lobby_leave_event", "LEAVE EVENT").ToUpper(CultureInfo.InvariantCulture), Back, 28, ThemeTokens.Danger);
        var bottom = new Vector2(0.5f, 0);
        OverlayCanvas.Place(RectTransform.Of(leave.GameObject), bottom, bottom, bottom, new Vector2(0, 40), new Vector2(420, 80));
        // A rebuild after a theme or language change is not a visit: the banner is filled here too.
        Refresh();
    }

    public override void OnShown() => Refresh();

    private void Refresh()
    {
        var hub = GameStateHub.Instance;
        if (hub is null || _scoreText is null) return;
        int wins, losses;
        string? name = null;
        // Looks at the first entry alone. A missing tournament slice, an empty list and a null
        // first entry all end in the else branch, which has no event name to offer.
        if (hub.Tournament?.active is { Count: > 0 } active && active[0] is { } first)
        {
            wins = first.wins;
            losses = first.losses;
            name = first.name;
        }
        else
        {
            wins = hub.Progression?.totalWins ?? 0;
            losses = hub.Progression?.totalLosses ?? 0;
        }

        // The next round is one more than the rounds decided so far: 2 wins and 1 loss give "ROUND
        // 4 · 2 - 1". The sum is unchecked, so extreme counts wrap around instead of throwing.
        _scoreText.Text = FormatScore(unchecked(wins + losses + 1), wins, losses);
        // Without a name the label keeps the text it already has, which right after Build is the
        // localised default.
        if (_eventText is not null && !string.IsNullOrEmpty(name)) _eventText.Text = name;
    }

    /// <summary>
    /// Translations may reorder the parts but must keep the meaning of the placeholders: {0} round,
    /// {1} wins, {2} losses.
    /// </summary>
    public static string FormatScore(int round, int wins, int losses) =>
        string.Format(CultureInfo.InvariantCulture, Localization.T("lobby_round_score", "ROUND {0} · {1} - {2}"), round, wins, losses);

    /// <summary>
    /// Clear comes first so that nothing from an earlier duel, such as tutorial settings, carries
    /// over; it would also erase the level and seed if it ran after them. Both must be set before
    /// the scene is loaded.
    /// </summary>
    public void StartNextRound()
    {
        DuelHandoff.Clear();
        DuelHandoff.AiLevel = DuelAI.Difficulty.Expert;
        DuelHandoff.Seed = MenuDuel.SeedNow();
        SceneRouter.LoadDuelScene();
    }
}
