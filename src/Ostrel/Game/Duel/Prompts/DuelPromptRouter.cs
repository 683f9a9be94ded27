/*
 * Turns the engine's choice prompts into surfaces that the local player can answer, and passes the
 * picks back to the engine. DrainChoicePrompts walks a list and DriveChoiceIterator a lazy
 * sequence; both use RoutePrompt, which closes what is open and opens the first fitting surface,
 * and their answer callbacks apply the picks before moving on. BeginPendingOpponentChoice takes
 * its own path and marks it with _opponentChoiceInFlight. Whether input is blocked follows from
 * the context's resolution count and the open surfaces. UpdateLockWatchdog must be called
 * regularly, because it compares the time between calls to notice a lock or flag with no surface
 * behind it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ostrel.Engine.Game;
using Ostrel.Game.Audio;
using Ostrel.Game.Data;
using Ostrel.Game.Duel.Hand;
using Ostrel.Game.Duel.Hud;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Cards;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Duel.Prompts;

/// <summary>What the prompt router needs of the scene: where its surfaces are built, the HUD and hand they sit on, and the board steps a prompt waits for.</summary>
public interface IPromptHost
{
    /// <summary>The scene's root, under which the prompt surfaces and banners are built.</summary>
    Transform Root { get; }

    HudOverlay? Hud { get; }

    HandUIPanel? HandUI { get; }

    /// <summary>The coin flip is on screen; the selection modes read no input.</summary>
    bool CoinFlipInFlight { get; }

    /// <summary>Board motion is running; the lock watchdog waits for it.</summary>
    bool BoardBusy { get; }

    /// <summary>The animation queue or a card landing is still playing; a yielded prompt waits for it.</summary>
    bool BoardSettling { get; }

    void FullRefresh();

    /// <summary>Brings the own units' "can act" glows in line with the open target pick.</summary>
    void RefreshOwnActGlows();

    void DetectFieldDeaths();

    /// <summary>
    /// Called straight after DetectFieldDeaths and before the hand and fields are rendered for a
    /// yielded prompt.
    /// </summary>
    void DrainEngineEventsToAnimQueue();

    void RunPendingPlayLanding();

    /// <summary>A hand card's secondary click while a hand selection is open.</summary>
    void OnHandCardClicked(UICardView view);

    /// <summary>
    /// The returned handle is what callers later pass to StopSequence, so it has to identify this
    /// one run.
    /// </summary>
    Sequence StartSequence(IEnumerator routine);

    /// <summary>
    /// Must accept null, since callers pass handles of motions that may not have been started.
    /// </summary>
    void StopSequence(Sequence? sequence);
}

/// <summary>
/// Answers the engine's choice prompts: the interaction lock, the three drivers (cost prompts, a
/// command's prompt sequence, deferred opponent choices), the routing of a prompt to its surface and
/// the two watchdogs that free a duel whose prompt chain was lost. Its other files hold the selection
/// modes, their banners and the turn and phase banners.
/// </summary>
public sealed partial class DuelPromptRouter
{
    /// <summary>
    /// The watchdogs' log messages spell out "6s" as plain text, so a new value here needs matching
    /// changes there.
    /// </summary>
    public const float WatchdogSeconds = 6f;
    /// <summary>
    /// Counted in frames, so the longest wait depends on the frame rate: 600 frames are 10 seconds
    /// at 60 frames a second.
    /// </summary>
    public const int SettleMaxFrames = 600;

    public static readonly Color EffectArrowColor = new(0.62f, 0.30f, 0.94f, 1);
    public static readonly Vector2 HandSelBannerRest = new(0, 90);
    /// <summary>
    /// Lies 210 above the rest position; the hand banner enters from here and leaves towards it.
    /// </summary>
    public static readonly Vector2 HandSelBannerFrom = new(0, 300);
    public static readonly Color TargetGlowColor = ThemeTokens.DuelTargetGreen;

    private readonly DuelContext _ctx;
    private readonly IPromptHost _host;
    /// <summary>
    /// Holds the unscaled time at which the lock was first seen without a surface. A negative value
    /// means that nothing is being timed.
    /// </summary>
    private float _lockNoSurfaceSince = -1;
    /// <summary>
    /// Set when a deferred choice is taken up and cleared after its answer has been applied, or by
    /// the watchdog if no answer comes.
    /// </summary>
    private bool _opponentChoiceInFlight;
    private float _opponentChoiceNoSurfaceSince = -1;
    private NumberSliderPrompt? _numSlider;
    private PileGalleryOverlay? _pileGallery;

    public DuelPromptRouter(DuelContext ctx, IPromptHost host)
    {
        _ctx = ctx;
        _host = host;
    }

    /// <summary>
    /// This and the accessors below read the context or the host on each use, so a replaced engine,
    /// field or hand is picked up without any update here.
    /// </summary>
    private DuelEngine? Engine => _ctx.Engine;

    private CardDatabase? Database => _ctx.Database;

    private Board.FieldRenderer? P0Field => _ctx.P0Field;

    private Board.FieldRenderer? P1Field => _ctx.P1Field;

    private Board.HandRenderer? P0Hand => _ctx.P0Hand;

    private Transform Transform => _host.Root;

    private HandUIPanel? HandUI => _host.HandUI;

    private HudOverlay? Hud => _host.Hud;

    private PlayerState? PlayerOrNull(int idx) => _ctx.PlayerOrNull(idx);

    private void FullRefresh() => _host.FullRefresh();

    private Sequence StartSequence(IEnumerator routine) => _host.StartSequence(routine);

    private void StopSequence(Sequence? sequence) => _host.StopSequence(sequence);

    /// <summary>The pile gallery once it was made (it may be shown for browsing as well as for a pick).</summary>
    public PileGalleryOverlay? PileGallery => _pileGallery;

    /// <summary>A deferred choice of the opponent's turn is being shown to the local player.</summary>
    public bool OpponentChoiceInFlight => _opponentChoiceInFlight;

    /// <summary>A choice prompt of the local player is on screen or being routed; commands and gestures wait.</summary>
    public bool PromptInFlight => _ctx.InteractiveResolutions > 0 || AnySurfaceOpen;

    public bool TargetSelectionActive => _targetSelection is not null;

    public bool HandSelectionActive => _handSelection is not null;

    public static bool DialogOpen => ConfirmDialog.Instance is { IsAlive: true, IsOpen: true };

    /// <summary>
    /// A gallery opened for browsing does not count as a prompt, so it blocks no commands.
    /// </summary>
    private bool GalleryPicking => _pileGallery is { IsAlive: true, InSelectionMode: true };

    /// <summary>Any surface that is waiting for an answer of the local player.</summary>
    public bool AnySurfaceOpen =>
        _targetSelection is not null || _handSelection is not null || DialogOpen
        || CardSelectionOverlay.InstanceOrNull is { IsOpen: true } || PilePickStrip.InstanceOrNull is { IsOpen: true }
        || NumberSliderPrompt.InstanceOrNull is { IsOpen: true } || GalleryPicking;

    /// <summary>
    /// Reuses the gallery until it has been destroyed, then fetches another under the scene root.
    /// </summary>
    public PileGalleryOverlay EnsurePileGallery()
    {
        if (_pileGallery is null || !_pileGallery.IsAlive) _pileGallery = PileGalleryOverlay.Get(Transform);
        return _pileGallery;
    }

    public static void ErrorFeedback()
    {
        HapticsService.CardDropFailed();
        AudioManager.Instance?.PlayErrorBuzz();
    }

    /// <summary>
    /// A guard for player actions: true means that the caller must drop the action, and the player
    /// has already been told why by sound, haptics, a toast and a banner pulse.
    /// </summary>
    public bool BlockIfPromptInFlight()
    {
        if (!PromptInFlight) return false;
        ErrorFeedback();
        // The end-of-turn discard says what it waits for: a tap on a hand card, for the hand limit.
        var message = _handSelection?.Prompt?.Kind == ChoicePromptKind.DiscardToHandLimit
            ? string.Format(CultureInfo.InvariantCulture, Localization.T("duel_hand_limit_tap_card", "HAND LIMIT IS {0}: TAP A CARD IN YOUR HAND TO DISCARD IT"), DuelConstants.HandLimit)
            : Localization.T("duel_resolve_prompt_first", "RESOLVE THE PENDING CHOICE FIRST");
        ToastQueue.Show(message, ToastQueue.Kind.Warning);
        PulseActivePromptBanner();
        return true;
    }

    /// <summary>
    /// Cancels through each surface's normal cancel path, so the waiting drivers are told and can
    /// finish. DismissAllOtherPromptSurfaces differs in that it informs nobody.
    /// </summary>
    public void ForceResolveActivePrompts()
    {
        if (_targetSelection is not null) CancelTargetSelection();
        if (_handSelection is not null) CancelHandSelection();
        NumberSliderPrompt.InstanceOrNull?.CancelFromCode();
        CardSelectionOverlay.InstanceOrNull?.Cancel();
        PilePickStrip.InstanceOrNull?.Cancel();
        if (GalleryPicking) _pileGallery!.Cancel();
        if (DialogOpen) ConfirmDialog.Instance!.RequestCancel();
    }

    /// <summary>Closes every surface without calling any of them back; a new prompt owns the screen.</summary>
    public void DismissAllOtherPromptSurfaces()
    {
        // A normal cancel here would run the old prompt's callback, which may abort a cost chain
        // or answer the rest of a sequence while the new prompt is being opened.
        EndHandSelection();
        EndTargetSelection();
        if (ConfirmDialog.Instance is { IsAlive: true } dialog) dialog.ForceHide();
        CardSelectionOverlay.InstanceOrNull?.ForceHide();
        PilePickStrip.InstanceOrNull?.ForceHide();
        NumberSliderPrompt.InstanceOrNull?.ForceHide();
        if (_pileGallery is { IsAlive: true }) _pileGallery.ForceHide();
    }

    // ---- Routing ----

    public static bool IsPilePickPrompt(ChoicePromptKind kind) => kind is ChoicePromptKind.EraseFromGraveyardForCost or ChoicePromptKind.RecoverFromGraveyard
        or ChoicePromptKind.RecoverFromOblivion or ChoicePromptKind.PredictTopOfDeck or ChoicePromptKind.DeckSearch or ChoicePromptKind.DeployDugUpTo or ChoicePromptKind.LookKeepOne;

    /// <summary>
    /// These kinds are also in IsPilePickPrompt. RoutePrompt tests the gallery first, so the pile
    /// strip is left with PredictTopOfDeck, DeckSearch and DeployDugUpTo.
    /// </summary>
    public static bool IsGalleryPickPrompt(ChoicePromptKind kind) => kind is ChoicePromptKind.EraseFromGraveyardForCost or ChoicePromptKind.RecoverFromGraveyard
        or ChoicePromptKind.RecoverFromOblivion or ChoicePromptKind.LookKeepOne;

    /// <summary>
    /// Each of these kinds also has a case in MapPromptIndicesToViews. A kind added here without
    /// one would get no views there.
    /// </summary>
    public static bool IsFieldTargetKind(ChoicePromptKind kind) => kind is ChoicePromptKind.SacrificeAlliesForCost or ChoicePromptKind.TargetEnemyUnit
        or ChoicePromptKind.TargetAllyUnit or ChoicePromptKind.TargetAnyUnit or ChoicePromptKind.DistributeDamageAmongEnemies
        or ChoicePromptKind.TargetMultipleEnemies or ChoicePromptKind.TargetMultipleAllies;

    private static bool IsHandKind(ChoicePromptKind kind) => kind is ChoicePromptKind.DiscardFromHandForCost or ChoicePromptKind.DiscardFromHandForEffect
        or ChoicePromptKind.AttachFromHand or ChoicePromptKind.DiscardToHandLimit;

    /// <summary>
    /// Leaves out DiscardToHandLimit, which therefore has no second chance as a target selection
    /// when the hand selection does not open. The other hand kinds do.
    /// </summary>
    private static bool Is3DHandKind(ChoicePromptKind kind) => kind is ChoicePromptKind.DiscardFromHandForCost or ChoicePromptKind.DiscardFromHandForEffect
        or ChoicePromptKind.AttachFromHand;

    /// <summary>
    /// Gives a heading for prompts that bring no title of their own. Kinds without a row, such as
    /// DiscardAnyNumber, get the general "SELECT TARGET".
    /// </summary>
    public static string FormatPromptKind(ChoicePromptKind kind)
    {
        var (key, fallback) = kind switch
        {
            ChoicePromptKind.DiscardFromHandForCost or ChoicePromptKind.DiscardFromHandForEffect => ("duel_discard_from_hand", "DISCARD FROM HAND"),
            ChoicePromptKind.EraseFromGraveyardForCost => ("duel_prompt_erase_graveyard", "ERASE FROM YOUR GRAVEYARD"),
            ChoicePromptKind.SacrificeAlliesForCost => ("duel_prompt_sacrifice_allies", "SACRIFICE OTHER ALLIES"),
            ChoicePromptKind.TargetEnemyUnit => ("duel_prompt_target_enemy", "SELECT TARGET TO DESTROY"),
            ChoicePromptKind.TargetAllyUnit => ("duel_prompt_target_ally", "SELECT FRIENDLY TARGET"),
            ChoicePromptKind.TargetAnyUnit => ("duel_prompt_target_any", "SELECT ANY UNIT"),
            ChoicePromptKind.RecoverFromGraveyard => ("duel_prompt_recover_graveyard", "RECOVER FROM GRAVEYARD"),
            ChoicePromptKind.RecoverFromOblivion => ("duel_prompt_recover_oblivion", "RECOVER FROM OBLIVION"),
            ChoicePromptKind.AttachFromHand => ("duel_prompt_attach_from_hand", "ATTACH FROM HAND"),
            ChoicePromptKind.PredictTopOfDeck => ("duel_prompt_predict_top", "CHOOSE ORDER FOR TOP OF DECK"),
            ChoicePromptKind.DeckSearch => ("duel_prompt_deck_search", "SEARCH YOUR DECK"),
            ChoicePromptKind.DistributeDamageAmongEnemies => ("duel_prompt_distribute_damage", "DISTRIBUTE DAMAGE"),
            ChoicePromptKind.TargetMultipleEnemies => ("duel_prompt_target_multiple", "TARGET ENEMIES"),
            ChoicePromptKind.TargetMultipleAllies => ("duel_prompt_target_multiple_allies", "TARGET ALLIES"),
            ChoicePromptKind.DeployDugUpTo => ("duel_prompt_deploy_dug", "DEPLOY DUG UNITS"),
            ChoicePromptKind.LookKeepOne => ("duel_prompt_look_keep_one", "KEEP 1, DISCARD THE REST"),
            _ => ("duel_select_target", "SELECT TARGET"),
        };
        return Localization.T(key, fallback).ToUpperInvariant();
    }

    /// <summary>
    /// Puts the source card's name before the title unless the title already contains it in the
    /// same capitals: source "Ember" and title "DISCARD 1" become "Ember — DISCARD 1". The fallback
    /// is used when the prompt's title is empty.
    /// </summary>
    public string PromptTitleWithSource(ChoicePrompt prompt, string fallbackTitle)
    {
        var title = string.IsNullOrEmpty(prompt.Title) ? PromptText.Title(fallbackTitle) : PromptText.Title(prompt);
        var source = PromptSourceName(prompt);
        return source is not null && !title.Contains(source, StringComparison.Ordinal) ? source + " — " + title : title;
    }

    /// <summary>The slider's range: never below 0, and never a maximum below the minimum.</summary>
    public static (int Min, int Max) SliderRange(ChoicePrompt prompt)
    {
        var min = Math.Max(0, prompt.MinCount);
        // A minimum of 3 with a count of 2 gives the range 3 to 3, and a minimum of −1 with a
        // count of 0 gives 0 to 0.
        return (min, Math.Max(min, prompt.Count));
    }

    public void OpenNumberSliderForPrompt(ChoicePrompt prompt, Action<int> onConfirm, Action onCancel)
    {
        if (_numSlider is null || !_numSlider.IsAlive) _numSlider = NumberSliderPrompt.Get(Transform);
        var (min, max) = SliderRange(prompt);
        // The text is formatted once with three arguments, the chosen number and the two bounds.
        // Translations of the range text must therefore use {1} and {2}, because {0} is the chosen
        // number.
        _numSlider.Prompt(PromptTitleWithSource(prompt, "DISCARD HOW MANY?"), min, max,
            n => string.Format(CultureInfo.InvariantCulture, "<color=#4DA8FF>{0}</color> " + Localization.T("prompt_slider_selected", "selected") + "\n<size=80%>(" + Localization.T("prompt_slider_range", "min {1}, max {2}") + ")</size>", n, min, max), onConfirm, onCancel);
    }

    /// <summary>
    /// Handles the two yes/no kinds and returns false for others, so that routing can go on to the
    /// next surface.
    /// </summary>
    public bool TryBeginConfirm(ChoicePrompt? prompt, Action<List<int>>? onPicks)
    {
        if (prompt is null || onPicks is null) return false;
        if (prompt.Kind is not (ChoicePromptKind.ConfirmDeploySelfFromDiscard or ChoicePromptKind.ConfirmReturnDyingAlly)) return false;
        // Both buttons count as answers: yes sends pick 0 and no sends pick 1. This is why the
        // method takes no cancel callback.
        ConfirmDialog.Ask(string.IsNullOrEmpty(prompt.Title) ? PromptText.Title("DEPLOY THIS UNIT?") : PromptText.Title(prompt), string.Empty, () => onPicks([0]),
            Localization.T("confirm_yes", "YES"), Localization.T("confirm_no", "NO"), false, () => onPicks([1]), true);
        return true;
    }

    public void ShowGalleryPick(ChoicePrompt prompt, Action<List<int>> onConfirm, Action onCancel)
    {
        var pairs = new List<(int Index, Data.CardSO? Card)>(prompt.Items.Count);
        // The engine's index travels with the card, so the picks do not depend on the order of
        // display. An item without a card id is kept with a null card.
        foreach (var it in prompt.Items) pairs.Add((it.Index, string.IsNullOrEmpty(it.CardId) ? null : Database?.GetSO(it.CardId)));
        EnsurePileGallery().ShowForSelection(PromptTitleWithSource(prompt, FormatPromptKind(prompt.Kind)), pairs, prompt.Count, prompt.MinCount, onConfirm, onCancel);
    }

    /// <summary>
    /// Supplies the look shared by the pile strip and the card sheet. An item with no card data
    /// still gets an entry, with its id or "?" as title, no art and a white accent.
    /// </summary>
    private (string Title, string? Subtitle, Ostrel.Platform.Assets.Texture? Art, Color Accent) ItemLook(ChoicePrompt.Item it)
    {
        var so = string.IsNullOrEmpty(it.CardId) ? null : Database?.GetSO(it.CardId);
        if (so is null) return (it.CardId ?? "?", PromptText.Subtitle(it.Subtitle), null, new Color(1, 1, 1, 1));
        return (string.IsNullOrEmpty(so.cardName) ? so.id ?? it.CardId! : CardLocalization.Name(so.id, so.cardName), PromptText.Subtitle(it.Subtitle), so.artTexture as Ostrel.Platform.Assets.Texture, UICardView.FactionFill(so.color));
    }

    public List<PilePickStrip.Item> BuildPilePickItems(ChoicePrompt prompt)
    {
        var list = new List<PilePickStrip.Item>(prompt.Items.Count);
        foreach (var it in prompt.Items)
        {
            var (title, sub, art, accent) = ItemLook(it);
            // Index is the engine's number for the item, not its position in this list, and the
            // picks are reported in those numbers.
            list.Add(new PilePickStrip.Item { Index = it.Index, Title = title, Subtitle = sub, Art = art, Accent = accent, CardId = it.CardId });
        }

        return list;
    }

    public List<CardSelectionOverlay.Item> BuildOverlayItems(ChoicePrompt prompt)
    {
        var list = new List<CardSelectionOverlay.Item>(prompt.Items.Count);
        foreach (var it in prompt.Items)
        {
            var (title, sub, art, accent) = ItemLook(it);
            list.Add(new CardSelectionOverlay.Item(it.Index, title, sub, art, accent, false, it.CardId));
        }

        return list;
    }

    /// <summary>The card view of every item, or none when one item has no view on the board or the 3D hand.</summary>
    public Dictionary<int, CardView>? MapPromptIndicesToViews(ChoicePrompt prompt)
    {
        if (Engine is null) return null;
        // A negative decider means that the prompt names nobody, and the active player is taken
        // instead.
        var decider = prompt.DeciderPlayerIdx >= 0 ? prompt.DeciderPlayerIdx : Engine.State.ActivePlayer;
        // Own and enemy are seen from the decider, not from the local player. When the opponent
        // decides, own is P1Field and enemy is P0Field.
        var own = decider == _ctx.LocalIdx ? P0Field : P1Field;
        var enemy = decider == _ctx.LocalIdx ? P1Field : P0Field;
        var map = new Dictionary<int, CardView>();
        foreach (var it in prompt.Items)
        {
            // The low 16 bits hold the field slot. For TargetAnyUnit, bit 0x10000 marks the enemy
            // side: 0x10002 is slot 2 of the enemy field and 2 is slot 2 of the own field. Hand
            // kinds use the whole index.
            var slot = it.Index & 0xFFFF;
            CardView? view = prompt.Kind switch
            {
                ChoicePromptKind.DiscardFromHandForCost or ChoicePromptKind.DiscardFromHandForEffect or ChoicePromptKind.AttachFromHand =>
                    P0Hand is { IsAlive: true } ? P0Hand.GetCardView(it.Index) : null,
                ChoicePromptKind.SacrificeAlliesForCost or ChoicePromptKind.TargetAllyUnit or ChoicePromptKind.TargetMultipleAllies => SlotView(own, slot),
                ChoicePromptKind.TargetEnemyUnit or ChoicePromptKind.DistributeDamageAmongEnemies or ChoicePromptKind.TargetMultipleEnemies => SlotView(enemy, slot),
                ChoicePromptKind.TargetAnyUnit => SlotView((it.Index & 0x10000) != 0 ? enemy : own, slot),
                _ => null,
            };
            // One item without a live view rejects the whole map, so that a caller does not offer
            // a selection in which some choices cannot be clicked.
            if (view is null || !view.IsAlive) return null;
            map[it.Index] = view;
        }

        return map;
    }

    private static CardView? SlotView(Board.FieldRenderer? field, int slot) => field is { IsAlive: true } ? field.GetSlotView(slot) : null;

    /// <summary>
    /// TooFew is returned for the cost driver alone and NoSurface for the sequence driver alone.
    /// </summary>
    private enum RouteOutcome { Opened, NoSurface, TooFew }

    /// <summary>
    /// Opens the first surface that fits the prompt. The cost driver asks for at least MinCount items on the
    /// pile and sheet surfaces; the sequence driver opens them with any items.
    /// </summary>
    private RouteOutcome RoutePrompt(ChoicePrompt prompt, Vector3? arrowSource, bool costDriver, Action<List<int>> onPicks, Action onCancel, Action onSliderCancel)
    {
        // Closing comes first because the selections and overlays are shared; a surface left from
        // an earlier prompt could still answer for it.
        DismissAllOtherPromptSurfaces();
        var kind = prompt.Kind;
        InputTrace.Effect("duel prompt " + kind);
        // Has to come before any lowering of the counts: a cost of 2 with 1 eligible item cannot
        // be paid and must not turn into a cost of 1.
        if (costDriver && CountsItems(kind) && prompt.MinCount > prompt.Items.Count) return RouteOutcome.TooFew;
        // An effect already under way does as much as it can, so its counts are lowered on the
        // prompt itself.
        if (!costDriver) ClampToEligible(prompt);
        if (kind == ChoicePromptKind.DiscardAnyNumber)
        {
            // The single pick is the chosen number, not an item index: choosing 3 sends a list
            // holding 3.
            OpenNumberSliderForPrompt(prompt, n => onPicks([n]), onSliderCancel);
            return RouteOutcome.Opened;
        }

        // The order of these attempts matters. Three of the hand kinds may fall through to a
        // target selection on the 3D hand, and a prompt that no selection accepts goes on to the
        // list surfaces below.
        if (IsHandKind(kind) && TryBeginHandSelection(prompt, onPicks, onCancel)) return RouteOutcome.Opened;
        if ((IsFieldTargetKind(kind) || Is3DHandKind(kind)) && TryBeginTargetSelection(prompt, onPicks, onCancel, arrowSource)) return RouteOutcome.Opened;
        if (TryBeginConfirm(prompt, onPicks)) return RouteOutcome.Opened;

        // A cost with a minimum of 0 may open with nothing to pick, so that the player can confirm
        // an empty choice. The sequence driver needs at least one item for the strip and the
        // sheet.
        var need = costDriver ? Math.Max(0, prompt.MinCount) : 1;
        var title = PromptTitleWithSource(prompt, FormatPromptKind(kind));
        if (IsGalleryPickPrompt(kind))
        {
            if (costDriver && prompt.Items.Count < need) return RouteOutcome.TooFew;
            ShowGalleryPick(prompt, onPicks, onCancel);
            return RouteOutcome.Opened;
        }

        if (prompt.Items.Count < need) return costDriver ? RouteOutcome.TooFew : RouteOutcome.NoSurface;
        if (IsPilePickPrompt(kind))
        {
            PilePickStrip.Get(Transform).Prompt(title, BuildPilePickItems(prompt), prompt.Count, prompt.MinCount, onPicks, onCancel);
            return RouteOutcome.Opened;
        }

        // The last resort for the remaining kinds. The sheet receives the count but no minimum,
        // and its picks are copied into a new list for the callback.
        CardSelectionOverlay.Get(Transform).Prompt(title, BuildOverlayItems(prompt), prompt.Count, picks => onPicks([.. picks]), onCancel);
        return RouteOutcome.Opened;
    }

    /// <summary>Kinds whose Count is a number of distinct items (not a number, a yes/no, or repeatable picks).</summary>
    private static bool CountsItems(ChoicePromptKind kind) => kind is not (ChoicePromptKind.DiscardAnyNumber or ChoicePromptKind.DistributeDamageAmongEnemies
        or ChoicePromptKind.ConfirmDeploySelfFromDiscard or ChoicePromptKind.ConfirmReturnDyingAlly or ChoicePromptKind.OpponentPayLifeConsent);

    /// <summary>A mandatory prompt that asks for more picks than it offers would stall its surface: ask only for what exists.</summary>
    public static void ClampToEligible(ChoicePrompt prompt)
    {
        // Kinds that do not count distinct items stay untouched: distributing 4 damage among 2
        // enemies is valid, because the same enemy can be picked again.
        if (!CountsItems(prompt.Kind)) return;
        var n = prompt.Items.Count;
        // With 2 items, a request for exactly 3 becomes exactly 2. The prompt object is changed,
        // so later readers see the lowered numbers.
        if (prompt.MinCount > n) prompt.MinCount = n;
        if (prompt.Count > n) prompt.Count = n;
    }

    // ---- Cost-prompt driver ----

    public void DrainChoicePrompts(List<ChoicePrompt?> prompts, int idx, Action? onAllDone, Vector3 fromPos, Action? onCancelled)
    {
        while (idx < prompts.Count && prompts[idx] is null) idx++;
        // Null entries have been skipped by now. Reaching the end means that the prompts have been
        // answered, and an empty list succeeds at once.
        if (idx >= prompts.Count)
        {
            onAllDone?.Invoke();
            return;
        }

        var prompt = prompts[idx]!;
        void Abort()
        {
            // Pending choices are cleared before the caller hears of the cancel, and the refresh
            // comes last so that it shows the result of both.
            Engine?.ClearAllPendingChoices();
            onCancelled?.Invoke();
            FullRefresh();
        }

        // Applies this prompt's picks and then calls the driver again for the next index, so the
        // next surface opens after the engine has taken the answer.
        void Answer(List<int> picks)
        {
            Engine?.ApplyChoicePicks(prompt, picks);
            DrainChoicePrompts(prompts, idx + 1, onAllDone, fromPos, onCancelled);
        }

        // Cancelling the slider aborts the cost like any other cancel. In the sequence driver it
        // counts as the answer 0 instead.
        var outcome = RoutePrompt(prompt, fromPos, true, Answer, Abort, Abort);
        if (outcome == RouteOutcome.Opened) return;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[OSTREL] Cannot satisfy {0}: only {1} eligible items, need {2}.", prompt.Kind, prompt.Items.Count, prompt.MinCount));
        // A cost that cannot be met ends in the same way as one the player cancelled, so the
        // caller needs a single failure path.
        Abort();
    }

    // ---- Sequence driver ----

    public void DriveChoiceIterator(IEnumerator<ChoicePrompt> iter, Vector3 arrowSource, Action? onComplete)
    {
        // Without an engine no prompt can be answered, so the caller is released without advancing
        // the sequence.
        if (Engine is null)
        {
            onComplete?.Invoke();
            return;
        }

        // Loops over prompts that need no local answer. It returns once a prompt goes to the
        // player, and the answer callback calls this method again with the same iterator.
        while (true)
        {
            bool more;
            try
            {
                // Advancing runs the code between two prompts, which can throw. The failure is
                // logged and onComplete still runs, so that the caller is not left waiting.
                more = iter.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error("[OSTREL] Prompt sequence threw: " + e);
                DisposeQuietly(iter);
                onComplete?.Invoke();
                return;
            }

            if (!more)
            {
                onComplete?.Invoke();
                return;
            }

            var prompt = iter.Current;
            // With nothing to choose from, the prompt is passed over without an answer being
            // recorded.
            if (prompt is null || prompt.Items.Count == 0) continue;
            // A negative decider is treated as the local player here. Prompts of the other player
            // are answered by the engine further down and the loop goes on.
            if (prompt.DeciderPlayerIdx < 0 || prompt.DeciderPlayerIdx == _ctx.LocalIdx)
            {
                StartSequence(SyncVisualsThenPresentPrompt(prompt, iter, arrowSource, onComplete));
                return;
            }

            Engine.AutoApplyChoicePicks(prompt);
        }
    }

    private static void DisposeQuietly(IEnumerator<ChoicePrompt> iter)
    {
        try
        {
            iter.Dispose();
        }
        catch (Exception)
        {
            // The sequence already failed; its clean-up has nothing left to tell.
        }
    }

    public IEnumerator SyncVisualsThenPresentPrompt(ChoicePrompt prompt, IEnumerator<ChoicePrompt> iter, Vector3 arrowSource, Action? onComplete)
    {
        // Brings the board up to date before the player is asked. Deaths are detected and engine
        // events queued while the views still show the state from before the renders below.
        _host.DetectFieldDeaths();
        _host.DrainEngineEventsToAnimQueue();
        var local = PlayerOrNull(_ctx.LocalIdx);
        var opp = PlayerOrNull(_ctx.OppIdx);
        if (local is not null)
        {
            if (HandUI is { IsAlive: true }) HandUI.Render(local.Hand, Database, false);
            else if (P0Hand is { IsAlive: true }) P0Hand.Render(local.Hand, Database);
            if (P0Field is { IsAlive: true }) P0Field.Render(local, Database);
        }

        if (opp is not null && P1Field is { IsAlive: true }) P1Field.Render(opp, Database);
        _host.RunPendingPlayLanding();
        // Waits for running animations, but for a limited number of frames; after that the prompt
        // appears anyway, so a stuck animation cannot hold up the duel.
        for (var frames = 0; frames < SettleMaxFrames && _host.BoardSettling; frames++) yield return null;
        PresentYieldedPrompt(prompt, iter, arrowSource, onComplete);
    }

    public void PresentYieldedPrompt(ChoicePrompt prompt, IEnumerator<ChoicePrompt> iter, Vector3 arrowSource, Action? onComplete)
    {
        void Answer(List<int> picks)
        {
            // The picks must be applied before the iterator advances, because the code after its
            // yield runs during that step.
            Engine?.ApplyChoicePicks(prompt, picks);
            DriveChoiceIterator(iter, arrowSource, onComplete);
        }

        // Declining a number is a valid answer of 0, so the sequence goes on and later prompts are
        // still shown.
        void SliderCancel()
        {
            Log.Warning("[OSTREL] NumberSlider cancel mid-play — auto-resolving rest at 0.");
            Answer([0]);
        }

        void Cancel()
        {
            Log.Warning("[OSTREL] Cancel mid-play — auto-resolving remaining chained-trigger choices.");
            // The cancelled prompt takes its default answer through the engine, so it is recorded like every
            // other answer: an online opponent replays the same picks instead of guessing its own.
            Engine?.AutoApplyChoicePicks(prompt);
            // Unlike the slider's cancel, this also gives the remaining prompts their automatic
            // answers, so the player is not asked again in this sequence.
            AutoDrainRemaining(iter, onComplete);
        }

        // When no surface can open, an empty answer keeps the sequence moving instead of leaving
        // it suspended.
        if (RoutePrompt(prompt, arrowSource, false, Answer, Cancel, SliderCancel) != RouteOutcome.Opened) Answer([]);
    }

    /// <summary>
    /// Answers the rest of the sequence without showing anything, whoever the decider is.
    /// onComplete runs once at the end, also after an exception, so the caller's release is not
    /// lost.
    /// </summary>
    public void AutoDrainRemaining(IEnumerator<ChoicePrompt> iter, Action? onComplete)
    {
        try
        {
            while (iter.MoveNext())
            {
                var p = iter.Current;
                if (p is not null && p.Items.Count > 0) Engine?.AutoApplyChoicePicks(p);
            }
        }
        catch (Exception e)
        {
            Log.Error("[OSTREL] Prompt sequence threw: " + e);
            DisposeQuietly(iter);
        }

        onComplete?.Invoke();
    }

    // ---- Deferred opponent choices ----

    /// <summary>Shows the first deferred opponent choice to the local player; false when there is none.</summary>
    public bool BeginPendingOpponentChoice()
    {
        if (Engine is null || Engine.PendingOpponentChoices.Count == 0) return false;
        var prompt = Engine.PendingOpponentChoices[0];
        // Set before the refresh, so that code run by the refresh already sees the choice as open.
        _opponentChoiceInFlight = true;
        FullRefresh();
        if (prompt.Kind == ChoicePromptKind.OpponentPayLifeConsent)
        {
            var so = string.IsNullOrEmpty(prompt.SourceCardId) ? null : Database?.GetSO(prompt.SourceCardId);
            var name = so is not null && !string.IsNullOrEmpty(so.cardName) ? CardLocalization.Name(so.id, so.cardName) : prompt.SourceCardId ?? "this unit";
            var title = string.Format(CultureInfo.InvariantCulture, Localization.T("duel_opp_pay_life", "Pay {0} life to destroy {1}?"), prompt.Count, name);
            ConfirmDialog.Ask(title, string.Empty, () =>
            {
                // Paying can change the field, so deaths are checked before the refresh; the
                // refusal below skips that check.
                Engine?.ApplyPendingOpponentPayLife(prompt, true);
                _host.DetectFieldDeaths();
                FullRefresh();
                // Cleared last, once the board shows the result. If an earlier step throws, the
                // flag stays set and the watchdog clears it later.
                _opponentChoiceInFlight = false;
            }, Localization.T("confirm_yes", "YES"), Localization.T("confirm_no", "NO"), false, () =>
            {
                Engine?.ApplyPendingOpponentPayLife(prompt, false);
                FullRefresh();
                _opponentChoiceInFlight = false;
            }, false);
            return true;
        }

        prompt.Title = Localization.T("duel_choose_sacrifice", "CHOOSE A UNIT TO SACRIFICE");
        void Answer(int slot)
        {
            // A slot of −1 means that no unit was chosen. It comes from a cancel, an empty pick
            // list or a selection that could not open.
            Engine?.ApplyPendingOpponentSacrifice(prompt, slot);
            _host.DetectFieldDeaths();
            FullRefresh();
            _opponentChoiceInFlight = false;
        }

        // A choice that cannot be shown is answered on the spot, and the method still returns true
        // because it was dealt with. Further deferred choices need another call.
        if (!TryBeginTargetSelection(prompt, picks => Answer(picks.Count > 0 ? picks[0] : -1), () => Answer(-1), null)) Answer(-1);
        return true;
    }

    // ---- Watchdogs ----

    public void UpdateLockWatchdog()
    {
        var now = Time.UnscaledTime;
        // Target selection and the dialog are the two surfaces this path can open, so either one
        // restarts the timing. Otherwise the first call notes the time and a later one acts: noted
        // at 10.0, it fires from 16.0 on.
        if (!_opponentChoiceInFlight || _targetSelection is not null || DialogOpen) _opponentChoiceNoSurfaceSince = -1;
        else if (_opponentChoiceNoSurfaceSince < 0) _opponentChoiceNoSurfaceSince = now;
        else if (now - _opponentChoiceNoSurfaceSince >= WatchdogSeconds)
        {
            Log.Error("[OSTREL] Opponent-choice watchdog: a deferred opponent choice was held with no surface for 6s — auto-resolving and clearing the flag.");
            // The flag is cleared before the engine is called, so an exception there cannot keep
            // the duel blocked.
            _opponentChoiceInFlight = false;
            _opponentChoiceNoSurfaceSince = -1;
            try
            {
                if (Engine is { PendingOpponentChoices.Count: > 0 }) Engine.ForceResolvePendingOpponentChoices();
            }
            catch (Exception)
            {
                // Freeing the duel matters more than the engine's complaint.
            }

            FullRefresh();
        }

        var busy = _host.BoardBusy;
        // Timing starts over whenever the lock is free, a surface is open or the board is moving,
        // so the six seconds have to pass without a break. A long animation does not count towards
        // them.
        if (_ctx.InteractiveResolutions == 0 || AnySurfaceOpen || busy) _lockNoSurfaceSince = -1;
        else if (_lockNoSurfaceSince < 0) _lockNoSurfaceSince = now;
        else if (now - _lockNoSurfaceSince >= WatchdogSeconds)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "[OSTREL] Interaction-lock watchdog: {0} resolution(s) held ", _ctx.InteractiveResolutions)
                + "with no prompt surface open for 6s — a resume callback likely threw before its release ran. Force-releasing the lock and clearing pending engine choices.");
            // The lock is released before the engine is asked to clear its choices, so that it
            // opens even if that call throws.
            _ctx.ForceReleaseLock();
            _lockNoSurfaceSince = -1;
            try
            {
                Engine?.ClearAllPendingChoices();
            }
            catch (Exception)
            {
                // Freeing the duel matters more than the engine's complaint.
            }

            FullRefresh();
        }
    }
}
