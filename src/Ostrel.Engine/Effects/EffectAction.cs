namespace Ostrel.Engine.Effects;

/// <summary>
/// One effect step. Built by <see cref="EffectParser"/> and shared by every caller once returned,
/// so nobody may change it afterwards.
/// </summary>
public sealed class EffectAction
{
    public ActionType Action;
    public TargetType Target;
    /// <summary>The main amount; 99 stands for "all" where the clause says so.</summary>
    public int Value;
    /// <summary>A second amount: the def half of +X/+Y, or a second limit or count.</summary>
    public int? ValueDef;
    /// <summary>A further amount (life of a crystals-and-life gain, cards after a sacrifice, modes to choose).</summary>
    public int? Value2;
    /// <summary>An upper-case keyword word, or "ATTACKING_FILTER" / "DEFENDING_FILTER".</summary>
    public string? Keyword;
    public int? TokenAtk;
    public int? TokenDef;
    /// <summary>A card-kind or colour filter, or the clause text of an Unknown step.</summary>
    public string? TokenName;
    public int? TokenCount;
    /// <summary>The amount comes from the resolution's X value instead of <see cref="Value"/>.</summary>
    public bool UsesX;
    public ConditionType Condition;
    /// <summary>The condition's number; absent means the condition's default.</summary>
    public int? ConditionValue;
    public bool UntilEndOfTurn;
    public bool CanAffectFaceDown;
    public bool DefendingOnly;
    /// <summary>The options of a ChooseModes step, in text order.</summary>
    public List<EffectAction>? ModeOptions;
}
