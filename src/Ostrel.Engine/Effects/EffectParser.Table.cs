using System.Text.RegularExpressions;

namespace Ostrel.Engine.Effects;

// The clause grammar as data: each row is one or more forms, each form a pattern and the step it
// builds from the match. Rows are tried in order; within a row the forms are tried in order and
// the first form that builds a step decides.
public static partial class EffectParser
{
    /// <summary>How one amount of a step is read from a match.</summary>
    private enum Read : byte
    {
        /// <summary>The field is left at its default.</summary>
        Unset,
        /// <summary>The number <see cref="Amount.Arg"/> itself.</summary>
        Fixed,
        /// <summary>A small number (a/an/one..five or digits) in group Arg.</summary>
        Num,
        /// <summary>The digits of group Arg.</summary>
        Dig,
        /// <summary>A small number in group Arg when that group took part, else 0.</summary>
        NumOr0,
        /// <summary>The digits of group Arg when that group took part, else 0.</summary>
        DigOr0,
        /// <summary>A small number in group Arg when that group took part, else left unset.</summary>
        NumIfTook,
        /// <summary>Minus the small number in group Arg.</summary>
        MinusNum,
    }

    private readonly record struct Amount(Read Kind, int Arg)
    {
        public bool IsSet => Kind != Read.Unset;

        public bool ReadsGroup => Kind is not (Read.Unset or Read.Fixed);

        /// <summary>The amount, or null when it leaves its field unset.</summary>
        public int? From(Match m) => Kind switch
        {
            Read.Fixed => Arg,
            Read.Num => N(m, Arg),
            Read.Dig => D(m, Arg),
            Read.NumOr0 => Took(m, Arg) ? N(m, Arg) : 0,
            Read.DigOr0 => Took(m, Arg) ? D(m, Arg) : 0,
            Read.NumIfTook => Took(m, Arg) ? N(m, Arg) : null,
            Read.MinusNum => -N(m, Arg),
            _ => null,
        };
    }

    private static Amount Fixed(int value) => new(Read.Fixed, value);
    private static Amount Num(int group) => new(Read.Num, group);
    private static Amount Dig(int group) => new(Read.Dig, group);
    private static Amount NumOr0(int group) => new(Read.NumOr0, group);
    private static Amount DigOr0(int group) => new(Read.DigOr0, group);
    private static Amount NumIfTook(int group) => new(Read.NumIfTook, group);
    private static Amount MinusNum(int group) => new(Read.MinusNum, group);

    /// <summary>Flags a form sets on its step, some of them read from the clause's wording.</summary>
    [Flags]
    private enum Sets : ushort
    {
        None = 0,
        UsesX = 1,
        /// <summary>UsesX when the clause says "for each".</summary>
        UsesXForEach = 2,
        /// <summary>UntilEndOfTurn, always.</summary>
        ThisTurn = 4,
        /// <summary>UntilEndOfTurn when the clause says "until end of turn" or "until the end of turn".</summary>
        EotWording = 8,
        /// <summary>UntilEndOfTurn when the clause says "until end of turn".</summary>
        EotPlain = 16,
        /// <summary>UntilEndOfTurn when the clause says "until".</summary>
        EotUntil = 32,
        DefendingOnly = 64,
        FaceDown = 128,
    }

    /// <summary>One pattern of a row and the step it builds.</summary>
    private sealed class Form
    {
        public required Regex Re;
        public ActionType Action;
        public TargetType Target;
        public Amount Value;
        public Amount ValueDef;
        public Amount Value2;
        public Sets Sets;
        /// <summary>The group whose text, upper-cased, is the step's keyword; 0 for none.</summary>
        public int KeywordGroup;
        /// <summary>A keyword the step always takes.</summary>
        public string? Keyword;
        /// <summary>The group whose text, lower-cased, is the step's token name; 0 for none.</summary>
        public int TokenGroup;
        public ConditionType Condition;
        /// <summary>Builds the step itself, for a row that does more than map groups; null declines the clause.</summary>
        public Func<string, Match, EffectAction?>? Build;
        /// <summary>The 1-based row this form belongs to.</summary>
        public int RowNumber;
        /// <summary>The letters every clause the pattern accepts opens with (any case), or null.</summary>
        public string? Prefix;

        private bool NeedsMatch => Build is not null || Value.ReadsGroup || ValueDef.ReadsGroup || Value2.ReadsGroup
            || KeywordGroup != 0 || TokenGroup != 0;

        /// <summary>The step for the clause, or null when the form does not accept it.</summary>
        public EffectAction? Try(string clause)
        {
            if (!NeedsMatch)
                return Re.IsMatch(clause) ? Make(clause, Match.Empty) : null;
            Match m = Re.Match(clause);
            if (!m.Success) return null;
            return Build is not null ? Build(clause, m) : Make(clause, m);
        }

