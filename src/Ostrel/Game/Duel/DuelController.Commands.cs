/*
 * Takes the local player's moves from input to the engine and back to the board. Play, attack and
 * end of turn share a path: guards first, then online pick recording, then a resolution lock held
 * while DriveChoiceIterator steps the engine's yielding call through its prompts, and a completion
 * callback that handles the result, sends the move online and refreshes. Defend has no prompts and
 * calls the engine directly. The pending-landing fields carry a played unit's animation across the
 * callbacks of one play. END TURN is locked by AnnounceLocalTurn and released by
 * TrackEndTurnArming, and EvaluateAutoEndTurn respects that same lock before it ends a turn that
 * has no moves left.
 */
using System.Globalization;
using System.Numerics;
using Ostrel.Engine.AI.Mcts;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Game.Audio;
using Ostrel.Game.Duel.Fx;
using Ostrel.Game.Duel.Input;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.Tutorial;
using Ostrel.Game.UI.Overlays;
using Ostrel.Net;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;

namespace Ostrel.Game.Duel;

/// <summary>
/// The local player's turn commands: play with cost prompts, attack, defend, end of turn with the
/// discard down to the hand limit, the automatic end of turn, and the online commit of each.
/// </summary>
public sealed partial class DuelController
{
    /// <summary>
    /// Unbroken idle time, in unscaled seconds, that EvaluateAutoEndTurn waits once ending the
    /// phase is the sole legal action.
    /// </summary>
    public const float AutoEndIdleSeconds = 0.9f;

    private AttackerSelectionView? _attackerView;
    /// <summary>
    /// Turn number for which the automatic end was last armed; -1 matches no turn yet, so the first
    /// local Play phase arms it.
    /// </summary>
    private int _autoEndEvaluatedTurn = -1;
    private bool _autoEndArmed;
    /// <summary>
    /// Unscaled time at which the current idle stretch began, or -1 while no stretch is being
    /// timed.
    /// </summary>
    private float _autoEndIdleSince = -1;
    /// <summary>
    /// Together with the landed flag this tells FinalizePlay what is left to do: an id means a
    /// unit's landing has still to start, null with the flag set means it started during the play,
    /// and null with the flag clear means the card was not a unit.
    /// </summary>
    private string? _pendingPlayLandId;
    private Vector3 _pendingPlayLandFrom;
    private bool _pendingPlayLanded;

    public bool AutoEndArmed => _autoEndArmed;

    public float AutoEndIdleSince => _autoEndIdleSince;

    /// <summary>
    /// Matches bare digit runs, so "Need 3 crystals, have 1" yields "3" and "1"; a minus sign would
    /// not be part of the match.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex ReasonNumbers = new(@"\d+", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    public static string LocalizedPlayReason(ActionResult r)
    {
        // Without a key there is nothing to look up, so the engine's own wording is shown, or the
        // generic line when that is empty too.
        if (string.IsNullOrEmpty(r.ReasonKey)) return string.IsNullOrEmpty(r.Reason) ? Localization.T("duel_cannot_play", "CAN'T PLAY THAT") : r.Reason;
        var english = string.IsNullOrEmpty(r.Reason) ? "CAN'T PLAY THAT" : r.Reason;
        // The engine writes its counts into its English reason ("Need 3 crystals, have 1"); the table words them, the first in its plural form.
        var numbers = ReasonNumbers.Matches(english);
        // A reason without digits has no count to inflect, and numbers[0] below would not exist.
        if (numbers.Count == 0) return Localization.T(r.ReasonKey, english);
        // The first number picks the plural form and the rest follow as extra arguments: for "Need
        // 3 crystals, have 1" the count is 3 and the array holds just 1.
        var more = new object?[numbers.Count - 1];
        for (var i = 1; i < numbers.Count; i++) more[i - 1] = long.Parse(numbers[i].Value, CultureInfo.InvariantCulture);
        return Localization.Plural(r.ReasonKey, long.Parse(numbers[0].Value, CultureInfo.InvariantCulture), english, english, more);
    }

