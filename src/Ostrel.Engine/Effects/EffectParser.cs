using System.Collections.Concurrent;
using System.Globalization;
using System.Text.RegularExpressions;
using Ostrel.Engine.Cards;

namespace Ostrel.Engine.Effects;

/// <summary>
/// Turns a card's English rules text into trigger sections of ordered effect steps.
/// Results are cached per raw text and shared by every caller and thread: treat them as read-only.
/// </summary>
public static partial class EffectParser
{
    private const RegexOptions Opts = RegexOptions.IgnoreCase | RegexOptions.CultureInvariant;
    private const RegexOptions CaseOpts = RegexOptions.CultureInvariant;

    // For a pattern that may start at any word and scan to the end of its sentence from each: the
    // automaton engine's work grows linearly with the text, where backtracking's would grow with its
    // square. It costs milliseconds to build, so the patterns that cannot go wrong keep the
    // generated matcher: each is anchored or starts at a literal, and its loops cannot trade
    // characters with each other, so a match never revisits much of the text.
    private const RegexOptions LinearOpts = Opts | RegexOptions.NonBacktracking;

    // Stated, so a host's default match timeout is not inherited: a parse is a function of its text alone,
    // never of how fast the machine ran it.
    private const int NoTimeout = Timeout.Infinite;

    // Sized for every text of the card pool at once, so filling it never rehashes.
    private static readonly ConcurrentDictionary<string, IReadOnlyList<ParsedEffect>> Cache =
        new(Environment.ProcessorCount, 1024, StringComparer.Ordinal);

    [ThreadStatic] private static bool t_auditMode;

    /// <summary>
    /// The calling thread's audit flag. While set, <see cref="Parse"/> bypasses the cache and an
    /// unrecognised clause becomes an <see cref="ActionType.Unknown"/> step instead of being dropped.
    /// </summary>
    public static bool AuditMode
    {
        get => t_auditMode;
        set
        {
            if (t_auditMode == value) return;
            t_auditMode = value;
            Interlocked.Add(ref s_auditingThreads, value ? 1 : -1);
        }
    }

    // Threads with the audit flag set; while none is, the hot path skips the thread-local read.
    private static int s_auditingThreads;

    // Bumped by ClearCache, so the parses kept on cards are read again as well.
    private static int s_generation;

    /// <summary>Empties the parse cache.</summary>
    public static void ClearCache()
    {
        // Entry by entry: Clear would shrink the table back to its smallest size.
        foreach (var entry in Cache)
            Cache.TryRemove(entry);
        Interlocked.Increment(ref s_generation);
    }

    /// <summary>
    /// <see cref="Parse"/> of the card's text. The rules ask for the same card's sections many times
    /// per action, so the answer is kept on the card for the text object it was read from, sparing
    /// the hash of the whole text on every call.
    /// </summary>
    internal static IReadOnlyList<ParsedEffect> SectionsOf(Card card)
    {
        string? text = card.Effect;
        if (Volatile.Read(ref s_auditingThreads) != 0 && t_auditMode) return Parse(text);
        int generation = Volatile.Read(ref s_generation);
        ParsedText? known = card.Parsed;
        // Only a text with something in it is ever kept, so a hit needs no look at the text itself.
        if (known is not null && ReferenceEquals(known.Text, text) && known.Generation == generation) return known.Sections;
        if (string.IsNullOrWhiteSpace(text)) return Parse(text);
        IReadOnlyList<ParsedEffect> sections = Parse(text);
        card.Parsed = new ParsedText(text, generation, sections);
        return sections;
    }

    /// <summary>The sections of a card text, in text order. Never null; a blank text gives a new empty list.</summary>
    public static IReadOnlyList<ParsedEffect> Parse(string? effectText)
    {
        if (string.IsNullOrWhiteSpace(effectText))
            return new List<ParsedEffect>();

        bool audit = t_auditMode;
        if (!audit && Cache.TryGetValue(effectText, out var cached))
            return cached;

        var result = new List<ParsedEffect>();
        if (effectText.Length > MaxTextLength)
            result.Add(TooLong(effectText, audit));
        else
            ParseTopLevel(Normalise(effectText), result);

        if (!audit)
            Cache.TryAdd(effectText, result);
        return result;
    }

    /// <summary>
    /// The longest text read, in characters: many times any real card's, and the bound on a parse's
    /// work, which grows with the text's length.
    /// </summary>
    public const int MaxTextLength = 1000;

    // A text over the limit reads as one section that does nothing, its whole text one unknown
    // step in audit mode, so the card tools name it.
    private static ParsedEffect TooLong(string text, bool audit)
    {
        var section = new ParsedEffect { Trigger = TriggerType.Instant };
        if (audit)
            section.Actions.Add(new EffectAction { Action = ActionType.Unknown, TokenName = text });
        return section;
    }

