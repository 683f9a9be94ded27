using System.Globalization;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;

namespace Ostrel.Engine.Effects;

// The dispatch table: which action types have a yielding step, and the synchronous switch over
// every other type with the steps it performs itself.
public static partial class EffectResolver
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // Types whose step may hand out prompts (ChooseModes is the core's own; the rest are the families').
    private static readonly bool[] YieldingStep = BuildYieldingSteps();

    private static bool HasYieldingStep(ActionType t) => (uint)t < (uint)YieldingStep.Length && YieldingStep[(int)t];

    private static bool[] BuildYieldingSteps()
    {
        ActionType[] types =
        [
            ActionType.DealDamage, ActionType.DiscardCards, ActionType.PutPowerCounters, ActionType.PutWeakCounters,
            ActionType.DestroyTarget, ActionType.LookTop, ActionType.Predict, ActionType.DeckSearch,
            ActionType.OblivionToDeck, ActionType.OblivionToDeckTop, ActionType.OblivionToDeckBottom,
            ActionType.SacrificeDraw, ActionType.SacrificeDeployFromGy, ActionType.SacrificeForCrystals,
            ActionType.DealDamageGainPerDestroyed, ActionType.DestroyDefending, ActionType.DestroyMultipleByDef,
            ActionType.DestroyByDef, ActionType.DiscardToDamage, ActionType.OpponentChoice, ActionType.RevealTopAddUnits,
            ActionType.RevealTopAddSmallUnits, ActionType.RevealTopUnitDrawCounter, ActionType.DeployFromOblivion,
            ActionType.DealDamageDistributed, ActionType.BounceUpToNEnemies, ActionType.ChooseModes,
            ActionType.BounceAlliesForCrystals, ActionType.DeploySelfFromDiscard, ActionType.DeployDugFiltered,
            ActionType.ReturnDyingAllyToHand, ActionType.MayBounceAllyForCountersOnSelf,
            ActionType.SacrificeUpToAlliesDrawEqual, ActionType.DeployUnitFromGyByPower, ActionType.LookChooseAddDiscard,
        ];
        var table = new bool[Enum.GetValues<ActionType>().Length + 1];
        foreach (ActionType t in types) table[(int)t] = true;
        return table;
    }

    /// <summary>Performs an action type that has no yielding step, at once; hands out nothing.</summary>
    private static void ApplyDispatch(DuelEngine engine, int pIdx, int sIdx, EffectAction action,
        SelectedTarget? target, Card? sourceCard, int depth)
    {
        if (FamilyOverridesDispatch(engine, pIdx, sIdx, action, target, sourceCard)) return;
        GameState state = engine.State;
        int opp = 1 - pIdx;
        PlayerState you = state.Players[pIdx];
        PlayerState them = state.Players[opp];

        switch (action.Action)
        {
            case ActionType.GainLife:
            {
                int amount;
                if (action.UsesX)
                {
                    if (engine.LastTouchedCard is null) return;
                    amount = engine.LastTouchedCard.Power;
                }
                else
                {
                    amount = action.Value;
                }

                if (amount < 1) return;
                if (action.Target == TargetType.BothPlayers)
                {
                    Gain(engine, 0, amount);
                    Gain(engine, 1, amount);
                }
                else
                {
                    Gain(engine, pIdx, amount);
                }

                return;
            }
            case ActionType.LoseLife:
                if (action.Target == TargetType.Opponent)
                {
                    Lose(engine, opp, action.Value);
                }
                else if (action.Target == TargetType.BothPlayers)
                {
                    Lose(engine, 0, action.Value);
                    Lose(engine, 1, action.Value);
                }
                else
                {
                    Lose(engine, pIdx, action.Value);
                }

                engine.CheckGameOver();
                return;
            case ActionType.GainCrystals:
                you.Crystals += action.Value;
                Log(engine, "  +{0} crystal(s) (P{1} total: {2})", action.Value, pIdx + 1, you.Crystals);
                if (action.Value >= 1) Emit(engine, EngineEventKind.CrystalGained, pIdx, amount: action.Value);
                return;
            case ActionType.DrawCards:
                if (action.Target == TargetType.Opponent)
                {
                    DrawN(engine, opp, action.Value);
                }
                else if (action.Target == TargetType.BothPlayers)
                {
                    DrawN(engine, 0, action.Value);
                    DrawN(engine, 1, action.Value);
                }
                else
                {
                    DrawN(engine, pIdx, action.Value);
                }

                return;
            case ActionType.OpponentDiscard:
            {
                int n = action.UsesX ? action.Value * Math.Max(0, engine.CurrentResolverX) : action.Value;
                if (n < 1) return;
                DiscardFromHand(engine, opp, n, false, action, sourceCard);
                return;
            }
            case ActionType.BecomeDefender:
            {
                if ((uint)sIdx >= DuelConstants.FieldSize) return;
                if (you.Field[sIdx] is not { Alive: true } unit) return;
                unit.Defending = true;
                Log(engine, "  P{0} \"{1}\" becomes a defender", pIdx + 1, unit.Card?.Name);
                Emit(engine, EngineEventKind.BecameDefender, pIdx, sourceSlot: sIdx, cardId: unit.CardId);
                return;
            }
            case ActionType.Look:
                Log(engine, "  Look {0} (peek only)", action.Value);
                return;
            case ActionType.DrawUntil:
                while (you.Hand.Count < action.Value && you.Deck.Count > 0)
                {
                    if (!engine.DrawCard(pIdx).Ok) break;
                }

                return;
            case ActionType.ReturnGyToHand:
            {
                if (sourceCard is null) return;
                for (int i = you.Graveyard.Count - 1; i >= 0; i--)
                {
                    Card c = you.Graveyard[i];
                    if (c is null || c.Id != sourceCard.Id) continue;
                    you.Graveyard.RemoveAt(i);
                    you.Hand.Add(c);
                    Log(engine, "  P{0} returns \"{1}\" GY → hand", pIdx + 1, c.Name);
                    return;
                }

                if (you.Hand.Contains(sourceCard)) return;
                you.Hand.Add(sourceCard);
                Log(engine, "  P{0} adds dying \"{1}\" to hand", pIdx + 1, sourceCard.Name);
                return;
            }
            case ActionType.DiscardForCrystal:
                if (you.Hand.Count == 0) return;
                DiscardFromHand(engine, pIdx, 1, false, action, sourceCard);
                you.Crystals += action.Value;
                Log(engine, "  +{0} crystal(s) from discard", action.Value);
                if (action.Value >= 1) Emit(engine, EngineEventKind.CrystalGained, pIdx, amount: action.Value);
                return;
            case ActionType.GainPerCrystal:
                if (!action.UsesX) return;
                DrawN(engine, pIdx, you.Hand.Count);
                return;
            case ActionType.GainCrystalsAndLife:
                you.Crystals += action.Value;
                you.Lp += action.Value2 ?? 0;
                Log(engine, "  P{0} gains {1} crystal(s) + {2} life", pIdx + 1, action.Value,
                    action.Value2?.ToString(Inv) ?? string.Empty);
                if (action.Value > 0) Emit(engine, EngineEventKind.CrystalGained, pIdx, amount: action.Value);
                if (action.Value2 >= 1) Emit(engine, EngineEventKind.LpChanged, pIdx, amount: you.Lp);
                engine.RecheckInjured(pIdx);
                return;
            case ActionType.GainLifePerZone:
            {
                int n = 0;
                for (int i = 0; i < DuelConstants.FieldSize; i++)
                {
                    if (you.Field[i] is { Alive: true, IsFaceDown: false }) n++;
                }

                int gain = n * action.Value;
                if (gain < 1) return;
                you.Lp += gain;
                Log(engine, "  P{0} gains {1} life ({2} × {3} allies)", pIdx + 1, gain, action.Value, n);
                engine.RecheckInjured(pIdx);
                return;
            }
            case ActionType.BounceAllEnemiesDiscard:
                for (int i = 0; i < DuelConstants.FieldSize; i++)
                {
                    if (them.Field[i] is not { Alive: true } unit) continue;
                    if (unit.Card is not null) them.Hand.Add(unit.Card);
                    them.Field[i] = null;
                    Emit(engine, EngineEventKind.UnitDestroyed, opp, sourceSlot: i, cardId: unit.CardId);
                    Log(engine, "  P{0} \"{1}\" returns to hand (mass bounce)", opp + 1, unit.Card?.Name);
                }

                engine.RecheckInjured(opp);
                return;
            case ActionType.AttackSendToDeck:
            {
                FoundSlot? found = ResolveEnemySlot(engine, opp, target, false, false);
                if (found is null || them.Field[found.idx] is not { Alive: true } unit) return;
                if (unit.Card is not null) them.Deck.Add(unit.Card);
                them.Field[found.idx] = null;
                Log(engine, "  P{0} \"{1}\" → top of deck", opp + 1, unit.Card?.Name);
                engine.RecheckInjured(opp);
                return;
            }
            case ActionType.DestroyZeroDef:
            {
                int count = 0;
                for (int i = 0; i < DuelConstants.FieldSize; i++)
                {
                    if (them.Field[i] is not { Alive: true, IsFaceDown: false } unit) continue;
                    if (engine.EffectivePower(unit) > action.Value) continue;
                    engine.DestroyUnit(opp, i, "EFFECT");
                    count++;
                }

                engine.CurrentResolverX = count;
                Log(engine, "  Destroyed {0} enemy(ies) with def ≤ {1}", count, action.Value);
                return;
            }
            case ActionType.DigAndBuff:
            {
                if (you.Deck.Count == 0) return;
                Card top = you.Deck[^1];
                you.Deck.RemoveAt(you.Deck.Count - 1);
                if (top is null || top.Type != CardType.Unit)
                {
                    if (top is not null) you.Graveyard.Add(top);
                    if (engine.TelemetryEnabled) engine.AddLog("  Dug \"" + top?.Name + "\" (not a unit) → GY");
                    return;
                }

                you.Hand.Add(top);
                if (engine.TelemetryEnabled) engine.AddLog("  Dug \"" + top.Name + "\" (unit) → hand");
                if ((uint)sIdx < DuelConstants.FieldSize && you.Field[sIdx] is { Alive: true } self)
                {
                    self.PowerTokens++;
                    Log(engine, "  +1 power counter on \"{0}\" (now {1})", self.Card?.Name, self.PowerTokens);
                }

                return;
            }
            case ActionType.DiscardForCrystalsAndCounters:
            {
                int n = you.Hand.Count;
                DiscardFromHand(engine, pIdx, n, false, action, sourceCard);
                you.Crystals += n;
                if (n > 0) Emit(engine, EngineEventKind.CrystalGained, pIdx, amount: n);
                if (sIdx != -1 && (uint)sIdx < DuelConstants.FieldSize && you.Field[sIdx] is { Alive: true } self)
                {
                    self.PowerTokens += n;
                    if (n > 0) Emit(engine, EngineEventKind.UnitBuffed, pIdx, targetSlot: sIdx, cardId: self.CardId, amount: n);
                }

                Log(engine, "  Discarded {0} → +{1} crystals + {2} power counters on self", n, n, n);
                return;
            }
            case ActionType.OpponentDiscardThenLoseLife:
            {
                DiscardFromHand(engine, opp, action.Value, false, action, sourceCard);
                int limit = action.Value2 ?? 0;
                int loss = action.ValueDef ?? 0;
                if (limit >= 1 && them.Hand.Count <= limit && loss >= 1)
                {
                    them.Lp = Math.Max(0, them.Lp - loss);
                    Log(engine, "  P{0} hand ≤ {1} → loses {2} life", opp + 1, limit, loss);
                    engine.RecheckInjured(opp);
                    engine.NotifyLifeLost(opp);
                    engine.CheckGameOver();
                }

                return;
            }
            case ActionType.OpponentHandFieldToDeck:
            {
                int n = action.UsesX ? Math.Max(0, engine.CurrentResolverX) : action.Value;
                int moved = 0;
                while (moved < n && them.Hand.Count > 0)
                {
                    Card c = them.Hand[^1];
                    them.Hand.RemoveAt(them.Hand.Count - 1);
                    them.Deck.Insert(0, c);
                    moved++;
                }

                Log(engine, "  P{0} sent {1} hand card(s) → bottom of deck", opp + 1, moved);
                return;
            }
            case ActionType.DoubleAttack:
            {
                if ((uint)sIdx >= DuelConstants.FieldSize || you.Field[sIdx] is not { Alive: true } unit) return;
                unit.DoubleAttackGranted = true;
                Log(engine, "  P{0} \"{1}\" gains a second attack", pIdx + 1, unit.Card?.Name);
                return;
            }
            case ActionType.GrantCombatIndestructibleThisTurn:
            {
                if ((uint)sIdx >= DuelConstants.FieldSize || you.Field[sIdx] is not { Alive: true } unit) return;
                unit.CombatIndestructibleThisTurn = true;
                Log(engine, "  P{0} \"{1}\" is combat-indestructible this turn", pIdx + 1, unit.Card?.Name);
                return;
            }
            case ActionType.DigPerHandGainLife:
            {
                int n = you.Hand.Count;
                for (int i = 0; i < n && you.Deck.Count > 0; i++)
                {
                    Card c = you.Deck[^1];
                    you.Deck.RemoveAt(you.Deck.Count - 1);
                    you.Graveyard.Add(c);
                }

                you.Lp += n;
                Log(engine, "  Dig {0} per hand → +{1} life", n, n);
                engine.RecheckInjured(pIdx);
                return;
            }
            case ActionType.DiscardTriggerDraw:
                if (engine.TelemetryEnabled) engine.AddLog("  [DiscardTriggerDraw — replacement effect, headless no-op]");
                return;
            case ActionType.AddDugUnits:
            {
                int moved = 0;
                foreach (Card c in engine.LastDugCards)
                {
                    if (c is not { Type: CardType.Unit }) continue;
                    int at = LastIndexOfSame(you.Graveyard, c);
                    if (at < 0) continue;
                    you.Graveyard.RemoveAt(at);
                    you.Hand.Add(c);
                    Emit(engine, EngineEventKind.CardRecovered, pIdx, cardId: c.Id);
                    moved++;
                }

                Log(engine, "  Recovered {0} dug unit(s) → hand", moved);
                return;
            }
            case ActionType.AddLastDugCard:
            {
                if (engine.LastDugCards.Count == 0) return;
                Card c = engine.LastDugCards[^1];
                if (c is not { Type: CardType.Unit }) return;
                int at = LastIndexOfSame(you.Graveyard, c);
                if (at < 0) return;
                you.Graveyard.RemoveAt(at);
                you.Hand.Add(c);
                Emit(engine, EngineEventKind.CardRecovered, pIdx, cardId: c.Id);
                if (engine.TelemetryEnabled) engine.AddLog("  Recovered dug \"" + c.Name + "\" → hand");
                return;
            }
            case ActionType.GrantExtraActivation:
            {
                int n = Math.Max(1, action.Value);
                if (action.Target == TargetType.TargetAlly)
                {
                    FoundSlot? found = ResolveAllySlot(engine, pIdx, target, sIdx, false);
                    if (found is not null && you.Field[found.idx] is { Alive: true } ally) ally.ExtraActivations += n;
                }
                else if (action.Target == TargetType.EachAlly)
                {
                    for (int i = 0; i < DuelConstants.FieldSize; i++)
                    {
                        if (i != sIdx && you.Field[i] is { Alive: true } ally) ally.ExtraActivations += n;
                    }
                }
                else if ((uint)sIdx < DuelConstants.FieldSize && you.Field[sIdx] is { Alive: true } self)
                {
                    self.ExtraActivations += n;
                }

                Log(engine, "  +{0} extra activation(s) granted", n);
                return;
            }
            case ActionType.ShuffleObIntoDeck:
            {
                int n = you.Oblivion.Count;
                for (int i = n - 1; i >= 0; i--) you.Deck.Add(you.Oblivion[i]);
                you.Oblivion.Clear();
                engine.ShuffleDeck(pIdx);
                Log(engine, "  Shuffled {0} oblivion card(s) into deck", n);
                return;
            }
            case ActionType.GainLifePerDraw:
            {
                int g = engine.LastDrawCount;
                if (g < 1) return;
                you.Lp += g;
                Log(engine, "  P{0} gains {1} life (now {2})", pIdx + 1, g, you.Lp);
                Emit(engine, EngineEventKind.LpChanged, pIdx, amount: you.Lp);
                engine.RecheckInjured(pIdx);
                return;
            }
            case ActionType.GrantStats when action.UsesX:
                // An X-sized stat grant is continuous: the passive rebuild applies it.
                return;
            case ActionType.DeploySelfIfNoUnits:
                engine.DeployUnitFromEffect(pIdx, sourceCard, -1);
                return;
            case ActionType.DescriptiveNoOp:
            case ActionType.AdditionalCostSacrifice:
            case ActionType.AltCostReturnAllies:
            case ActionType.AdditionalCostReturnAllies:
            case ActionType.CostLessPerAllyReturned:
                // Descriptions and cost markers: the cost model reads the markers from the text.
                return;
            default:
                if (IsFamilyStep(action.Action)) ApplyFamily(engine, pIdx, sIdx, action, target, sourceCard, depth);
                else WriteUnhandled(engine, action.Action, sourceCard);
                return;
        }
    }

    private static void Gain(DuelEngine engine, int player, int amount)
    {
        PlayerState ps = engine.State.Players[player];
        ps.Lp += amount;
        Log(engine, "  P{0} gains {1} life (now {2})", player + 1, amount, ps.Lp);
        Emit(engine, EngineEventKind.LpChanged, player, amount: ps.Lp);
        engine.RecheckInjured(player);
    }

    private static void Lose(DuelEngine engine, int player, int value)
    {
        PlayerState ps = engine.State.Players[player];
        int before = ps.Lp;
        ps.Lp = Math.Max(0, ps.Lp - value);
        Log(engine, "  P{0} loses {1} life (now {2})", player + 1, value, ps.Lp);
        engine.RecheckInjured(player);
        if (ps.Lp < before) engine.NotifyLifeLost(player);
    }

    // Each card is one draw; a refused draw does not stop the others.
    private static void DrawN(DuelEngine engine, int player, int n)
    {
        for (int i = 0; i < n; i++) engine.DrawCard(player);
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

    private static void Emit(DuelEngine engine, EngineEventKind kind, int player, int sourceSlot = -1, int targetSlot = -1,
        string? cardId = null, int amount = 0)
    {
        if (engine.TelemetryEnabled)
            engine.EmitEvent(EngineEvent.Make(kind, player, sourceSlot, targetSlot, -1, cardId, amount, null));
    }

    private static int LastIndexOfSame(List<Card> cards, Card card)
    {
        for (int i = cards.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(cards[i], card)) return i;
        }

        return -1;
    }
}
