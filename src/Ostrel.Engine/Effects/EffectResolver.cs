using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;

namespace Ostrel.Engine.Effects;

/// <summary>
/// Runs one card's sections for one trigger against a duel, handing out a prompt wherever a step
/// needs a decision. Holds no state: everything a resolution remembers lives in the engine, and
/// each resolution saves and restores the engine's resolution context (X, touched card, dug list)
/// around itself, so resolutions nest.
/// </summary>
public static partial class EffectResolver
{
    /// <summary>The deepest mode nesting at which an action still runs.</summary>
    public const int MaxDepth = 16;

    /// <summary>The deepest nesting of trigger resolutions (a DEATH inside an ENTER inside ...) that still runs.</summary>
    public const int MaxChainDepth = 32;

    /// <summary>The most trigger resolutions one outermost resolution may set off, itself included.</summary>
    public const int MaxChainTriggers = 512;

    private static readonly string[] TriggerWords = BuildTriggerWords();

    /// <summary>A unit found by a target picker.</summary>
    public sealed class FoundSlot
    {
        public int player;
        public int idx;
    }

    private static void RegisterCoreSteps(StepTable t) => t.Yielding(ActionType.ChooseModes, ResolveChooseModesYielding);

    /// <summary>Resolves the sections with every prompt answered by the default picks.</summary>
    public static void Resolve(DuelEngine engine, int playerIdx, int slotIdx, TriggerType trigger,
        SelectedTarget? target, Card? sourceCardOverride)
    {
        // The same walk as ResolveYielding without its sequence: only a step that may ask builds one.
        // Most triggers find no section; those return before the walk's frame is set up.
        Card? source = SourceWithSection(engine, playerIdx, slotIdx, trigger, sourceCardOverride);
        if (source is not null) ResolveSections(engine, playerIdx, slotIdx, trigger, target, source);
    }

    private static void ResolveSections(DuelEngine engine, int playerIdx, int slotIdx, TriggerType trigger,
        SelectedTarget? target, Card source)
    {
        if (!EnterChain(engine, playerIdx, trigger, source)) return;
        SavedContext saved = SaveContext(engine);
        try
        {
            var walk = new SectionWalk(engine, playerIdx, slotIdx, trigger, target, source);
            while (walk.Next(out EffectContext c)) ApplyWithDefaultPicks(c);
        }
        finally
        {
            RestoreContext(engine, saved);
            LeaveChain(engine);
        }
    }

    // Texts are data: two of them can set each other off without end (a unit coming back whose ENTER
    // kills what brings it back). The chain is counted, never timed, so the same duel always stops at
    // the same trigger: past the depth or the count, a trigger's sections are skipped, said once a chain.
    private static bool EnterChain(DuelEngine engine, int playerIdx, TriggerType trigger, Card source)
    {
        if (engine.ChainDepth == 0)
        {
            engine.ChainTriggers = 0;
            engine.ChainCut = false;
        }

        if (engine.ChainDepth < MaxChainDepth && engine.ChainTriggers < MaxChainTriggers)
        {
            engine.ChainDepth++;
            engine.ChainTriggers++;
            return true;
        }

        if (!engine.ChainCut && engine.TelemetryEnabled)
        {
            engine.AddLog(string.Create(Inv, $"  Trigger chain cut off at P{playerIdx + 1} \"{source.Name}\" {TriggerWords[(int)trigger]} ({engine.ChainDepth} deep, {engine.ChainTriggers} triggers)"));
        }

        engine.ChainCut = true;
        return false;
    }

    private static void LeaveChain(DuelEngine engine)
    {
        if (engine.ChainDepth > 0) engine.ChainDepth--;
    }

    // ApplyYielding with every prompt answered by its default picks. Unless picks are being
    // recorded, the target and the step's own default answers are found without their prompts.
    private static void ApplyWithDefaultPicks(EffectContext c)
    {
        DuelEngine engine = c.Engine;
        if (engine.PickRecorder is not null)
        {
            AutoAnswer(ApplyYielding(c), c);
            return;
        }

        if (Skipped(c)) return;
        if (c.Target is null && NeedsExplicitTarget(c.Action))
        {
            SelectedTarget? chosen = null;
            if (engine.PendingEffectTargetQueue.Count > 0 || engine.PendingEffectTarget is not null) chosen = engine.ConsumeNextTarget();
            else if (engine.TryDefaultActionTarget(c.Action, c.Slot, c.Player, out SelectedTarget first)) chosen = first;
            c = c with { Target = chosen };
        }

        // Route's choice made here: a step that cannot ask runs at once, with no empty sequence to walk.
        StepEntry entry = Steps[c.Action.Action];
        if (entry.Defaulted is not null) entry.Defaulted(c);
        else if (entry.Yielding is not null) AutoAnswer(entry.Yielding(c), c);
        else ApplyDispatch(c);
    }

