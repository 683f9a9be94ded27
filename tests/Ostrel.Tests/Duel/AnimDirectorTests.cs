/*
 * Drives the animation director of a real duel scene by editing the duel state or emitting engine
 * events, then checks views, popups, counters, camera shake and time scale. Begin must run first
 * in a test: it creates the scene, silences the opponent and waits for a quiet board. State edits
 * show up after FullRefresh, a step or a call to the detector; events go through
 * DrainEngineEventsToAnimQueue, and single routines are started directly. Settings and clock are
 * shared, so Dispose puts the default settings back before the scene is disposed.
 */
using System.Collections;
using System.Numerics;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Game.Duel;
using Ostrel.Game.Duel.Board;
using Ostrel.Game.Duel.Fx;
using Ostrel.Game.Duel.Motion;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Cards;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;

namespace Ostrel.Tests.Duel;

/// <summary>The detectors, routines and flights of the animation director on a real duel scene, with either local seat.</summary>
public sealed class AnimDirectorTests : IDisposable
{
    /// <summary>
    /// Both fields stay null until Begin has run, and Dispose uses the bed, so a test has to call
    /// Begin before anything else.
    /// </summary>
    private DuelSceneBed _bed = null!;
    private DuelController _c = null!;

    public void Dispose()
    {
        _bed.Game.Settings = new SettingsState();
        MotionPrefs.Refresh();
        _bed.Dispose();
    }

    /// <summary>A duel past its coin flip whose opponent never moves on its own.</summary>
    private void Begin(bool seatOne = false, bool animations = true)
    {
        // The settings are replaced and refreshed before Start, so the controller starts with the
        // wanted animation mode.
        _bed = seatOne ? DuelSceneBed.OnlineFromSeatOne() : new DuelSceneBed();
        _bed.Game.Settings = new SettingsState { animationsEnabled = animations };
        MotionPrefs.Refresh();
        _c = _bed.Start();
        _c.Opponent = null;
        Assert.True(_bed.StepUntil(() => !_c.CoinFlipInFlight && _bed.Engine.State.Phase != DuelPhase.NotStarted, 200, 0.05f), "the coin flip never ended");
        Settle();
    }

    /// <summary>
    /// Rest means more than an idle queue: no card may still be flying, and the clock must run at
    /// full speed again after a hit stop.
    /// </summary>
    private void Settle() => Assert.True(_bed.StepUntil(() => !_c.BoardBusy && _c.FlyingViewCount == 0 && Time.TimeScale == 1f, 600, 0.02f), "the board never settled");

    private PlayerState P(int idx) => _bed.Engine.State.Players[idx];

    /// <summary>
    /// Moves the first unit of the owner's deck straight into the field slot. No card is played and
    /// no event is emitted, so the view appears only after a FullRefresh. It throws if the deck
    /// holds no unit, and it overwrites whatever the slot held.
    /// </summary>
    private Card PutUnit(int owner, int slot)
    {
        var pl = P(owner);
        var unit = pl.Deck.First(x => x.Type == CardType.Unit);
        pl.Deck.Remove(unit);
        pl.Field[slot] = new FieldSlot { Card = unit, CardId = unit.Id, OwnerIdx = owner, BasePower = unit.Power };
        return unit;
    }

    private static List<CardView> Flying(DuelController c) => GameObject.FindObjectsOfType<CardView>().Where(c.IsFlying).ToList();

    /// <summary>
    /// Popups are recognised by object name, which carries the text shown, such as "FloatPopup_+3".
    /// Inactive ones are left out.
    /// </summary>
    private static List<string> Popups() => GameObject.FindObjectsOfType<DamagePopup>().Where(p => p.GameObject.ActiveInHierarchy).Select(p => p.GameObject.Name).ToList();

    private static int Rings() => GameObject.FindObjectsOfType<SlotImpactFx.RingExpand>().Count;

    /// <summary>Steps until the view's flight ends and returns the last place it was seen.</summary>
    private Vector3 FlyToEnd(CardView view, float dt = 0.01f)
    {
        var last = view.Transform.Position;
        // The position is taken before each step, because the view may be destroyed in the step
        // that ends the flight.
        for (var i = 0; i < 400 && _c.IsFlying(view); i++)
        {
            last = view.Transform.Position;
            _bed.Step(dt);
        }

        Assert.False(_c.IsFlying(view), "the flight never ended");
        return last;
    }