    // ---- Guards ----

    public bool TutorialBlocks(TutorialActionKind kind, int handIdx, int fieldSlot, int targetSlot)
    {
        // True tells the caller to drop the action, after the player has had error feedback and
        // any nudge. Callers pass -1 for an index that does not apply, as the end of turn does for
        // all three.
        if (_tutorial is not { IsActive: true } t) return false;
        if (t.IsActionAllowed(kind, handIdx, fieldSlot, targetSlot, out var nudge)) return false;
        ErrorFeedback();
        if (!string.IsNullOrEmpty(nudge)) ToastQueue.Show(nudge, ToastQueue.Kind.Warning);
        return true;
    }

    /// <summary>
    /// False whenever the duel is offline. Online it is true unless an engine exists, is in the
    /// Play phase and has the local player active, so a late input cannot act on the opponent's
    /// turn.
    /// </summary>
    private bool OnlineTurnFails => _ctx.Online && (Engine is null || Engine.State.Phase != DuelPhase.Play || Engine.State.ActivePlayer != _ctx.LocalIdx);

    // ---- Play ----

    public void TryPlayWithCostPrompts(int handIdx, int targetSlot, Vector3 fromPos)
    {
        // The tutorial check stands last because it gives feedback when it refuses; the || chain
        // reaches it only if the other guards let the play through. Each refusal still refreshes,
        // so the board is redrawn from the engine's state.
        if (Database is null || Engine is null || BlockIfPromptInFlight() || _opponents.BlockIfOnlineImpaired() || OnlineTurnFails
            || TutorialBlocks(TutorialActionKind.PlayCard, handIdx, -1, -1))
        {
            FullRefresh();
            return;
        }

        // A positive answer here is also what lets the trace below index the hand without a bounds
        // check.
        var can = Engine.CanPlayCard(handIdx);
        if (!can.Ok)
        {
            ToastQueue.ShowReason(LocalizedPlayReason(can), ToastQueue.Kind.Warning);
            ErrorFeedback();
            FullRefresh();
            return;
        }

        InputTrace.Effect("duel drop " + PlayerOrNull(_ctx.LocalIdx)?.Hand[handIdx].Id + " on slot " + targetSlot.ToString(CultureInfo.InvariantCulture));
        _opponents.BeginOnlinePickRecording();
        // These choices come from a preview and are asked before PlayCardYielding runs, so the
        // player can still back out without the card having been played.
        var prompts = new List<ChoicePrompt?>(Engine.PreviewPlayCardChoices(handIdx, false));
        var lifted = false;
        if (HandUI is { IsAlive: true } && prompts.Count > 0)
        {
            HandUI.LiftPlayedCard(handIdx);
            lifted = true;
        }

        // The lock has to outlast this method, through prompts, reveal and execution, so its
        // release is passed along as a delegate. Any path that ends the play must call it, or the
        // lock stays held.
        var releaseLock = WithResolutionLock(null);
        DrainChoicePrompts(prompts, 0, () =>
        {
            if (lifted && HandUI is { IsAlive: true }) HandUI.ClearLift();
            RevealThenExecutePlay(handIdx, targetSlot, fromPos, releaseLock);
        }, fromPos, () =>
        {
            // Cancelling a prompt ends the play before the engine executes it, so the recorded
            // picks are dropped and the lock is let go here.
            _opponents.AbortOnlinePickRecording();
            releaseLock();
        });
    }

    public void RevealThenExecutePlay(int handIdx, int targetSlot, Vector3 fromPos, Action releaseLock)
    {
        var hand = PlayerOrNull(_ctx.LocalIdx)?.Hand;
        // An index outside the hand or an unknown card gives null, which skips the reveal and goes
        // straight to execution, where the engine judges the play.
        var so = hand is not null && handIdx >= 0 && handIdx < hand.Count ? Database?.GetSO(hand[handIdx].Id) : null;
        if (PlayReveal is { IsAlive: true } && so is not null) PlayReveal.ShowThen(so, false, () => ExecutePlayCard(handIdx, targetSlot, fromPos, releaseLock));
        else ExecutePlayCard(handIdx, targetSlot, fromPos, releaseLock);
    }

