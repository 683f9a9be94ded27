/*
 * Checks what a player sees and what the engine does when a friendly unit is picked to attack,
 * defend or use an ability. The constructor builds a real engine, two field renderers and a HUD
 * around one AttackerSelectionView, with player 0 to move. A test places units straight into the
 * engine state with Unit, calls Render so that the slot views exist, and then drives the view.
 * Results are read back from the slot rings, target lines, HUD buttons, toasts, sounds and
 * vibrations.
 */
using Ostrel.Game;
using Ostrel.Engine.Game;
using Ostrel.Game.Audio;
using Ostrel.Game.Data;
using Ostrel.Game.Duel.Board;
using Ostrel.Game.Duel.Hud;
using Ostrel.Game.Duel.Input;
using Ostrel.Game.Haptics;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Ostrel.Tests.Game.UI.Cards;
using Ostrel.Tests.Game.UI.Shell;

namespace Ostrel.Tests.Duel;

public sealed class AttackerSelectionViewTests : IDisposable
{
    private readonly CardTestBed _bed = new();
    private readonly ShellTestBed.CountingVibrator _vibrator = new();
    private readonly CardDatabase _db = new() { cards = [CardTestBed.Card("u1"), CardTestBed.Card("u2", power: 2)] };
    private readonly DuelEngine _engine;
    private readonly FieldRenderer _p0, _p1;
    private readonly HudOverlay _hud;
    private readonly AttackerSelectionView _view;

    public AttackerSelectionViewTests()
    {
        // Routes vibrations to a counter, so a test can compare the exact calls made by two
        // actions.
        GameServices.Current.Vibrator = () => _vibrator;
        new GameObject("AudioManager").AddComponent<AudioManager>();
        var deck = Enumerable.Range(0, 10).Select(_ => _db.GetCard("u1")!).ToList();
        _engine = new DuelEngine(deck, deck, 3, startingHand: 0);
        // Puts the engine directly into player 0's play phase on turn 3, so the tests can act
        // without playing through earlier turns.
        _engine.State.Phase = DuelPhase.Play;
        _engine.State.TurnNumber = 3;
        _engine.State.ActivePlayer = 0;
        _p0 = new GameObject("P0Field").AddComponent<FieldRenderer>();
        _p1 = new GameObject("P1Field").AddComponent<FieldRenderer>();
        _p1.PlayerIdx = 1;
        _hud = HudOverlay.Build(new GameObject("DuelRoot").Transform);
        // The HUD leaves these two to the board; the selection switches whatever stands there.
        _hud.AbilityButton = new GameObject("Ability").AddComponent<Button>();
        _hud.DefendButton = new GameObject("Defend").AddComponent<Button>();
        _hud.BuildDirectAttackButton(_hud.Transform);
        _hud.BuildCancelAttackerButton(_hud.Transform);
        _view = new AttackerSelectionView(_engine, _p0, _p1, _hud);
    }

    public void Dispose()
    {
        _bed.Dispose();
    }

    /// <summary>
    /// Writes the unit into the state without going through the engine's rules for playing a card.
    /// The slot is returned so that a test can set further flags, which must happen before the
    /// selection that depends on them.
    /// </summary>
    private FieldSlot Unit(int player, int slot, bool defending = false, bool faceDown = false, bool entered = false)
    {
        var card = _db.GetCard("u1")!;
        var s = new FieldSlot { Card = card, CardId = card.Id, OwnerIdx = player, BasePower = card.Power, Defending = defending, IsFaceDown = faceDown, EnteredThisTurn = entered };
        _engine.State.Players[player].Field[slot] = s;
        return s;
    }

    private void Render()
    {
        _p0.Render(_engine.State.Players[0], _db);
        _p1.Render(_engine.State.Players[1], _db);
    }

    /// <summary>
    /// A slot without a view counts as no target, so the result has three entries whatever the
    /// field holds.
    /// </summary>
    private bool[] Targets() => Enumerable.Range(0, 3).Select(s => _p1.GetSlotView(s)?.IsValidTarget ?? false).ToArray();

    /// <summary>
    /// Counts from the start of the test, so a second refusal reads 2 and not 1.
    /// </summary>
    private int Buzzes => _bed.Game.Backend.SilentAudio.Played.Count(p => p.ClipName == "errorBuzz");

