/*
 * Runs two picking modes, each held in a state object that exists only while its mode is open. The
 * TryBegin methods check a prompt, map its items to card views and alter those views; taps then
 * edit Picks, and Confirm or Cancel closes the mode and calls back. The End methods undo the
 * changes and run before the callback, so a callback may open another selection without having it
 * torn down. HandleSelectionModes feeds both modes from the frame's input and looks at target
 * selection first.
 */
using System.Numerics;
using Ostrel.Engine.Game;
using Ostrel.Game.Audio;
using Ostrel.Game.Data;
using Ostrel.Game.Duel.Hand;
using Ostrel.Game.Duel.Motion;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Cards;
using Ostrel.Platform.Input;
using Ostrel.Platform.Render;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Duel.Prompts;

/// <summary>
/// The two selection modes of the duel: picking cards of the screen-space hand, and picking units on
/// the board (or cards of the 3D hand) with glows and the dimming of everything else.
/// </summary>
public sealed partial class DuelPromptRouter
{
    /// <summary>
    /// Smallest tap radius, in the same screen units as the pointer position.
    /// </summary>
    public const float TargetTapRadiusMin = 90f;
    public static readonly Color HandPickRed = new(0.937f, 0.267f, 0.267f, 0);

    /// <summary>
    /// Picks holds keys of Views, in tap order; with AllowDuplicates the same key may appear more
    /// than once.
    /// </summary>
    public sealed class TargetSelectionState
    {
        public required ChoicePrompt Prompt;
        public Action<List<int>>? OnPicks;
        public Action? OnCancel;
        public List<int> Picks = new();
        public Dictionary<int, CardView> Views = new();
        /// <summary>
        /// Zero when no source was given, which is also a valid position, so test HasArrowSource
        /// before using it.
        /// </summary>
        public Vector3 ArrowSourceWorld;
        public bool HasArrowSource;
        public bool AllowDuplicates;
        public bool RequireConfirm;
        public int MinPicks;
        public int MaxPicks;
    }

    /// <summary>
    /// Views holds only the cards on offer, while Saved also covers the other live cards of the
    /// hand, because their handlers are changed too.
    /// </summary>
    public sealed class HandSelectionState
    {
        public required ChoicePrompt Prompt;
        public Action<List<int>>? OnPicks;
        public Action? OnCancel;
        public List<int> Picks = new();
        public Dictionary<int, UICardView> Views = new();
        public Dictionary<UICardView, SavedHandCallbacks> Saved = new();
    }

    /// <summary>
    /// What a hand card did before the mode took it over. EndHandSelection writes it all back, so a
    /// handler assigned to the card while the mode is open is lost.
    /// </summary>
    public readonly record struct SavedHandCallbacks(
        Action<UICardView, PointerEventData>? OnClick,
        Action<UICardView, PointerEventData>? OnDragBegin,
        Action<UICardView, PointerEventData>? OnDragMove,
        Action<UICardView, PointerEventData>? OnDragEnd,
        Action<UICardView>? OnHoverEnter,
        Action<UICardView>? OnHoverExit,
        bool ClickOpensOnLeft);

    private TargetSelectionState? _targetSelection;
    private HandSelectionState? _handSelection;

    public TargetSelectionState? TargetSelection => _targetSelection;

    public HandSelectionState? HandSelection => _handSelection;

    private static Color AuraGreen => ThemeTokens.WithAlpha(TargetGlowColor, 0);

    // ---- Hand selection ----