    public void ExecutePlayCard(int handIdx, int targetSlot, Vector3 fromPos, Action releaseLock)
    {
        if (Engine is null)
        {
            releaseLock();
            return;
        }

        var hand = PlayerOrNull(_ctx.LocalIdx)?.Hand;
        // Read before the play runs, because afterwards the same index may point at a different
        // card or past the end of the hand.
        var playedId = hand is not null && handIdx >= 0 && handIdx < hand.Count ? hand[handIdx].Id ?? string.Empty : string.Empty;
        _pendingPlayLanded = false;
        _pendingPlayLandFrom = fromPos;
        // Units get a landing on the field. BeginCardLanding must later be balanced, either by the
        // flight StartLanding launches or by EndCardLanding when there is no flight or the play
        // fails.
        if (Database?.GetSO(playedId) is { type: CardType.Unit })
        {
            _pendingPlayLandId = playedId;
            _anim.BeginCardLanding();
        }
        else
        {
            _pendingPlayLandId = null;
        }

        // The iterator hands out prompts rather than a result, so the outcome is read from
        // LastPlayCardResult once it has finished. Success sends the move with its slot; failure
        // discards the recorded picks, so nothing goes online. The lock is released before
        // FinalizePlay gives feedback and refreshes.
        DriveChoiceIterator(Engine.PlayCardYielding(handIdx, targetSlot).GetEnumerator(), fromPos, () =>
        {
            if (Engine.LastPlayCardResult.Ok)
            {
                InputTrace.Effect("duel play " + playedId + " to slot " + targetSlot.ToString(CultureInfo.InvariantCulture));
                _opponents.SendOnlineInteractive(MctsAction.PlayMove(handIdx, targetSlot));
            }
            else _opponents.AbortOnlinePickRecording();
            releaseLock();
            FinalizePlay(playedId, fromPos);
        });
    }

    /// <summary>Starts the armed landing once, before the play's first prompt is shown; without a flight the counter falls back.</summary>
    private void RunPendingPlayLanding()
    {
        if (_pendingPlayLandId is null || _pendingPlayLanded) return;
        var id = _pendingPlayLandId;
        _pendingPlayLandId = null;
        _pendingPlayLanded = true;
        StartLanding(id, _pendingPlayLandFrom);
    }

    private void StartLanding(string id, Vector3 from)
    {
        if (!TryAnimateNewlyPlayed(id, from)) _anim.EndCardLanding();
    }

    public void FinalizePlay(string playedId, Vector3 fromPos)
    {
        // With no engine the default result stands in and is handled by its Ok value like any
        // other.
        var result = Engine?.LastPlayCardResult ?? default;
        if (result.Ok)
        {
            AudioManager.Instance?.PlayCardPlay();
            HapticsService.CardDrop();
            GameEvents.FireCardPlayed(_ctx.LocalIdx, playedId);
            // Either the landing already started while prompts were up or there is none to start,
            // so a refresh is enough.
            if (_pendingPlayLanded || _pendingPlayLandId is null)
            {
                FullRefresh();
            }
            else
            {
                // The id is copied out and cleared before the refresh, so RunPendingPlayLanding
                // finds nothing pending and the landing cannot start twice.
                var (id, from) = (_pendingPlayLandId, _pendingPlayLandFrom);
                _pendingPlayLandId = null;
                FullRefresh();
                StartLanding(id, from);
            }
        }
        else
        {
            // Balances BeginCardLanding for a refused unit whose landing did not start; one that
            // did start is already accounted for by StartLanding.
            if (_pendingPlayLandId is not null && !_pendingPlayLanded) _anim.EndCardLanding();
            Log.Info("[OSTREL] Cannot play: " + (string.IsNullOrEmpty(result.Reason) ? "<no result>" : result.Reason));
            ToastQueue.Show(LocalizedPlayReason(result), ToastQueue.Kind.Warning);
            FullRefresh();
        }

        // Clears the state on both outcomes so that the next play does not inherit this one's
        // landing.
        _pendingPlayLandId = null;
        _pendingPlayLanded = false;
    }