    private static void AutoAnswer(IEnumerable<ChoicePrompt> prompts, EffectContext c)
    {
        foreach (ChoicePrompt prompt in prompts) c.Engine.AutoApplyChoicePicks(Stamped(prompt, c));
    }

    /// <summary>
    /// Resolves the card's sections of the trigger in text order. The source card is the override,
    /// else the card of the unit in the slot. Nothing runs until the sequence is stepped.
    /// </summary>
    public static IEnumerable<ChoicePrompt> ResolveYielding(DuelEngine engine, int playerIdx, int slotIdx, TriggerType trigger,
        SelectedTarget? target, Card? sourceCardOverride)
    {
        // Most triggers find no section on the card: answer those without building the resolution.
        Card? source = SourceWithSection(engine, playerIdx, slotIdx, trigger, sourceCardOverride);
        if (source is null) return Array.Empty<ChoicePrompt>();
        // Most others cannot ask anything: they wait in a small sequence that runs the synchronous walk.
        if (!CardRuleFacts.Of(source).MayAsk(trigger, target is not null))
            return new DeferredResolution(engine, playerIdx, slotIdx, trigger, target, sourceCardOverride);
        return ResolveSectionsYielding(engine, playerIdx, slotIdx, trigger, target, sourceCardOverride);
    }

    /// <summary>Whether the step may hand out a prompt: a yielding step, or a targeting step with no target given.</summary>
    internal static bool MayAsk(EffectAction action, bool targetGiven) =>
        HasYieldingStep(action.Action) || (!targetGiven && NeedsExplicitTarget(action));

    /// <summary>
    /// The lazy sequence of a resolution that cannot ask: stepped, it runs <see cref="Resolve"/> and
    /// ends. Should the slot hold another card by then, one that may ask, it hands out that
    /// resolution's prompts instead.
    /// </summary>
    private sealed class DeferredResolution(DuelEngine engine, int playerIdx, int slotIdx, TriggerType trigger,
        SelectedTarget? target, Card? sourceCardOverride) : IEnumerable<ChoicePrompt>, IEnumerator<ChoicePrompt>
    {
        private bool _started;
        private IEnumerator<ChoicePrompt>? _asking;

        public ChoicePrompt Current { get; private set; } = null!;

        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (!_started)
            {
                _started = true;
                Card? source = SourceWithSection(engine, playerIdx, slotIdx, trigger, sourceCardOverride);
                if (source is null) return false;
                if (!CardRuleFacts.Of(source).MayAsk(trigger, target is not null))
                {
                    Resolve(engine, playerIdx, slotIdx, trigger, target, sourceCardOverride);
                    return false;
                }

                _asking = ResolveSectionsYielding(engine, playerIdx, slotIdx, trigger, target, sourceCardOverride).GetEnumerator();
            }

            if (_asking is null || !_asking.MoveNext()) return false;
            Current = _asking.Current;
            return true;
        }

        public void Dispose() => _asking?.Dispose();

        public void Reset() => throw new NotSupportedException();

        public IEnumerator<ChoicePrompt> GetEnumerator() =>
            _started ? new DeferredResolution(engine, playerIdx, slotIdx, trigger, target, sourceCardOverride) : this;

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    // The card whose sections would run, or none when the duel is over, there is no card or the
    // text has no section of the trigger.
    private static Card? SourceWithSection(DuelEngine engine, int playerIdx, int slotIdx, TriggerType trigger, Card? sourceCardOverride)
    {
        if (engine.State.Phase == DuelPhase.GameOver || (uint)playerIdx > 1) return null;
        Card? source = sourceCardOverride;
        if (source is null)
        {
            if ((uint)slotIdx >= DuelConstants.FieldSize) return null;
            source = engine.State.Players[playerIdx].Field[slotIdx]?.Card;
            if (source is null) return null;
        }

        return CardRuleFacts.Of(source).HasSection(trigger) ? source : null;
    }