        private EffectAction Make(string c, Match m)
        {
            var s = new EffectAction { Action = Action, Target = Target, Value = Value.From(m) ?? 0 };
            if (ValueDef.IsSet) s.ValueDef = ValueDef.From(m);
            if (Value2.IsSet) s.Value2 = Value2.From(m);
            if (KeywordGroup != 0) s.Keyword = m.Groups[KeywordGroup].Value.ToUpperInvariant();
            else if (Keyword is not null) s.Keyword = Keyword;
            if (TokenGroup != 0) s.TokenName = Lower(m.Groups[TokenGroup].Value);
            if (Condition != ConditionType.None) s.Condition = Condition;
            if ((Sets & Sets.UsesX) != 0) s.UsesX = true;
            if ((Sets & Sets.UsesXForEach) != 0) s.UsesX = ForEachRe.IsMatch(c);
            if ((Sets & Sets.ThisTurn) != 0) s.UntilEndOfTurn = true;
            if ((Sets & Sets.EotWording) != 0) s.UntilEndOfTurn = EndOfTurn(c);
            if ((Sets & Sets.EotPlain) != 0) s.UntilEndOfTurn = ContainsAnyCase(c, "until end of turn");
            if ((Sets & Sets.EotUntil) != 0) s.UntilEndOfTurn = ContainsAnyCase(c, "until");
            if ((Sets & Sets.DefendingOnly) != 0) s.DefendingOnly = true;
            if ((Sets & Sets.FaceDown) != 0) s.CanAffectFaceDown = true;
            return s;
        }
    }

    private static Form F(Regex re, ActionType action, TargetType target = TargetType.Self, Amount value = default,
        Amount def = default, Amount v2 = default, Sets sets = Sets.None, int keyword = 0, string? keywordText = null,
        int token = 0, ConditionType condition = ConditionType.None) =>
        new()
        {
            Re = re, Action = action, Target = target, Value = value, ValueDef = def, Value2 = v2, Sets = sets,
            KeywordGroup = keyword, Keyword = keywordText, TokenGroup = token, Condition = condition,
        };

    private static Form F(Regex re, Func<string, Match, EffectAction?> build) => new() { Re = re, Build = build };

    /// <summary>One grammar row: its recogniser's name and its forms, in the order they are tried.</summary>
    private sealed record Row(string Name, Form[] Forms);

    private static Row R(string name, params Form[] forms) => new(name, forms);

    // The two halves are joined here, where their order is certain.
    private static readonly Row[] Grammar = [.. RowsOneTo49(), .. RowsFiftyOn()];

    internal static int RowCount => Grammar.Length;

    // Every form in grammar order, and for each ASCII character the forms a clause opening with it
    // can reach. The patterns are tried at the clause start, so most rows are ruled out by their first
    // letter, and most of the rest by the word they open with.
    private static readonly Form[] AllForms = NumberForms(Grammar);
    private static readonly Form[][] FormsByFirstChar = IndexByFirstChar(AllForms);

    private static Form[] NumberForms(Row[] rows)
    {
        var forms = new List<Form>();
        for (int i = 0; i < rows.Length; i++)
        {
            foreach (Form f in rows[i].Forms)
            {
                f.RowNumber = i + 1;
                f.Prefix = PatternStart.LiteralPrefix(f.Re.ToString());
                forms.Add(f);
            }
        }
        return forms.ToArray();
    }

    private static Form[][] IndexByFirstChar(Form[] forms)
    {
        var starts = new UInt128?[forms.Length];
        for (int i = 0; i < forms.Length; i++)
            starts[i] = PatternStart.FirstChars(forms[i].Re.ToString());
        var index = new Form[128][];
        for (int c = 0; c < 128; c++)
        {
            var list = new List<Form>();
            for (int i = 0; i < forms.Length; i++)
                if (starts[i] is not { } set || (set & (UInt128.One << c)) != UInt128.Zero)
                    list.Add(forms[i]);
            index[c] = list.ToArray();
        }
        return index;
    }

    /// <summary>The forms that may accept the clause, in grammar order.</summary>
    private static Form[] CandidateForms(string clause, bool indexed) =>
        indexed && clause.Length > 0 && clause[0] < 128 ? FormsByFirstChar[clause[0]] : AllForms;

    /// <summary>
    /// The first step a row builds for the clause, and that row; (null, 0) when none does. Unindexed,
    /// every form is tried, as a check on the short cuts.
    /// </summary>
    private static (EffectAction? Step, int Row) MatchGrammar(string clause, bool indexed = true)
    {
        Form[] forms = CandidateForms(clause, indexed);
        for (int i = 0; i < forms.Length; i++)
        {
            if (indexed && forms[i].Prefix is { } prefix && !clause.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
                continue;
            EffectAction? step = forms[i].Try(clause);
            if (step is not null)
                return (step, forms[i].RowNumber);
        }
        return (null, 0);
    }
}
