/*
 * Carries out the simpler card effects on life, crystals, hand, deck and units.
 * RegisterDispatchSteps maps action types to handlers that take everything from an EffectContext
 * and change the PlayerState directly or through the engine. Steps pass results on through engine
 * fields such as CurrentResolverX, LastDugCards, LastDrawCount and LastTouchedCard, so the order
 * of the steps in a card's text matters. After life or the field changes, handlers usually call
 * one of the RecheckInjured methods, and steps that take life also call CheckGameOver. Log and
 * Emit do nothing while telemetry is off, so no rule may depend on them.
 */
using System.Globalization;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Engine.Util;

namespace Ostrel.Engine.Effects;

// The steps the dispatch performs itself: life, crystals, draws, the source unit's own turn
// flags and the dug list, with the log and event helpers every step uses.
public static partial class EffectResolver
{
    /// <summary>
    /// Used for log lines and prompt titles, so numbers read the same whatever the machine's
    /// regional settings.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Binds each action type to its handler. The lambdas are static and capture nothing, so one
    /// registration can serve any duel: engine, player and action arrive with the context.
    /// </summary>
    private static void RegisterDispatchSteps(StepTable t)
    {
        t.Sync(ActionType.GainLife, GainLifeStep);
        t.Sync(ActionType.LoseLife, LoseLifeStep);
        t.Sync(ActionType.GainCrystals, GainCrystalsStep);
        t.Sync(ActionType.DrawCards, DrawCardsStep);
        t.Sync(ActionType.OpponentDiscard, OpponentDiscardStep);
        t.Sync(ActionType.BecomeDefender, BecomeDefenderStep);
        // Changes no state; it only leaves a log line.
        t.Sync(ActionType.Look, static c => Log(c.Engine, "  Look {0} (peek only)", c.Action.Value));
        t.Sync(ActionType.DrawUntil, DrawUntilStep);
        t.Sync(ActionType.ReturnGyToHand, ResolveReturnGyToHand);
        t.Sync(ActionType.DiscardForCrystal, DiscardForCrystalStep);
        // The hand is counted once, before the first draw, so a hand of 3 draws 3 and does not
        // chase its own growth. Without UsesX the step does nothing.
        t.Sync(ActionType.GainPerCrystal, static c =>
        {
            if (c.Action.UsesX) DrawN(c.Engine, c.Player, c.You.Hand.Count);
        });
        t.Sync(ActionType.GainCrystalsAndLife, GainCrystalsAndLifeStep);
        t.Sync(ActionType.GainLifePerZone, GainLifePerZoneStep);
        t.Sync(ActionType.BounceAllEnemiesDiscard, BounceAllEnemiesStep);
        t.Sync(ActionType.AttackSendToDeck, ResolveAttackSendToDeck);
        t.Sync(ActionType.DestroyZeroDef, DestroyZeroDefStep);
        t.Sync(ActionType.DigAndBuff, DigAndBuffStep);
        t.Sync(ActionType.DiscardForCrystalsAndCounters, ResolveDiscardForCrystalsAndCounters);
        t.Sync(ActionType.OpponentDiscardThenLoseLife, OpponentDiscardThenLoseLifeStep);
        t.Sync(ActionType.OpponentHandFieldToDeck, OpponentHandFieldToDeckStep);
        t.Sync(ActionType.DoubleAttack, static c =>
        {
            if (SourceUnit(c) is not { } unit) return;
            unit.DoubleAttackGranted = true;
            Log(c.Engine, "  P{0} \"{1}\" gains a second attack", c.Player + 1, unit.Card?.Name);
        });
        t.Sync(ActionType.GrantCombatIndestructibleThisTurn, static c =>
        {
            if (SourceUnit(c) is not { } unit) return;
            unit.CombatIndestructibleThisTurn = true;
            Log(c.Engine, "  P{0} \"{1}\" is combat-indestructible this turn", c.Player + 1, unit.Card?.Name);
        });
        t.Sync(ActionType.DigPerHandGainLife, DigPerHandGainLifeStep);
        t.Sync(ActionType.DiscardTriggerDraw, static c => Log(c.Engine, "  [DiscardTriggerDraw — replacement effect, headless no-op]"));
        t.Sync(ActionType.AddDugUnits, AddDugUnitsStep);
        t.Sync(ActionType.AddLastDugCard, AddLastDugCardStep);
        t.Sync(ActionType.GrantExtraActivation, GrantExtraActivationStep);
        t.Sync(ActionType.ShuffleObIntoDeck, ShuffleObIntoDeckStep);
        t.Sync(ActionType.GainLifePerDraw, GainLifePerDrawStep);
        t.Sync(ActionType.DeploySelfIfNoUnits, ResolveDeploySelf);
        // Descriptions and cost markers: the cost model reads the markers from the text.
        t.Sync(static _ => { }, ActionType.DescriptiveNoOp, ActionType.AdditionalCostSacrifice, ActionType.AltCostReturnAllies,
            ActionType.AdditionalCostReturnAllies, ActionType.CostLessPerAllyReturned);
    }

