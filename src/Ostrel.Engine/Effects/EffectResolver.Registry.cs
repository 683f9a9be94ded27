using Ostrel.Engine.Game;

namespace Ostrel.Engine.Effects;

// The step registry: every action type is registered once, by its family, with the step that
// performs it. The core routes from it alone: a type with a yielding step goes to that step,
// every other type to ApplyDispatch, which runs its synchronous step or writes the unhandled line.
public static partial class EffectResolver
{
    /// <summary>A step that hands out nothing.</summary>
    internal delegate void SyncStep(EffectContext c);

    /// <summary>A step that may hand out prompts; nothing runs until it is stepped.</summary>
    internal delegate IEnumerable<ChoicePrompt> YieldingStep(EffectContext c);

    /// <summary>
    /// What performs one action type: a yielding step, a synchronous one, or both (the work after the
    /// prompt); and for a yielding step, optionally what it does when its prompts take their default
    /// picks, without building them.
    /// </summary>
    internal readonly struct StepEntry(SyncStep? sync, YieldingStep? yielding, SyncStep? defaulted = null)
    {
        public readonly SyncStep? Sync = sync;
        public readonly YieldingStep? Yielding = yielding;
        public readonly SyncStep? Defaulted = defaulted;
    }

    /// <summary>The table the families fill; <see cref="Problems"/> names every type not registered exactly once.</summary>
    internal sealed class StepTable
    {
        private static readonly ActionType[] AllTypes = Enum.GetValues<ActionType>();
        private static readonly int Size = MaxValue() + 1;

        private readonly StepEntry[] _entries = new StepEntry[Size];
        private readonly int[] _registrations = new int[Size];
        private readonly bool[] _parseOnly = new bool[Size];

        public StepEntry this[ActionType t] => (uint)t < (uint)Size ? _entries[(int)t] : default;

        public void Sync(ActionType t, SyncStep step) => Add(t, new StepEntry(step, null));

        /// <summary>One step for several types.</summary>
        public void Sync(SyncStep step, params ActionType[] types)
        {
            foreach (ActionType t in types) Sync(t, step);
        }

        /// <summary>A yielding step; <paramref name="work"/> is what ApplyDispatch does for the type once the prompt is answered.</summary>
        public void Yielding(ActionType t, YieldingStep step, SyncStep? work = null, SyncStep? defaulted = null) =>
            Add(t, new StepEntry(work, step, defaulted));

        public void Yielding(YieldingStep step, SyncStep? work, params ActionType[] types) => Yielding(step, work, null, types);

        public void Yielding(YieldingStep step, SyncStep? work, SyncStep? defaulted, params ActionType[] types)
        {
            foreach (ActionType t in types) Yielding(t, step, work, defaulted);
        }

        /// <summary>Types the grammar may produce that no step performs: they write the unhandled line.</summary>
        public void ParseOnly(params ActionType[] types)
        {
            foreach (ActionType t in types) _parseOnly[(int)t] = true;
        }

        private void Add(ActionType t, StepEntry entry)
        {
            _registrations[(int)t]++;
            _entries[(int)t] = entry;
        }

        /// <summary>One line per action type that is registered more than once, not at all, or also listed as parse-only.</summary>
        public List<string> Problems()
        {
            var problems = new List<string>();
            foreach (ActionType t in AllTypes)
            {
                int n = _registrations[(int)t];
                bool parseOnly = _parseOnly[(int)t];
                if (n > 1) problems.Add(t + " is registered " + n + " times");
                else if (n == 1 && parseOnly) problems.Add(t + " is registered and listed as parse-only");
                else if (n == 0 && !parseOnly) problems.Add(t + " is neither registered nor listed as parse-only");
            }

            return problems;
        }

        private static int MaxValue()
        {
            int max = 0;
            foreach (ActionType t in AllTypes) max = Math.Max(max, (int)t);
            return max;
        }
    }

