/*
 * Shows lifetime results, a record for each of five colours and collection totals, or an
 * invitation to play while no win or loss is recorded. Build picks between the two from the
 * progression in GameStateHub and calls the three section builders in screen order. These are
 * static and add rows to the parent they are given, showing zeros where the save data is missing.
 * The panel stores no figures itself: every show after the first rebuilds it from the hub.
 */
using System.Globalization;
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Meta.Panels;

/// <summary>The lifetime duel record, the record per colour and the collection totals, read from the save on every show.</summary>
public sealed class StatsPanel : PanelBase
{
    /// <summary>The fixed denominator of the "Cards owned" row.</summary>
    public const int CollectionTarget = 40;

    /// <summary>
    /// Sets the row order and is compared with the saved colour names by exact, case-sensitive
    /// match, so a record stored as "Blue" would not be found.
    /// </summary>
    public static readonly string[] Colors = ["blue", "green", "red", "yellow", "gray"];

    /// <summary>
    /// The first show directly follows Build, whose figures are still current, so only later shows
    /// rebuild.
    /// </summary>
    private bool _shownOnce;

    protected override void Build()
    {
        UiBuilder.MakeBackground(Transform, ThemeTokens.OffBlack);
        UiBuilder.MakeHeader(Transform, Upper("stats_title", "STATS"), Back);
        var body = UiBuilder.MakePanel(Transform, "Body").GetComponent<RectTransform>()!;
        body.OffsetMax = new Vector2(0, -80);
        var hub = GameStateHub.Instance;
        // A missing hub or progression fails this test too and leads to the empty state.
        if (hub?.Progression is { } p && p.totalWins + p.totalLosses != 0)
        {
            var list = UiBuilder.MakeScrollList(body.Transform, new RectOffset(16, 16, 16, 16), 16).Transform;
            BuildLifetimeSection(list, hub);
            BuildPerColorSection(list);
            BuildCollectionSection(list, hub);
            return;
        }

        UiBuilder.MakeEmptyState(body.Transform, Upper("stats_empty_headline", "NO DUELS YET"),
            Localization.T("stats_empty_sub", "Play a few games and your win rate, per-color breakdown, and collection progress will land here."),
            Upper("stats_empty_cta", "PLAY NOW"), () => Goto("TrainingBotsPanel"), "△");
    }

    public override void OnShown()
    {
        if (!_shownOnce)
        {
            _shownOnce = true;
            return;
        }

        // The record may have changed in a duel since the last visit: build it afresh, back arrow included.
        RebuildInPlace();
    }

    private static string Upper(string key, string fallback) => Localization.T(key, fallback).ToUpper(CultureInfo.InvariantCulture);

    public static void Heading(Transform parent, string text) => UiBuilder.MakeSectionHeader(parent, text, ThemeTokens.TextSecondary);

    /// <summary>Wins over all recorded duels, forfeits counted as losses; 0 with no record.</summary>
    public static float WinRate(int wins, int losses) => wins + losses <= 0 ? 0f : (float)wins / (wins + losses) * 100f;

    /// <summary>Wins over the duels played to the end: forfeits leave the denominator (never below the wins).</summary>
    public static float DecisiveWinRate(int wins, int losses, int forfeits)
    {
        // With 6 wins, 4 losses and 1 forfeit, d is 9 and the rate 66.7, against a plain win rate
        // of 60. If forfeits exceed losses the difference stops at 0, so the rate cannot pass 100.
        var d = wins + Math.Max(0, losses - forfeits);
        return d <= 0 ? 0f : (float)wins / d * 100f;
    }

    /// <summary>
    /// Expects a value already on the 0 to 100 scale; the percent sign lies outside the
    /// placeholder, so it is printed and does not multiply.
    /// </summary>
    private static string Pct(float value) => string.Format(Localization.Culture, "{0:0.0}%", value);