    /// <summary>
    /// Lists the toast on show first and then the waiting ones, so the result keeps the order of
    /// display. Without a queue instance it is empty.
    /// </summary>
    private IEnumerable<(string Message, ToastQueue.Kind Kind)> Toasts()
    {
        var q = ToastQueue.Instance;
        if (q is null) yield break;
        if (q.CurrentMessage is { } m) yield return (m, q.CurrentKind);
        foreach (var w in q.WaitingToasts) yield return w;
    }

    /// <summary>
    /// One character stands for one enemy slot: D defends face up, d defends face down, F is face
    /// down and idle, and a dot is idle and face up. The array says which slots may be attacked,
    /// and the last value whether the player may be.
    /// </summary>
    public static TheoryData<string, bool[], bool> Enemies => new()
    {
        // One defender among idle units: only it may be attacked, and not the player.
        { "D..", [true, false, false], false },
        // No defender: every living face-up unit, and the player.
        { "...", [true, true, true], true },
        // A face-down unit is never a target.
        { ".F.", [true, false, true], true },
        // A face-down defender still forces the defender rule; it is no target itself.
        { "dF.", [false, false, false], false },
    };

    [Theory]
    [MemberData(nameof(Enemies))]
    public void A_ready_attacker_pulses_the_legal_targets_with_a_line_each(string enemies, bool[] valid, bool direct)
    {
        Unit(0, 1);
        for (var s = 0; s < 3; s++)
        {
            switch (enemies[s])
            {
                case 'D': Unit(1, s, defending: true); break;
                case 'd': Unit(1, s, defending: true, faceDown: true); break;
                case 'F': Unit(1, s, faceDown: true); break;
                default: Unit(1, s); break;
            }
        }

        Render();
        _view.TrySelectFriendly(1);

        Assert.Equal(1, _view.SelectedSlot);
        Assert.True(_p0.GetSlotView(1)!.IsSelected);
        Assert.Equal(valid, Targets());
        // Lines go to units alone: with three idle enemies there are three lines, although the
        // player can be attacked as well.
        Assert.Equal(valid.Count(v => v), _view.VisibleLineCount);
        Assert.Equal(direct, _hud.DirectAttackButton!.GameObject.ActiveSelf);
        Assert.True(_hud.CancelAttackerButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_unit_that_may_only_defend_is_ringed_with_no_targets_or_lines()
    {
        // Having entered this turn bars the unit from attacking but not from defending, so
        // selection succeeds and offers the defend button without targets.
        Unit(0, 0, entered: true);
        Unit(1, 0);
        Unit(1, 1);
        Render();
        _view.TrySelectFriendly(0);

        Assert.True(_p0.GetSlotView(0)!.IsSelected);
        Assert.Equal([false, false, false], Targets());
        Assert.Equal(0, _view.VisibleLineCount);
        Assert.False(_hud.DirectAttackButton!.GameObject.ActiveSelf);
        Assert.True(_hud.DefendButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_empty_or_spent_slot_is_not_selected()
    {
        // Slot 0 holds a unit that has already acted and slot 2 holds nothing; neither call may
        // leave a selection behind.
        Unit(0, 0).Activated = true;
        Render();
        _view.TrySelectFriendly(0);
        _view.TrySelectFriendly(2);
        Assert.False(_view.HasSelection);
    }

    [Fact]
    public void A_direct_attack_the_engine_takes_returns_true_and_costs_the_opponent_life()
    {
        Unit(0, 0);
        // This enemy is not defending, so it does not block an attack on the player.
        Unit(1, 1);
        Render();
        var lp = _engine.State.Players[1].Lp;
        _view.TrySelectFriendly(0);

        Assert.True(_view.TryAttackDirect());
        Assert.True(_engine.State.Players[1].Lp < lp);
        Assert.False(_view.HasSelection);
        Assert.Equal(0, _view.VisibleLineCount);
        Assert.Equal(0, Buzzes);
    }

    [Fact]
    public void A_refused_direct_attack_returns_false_with_the_buzz_haptic_and_reason_of_a_refused_unit_attack()
    {
        Unit(0, 0);
        Unit(0, 1);
        // The defender in slot 0 makes both attempts illegal: the one on the player and the later
        // one on the idle unit in slot 1.
        Unit(1, 0, defending: true);
        Unit(1, 1);
        Render();
        var lp = _engine.State.Players[1].Lp;
        _view.TrySelectFriendly(0);
        _bed.Game.Step(0.2f);
        // Read after the selection and the step, so that a vibration caused by selecting is not
        // counted as part of the refusal.
        var before = _vibrator.Calls.Count;
        var refused = _view.TryAttackDirect();
        // Taken before the second attempt, because the buzz count keeps growing through the test.
        var directBuzz = Buzzes;
        var directVibes = _vibrator.Calls.Skip(before).ToList();

        // The refused attack dropped the selection, so an attacker has to be picked again before
        // the unit attack.
        _view.TrySelectFriendly(1);
        _bed.Game.Step(0.2f);
        before = _vibrator.Calls.Count;
        _view.TryAttackEnemy(1);
        var unitVibes = _vibrator.Calls.Skip(before).ToList();

        Assert.False(refused);
        Assert.Equal(lp, _engine.State.Players[1].Lp);
        Assert.Equal(1, directBuzz);
        Assert.Equal(2, Buzzes);
        Assert.Equal([HapticsService.StyleVibe(HapticsService.Style.Warning)], directVibes.Select(v => ((int)v.Ms, v.Amplitude)));
        Assert.Equal(unitVibes, directVibes);
        // Both messages are still in the queue, the first on show and the second waiting, which
        // proves their order as well as their text.
        Assert.Equal(
            [("Opponent has defenders", ToastQueue.Kind.Info), ("Must target a defending unit", ToastQueue.Kind.Info)],
            Toasts());
        Assert.False(_view.HasSelection);
    }

    /// <summary>
    /// The first value picks the method to call. The log line carries the reason behind a prefix,
    /// while the toast shows the reason alone.
    /// </summary>
    public static TheoryData<string, string, string> RefusedActions => new()
    {
        { "ability", "[OSTREL] Cannot use ability: Unit has no ABILITY", "Unit has no ABILITY" },
        { "defend", "[OSTREL] Cannot defend: This unit cannot defend this turn", "This unit cannot defend this turn" },
    };

    [Theory]
    [MemberData(nameof(RefusedActions))]
    public void A_refused_ability_or_defend_logs_warns_and_keeps_the_selection(string action, string logLine, string toast)
    {
        // One unit serves both cases: its card has no ability to use, and this flag makes the
        // engine refuse the defence.
        Unit(0, 0).StopsDefending = true;
        Render();
        _view.TrySelectFriendly(0);

        var done = action == "ability" ? _view.TryActivateAbility() : _view.TryDefend();

        Assert.False(done);
        Assert.Contains(_bed.Game.Logged, l => l.Message == logLine);
        Assert.Equal([(toast, ToastQueue.Kind.Warning)], Toasts());
        // Unlike a refused attack, this refusal leaves the unit selected, so the player can choose
        // another action.
        Assert.Equal(0, _view.SelectedSlot);
    }

    [Fact]
    public void Defend_reaches_the_engine_and_clears_the_selection()
    {
        Unit(0, 2);
        Render();
        _view.TrySelectFriendly(2);
        Assert.True(_view.TryDefend());
        Assert.True(_engine.State.Players[0].Field[2]!.Defending);
        Assert.False(_view.HasSelection);
        Assert.False(_hud.DefendButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Cancel_drops_the_selection_and_the_rings_while_ForceClear_leaves_the_rings()
    {
        Unit(0, 0);
        Unit(1, 0);
        Render();
        _view.TrySelectFriendly(0);
        _view.ForceClear();
        Assert.False(_view.HasSelection);
        Assert.Equal(0, _view.VisibleLineCount);
        // ForceClear drops the selection and its lines without touching the slot views, so the
        // ring stays until something else clears it.
        Assert.True(_p0.GetSlotView(0)!.IsSelected);

        // Selects again so that Cancel has a live selection to undo; after ForceClear there was
        // none.
        _view.TrySelectFriendly(0);
        _view.Cancel();
        Assert.False(_p0.GetSlotView(0)!.IsSelected);
        Assert.False(_p1.GetSlotView(0)!.IsValidTarget);
        Assert.False(_hud.CancelAttackerButton!.GameObject.ActiveSelf);
    }
}