    private static readonly StepTable Steps = BuildSteps();

    /// <summary>The resolver's own table, built afresh.</summary>
    internal static StepTable BuildSteps()
    {
        var table = new StepTable();
        RegisterCoreSteps(table);
        RegisterDispatchSteps(table);
        RegisterDamageSteps(table);
        RegisterStatsSteps(table);
        RegisterSacrificeSteps(table);
        RegisterBounceSteps(table);
        RegisterZoneSteps(table);
        RegisterDeploySteps(table);
        table.ParseOnly(
            ActionType.PutTimeCounters, ActionType.RemovePowerCounters, ActionType.RemoveWeakCounters, ActionType.RemoveCounters,
            ActionType.MakeToken, ActionType.Sacrifice, ActionType.EraseTarget, ActionType.ReturnToHand, ActionType.ReturnToField,
            ActionType.Dig, ActionType.OpponentDiscardUntil, ActionType.ReturnGyToField, ActionType.ObliquionToHand_Reserved,
            ActionType.OblivionToHandThenDiscard, ActionType.HandToDeckDraw, ActionType.DiscardHandDraw, ActionType.DrawThenDiscard,
            ActionType.DrawThenDiscardConditional, ActionType.DrawGainPerAttached, ActionType.DoubleCrystals, ActionType.DoubleLife,
            ActionType.GainStatsFromLp, ActionType.GainCrystalThenPerCrystal, ActionType.GainLifeConditionalDraw,
            ActionType.GainLifeConditionalCounters, ActionType.GainLifePerGyThenLose, ActionType.SacrificeUnit,
            ActionType.SacrificeForStats, ActionType.SacrificeToDraw, ActionType.DeployMultipleFromGy, ActionType.AttachFromHand,
            ActionType.AttachEnemy, ActionType.DiscardAttached, ActionType.DiscardAttachedCount, ActionType.AttachedAtkDamage,
            ActionType.AttachedDefHeal, ActionType.AttachedAtkCounters, ActionType.AttachedToHandHeal, ActionType.AttachedToHandCrystal,
            ActionType.AttachedToHandOblivionAttach, ActionType.DiscardAttachedDamageAttach, ActionType.DiscardAttachedBuffSelf,
            ActionType.DiscardAttachedBuffAllies, ActionType.DiscardAttachedBounceCombo, ActionType.DiscardAttachedBounceAttachLife,
            ActionType.DiscardAttachedDrawAttach, ActionType.DiscardAttachedCountersDig, ActionType.Discard2AttachedStealAttach,
            ActionType.CycleAttached, ActionType.DealDamageIfDestroyedDraw, ActionType.DealDamageIfDestroyedHeal,
            ActionType.DealDamageAndBuffSelf, ActionType.DealDamageThenHealIfClear, ActionType.SelfDeployOnDeath,
            ActionType.OpponentLoseLifeConditional, ActionType.OpponentDiscardLoseYouDrawGain, ActionType.PowerAlliesWeakEnemies,
            ActionType.PowerCountersThenHealDef, ActionType.PowerCountersKeywordsAll, ActionType.AllyStatsKeywords,
            ActionType.WeakCountersPerOblivion, ActionType.DistributeWeakDestroyDischarge, ActionType.GySupportToHand,
            ActionType.GyToHandThenDiscard, ActionType.Unknown);
        return table;
    }

    private static bool HasYieldingStep(ActionType t) => Steps[t].Yielding is not null;

    /// <summary>
    /// Performs an action at once and hands out nothing: the types without a yielding step, and
    /// for a yielding step that asks first, the work it does with the answer.
    /// </summary>
    private static void ApplyDispatch(EffectContext c)
    {
        SyncStep? step = Steps[c.Action.Action].Sync;
        if (step is not null) step(c);
        else WriteUnhandled(c.Engine, c.Action.Action, c.SourceCard);
    }
}
