/*
 * Builds the ranked ladder screen and takes a PLAY tap through to a duel. StartRanked starts
 * RankedRun, which first fills DuelHandoff for an AI duel and then, for a signed-in player, polls
 * TryMatchmakeOnline. A match overwrites parts of that hand-off, while a failed search leaves it
 * ready for the PLAY VS AI button. Two volatile flags link the pieces: the cancel flag ends both
 * the search and the elapsed-time ticker, and the finished flag ends the ticker alone.
 * RefreshLadder fills the ladder texts when the screen is built and again when it is shown.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Ostrel.Engine.AI;
using Ostrel.Game.Data;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Overlays;
using Ostrel.Game.UI.Shell;
using Ostrel.Net;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Meta.Panels;

/// <summary>
/// The ranked ladder: tier, wins, points and progress, the current deck, and PLAY. Signed in, PLAY
/// searches an online opponent for up to 30 s first; otherwise (or when the player picks it after
/// a failed search) the duel is against an AI whose level and bot follow the ladder.
/// </summary>
public sealed class RankedPanel : PanelBase
{
    public const int SearchTimeoutMs = 30000;
    /// <summary>
    /// Limits the elapsed-time label, not the search: the ticker stops at 12 s and the label keeps
    /// its last value, at most 11s, while a search may go on until SearchTimeout.
    /// </summary>
    public const int TickerLimitMs = 12000;

    private TextLabel? _rankText;
    private TextLabel? _deckNameText;
    private TextLabel? _winsText;
    private ProgressBar? _rankProgress;
    private TextLabel? _progressCaption;
    /// <summary>
    /// Set from the screen and read in TryMatchmakeOnline, whose awaits do not return to the
    /// caller's context, so the reads may come from another thread; volatile keeps a cancel from
    /// going unseen there.
    /// </summary>
    private volatile bool _matchmakingCanceled;
    /// <summary>
    /// Raised by RankedRun once the search task has completed, whatever its result, to stop the
    /// ticker.
    /// </summary>
    private volatile bool _matchmakingFinished;
    /// <summary>
    /// Running reads this handle, which keeps a second tap from starting a run that would share the
    /// two flags above.
    /// </summary>
    private Sequence? _run;
    private GameObject? _searchView;
    private GameObject? _errorState;

    /// <summary>How long the matchmaker is given; tests shorten it.</summary>
    internal int SearchTimeout { get; set; } = SearchTimeoutMs;

    public TextLabel? RankText => _rankText;

    public TextLabel? WinsText => _winsText;

    public TextLabel? DeckNameText => _deckNameText;

    public ProgressBar? RankProgress => _rankProgress;

    public TextLabel? ProgressCaption => _progressCaption;

    /// <summary>
    /// The field can still refer to a destroyed object, so callers get null unless the view is
    /// alive.
    /// </summary>
    public GameObject? SearchView => _searchView is { IsAlive: true } v ? v : null;

    public GameObject? ErrorState => _errorState is { IsAlive: true } e ? e : null;

    /// <summary>A ranked run (search or duel start) is under way; further PLAY taps wait for it.</summary>
    public bool Running => _run is { IsRunning: true };

    /// <summary>
    /// Puts placeholder texts in first. RefreshLadder at the end replaces them when a GameStateHub
    /// exists; without one they stay.
    /// </summary>
    protected override void Build()
    {
        UiBuilder.MakeBackground(Transform, ThemeTokens.OffBlack);
        UiBuilder.MakeHeader(Transform, Localization.T("ranked_title", "RANKED").ToUpper(CultureInfo.InvariantCulture), RequestBack);
        var col = OverlayCanvas.Inset(OverlayCanvas.Node(Transform, "Column"), Vector2.Zero, Vector2.One, new Vector2(40, 40), new Vector2(-40, -80));
        col.LocalScale = Vector3.One;
        var v = col.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 24;
        v.ChildAlignment = TextAnchor.MiddleCenter;
        v.ChildControlWidth = true;
        v.ChildControlHeight = true;
        v.ChildForceExpandWidth = true;
        // Rows take the heights set on their LayoutElements; forced expansion would stretch them
        // to fill the column.
        v.ChildForceExpandHeight = false;

        var banner = OverlayCanvas.Node(col.Transform, "RankBanner");
        FixedHeight(banner.GameObject, 196);
        RoundedRect.Apply(OverlayCanvas.Image(banner, UiBuilder.Lerp(ThemeTokens.OffBlack, ThemeTokens.Warning, 0.1f), raycast: false), 32);
        OverlayCanvas.Shadow(banner.GameObject, ThemeTokens.E3, 32);
        _rankText = UiBuilder.MakeText(banner.Transform, "RankTier", "BRONZE 1", 96, ThemeTokens.Warning, TextAlignment.Middle, FontStyles.Bold);
        _rankText.RaycastTarget = false;
        _rankText.WordWrap = false;
        _rankText.AutoSize = true;
        _rankText.AutoSizeMin = 40;
        _rankText.AutoSizeMax = 96;
        // The banner is split at 0.42 of its height of 196: the tier gets the upper 58 %, about
        // 114 units before insets, and the wins line gets the rest.
        OverlayCanvas.Inset(_rankText.RectTransform, new Vector2(0, 0.42f), Vector2.One, new Vector2(16, 0), new Vector2(-16, -16));
        _winsText = UiBuilder.MakeText(banner.Transform, "Wins", Localization.Plural("ranked_wins_rp", 0, "{0} WIN · {1} RP", "{0} WINS · {1} RP", 0), 28, ThemeTokens.TextSecondary, TextAlignment.Middle, FontStyles.Bold);
        _winsText.RaycastTarget = false;
        OverlayCanvas.Inset(_winsText.RectTransform, Vector2.Zero, new Vector2(1, 0.42f), new Vector2(16, 16), new Vector2(-16, 0));

        var holder = OverlayCanvas.Node(col.Transform, "RankProgress");
        FixedHeight(holder.GameObject, 74);
        _rankProgress = ProgressBar.Create(holder.Transform, 760, 20, ThemeTokens.Warning);
        var top = new Vector2(0.5f, 1);
        var brt = RectTransform.Of(_rankProgress.GameObject);
        // Anchors and pivot share the top-centre point, so the bar hangs from the holder's top
        // edge. With 20 for the bar and 40 for the caption at the bottom, 14 of the 74 units stay
        // free between them.
        brt.AnchorMin = brt.AnchorMax = brt.Pivot = top;
        brt.AnchoredPosition = Vector2.Zero;
        _progressCaption = UiBuilder.MakeText(holder.Transform, "ProgCaption", string.Empty, 18, ThemeTokens.TextSecondary, TextAlignment.Middle, FontStyles.Normal);
        _progressCaption.CharacterSpacing = 2;
        _progressCaption.RaycastTarget = false;
        OverlayCanvas.Place(_progressCaption.RectTransform, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 40));

        var play = UiBuilder.MakeTile(col.Transform, Localization.T("ranked_play", "PLAY").ToUpper(CultureInfo.InvariantCulture), Localization.T("ranked_play_subtitle", "Climb the ranked ladder vs AI"), StartRanked, ThemeTokens.ToxicGreen);
        var ple = play.GameObject.GetComponent<LayoutElement>()!;
        ple.PreferredHeight = ple.MinHeight = 230;
        ple.FlexibleHeight = 0;

        BuildCurrentDeck(col.Transform);
        // A rebuild after a theme or language change is not a visit: the ladder texts are filled here too.
        RefreshLadder();
    }

    private void BuildCurrentDeck(Transform parent)
    {
        var card = OverlayCanvas.Node(parent, "CurrentDeck");
        FixedHeight(card.GameObject, 104);
        MenuDuel.TapCard(card, UiBuilder.Lerp(ThemeTokens.OffBlack, ThemeTokens.Cyan, 0.08f), 24, ThemeTokens.E2, null, () => Goto("DecksPanel"));
        card.GameObject.AddComponent<HoverLift>().LiftDistance = 3;

        var lbl = UiBuilder.MakeText(card.Transform, "Lbl", Localization.T("ranked_current_deck", "CURRENT DECK").ToUpper(CultureInfo.InvariantCulture), 18, ThemeTokens.TextSecondary, TextAlignment.BottomLeft, FontStyles.Normal);
        lbl.CharacterSpacing = 4;
        // The labels on the card ignore raycasts so that a tap on the text reaches the card
        // beneath.
        lbl.RaycastTarget = false;
        OverlayCanvas.Inset(lbl.RectTransform, new Vector2(0, 0.5f), Vector2.One, new Vector2(24, 0), new Vector2(-72, -8));
        _deckNameText = UiBuilder.MakeText(card.Transform, "DeckName", "—", 32, ThemeTokens.TextPrimary, TextAlignment.TopLeft, FontStyles.Bold);
        _deckNameText.AutoSize = true;
        _deckNameText.AutoSizeMin = 20;
        _deckNameText.AutoSizeMax = 32;
        _deckNameText.WordWrap = false;
        _deckNameText.Overflow = TextOverflowMode.Ellipsis;
        _deckNameText.RaycastTarget = false;
        // Markup characters in a deck name are shown as they stand, not read as formatting.
        _deckNameText.RichText = false;
        OverlayCanvas.Inset(_deckNameText.RectTransform, Vector2.Zero, new Vector2(1, 0.5f), new Vector2(24, 8), new Vector2(-72, 0));
        var arrow = UiBuilder.MakeText(card.Transform, "Arrow", "›", 96, ThemeTokens.Cyan, TextAlignment.Middle, FontStyles.Bold);
        arrow.RaycastTarget = false;
        OverlayCanvas.Place(arrow.RectTransform, new Vector2(1, 0), Vector2.One, new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(60, 0));
    }

    public override void OnShown()
    {
        // A pending result is consumed here. The flag is cleared before the ceremony, so the
        // result is handled once and a later visit shows only the ladder.
        if (DuelHandoff.RankedResultPending)
        {
            DuelHandoff.RankedResultPending = false;
            if (DuelHandoff.RankedResult.TierUp) RankUpCeremony.Show(DuelHandoff.RankedResult);
        }

        RefreshLadder();
    }

    private void RefreshLadder()
    {
        var hub = GameStateHub.Instance;
        if (hub is null) return;
        var p = hub.Progression;
        // Without progression data the ladder reads as tier 1 with no wins and no points.
        var tier = p?.rankTier ?? 1;
        var wins = p?.totalWins ?? 0;
        var rp = p?.rankPoints ?? 0;
        // The clamped value is for the bar; the wins line shows the points as stored. The bar
        // takes a fraction, so 45 points below tier 5 fill 0.45 of it, and from tier 5 on it is
        // full whatever the points.
        var rpc = Math.Clamp(rp, 0, RankLadder.RpPerTier);
        if (_rankText is not null) _rankText.Text = string.Format(CultureInfo.InvariantCulture, "{0} {1}", TierName(tier), tier);
        if (_winsText is not null) _winsText.Text = Localization.Plural("ranked_wins_rp", wins, "{0} WIN · {1} RP", "{0} WINS · {1} RP", rp);
        _rankProgress?.SetValue(tier > 4 ? 1f : rpc / 100f);
        if (_progressCaption is not null) _progressCaption.Text = ProgressCaptionFor(tier, wins, rp);
        if (_deckNameText is not null)
        {
            var deck = MenuDuel.ActiveOrFirst(hub);
            _deckNameText.Text = deck is null ? "—" : string.IsNullOrEmpty(deck.name) ? Localization.T("deck_unnamed", "DECK") : StateBootstrap.ShownDeckName(deck.name);
        }
    }

    public static string ProgressCaptionFor(int tier, int wins, int rp)
    {
        if (tier >= 5) return Localization.T("ranked_progress_max", "MASTER · TOP OF THE LADDER");
        // Only a player with no wins and no points gets the intro line. At tier 2 with 30 points
        // the text shows 30 out of RpPerTier and the name of tier 3. The early return above keeps
        // tier + 1 at 5 or less.
        if (wins != 0 || rp != 0)
        {
            return string.Format(CultureInfo.InvariantCulture, Localization.T("ranked_progress_to_next", "{0} / {1} RP  →  {2}"), Math.Clamp(rp, 0, RankLadder.RpPerTier), RankLadder.RpPerTier, TierName(tier + 1));
        }

        return Localization.T("ranked_progress_intro", "WIN +25 RP · LOSE -15 · 100 RP PER TIER · BRONZE → MASTER");
    }

    /// <summary>The AI level of a ladder position; the tier is clamped to 1..5 first.</summary>
    public static DuelAI.Difficulty AiLevelFor(int tier, int rp) => Math.Clamp(tier, 1, RankLadder.MaxTier) switch
    {
        1 => rp > 49 ? DuelAI.Difficulty.Medium : DuelAI.Difficulty.Easy,
        2 => DuelAI.Difficulty.Medium,
        3 => DuelAI.Difficulty.Hard,
        _ => DuelAI.Difficulty.Expert,
    };

    /// <summary>
    /// |seed XOR (rp × 7919)| mod n in wrapping 32-bit arithmetic. The absolute value is taken in
    /// 64 bits: the one value whose magnitude does not fit 32 bits, int.MinValue, still gets its index.
    /// </summary>
    public static int BotIndex(int seed, int rp, int n)
    {
        // This is no valid index, so a caller has to rule out an empty list first, as
        // PrepareAiDuel does.
        if (n <= 0) return -1;
        // With seed 10 and rp 0 the value stays 10, and 3 bots give index 1. With seed 0 and rp 1
        // it is 7919, and 4 bots give index 3.
        var v = seed ^ unchecked(rp * 7919);
        return (int)(Math.Abs((long)v) % n);
    }

    public static string TierName(int tier) => Localization.TierName(tier);

    /// <summary>
    /// Sets the height on the rect and on a LayoutElement, since a layout group that controls
    /// height goes by the latter. An existing LayoutElement is reused, so a second call adds no
    /// second one.
    /// </summary>
    public static void FixedHeight(GameObject go, float h)
    {
        var rt = RectTransform.Of(go);
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, h);
        rt.LocalScale = Vector3.One;
        var le = go.GetComponent<LayoutElement>() ?? go.AddComponent<LayoutElement>();
        le.PreferredHeight = h;
        le.MinHeight = h;
        le.FlexibleHeight = 0;
    }

    public static string ComputeRulesHash() => OnlineMatchLauncher.ComputeRulesHash();

    public static string? ValidateDeckIds(List<string> deckIds) => OnlineMatchLauncher.ValidateDeckIds(deckIds);

    /// <summary>Starts one ranked run; a tap while one runs is ignored (the run's flags are the screen's).</summary>
    public void StartRanked()
    {
        // Also refuses when the panel is destroyed or hidden, where a run would have no visible
        // screen to work on.
        if (Running || !IsAlive || !GameObject.ActiveInHierarchy) return;
        _run = StartSequence(RankedRun());
    }

    /// <summary>Fills the hand-off for a ranked duel against the AI; false when there are no cards to duel with.</summary>
    public static bool PrepareAiDuel(GameStateHub? hub)
    {
        var db = CardDatabase.Load();
        if (db is null || db.All.Count == 0) return false;
        // Clearing comes first, so that nothing from an earlier duel is left and the values set
        // below survive.
        DuelHandoff.Clear();
        DuelHandoff.IsRanked = true;
        if (MenuDuel.ActiveOrFirst(hub) is { } deck)
        {
            // The list is copied so that changes to the hand-off do not reach the saved deck. A
            // null list stays null, and TryMatchmakeOnline then declines to search.
            DuelHandoff.P0DeckIds = deck.cardIds is null ? null : new List<string>(deck.cardIds);
            DuelHandoff.PlayerDeckId = deck.id;
        }

        var p = hub?.Progression;
        var tier = Math.Clamp(p?.rankTier ?? 1, 1, RankLadder.MaxTier);
        var rp = p?.rankPoints ?? 0;
        // Tier 1 is split at 50 points: 49 gives Easy and 50 gives Medium. This must be set before
        // the bot filter below, which reads it back from the hand-off.
        DuelHandoff.AiLevel = AiLevelFor(tier, rp);
        DuelHandoff.Seed = MenuDuel.SeedNow();
        var all = TrainingBotCatalog.All();
        var candidates = all.Where(b => b.Difficulty == DuelHandoff.AiLevel).ToList();
        // If no bot has the wanted level, the whole catalog is used, so the opponent's level may
        // then differ from AiLevel.
        if (candidates.Count == 0) candidates = [.. all];
        if (candidates.Count > 0)
        {
            // Seed and points pick the bot together: the same two values over the same candidates
            // give the same opponent.
            var bot = candidates[BotIndex(DuelHandoff.Seed, rp, candidates.Count)];
            DuelHandoff.P1DeckIds = new List<string>(bot.DeckIds);
            DuelHandoff.OpponentName = bot.ShownName;
        }

        return true;
    }

    /// <summary>
    /// Also false when the hub or its Net is null, so after a true result both can be used.
    /// </summary>
    private static bool SignedIn(GameStateHub? hub) => hub?.Net is { IsAuthenticated: true };

    /// <summary>
    /// The AI hand-off is filled before the search for two reasons: TryMatchmakeOnline takes the
    /// player's deck from it, and PLAY VS AI starts from it after a failure.
    /// </summary>
    private IEnumerator RankedRun()
    {
        var hub = GameStateHub.Instance;
        DestroyError();
        // A refused deck ends the run before the hand-off is touched.
        if (MenuDuel.RefuseIncomplete(MenuDuel.ActiveOrFirst(hub), CardDatabase.Load())) yield break;
        if (!PrepareAiDuel(hub))
        {
            Log.Error("[RankedPanel] Card database empty — run with Resources/CardDatabase.json built next to the game.");
            ShowError(Localization.T("ranked_no_cards_headline", "NO CARD DATA"),
                Localization.T("ranked_no_cards_sub", "The card database hasn't been imported yet. Build the game so that Resources/CardDatabase.json lies next to it."), withAi: false);
            yield break;
        }

        // A cancel flag left raised by an earlier run would end the new search at its first check.
        _matchmakingCanceled = false;
        _matchmakingFinished = false;
        if (!SignedIn(hub))
        {
            SceneRouter.LoadDuelScene();
            yield break;
        }

        var matched = false;
        try
        {
            var view = UiBuilder.MakeLoading(Transform, Localization.T("ranked_finding_opponent", "FINDING OPPONENT").ToUpper(CultureInfo.InvariantCulture));
            _searchView = view;
            // A dim behind the search keeps its lines readable over the screen; it takes no touches.
            var dim = OverlayCanvas.Stretched(view.Transform, "Dim");
            // Ignoring the layout keeps the dim from taking a row among the texts, and being the
            // first sibling puts it behind them.
            dim.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
            dim.Transform.SetAsFirstSibling();
            OverlayCanvas.Image(dim, ThemeTokens.Scrim, raycast: false);
            var elapsed = UiBuilder.MakeText(view.Transform, "Elapsed", "0s", 18, ThemeTokens.TextSecondary, TextAlignment.Middle, FontStyles.Bold);
            elapsed.RaycastTarget = false;
            elapsed.RectTransform.SizeDelta = new Vector2(600, 27);
            var cancel = UiBuilder.MakeButton(view.Transform, Localization.T("cancel", "CANCEL").ToUpper(CultureInfo.InvariantCulture), () => _matchmakingCanceled = true, 28, ThemeTokens.Danger);
            RectTransform.Of(cancel.GameObject).SizeDelta = new Vector2(280, 80);
            var sw = Stopwatch.StartNew();
            var ticker = StartSequence(TickElapsed(elapsed, sw));
            // An iterator cannot await, so the task is polled once per frame and the screen stays
            // responsive.
            var find = TryMatchmakeOnline();
            while (!find.IsCompleted) yield return null;
            // The status is tested first because Result throws for a faulted or cancelled task.
            matched = find.Status == TaskStatus.RanToCompletion && find.Result;
            // Must be raised before the wait below, or the ticker would run on to TickerLimitMs.
            // The wait, about 0.25 s at most, makes sure the ticker has ended before its label is
            // destroyed with the view.
            _matchmakingFinished = true;
            while (ticker.IsRunning) yield return null;
        }
        finally
        {
            // Reached after a match, a failure or an exception alike, so the search view does not
            // outlive the search.
            if (_searchView is { IsAlive: true } sv) GameObject.Destroy(sv);
            _searchView = null;
        }

        // Tested before the cancel flag: a match that completed in spite of a cancel still leads
        // to the duel.
        if (matched)
        {
            SceneRouter.LoadDuelScene();
            yield break;
        }

        // The player ended the search, so the ladder comes back without an error message.
        if (_matchmakingCanceled) yield break;
        ShowError(Localization.T("ranked_no_opponent_headline", "NO OPPONENT FOUND"),
            Localization.T("ranked_no_opponent_sub", "The queue's quiet right now. Try again in a moment, or play vs the AI."), withAi: true);
    }

    /// <summary>
    /// RankedRun ends right after calling this, so by the time RETRY is tapped Running no longer
    /// blocks StartRanked.
    /// </summary>
    private void ShowError(string headline, string sub, bool withAi)
    {
        DestroyError();
        var state = UiBuilder.MakeErrorState(Transform, headline.ToUpper(CultureInfo.InvariantCulture), sub, () =>
        {
            DestroyError();
            StartRanked();
        }, Localization.T("retry", "RETRY").ToUpper(CultureInfo.InvariantCulture));
        _errorState = state;
        // The AI button is offered only after PrepareAiDuel has succeeded, since it loads the duel
        // scene with the hand-off as it stands.
        if (!withAi) return;
        var ai = UiBuilder.MakeButton(state.Transform, Localization.T("ranked_offline_play_ai", "PLAY VS AI").ToUpper(CultureInfo.InvariantCulture), () =>
        {
            DestroyError();
            SceneRouter.LoadDuelScene();
        }, 28, ThemeTokens.ToxicGreen);
        var bottom = new Vector2(0.5f, 0);
        OverlayCanvas.Place(RectTransform.Of(ai.GameObject), bottom, bottom, bottom, new Vector2(0, 40), new Vector2(320, 80));
    }

    private void DestroyError()
    {
        if (_errorState is { IsAlive: true } e) GameObject.Destroy(e);
        _errorState = null;
    }

    /// <summary>The online search; true when a match is ready and the hand-off holds its set-up.</summary>
    public async Task<bool> TryMatchmakeOnline()
    {
        OnlineDuelManager? mgr = null;
        try
        {
            var hub = GameStateHub.Instance;
            // A missing or empty deck in the hand-off counts as no match, so PrepareAiDuel has to
            // run first.
            if (!SignedIn(hub) || DuelHandoff.P0DeckIds is not { Count: > 0 } deck) return false;
            mgr = new OnlineDuelManager(hub!.Net)
            {
                AppVersion = OnlineBot.GameVersion,
                RulesHash = ComputeRulesHash(),
                ValidateDeck = ValidateDeckIds,
            };
            var find = mgr.FindMatch(new List<string>(deck), SearchTimeout);
            while (!find.IsCompleted)
            {
                if (_matchmakingCanceled)
                {
                    await mgr.Cancel().ConfigureAwait(false);
                    break;
                }

                // Sets how soon a cancel is noticed, about 150 ms. After this await the method may
                // go on in a pool thread, so it touches no UI objects and leaves them to
                // RankedRun.
                await Task.Delay(150).ConfigureAwait(false);
            }

            // After a cancel the task may still be pending, and reading Result would then block;
            // the first test prevents that.
            if (find.IsCompletedSuccessfully && find.Result)
            {
                // Only a found match writes to the hand-off. Seed and both decks now come from the
                // manager and replace the AI duel's.
                DuelHandoff.Online = true;
                DuelHandoff.LocalPlayerIndex = mgr.LocalPlayerIndex;
                DuelHandoff.Seed = mgr.Seed;
                DuelHandoff.P0DeckIds = mgr.P0DeckIds;
                DuelHandoff.P1DeckIds = mgr.P1DeckIds;
                return true;
            }

            mgr.Unwire();
            return false;
        }
        catch (Exception ex)
        {
            Log.Warning("[RankedPanel] Matchmake error: " + ex.Message);
            // A session whose start failed is released like one whose search failed.
            mgr?.Unwire();
            return false;
        }
    }

    public IEnumerator TickElapsed(TextLabel label, Stopwatch sw) => TickElapsed(label, () => sw.ElapsedMilliseconds);

    /// <summary>
    /// Takes the clock as a function, so a caller can supply times without waiting for a real
    /// stopwatch.
    /// </summary>
    internal IEnumerator TickElapsed(TextLabel label, Func<long> elapsedMs)
    {
        while (true)
        {
            var ms = elapsedMs();
            if (_matchmakingCanceled || _matchmakingFinished || ms >= TickerLimitMs) yield break;
            if (label is { IsAlive: true }) label.Text = ElapsedText(ms);
            // Waits in real time, so the pause does not depend on the game's time scale. Four
            // updates a second keep the shown second about 0.25 s behind at most.
            yield return new WaitForSecondsRealtime(0.25f);
        }
    }

    /// <summary>
    /// Integer division drops the fraction: 1999 ms gives 1s.
    /// </summary>
    public static string ElapsedText(long ms) => string.Format(CultureInfo.InvariantCulture, "{0}s", ms / 1000);

    /// <summary>The CANCEL button's effect, for callers that hold no pointer.</summary>
    internal void CancelSearch() => _matchmakingCanceled = true;

    internal bool MatchmakingFinished => _matchmakingFinished;
}