    /// <summary>
    /// A point 1.5 units ahead of the camera, used as a starting position when there is no card on
    /// the board to start from; the world origin without a live camera.
    /// </summary>
    private Vector3 CameraFront() => Cam is { IsAlive: true } cam ? cam.Transform.Position + cam.Transform.Forward * 1.5f : Vector3.Zero;

    /// <summary>The zoom's PLAY action for a hand card, with the reason it is disabled; none outside the local Play phase.</summary>
    public (Action? Play, string? DisabledReason) BuildOnPlayFromZoom(int handIdx)
    {
        if (Engine is null || Engine.State.ActivePlayer != _ctx.LocalIdx || Engine.State.Phase != DuelPhase.Play) return (null, null);
        var hand = Engine.State.Players[Engine.State.ActivePlayer].Hand;
        if (handIdx < 0 || handIdx >= hand.Count) return (null, null);
        var can = Engine.CanPlayCard(handIdx);
        // The action is returned even when the card can't be played; the non-null reason is what
        // marks it as disabled.
        return (() => PlayFromZoom(handIdx), can.Ok ? null : can.Reason);
    }

    private void PlayFromZoom(int handIdx)
    {
        if (Engine is null) return;
        // Legality is asked again because the state may have changed between building the zoom's
        // button and pressing it.
        var can = Engine.CanPlayCard(handIdx);
        if (!can.Ok)
        {
            Log.Info("[OSTREL] PLAY no longer legal — ignored.");
            ErrorFeedback();
            if (!string.IsNullOrEmpty(can.Reason)) ToastQueue.ShowReason(LocalizedPlayReason(can), ToastQueue.Kind.Warning);
            return;
        }

        // The zoomed card hangs before the camera, so the play starts from there when the hand
        // still has a view for it; otherwise the origin is passed.
        var from = HandUI?.GetCardView(handIdx) is not null && Cam is not null ? CameraFront() : Vector3.Zero;
        TryPlayWithCostPrompts(handIdx, FirstEmptySlot(), from);
    }

    /// <summary>The first empty slot of the local field, or 0 when all are taken.</summary>
    public int FirstEmptySlot()
    {
        var field = PlayerOrNull(_ctx.LocalIdx)?.Field;
        if (field is null) return 0;
        // Bounded by both the array and three slots, so a shorter field is not overrun. With slots
        // 0 and 1 taken and 2 empty it returns 2.
        for (var s = 0; s < field.Length && s < 3; s++) if (field[s] is null) return s;
        return 0;
    }

    // ---- Attack and defend ----

    public AttackerSelectionView EnsureAttackerView()
    {
        if (_attackerView is null)
        {
            _attackerView = new AttackerSelectionView(Engine, P0Field, P1Field, Hud);
            _attackerView.OnAttackSucceeded = slot => FlashAttackOnDefender(slot);
            _attackerView.OnApplied = RefreshOwnActGlows;
        }

        // The view is created once with its callbacks, but these references are renewed on each
        // call, so a replaced engine, field or HUD reaches the existing view.
        _attackerView.Engine = Engine;
        _attackerView.LocalIdx = _ctx.LocalIdx;
        _attackerView.OppIdx = _ctx.OppIdx;
        _attackerView.P0Field = P0Field;
        _attackerView.P1Field = P1Field;
        _attackerView.Hud = Hud;
        return _attackerView;
    }

    private void UpdateAttackerHighlight() => EnsureAttackerView().Apply();

