/*
 * Turns the wording of a card effect into a small set of fixed phrasings through a fixed chain of
 * regex replacements. Normalise drives it: the early table runs, the overload number is read, the
 * second table runs, then the injured and overloaded conditionals are unfolded by match
 * evaluators, and the last table and a whitespace pass finish. Each step works on the text the
 * previous one left, so the order is part of the behaviour. To avoid running regexes that cannot
 * match, each table entry may name a key word, and KeyWordsIn caches which key words the current
 * string holds.
 */
using System.Buffers;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Ostrel.Engine.Effects;

public static partial class EffectParser
{
    // Alternative phrasings are rewritten into a small set of canonical clauses and labels, in this order.
    [GeneratedRegex(@"(\+\d+)\s+power\b", Opts, NoTimeout)] private static partial Regex Rw01 { get; }
    [GeneratedRegex(@"(-\d+)\s+power\b", Opts, NoTimeout)] private static partial Regex Rw02 { get; }
    [GeneratedRegex(@"\bgains?\s+(\d+)\s+additional\s+power\b", Opts, NoTimeout)] private static partial Regex Rw03 { get; }
    [GeneratedRegex(@"\b(loses?)\s+(\d+)\s+power\b", Opts, NoTimeout)] private static partial Regex Rw04 { get; }
    /// <summary>
    /// Takes the whole run of keyword sentences at the start in one match, so "FLY. DASH. Draw 1
    /// card" becomes "Draw 1 card".
    /// </summary>
    [GeneratedRegex(@"^\s*((?:TRADE|OVERRUN|FLY|DASH|DEFENDER|ENCORE|GROWTH|CONDUIT)\.\s+)+", Opts, NoTimeout)] private static partial Regex Rw05 { get; }
    [GeneratedRegex(@"\bYou\s+may\s+play\s+this\s+card\s+from\s+Oblivion\.\s*", Opts, NoTimeout)] private static partial Regex Rw06 { get; }
    [GeneratedRegex(@"\s+Encore\.\s*$", Opts, NoTimeout)] private static partial Regex Rw07 { get; }
    /// <summary>
    /// Captures the number that Rw08 matches but discards, so it has to be read before Rw08 deletes
    /// the header.
    /// </summary>
    [GeneratedRegex(@"\bOVERLOAD\s+(\d+)\.\s*", Opts, NoTimeout)] private static partial Regex OverloadHeaderRe { get; }
    [GeneratedRegex(@"\bOVERLOAD\s+\d+\.\s*", Opts, NoTimeout)] private static partial Regex Rw08 { get; }
    /// <summary>
    /// Moves the condition behind the trigger label: "INJURED: ENTER: draw 1 card" becomes "ENTER:
    /// If your LP is 5 or less, draw 1 card". An INJURED label with no second label after it is
    /// left alone.
    /// </summary>
    [GeneratedRegex(@"\bINJURED\s*:\s*((?:ENTER|DEATH|HARVEST|ATTACK|ABILITY|PASSIVE|CLOSURE|DEFEND)\s*:\s*)", Opts, NoTimeout)] private static partial Regex Rw09 { get; }
    [GeneratedRegex(@"(\bgains?\s+)(DASH|FLY|OVERRUN|DEFENDER)\s+and\s+(\+\d+\s+atk)", Opts, NoTimeout)] private static partial Regex Rw10 { get; }
    [GeneratedRegex(@"(on\s+this\s+unit)\s+and\s+draw\s+(\d+|a|an|one|two|three|four|five)\s+cards?", Opts, NoTimeout)] private static partial Regex Rw11 { get; }
    [GeneratedRegex(@"\bAdd\s+(\d+|a|an|one)\s+cards?\s+from\s+your\s+graveyard\s+and\s+(\d+|a|an|one)\s+cards?\s+from\s+your\s+oblivion\s+to\s+(?:your\s+)?hand\b", Opts, NoTimeout)] private static partial Regex Rw12 { get; }
    /// <summary>
    /// Splits one sentence in two: "Other allies gain +1 atk and FLY and +2 def" becomes "Other
    /// allies gain +1 atk and +2 def. Other allies gain FLY".
    /// </summary>
    [GeneratedRegex(@"(\bOther\s+allies\s+gain\s+)\+(\d+)\s+atk\s+and\s+(DASH|FLY|OVERRUN|DEFENDER)\s+and\s+\+(\d+)\s+def", Opts, NoTimeout)] private static partial Regex Rw13 { get; }
    [GeneratedRegex(@"\b(An?\s+ally\s+gains?\s+\+\d+\s+atk(?:\s+and\s+\+\d+\s+def)?)\s+and\s+(DASH|FLY|OVERRUN|DEFENDER)(\s+until\s+(?:the\s+)?end\s+of\s+turn)?", Opts, NoTimeout)] private static partial Regex Rw14 { get; }
    [GeneratedRegex(@"\b(Erase\s+(?:up\s+to\s+)?(?:\d+|a|an|one|two|three|four|five)\s+cards?\s+from\s+your\s+opponent'?s\s+graveyard),\s+then\s+gain\s+1\s+life\s+for\s+each\b", Opts, NoTimeout)] private static partial Regex Rw15 { get; }
    /// <summary>
    /// The captured clause cannot cross a period or comma, so in "Gain 1 life, then draw 1 card, or
    /// 3 if you are injured" it is just "then draw 1 card".
    /// </summary>
    [GeneratedRegex(@"(\b\w[^.,]*?)\s*,\s*or\s+(\d+)(?:\s+(?:life|cards?|crystals?|counters?|atk|def|damage))?\s+if\s+you\s+are\s+injured\b", LinearOpts, NoTimeout)] private static partial Regex Rw16 { get; }
    /// <summary>
    /// The body may contain commas, but a period must follow "injured". The "If you are injured,
    /// ..." form that E1 and E2 produce therefore does not match again.
    /// </summary>
    [GeneratedRegex(@"(?:(^|\.\s*))(?<body>[^.]*?)\s+if\s+you\s+are\s+injured\s*\.", Opts, NoTimeout)] private static partial Regex Rw17 { get; }
    [GeneratedRegex(@",\s*then\s+(?<body>[a-z][^.,]*?)\s+unless\s+you\s+are\s+injured\b", Opts, NoTimeout)] private static partial Regex Rw18 { get; }
    [GeneratedRegex(@"(?<lead>^|\.\s*)(?<body>[a-z][^.,]*?)\s+unless\s+you\s+are\s+injured\b", Opts, NoTimeout)] private static partial Regex Rw19 { get; }
    [GeneratedRegex(@"(\b\w[^.,]*?)\s*,\s*or\s+(\d+)\s+if\s+overloaded\b", LinearOpts, NoTimeout)] private static partial Regex Rw20 { get; }
    /// <summary>
    /// Rw20 wants a number straight after "or", so the "or less than 5" wording needs this pattern
    /// of its own.
    /// </summary>
    [GeneratedRegex(@"\bdef\s+less\s+than\s+(\d+),\s*or\s+less\s+than\s+(\d+)\s+if\s+overloaded\b", Opts, NoTimeout)] private static partial Regex Rw21 { get; }
    [GeneratedRegex(@"^At\s+the\s+end\s+of\s+turn,\s*you\s+may\s+have\s+this\s+unit\s+become\s+a\s+defender\.?$", Opts, NoTimeout)] private static partial Regex Rw22 { get; }
    [GeneratedRegex(@"^Whenever\s+you\s+lose\s+life,\s*", Opts, NoTimeout)] private static partial Regex Rw23 { get; }
    [GeneratedRegex(@"^Whenever\s+you\s+discard\s+1\s+or\s+more\s+cards,\s*", Opts, NoTimeout)] private static partial Regex Rw24 { get; }
    [GeneratedRegex(@"\bWhenever\s+1\s+or\s+more\s+enemies?\s+(?:are\s+destroyed|die|dies),\s*", Opts, NoTimeout)] private static partial Regex Rw25 { get; }
    [GeneratedRegex(@"\bWhenever\s+another\s+ally\s+attacks,\s*", Opts, NoTimeout)] private static partial Regex Rw26 { get; }
    [GeneratedRegex(@"\bWhenever\s+another\s+ally\s+enters,\s*", Opts, NoTimeout)] private static partial Regex Rw27 { get; }
    [GeneratedRegex(@"\bWhenever\s+you\s+deploy\s+another\s+ally,\s*", Opts, NoTimeout)] private static partial Regex Rw28 { get; }
    [GeneratedRegex(@"\bWhenever\s+you\s+draw\s+1\s+or\s+more\s+cards,\s*", Opts, NoTimeout)] private static partial Regex Rw29 { get; }
    [GeneratedRegex(@"\byou\s+gain\s+that\s+much\s+life\b", Opts, NoTimeout)] private static partial Regex Rw30 { get; }
    [GeneratedRegex(@"put\s+(\d+|a|an|one|two|three|four|five)\s+power\s+counters?\s+on\s+it\s+and\s+it\s+gains\s+(DASH|FLY|OVERRUN|DEFENDER)(?:\s+until\s+(?:the\s+)?end\s+of\s+turn)?", Opts, NoTimeout)] private static partial Regex Rw31 { get; }
    [GeneratedRegex(@"\bWhenever\s+another\s+ally\s+dies,\s*", Opts, NoTimeout)] private static partial Regex Rw32 { get; }
    [GeneratedRegex(@"\bWhen\s+this\s+card\s+is\s+dug,\s*", Opts, NoTimeout)] private static partial Regex Rw33 { get; }
    [GeneratedRegex(@"\bWhen\s+this\s+card\s+is\s+sent\s+from\s+(?:the|your)\s+deck\s+to\s+(?:the|your)\s+graveyard,\s*", Opts, NoTimeout)] private static partial Regex Rw34 { get; }
    [GeneratedRegex(@"\bWhen\s+this\s+card\s+is\s+discarded,\s*", Opts, NoTimeout)] private static partial Regex Rw35 { get; }
    [GeneratedRegex(@"\bWhen\s+this\s+card\s+is\s+erased,\s*", Opts, NoTimeout)] private static partial Regex Rw36 { get; }
    /// <summary>
    /// Treats being injured and having 5 or less life as one condition, which is why the opposite
    /// condition is written elsewhere as "6 or more".
    /// </summary>
    [GeneratedRegex(@"\bWhile\s+you\s+(?:are\s+injured|have\s+5\s+or\s+less\s+life),\s*", Opts, NoTimeout)] private static partial Regex Rw37 { get; }
    [GeneratedRegex(@"([Rr]eturn\s+any\s+number\s+of\s+allies\s+from\s+(?:the\s+)?field\s+to\s+your\s+hand),?\s+then\s+(gain\s+that\s+many\s+crystals?)", Opts, NoTimeout)] private static partial Regex Rw38 { get; }
    [GeneratedRegex(@"([Ll]ook\s+at\s+the\s+top\s+\d+\s+cards?\s+of\s+(?:your\s+)?deck),?\s+then\s+(add\s+(?:1|a|an|one)\s+of\s+them\s+to\s+(?:your\s+)?hand)\s+and\s+(discard\s+the\s+others?)", Opts, NoTimeout)] private static partial Regex Rw39 { get; }
    /// <summary>
    /// Its replacement has the same shape as that of Rw39, so "send the rest to the graveyard" and
    /// "discard the others" end as one phrasing.
    /// </summary>
    [GeneratedRegex(@"([Ll]ook\s+at\s+the\s+top\s+\d+\s+cards?\s+of\s+(?:your\s+)?deck)\s+and\s+(add\s+(?:1|a|an|one)\s+of\s+them\s+to\s+(?:your\s+)?hand),?\s+then\s+send\s+the\s+rest\s+to\s+(?:the\s+)?graveyard", Opts, NoTimeout)] private static partial Regex Rw40 { get; }
    [GeneratedRegex(@"^At\s+the\s+end\s+of\s+turn,\s*this\s+unit\s+becomes?\s+a\s+defender\.?$", Opts, NoTimeout)] private static partial Regex Rw41 { get; }
    [GeneratedRegex(@"^Sacrifice\s+(\d+|a|an|one|two|three|four|five)\s+allies\s+to\s+play\s+this\s+card\.?$", Opts, NoTimeout)] private static partial Regex Rw42 { get; }
    [GeneratedRegex(@"(sacrifice\s+(?:an?|another)\s+ally\s+to\s+draw\s+(?:\d+|a|an|one|two|three|four|five)\s+cards?)\s+and\s+(gain\s+(?:\d+|a|an|one|two|three|four|five)\s+life)", Opts, NoTimeout)] private static partial Regex Rw43 { get; }
    [GeneratedRegex(@"(During\s+your\s+main\s+phase),\s+(you\s+may\s+play\s+this\s+unit\s+from\s+(?:your\s+)?oblivion)", Opts, NoTimeout)] private static partial Regex Rw44 { get; }
    [GeneratedRegex(@"(As\s+an?\s+additional\s+cost\s+to\s+play\s+this\s+card),\s+(sacrifice\s+(?:\d+|a|an|one|two|three|four|five)\s+other\s+all(?:y|ies))", Opts, NoTimeout)] private static partial Regex Rw45 { get; }
    [GeneratedRegex(@"([Ee]ach\s+player\s+sends?\s+their\s+hand\s+to\s+the\s+bottom\s+of\s+the\s+deck(?:\s+in\s+any\s+order)?),?\s+then\s+(draws?\s+\d+\s+cards?)", Opts, NoTimeout)] private static partial Regex Rw46 { get; }
    [GeneratedRegex(@"\.\s*Otherwise,\s*", Opts, NoTimeout)] private static partial Regex Rw47 { get; }
    [GeneratedRegex(@"\s{2,}", CaseOpts, NoTimeout)] private static partial Regex Rw48 { get; }