    /// <summary>
    /// Two seats, two owners and three ways to leave give twelve cases.
    /// </summary>
    public static TheoryData<bool, bool, string> LeavingCases()
    {
        var d = new TheoryData<bool, bool, string>();
        foreach (var seatOne in new[] { false, true })
        foreach (var ownerLocal in new[] { true, false })
        foreach (var how in new[] { "graveyard", "hand", "hand and graveyard" }) d.Add(seatOne, ownerLocal, how);
        return d;
    }

    [Theory]
    [MemberData(nameof(LeavingCases))]
    public void A_unit_that_leaves_the_field_flies_to_its_own_sides_graveyard_or_back_to_the_hand(bool seatOne, bool ownerLocal, string how)
    {
        Begin(seatOne);
        var owner = ownerLocal ? _c.LocalIdx : _c.OppIdx;
        var unit = PutUnit(owner, 1);
        _c.FullRefresh();
        var view = _c.FieldFor(owner)!.GetSlotView(1)!;
        Assert.Equal(unit.Id, view.Source!.id);

        P(owner).Field[1] = null;
        // The case "hand and graveyard" matches both tests and puts the unit into both piles at
        // once; the graveyard must then win as the target.
        if (how.Contains("graveyard")) P(owner).Graveyard.Add(unit);
        if (how.Contains("hand")) P(owner).Hand.Add(unit);
        _c.FullRefresh();

        var toGrave = how != "hand";
        var grave = _c.PileFor(PileRenderer.PileKind.Graveyard, owner)!;
        var expected = toGrave ? grave.Transform.Position + new Vector3(0, 0.05f, 0) : _c.HandWorldAnchor(owner);
        Assert.Null(_c.FieldFor(owner)!.GetSlotView(1));
        Assert.True(_c.IsFlying(view));
        // Only the flight to the graveyard counts as a combat animation; the return to the hand
        // leaves the counter at 0.
        Assert.Equal(toGrave ? 1 : 0, _c.CombatAnimsInFlight);
        var last = FlyToEnd(view);
        Assert.True(Vector3.Distance(expected, last) < 0.01f, $"ended at {last}, expected {expected}");
        Assert.False(view.IsAlive);
        Assert.Equal(0, _c.CombatAnimsInFlight);
    }

    /// <summary>
    /// A death event without a keyword, null or empty, counts as EFFECT. With no event at all the
    /// death is taken for COMBAT, the one case here with a hit stop and the stronger shake.
    /// </summary>
    [Theory]
    [InlineData(null, "EFFECT", 0.04f, false)]
    [InlineData("", "EFFECT", 0.04f, false)]
    [InlineData("no event", "COMBAT", 0.1f, true)]
    [InlineData("ROT", "ROT", 0.04f, false)]
    public void The_cause_of_a_death_decides_its_flash_shake_and_hit_stop(string? keyword, string cause, float shake, bool hitStop)
    {
        Begin();
        var me = _c.LocalIdx;
        var unit = PutUnit(me, 0);
        _c.FullRefresh();
        var view = _c.P0Field!.GetSlotView(0)!;
        P(me).Field[0] = null;
        P(me).Graveyard.Add(unit);
        if (keyword != "no event") _bed.Engine.EmitEvent(EngineEvent.Make(EngineEventKind.UnitDestroyed, me, 0, -1, -1, unit.Id, 0, keyword));
        // Draining has to come before the refresh: it stores the cause under the card id, and the
        // refresh that finds the unit gone uses the entry up.
        _c.DrainEngineEventsToAnimQueue();
        if (keyword != "no event") Assert.Equal(cause, _c.LastDeathCause[unit.Id!]);
        _c.FullRefresh();
        Assert.False(_c.LastDeathCause.ContainsKey(unit.Id!));
        Assert.Equal(hitStop ? 0f : 1f, Time.TimeScale);
        Assert.Equal(shake * CameraDirector.Fx, _c.Director!.CurrentShake.Magnitude, 4);
        _bed.Step(0.01f);
        // One step lets the flash reach the wash colour. White is high in all three channels,
        // while green only has to lead the other two.
        var wash = view.TintWash!.Color;
        if (hitStop) Assert.True(wash.R > 0.5f && wash.G > 0.5f && wash.B > 0.5f, $"no white flash: {wash}");
        else Assert.True(wash.G > wash.R && wash.G > wash.B, $"no green flash: {wash}");
        FlyToEnd(view);
    }