    public static void BuildLifetimeSection(Transform parent, GameStateHub? hub)
    {
        var p = hub?.Progression;
        int w = p?.totalWins ?? 0, l = p?.totalLosses ?? 0, f = p?.totalForfeits ?? 0;
        var inv = CultureInfo.InvariantCulture;
        Heading(parent, Upper("stats_lifetime_heading", "LIFETIME"));
        UiBuilder.MakeStatRow(parent, Localization.T("stat_games_played", "Games Played"), (w + l).ToString(inv), null,
            Localization.T("stat_games_played_tip", "Total duels played (includes forfeits; excludes draws)."));
        UiBuilder.MakeStatRow(parent, Localization.T("stat_wins", "Wins"), w.ToString(inv), ThemeTokens.ToxicGreen,
            Localization.T("stat_wins_tip", "Wins across all modes (vs AI, story, ranked)."));
        // The losses total counts forfeits too, so its tooltip says so.
        UiBuilder.MakeStatRow(parent, Localization.T("stat_losses", "Losses"), l.ToString(inv), ThemeTokens.BloodRed,
            Localization.T("stat_losses_tip", "Losses across all modes, forfeits included (forfeits also have their own row)."));
        // Without forfeits both win rates are equal, so this row and the decisive one appear only
        // together.
        if (f > 0)
        {
            UiBuilder.MakeStatRow(parent, Localization.T("stat_forfeits", "Forfeits"), f.ToString(inv), ThemeTokens.Warning,
                Localization.T("stat_forfeits_tip", "Duels you exited before they resolved. Counted toward total losses but tracked separately so you can see your decisive record."));
        }

        UiBuilder.MakeStatRow(parent, Localization.T("stat_win_rate", "Win Rate %"), Pct(WinRate(w, l)), null,
            Localization.T("stat_win_rate_tip", "Wins ÷ (Wins + Losses). Forfeits count as losses here; see Decisive Win Rate below for the forfeit-adjusted view."));
        if (f > 0)
        {
            UiBuilder.MakeStatRow(parent, Localization.T("stat_decisive_win_rate", "Decisive Win Rate %"), Pct(DecisiveWinRate(w, l, f)), ThemeTokens.Cyan,
                Localization.T("stat_decisive_win_rate_tip", "Wins ÷ (Wins + Losses − Forfeits). What your record looks like when you only count duels you actually played to the end."));
        }
    }

    public static void BuildPerColorSection(Transform parent)
    {
        Heading(parent, Upper("stats_per_color_heading", "PER COLOR"));
        var stats = GameStateHub.Instance?.Progression?.colorStats;
        foreach (var name in Colors)
        {
            // Reset for each colour, so one with no saved entry shows 0 / 0 and 0.0% instead of
            // the previous colour's figures.
            int w = 0, l = 0;
            if (stats is not null)
            {
                foreach (var s in stats)
                {
                    if (s is null || s.color != name) continue;
                    w = s.wins;
                    l = s.losses;
                    // The first entry for a colour counts; a later duplicate is ignored.
                    break;
                }
            }

            // Turns "blue" into "Blue"; indexing the first character requires every name in Colors
            // to be non-empty.
            var label = char.ToUpperInvariant(name[0]) + name[1..];
            var value = Localization.Ltr(string.Format(Localization.Culture, "{0} / {1}  ·  {2:0.0}%", w, l, WinRate(w, l)));
            UiBuilder.MakeStatRow(parent, label, value, ThemeTokens.Faction(name));
        }
    }

    public static void BuildCollectionSection(Transform parent, GameStateHub? hub)
    {
        Heading(parent, Upper("stats_collection_heading", "COLLECTION"));
        int owned = 0, copies = 0, foils = 0;
        if (hub?.Collection?.owned is { } list)
        {
            // Counts entries, while the loop adds up the copies in them: two entries with counts 3
            // and 1 give 2 owned and 4 copies.
            owned = list.Count;
            foreach (var c in list)
            {
                if (c is null) continue;
                copies += c.count;
                foils += c.foilCount;
            }
        }

        var inv = CultureInfo.InvariantCulture;
        UiBuilder.MakeStatRow(parent, Localization.T("stat_cards_owned", "Cards owned"), Localization.Ltr(string.Format(inv, "{0} / {1}", owned, CollectionTarget)));
        UiBuilder.MakeStatRow(parent, Localization.T("stat_total_copies", "Total copies"), copies.ToString(inv));
        UiBuilder.MakeStatRow(parent, Localization.T("stat_foils", "Foils"), foils.ToString(inv), ThemeTokens.Cyan);
    }
}