    /// <summary>
    /// Word boundaries on both sides make it take whole numbers: the 2 in "+2 atk" matches, the 2
    /// in "x2" does not.
    /// </summary>
    [GeneratedRegex(@"\b(\d+)\b", CaseOpts, NoTimeout)] private static partial Regex FirstNumberRe { get; }
    [GeneratedRegex(@"^(?:then\s+|and\s+|,\s*)", Opts, NoTimeout)] private static partial Regex LeadingJoinRe { get; }

    // The trigger labels that may open a clause the conditional rewrites copy.
    [GeneratedRegex(@"^(?:\b(?:ENTER|DEATH|HARVEST|ATTACK|BREACH|DEFEND|CLOSURE|ABILITY|PASSIVE|SCRAP|INJURED|RECALL|ROT|TRADE|OVERLOAD(?:\s+\d+)?|WHENEVER_LIFE_LOST|WHENEVER_DISCARD|WHENEVER_ENEMY_DESTROYED|WHENEVER_ALLY_ATTACKS|WHENEVER_ALLY_ENTERS|WHENEVER_ALLY_DIES|WHENEVER_SELF_MILLED|WHENEVER_SELF_ERASED|WHENEVER_YOU_DEPLOY_ALLY|WHENEVER_DRAW)\s*:\s*)+", Opts, NoTimeout)]
    private static partial Regex LeadingLabelsRe { get; }