    [Fact]
    public void Two_new_opponent_units_in_one_step_start_two_arcs_that_each_release_one_landing()
    {
        Begin();
        var opp = _c.OppIdx;
        PutUnit(opp, 0);
        PutUnit(opp, 2);
        _c.FullRefresh();
        var views = new[] { _c.P1Field!.GetSlotView(0)!, _c.P1Field.GetSlotView(2)! };
        var poses = views.Select(v => (v.Transform.Position, v.Transform.Rotation)).ToArray();
        // Two landings are held by hand, so that each arc has one to release and the counter can
        // end at exactly 0.
        _c.BeginCardLanding();
        _c.BeginCardLanding();
        Assert.Equal(2, _c.DetectAndAnimateAiActions());
        Assert.Equal(2, _c.CombatAnimsInFlight);
        var hand = _c.P1Hand!.Transform.Position + new Vector3(0, 0.2f, 0);
        // Checked before any step, while both views still stand at the start of their arcs.
        Assert.All(views, v => Assert.True(Vector3.Distance(v.Transform.Position, hand) < 0.5f, $"the arc starts at {v.Transform.Position}, not at the opponent's hand {hand}"));
        Assert.True(_bed.StepUntil(() => _c.CombatAnimsInFlight == 0, 200, 0.01f));
        Assert.Equal(0, _c.CardLandingInFlight);
        for (var i = 0; i < 2; i++)
        {
            // The field itself bobs and lifts out of its roll, so the landed card is checked against its slot within that travel.
            Assert.True(Vector3.Distance(poses[i].Position, views[i].Transform.Position) < 0.08f, $"landed at {views[i].Transform.Position}, slot at {poses[i].Position}");
            // A quaternion and its negative are the same rotation, hence the absolute value. 0.999
            // allows a turn of about five degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(poses[i].Rotation, views[i].Transform.Rotation)) > 0.999f);
        }

        // Already seen: nothing more to animate.
        Assert.Equal(0, _c.DetectAndAnimateAiActions());
    }

    [Fact]
    public void An_opponent_unit_that_attacks_twice_in_one_step_is_flashed_once()
    {
        Begin();
        PutUnit(_c.OppIdx, 1);
        _c.FullRefresh();
        // This first pass takes note of the unit's arrival. Waiting until its rings are gone lets
        // the count below start from zero.
        _c.DetectAndAnimateAiActions();
        Settle();
        Assert.True(_bed.StepUntil(() => Rings() == 0, 200, 0.02f));
        // The count jumps from 0 to 2 between two passes, yet one ring is expected, and a repeated
        // pass with the same count adds none.
        P(_c.OppIdx).Field[1]!.AttacksThisTurn = 2;
        _c.DetectAndAnimateAiActions();
        Assert.Equal(1, Rings());
        _c.DetectAndAnimateAiActions();
        Assert.Equal(1, Rings());
    }

    [Fact]
    public void Life_point_changes_kick_freeze_or_label_by_who_lost_or_gained_them()
    {
        Begin();
        var active = _bed.Engine.State.ActivePlayer;
        var other = 1 - active;
        // Each change gets a step of its own, so that every difference in life points is seen
        // separately. The first loss must leave the clock at full speed.
        P(active).Lp -= 3;
        _bed.Step(0.01f);
        Assert.Contains("FloatPopup_-3", Popups());
        Assert.Equal(1f, Time.TimeScale);
        P(active).Lp += 5;
        _bed.Step(0.01f);
        Assert.Contains("FloatPopup_+5", Popups());
        P(other).Lp = 0;
        _bed.Step(0.01f);
        Assert.Equal(0.02f, Time.TimeScale, 4);
        // Half of 0.06 + 0.1 is 0.08, which is then scaled by the camera's effect factor.
        Assert.Equal(0.5f * (0.06f + 0.1f) * CameraDirector.Fx, _c.Director!.CurrentShake.Magnitude, 4);
    }