    private static IEnumerable<ChoicePrompt> ResolveSectionsYielding(DuelEngine engine, int playerIdx, int slotIdx, TriggerType trigger,
        SelectedTarget? target, Card? sourceCardOverride)
    {
        // Read again when stepped: the sequence may be stepped after the position changed.
        Card? source = SourceWithSection(engine, playerIdx, slotIdx, trigger, sourceCardOverride);
        if (source is null || !EnterChain(engine, playerIdx, trigger, source)) yield break;
        SavedContext saved = SaveContext(engine);
        try
        {
            var walk = new SectionWalk(engine, playerIdx, slotIdx, trigger, target, source);
            while (walk.Next(out EffectContext c))
            {
                foreach (ChoicePrompt prompt in ApplyYielding(c)) yield return Stamped(prompt, c);
            }
        }
        finally
        {
            RestoreContext(engine, saved);
            LeaveChain(engine);
        }
    }

    // The trigger's sections in text order, one action at a time. A section starts (fresh value
    // channels, its event) when the walk reaches it; the walk ends with the sections or once the
    // duel is over.
    private struct SectionWalk(DuelEngine engine, int playerIdx, int slotIdx, TriggerType trigger, SelectedTarget? target, Card source)
    {
        private readonly IReadOnlyList<ParsedEffect> _sections = EffectParser.SectionsOf(source);
        private int _section = -1;
        private int _action;

        public bool Next(out EffectContext c)
        {
            while (true)
            {
                if (_section >= 0 && _action < _sections[_section].Actions.Count)
                {
                    c = new EffectContext(engine, playerIdx, slotIdx, _sections[_section].Actions[_action++], target, source, 0);
                    return engine.State.Phase != DuelPhase.GameOver;
                }

                do _section++;
                while (_section < _sections.Count && _sections[_section].Trigger != trigger);
                c = default;
                if (_section >= _sections.Count) return false;
                StartSection(engine, playerIdx, slotIdx, trigger, source, _sections[_section]);
                _action = 0;
            }
        }
    }

    // X, the touched card and a copy of the dug list (none when it is empty), as a resolution found them.
    private readonly record struct SavedContext(int X, Card? Touched, List<Card>? Dug);

    private static SavedContext SaveContext(DuelEngine engine) => new(engine.CurrentResolverX, engine.LastTouchedCard,
        engine.LastDugCards.Count > 0 ? new List<Card>(engine.LastDugCards) : null);

    private static void RestoreContext(DuelEngine engine, SavedContext saved)
    {
        engine.CurrentResolverX = saved.X;
        engine.LastTouchedCard = saved.Touched;
        engine.LastDugCards.Clear();
        if (saved.Dug is not null) engine.LastDugCards.AddRange(saved.Dug);
    }

    // Each section starts with fresh value channels and announces itself when it has steps.
    private static void StartSection(DuelEngine engine, int playerIdx, int slotIdx, TriggerType trigger, Card source, ParsedEffect section)
    {
        engine.CurrentResolverX = trigger == TriggerType.WheneverDiscard ? engine.LastDiscardCount : 0;
        engine.LastTouchedCard = null;
        engine.LastDugCards.Clear();
        if (section.Actions.Count > 0 && engine.TelemetryEnabled)
        {
            engine.EmitEvent(EngineEvent.Make(EngineEventKind.EffectActivated, playerIdx, slotIdx, -1, -1,
                source.Id, 0, TriggerWords[(int)trigger]));
        }
    }

    private static ChoicePrompt Stamped(ChoicePrompt prompt, EffectContext c)
    {
        if (string.IsNullOrEmpty(prompt.SourceCardId)) prompt.SourceCardId = c.SourceCard!.Id;
        // The player whose effect it is decides, also outside their own turn.
        if (prompt.DeciderPlayerIdx < 0 && c.Player != c.Engine.State.ActivePlayer) prompt.DeciderPlayerIdx = c.Player;
        return prompt;
    }