    public bool TryBeginHandSelection(ChoicePrompt? prompt, Action<List<int>>? onPicks, Action? onCancel)
    {
        // Each false return comes before a running selection is ended or a card is altered, so the
        // caller can still present the prompt another way.
        if (prompt is null || HandUI is not { IsAlive: true } hand || prompt.Items.Count == 0) return false;
        if (prompt.Kind is not (ChoicePromptKind.DiscardFromHandForCost or ChoicePromptKind.DiscardFromHandForEffect or ChoicePromptKind.AttachFromHand
            or ChoicePromptKind.DiscardToHandLimit)) return false;
        var views = new Dictionary<int, UICardView>();
        foreach (var it in prompt.Items)
        {
            var v = hand.GetCardView(it.Index);
            // One missing view rejects the whole prompt, since the player would have no way to tap
            // that card.
            if (v is null || !v.IsAlive) return false;
            views[it.Index] = v;
        }

        // An earlier mode must end before handlers are saved; otherwise Saved would record that
        // mode's own handlers as the ones to restore. The earlier prompt gets no callback.
        EndHandSelection();
        var sel = new HandSelectionState { Prompt = prompt, OnPicks = onPicks, OnCancel = onCancel, Views = views };
        _handSelection = sel;
        // Walks the whole hand, not just the prompt's items, because cards that are not on offer
        // must be blocked.
        var n = PlayerOrNull(_ctx.LocalIdx)?.Hand.Count ?? 0;
        for (var i = 0; i < n; i++)
        {
            var v = hand.GetCardView(i);
            if (v is null || !v.IsAlive) continue;
            sel.Saved[v] = new SavedHandCallbacks(v.OnClick, v.OnDragBegin, v.OnDragMove, v.OnDragEnd, v.OnHoverEnter, v.OnHoverExit, v.ClickOpensOnLeft);
            v.OnDragBegin = v.OnDragMove = v.OnDragEnd = null;
            if (views.ContainsKey(i))
            {
                // A for loop shares one variable among its lambdas; without this copy every
                // handler would see the final value of i.
                var idx = i;
                v.ClickOpensOnLeft = true;
                // The primary button picks, while the secondary one still reaches the host's
                // normal card click.
                v.OnClick = (view, e) =>
                {
                    if (e.Button == PointerButton.Primary) ToggleHandPick(idx);
                    else if (e.Button == PointerButton.Secondary) _host.OnHandCardClicked(view);
                };
                v.SetAura(true);
                if (v.Aura is not null) v.Aura.Color = AuraGreen;
            }
            else
            {
                v.OnClick = null;
                // Blocks input only: alpha stays 1, so cards that cannot be picked are not faded.
                var cg = v.GameObject.GetComponent<CanvasGroup>() ?? v.GameObject.AddComponent<CanvasGroup>();
                cg.Alpha = 1;
                cg.Interactable = false;
                cg.BlocksRaycasts = false;
            }
        }

        ShowHandSelectionBanner();
        return true;
    }

    public void ToggleHandPick(int handIdx)
    {
        var sel = _handSelection;
        if (sel is null) return;
        sel.Views.TryGetValue(handIdx, out var view);
        var picked = false;
        if (sel.Picks.Remove(handIdx))
        {
            SetAuraColour(view, AuraGreen);
        }
        else
        {
            // At the limit the newest pick gives way. With Count 2, MinCount 1 and picks [0, 3],
            // tapping 4 drops 3 and leaves [0, 4]. The test for more than zero picks protects the
            // read of the last element when Count is 0.
            if (sel.Picks.Count > 0 && sel.Picks.Count >= sel.Prompt.Count)
            {
                var last = sel.Picks[^1];
                sel.Picks.RemoveAt(sel.Picks.Count - 1);
                sel.Views.TryGetValue(last, out var lastView);
                SetAuraColour(lastView, AuraGreen);
            }

            sel.Picks.Add(handIdx);
            SetAuraColour(view, HandPickRed);
            picked = true;
        }

        HapticsService.Toggle();
        AudioManager.Instance?.PlayClick();
        if (picked && view?.Rt is { } rt) rt.LocalScale = new Vector3(1.12f, 1.12f, 1.12f);
        UpdateHandSelectionBanner();
        // A prompt with one exact count confirms itself on the last pick: with Count and MinCount
        // both 2, the second tap ends it. With MinCount 1 and Count 2 it stays open until
        // ConfirmHandSelection is called.
        if (sel.Prompt.Count == sel.Prompt.MinCount && sel.Picks.Count >= sel.Prompt.Count) ConfirmHandSelection();
    }

    private static void SetAuraColour(UICardView? view, Color c)
    {
        if (view is { IsAlive: true, Aura: not null }) view.Aura.Color = c;
    }