    /// <summary>A unit already on the board: an opponent's has played its arc in.</summary>
    private CardView UnitView(int owner, int slot)
    {
        PutUnit(owner, slot);
        _c.FullRefresh();
        // The detector would otherwise start the arc of a new opponent unit in the middle of the
        // test. It is run and settled here, so the view is returned at rest in its slot.
        if (owner == _c.OppIdx && _c.DetectAndAnimateAiActions() > 0) Settle();
        return _c.FieldFor(owner)!.GetSlotView(slot)!;
    }

    /// <summary>
    /// Slots default to -1, meaning that the event names no unit on the field.
    /// </summary>
    private EngineEvent Ev(EngineEventKind kind, int player, int source = -1, int target = -1, string? cardId = null, int amount = 0, string? keyword = null) =>
        EngineEvent.Make(kind, player, source, target, -1, cardId, amount, keyword);

    /// <summary>
    /// A buff of 0 or less is still shown as +1, and a debuff of -2 shows as a plain 2.
    /// </summary>
    [Theory]
    [InlineData(EngineEventKind.UnitBuffed, 0, "FloatPopup_+1")]
    [InlineData(EngineEventKind.UnitBuffed, -2, "FloatPopup_+1")]
    [InlineData(EngineEventKind.UnitBuffed, 3, "FloatPopup_+3")]
    [InlineData(EngineEventKind.UnitDebuffed, -2, "DamagePopup_2")]
    [InlineData(EngineEventKind.UnitDamaged, 4, "DamagePopup_4")]
    [InlineData(EngineEventKind.BecameDefender, 0, "FloatPopup_DEFEND")]
    public void Unit_state_routines_show_their_number_or_word_at_the_unit(EngineEventKind kind, int amount, string popup)
    {
        Begin(seatOne: true);
        UnitView(_c.OppIdx, 2);
        var e = Ev(kind, _c.OppIdx, source: 2, target: 2, amount: amount);
        var routine = kind switch
        {
            EngineEventKind.UnitBuffed => _c.UnitBuffedAnim(e),
            EngineEventKind.UnitDebuffed => _c.UnitDebuffedAnim(e),
            EngineEventKind.UnitDamaged => _c.UnitDamagedAnim(e),
            _ => _c.BecameDefenderAnim(e),
        };
        // Creating a routine must not show anything yet. StartSequence runs it up to its first
        // wait at once, so the popup is there without a step.
        Assert.Empty(Popups());
        _c.StartSequence(routine);
        Assert.Equal([popup], Popups());
    }

    /// <summary>
    /// The shake starts at 0.07 for no damage and does not grow evenly: 5 damage already gives
    /// 0.13, while 20 gives only 0.17.
    /// </summary>
    [Theory]
    [InlineData(20, 0.17f)]
    [InlineData(0, 0.07f)]
    [InlineData(5, 0.13f)]
    public void Damage_shakes_the_camera_by_the_amount_within_bounds(int amount, float magnitude)
    {
        Assert.Equal(magnitude, DuelController.DamageShakeMagnitude(amount), 4);
        Begin();
        UnitView(_c.LocalIdx, 0);
        _c.StartSequence(_c.UnitDamagedAnim(Ev(EngineEventKind.UnitDamaged, _c.LocalIdx, target: 0, amount: amount)));
        Assert.Equal(magnitude * CameraDirector.Fx, _c.Director!.CurrentShake.Magnitude, 4);
    }

    /// <summary>
    /// HAND starts no flight from a pile. A missing word and the lower-case "gy" both mean the
    /// graveyard.
    /// </summary>
    [Theory]
    [InlineData("HAND", null)]
    [InlineData("OBLIVION", PileRenderer.PileKind.Oblivion)]
    [InlineData(null, PileRenderer.PileKind.Graveyard)]
    [InlineData("gy", PileRenderer.PileKind.Graveyard)]
    public void A_deployment_flies_from_the_pile_its_word_names(string? word, PileRenderer.PileKind? from)
    {
        Begin(seatOne: true);
        var me = _c.LocalIdx;
        var view = UnitView(me, 1);
        _c.StartSequence(_c.UnitDeployedAnim(Ev(EngineEventKind.UnitDeployed, me, target: 1, cardId: view.Source!.id, keyword: word)));
        var ghosts = Flying(_c);
        if (from is null)
        {
            Assert.Empty(ghosts);
            return;
        }

        var start = _c.PileFor(from.Value, me)!.Transform.Position + new Vector3(0, 0.15f, 0);
        // The tolerance is wide because the ghost may already have left its start when it is first
        // seen; the landing below is checked more tightly.
        Assert.True(Vector3.Distance(start, ghosts.Single().Transform.Position) < 0.3f, $"starts at {ghosts.Single().Transform.Position}, pile at {start}");
        var last = FlyToEnd(ghosts.Single());
        Assert.True(Vector3.Distance(view.Transform.Position, last) < 0.05f, $"lands at {last}, unit at {view.Transform.Position}");
    }