    // Runs one action: skipped when too deep or its condition fails; a step that needs a target
    // and has none asks for it first. A step that cannot ask runs at once and answers an empty sequence.
    private static IEnumerable<ChoicePrompt> ApplyYielding(EffectContext c)
    {
        if (Skipped(c)) return Array.Empty<ChoicePrompt>();
        if (c.Target is null && NeedsExplicitTarget(c.Action))
        {
            DuelEngine engine = c.Engine;
            if (engine.PendingEffectTargetQueue.Count == 0 && engine.PendingEffectTarget is null)
            {
                ChoicePrompt? prompt = engine.BuildPromptForActionTarget(c.Action, c.Slot, c.Player);
                if (prompt is { Items.Count: > 0 }) return AfterTargetPromptYielding(c, prompt);
            }

            c = c with { Target = engine.ConsumeNextTarget() };
        }

        return Route(c);
    }

    // The target prompt, then the step with the target its answer queued.
    private static IEnumerable<ChoicePrompt> AfterTargetPromptYielding(EffectContext c, ChoicePrompt prompt)
    {
        yield return prompt;
        foreach (ChoicePrompt next in Route(c with { Target = c.Engine.ConsumeNextTarget() })) yield return next;
    }

    // A type with a yielding step goes to it; every other type to ApplyDispatch.
    private static IEnumerable<ChoicePrompt> Route(EffectContext c)
    {
        YieldingStep? step = Steps[c.Action.Action].Yielding;
        if (step is not null) return step(c);
        ApplyDispatch(c);
        return Array.Empty<ChoicePrompt>();
    }

    // Too deep a nesting or an unmet condition skips the step.
    private static bool Skipped(EffectContext c)
    {
        if (c.Depth > MaxDepth) return true;
        if (ConditionMet(c.Engine, c.Player, c.Slot, c.Action)) return false;
        if (c.Engine.TelemetryEnabled) c.Engine.AddLog("  [condition " + c.Action.Condition + " unmet — skip]");
        return true;
    }

    private static bool ConditionMet(DuelEngine engine, int pIdx, int sIdx, EffectAction a)
    {
        PlayerState ps = engine.State.Players[pIdx];
        int? n = a.ConditionValue;
        switch (a.Condition)
        {
            case ConditionType.IfHandEmpty: return ps.Hand.Count == 0;
            case ConditionType.IfLifeLe: return ps.Lp <= (n ?? 5);
            case ConditionType.IfGyCountGe: return ps.Graveyard.Count >= (n ?? 1);
            case ConditionType.IfFieldCountGe: return engine.FieldUnitCount(pIdx) >= (n ?? 1);
            case ConditionType.IfNoCrystals: return ps.Crystals == 0;
            case ConditionType.IfNoUnits: return engine.FieldUnitCount(pIdx) == 0;
            case ConditionType.IfNoEnemies: return engine.FieldUnitCount(1 - pIdx) == 0;
            case ConditionType.IfLifeGe: return ps.Lp >= (n ?? 1);
            case ConditionType.IfNoPowerCounters:
                return (uint)sIdx < DuelConstants.FieldSize && ps.Field[sIdx] is { } s && s.PowerTokens == 0;
            case ConditionType.IfDugUnit:
                foreach (Card c in engine.LastDugCards)
                {
                    if (c is { Type: CardType.Unit }) return true;
                }

                return false;
            case ConditionType.IfLifeGt: return ps.Lp > (n ?? 5);
            case ConditionType.IfHandGe: return ps.Hand.Count >= (n ?? 1);
            default: return true;
        }
    }

    // A step that destroys several enemies asks for them itself.
    private static bool NeedsExplicitTarget(EffectAction? action) =>
        TargetsUnits(action) && action!.Action != ActionType.DestroyMultipleByDef;

    internal static FoundSlot? ResolveEnemySlot(DuelEngine engine, int oppIdx, SelectedTarget? target, bool includeFaceDown, bool defendingOnly)
    {
        if ((uint)oppIdx > 1) return null;
        FieldSlot?[] field = engine.State.Players[oppIdx].Field;
        int? wanted = target?.EnemySlot ?? target?.UnitSlot;
        if (wanted is int w && (uint)w < DuelConstants.FieldSize && Eligible(field[w], includeFaceDown) && (!defendingOnly || field[w]!.Defending))
            return new FoundSlot { player = oppIdx, idx = w };
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            if (Eligible(field[i], includeFaceDown) && (!defendingOnly || field[i]!.Defending))
                return new FoundSlot { player = oppIdx, idx = i };
        }

