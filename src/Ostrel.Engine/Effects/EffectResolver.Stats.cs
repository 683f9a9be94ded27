/*
 * Resolves the effect steps that change units on the field: counters, power, keywords, defending
 * status, control and re-fired ENTER effects. RegisterStatsSteps binds action types to the
 * handlers, which find their units through the slot resolvers or a scan of the field and then
 * write to the FieldSlot directly. Counter steps walk their units with CounterTargets and hand
 * those that weak counters bring down to destruction, while one-time stat and keyword grants share
 * GrantUnits. Handlers look a unit up again just before changing it, because an empty or stale
 * slot must be passed over without effect.
 */
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Engine.Util;

namespace Ostrel.Engine.Effects;

// Counters, stats, keywords, defending status, control and re-fired ENTER effects.
public static partial class EffectResolver
{
    /// <summary>
    /// The lambdas unpack the context for handlers that need only a few of its values; the others
    /// take the whole context. A step that can raise prompts while it runs is registered with
    /// Yielding, the rest with Sync.
    /// </summary>
    private static void RegisterStatsSteps(StepTable t)
    {
        // Both action types share one pair of handlers, which tell power from weak by the action
        // type itself. A third type added here would be treated as weak counters.
        t.Yielding(ResolvePutCountersYielding, null, ResolvePutCounters, ActionType.PutPowerCounters, ActionType.PutWeakCounters);
        t.Sync(ActionType.GrantKeyword, ResolveGrantKeyword);
        t.Sync(ActionType.GrantStats, static c =>
        {
            // An X-sized grant is continuous; the passive rebuild applies it.
            if (!c.Action.UsesX) ResolveGrantStats(c);
        });
        t.Sync(ActionType.DoubleFieldCounters, static c =>
        {
            // With a single ally as target only power counters double, and only on that unit. Any
            // other target kind doubles both kinds of counter across the player's own field.
            if (c.Action.Target == TargetType.TargetAlly) ResolveDoublePowerCountersOnAlly(c.Engine, c.Player, c.Target);
            else ResolveDoubleFieldCounters(c.Engine, c.Player);
        });
        t.Sync(ActionType.GainControl, static c => ResolveGainControl(c.Engine, c.Player, c.Target, c.Action.UntilEndOfTurn));
        t.Sync(ActionType.StopDefending, ResolveStopDefending);
        t.Sync(ActionType.StopAllDefending, static c => ResolveStopAllDefending(c.Engine, c.Opponent));
        t.Sync(ActionType.ActivateAllyEnter, ResolveActivateAllyEnter);
        t.Sync(ActionType.PutCountersOnTriggeringAlly, static c => ResolvePutCountersOnTriggeringAlly(c.Engine, c.Player, c.Action.Value));
        t.Sync(ActionType.BuffEnteringAlly, static c => ResolveBuffEnteringAlly(c.Engine, c.Player, c.Action.Value, c.Action.Keyword));
        t.Sync(ActionType.MoveAllCountersToSelf, ResolveMoveAllCountersToSelf);
    }

    private static IEnumerable<ChoicePrompt> ResolvePutCountersYielding(EffectContext ctx)
    {
        bool isPower = ctx.Action.Action == ActionType.PutPowerCounters;
        // The walker is a mutable struct that keeps its place between yields, so it has to stay
        // one local variable; a copy would advance on its own and visit units twice.
        var targets = new CounterTargets(ctx);
        while (targets.Next(out int player, out int slot))
        {
            if (!BumpCounters(ctx.Engine, player, slot, isPower, targets.Amount)) continue;
            // The prompts of this destruction are passed on before Next is called again, so the
            // next unit is judged on the field as the destruction left it.
            foreach (ChoicePrompt p in DestroyForEffect(ctx.Engine, player, slot)) yield return p;
        }
    }

    // The same step with its prompts answered by the default picks.
    private static void ResolvePutCounters(EffectContext ctx)
    {
        bool isPower = ctx.Action.Action == ActionType.PutPowerCounters;
        var targets = new CounterTargets(ctx);
        while (targets.Next(out int player, out int slot))
        {
            if (BumpCounters(ctx.Engine, player, slot, isPower, targets.Amount)) ctx.Engine.DestroyUnit(player, slot, EffectCause);
        }
    }