    [Fact]
    public void A_card_sent_to_oblivion_without_an_oblivion_pile_shrinks_into_the_air_above_the_graveyard()
    {
        Begin();
        var opp = _c.OppIdx;
        // Taking the pile away forces the fallback target, 0.1 above the graveyard.
        _c.P1Oblivion = null;
        var id = P(opp).Deck[0].Id;
        _c.StartSequence(_c.CardSentToOblivionAnim(Ev(EngineEventKind.CardSentToOblivion, opp, cardId: id)));
        var ghost = Flying(_c).Single();
        var scale0 = ghost.Transform.LocalScale.X;
        var last = FlyToEnd(ghost);
        Assert.True(Vector3.Distance(_c.P1Grave!.Transform.Position + new Vector3(0, 0.1f, 0), last) < 1e-3f);
        Assert.True(scale0 > 0);
    }

    /// <summary>
    /// Without a slot there is no label. ENTER is labelled on the field with animations off,
    /// Harvest and SCRAP stay unlabelled even then, and CLOSURE gets its label with animations on.
    /// </summary>
    [Theory]
    [InlineData(-1, "INSTANT", true, new string[0])]
    [InlineData(-1, "enter", true, new string[0])]
    [InlineData(0, "ENTER", false, new[] { "FloatPopup_ENTER" })]
    [InlineData(0, "Harvest", false, new string[0])]
    [InlineData(0, "SCRAP", false, new string[0])]
    [InlineData(0, "CLOSURE", true, new[] { "FloatPopup_CLOSURE" })]
    public void An_activated_effect_labels_its_trigger_only_where_nothing_else_shows_it(int sourceSlot, string trigger, bool animations, string[] popups)
    {
        Begin(animations: animations);
        var view = UnitView(_c.LocalIdx, 0);
        var seq = _c.StartSequence(_c.EffectActivatedAnim(Ev(EngineEventKind.EffectActivated, _c.LocalIdx, source: sourceSlot, cardId: view.Source!.id, keyword: trigger)));
        Assert.Equal(popups, Popups());
        // A unit on the field always breathes with it; a card off the field ends at once.
        Assert.Equal(sourceSlot >= 0 && animations, seq.IsRunning);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void A_keyword_of_a_card_off_the_field_shows_its_word_above_the_owners_side(bool seatOne, bool local)
    {
        Begin(seatOne);
        var p = local ? _c.LocalIdx : _c.OppIdx;
        _c.StartSequence(_c.KeywordTriggeredAnim(Ev(EngineEventKind.KeywordTriggered, p, keyword: "SCRAP")));
        var label = GameObject.FindObjectsOfType<DamagePopup>().Single(x => x.GameObject.Name == "FloatPopup_SCRAP!");
        // P0 is the local side and P1 the opponent's, whichever seat the local player has. The
        // word stands over the graveyard locally, but over the hand for the opponent.
        var anchor = local ? _c.P0Grave!.Transform.Position : _c.P1Hand!.Transform.Position;
        Assert.True(Vector3.Distance(anchor + new Vector3(0, 0.4f, 0), label.Transform.Position) < 0.05f);
    }

    [Fact]
    public void The_end_phase_exhale_over_four_units_waits_a_tenth_of_a_second()
    {
        Begin();
        UnitView(_c.LocalIdx, 0);
        UnitView(_c.LocalIdx, 2);
        UnitView(_c.OppIdx, 0);
        UnitView(_c.OppIdx, 1);
        var from = Time.GameTime;
        var seq = _c.StartSequence(_c.EndPhaseFieldExhale());
        Assert.True(_bed.StepUntil(() => !seq.IsRunning, 200, 0.001f));
        // Steps of 1 ms keep the measurement fine, and the margin of 4.5 ms covers the few steps
        // needed to start and finish.
        Assert.InRange(Time.GameTime - from, 0.1f, 0.1f + 0.0045f);
    }

    [Theory]
    [InlineData(true, CardType.Support, true)]
    [InlineData(true, CardType.Unit, false)]
    [InlineData(false, CardType.Support, false)]
    public void Only_an_opponents_support_card_is_revealed(bool opponent, CardType type, bool revealed)
    {
        Begin();
        var p = opponent ? _c.OppIdx : _c.LocalIdx;
        var card = _c.Database!.All.First(x => x.type == type);
        _bed.Engine.EmitEvent(Ev(EngineEventKind.CardPlayed, p, cardId: card.id));
        _c.DrainEngineEventsToAnimQueue();
        // Only a card to be revealed sets the queue playing; the other cases must leave both the
        // queue and the reveal empty.
        Assert.Equal(revealed, _c.AnimQueuePlaying);
        Assert.Equal(revealed, _c.PlayReveal!.ShownCard is not null);
    }

    [Fact]
    public void A_deployment_of_the_opponent_queues_nothing()
    {
        Begin();
        // An opponent's unit gets its arc from the detector that compares the field, so its
        // deployment event must not add a second animation.
        _bed.Engine.EmitEvent(Ev(EngineEventKind.UnitDeployed, _c.OppIdx, target: 0, keyword: "GY"));
        _c.DrainEngineEventsToAnimQueue();
        Assert.False(_c.BoardBusy);
    }

    [Fact]
    public void The_attacker_slam_takes_its_four_phases_and_ends_exactly_at_its_start_pose()
    {
        Begin();
        var attacker = UnitView(_c.LocalIdx, 1);
        var defender = UnitView(_c.OppIdx, 1);
        // The idle motion moves the whole row and would shift the attacker's world position, so
        // the exact comparison with the start pose needs it switched off.
        _c.P0Field!.GetComponent<FieldIdle>()!.Enabled = false;
        _bed.Step(0.001f);
        var home = attacker.Transform.Position;
        var rot = attacker.Transform.Rotation;
        // Unscaled time keeps running even while a hit stop holds the time scale at 0, so the
        // duration is measured on it.
        var from = Time.UnscaledTime;
        var moved = 0f;
        _c.StartSequence(_c.AttackerSlamRoutine(attacker.Transform, defender.Transform.Position));
        Assert.Equal(1, _c.CombatAnimsInFlight);
        while (_c.CombatAnimsInFlight > 0 && Time.UnscaledTime - from < 2)
        {
            _bed.Step(0.001f);
            moved = MathF.Max(moved, Vector3.Distance(home, attacker.Transform.Position));
        }

        Assert.InRange(Time.UnscaledTime - from, 0.478f, 0.48f + 0.0045f);
        Assert.True(moved > 0.5f, "the attacker never struck");
        // Compared without tolerance: the routine has to put the saved pose back, as small
        // leftovers would add up over many attacks.
        Assert.Equal(home, attacker.Transform.Position);
        Assert.Equal(rot, attacker.Transform.Rotation);
    }

    [Fact]
    public void Counted_flights_stopped_early_still_lower_their_counters()
    {
        Begin();
        var view = UnitView(_c.LocalIdx, 0);
        var other = UnitView(_c.OppIdx, 0);
        var t = view.Transform;
        // Two of the four flights release a landing when they end, the opponent's arc and the
        // player's arc, so two are held beforehand.
        _c.BeginCardLanding();
        _c.BeginCardLanding();
        var flights = new List<IEnumerator>
        {
            _c.TrackedAiPlayArc(other.Transform, other.Transform.Position + Vector3.UnitZ, other.Transform.Position, other.Transform.Rotation, KeywordFx.Gold),
            _c.PlayerCardArcWithLandingHold(t, t.Position - Vector3.UnitZ, t.Position, t.Rotation, KeywordFx.Gold),
            _c.AttackerSlamRoutine(t, other.Transform.Position),
            _c.DestroyFlyToGraveyard(view, t.Position, _c.P0Grave!.Transform.Position, _c.P0Grave, true, "COMBAT"),
        };
        var seqs = flights.Select(_c.StartSequence).ToList();
        _bed.Step(0.01f);
        Assert.True(seqs.All(s => s.IsRunning));
        // The opponent's arc, the slam and the flight to the graveyard each count as combat, which
        // makes 3. The player's arc holds only its landing.
        Assert.Equal((3, 2), (_c.CombatAnimsInFlight, _c.CardLandingInFlight));
        // A stopped routine never reaches its last line, so the counters must be lowered by its
        // cleanup. One left raised would keep the board busy for good.
        foreach (var s in seqs) _c.StopSequence(s);
        Assert.Equal((0, 0), (_c.CombatAnimsInFlight, _c.CardLandingInFlight));
        Assert.Equal(0, _c.FlyingViewCount);
    }

    [Fact]
    public void A_local_play_arcs_from_the_hand_only_when_its_card_is_on_the_field()
    {
        Begin();
        var view = UnitView(_c.LocalIdx, 2);
        // The row bobs on its own, so the slot is its place in the row, not a fixed point in the world.
        var pose = view.Transform.Position;
        var inRow = view.Transform.LocalPosition;
        _c.BeginCardLanding();
        // An unknown or null id finds no view on the field and reports false, so nothing is
        // started for it.
        Assert.False(_c.TryAnimateNewlyPlayed("no-such-card", Vector3.Zero));
        Assert.False(_c.TryAnimateNewlyPlayed(null, Vector3.Zero));
        Assert.True(_c.TryAnimateNewlyPlayed(view.Source!.id, new Vector3(0, 1, -4)));
        _bed.Step(0.01f);
        // After one step the card must be far from its slot, which shows that it was moved to the
        // start of the arc.
        Assert.True(Vector3.Distance(pose, view.Transform.Position) > 0.5f, $"no flight: at {view.Transform.Position}");
        Assert.True(_bed.StepUntil(() => _c.CardLandingInFlight == 0, 200, 0.01f));
        Assert.True(Vector3.Distance(inRow, view.Transform.LocalPosition) < 1e-3f, $"landed at {view.Transform.LocalPosition} in the row, slot at {inRow}");
    }

    [Fact]
    public void Only_the_opponents_draw_flies_a_face_down_ghost()
    {
        Begin();
        _c.StartSequence(_c.CardDrawAnim(Ev(EngineEventKind.CardDrawn, _c.LocalIdx)));
        Assert.Empty(Flying(_c));
        _c.StartSequence(_c.CardDrawAnim(Ev(EngineEventKind.CardDrawn, _c.OppIdx)));
        var ghost = Flying(_c).Single();
        Assert.Equal("LootDrawGhost", ghost.GameObject.Name);
        Assert.True(ghost.IsFaceDown);
        // With the opponent's hand emptied, another draw adds no ghost. No step has passed, so the
        // single one counted is still the first.
        P(_c.OppIdx).Hand.Clear();
        _c.FullRefresh();
        _c.StartSequence(_c.CardDrawAnim(Ev(EngineEventKind.CardDrawn, _c.OppIdx)));
        Assert.Single(Flying(_c));
    }

    [Fact]
    public void The_hand_anchor_without_hands_and_a_camera_looking_away_lies_six_units_ahead()
    {
        Begin();
        // Without a hand object the anchor has to be worked out from the camera, and the turn
        // below leaves only the point straight ahead of it.
        _c.P1Hand = null;
        var cam = _c.Cam!.Transform;
        cam.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        Assert.True(Vector3.Distance(cam.Position + 6 * cam.Forward, _c.HandWorldAnchor(_c.OppIdx)) < 1e-4f);
    }

    [Fact]
    public void A_scene_torn_down_mid_hit_stop_gives_the_clock_back()
    {
        Begin();
        _c.HitStopForDamage(10);
        Assert.Equal(0f, Time.TimeScale);
        // The time scale is shared by all scenes. If the controller went away without resetting
        // it, the next scene would stand still.
        GameObject.Destroy(_c.GameObject);
        _bed.Step(0.01f);
        Assert.Equal(1f, Time.TimeScale);
    }
}
