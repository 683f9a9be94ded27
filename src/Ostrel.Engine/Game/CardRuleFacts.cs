using Ostrel.Engine.Cards;
using Ostrel.Engine.Effects;
using Ostrel.Engine.Util;

namespace Ostrel.Engine.Game;

/// <summary>
/// What the rules ask of one card text over and over (legality checks, passive rebuilds, trigger
/// look-ups), read once from the parsed sections it was built from. Immutable.
/// </summary>
internal sealed class CardRuleFacts
{
    private CardRuleFacts(IReadOnlyList<ParsedEffect> sections, string? text, ParsedText? parsed)
    {
        _text = text;
        _parsed = parsed;
        var passive = new List<EffectAction>();
        var passiveKeywords = new List<Keyword>();
        var injured = new List<EffectAction>();
        var injuredKeywords = new List<Keyword>();
        bool anyAction = false, everyActionMayFizzle = true;
        for (int si = 0; si < sections.Count; si++)
        {
            ParsedEffect section = sections[si];
            TriggerType trigger = section.Trigger;
            ulong bit = TriggerBit(trigger);
            SectionMask |= bit;
            if (section.Actions.Count > 0) ActionSectionMask |= bit;
            foreach (EffectAction action in section.Actions)
            {
                anyAction = true;
                if (!MayFizzle(action)) everyActionMayFizzle = false;
                if (EffectResolver.MayAsk(action, targetGiven: true)) AsksWithTargetMask |= bit;
                if (EffectResolver.MayAsk(action, targetGiven: false)) AsksWithoutTargetMask |= bit;
                int v = action.Value;
                switch (action.Action)
                {
                    case ActionType.AdditionalCostSacrifice: Sacrifice = Math.Max(Sacrifice, v); break;
                    case ActionType.AdditionalCostReturnAllies: ReturnAllies = Math.Max(ReturnAllies, v); break;
                    case ActionType.AltCostReturnAllies: AltReturnAllies = Math.Max(AltReturnAllies, v); break;
                    case ActionType.CostLessPerAllyReturned: DiscountPerReturn = Math.Max(DiscountPerReturn, v); break;
                    case ActionType.GrantStats when action.Keyword == DuelEngine.AttackingFilter:
                        AttackingAura += v;
                        break;
                }

                // Grants that would change nothing are left out: a keyword grant of no keyword, and
                // for PASSIVE the attacking aura, which counts only while attacking.
                if (action.Action is ActionType.GrantKeyword or ActionType.GrantStats)
                {
                    bool grantsKeyword = action.Action == ActionType.GrantKeyword;
                    Keyword kw = grantsKeyword ? KeywordExtensions.Parse(action.Keyword) : Keyword.None;
                    bool changesNothing = grantsKeyword
                        ? kw == Keyword.None
                        : trigger == TriggerType.Passive && action.Keyword == DuelEngine.AttackingFilter;
                    if (!changesNothing && trigger == TriggerType.Passive)
                    {
                        passive.Add(action);
                        passiveKeywords.Add(kw);
                    }
                    else if (!changesNothing && trigger == TriggerType.Injured)
                    {
                        injured.Add(action);
                        injuredKeywords.Add(kw);
                    }
                }

                if (trigger != TriggerType.Passive) continue;
                if (action.Action == ActionType.GrantStats && action.UsesX && action.Target == TargetType.Self
                    && action.Value == 0 && (action.ValueDef ?? 0) == 0)
                    LpScale = true;
                if (action.Action == ActionType.GrantExtraActivation && action.Target == TargetType.Self)
                    ExtraActivations = Sat.Add(ExtraActivations, action.Value < 2 ? 1 : action.Value);
            }
        }

        PassiveGrants = passive.ToArray();
        PassiveGrantKeywords = passiveKeywords.ToArray();
        InjuredGrants = injured.ToArray();
        InjuredGrantKeywords = injuredKeywords.ToArray();
        SupportMayFizzle = anyAction && everyActionMayFizzle;
        HasExtraCosts = (Sacrifice | ReturnAllies | AltReturnAllies | DiscountPerReturn) != 0;
        HasPassiveGrants = PassiveGrants.Length != 0;
        HasInjuredGrants = InjuredGrants.Length != 0;
    }

    // The card's text and parse these answers were read from.
    private readonly string? _text;
    private readonly ParsedText? _parsed;