    [GeneratedRegex(@"\b(ENTER|DEATH|HARVEST|ATTACK|BREACH|DEFEND|CLOSURE|ABILITY|PASSIVE|SCRAP|INJURED|RECALL|ROT|TRADE|OVERLOAD(?:\s+\d+)?|WHENEVER_LIFE_LOST|WHENEVER_DISCARD|WHENEVER_ENEMY_DESTROYED|WHENEVER_ALLY_ATTACKS|WHENEVER_ALLY_ENTERS|WHENEVER_ALLY_DIES|WHENEVER_SELF_MILLED|WHENEVER_SELF_ERASED|WHENEVER_YOU_DEPLOY_ALLY|WHENEVER_DRAW)\s*:\s*", Opts, NoTimeout)]
    private static partial Regex InlineTriggerRe { get; }

    // Run on normalised text, where white space comes one character at a time, so its leading and
    // trailing white-space loops have nothing to trade.
    [GeneratedRegex(@"\s*(?:,\s*then|,\s*and|\s+and|\s*,\s*|\s+then)\s+(?=(?:Draw|Gain|Lose|Deal|Discard|Put|Destroy|Send|Return|Add|Erase|Sacrifice|Deploy|Attach|Stop|Become|Predict|Dig|Look|Activate|This|Each|An?\s+|All\s+|Your\s+opponent|Opponent|Your\s+|You\s+|They\s+|It\s+|DASH|FLY|OVERRUN|DEFENDER|GROWTH|Allies\s+|Other\s+allies)\b)", Opts, NoTimeout)]
    private static partial Regex ConnectiveVerb { get; }

    [GeneratedRegex(@"\s+(\d+)$", CaseOpts, NoTimeout)]
    private static partial Regex LabelNumberRe { get; }

    private static void ParseTopLevel(string text, List<ParsedEffect> result)
    {
        // Every label ends in a colon.
        MatchCollection? matches = text.Contains(':') ? InlineTriggerRe.Matches(text) : null;
        if (matches is null || matches.Count == 0)
        {
            ParseClauseBlock(text, TriggerType.Instant, null, result);
            return;
        }

        if (matches[0].Index > 0)
        {
            string head = text.Substring(0, matches[0].Index).Trim();
            if (head.Length > 0)
                ParseClauseBlock(head, TriggerType.Instant, null, result);
        }

        for (int i = 0; i < matches.Count; i++)
        {
            Match m = matches[i];
            string label = m.Groups[1].Value.Trim().ToUpperInvariant();
            int? threshold = null;
            Match num = label.Length > 0 && char.IsDigit(label[^1]) ? LabelNumberRe.Match(label) : Match.Empty;
            if (num.Success)
            {
                threshold = Digits(num.Groups[1].Value);
                label = label.Substring(0, num.Index);
            }

            int start = m.Index + m.Length;
            int end = i + 1 < matches.Count ? matches[i + 1].Index : text.Length;
            string body = end > start ? text.Substring(start, end - start).Trim() : string.Empty;
            ParseClauseBlock(body, MapTriggerLabel(label), threshold, result);
        }
    }

    private static TriggerType MapTriggerLabel(string label) => label switch
    {
        "ENTER" => TriggerType.Enter,
        "DEATH" => TriggerType.Death,
        "HARVEST" => TriggerType.Harvest,
        "ATTACK" => TriggerType.Attack,
        "DEFEND" => TriggerType.Defend,
        "CLOSURE" => TriggerType.Closure,
        "ABILITY" => TriggerType.Ability,
        "PASSIVE" => TriggerType.Passive,
        "INJURED" => TriggerType.Injured,
        "OVERLOAD" => TriggerType.Overload,
        "ROT" => TriggerType.Rot,
        "TRADE" => TriggerType.Trade,
        "WHENEVER_LIFE_LOST" => TriggerType.WheneverLifeLost,
        "WHENEVER_DISCARD" => TriggerType.WheneverDiscard,
        "SCRAP" => TriggerType.Scrap,
        "RECALL" => TriggerType.Recall,
        "WHENEVER_ENEMY_DESTROYED" => TriggerType.WheneverEnemyDestroyed,
        "WHENEVER_ALLY_ATTACKS" => TriggerType.WheneverAllyAttacks,
        "WHENEVER_ALLY_ENTERS" => TriggerType.WheneverAllyEnters,
        "WHENEVER_ALLY_DIES" => TriggerType.WheneverAllyDies,
        "WHENEVER_SELF_MILLED" => TriggerType.WheneverSelfMilled,
        "WHENEVER_SELF_ERASED" => TriggerType.WheneverSelfErased,
        "WHENEVER_YOU_DEPLOY_ALLY" => TriggerType.WheneverYouDeployAlly,
        "WHENEVER_DRAW" => TriggerType.WheneverDraw,
        "BREACH" => TriggerType.Breach,
        _ => TriggerType.None,
    };