    // The units a counters step puts counters on, one at a time: each is looked at only when the
    // one before it (and whatever its destruction set off) is done.
    private struct CounterTargets(EffectContext ctx)
    {
        /// <summary>
        /// The amount is fixed when the walker is built, so effects set off by a destruction midway
        /// cannot change it for the later units. A negative X counts as 0.
        /// </summary>
        private readonly int _n = ctx.Action.UsesX ? Math.Max(0, ctx.Engine.CurrentResolverX) : ctx.Action.Value;
        /// <summary>
        /// Holds -1 before the first call, 0 or 1 for the side being scanned, and 2 once the walk
        /// is over.
        /// </summary>
        private int _side = -1;
        /// <summary>
        /// The slot last looked at; it starts at -1 because the scan increments before it reads.
        /// </summary>
        private int _slot = -1;

        public readonly int Amount => _n;

        public bool Next(out int player, out int slot)
        {
            player = slot = -1;
            // An amount of zero or less ends the walk at once, so no unit is touched and no event
            // is emitted. The test for 2 is what stops a single-target walk on its second call.
            if (_n <= 0 || _side == 2) return false;
            DuelEngine engine = ctx.Engine;
            int pIdx = ctx.Player;
            int opp = 1 - pIdx;
            EffectAction action = ctx.Action;
            // Must be read before the cases below set _side, since -1 is the only sign that the
            // walk has not started.
            bool first = _side < 0;
            switch (action.Target)
            {
                case TargetType.Self:
                    // A source off the field has slot -1 and gets nothing. Whether a unit still
                    // lives in the slot is left to BumpCounters.
                    if (!first || ctx.Slot < 0) return Done();
                    return Single(pIdx, ctx.Slot, out player, out slot);
                case TargetType.TargetEnemy:
                    return first && ResolveEnemySlot(engine, opp, ctx.Target, false, false) is { } e ? Single(opp, e.idx, out player, out slot) : Done();
                case TargetType.TargetAlly:
                case TargetType.AnotherAlly:
                    return first && ResolveAllySlot(engine, pIdx, ctx.Target, ctx.Slot, false) is { } a ? Single(pIdx, a.idx, out player, out slot) : Done();
                case TargetType.TargetUnit:
                    return first && ResolveAnyUnit(engine, pIdx, ctx.Target, false) is { } u ? Single(u.player, u.idx, out player, out slot) : Done();
                case TargetType.EachEnemy:
                case TargetType.EachAlly:
                case TargetType.EachOtherAlly:
                case TargetType.AllUnits:
                    // AllUnits begins at side 0 whoever is acting, so with player 1 acting the
                    // units of player 0 still come first. The other kinds scan one side only.
                    if (first) _side = action.Target is TargetType.EachEnemy ? opp : action.Target is TargetType.AllUnits ? 0 : pIdx;
                    while (true)
                    {
                        // Each call resumes one past the slot it last returned: the first call
                        // moves from -1 to 0, and after returning slot 2 the next call starts at
                        // 3.
                        if (++_slot >= DuelConstants.FieldSize)
                        {
                            if (action.Target != TargetType.AllUnits || _side == 1) return Done();
                            _side = 1;
                            // The increment for this round has already happened, so the second
                            // side starts at 0 here and not at -1; slot 0 is then tested by the
                            // lines below.
                            _slot = 0;
                        }

                        // A source off the field has slot -1, which matches nothing, so the whole
                        // side is then included.
                        if (action.Target == TargetType.EachOtherAlly && _slot == ctx.Slot) continue;
                        // LiveUnitAt can return a face-down unit, so a player's own face-down
                        // units receive counters from the ally kinds. EachEnemy and AllUnits go
                        // through FaceUpUnitAt instead.
                        bool present = action.Target is TargetType.EachAlly or TargetType.EachOtherAlly
                            ? LiveUnitAt(engine, _side, _slot) is not null
                            : FaceUpUnitAt(engine, _side, _slot) is not null;
                        if (!present) continue;
                        player = _side;
                        slot = _slot;
                        return true;
                    }
                default:
                    if (first) Log(engine, "  [PutCounters: unhandled target {0}]", action.Target);
                    return Done();
            }
        }