    // The players a step addresses: both (0, then 1), the opponent where the step honours that
    // target, else the resolving player. Second is -1 for one player.
    private static (int First, int Second) Addressed(EffectContext c, bool honoursOpponent) => c.Action.Target switch
    {
        TargetType.BothPlayers => (0, 1),
        TargetType.Opponent when honoursOpponent => (c.Opponent, -1),
        _ => (c.Player, -1),
    };

    /// <summary>
    /// Gives null when the slot index is out of range, the slot is empty or the unit is dead. Steps
    /// that act on their own unit rely on this to do nothing once it has gone.
    /// </summary>
    private static FieldSlot? SourceUnit(EffectContext c) =>
        (uint)c.Slot < DuelConstants.FieldSize && c.You.Field[c.Slot] is { Alive: true } unit ? unit : null;

    /// <summary>
    /// With UsesX the amount is the power of the card touched last, and without such a card nothing
    /// is gained. An opponent target is not honoured here: the resolving player gains.
    /// </summary>
    private static void GainLifeStep(EffectContext c)
    {
        int amount;
        if (c.Action.UsesX)
        {
            if (c.Engine.LastTouchedCard is null) return;
            amount = c.Engine.LastTouchedCard.Power;
        }
        else
        {
            amount = c.Action.Value;
        }

        // Stops before Gain, so an amount of zero or less changes no life and leaves no log line
        // or event.
        if (amount < 1) return;
        (int first, int second) = Addressed(c, honoursOpponent: false);
        Gain(c.Engine, first, amount);
        if (second >= 0) Gain(c.Engine, second, amount);
    }

    private static void LoseLifeStep(EffectContext c)
    {
        (int first, int second) = Addressed(c, honoursOpponent: true);
        Lose(c.Engine, first, c.Action.Value);
        if (second >= 0) Lose(c.Engine, second, c.Action.Value);
        // Checked once, after both players have lost their life, so that an effect hitting both is
        // judged on both final totals and not on the first player's alone.
        c.Engine.CheckGameOver();
    }

    /// <summary>
    /// When both players draw, player 0 takes all their cards before player 1 starts, whoever
    /// resolves the effect.
    /// </summary>
    private static void DrawCardsStep(EffectContext c)
    {
        (int first, int second) = Addressed(c, honoursOpponent: true);
        DrawN(c.Engine, first, c.Action.Value);
        if (second >= 0) DrawN(c.Engine, second, c.Action.Value);
    }

    /// <summary>
    /// Goes to the resolving player whatever the action's target is. The total is changed for any
    /// value, but the event is sent only for a gain of 1 or more.
    /// </summary>
    private static void GainCrystalsStep(EffectContext c)
    {
        EffectAction a = c.Action;
        PlayerState you = c.You;
        you.Crystals = Sat.Add(you.Crystals, a.Value);
        Log(c.Engine, "  +{0} crystal(s) (P{1} total: {2})", a.Value, c.Player + 1, you.Crystals);
        if (a.Value >= 1) Emit(c.Engine, EngineEventKind.CrystalGained, c.Player, amount: a.Value);
    }