    /// <summary>An attacker is picked and waits for its target.</summary>
    private bool AttackerSelected => _attackerView is { HasSelection: true };

    /// <summary>
    /// A null defender means a direct attack on the opponent, which the tutorial check sees as
    /// target -1. Each refusal after the first guard clears the picked attacker, so no selection
    /// outlives an attack that did not happen.
    /// </summary>
    public void BeginPlayerAttack(int attacker, int? defender)
    {
        if (attacker < 0 || Engine is null || BlockIfPromptInFlight()) return;
        if (TutorialBlocks(TutorialActionKind.Attack, -1, attacker, defender ?? -1))
        {
            EnsureAttackerView().ForceClear();
            Hud?.SetBrawlActionButtons(false, false);
            FullRefresh();
            return;
        }

        if (_opponents.BlockIfOnlineImpaired() || OnlineTurnFails)
        {
            EnsureAttackerView().ForceClear();
            FullRefresh();
            return;
        }

        _opponents.BeginOnlinePickRecording();
        var view = EnsureAttackerView();
        var can = Engine.CanAttack(attacker);
        if (!can.Ok)
        {
            // Recording began just above, and a refused attack has no picks to send, so the
            // recorder is detached from the engine.
            Engine.PickRecorder = null;
            ErrorFeedback();
            if (!string.IsNullOrEmpty(can.Reason)) ToastQueue.ShowReason(LocalizedPlayReason(can), ToastQueue.Kind.Info);
            view.ForceClear();
            Hud?.SetBrawlActionButtons(false, false);
            FullRefresh();
            return;
        }

        InputTrace.Effect("duel attack from slot " + attacker.ToString(CultureInfo.InvariantCulture)
            + (defender is { } target ? " on slot " + target.ToString(CultureInfo.InvariantCulture) : " direct"));
        AudioManager.Instance?.PlayAttack();
        HapticsService.AttackDeclare();
        GameEvents.FireAttackDeclared(attacker, defender ?? -1, _ctx.LocalIdx);
        if (defender is { } d) FlashAttackOnDefender(d);
        else if (_ctx.Director is not null)
        {
            _ctx.Director.Dolly(0.18f, 0.55f);
            _ctx.Director.FocusPush(HandAnchor(_ctx.OppIdx), 0.11f, 0.45f);
        }

        // Any prompts the attack raises start from the attacker's card, or from before the camera
        // if its view is gone.
        var source = P0Field?.GetSlotView(attacker) is { IsAlive: true } av ? av.Transform.Position : CameraFront();
        view.ForceClear();
        if (Hud is not null)
        {
            Hud.SetBrawlActionButtons(false, false);
            Hud.SetDirectAttackTargetVisible(false);
        }

        var unit = PlayerOrNull(_ctx.LocalIdx)?.Field[attacker];
        // Measured before the attack resolves, since resolving may remove the unit or change its
        // power. A unit counts for at least 1, so effective power 0 still gives 1 and power 4
        // gives 4; an empty slot gives 0. Here it feeds only the kick and hit-stop, not the
        // engine's damage.
        var directDmg = unit is null ? 0 : Math.Max(1, Engine.EffectivePower(unit));
        // Runs once the iterator and its prompts are done. A refused attack drops the recorded
        // picks, shows its reason and returns before the damage effects.
        DriveChoiceIterator(Engine.AttackYielding(attacker, defender).GetEnumerator(), source, WithResolutionLock(() =>
        {
            var r = Engine.LastAttackResult;
            if (r.Ok)
            {
                if (_ctx.Online) _opponents.SendOnlineInteractive(defender is { } t ? MctsAction.AttackMove(attacker, t) : MctsAction.DirectAttackMove(attacker));
            }
            else
            {
                if (_ctx.Online) _opponents.AbortOnlinePickRecording();
                if (!string.IsNullOrEmpty(r.Reason)) ToastQueue.ShowReason(LocalizedPlayReason(r), ToastQueue.Kind.Info);
                FullRefresh();
                return;
            }

            if (defender is null)
            {
                DamageKick(false, directDmg);
                HitStopForDamage(directDmg);
            }

            FullRefresh();
        }));
    }

