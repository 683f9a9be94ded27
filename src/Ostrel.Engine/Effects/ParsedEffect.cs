namespace Ostrel.Engine.Effects;

/// <summary>One trigger section of a card text with its steps in text order.</summary>
public sealed class ParsedEffect
{
    public TriggerType Trigger;
    public List<EffectAction> Actions = new();
    /// <summary>The number written after the label ("OVERLOAD 3:" gives 3).</summary>
    public int? ThresholdN;
    public bool CopyBase;
}