    private static void OpponentDiscardStep(EffectContext c)
    {
        EffectAction a = c.Action;
        // X multiplies the printed value, and a negative X counts as 0: Value 2 with X 3 discards
        // 6 cards.
        int n = a.UsesX ? Sat.Mul(a.Value, Math.Max(0, c.Engine.CurrentResolverX)) : a.Value;
        if (n >= 1) DiscardFromHand(c.Engine, c.Opponent, n, false);
    }

    private static void BecomeDefenderStep(EffectContext c)
    {
        if (SourceUnit(c) is not { } unit) return;
        unit.Defending = true;
        Log(c.Engine, "  P{0} \"{1}\" becomes a defender", c.Player + 1, unit.Card?.Name);
        Emit(c.Engine, EngineEventKind.BecameDefender, c.Player, sourceSlot: c.Slot, cardId: unit.CardId);
    }

    /// <summary>
    /// Draws up to a hand size of Action.Value: a hand of 3 with Value 5 draws 2, fewer if the deck
    /// runs out. A hand already at or above that size is left alone.
    /// </summary>
    private static void DrawUntilStep(EffectContext c)
    {
        PlayerState you = c.You;
        while (you.Hand.Count < c.Action.Value && you.Deck.Count > 0)
        {
            // A refused draw changes neither hand nor deck, so without this break the loop would
            // never end.
            if (!c.Engine.DrawCard(c.Player).Ok) break;
        }
    }

    private static void DiscardForCrystalStep(EffectContext c)
    {
        PlayerState you = c.You;
        int v = c.Action.Value;
        // The discard is the price: with an empty hand there are no crystals either.
        if (you.Hand.Count == 0) return;
        DiscardFromHand(c.Engine, c.Player, 1, false);
        you.Crystals = Sat.Add(you.Crystals, v);
        Log(c.Engine, "  +{0} crystal(s) from discard", v);
        if (v >= 1) Emit(c.Engine, EngineEventKind.CrystalGained, c.Player, amount: v);
    }

    /// <summary>
    /// Value is the crystals and Value2 the life; a missing Value2 counts as 0.
    /// </summary>
    private static void GainCrystalsAndLifeStep(EffectContext c)
    {
        EffectAction a = c.Action;
        PlayerState you = c.You;
        you.Crystals = Sat.Add(you.Crystals, a.Value);
        you.Lp = Sat.Add(you.Lp, a.Value2 ?? 0);
        Log(c.Engine, "  P{0} gains {1} crystal(s) + {2} life", c.Player + 1, a.Value, a.Value2?.ToString(Inv) ?? string.Empty);
        if (a.Value > 0) Emit(c.Engine, EngineEventKind.CrystalGained, c.Player, amount: a.Value);
        // The two events count differently: CrystalGained carries the amount gained, LpChanged the
        // new life total. The comparison is false for a null Value2, so no life event is sent
        // then.
        if (a.Value2 >= 1) Emit(c.Engine, EngineEventKind.LpChanged, c.Player, amount: you.Lp);
        c.Engine.RecheckInjured(c.Player);
    }

    /// <summary>
    /// Counts the living face-up units on the player's own field, the source included. Three of
    /// them with Value 2 give 6 life; a product below 1 ends the step.
    /// </summary>
    private static void GainLifePerZoneStep(EffectContext c)
    {
        PlayerState you = c.You;
        int n = 0;
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            if (you.Field[i] is { Alive: true, IsFaceDown: false }) n++;
        }