    // Every word a rewrite below is keyed on. A text is searched for all of them in one pass, and again
    // only once a rewrite has changed it. An ordinal case-insensitive search finds every spelling the
    // patterns accept: no word has a "k", the one letter they also match outside ASCII (the Kelvin sign).
    private static readonly string[] KeyWords =
    [
        "power", "oblivion", "encore", "overload", "overloaded", "injured", "unless", "gain", "draw", "allies",
        "ally", "erase", "defender", "whenever", "much", "counter", "dug,", "graveyard,", "discarded,", "erased,",
        "while", "number", "other", "rest", "sacrifice", "main", "additional", "player", "otherwise",
    ];

    private static readonly SearchValues<string> AnyKeyWord = SearchValues.Create(KeyWords, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Indexes into KeyWords grouped by first letter, with slot 0 for 'a'; slot 14 ('o') holds 1,
    /// 3, 4, 22 and 28. Letters that start no key word get an empty array. Static initialisers run
    /// in textual order, so KeyWords has to stay above this field and the rewrite tables.
    /// </summary>
    private static readonly int[][] KeyWordsByLetter = Enumerable.Range('a', 26)
        .Select(letter => Enumerable.Range(0, KeyWords.Length).Where(k => KeyWords[k][0] == letter).ToArray())
        .ToArray();

    /// <summary>
    /// The tables call this while the type initialises, so a misspelt key fails on first use of the
    /// class instead of silently disabling a rewrite. The lookup is case-sensitive, so keys are
    /// written exactly as in KeyWords.
    /// </summary>
    private static int KeyWord(string word) =>
        Array.IndexOf(KeyWords, word) is int i and >= 0 ? i : throw new InvalidOperationException("Not a key word: " + word);

    private static readonly int OverloadWord = KeyWord("overload");
    private static readonly int OverloadedWord = KeyWord("overloaded");
    private static readonly int InjuredWord = KeyWord("injured");
    private static readonly int UnlessWord = KeyWord("unless");

    /// <summary>
    /// The key words in the text being rewritten, read again whenever the text is a new string.
    /// Unkeyed, every word counts as present.
    /// </summary>
    private struct KeyWordsIn(bool keyed)
    {
        /// <summary>
        /// Compared by reference. Regex.Replace returns the same instance when nothing matched, so
        /// a rewrite without effect costs no new scan.
        /// </summary>
        private string? _text;
        /// <summary>
        /// One bit per index in KeyWords, which limits that list to 64 words; beyond that the shift
        /// would wrap and two words would share a bit.
        /// </summary>
        private ulong _present;

        /// <summary>
        /// Updates the cached scan, so the struct is passed by ref; a copy would still answer
        /// correctly but its scan would be lost to the caller.
        /// </summary>
        public bool Has(string text, int word)
        {
            if (!keyed)
                return true;
            if (!ReferenceEquals(text, _text))
            {
                _present = Scan(text);
                _text = text;
            }
            return ((_present >> word) & 1) != 0;
        }

        /// <summary>
        /// Matches are plain substrings, so "gain" is also found in "gains" or "again". A false hit
        /// merely costs one regex attempt, whereas a missed word would skip a needed rewrite.
        /// </summary>
        private static ulong Scan(string text)
        {
            ulong present = 0;
            ReadOnlySpan<char> span = text;
            int at = 0;
            while (at < span.Length)
            {
                int i = span.Slice(at).IndexOfAny(AnyKeyWord);
                if (i < 0)
                    break;
                at += i;
                ReadOnlySpan<char> rest = span.Slice(at);
                // The patterns match the words' letters in ASCII only.
                if (char.IsAsciiLetter(rest[0]))
                {
                    // Several words can start at one position, so each candidate for the letter is
                    // tested: "overloaded" sets the bits of both "overload" and "overloaded". OR
                    // with 0x20 lowercases an ASCII letter, keeping the index within 0 to 25.
                    foreach (int k in KeyWordsByLetter[(rest[0] | 0x20) - 'a'])
                        if (rest.StartsWith(KeyWords[k], StringComparison.OrdinalIgnoreCase))
                            present |= 1UL << k;
                }
                // Moves one character and not a whole word, so a key word overlapping the one just
                // found is still seen.
                at++;
            }
            return present;
        }
    }

    /// <summary>A rewrite and a key word every text it changes holds (-1: none is needed).</summary>
    private readonly record struct Rewrite(Regex Re, int Key, string With)
    {
        /// <summary>
        /// Resolves the word to its index once, when the tables are built, so Apply needs just a
        /// bit test.
        /// </summary>
        public Rewrite(Regex re, string? key, string with) : this(re, key is null ? -1 : KeyWord(key), with) { }

        public string Apply(string text, ref KeyWordsIn words) =>
            Key < 0 || words.Has(text, Key) ? Re.Replace(text, With) : text;
    }

    /// <summary>
    /// Rw01 to Rw04 come first because Rw10, Rw13 and Rw14 look for "atk", not "power". Rw05 has no
    /// key because its alternatives share no word.
    /// </summary>
    private static readonly Rewrite[] EarlyRewrites =
    {
        new(Rw01, "power", "$1 atk"),
        new(Rw02, "power", "$1 atk"),
        new(Rw03, "power", "gains +$1 atk"),
        new(Rw04, "power", "$1 $2 atk"),
        new(Rw05, null, ""),
        new(Rw06, "oblivion", ""),
        new(Rw07, "encore", ""),
    };

    /// <summary>
    /// Rw10 must precede Rw14. "An ally gains FLY and +2 atk" is first reordered to "An ally gains
    /// +2 atk and FLY", the order Rw14 needs to produce "An ally gains +2 atk. That ally gains
    /// FLY".
    /// </summary>
    private static readonly Rewrite[] PlainRewrites8To15 =
    {
        new(Rw08, "overload", " "),
        new(Rw09, "injured", "$1If your LP is 5 or less, "),
        new(Rw10, "gain", "$1$3 and $2"),
        new(Rw11, "draw", "$1 and-draw $2"),
        new(Rw12, "oblivion", "Add $1 card from your graveyard to your hand. Add $2 card from your oblivion to your hand"),
        new(Rw13, "allies", "$1+$2 atk and +$4 def. $1$3"),
        new(Rw14, "ally", "$1. That ally gains $2$3"),
        new(Rw15, "erase", "$1 gaining life for each"),
    };

    /// <summary>
    /// Entries can combine: "Whenever you draw 1 or more cards, you gain that much life" becomes
    /// "WHENEVER_DRAW: Gain life per draw count" through Rw29 and Rw30. Rw42 writes its cost
    /// without the comma, the form Rw45 gives to the longer wording.
    /// </summary>
    private static readonly Rewrite[] PlainRewrites22To47 =
    {
        new(Rw22, "defender", "CLOSURE: This unit becomes a defender."),
        new(Rw23, "whenever", "WHENEVER_LIFE_LOST: "),
        new(Rw24, "whenever", "WHENEVER_DISCARD: "),
        new(Rw25, "whenever", "WHENEVER_ENEMY_DESTROYED: "),
        new(Rw26, "whenever", "WHENEVER_ALLY_ATTACKS: "),
        new(Rw27, "whenever", "WHENEVER_ALLY_ENTERS: "),
        new(Rw28, "whenever", "WHENEVER_YOU_DEPLOY_ALLY: "),
        new(Rw29, "whenever", "WHENEVER_DRAW: "),
        new(Rw30, "much", "Gain life per draw count"),
        new(Rw31, "counter", "BUFF_ENTERING_ALLY_COUNTER_KW $1 $2"),
        new(Rw32, "whenever", "WHENEVER_ALLY_DIES: "),
        new(Rw33, "dug,", "WHENEVER_SELF_MILLED: "),
        new(Rw34, "graveyard,", "WHENEVER_SELF_MILLED: "),
        new(Rw35, "discarded,", "SCRAP: "),
        new(Rw36, "erased,", "WHENEVER_SELF_ERASED: "),
        new(Rw37, "while", "If you are injured, "),
        new(Rw38, "number", "$1 then-$2"),
        new(Rw39, "other", "$1 then-$2 and-$3"),
        new(Rw40, "rest", "$1 then-$2 and-discard the others"),
        new(Rw41, "defender", "CLOSURE: This unit becomes a defender."),
        new(Rw42, "sacrifice", "As an additional cost to play this card sacrifice $1 other allies"),
        new(Rw43, "sacrifice", "$1 and-$2"),
        new(Rw44, "main", "$1 $2"),
        new(Rw45, "additional", "$1 $2"),
        new(Rw46, "player", "$1 then-$2"),
        new(Rw47, "otherwise", ". If your LP is 6 or more, "),
    };

    /// <summary>
    /// These evaluators need nothing but the match, so one delegate serves all calls; E3 and E4
    /// also need the overload number and are wrapped in lambdas.
    /// </summary>
    private static readonly MatchEvaluator InjuredAlternative = E1;
    private static readonly MatchEvaluator InjuredSuffix = E2;
    private static readonly MatchEvaluator UnlessInjured = UnlessInjuredLead;

    /// <summary>
    /// Trims the raw text and applies every rewrite in order. Unkeyed, every rewrite is tried, as a
    /// check on the key words.
    /// </summary>
    internal static string Normalise(string raw, bool keyed = true)
    {
        // The raw text must not be null. Trimming first lets the patterns anchored at the start or
        // end see the real first and last words.
        string text = raw.Trim();
        var words = new KeyWordsIn(keyed);
        foreach (Rewrite r in EarlyRewrites)
            text = r.Apply(text, ref words);

        // The overload header's number feeds the OVERLOAD sections the "if overloaded" rewrites create.
        int h0 = 0;
        if (words.Has(text, OverloadWord))
        {
            Match header = OverloadHeaderRe.Match(text);
            if (header.Success)
                h0 = Digits(header.Groups[1].Value);
        }
        // Without a header, or with a number below 2, the generated sections are labelled OVERLOAD
        // 1.
        int h = h0 >= 2 ? h0 : 1;

        foreach (Rewrite r in PlainRewrites8To15)
            text = r.Apply(text, ref words);
        if (words.Has(text, InjuredWord))
        {
            // "X, or N if you are injured" needs its comma.
            if (!keyed || text.Contains(','))
                text = Rw16.Replace(text, InjuredAlternative);
            // Must follow Rw16. Run first, it would take "Gain 2 life, or 4" as one body and move
            // the condition in front, leaving no alternative for E1 to unfold.
            text = Rw17.Replace(text, InjuredSuffix);
            if (words.Has(text, UnlessWord))
            {
                // "Draw 2 cards, then discard 1 card unless you are injured" becomes "Draw 2
                // cards. If your LP is 6 or more, discard 1 card".
                text = Rw18.Replace(text, ". If your LP is 6 or more, ${body}");
                text = Rw19.Replace(text, UnlessInjured);
            }
        }
        // Both read "..., or N if overloaded".
        if (words.Has(text, OverloadedWord) && (!keyed || text.Contains(',')))
        {
            text = Rw20.Replace(text, m => E3(m, h));
            text = Rw21.Replace(text, m => E4(m, h));
        }
        foreach (Rewrite r in PlainRewrites22To47)
            text = r.Apply(text, ref words);
        // Rewrites such as Rw08 insert spaces beside existing ones, so runs are collapsed after
        // all the others. A lone tab or newline is not a run and stays as it is.
        if (!keyed || HasWhitespaceRun(text))
            text = Rw48.Replace(text, " ");
        // A rewrite can leave a space at either end, for instance where Rw08 replaced a header
        // that opened the text.
        return text.Trim();
    }

    // \s is exactly char.IsWhiteSpace.
    private static bool HasWhitespaceRun(string text)
    {
        // Starts at 1 because each character is compared with the one before it; empty and
        // one-character texts give false.
        for (int i = 1; i < text.Length; i++)
            if (char.IsWhiteSpace(text[i]) && char.IsWhiteSpace(text[i - 1]))
                return true;
        return false;
    }

    /// <summary>Splits a copied clause into the trigger labels that open it and the clause proper.</summary>
    private static (string Labels, string Core) SplitLeadingLabels(string clause)
    {
        // Takes consecutive labels together: "ENTER: INJURED: Draw 1 card" gives "ENTER: INJURED:
        // " and "Draw 1 card". The two parts always join back to the clause, and Labels is empty
        // when none opens it.
        Match m = LeadingLabelsRe.Match(clause);
        return m.Success && m.Length > 0 ? (clause.Substring(0, m.Length), clause.Substring(m.Length)) : ("", clause);
    }

    /// <summary>The clause with its first whole number replaced by <paramref name="alternative"/> minus that number, or null.</summary>
    private static string? WithTopUp(string clause, int alternative)
    {
        // Later numbers are untouched: "Deal 2 damage to 1 enemy" with alternative 5 gives "Deal 3
        // damage to 1 enemy".
        Match first = FirstNumberRe.Match(clause);
        // An alternative that is no larger than the base leaves nothing to add, so a returned
        // clause always carries a difference of at least 1.
        if (!first.Success || !TryStrictInt(first.Groups[1].Value, out int b) || b >= alternative)
            return null;
        return string.Concat(
            clause.AsSpan(0, first.Index),
            (alternative - b).ToString(CultureInfo.InvariantCulture),
            clause.AsSpan(first.Index + first.Length));
    }

    // "X, or N if you are injured": the base clause, then a top-up clause for the difference.
    // A trigger label opening the clause stays on the base: copying it would open a second,
    // unconditional section.
    private static string E1(Match m)
    {
        // "then draw 1 card, or 3 if you are injured" yields "then draw 1 card. If you are
        // injured, draw 2 card": the base keeps its joining word, the copy loses it, and the noun
        // is not re-inflected.
        string b = m.Groups[1].Value;
        if (!TryStrictInt(m.Groups[2].Value, out int a))
            return b;
        string s = SplitLeadingLabels(b).Core;
        s = LeadingJoinRe.Replace(s, "", 1);
        string? topUp = WithTopUp(s, a);
        // With no top-up possible, the base clause stands alone and the alternative is dropped.
        return topUp is null ? b : b + ". If you are injured, " + topUp;
    }

    // "X if you are injured." becomes "If you are injured, X." (after any label that opens X).
    private static string E2(Match m)
    {
        // The lead is the period and spacing that ended the previous sentence, or empty at the
        // start. The match consumed it, so it has to be written back.
        string lead = m.Groups[1].Value;
        var (labels, core) = SplitLeadingLabels(m.Groups["body"].Value.Trim());
        core = core.Trim();
        // Nothing but labels came before the condition, as in "ENTER: if you are injured.", so the
        // matched text is returned unchanged.
        if (core.Length == 0)
            return m.Value;
        return lead + labels + "If you are injured, " + core + ".";
    }

    /// <summary>
    /// Labels stay in front of the condition: "ENTER: Draw 1 card unless you are injured" becomes
    /// "ENTER: If your LP is 6 or more, Draw 1 card".
    /// </summary>
    private static string UnlessInjuredLead(Match m)
    {
        var (labels, core) = SplitLeadingLabels(m.Groups["body"].Value);
        return m.Groups["lead"].Value + labels + "If your LP is 6 or more, " + core;
    }

    // "X, or N if overloaded": the base clause, then an OVERLOAD section with the difference.
    private static string E3(Match m, int h)
    {
        // With h = 3, "ENTER: Deal 2 damage, or 5 if overloaded" becomes "ENTER: Deal 2 damage.
        // OVERLOAD 3: Deal 3 damage". The copy drops ENTER because the OVERLOAD label opens its
        // section.
        string b = m.Groups[1].Value;
        string core = SplitLeadingLabels(b).Core;
        string s = core;
        // Unlike E1, the second section is written even when no difference can be computed; it
        // then repeats the base clause.
        if (TryStrictInt(m.Groups[2].Value, out int a))
            s = WithTopUp(core, a) ?? core;
        return string.Format(CultureInfo.InvariantCulture, "{0}. OVERLOAD {1}: {2}", b, h, s);
    }

    /// <summary>
    /// A threshold does not add up, so the second number is used whole: with h = 2, "def less than
    /// 3, or less than 5 if overloaded" becomes "def less than 3. OVERLOAD 2: Erase an enemy with
    /// def less than 5". The match starts at "def", so the new section has to supply its own verb.
    /// </summary>
    private static string E4(Match m, int h) =>
        string.Format(CultureInfo.InvariantCulture,
            "def less than {0}. OVERLOAD {1}: Erase an enemy with def less than {2}",
            m.Groups[1].Value, h, m.Groups[2].Value);
}