    public void ConfirmHandSelection()
    {
        var sel = _handSelection;
        if (sel is null || sel.Picks.Count < sel.Prompt.MinCount) return;
        var picks = new List<int>(sel.Picks);
        HapticsService.CardDrop();
        AudioManager.Instance?.PlaySuccessChime();
        // Clears _handSelection, so the callback is reached through the local sel.
        EndHandSelection();
        sel.OnPicks?.Invoke(picks);
    }

    public void CancelHandSelection()
    {
        var sel = _handSelection;
        if (sel is null) return;
        var cancel = sel.OnCancel;
        ErrorFeedback();
        EndHandSelection();
        cancel?.Invoke();
    }

    public void EndHandSelection()
    {
        var sel = _handSelection;
        if (sel is null) return;
        foreach (var (v, saved) in sel.Saved)
        {
            // Cards destroyed while the mode was open are skipped.
            if (!v.IsAlive) continue;
            v.OnClick = saved.OnClick;
            v.OnDragBegin = saved.OnDragBegin;
            v.OnDragMove = saved.OnDragMove;
            v.OnDragEnd = saved.OnDragEnd;
            v.OnHoverEnter = saved.OnHoverEnter;
            v.OnHoverExit = saved.OnHoverExit;
            v.ClickOpensOnLeft = saved.ClickOpensOnLeft;
            v.SetAura(false);
            SetAuraColour(v, AuraGreen);
            // Group settings are not part of Saved; a group found on a card is set to fully
            // visible and interactive.
            if (v.GameObject.GetComponent<CanvasGroup>() is { } cg)
            {
                cg.Alpha = 1;
                cg.Interactable = true;
                cg.BlocksRaycasts = true;
            }
        }

        HideHandSelectionBanner();
        _handSelection = null;
    }

    // ---- Target selection ----

    public bool TryBeginTargetSelection(ChoicePrompt? prompt, Action<List<int>>? onPicks, Action? onCancel, Vector3? arrowSource)
    {
        if (prompt is null || prompt.Items.Count == 0) return false;
        // Draws both fields from the current player state first, so that the mapping below finds
        // views that match the board.
        if (IsFieldTargetKind(prompt.Kind))
        {
            var local = PlayerOrNull(_ctx.LocalIdx);
            var opp = PlayerOrNull(_ctx.OppIdx);
            if (local is not null && P0Field is { IsAlive: true }) P0Field.Render(local, Database);
            if (opp is not null && P1Field is { IsAlive: true }) P1Field.Render(opp, Database);
        }

        var views = MapPromptIndicesToViews(prompt);
        if (views is null || views.Count == 0) return false;
        // Comes after the mapping, so a prompt that cannot be mapped leaves a running selection
        // open.
        EndTargetSelection();
        var duplicates = prompt.Kind == ChoicePromptKind.DistributeDamageAmongEnemies;
        // A confirm step is needed when the player may stop early or pick a target twice. Count 2
        // with MinCount 2 finishes on the second tap; MinCount 1 waits for confirmation. A
        // negative minimum becomes 0, and a Count of 0 still gives a maximum of 1.
        _targetSelection = new TargetSelectionState
        {
            Prompt = prompt,
            OnPicks = onPicks,
            OnCancel = onCancel,
            Views = views,
            HasArrowSource = arrowSource.HasValue,
            ArrowSourceWorld = arrowSource ?? Vector3.Zero,
            AllowDuplicates = duplicates,
            RequireConfirm = prompt.MinCount < prompt.Count || duplicates,
            MinPicks = Math.Max(0, prompt.MinCount),
            MaxPicks = Math.Max(1, prompt.Count),
        };
        // Reads _targetSelection, so the field must be set before this call.
        ApplyTargetGlows(true);
        _host.RefreshOwnActGlows();
        ShowTargetBanner(prompt);
        if (_targetSelection.RequireConfirm) ShowTargetConfirmBar();
        return true;
    }