        int gain = Sat.Mul(n, c.Action.Value);
        if (gain < 1) return;
        you.Lp = Sat.Add(you.Lp, gain);
        Log(c.Engine, "  P{0} gains {1} life ({2} × {3} allies)", c.Player + 1, gain, c.Action.Value, n);
        c.Engine.RecheckInjured(c.Player);
    }

    /// <summary>
    /// Empties the enemy slots directly, without calling DestroyUnit. A unit that has no card
    /// leaves the field but adds nothing to the hand.
    /// </summary>
    private static void BounceAllEnemiesStep(EffectContext c)
    {
        int opp = c.Opponent;
        PlayerState them = c.Them;
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            if (them.Field[i] is not { Alive: true } unit) continue;
            if (unit.Card is not null) them.Hand.Add(unit.Card);
            them.Field[i] = null;
            Emit(c.Engine, EngineEventKind.UnitDestroyed, opp, sourceSlot: i, cardId: unit.CardId);
            Log(c.Engine, "  P{0} \"{1}\" returns to hand (mass bounce)", opp + 1, unit.Card?.Name);
        }

        // Runs once after the loop, so it sees the field with all the bounced units gone.
        c.Engine.RecheckInjured(opp);
    }

    /// <summary>
    /// The limit is Action.Value, not a fixed zero: with Value 2, units of effective power 2 are
    /// destroyed and those of power 3 stay. Face-down units are passed over.
    /// </summary>
    private static void DestroyZeroDefStep(EffectContext c)
    {
        DuelEngine engine = c.Engine;
        int opp = c.Opponent;
        PlayerState them = c.Them;
        int count = 0;
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            if (them.Field[i] is not { Alive: true, IsFaceDown: false } unit) continue;
            // Power is read when the loop reaches the slot, so a change caused by an earlier
            // destruction in this step already counts.
            if (engine.EffectivePower(unit) > c.Action.Value) continue;
            engine.DestroyUnit(opp, i, "EFFECT");
            count++;
        }

        // Hands the count to later steps that read X, such as OpponentDiscardStep with UsesX. It
        // is written even when it is 0, so it replaces any earlier X.
        engine.CurrentResolverX = count;
        Log(engine, "  Destroyed {0} enemy(ies) with def ≤ {1}", count, c.Action.Value);
    }

    private static void DigAndBuffStep(EffectContext c)
    {
        DuelEngine engine = c.Engine;
        PlayerState you = c.You;
        if (you.Deck.Count == 0) return;
        // The end of the list is the top of the deck, so the top card is taken without shifting
        // the rest.
        Card top = you.Deck[^1];
        you.Deck.RemoveAt(you.Deck.Count - 1);
        // Anything but a unit goes to the graveyard and ends the step without a counter.
        if (top is null || top.Type != CardType.Unit)
        {
            if (top is not null) you.Graveyard.Add(top);
            if (engine.TelemetryEnabled) engine.AddLog("  Dug \"" + top?.Name + "\" (not a unit) → GY");
            return;
        }

        you.Hand.Add(top);
        if (engine.TelemetryEnabled) engine.AddLog("  Dug \"" + top.Name + "\" (unit) → hand");
        // The card has already reached the hand at this point; only the counter needs the source
        // to be alive on the field.
        if (SourceUnit(c) is { } self)
        {
            self.PowerTokens = Sat.Add(self.PowerTokens, 1);
            Log(engine, "  +1 power counter on \"{0}\" (now {1})", self.Card?.Name, self.PowerTokens);
        }
    }

    /// <summary>
    /// Value is the number of cards discarded, Value2 the hand limit and ValueDef the life lost. If
    /// the limit or the loss is missing or below 1, only the discard happens.
    /// </summary>
    private static void OpponentDiscardThenLoseLifeStep(EffectContext c)
    {
        DuelEngine engine = c.Engine;
        EffectAction a = c.Action;
        int opp = c.Opponent;
        PlayerState them = c.Them;
        DiscardFromHand(engine, opp, a.Value, false);
        int limit = a.Value2 ?? 0;
        int loss = a.ValueDef ?? 0;
        // Tests the hand as the discard left it. With Value 2, limit 2 and loss 3, a hand of 4
        // drops to 2 and the player loses 3 life; a hand of 5 drops to 3 and none is lost.
        if (limit < 1 || them.Hand.Count > limit || loss < 1) return;
        them.Lp = Math.Max(0, Sat.Sub(them.Lp, loss));
        Log(engine, "  P{0} hand ≤ {1} → loses {2} life", opp + 1, limit, loss);
        engine.RecheckInjuredAfterLoss(opp, lost: true);
        engine.CheckGameOver();
    }

    /// <summary>
    /// Takes cards from the hand only, not from the field. With UsesX the number is X alone, not X
    /// times Value as in OpponentDiscardStep.
    /// </summary>
    private static void OpponentHandFieldToDeckStep(EffectContext c)
    {
        int n = c.Action.UsesX ? Math.Max(0, c.Engine.CurrentResolverX) : c.Action.Value;
        int moved = LastCardsToBottom(c.Them.Hand, c.Them.Deck, n);

        // Logs the number the helper reports as moved, which need not be the number asked for.
        Log(c.Engine, "  P{0} sent {1} hand card(s) → bottom of deck", c.Opponent + 1, moved);
    }

    /// <summary>
    /// The hand size fixes both numbers at the start. The dig stops when the deck is empty, but the
    /// life gained stays the full count: a hand of 4 and a deck of 2 dig 2 cards and give 4 life.
    /// </summary>
    private static void DigPerHandGainLifeStep(EffectContext c)
    {
        PlayerState you = c.You;
        int n = you.Hand.Count;
        for (int i = 0; i < n && you.Deck.Count > 0; i++)
        {
            Card card = you.Deck[^1];
            you.Deck.RemoveAt(you.Deck.Count - 1);
            you.Graveyard.Add(card);
        }

        you.Lp = Sat.Add(you.Lp, n);
        Log(c.Engine, "  Dig {0} per hand → +{1} life", n, n);
        c.Engine.RecheckInjured(c.Player);
    }

    /// <summary>
    /// Goes through all the cards dug last and moves the units among them. RecoverDugUnit takes a
    /// card out of the graveyard at once, so an entry listed twice can't recover the same copy
    /// twice.
    /// </summary>
    private static void AddDugUnitsStep(EffectContext c)
    {
        DuelEngine engine = c.Engine;
        PlayerState you = c.You;
        int moved = 0;
        foreach (Card card in engine.LastDugCards)
        {
            if (!RecoverDugUnit(c, you, card)) continue;
            moved++;
        }

        Log(engine, "  Recovered {0} dug unit(s) → hand", moved);
    }

    private static void AddLastDugCardStep(EffectContext c)
    {
        DuelEngine engine = c.Engine;
        // Guards the index from the end below, which would throw on an empty list.
        if (engine.LastDugCards.Count == 0) return;
        // Only the very last dug card counts. If it is no unit or has left the graveyard, no
        // earlier one is tried instead.
        Card card = engine.LastDugCards[^1];
        if (RecoverDugUnit(c, c.You, card) && engine.TelemetryEnabled) engine.AddLog("  Recovered dug \"" + card.Name + "\" → hand");
    }

    // A dug unit still in the graveyard moves to the hand; false when it is not a unit or has left the graveyard.
    private static bool RecoverDugUnit(EffectContext c, PlayerState you, Card card)
    {
        if (card is not { Type: CardType.Unit }) return false;
        int at = IndexOfSameFromTop(you.Graveyard, card);
        if (at < 0) return false;
        you.Graveyard.RemoveAt(at);
        you.Hand.Add(card);
        Emit(c.Engine, EngineEventKind.CardRecovered, c.Player, cardId: card.Id);
        return true;
    }

    /// <summary>
    /// Grants at least one activation, so a Value of 0 still gives 1. TargetAlly helps one resolved
    /// ally, EachAlly every living unit but the source, and any other target the source itself. The
    /// log line is written even if no unit was found.
    /// </summary>
    private static void GrantExtraActivationStep(EffectContext c)
    {
        PlayerState you = c.You;
        int n = Math.Max(1, c.Action.Value);
        if (c.Action.Target == TargetType.TargetAlly)
        {
            FoundSlot? found = ResolveAllySlot(c.Engine, c.Player, c.Target, c.Slot, false);
            if (found is not null && you.Field[found.idx] is { Alive: true } ally) ally.ExtraActivations = Sat.Add(ally.ExtraActivations, n);
        }
        else if (c.Action.Target == TargetType.EachAlly)
        {
            for (int i = 0; i < DuelConstants.FieldSize; i++)
            {
                // The source's own slot is skipped here; only the last branch can give the source
                // activations through SourceUnit.
                if (i != c.Slot && you.Field[i] is { Alive: true } ally) ally.ExtraActivations = Sat.Add(ally.ExtraActivations, n);
            }
        }
        else if (SourceUnit(c) is { } self)
        {
            self.ExtraActivations = Sat.Add(self.ExtraActivations, n);
        }

        Log(c.Engine, "  +{0} extra activation(s) granted", n);
    }

    /// <summary>
    /// The count is taken before the pile is cleared, since the log needs it afterwards. The deck
    /// is shuffled even when Oblivion was empty.
    /// </summary>
    private static void ShuffleObIntoDeckStep(EffectContext c)
    {
        PlayerState you = c.You;
        int n = you.Oblivion.Count;
        for (int i = n - 1; i >= 0; i--) you.Deck.Add(you.Oblivion[i]);
        you.Oblivion.Clear();
        c.Engine.ShuffleDeck(c.Player);
        Log(c.Engine, "  Shuffled {0} oblivion card(s) into deck", n);
    }

    private static void GainLifePerDrawStep(EffectContext c)
    {
        PlayerState you = c.You;
        // Reads the draw count kept on the engine, so it must follow the draw it pays for. The
        // count is not reset here.
        int g = c.Engine.LastDrawCount;
        if (g < 1) return;
        you.Lp = Sat.Add(you.Lp, g);
        Log(c.Engine, "  P{0} gains {1} life (now {2})", c.Player + 1, g, you.Lp);
        Emit(c.Engine, EngineEventKind.LpChanged, c.Player, amount: you.Lp);
        c.Engine.RecheckInjured(c.Player);
    }

    // "Add this card to your hand": the card moves from the zone it lies in. A dying unit joins
    // the hand; a card that is in no zone (a support still resolving) stays where it is.
    private static void ResolveReturnGyToHand(EffectContext ctx)
    {
        var (engine, pIdx, sIdx, _, _, sourceCard, _) = ctx;
        if (sourceCard is null) return;
        PlayerState ps = engine.State.Players[pIdx];
        FieldSlot? here = (uint)sIdx < DuelConstants.FieldSize ? ps.Field[sIdx] : null;
        // Compares by reference or by id, so another instance of the same card in that slot counts
        // as the source too.
        bool onField = here is not null && SameCard(here.Card, sourceCard);

        // A living unit leaves through LeaveField, and the step ends there, so copies in other
        // zones stay put.
        if (onField && here!.Alive)
        {
            LeaveField(engine, pIdx, sIdx, LeaveZone.Hand);
            Log(engine, "  P{0} returns \"{1}\" field → hand", pIdx + 1, sourceCard.Name);
            engine.RecheckInjured(pIdx);
            return;
        }

        // The graveyard is tried before the dying card, and each success returns, so one card
        // moves at most.
        if (ReturnNewestToHand(engine, pIdx, ps.Graveyard, sourceCard, "  P{0} returns \"{1}\" GY → hand")) return;

        if (TakeDyingCard(engine, pIdx, sIdx, sourceCard))
        {
            // Dying: the destroy step sees the card in the hand and keeps it out of the graveyard.
            ps.Hand.Add(sourceCard);
            Log(engine, "  P{0} adds dying \"{1}\" to hand", pIdx + 1, sourceCard.Name);
            return;
        }

        ReturnNewestToHand(engine, pIdx, ps.Oblivion, sourceCard, "  P{0} returns \"{1}\" Oblivion → hand");
    }

    // The newest copy of the card in the zone moves to the hand; false when the zone holds none.
    private static bool ReturnNewestToHand(DuelEngine engine, int pIdx, List<Card> zone, Card card, string format)
    {
        for (int i = zone.Count - 1; i >= 0; i--)
        {
            if (!SameCard(zone[i], card)) continue;
            Card c = zone[i];
            zone.RemoveAt(i);
            engine.State.Players[pIdx].Hand.Add(c);
            Log(engine, format, pIdx + 1, c.Name);
            return true;
        }

        return false;
    }

    /// <summary>
    /// Two different instances match only when they share a non-null id; cards without an id match
    /// by reference alone.
    /// </summary>
    private static bool SameCard(Card? a, Card b) => a is not null && (ReferenceEquals(a, b) || (a.Id is not null && a.Id == b.Id));

    // "Discard any number of cards to gain that many crystals": the picked cards when the player
    // picked, else the whole hand.
    private static void ResolveDiscardForCrystalsAndCounters(EffectContext ctx)
    {
        var (engine, pIdx, sIdx, _, _, _, _) = ctx;
        PlayerState ps = engine.State.Players[pIdx];
        int n;
        List<int>? picked = engine.PendingDiscardSelection;
        // The picks are used only while the resolving player is the active one. Otherwise the
        // whole hand goes, and a selection that is waiting stays untouched.
        if (pIdx == engine.State.ActivePlayer && picked is { Count: > 0 })
        {
            engine.PendingDiscardSelection = null;
            // The reward follows the number that DiscardExactly returns, not the length of the
            // pick list.
            n = DiscardExactly(engine, pIdx, picked);
        }
        else
        {
            // Counted before the discard, which empties the hand the number comes from.
            n = ps.Hand.Count;
            DiscardFromHand(engine, pIdx, n, false);
        }

        ps.Crystals = Sat.Add(ps.Crystals, n);
        if (n > 0) FEmit(engine, EngineEventKind.CrystalGained, pIdx, -1, -1, -1, null, n);
        // Looked up after the discard, so a unit that is gone by then gets no counters. The
        // crystals are paid either way.
        FieldSlot? self = LiveUnitAt(engine, pIdx, sIdx);
        if (self is not null)
        {
            self.PowerTokens = Sat.Add(self.PowerTokens, n);
            if (n > 0) FEmit(engine, EngineEventKind.UnitBuffed, pIdx, -1, sIdx, -1, self.CardId, n);
        }

        Log(engine, "  Discarded {0} → +{1} crystals + {2} power counters on self", n, n, n);
    }

    /// <summary>
    /// Puts one enemy unit on top of its home deck. With no valid target nothing changes.
    /// </summary>
    private static void ResolveAttackSendToDeck(EffectContext ctx)
    {
        var (engine, pIdx, _, _, target, _, _) = ctx;
        int opp = 1 - pIdx;
        FoundSlot? f = ResolveEnemySlot(engine, opp, target, false, false);
        if (f is null) return;
        FieldSlot unit = engine.State.Players[opp].Field[f.idx]!;
        // The unit may belong to a player other than the one whose field it stands on. The slot is
        // cleared on the opponent's side, while the card goes to the deck of its home player, and
        // the recheck is given both.
        int home = HomeOf(unit, opp);
        engine.State.Players[opp].Field[f.idx] = null;
        if (unit.Card is not null) engine.State.Players[home].Deck.Add(unit.Card);
        Log(engine, "  P{0} \"{1}\" → top of deck", home + 1, NameOf(unit));
        RecheckAfterLeave(engine, opp, home);
    }

    // "Deploy this unit": the card comes from the zone it lies in, and only that copy moves. A
    // unit already on the field, or a card in no zone that is not dying, stays where it is.
    private static void ResolveDeploySelf(EffectContext ctx)
    {
        var (engine, pIdx, sIdx, _, _, sourceCard, _) = ctx;
        if (sourceCard is null || sourceCard.Type != CardType.Unit) return;
        PlayerState ps = engine.State.Players[pIdx];
        FieldSlot? here = (uint)sIdx < DuelConstants.FieldSize ? ps.Field[sIdx] : null;
        // Any living unit in the source slot stops the step, not only the source card itself.
        if (here is { Alive: true }) return;
        int at;
        // Tries graveyard, Oblivion and hand, and the dying card last, whereas the redeploy with
        // counters asks for the dying card first. LastIndexOf picks the copy nearest the end of
        // the zone.
        if ((at = ps.Graveyard.LastIndexOf(sourceCard)) >= 0) engine.DeployUnitFromZone(pIdx, sourceCard, ps.Graveyard, at, "GY", -1);
        else if ((at = ps.Oblivion.LastIndexOf(sourceCard)) >= 0) engine.DeployUnitFromZone(pIdx, sourceCard, ps.Oblivion, at, "OBLIVION", -1);
        else if ((at = ps.Hand.LastIndexOf(sourceCard)) >= 0) engine.DeployUnitFromZone(pIdx, sourceCard, ps.Hand, at, "HAND", -1);
        else if (TakeDyingCard(engine, pIdx, sIdx, sourceCard)) engine.DeployUnitFromZone(pIdx, sourceCard, null, -1, "GY", -1);
    }

    /// <summary>
    /// Does not test the amount; GainLifeStep has already turned away anything below 1. The event
    /// carries the new total, not the gain.
    /// </summary>
    private static void Gain(DuelEngine engine, int player, int amount)
    {
        PlayerState ps = engine.State.Players[player];
        ps.Lp = Sat.Add(ps.Lp, amount);
        Log(engine, "  P{0} gains {1} life (now {2})", player + 1, amount, ps.Lp);
        Emit(engine, EngineEventKind.LpChanged, player, amount: ps.Lp);
        engine.RecheckInjured(player);
    }

    /// <summary>
    /// Life stops at 0: a total of 3 losing 5 ends at 0. It does not test for the end of the duel,
    /// so the caller must do that.
    /// </summary>
    private static void Lose(DuelEngine engine, int player, int value)
    {
        PlayerState ps = engine.State.Players[player];
        int before = ps.Lp;
        ps.Lp = Math.Max(0, Sat.Sub(ps.Lp, value));
        Log(engine, "  P{0} loses {1} life (now {2})", player + 1, value, ps.Lp);
        // Compares the totals instead of the value, so a player already at 0, or a value of 0,
        // does not count as having lost life.
        engine.RecheckInjuredAfterLoss(player, ps.Lp < before);
    }

    // Each card is one draw. A draw is refused only once the duel is over, and the rest would change
    // nothing: they stop there, as a text may ask for any number of them.
    private static void DrawN(DuelEngine engine, int player, int n)
    {
        // The draw happens in the loop condition, so the empty body is intended. With n of zero or
        // less the first test fails and nothing is drawn.
        for (int i = 0; i < n && engine.DrawCard(player).Ok; i++)
        {
        }
    }

    /// <summary>The line of an action type that nothing performs; the section goes on.</summary>
    internal static void WriteUnhandled(DuelEngine engine, ActionType type, Card? sourceCard)
    {
        if (engine.TelemetryEnabled) engine.AddLog("  [unhandled action: " + type + "] (card: " + sourceCard?.Name + ")");
    }

    // Typed overloads: with telemetry off (the AI's clones) nothing is boxed or formatted.
    private static void Log(DuelEngine engine, string text)
    {
        if (engine.TelemetryEnabled) engine.AddLog(text);
    }

    /// <summary>
    /// The overloads take one to four values; a line with more needs a new overload with the same
    /// telemetry test before string.Format.
    /// </summary>
    private static void Log<T0>(DuelEngine engine, string format, T0 a)
    {
        if (engine.TelemetryEnabled) engine.AddLog(string.Format(Inv, format, a));
    }

    private static void Log<T0, T1>(DuelEngine engine, string format, T0 a, T1 b)
    {
        if (engine.TelemetryEnabled) engine.AddLog(string.Format(Inv, format, a, b));
    }

    private static void Log<T0, T1, T2>(DuelEngine engine, string format, T0 a, T1 b, T2 c)
    {
        if (engine.TelemetryEnabled) engine.AddLog(string.Format(Inv, format, a, b, c));
    }

    private static void Log<T0, T1, T2, T3>(DuelEngine engine, string format, T0 a, T1 b, T2 c, T3 d)
    {
        if (engine.TelemetryEnabled) engine.AddLog(string.Format(Inv, format, a, b, c, d));
    }

    /// <summary>
    /// A slot of -1 stands for no slot. The event is built inside the telemetry test, so callers
    /// can emit freely, but nothing that changes the duel may wait for one.
    /// </summary>
    private static void Emit(DuelEngine engine, EngineEventKind kind, int player, int sourceSlot = -1, int targetSlot = -1,
        string? cardId = null, int amount = 0)
    {
        if (engine.TelemetryEnabled)
            engine.EmitEvent(EngineEvent.Make(kind, player, sourceSlot, targetSlot, -1, cardId, amount, null));
    }
}