    private static void ParseClauseBlock(string? body, TriggerType trigger, int? threshold, List<ParsedEffect> result)
    {
        if (string.IsNullOrWhiteSpace(body))
            return;

        var section = new ParsedEffect { Trigger = trigger, ThresholdN = threshold };
        // These sections are read by the rules engine from the label alone.
        if (trigger is TriggerType.Overload or TriggerType.Trade or TriggerType.Recall)
        {
            result.Add(section);
            return;
        }

        foreach (string raw in body.Split(". ", StringSplitOptions.RemoveEmptyEntries))
        {
            string sentence = raw.Trim();
            if (sentence.EndsWith('.'))
                sentence = sentence.Substring(0, sentence.Length - 1);
            if (sentence.Length == 0)
                continue;

            // A condition-only clause applies to the rest of its sentence, never beyond.
            ConditionType carried = ConditionType.None;
            int? carriedValue = null;

            int pos = 0;
            if (MayHoldConnective(sentence))
            {
                foreach (ValueMatch cut in ConnectiveVerb.EnumerateMatches(sentence))
                {
                    AddClause(sentence.Substring(pos, cut.Index - pos), section, ref carried, ref carriedValue);
                    pos = cut.Index + cut.Length;
                }
            }
            AddClause(sentence.Substring(pos), section, ref carried, ref carriedValue);
        }

        result.Add(section);
    }

    // Every connective holds a comma, or "and" or "then" after white space (\s is exactly char.IsWhiteSpace).
    // The pattern tries a match at every space, so sentences without one skip it.
    private static bool MayHoldConnective(string sentence) =>
        sentence.Contains(',') || FollowsSpace(sentence, "and") || FollowsSpace(sentence, "then");

    private static bool FollowsSpace(string text, string word)
    {
        for (int i = text.IndexOf(word, 1, StringComparison.OrdinalIgnoreCase); i > 0;
             i = i + 1 < text.Length ? text.IndexOf(word, i + 1, StringComparison.OrdinalIgnoreCase) : -1)
        {
            if (char.IsWhiteSpace(text[i - 1]))
                return true;
        }
        return false;
    }

    private static void AddClause(string piece, ParsedEffect section, ref ConditionType carried, ref int? carriedValue)
    {
        string clause = piece.Trim().TrimEnd(',');
        if (clause.Length == 0)
            return;

        var (orphan, orphanValue) = DetectOrphanCondition(clause);
        if (orphan != ConditionType.None)
        {
            carried = orphan;
            carriedValue = orphanValue;
            return;
        }

        EffectAction? step = MatchClause(clause);
        if (step is null)
            return;

        if (carried != ConditionType.None && step.Condition == ConditionType.None)
        {
            step.Condition = carried;
            if (carriedValue.HasValue)
                step.ConditionValue = carriedValue;
        }
        section.Actions.Add(step);
    }

    private static EffectAction? MatchClause(string clause)
    {
        var (condition, value, rest) = StripIfPrefix(clause);
        EffectAction? step = MatchClauseInner(rest);
        if (step is not null && condition != ConditionType.None)
        {
            step.Condition = condition;
            if (value.HasValue)
                step.ConditionValue = value;
        }
        return step;
    }

    private static EffectAction? MatchClauseInner(string clause) =>
        MatchGrammar(clause).Step ?? (t_auditMode ? new EffectAction { Action = ActionType.Unknown, TokenName = clause } : null);

    /// <summary>
    /// The 1-based grammar row that accepts a prepared clause, or 0 when none does. Unindexed, every
    /// row is tried, as a check on the first-character index.
    /// </summary>
    internal static int MatchingRow(string clause, bool indexed = true) => MatchGrammar(clause, indexed).Row;

    /// <summary>a/an/one..five as words, else a decimal integer, else 1.</summary>
    internal static int ParseSmallNumber(string token)
    {
        switch (token.ToLowerInvariant())
        {
            case "a":
            case "an":
            case "one":
                return 1;
            case "two":
                return 2;
            case "three":
                return 3;
            case "four":
                return 4;
            case "five":
                return 5;
        }
        return int.TryParse(token, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 1;
    }

    /// <summary>
    /// A digit run matched by \d (which also takes non-ASCII decimal digits) as a number.
    /// Runs too long for 32 bits saturate instead of failing, so odd texts still parse deterministically.
    /// </summary>
    private static int Digits(string digits)
    {
        long v = 0;
        foreach (char c in digits)
        {
            int d = (int)char.GetNumericValue(c);
            if (d < 0 || d > 9)
                continue;
            v = v * 10 + d;
            if (v > int.MaxValue)
                return int.MaxValue;
        }
        return (int)v;
    }

    /// <summary>A strict 32-bit parse of ASCII digits; false when the run does not fit.</summary>
    private static bool TryStrictInt(string digits, out int value) =>
        int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