    public void ConfirmTargetSelection()
    {
        var sel = _targetSelection;
        // With MinPicks 0 an empty list is a valid answer.
        if (sel is null || sel.Picks.Count < sel.MinPicks) return;
        var picks = new List<int>(sel.Picks);
        HapticsService.CardDrop();
        AudioManager.Instance?.PlaySuccessChime();
        EndTargetSelection();
        sel.OnPicks?.Invoke(picks);
    }

    public void CancelTargetSelection()
    {
        var sel = _targetSelection;
        if (sel is null) return;
        var cancel = sel.OnCancel;
        ErrorFeedback();
        EndTargetSelection();
        cancel?.Invoke();
    }

    public void EndTargetSelection()
    {
        if (_targetSelection is null) return;
        // Must run while _targetSelection is still set, because ApplyTargetGlows returns at once
        // when it is null.
        ApplyTargetGlows(false);
        HideTargetBanner();
        HideTargetConfirmBar();
        _targetSelection = null;
        _host.RefreshOwnActGlows();
        if (_effectArrowLine is { IsAlive: true }) _effectArrowLine.Hide();
    }

    /// <summary>
    /// Returns true when the press was used up. A right press always is, though over UI it cancels
    /// nothing; a left press over UI is left to the UI and returns false.
    /// </summary>
    public bool HandleTargetSelectionInput(bool leftPressed, bool rightPressed, Vector2 screenPos)
    {
        var sel = _targetSelection;
        if (sel is null) return false;
        if (rightPressed)
        {
            if (!EventSystem.IsPointerOverUi) CancelTargetSelection();
            return true;
        }

        if (!leftPressed || EventSystem.IsPointerOverUi) return false;
        var key = TargetSelectionHitTest(screenPos);
        // A miss does not cancel: the player gets error feedback, the banner pulses and the mode
        // stays open.
        if (key < 0)
        {
            ErrorFeedback();
            PulseActivePromptBanner();
            return true;
        }

        // With duplicates allowed, a repeated tap adds the key again, so tapping 2 twice gives [2,
        // 2] if MaxPicks permits. Otherwise a repeated tap drops the pick, provided the prompt has
        // a confirm step.
        if (!sel.Picks.Contains(key) || sel.AllowDuplicates)
        {
            // A full selection ignores new targets, unlike the hand mode, which replaces its
            // newest pick.
            if (sel.Picks.Count >= sel.MaxPicks) return true;
            sel.Picks.Add(key);
            HapticsService.Toggle();
            AudioManager.Instance?.PlayClick();
            if (sel.Views.TryGetValue(key, out var v) && v.IsAlive) StartSequence(CardAnimations.TelegraphPulse(v.Transform, 0.18f, 0.1f));
            if (!sel.RequireConfirm && sel.Picks.Count >= sel.Prompt.Count)
            {
                var picks = sel.Picks;
                EndTargetSelection();
                sel.OnPicks?.Invoke(picks);
                return true;
            }
        }
        else
        {
            if (!sel.RequireConfirm) return true;
            sel.Picks.Remove(key);
            HapticsService.Toggle();
            AudioManager.Instance?.PlayClick();
        }

        UpdateTargetConfirmBar();
        return true;
    }

    /// <summary>
    /// A quarter inch on the screen, but at least 90. At 480 dpi that is 120; at 300 dpi it would
    /// be 75, so 90 applies. A dpi of 1 or less is not used and also gives 90.
    /// </summary>
    public static float TargetTapRadius(float dpi) => dpi > 1 ? MathF.Max(TargetTapRadiusMin, 0.25f * dpi) : TargetTapRadiusMin;

    public int TargetSelectionHitTest(Vector2 screenPos)
    {
        var sel = _targetSelection;
        var cam = _ctx.Cam is { IsAlive: true } c ? c : Camera.Main;
        if (sel is null || cam is null) return -1;
        var radius = TargetTapRadius(Screen.Dpi);
        // Starting at the radius makes one comparison do both jobs: a view must lie strictly
        // inside the radius and be nearer than the best so far. If none does, the result is -1.
        var best = radius;
        var hit = -1;
        foreach (var (index, view) in sel.Views)
        {
            if (!view.IsAlive) continue;
            var p = cam.WorldToScreenPoint(view.Transform.Position);
            // A point on or behind the camera plane has no usable screen position.
            if (p.Z <= 0) continue;
            var d = Vector2.Distance(new Vector2(p.X, p.Y), screenPos);
            if (d < best)
            {
                best = d;
                hit = index;
            }
        }

        return hit;
    }