    // The extra-cost clauses, each its largest value (0 when absent).
    public int Sacrifice { get; }

    public int ReturnAllies { get; }

    public int AltReturnAllies { get; }

    public int DiscountPerReturn { get; }

    // Kept rather than worked out: asked for every hand card after every step.
    public bool HasExtraCosts { get; }

    /// <summary>Triggers with a section, and those with a section that has steps.</summary>
    public ulong SectionMask { get; }

    public ulong ActionSectionMask { get; }

    /// <summary>Triggers with a step that may hand out a prompt, with a target given and without one.</summary>
    public ulong AsksWithTargetMask { get; }

    public ulong AsksWithoutTargetMask { get; }

    /// <summary>The PASSIVE stat and keyword grants in text order, with each grant's keyword (None for stats).</summary>
    public EffectAction[] PassiveGrants { get; }

    public Keyword[] PassiveGrantKeywords { get; }

    /// <summary>The INJURED stat and keyword grants, likewise.</summary>
    public EffectAction[] InjuredGrants { get; }

    public Keyword[] InjuredGrantKeywords { get; }

    // Whether there are any, kept: every passive rebuild asks it of each unit.
    public bool HasPassiveGrants { get; }

    public bool HasInjuredGrants { get; }

    /// <summary>The attacking-aura ATK this card gives its attacking allies.</summary>
    public int AttackingAura { get; }

    /// <summary>A PASSIVE that makes the unit lose X/X, X its owner's life points.</summary>
    public bool LpScale { get; }

    /// <summary>Extra activations its own PASSIVE gives the unit each turn.</summary>
    public int ExtraActivations { get; }

    /// <summary>The text has steps and each of them can fizzle for lack of a target.</summary>
    public bool SupportMayFizzle { get; }

    public bool HasSection(TriggerType trigger) => (SectionMask & TriggerBit(trigger)) != 0;

    public bool HasSection(TriggerType trigger, TriggerType orTrigger) =>
        (SectionMask & (TriggerBit(trigger) | TriggerBit(orTrigger))) != 0;

    public bool HasStepsFor(TriggerType trigger) => (ActionSectionMask & TriggerBit(trigger)) != 0;

    public bool MayAsk(TriggerType trigger, bool targetGiven) =>
        ((targetGiven ? AsksWithTargetMask : AsksWithoutTargetMask) & TriggerBit(trigger)) != 0;

    /// <summary>
    /// The card's answers, kept on the card with the parse they were read from. Asked many times per
    /// action, so the kept answers are taken as long as the card still holds that parse of its text
    /// (a new text or a cleared parse cache gives a new parse, and so new answers).
    /// </summary>
    public static CardRuleFacts Of(Card card)
    {
        CardRuleFacts? known = card.RuleFacts;
        return known is not null && ReferenceEquals(known._text, card.Effect) && ReferenceEquals(known._parsed, card.Parsed)
            ? known
            : Read(card);
    }

    // Kept out of Of, so that the check above is small enough to sit in its callers.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static CardRuleFacts Read(Card card)
    {
        string? text = card.Effect;
        if (string.IsNullOrWhiteSpace(text))
        {
            // Nothing to read; kept all the same, so that a card without text is answered as quickly.
            var blank = new CardRuleFacts(Array.Empty<ParsedEffect>(), text, card.Parsed);
            card.RuleFacts = blank;
            return blank;
        }

        IReadOnlyList<ParsedEffect> sections = EffectParser.SectionsOf(card);
        ParsedText? parsed = card.Parsed;
        var facts = new CardRuleFacts(sections, parsed?.Text, parsed);
        // An audit parse is not kept on the card, and neither are answers read from one.
        if (parsed is not null && ReferenceEquals(parsed.Sections, sections)) card.RuleFacts = facts;
        return facts;
    }

    private static ulong TriggerBit(TriggerType trigger) => (uint)trigger < 64 ? 1UL << (int)trigger : 0;

    // Whether the step can be one that fizzles for lack of a target (see the engine's check).
    private static bool MayFizzle(EffectAction a) => a.Action switch
    {
        ActionType.SacrificeForCrystals or ActionType.GySearch_GyRecover => true,
        ActionType.DoubleFieldCounters or ActionType.ReturnAllyForLife => a.Target == TargetType.TargetAlly,
        _ => EffectResolver.TargetsUnits(a),
    };
}
