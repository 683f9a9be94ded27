/*
 * Feeds generated card texts to the parser and checks that it never throws and that audit mode
 * leaves the readable steps unchanged. Inputs are golden fragments glued together with awkward
 * separators, golden texts with small edits, or arbitrary strings. Each sample is parsed in normal
 * mode and then in audit mode, and the two results are compared section by section.
 */
using CsCheck;
using Ostrel.Engine.Effects;
using Ostrel.TestKit;

namespace Ostrel.Engine.Tests.Effects;

public class EffectParserPropertyTests
{
    private static readonly string[] ClauseFragments =
        GoldenCorpus.Clauses.Select(row => row.Clause)
            .Concat(GoldenCorpus.Texts.Select(row => row.Text))
            .ToArray();

    /// <summary>
    /// Besides separators and half-finished phrases, this holds input that tends to upset regex
    /// code: a number too large for an int, a non-ASCII digit that \d matches, and "$1" and
    /// "${body}", which have meaning in replacement strings.
    /// </summary>
    private static readonly string[] Joints =
    {
        ". ", ".", ", ", ",", ": ", ":", ";", " and ", ", then ", " then ", " and-", " then-", ", or 4 if you are injured",
        " if you are injured.", " unless you are injured", ", or 3 if overloaded", " OVERLOAD 2. ", "OVERLOAD 99999999999: ",
        "ENTER: ", "DEATH:", "TRADE. ", "FLY. ", "If you control no units, ", "If your LP is 3 or less, ", "Otherwise, ",
        "Whenever you lose life, ", "  ", "\n", "\t", "+", "+1/+1", "/", "-", "'", "X", "99999999999", "\u0663", "(", ")", "$1", "${body}",
    };

    private static readonly Gen<string> Word = Gen.String[Gen.Char["abcdefgXYZ0123456789 .,"], 1, 10];

    private static readonly Gen<string> Piece = Gen.Frequency(
        (5, Gen.OneOf(ClauseFragments)),
        (3, Gen.OneOf(Joints)),
        (2, Word));

    /// <summary>
    /// Zero pieces are allowed, so the empty string is among the inputs.
    /// </summary>
    private static readonly Gen<string> Assembled = Piece.Array[0, 12].Select(string.Concat);

    // A real text with a few characters inserted, deleted or replaced.
    private static readonly Gen<string> Mutated =
        Gen.Select(Gen.OneOf(ClauseFragments), Gen.Int[0, 3].SelectMany(n => Gen.Select(Gen.Int[0, 2], Gen.Int[0, 400], Gen.Char["aZ9 .,:;+-/'\n"]).Array[n]))
            .Select(t =>
            {
                var (text, edits) = t;
                var s = new System.Text.StringBuilder(text);
                foreach (var (kind, at, ch) in edits)
                {
                    // The extra 1 lets pos equal the length, where an insert appends and a delete
                    // or replace does nothing. For 10 characters and at = 400, pos is 400 % 11 =
                    // 4.
                    int pos = s.Length == 0 ? 0 : at % (s.Length + 1);
                    if (kind == 0) s.Insert(pos, ch);
                    else if (pos < s.Length && kind == 1) s.Remove(pos, 1);
                    else if (pos < s.Length) s[pos] = ch;
                }
                return s.ToString();
            });

    private static readonly Gen<string> AnyText = Gen.Frequency((3, Assembled), (3, Mutated), (1, Gen.String));

    [Fact]
    public void Parse_never_throws_and_audit_mode_only_adds_unknown_steps()
    {
        AnyText.Sample(text =>
        {
            var normal = EffectParser.Parse(text);
            Assert.NotNull(normal);
            Assert.All(normal, s => Assert.NotNull(s.Actions));

            IReadOnlyList<ParsedEffect> audited;
            // Set and reset inside the sample because the flag is per thread and CsCheck may run
            // samples on several threads.
            EffectParser.AuditMode = true;
            try { audited = EffectParser.Parse(text); }
            finally { EffectParser.AuditMode = false; }

            // Sections come from labels alone; audit mode only keeps clauses that would be dropped.
            // A choice step can differ (an unknown option makes it readable), so it is left out.
            Assert.Equal(normal.Select(s => (s.Trigger, s.ThresholdN)), audited.Select(s => (s.Trigger, s.ThresholdN)));
            // Indexing audited by normal's count is sound only because the assertion above has
            // shown that both have the same sections in the same order.
            for (int i = 0; i < normal.Count; i++)
            {
                var kept = normal[i].Actions.Where(a => a.Action != ActionType.ChooseModes).Select(EffectRender.Render);
                var auditKept = audited[i].Actions
                    .Where(a => a.Action is not ActionType.Unknown and not ActionType.ChooseModes)
                    .Select(EffectRender.Render);
                Assert.Equal(kept, auditKept);
            }
        }, iter: 3000);
    }
}
