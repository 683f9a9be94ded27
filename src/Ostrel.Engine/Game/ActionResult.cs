namespace Ostrel.Engine.Game;

/// <summary>The outcome of a rule check or action; a refusal is a value, never an exception.</summary>
public readonly record struct ActionResult(bool Ok, string? Reason, string? ReasonKey)
{
    public static ActionResult Pass() => new(true, null, null);

    public static ActionResult Fail(string reason) => new(false, reason, null);

    public static ActionResult Fail(string reason, string reasonKey) => new(false, reason, reasonKey);
}