        /// <summary>
        /// Hands out one unit and marks the walk as finished in the same move, so the following
        /// call returns false.
        /// </summary>
        private bool Single(int p, int s, out int player, out int slot)
        {
            _side = 2;
            player = p;
            slot = s;
            return true;
        }

        /// <summary>
        /// Ends the walk; player and slot stay at the -1 that Next gave them on entry.
        /// </summary>
        private bool Done()
        {
            _side = 2;
            return false;
        }
    }

    // Puts the counters on the living unit; true when weak counters leave it for destruction.
    private static bool BumpCounters(DuelEngine engine, int player, int slot, bool isPower, int n)
    {
        // Looked up here because the Self target arrives unchecked; an empty slot returns false,
        // which callers read as nothing to destroy.
        FieldSlot? u = LiveUnitAt(engine, player, slot);
        if (u is null) return false;
        if (isPower) u.PowerTokens = Sat.Add(u.PowerTokens, n);
        else u.WeakTokens = Sat.Add(u.WeakTokens, n);
        Log(engine, "  +{0} {1} counter(s) on P{2} \"{3}\"", n, isPower ? "power" : "weak", player + 1, NameOf(u));
        FEmit(engine, isPower ? EngineEventKind.UnitBuffed : EngineEventKind.UnitDebuffed, player, -1, slot, -1, u.CardId, n);
        // Judged after the tokens are stored, so the new counters count. An effective power of
        // exactly 0 is already enough for destruction, 1 is not, and power counters never ask for
        // it.
        return !isPower && engine.EffectivePower(u) <= 0;
    }

    /// <summary>
    /// Takes its unit from the slot the engine recorded for the last attacking ally, not from a
    /// chosen target. If no living unit is there any more, nothing happens.
    /// </summary>
    private static void ResolvePutCountersOnTriggeringAlly(DuelEngine engine, int pIdx, int n)
    {
        FieldSlot? u = LiveUnitAt(engine, pIdx, engine.LastAttackingAllySlot);
        if (u is null) return;
        u.PowerTokens = Sat.Add(u.PowerTokens, n);
        Log(engine, "  +{0} power counter on \"{1}\" (now {2})", n, NameOf(u), u.PowerTokens);
    }

    /// <summary>
    /// Works on the slot recorded for the last entering ally. The counters stay on the unit as
    /// power tokens, while the keyword goes into one of the temporary flags.
    /// </summary>
    private static void ResolveBuffEnteringAlly(DuelEngine engine, int pIdx, int n, string? keyword)
    {
        FieldSlot? u = LiveUnitAt(engine, pIdx, engine.LastEnteringAllySlot);
        if (u is null) return;
        u.PowerTokens = Sat.Add(u.PowerTokens, n);
        // No keyword means DASH. Other words are upper-cased to match the cases below, so "fly"
        // and "FLY" act alike; a word outside the three sets no flag, but the counters remain.
        string word = string.IsNullOrEmpty(keyword) ? "DASH" : keyword.ToUpperInvariant();
        switch (word)
        {
            case "DASH": u.TempDash = true; break;
            case "FLY": u.TempFly = true; break;
            case "OVERRUN": u.TempOverrun = true; break;
        }

        Log(engine, "  +{0} power counter and {1} on \"{2}\"", n, word, NameOf(u));
    }

    private static void ResolveDoublePowerCountersOnAlly(DuelEngine engine, int pIdx, SelectedTarget? target)
    {
        // An ally pick is preferred over a general unit pick; with neither, -1 leads to the search
        // below.
        int slot = target?.AllySlot ?? target?.UnitSlot ?? -1;
        if (LiveUnitAt(engine, pIdx, slot) is null)
        {
            slot = -1;
            // Starting below zero lets an ally with no counters qualify. The comparison is strict,
            // so the lowest slot wins a tie: counters of 0, 3 and 3 select slot 1.
            int most = -1;
            for (int i = 0; i < DuelConstants.FieldSize; i++)
            {
                FieldSlot? s = LiveUnitAt(engine, pIdx, i);
                if (s is null || s.PowerTokens <= most) continue;
                most = s.PowerTokens;
                slot = i;
            }
        }

        // Serves both the chosen and the searched slot; -1 is left only when the player has no
        // living unit.
        FieldSlot? u = LiveUnitAt(engine, pIdx, slot);
        if (u is null)
        {
            Log(engine, "  DoublePowerCountersOnAlly: no ally");
            return;
        }

        int old = u.PowerTokens;
        u.PowerTokens = Sat.Mul(old, 2);
        Log(engine, "  Doubled power counters on \"{0}\": {1} → {2}", NameOf(u), old, u.PowerTokens);
    }

