/*
 * Keeps the duel HUD in step with the engine and runs its small animations. Update calls Refresh,
 * which eases the displayed numbers and sets the flash flags in RefreshBadge, then lets
 * UpdateBadge turn them into text, and after that it animates the thinking line. Badge 0 is the
 * local player and badge 1 the opponent, whichever seats they hold. The drag preview is placed on
 * demand through ShowDragCost and HideDragCost, while crystal flights, pulses and shakes run as
 * iterators handed to StartSequence.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ostrel.Engine.AI;
using Ostrel.Engine.Game;
using Ostrel.Game.Audio;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Platform.App;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Duel.Hud;

/// <summary>
/// The HUD's living side: numbers ease toward the duel's, badges flash, shake and punch with the
/// matching sounds for the local player, and the pill, End Turn and the thinking line follow the
/// turn. Texts are written only when what they show changes.
/// </summary>
public sealed partial class HudOverlay
{
    /// <summary>
    /// Flash lengths are added to Time.UnscaledTime, so a changed game speed does not stretch them.
    /// </summary>
    public const float DamageFlashSeconds = 0.45f, GainFlashSeconds = 0.45f, CrystalFlashSeconds = 0.5f;

    protected override void Update()
    {
        if (Engine is not null) Refresh();
        // Runs without an engine too, because that is how the thinking line gets hidden once the
        // engine is gone.
        UpdateAiThinking();
    }

    /// <summary>
    /// Safe to call outside Update as far as the texts go, but each call advances the easing by one
    /// frame's delta, so an extra call in a frame moves the numbers a further step.
    /// </summary>
    public void Refresh()
    {
        if (Engine is null || P0Status is null || P1Status is null || PhaseLabel is null) return;
        var fx = MotionPrefs.FxIntensity;
        var st = Engine.State;
        var now = Time.UnscaledTime;
        for (var badge = 0; badge < 2; badge++)
        {
            // Turns a badge into a seat: with LocalIdx 1, badge 0 reads player 1 and badge 1 reads
            // player 0.
            var idx = badge == 0 ? LocalIdx : 1 - LocalIdx;
            if (idx < 0 || idx >= st.Players.Length) continue;
            var p = st.Players[idx];
            RefreshBadge(badge, p.Lp, p.Crystals, fx, now);
        }

        // Must follow the loop, so that the texts show the values and flags just computed.
        UpdateBadge(0);
        UpdateBadge(1);

        var live = st.Phase is not DuelPhase.NotStarted and not DuelPhase.GameOver;
        if (_oppHandCount is not null)
        {
            // Switches the label's parent so that the whole count box disappears, or the label
            // alone if it has no parent.
            var box = _oppHandCount.Transform.Parent?.GameObject ?? _oppHandCount.GameObject;
            if (box.ActiveSelf != live) box.SetActive(live);
            if (live)
            {
                var oi = 1 - LocalIdx;
                var n = oi >= 0 && oi < st.Players.Length ? st.Players[oi].Hand?.Count ?? 0 : 0;
                if (n != _lastOppHandEmitted)
                {
                    _lastOppHandEmitted = n;
                    _oppHandCount.Text = n.ToString(CultureInfo.InvariantCulture);
                }
            }
        }

        // The result is compared as well as the phase, since the game over text depends on both
        // and the result may change while the phase stays the same.
        if ((int)st.Phase != _lastPhaseEmitted || (int)st.Result != _lastResultEmitted)
        {
            _lastPhaseEmitted = (int)st.Phase;
            _lastResultEmitted = (int)st.Result;
            PhaseLabel.Text = FormatPhaseLabel(st.Phase, st.Result, LocalIdx);
        }

        // Outside the local Play phase the fight buttons are forced off here on every refresh;
        // within it they are left as they were set elsewhere.
        if (st.Phase != DuelPhase.Play || st.ActivePlayer != LocalIdx) SetBrawlActionButtons(false, false);
        if (EndPhaseButton is not null && EndPhaseButton.IsAlive)
        {
            // Loot and game over hide the button even when the local player is the active one.
            var show = st.ActivePlayer == LocalIdx && st.Phase is not DuelPhase.Loot and not DuelPhase.GameOver;
            if (EndPhaseButton.GameObject.ActiveSelf != show) EndPhaseButton.GameObject.SetActive(show);
        }
    }

    private void RefreshBadge(int badge, int lp, int crystals, float fx, float now)
    {
        // A negative displayed value means nothing has been shown yet. The first reading is taken
        // as it is, so the opening total neither counts up nor flashes.
        if (_displayedLp[badge] < 0) _displayedLp[badge] = lp;
        if (_displayedCrystals[badge] < 0) _displayedCrystals[badge] = crystals;
        // With effects turned down the numbers jump straight to the engine's values. Returning
        // here also skips the shake, punch, sounds and haptics below, and clearing the flags ends
        // a flash that was under way.
        if (fx <= 0.01f)
        {
            _displayedLp[badge] = lp;
            _displayedCrystals[badge] = crystals;
            _lpDamageFlash[badge] = _crystalGainFlash[badge] = _lpGainFlash[badge] = false;
            return;
        }

        // Exponential easing that does not depend on the frame rate: two steps of half the time
        // cover the same distance as one full step. When rate times delta is 0.1, k is about
        // 0.095; a zero delta gives 0 and nothing moves.
        var k = Math.Clamp(1 - MathF.Exp(-LpTweenRate * Time.UnscaledDeltaTime), 0f, 1f);
        // Hits and gains are measured from the rounded number on screen, not from the engine's
        // previous value.
        var prev = (int)MathF.Round(_displayedLp[badge], MidpointRounding.ToEven);
        // The flag lets the effects fire once per flash. Going from 20 to 16 takes many frames of
        // easing, each with prev still above lp, and without the flag each of them would shake and
        // sound again. A second hit during the flash just eases in.
        if (lp < prev && !_lpDamageFlash[badge])
        {
            _lpDamageFlash[badge] = true;
            _lpFlashEnd[badge] = now + DamageFlashSeconds;
            var damage = prev - lp;
            ShakeLp(badge, damage);
            // Screen flash, haptics and the warning sound are for the local player's losses; the
            // opponent's badge only flashes and shakes.
            if (badge == 0)
            {
                LpPulse?.Flash(damage);
                HapticsService.LpDamage(damage);
                if (CrossesWarningLine(prev, lp)) AudioManager.Instance?.PlayTimerWarn();
            }
        }

        // Only a gain in crystals flashes; spending them just eases the number down.
        if ((int)MathF.Round(_displayedCrystals[badge], MidpointRounding.ToEven) < crystals && !_crystalGainFlash[badge])
        {
            _crystalGainFlash[badge] = true;
            _crystalFlashEnd[badge] = now + CrystalFlashSeconds;
        }

        if (prev < lp && !_lpGainFlash[badge])
        {
            _lpGainFlash[badge] = true;
            _lpGainFlashEnd[badge] = now + GainFlashSeconds;
            PunchLp(badge);
            if (badge == 0)
            {
                AudioManager.Instance?.PlaySuccessChime();
                HapticsService.Fire(HapticsService.Style.Success);
            }
        }

        // Eased after the checks above, so they compare against what the player last saw. The
        // value closes in on the target without having to reach it, and rounding shows the exact
        // number once it is within half a point.
        _displayedLp[badge] += (lp - _displayedLp[badge]) * k;
        _displayedCrystals[badge] += (crystals - _displayedCrystals[badge]) * k;
        if (_lpDamageFlash[badge] && _lpFlashEnd[badge] < now) _lpDamageFlash[badge] = false;
        if (_crystalGainFlash[badge] && _crystalFlashEnd[badge] < now) _crystalGainFlash[badge] = false;
        if (_lpGainFlash[badge] && _lpGainFlashEnd[badge] < now) _lpGainFlash[badge] = false;
    }

    /// <summary>A drop that reaches 5, 3 or 1 from above warns; one sound however many lines it crosses.</summary>
    public static bool CrossesWarningLine(int prev, int lp) => (prev >= 6 && lp <= 5) || (prev >= 4 && lp <= 3) || (prev >= 2 && lp <= 1);

    /// <summary>
    /// Takes a badge, not a seat, and writes the texts from the displayed values that RefreshBadge
    /// left behind.
    /// </summary>
    public void UpdateBadge(int p)
    {
        var life = p == 0 ? P0Status : P1Status;
        var crystal = p == 0 ? P0Crystal : P1Crystal;
        if (life is null) return;
        var l = (int)MathF.Round(_displayedLp[p], MidpointRounding.ToEven);
        var c = (int)MathF.Round(_displayedCrystals[p], MidpointRounding.ToEven);
        // Compares rounded values, so easing from 19.6 to 19.55 still reads 20 and formats
        // nothing. The flags are part of the test because a flash changes the colour even when the
        // number stays.
        if (l == _lastLpEmitted[p] && c == _lastCrystalsEmitted[p] && _lpDamageFlash[p] == _lastLpFlashEmitted[p]
            && _crystalGainFlash[p] == _lastCrystalFlashEmitted[p] && _lpGainFlash[p] == _lastLpGainFlashEmitted[p]) return;
        _lastLpEmitted[p] = l;
        _lastCrystalsEmitted[p] = c;
        _lastLpFlashEmitted[p] = _lpDamageFlash[p];
        _lastCrystalFlashEmitted[p] = _crystalGainFlash[p];
        _lastLpGainFlashEmitted[p] = _lpGainFlash[p];
        life.Text = FormatLp(l, _lpDamageFlash[p], _lpGainFlash[p]);
        if (crystal is not null) crystal.Text = FormatCrystal(c, _crystalGainFlash[p]);
    }

    public static string FormatLp(int lp, bool lpFlash, bool lpGainFlash)
    {
        // Gain is tested first: healing shortly after a hit can leave both flags up, and then the
        // gain colour wins.
        if (lpGainFlash) return string.Format(CultureInfo.InvariantCulture, "<color=#{0}><b>{1}</b></color>", GainFlashHex, lp);
        if (lpFlash) return string.Format(CultureInfo.InvariantCulture, "<color=#{0}><b>{1}</b></color>", DropFlashHex, lp);
        return string.Format(CultureInfo.InvariantCulture, "<color=#C81E1E>{0}</color>", lp);
    }

    public static string FormatCrystal(int crystals, bool crystalFlash) => crystalFlash
        ? string.Format(CultureInfo.InvariantCulture, "<color=#2563EB><b>{0}</b></color>", crystals)
        : string.Format(CultureInfo.InvariantCulture, "<color=#1E5BB0>{0}</color>", crystals);

    /// <summary>The phase in the pill's words; at game over the result is read for the player at index 0.</summary>
    public static string FormatPhaseLabel(DuelPhase phase, DuelResult result) => FormatPhaseLabel(phase, result, 0);

    /// <summary>The phase in the pill's words; at game over the result is read for the player at <paramref name="localIdx"/>.</summary>
    public static string FormatPhaseLabel(DuelPhase phase, DuelResult result, int localIdx)
    {
        // A game over whose result yields no word shows the plain text without the dash; an
        // unlisted phase gives an empty label.
        var text = phase switch
        {
            DuelPhase.Loot => Localization.T("duel_phase_loot", "LOOT"),
            DuelPhase.Play => Localization.T("duel_phase_play", "MAIN"),
            DuelPhase.Brawl => Localization.T("duel_phase_brawl", "BATTLE"),
            DuelPhase.End => Localization.T("duel_phase_end", "END"),
            DuelPhase.NotStarted => Localization.T("duel_phase_coin_toss", "COIN TOSS"),
            DuelPhase.GameOver => ResultWord(result, localIdx) is { Length: > 0 } word ? Localization.T("duel_game_over", "GAME OVER") + " — " + word : Localization.T("duel_game_over", "GAME OVER"),
            _ => string.Empty,
        };
        return text.ToUpperInvariant();
    }

    private static string ResultWord(DuelResult result, int localIdx)
    {
        // Any index other than 1 is read as the first seat. Player2Win is therefore a victory for
        // index 1 and a defeat for index 0.
        var won = localIdx == 1 ? DuelResult.Player2Win : DuelResult.Player1Win;
        var lost = localIdx == 1 ? DuelResult.Player1Win : DuelResult.Player2Win;
        if (result == won) return Localization.T("duel_victory", "VICTORY");
        if (result == lost) return Localization.T("duel_defeat", "DEFEAT");
        return result == DuelResult.Draw ? Localization.T("duel_draw", "DRAW") : string.Empty;
    }

    /// <summary>The opponent's-turn line: it breathes and its three dots ripple on the game clock.</summary>
    public void UpdateAiThinking()
    {
        if (_aiThinkingLabel is null || !_aiThinkingLabel.IsAlive) return;
        var st = Engine?.State;
        var show = st is not null && st.Phase is not DuelPhase.NotStarted and not DuelPhase.GameOver && st.ActivePlayer == 1 - LocalIdx;
        if (_aiThinkingLabel.GameObject.ActiveSelf != show) _aiThinkingLabel.GameObject.SetActive(show);
        if (!show) return;
        // The base text is rebuilt only when the opponent or the online flag changes. Resetting
        // the dots key to int.MinValue, which no real key can equal, forces the new text out
        // below.
        if (Opponent != _aiThinkingLastOpponent || Online != _aiThinkingLastOnline)
        {
            _aiThinkingLastOpponent = Opponent;
            _aiThinkingLastOnline = Online;
            _aiThinkingBase = ThinkingBase(Opponent, Online, DuelHandoff.IsTutorial);
            _lastAiDotsKey = int.MinValue;
        }

        var t = Time.GameTime;
        var c = _aiThinkingLabel.Color;
        // Alpha swings between 0.65 and 1 about every two seconds. It is set on the label's colour
        // each frame, without touching the text.
        _aiThinkingLabel.Color = c with { A = 0.65f + 0.35f * Math.Clamp((MathF.Sin(3.2f * t) + 1) / 2, 0, 1) };
        var ph = 4 * t;
        int a0 = DotAlpha(ph, 0), a1 = DotAlpha(ph, 1), a2 = DotAlpha(ph, 2);
        // Packs the three alphas, each at most 255, into one number, so a single comparison tells
        // whether any dot has changed and the text must be rebuilt.
        var key = a0 * 65536 + a1 * 256 + a2;
        if (key == _lastAiDotsKey) return;
        _lastAiDotsKey = key;
        _aiThinkingSb.Clear();
        _aiThinkingSb.Append(_aiThinkingBase).Append(' ');
        AppendDot(a0);
        AppendDot(a1);
        AppendDot(a2);
        // Returns the alpha to full after the last dot's dimmed value.
        _aiThinkingSb.Append("<alpha=#FF>");
        _aiThinkingLabel.Text = _aiThinkingSb.ToString();
    }

    /// <summary>"AI THINKING · LEVEL" against the AI; a peer online is only "OPPONENT THINKING".</summary>
    public static string ThinkingBase(IDuelOpponent? opponent, bool online, bool tutorial = false)
    {
        // The tutorial's scripted opponent has no level to name.
        if ((online && opponent is null) || tutorial) return Localization.T("duel_opponent_thinking", "OPPONENT THINKING");
        // Reached online as well if an opponent object is set; only a missing one marks a remote
        // peer.
        var text = Localization.T("duel_ai_thinking", "AI THINKING");
        if (opponent is null) return text;
        // An opponent that is not a DuelAI has no level to read, so the plain text stands.
        return opponent is DuelAI ai ? text + " · " + Ostrel.Game.UI.Meta.Panels.TrainingBotsPanel.DifficultyLabel(ai.Level).ToUpperInvariant() : text;
    }

    /// <summary>
    /// Each dot runs 0.95 radians behind the one before it, which makes the ripple. Squaring u
    /// keeps a dot bright for longer than it is dim. A sine of 1 gives 255, 0 gives 203 and -1
    /// gives 46, so a dot never vanishes.
    /// </summary>
    public static int DotAlpha(float phase, int i)
    {
        var s = MathF.Sin(phase - 0.95f * i);
        var u = (1 - s) / 2;
        var a = Math.Clamp(1 - u * u, 0, 1);
        return (int)MathF.Round((0.82f * a + 0.18f) * 255, MidpointRounding.ToEven);
    }

    /// <summary>
    /// Writes the alpha as two hex digits, 203 as CB. The value must lie within 0 to 255, which
    /// DotAlpha guarantees; a larger one would index past the digits.
    /// </summary>
    private void AppendDot(int alpha)
    {
        const string hex = "0123456789ABCDEF";
        _aiThinkingSb.Append("<alpha=#").Append(hex[alpha >> 4]).Append(hex[alpha & 15]).Append(">●");
    }

    /// <summary>Dims End Turn while a prompt is in flight; clicks still go through.</summary>
    public void SetEndPhaseLocked(bool locked)
    {
        if (EndPhaseButton is null || !EndPhaseButton.IsAlive || locked == _endPhaseLocked) return;
        _endPhaseLocked = locked;
        // Reuses a CanvasGroup already on the button, adds one otherwise, and keeps it for later
        // calls.
        _endPhaseLockCg ??= EndPhaseButton.GameObject.GetComponent<CanvasGroup>() ?? EndPhaseButton.GameObject.AddComponent<CanvasGroup>();
        _endPhaseLockCg.Alpha = locked ? 0.4f : 1f;
    }

    /// <summary>The cost or combat preview that follows the finger, kept inside the canvas.</summary>
    public void ShowDragCost(Vector2 screenPos, string text, Color tint) => ShowDragCost(screenPos, text, tint, null);

    /// <summary>
    /// As above; with <paramref name="avoidScreen"/> (the screen rect of a card the finger carries, min and max
    /// corners) the pill sits just above that card, or just under it when the card is near the top.
    /// </summary>
    public void ShowDragCost(Vector2 screenPos, string text, Color tint, (Vector2 Min, Vector2 Max)? avoidScreen)
    {
        if (_canvas is null) return;
        // Built on the first call and again if the label has been destroyed; otherwise the hidden
        // one is reused.
        if (_dragCostPill is null || !_dragCostPill.IsAlive)
        {
            // A dark pill behind the text: over the board's pile labels and cards the preview stays readable.
            var back = OverlayCanvasNode("DragCostBacking", new Vector2(DragCostWidth, DragCostHeight), new Vector2(0.5f, 0));
            _dragCostBacking = back.GameObject.AddComponent<Image>();
            _dragCostBacking.Color = DragCostBackingColour;
            _dragCostBacking.RaycastTarget = false;
            Ostrel.Game.UI.Meta.RoundedRect.Apply(_dragCostBacking, DragCostHeight / 2);
            var backSorting = back.GameObject.AddComponent<Canvas>();
            backSorting.OverrideSorting = true;
            // One step below the text's order, so the backing is drawn behind it.
            backSorting.SortOrder = DragCostSortOrder - 1;
            var rt = OverlayCanvasNode("DragCostPill", new Vector2(DragCostWidth, DragCostHeight), new Vector2(0.5f, 0));
            _dragCostPill = rt.GameObject.AddComponent<TextLabel>();
            _dragCostPill.FontSize = 28;
            // The longest preview ("12 vs 13  LOSE (-12 DEF)") shrinks to fit on its one line.
            _dragCostPill.WordWrap = false;
            _dragCostPill.AutoSize = true;
            _dragCostPill.AutoSizeMin = 14;
            _dragCostPill.AutoSizeMax = 28;
            _dragCostPill.Overflow = TextOverflowMode.Ellipsis;
            _dragCostPill.Alignment = TextAlignment.Middle;
            _dragCostPill.FontStyle = FontStyles.Bold;
            _dragCostPill.RichText = true;
            _dragCostPill.RaycastTarget = false;
            // Its own sorting keeps the pill above the lifted hand card it follows.
            var sorting = rt.GameObject.AddComponent<Canvas>();
            sorting.OverrideSorting = true;
            sorting.SortOrder = DragCostSortOrder;
        }

        if (!_dragCostPill.GameObject.ActiveSelf) _dragCostPill.GameObject.SetActive(true);
        if (_dragCostBacking is { IsAlive: true } b && !b.GameObject.ActiveSelf) b.GameObject.SetActive(true);
        if (_dragCostPill.Text != text) _dragCostPill.Text = text;
        var cur = _dragCostPill.Color;
        var d = new Vector4(cur.R - tint.R, cur.G - tint.G, cur.B - tint.B, cur.A - tint.A);
        // The colour is assigned only when it differs by at least 0.00001 overall, which ignores
        // float noise.
        if (d.LengthSquared() >= 1e-10f) _dragCostPill.Color = tint;
        var p = CanvasPoint(screenPos);
        var size = _canvas.RectTransform.Size;
        var top = size.Y / 2;
        var prt = _dragCostPill.RectTransform;
        var h = prt.SizeDelta.Y;
        // The pill's pivot is at its bottom edge, so this is the highest bottom that still leaves
        // the margin above it. A canvas 1080 high with a pill of 40 and a margin of 10 would give
        // 540 - 40 - 10 = 490.
        var highest = top - h - DragCostTopMargin;
        var y = MathF.Min(p.Y + DragCostLiftAboveCursor, highest);
        if (avoidScreen is { } card)
        {
            var above = CanvasPoint(card.Max).Y + DragCostCardGap;
            // The card replaces the finger's height, while x still follows the finger. Below the
            // card the pill's own height is subtracted too, because y places its bottom edge.
            y = above <= highest ? above : CanvasPoint(card.Min).Y - DragCostCardGap - h;
        }

        var halfW = prt.SizeDelta.X / 2;
        // Math.Clamp throws when its minimum exceeds its maximum, so a canvas no wider than the
        // pill skips the clamp. On a canvas 1920 wide, a pill of 300 stays between -810 and 810.
        var x = size.X > 2 * halfW ? Math.Clamp(p.X, -size.X / 2 + halfW, size.X / 2 - halfW) : p.X;
        prt.AnchoredPosition = new Vector2(x, y);
        // Size and pivot match the pill's, so the same position lines the two up.
        if (_dragCostBacking is { IsAlive: true } backing) backing.RectTransform.AnchoredPosition = prt.AnchoredPosition;
    }

    public void HideDragCost()
    {
        if (_dragCostPill is { IsAlive: true } && _dragCostPill.GameObject.ActiveSelf) _dragCostPill.GameObject.SetActive(false);
        if (_dragCostBacking is { IsAlive: true } && _dragCostBacking.GameObject.ActiveSelf) _dragCostBacking.GameObject.SetActive(false);
    }

    /// <summary>A rect directly under the canvas, placed in its centred frame.</summary>
    private RectTransform OverlayCanvasNode(string name, Vector2 size, Vector2 pivot)
    {
        var go = new GameObject(name, Transform);
        var rt = go.AddComponent<RectTransform>();
        // Anchoring to the centre lets a CanvasPoint result be assigned directly as
        // AnchoredPosition.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A screen point in the canvas's own frame, origin at its centre.</summary>
    private Vector2 CanvasPoint(Vector2 screen)
    {
        // Callers must have checked _canvas for null, as ShowDragCost and FlyCrystalToBadge do.
        var crt = _canvas!.RectTransform;
        // The HUD is an overlay canvas: no camera between the screen and it.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(crt, screen, out var local);
        // The canvas's pivot is its centre; keep the frame centred whatever the pivot.
        return local + (crt.Pivot - new Vector2(0.5f, 0.5f)) * crt.Size;
    }

    /// <summary>A crystal glyph flies from a board point to the badge's life number, which then pulses.</summary>
    public void FlyCrystalToBadge(int playerIdx, Camera? cam, Vector3 fromWorldPos)
    {
        var life = playerIdx == 0 ? P0Status : P1Status;
        if (cam is null || _canvas is null || life is null) return;
        // The start is fixed in screen space at launch, so later camera movement does not bend the
        // flight.
        var s = cam.WorldToScreenPoint(fromWorldPos);
        StartSequence(CrystalFlight(playerIdx, new Vector2(s.X, s.Y), life));
    }

    private IEnumerator CrystalFlight(int playerIdx, Vector2 screenStart, TextLabel life)
    {
        var rt = OverlayCanvasNode("CrystalFly", new Vector2(80, 80), new Vector2(0.5f, 0.5f));
        var glyph = rt.GameObject.AddComponent<TextLabel>();
        glyph.Text = "◆";
        glyph.FontSize = 52;
        glyph.Alignment = TextAlignment.Middle;
        glyph.Color = new Color(0.36f, 0.72f, 1, 1);
        glyph.FontStyle = FontStyles.Bold;
        glyph.RaycastTarget = false;
        var start = CanvasPoint(screenStart);
        // A span cannot be kept across a yield, so the corners are read and used up before the
        // loop begins.
        Span<Vector3> corners = stackalloc Vector3[4];
        life.RectTransform.GetWorldCorners(corners);
        // Corners 0 and 2 are diagonal opposites, so their mean is the centre of the life number.
        // It is then treated as a screen point, which suits an overlay canvas.
        var mid = (corners[0] + corners[2]) / 2;
        var end = CanvasPoint(new Vector2(mid.X, mid.Y));
        // Control point of a quadratic curve. Raising it by 120 lifts the path 60 above the
        // straight line at halfway, since the control point has half the weight there.
        var control = (start + end) / 2 + new Vector2(0, 120);
        rt.AnchoredPosition = start;
        rt.LocalScale = new Vector3(0.4f);
        var elapsed = 0f;
        while (true)
        {
            // Tested before advancing, so the glyph gets a frame at its end point before it goes.
            // The pulse is also started if the glyph was destroyed early.
            if (elapsed >= 0.55f || !rt.IsAlive)
            {
                PulseCrystal(playerIdx);
                if (rt.IsAlive) GameObject.Destroy(rt.GameObject);
                yield break;
            }

            elapsed += Time.UnscaledDeltaTime;
            var a = Math.Clamp(elapsed / 0.55f, 0, 1);
            rt.AnchoredPosition = (1 - a) * (1 - a) * start + 2 * a * (1 - a) * control + a * a * end;
            // Grows from 0.4 to full size over the first 30% of the flight, then shrinks to 0.7 by
            // the end.
            var scale = a < 0.3f ? 0.4f + 0.6f * Math.Clamp(a / 0.3f, 0, 1) : 1 - 0.3f * Math.Clamp((a - 0.3f) / 0.7f, 0, 1);
            rt.LocalScale = new Vector3(scale);
            // Opaque for three quarters of the flight, then fading out: at 0.9 the alpha is 0.4.
            glyph.Color = glyph.Color with { A = a < 0.75f ? 1 : 1 - Math.Clamp((a - 0.75f) * 4, 0, 1) };
            yield return null;
        }
    }

    /// <summary>Pulses the badge's life number (several pulses may overlap).</summary>
    public void PulseCrystal(int playerIdx)
    {
        var life = playerIdx == 0 ? P0Status : P1Status;
        if (life is null || !life.IsAlive) return;
        // Not tracked or stopped: ScalePulse sets the scale outright, so overlapping pulses do not
        // add up.
        StartSequence(ScalePulse(life.RectTransform, 0.22f, 0.45f));
    }

    public void PunchLp(int playerIdx)
    {
        var b = playerIdx == 0 ? 0 : 1;
        var life = b == 0 ? P0Status : P1Status;
        if (life is null || !life.IsAlive) return;
        // Ends the badge's previous punch first, so two of them do not write the same scale in
        // turn.
        StopSequence(_lpPunch[b]);
        _lpPunch[b] = StartSequence(ScalePulse(life.RectTransform, 0.18f, 0.35f));
    }

    /// <summary>Shakes the badge row sideways, harder for bigger hits (4 to 12 pixels).</summary>
    public void ShakeLp(int playerIdx, int damage)
    {
        var b = playerIdx == 0 ? 0 : 1;
        var life = b == 0 ? P0Status : P1Status;
        if (life is null || !life.IsAlive || life.RectTransform.ParentRect is not { } box) return;
        StopSequence(_lpShake[b]);
        // Damage of 3 gives an amplitude of 8; from 6 upward it stays at 12.
        _lpShake[b] = StartSequence(Shake(box, 4 + 8 * Math.Clamp(damage / 6f, 0, 1), 0.28f));
    }

    private static IEnumerator ScalePulse(RectTransform target, float amount, float duration)
    {
        var elapsed = 0f;
        while (target.IsAlive)
        {
            var a = Math.Clamp(elapsed / duration, 0, 1);
            // Half a sine wave, so the size swells and returns; an amount of 0.18 peaks at 1.18
            // midway.
            target.LocalScale = new Vector3(1 + amount * MathF.Sin(MathF.PI * a));
            if (a >= 1)
            {
                // Sets exactly 1, because the sine of a float pi leaves a tiny remainder.
                target.LocalScale = Vector3.One;
                yield break;
            }

            yield return null;
            elapsed += Time.UnscaledDeltaTime;
        }
    }

    private static IEnumerator Shake(RectTransform box, float amplitude, float duration)
    {
        var rest = box.AnchoredPosition;
        var elapsed = 0f;
        while (box.IsAlive)
        {
            var a = Math.Clamp(elapsed / duration, 0, 1);
            if (a >= 1)
            {
                box.AnchoredPosition = rest;
                yield break;
            }

            // The cosine starts at full swing to the right and completes 24 cycles while the
            // factor 1 - a shrinks it to nothing; y is left alone.
            box.AnchoredPosition = new Vector2(rest.X + (1 - a) * MathF.Cos(48 * MathF.PI * a) * amplitude, rest.Y);
            yield return null;
            elapsed += Time.UnscaledDeltaTime;
        }
    }
}