    public void TryDeclareDefender(int slot)
    {
        if (Engine is null) return;
        if (TutorialBlocks(TutorialActionKind.Defend, -1, slot, -1))
        {
            CancelFieldDrag();
            return;
        }

        // When CommitOnline returns true the method stops here; the local check and Defend call
        // below run only when it returns false.
        if (_opponents.CommitOnline(MctsAction.DefendMove(slot))) return;
        var can = Engine.CanDefend(slot);
        if (!can.Ok)
        {
            ErrorFeedback();
            ToastQueue.ShowReason(can.Reason, ToastQueue.Kind.Info);
            CancelFieldDrag();
            return;
        }

        // CanDefend has already passed, yet the result is still checked; on either outcome the
        // selection is cleared and the board refreshed.
        var r = Engine.Defend(slot);
        if (r.Ok)
        {
            AudioManager.Instance?.PlayClick();
            HapticsService.CardDrop();
        }
        else
        {
            ToastQueue.ShowReason(r.Reason, ToastQueue.Kind.Info);
        }

        EnsureAttackerView().ForceClear();
        FullRefresh();
    }

    public void CancelFieldDrag()
    {
        EnsureAttackerView().Cancel();
        FullRefresh();
    }

    // ---- End of turn ----

    // END TURN takes only a press that began once the player's turn had been announced: a click meant
    // for the opponent's last move, or made while YOUR TURN is still up, never throws the new turn away.
    private float _endTurnArmedAt = float.NegativeInfinity;
    /// <summary>
    /// Unscaled time of the latest pointer press. It starts at negative infinity like
    /// _endTurnArmedAt, and since neither is less than the other, a click made before any
    /// announcement is not rejected.
    /// </summary>
    private float _lastPressAt = float.NegativeInfinity;

    /// <summary>When END TURN last began taking presses (infinite while the player's turn is being announced).</summary>
    public float EndTurnArmedAt => _endTurnArmedAt;

    /// <summary>
    /// Positive infinity is the locked state; a finite time or the initial negative infinity both
    /// count as armed.
    /// </summary>
    public bool EndTurnArmed => !float.IsPositiveInfinity(_endTurnArmedAt);

    /// <summary>
    /// Meant to run every frame. The press is noted before the early return, so presses are also
    /// tracked while END TURN is armed, which OnEndTurnPressed relies on.
    /// </summary>
    private void TrackEndTurnArming()
    {
        var now = Time.UnscaledTime;
        if (GameInput.PointerDown) _lastPressAt = now;
        if (EndTurnArmed) return;
        // Time under the zoom does not count: the banner plays once the board shows again.
        if (float.IsNegativeInfinity(_turnAnnouncedAt) || _prompts.TurnBanner is { IsCovered: true }) _turnAnnouncedAt = now;
        // The banner (and a phase banner after it) normally ends the announcement; whatever keeps a banner
        // running longer must never leave END TURN locked for the rest of the turn.
        if (_prompts.TurnBanner is not { IsAnimating: true } || now - _turnAnnouncedAt > MaxTurnAnnounceSeconds) _endTurnArmedAt = now;
    }

    /// <summary>The longest END TURN stays locked for the turn's announcement, in real seconds.</summary>
    public const float MaxTurnAnnounceSeconds = 3f;

    /// <summary>
    /// Start of the announcement, with negative infinity meaning not timed yet. It is pushed
    /// forward while the banner is covered: if the cover lifts at 20.0, the lock can last until
    /// just past 23.0 at most.
    /// </summary>
    private float _turnAnnouncedAt = float.NegativeInfinity;

    /// <summary>
    /// Locks END TURN and restarts the announcement clock; TrackEndTurnArming then stamps the start
    /// and later lifts the lock.
    /// </summary>
    private void AnnounceLocalTurn()
    {
        _endTurnArmedAt = float.PositiveInfinity;
        _turnAnnouncedAt = float.NegativeInfinity;
    }