        return null;
    }

    internal static FoundSlot? ResolveAllySlot(DuelEngine engine, int pIdx, SelectedTarget? target, int excludeSelf, bool includeFaceDown)
    {
        if ((uint)pIdx > 1) return null;
        FieldSlot?[] field = engine.State.Players[pIdx].Field;
        int? wanted = target?.AllySlot ?? target?.UnitSlot;
        if (wanted is int w && (uint)w < DuelConstants.FieldSize && w != excludeSelf && Eligible(field[w], includeFaceDown))
            return new FoundSlot { player = pIdx, idx = w };
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            if (i != excludeSelf && Eligible(field[i], includeFaceDown)) return new FoundSlot { player = pIdx, idx = i };
        }

        return null;
    }

    internal static FoundSlot? ResolveAnyUnit(DuelEngine engine, int pIdx, SelectedTarget? target, bool includeFaceDown)
    {
        if ((uint)pIdx > 1) return null;
        int opp = 1 - pIdx;
        FieldSlot?[] mine = engine.State.Players[pIdx].Field;
        FieldSlot?[] theirs = engine.State.Players[opp].Field;

        if (target?.UnitSlot is int u && (uint)u < DuelConstants.FieldSize)
        {
            if (Eligible(theirs[u], includeFaceDown)) return new FoundSlot { player = opp, idx = u };
            if (Eligible(mine[u], includeFaceDown)) return new FoundSlot { player = pIdx, idx = u };
        }

        if (target?.EnemySlot is not null) return ResolveEnemySlot(engine, opp, target, includeFaceDown, false);
        if (target?.AllySlot is not null) return ResolveAllySlot(engine, pIdx, target, -1, includeFaceDown);

        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            if (Eligible(theirs[i], includeFaceDown)) return new FoundSlot { player = opp, idx = i };
        }

        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            if (Eligible(mine[i], includeFaceDown)) return new FoundSlot { player = pIdx, idx = i };
        }

        return null;
    }

    private static bool Eligible(FieldSlot? s, bool includeFaceDown) => s is { Alive: true } && (includeFaceDown || !s.IsFaceDown);

    /// <summary>A modal step: always asks which options, then runs the chosen ones in pick order.</summary>
    private static IEnumerable<ChoicePrompt> ResolveChooseModesYielding(EffectContext c)
    {
        DuelEngine engine = c.Engine;
        EffectAction action = c.Action;
        List<EffectAction>? options = action.ModeOptions;
        if (options is null || options.Count == 0) yield break;
        int k = Math.Min(action.Value, options.Count);
        if (k <= 0) yield break;

        var prompt = new ChoicePrompt
        {
            Kind = ChoicePromptKind.ChooseModes,
            Title = k < 2 ? "CHOOSE 1 OPTION" : "CHOOSE " + k.ToString(System.Globalization.CultureInfo.InvariantCulture) + " OPTIONS",
            Count = k,
            MinCount = k,
        };
        for (int i = 0; i < options.Count; i++)
        {
            prompt.Items.Add(new ChoicePrompt.Item
            {
                Index = i,
                Subtitle = "OPTION " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
            });
        }

        engine.PendingModeChoices = null;
        yield return prompt;

        List<int>? picks = engine.PendingModeChoices;
        engine.PendingModeChoices = null;
        if (picks is null || picks.Count == 0) yield break;

        var chosen = new List<int>(k);
        foreach (int pick in picks)
        {
            if (chosen.Count >= k) break;
            if ((uint)pick >= options.Count || chosen.Contains(pick)) continue;
            chosen.Add(pick);
        }

        foreach (int pick in chosen)
        {
            foreach (ChoicePrompt inner in ApplyYielding(c with { Action = options[pick], Depth = c.Depth + 1 }))
                yield return inner;
        }
    }

    private static string[] BuildTriggerWords()
    {
        TriggerType[] values = Enum.GetValues<TriggerType>();
        int max = 0;
        foreach (TriggerType t in values) max = Math.Max(max, (int)t);
        var words = new string[max + 1];
        foreach (TriggerType t in values) words[(int)t] = t.ToString().ToUpperInvariant();
        return words;
    }
}
