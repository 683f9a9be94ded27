using System.Globalization;
using System.Text;
using Ostrel.Engine.Effects;

namespace Ostrel.Engine.Tests.Effects;

/// <summary>
/// Short canonical text of parsed sections, so expected results read as one line.
/// Sections: "Trigger[#threshold]: step; step" joined by " || ". A step is its action followed by
/// every field that differs from the default: @Target, vValue, dValueDef, v2=Value2, k=Keyword,
/// n=TokenName, X (UsesX), ?Condition[=ConditionValue], eot, fd (face-down), do (defending only),
/// [options] for ChooseModes, and ta/td/tc for token fields.
/// </summary>
internal static class EffectRender
{
    public static string Render(IReadOnlyList<ParsedEffect> sections) =>
        string.Join(" || ", sections.Select(Render));

    public static string Render(ParsedEffect section)
    {
        var sb = new StringBuilder(section.Trigger.ToString());
        if (section.ThresholdN.HasValue) sb.Append('#').Append(I(section.ThresholdN.Value));
        if (section.CopyBase) sb.Append(" copy");
        sb.Append(':');
        if (section.Actions.Count > 0) sb.Append(' ').Append(RenderSteps(section.Actions));
        return sb.ToString();
    }

    public static string RenderSteps(IEnumerable<EffectAction> steps) => string.Join("; ", steps.Select(Render));

    public static string Render(EffectAction a)
    {
        var parts = new List<string> { a.Action.ToString() };
        if (a.Target != TargetType.Self) parts.Add("@" + a.Target);
        if (a.Value != 0) parts.Add("v" + I(a.Value));
        if (a.ValueDef.HasValue) parts.Add("d" + I(a.ValueDef.Value));
        if (a.Value2.HasValue) parts.Add("v2=" + I(a.Value2.Value));
        if (a.Keyword is not null) parts.Add("k=" + a.Keyword);
        if (a.TokenName is not null) parts.Add("n=" + a.TokenName);
        if (a.TokenAtk.HasValue) parts.Add("ta" + I(a.TokenAtk.Value));
        if (a.TokenDef.HasValue) parts.Add("td" + I(a.TokenDef.Value));
        if (a.TokenCount.HasValue) parts.Add("tc" + I(a.TokenCount.Value));
        if (a.UsesX) parts.Add("X");
        if (a.Condition != ConditionType.None)
            parts.Add("?" + a.Condition + (a.ConditionValue.HasValue ? "=" + I(a.ConditionValue.Value) : ""));
        else if (a.ConditionValue.HasValue)
            parts.Add("?=" + I(a.ConditionValue.Value));
        if (a.UntilEndOfTurn) parts.Add("eot");
        if (a.CanAffectFaceDown) parts.Add("fd");
        if (a.DefendingOnly) parts.Add("do");
        if (a.ModeOptions is not null) parts.Add("[" + RenderSteps(a.ModeOptions) + "]");
        return string.Join(" ", parts);
    }

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
}