    /// <summary>END TURN from the button (a click whose press began before the turn was announced is dropped) or the key.</summary>
    public void OnEndTurnPressed(bool byKey)
    {
        // A click shorter than a frame pressed in this very frame, before the frame's update could note it.
        var pressedAt = GameInput.PointerDown ? Time.UnscaledTime : _lastPressAt;
        // If the lock lifted at 11.2, a click pressed at 11.0 and released at 11.3 is dropped,
        // while one pressed at 11.2 or later counts. A key has no press time to compare, so it
        // needs only the lock to be open.
        if (!EndTurnArmed || (!byKey && pressedAt < _endTurnArmedAt))
        {
            InputTrace.Effect("duel end turn ignored: pressed before the turn was announced");
            return;
        }

        OnEndPhaseClicked();
    }

    /// <summary>Ends the local player's phase from the End Turn control; before the duel has started it starts it.</summary>
    public void OnEndPhaseClicked()
    {
        if (Engine is null || BlockIfPromptInFlight() || TutorialBlocks(TutorialActionKind.EndTurn, -1, -1, -1)) return;
        if (Engine.State.Phase == DuelPhase.NotStarted)
        {
            BeginDuelAfterMulligan();
            return;
        }

        if (_opponents.BlockIfOnlineImpaired() || OnlineTurnFails) return;
        _opponents.BeginOnlinePickRecording();
        var fsm = EnsureAttackerView();
        // A picked attacker or a pending click attack must not carry over into the end of turn.
        if (fsm.HasSelection) fsm.ForceClear();
        _input.ClearPendingClickAttack();
        var st = Engine.State;
        // Too many cards in hand means a discard first, and that prompt then drives the end of
        // turn itself.
        if (st.Phase == DuelPhase.Play && st.ActivePlayer == _ctx.LocalIdx && (PlayerOrNull(_ctx.LocalIdx)?.Hand.Count ?? 0) > DuelConstants.HandLimit)
            PromptHandLimitDiscardThenEndTurn();
        else DriveEndTurnYielding(fsm);
    }

    /// <summary>The hand-limit title: the localised text formatted with the count and its plural ending.</summary>
    public static string HandLimitTitle(int excess) =>
        Localization.Plural("duel_discard_to_limit", excess, "DISCARD {0} CARD", "DISCARD {0} CARDS").ToUpperInvariant();

    /// <summary>
    /// Count and MinCount are the same, so exactly the excess must be chosen: two cards over the
    /// limit gives 2 and 2. Items carry hand positions, so the hand must not change before the
    /// picks are applied. OnEndPhaseClicked checks the limit first; otherwise the excess would be
    /// zero or negative.
    /// </summary>
    public ChoicePrompt BuildHandLimitPrompt()
    {
        var hand = PlayerOrNull(_ctx.LocalIdx)?.Hand ?? [];
        var excess = hand.Count - DuelConstants.HandLimit;
        var prompt = new ChoicePrompt { Kind = ChoicePromptKind.DiscardToHandLimit, Count = excess, MinCount = excess, Title = HandLimitTitle(excess) };
        for (var i = 0; i < hand.Count; i++) prompt.Items.Add(new ChoicePrompt.Item { Index = i, CardId = hand[i].Id });
        return prompt;
    }

    /// <summary>
    /// The picks are applied before the end phase runs, so the engine sees the reduced hand.
    /// Cancelling only refreshes and leaves the turn running.
    /// </summary>
    public void PromptHandLimitDiscardThenEndTurn()
    {
        var prompt = BuildHandLimitPrompt();
        var opened = TryBeginHandSelection(prompt, picks =>
        {
            Engine?.ApplyChoicePicks(prompt, picks);
            DriveEndTurnYielding(EnsureAttackerView());
        }, FullRefresh);
        // If no selection could be opened the turn ends anyway, rather than waiting for picks that
        // cannot come.
        if (!opened) DriveEndTurnYielding(EnsureAttackerView());
    }