    /// <summary>
    /// Doubles both kinds on each living unit of one side, so 3 power and 1 weak counters become 6
    /// and 2.
    /// </summary>
    private static void ResolveDoubleFieldCounters(DuelEngine engine, int pIdx)
    {
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            FieldSlot? s = LiveUnitAt(engine, pIdx, i);
            if (s is null) continue;
            s.PowerTokens = Sat.Mul(s.PowerTokens, 2);
            s.WeakTokens = Sat.Mul(s.WeakTokens, 2);
        }

        Log(engine, "  Doubled all power/weak counters on P{0} field", pIdx + 1);
    }

    /// <summary>
    /// Gathers power counters from both fields onto the source; weak counters stay where they are.
    /// With 2 on the source, 3 on an ally and 1 on an enemy, the total is 4 and the source ends
    /// with 6.
    /// </summary>
    private static void ResolveMoveAllCountersToSelf(EffectContext ctx)
    {
        var (engine, pIdx, sourceSlotIdx, _, _, _, _) = ctx;
        FieldSlot? src = LiveUnitAt(engine, pIdx, sourceSlotIdx);
        // Checked before anything is taken, since counters removed without a living source would
        // have nowhere to go.
        if (src is null) return;
        int total = 0;
        for (int side = 0; side < 2; side++)
        {
            for (int i = 0; i < DuelConstants.FieldSize; i++)
            {
                // The source keeps its own counters; including it would count them as moved.
                if (side == pIdx && i == sourceSlotIdx) continue;
                FieldSlot? s = LiveUnitAt(engine, side, i);
                if (s is null || s.PowerTokens < 1) continue;
                int moved = s.PowerTokens;
                s.PowerTokens = 0;
                // The loss is reported as a UnitBuffed event with a negative amount, so listeners
                // have to accept both signs.
                FEmit(engine, EngineEventKind.UnitBuffed, side, -1, i, -1, s.CardId, -moved);
                total += moved;
            }
        }

        if (total <= 0)
        {
            Log(engine, "  MoveAllCountersToSelf: no power counters on the field");
            return;
        }

        src.PowerTokens = Sat.Add(src.PowerTokens, total);
        Log(engine, "  P{0} \"{1}\" gains {2} power counter(s) (moved from the field)", pIdx + 1, NameOf(src), total);
        FEmit(engine, EngineEventKind.UnitBuffed, pIdx, -1, sourceSlotIdx, -1, src.CardId, total);
    }

    // The units a one-time stat or keyword grant reaches, as (player, slot) in order; an enemy's
    // loss goes to the chosen enemy. Collected first so the grant needs no callback.
    private static int GrantUnits(DuelEngine engine, int pIdx, int sIdx, EffectAction action, SelectedTarget? target,
        Span<(int Player, int Slot)> into)
    {
        // The callers' span holds FieldSize entries: EachAlly can fill it and the other cases
        // write at most one. A case covering both sides would need a larger span, because writing
        // past the end throws. Unlisted target kinds reach no unit.
        int n = 0;
        switch (action.Target)
        {
            case TargetType.EachAlly:
                for (int i = 0; i < DuelConstants.FieldSize; i++)
                {
                    if (LiveUnitAt(engine, pIdx, i) is not null) into[n++] = (pIdx, i);
                }

                break;
            case TargetType.TargetAlly:
            case TargetType.AnotherAlly:
            {
                FoundSlot? f = ResolveAllySlot(engine, pIdx, target, sIdx, false);
                if (f is not null) into[n++] = (pIdx, f.idx);
                break;
            }
            case TargetType.TargetEnemy:
            {
                FoundSlot? f = ResolveEnemySlot(engine, 1 - pIdx, target, false, false);
                if (f is not null) into[n++] = (1 - pIdx, f.idx);
                break;
            }
            case TargetType.Self:
                // Only the slot number is tested here; callers check that a living unit is in it.
                if (sIdx >= 0) into[n++] = (pIdx, sIdx);
                break;
        }

        return n;
    }

    private static void ResolveGrantStats(EffectContext ctx)
    {
        var (engine, pIdx, sIdx, action, target, _, _) = ctx;
        // The two values are summed into one power change, a missing ValueDef counting as 0: Value
        // 2 with ValueDef 1 gives 3.
        int mod = Sat.Add(action.Value, action.ValueDef ?? 0);
        Span<(int Player, int Slot)> units = stackalloc (int, int)[DuelConstants.FieldSize];
        int count = GrantUnits(engine, pIdx, sIdx, action, target, units);
        for (int k = 0; k < count; k++)
        {
            (int player, int slot) = units[k];
            FieldSlot? u = LiveUnitAt(engine, player, slot);
            if (u is null) continue;
            // A grant until end of turn is kept apart in TempPowerBuff, so it can be dropped
            // without touching BasePower, which takes the lasting ones.
            if (action.UntilEndOfTurn) u.TempPowerBuff = Sat.Add(u.TempPowerBuff, mod);
            else u.BasePower = Sat.Add(u.BasePower, mod);
            // The sign selects the event and the amount is sent without it: -2 is reported as a
            // debuff of 2. A change of 0 goes out as a buff of 0.
            if (mod < 0) FEmit(engine, EngineEventKind.UnitDebuffed, player, -1, slot, -1, u.CardId, -mod);
            else FEmit(engine, EngineEventKind.UnitBuffed, player, -1, slot, -1, u.CardId, mod);
            Log(engine, "  P{0} \"{1}\" gains +{2} power{3}", player + 1, NameOf(u), mod, action.UntilEndOfTurn ? " (EoT)" : "");
        }
    }

    private static void ResolveGrantKeyword(EffectContext ctx)
    {
        var (engine, pIdx, sIdx, action, target, _, _) = ctx;
        Keyword flag = KeywordExtensions.Parse(action.Keyword);
        // A missing or unknown keyword that parses to None ends the step before any unit is looked
        // up.
        if (flag == Keyword.None) return;
        Span<(int Player, int Slot)> units = stackalloc (int, int)[DuelConstants.FieldSize];
        int count = GrantUnits(engine, pIdx, sIdx, action, target, units);
        for (int k = 0; k < count; k++)
        {
            (int player, int slot) = units[k];
            FieldSlot? u = LiveUnitAt(engine, player, slot);
            if (u is null) continue;
            // Only these three keywords have temporary fields of their own. Any other keyword goes
            // to PassiveFlags below, even when it is granted until end of turn.
            if (action.UntilEndOfTurn && flag is Keyword.Overrun or Keyword.Fly or Keyword.Dash)
            {
                if (flag == Keyword.Overrun) u.TempOverrun = true;
                else if (flag == Keyword.Fly) u.TempFly = true;
                else u.TempDash = true;
            }
            else
            {
                u.PassiveFlags |= flag;
                if (!action.UntilEndOfTurn)
                {
                    // A lasting grant of these three is recorded twice, in PassiveFlags and in the
                    // unit's own field; other keywords live in PassiveFlags alone.
                    if (flag == Keyword.Overrun) u.HasOverrun = true;
                    else if (flag == Keyword.Fly) u.HasFly = true;
                    else if (flag == Keyword.Dash) u.HasDash = true;
                }
            }

            Log(engine, "  P{0} \"{1}\" gains {2}{3}", player + 1, NameOf(u), action.Keyword, action.UntilEndOfTurn ? " (EoT)" : "");
        }
    }

    private static void ResolveStopDefending(EffectContext ctx)
    {
        var (engine, pIdx, _, action, target, _, _) = ctx;
        int opp = 1 - pIdx;
        FoundSlot? f = ResolveEnemySlot(engine, opp, target, false, false);
        if (f is null) return;
        FieldSlot u = engine.State.Players[opp].Field[f.idx]!;
        // Clearing Defending and raising StopsDefending belong together; ResolveStopAllDefending
        // sets the same pair, so change both places alike.
        u.Defending = false;
        u.StopsDefending = true;
        FEmit(engine, EngineEventKind.UnitDebuffed, opp, -1, f.idx, -1, u.CardId, 0);
        Log(engine, "  P{0} \"{1}\" stops defending", opp + 1, NameOf(u));
    }

    /// <summary>
    /// Needs no target and marks each living unit on that side, including those that were not
    /// defending.
    /// </summary>
    private static void ResolveStopAllDefending(DuelEngine engine, int oppIdx)
    {
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            FieldSlot? s = LiveUnitAt(engine, oppIdx, i);
            if (s is null) continue;
            s.Defending = false;
            s.StopsDefending = true;
        }

        Log(engine, "  All P{0} defenders stop defending", oppIdx + 1);
    }

    private static void ResolveGainControl(DuelEngine engine, int pIdx, SelectedTarget? target, bool untilEndOfTurn)
    {
        int opp = 1 - pIdx;
        FoundSlot? f = ResolveEnemySlot(engine, opp, target, false, false);
        if (f is null) return;
        // The free slot is found before anything moves, so a full field leaves both sides
        // untouched. CanActOn applies the same condition when it decides which units may be
        // offered.
        int free = FirstEmptyFieldSlot(engine, pIdx);
        if (free < 0)
        {
            Log(engine, "  GainControl: friendly field full — no transfer");
            return;
        }

        FieldSlot?[] theirs = engine.State.Players[opp].Field;
        FieldSlot u = theirs[f.idx]!;
        // The same FieldSlot object changes sides, so its counters and power go with it. The old
        // slot is emptied so that the unit never stands in two places.
        theirs[f.idx] = null;
        engine.State.Players[pIdx].Field[free] = u;
        u.OwnerIdx = pIdx;
        // The unit is treated as one that has just arrived: entered this turn, not activated and
        // not defending.
        u.EnteredThisTurn = true;
        u.Activated = false;
        u.Defending = false;
        if (untilEndOfTurn)
        {
            // A unit already borrowed keeps its first home.
            if (u.TempControlOriginalOwner < 0) u.TempControlOriginalOwner = opp;
            Log(engine, "  P{0} temp-steals \"{1}\" → slot {2} (reverts EOT)", pIdx + 1, NameOf(u), free);
        }
        else
        {
            Log(engine, "  P{0} steals \"{1}\" → slot {2}", pIdx + 1, NameOf(u), free);
        }

        // Both fields have changed, so both players are rechecked.
        engine.RecheckInjured(opp);
        engine.RecheckInjured(pIdx);
    }

    private static void ResolveActivateAllyEnter(EffectContext ctx)
    {
        var (engine, pIdx, sIdx, action, target, _, _) = ctx;
        if (action.Target == TargetType.EachAlly)
        {
            // Each slot is read only when its turn comes, so a unit removed by an earlier re-fire
            // is skipped, and one that arrived in a later slot is included.
            for (int i = 0; i < DuelConstants.FieldSize; i++) FireAllyEnter(engine, pIdx, sIdx, i);
            return;
        }

        FoundSlot? f = ResolveAllySlot(engine, pIdx, target, sIdx, false);
        if (f is not null) FireAllyEnter(engine, pIdx, sIdx, f.idx);
    }

    private static void FireAllyEnter(DuelEngine engine, int pIdx, int sIdx, int slot)
    {
        // The source does not re-fire itself, which would otherwise repeat this very step. A
        // source slot of -1 excludes nobody.
        if (slot == sIdx) return;
        FieldSlot? u = FaceUpUnitAt(engine, pIdx, slot);
        if (u is null) return;

        // Each re-fire starts a fresh resolution, so two units that re-fire each other would
        // never stop; the chain is cut at the resolver's own depth limit.
        if (engine.EnterRefireDepth >= MaxDepth)
        {
            Log(engine, "  Re-activation chain too deep — \"" + NameOf(u) + "\" skipped");
            return;
        }

        Log(engine, "  Re-activating ENTER on \"" + NameOf(u) + "\"");
        // Raised around the nested resolution and lowered in the finally block, so an exception
        // cannot leave the count high and cut later chains short.
        engine.EnterRefireDepth++;
        try
        {
            Resolve(engine, pIdx, slot, TriggerType.Enter, null, null);
        }
        finally
        {
            engine.EnterRefireDepth--;
        }
    }
}