    /// <summary>
    /// Switching off resets pulse, scale and colour and hides the glow, so EndTargetSelection then
    /// has the host refresh its own glows. Views without a glow are skipped.
    /// </summary>
    public void ApplyTargetGlows(bool on)
    {
        var sel = _targetSelection;
        if (sel is null) return;
        foreach (var view in sel.Views.Values)
        {
            if (!view.IsAlive || view.PlayableGlow is not { } glow) continue;
            var pulse = glow.GameObject.GetComponent<PlayableGlowPulse>();
            if (on)
            {
                glow.Color = TargetGlowColor;
                glow.GameObject.SetActive(true);
                if (pulse is not null) (pulse.MinAlpha, pulse.MaxAlpha, pulse.Speed) = (0.7f, 1f, 1.3f);
                glow.Transform.LocalScale = new Vector3(1.08f, 1.08f, 1.08f);
            }
            else
            {
                if (pulse is not null) (pulse.MinAlpha, pulse.MaxAlpha, pulse.Speed) = (0.45f, 1f, 0.55f);
                glow.Transform.LocalScale = Vector3.One;
                glow.Color = Color.White;
                glow.GameObject.SetActive(false);
            }
        }

        DimIneligibleFieldTargets(on);
    }

    public void DimIneligibleFieldTargets(bool on)
    {
        // Null means that nothing is to be dimmed, so switching off, or calling without a
        // selection, clears the dimming on both fields.
        var eligible = on && _targetSelection is not null ? new HashSet<CardView>(_targetSelection.Views.Values) : null;
        foreach (var field in new[] { P0Field, P1Field })
        {
            if (field is not { IsAlive: true }) continue;
            for (var slot = 0; slot < 3; slot++)
            {
                var v = field.GetSlotView(slot);
                if (v is null || !v.IsAlive) continue;
                v.SetTargetDimmed(eligible is not null && !eligible.Contains(v));
            }
        }
    }

    public string? PromptSourceName(ChoicePrompt? prompt)
    {
        if (prompt is null || string.IsNullOrEmpty(prompt.SourceCardId) || Database is null) return null;
        var so = Database.GetSO(prompt.SourceCardId);
        // Falls back step by step: an unknown card shows the raw id from the prompt, a card
        // without a name shows its own id, and otherwise the localized name is used.
        var name = so is null ? prompt.SourceCardId : string.IsNullOrEmpty(so.cardName) ? so.id : CardLocalization.Name(so.id, so.cardName);
        return string.IsNullOrEmpty(name) ? null : name.ToUpperInvariant();
    }

    /// <summary>The selection modes take the pointer before any other gesture; while one is open nothing else reads input.</summary>
    public void HandleSelectionModes(ref bool frameEnds)
    {
        // These early returns leave frameEnds as it came, so an open selection neither reads input
        // nor holds the frame during the coin flip or the listed phases.
        if (Engine is null || _host.CoinFlipInFlight) return;
        if (Engine.State.Phase is DuelPhase.NotStarted or DuelPhase.Loot or DuelPhase.GameOver) return;
        if (_targetSelection is not null)
        {
            if (GameInput.BackPressed) CancelTargetSelection();
            else if (GameInput.PointerDown || GameInput.SecondaryDown) HandleTargetSelectionInput(GameInput.PointerDown, GameInput.SecondaryDown, GameInput.PointerPosition);
            frameEnds = true;
        }
        else if (_handSelection is not null)
        {
            // Only cancelling is read here; picks arrive through the OnClick handlers that
            // TryBeginHandSelection put on the cards.
            if ((GameInput.SecondaryDown && !EventSystem.IsPointerOverUi) || GameInput.BackPressed) CancelHandSelection();
            frameEnds = true;
        }
    }
}