    private Vector3 HandAnchor(int playerIdx)
    {
        var hand = IsLocal(playerIdx) ? P0Hand : P1Hand;
        return hand is { IsAlive: true } ? hand.Transform.Position : Vector3.Zero;
    }

    public void DriveEndTurnYielding(AttackerSelectionView? fsm)
    {
        if (Engine is null) return;
        // The callback runs after the end phase and any choices it raised are complete, so the
        // online move goes out with those choices already made.
        DriveChoiceIterator(Engine.EndPhaseYielding().GetEnumerator(), HandAnchor(_ctx.LocalIdx), WithResolutionLock(() =>
        {
            if (_ctx.Online) _opponents.SendOnlineInteractive(MctsAction.EndPhaseMove);
            HapticsService.Fire(HapticsService.Style.Light);
            _tutorial?.NotifyGatedActionDone(TutorialActionKind.EndTurn);
            fsm?.ForceClear();
            Hud?.SetBrawlActionButtons(false, false);
            FullRefresh();
        }));
    }

    /// <summary>
    /// Polled repeatedly; it acts at most once per turn number, after a stretch in which nothing is
    /// happening and nothing can be played.
    /// </summary>
    private void EvaluateAutoEndTurn()
    {
        if (Engine is null) return;
        // The presence of a tutorial, active or not, switches the automatic end off.
        if (_tutorial is not null)
        {
            _autoEndIdleSince = -1;
            return;
        }

        var st = Engine.State;
        if (st.Phase != DuelPhase.Play || st.ActivePlayer != _ctx.LocalIdx)
        {
            _autoEndArmed = false;
            _autoEndIdleSince = -1;
            return;
        }

        // A new turn number arms the check. Once disarmed, the same number does not arm it again.
        if (st.TurnNumber != _autoEndEvaluatedTurn)
        {
            _autoEndEvaluatedTurn = st.TurnNumber;
            _autoEndArmed = true;
            _autoEndIdleSince = -1;
        }
        else if (!_autoEndArmed)
        {
            return;
        }

        // A press or a key under way may be the player ending the turn themselves: that end says nothing, so wait for it.
        // The idle time counts from when the turn has been announced.
        var playerActing = GameInput.PointerHeld || GameInput.AnyKeyPressed;
        // Any of these restarts the idle stretch from nothing, so the wait must be unbroken and
        // short pauses do not add up.
        if (!EndTurnArmed || PromptInFlight || BoardBusy || _attackerView is { HasSelection: true } || _input.FieldDragRunning || HandUI is { IsAlive: true, IsDragging: true } || playerActing)
        {
            _autoEndIdleSince = -1;
            return;
        }

        // One legal action other than ending the phase is enough to cancel the wait. The list is
        // enumerated last, after the cheaper checks have ruled out most frames.
        foreach (var a in LegalActions.Enumerate(Engine))
        {
            if (a.Type == MctsActionType.EndPhase) continue;
            _autoEndIdleSince = -1;
            return;
        }

        var now = Time.UnscaledTime;
        // The first idle pass only stamps the time: a stretch begun at 12.0 ends the turn on the
        // first pass from about 12.9.
        if (_autoEndIdleSince < 0)
        {
            _autoEndIdleSince = now;
            return;
        }

        if (now - _autoEndIdleSince < AutoEndIdleSeconds) return;
        // Disarmed before ending the turn, so a hand-limit discard the player cancels is not
        // reopened automatically in the same turn. The call bypasses OnEndTurnPressed because
        // there is no press to date, and the lock was checked above.
        _autoEndArmed = false;
        _autoEndIdleSince = -1;
        ToastQueue.Show(Localization.T("duel_no_moves", "NO MOVES — ENDING TURN"), ToastQueue.Kind.Info);
        OnEndPhaseClicked();
    }
}
