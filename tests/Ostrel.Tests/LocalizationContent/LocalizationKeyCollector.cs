using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Ostrel.Game.State;

namespace Ostrel.Tests.LocalizationContent;

/// <summary>
/// Finds every text key the game's code looks up, with the English text written at the call, by
/// reading the sources: direct <c>T("key", "text")</c> calls, helpers that hand their two string
/// parameters on to the lookup, (key, text) pairs in files that look up a key held in a variable,
/// key and text property pairs,
/// the rules engine's refusal reasons, and the achievement table's generated keys.
/// </summary>
internal static partial class LocalizationKeyCollector
{
    /// <summary>One looked-up key: its English text at the call (null when the call builds it at run time) and the first file naming it.</summary>
    public sealed record Lookup(string Key, string? Fallback, string File);

    private const string Key = @"[a-z][a-z0-9]*(?:_[a-z0-9]+)*";
    private const string Literal = @"""((?:\\.|[^""\\])*)""";

    [GeneratedRegex(@"\bT\(\s*""(" + Key + @")""\s*,\s*(?:" + Literal + @"\s*[,)])?")]
    private static partial Regex DirectCall();

    [GeneratedRegex(@"\bT\(\s*[A-Za-z_][\w.]*\s*,")]
    private static partial Regex VariableKeyCall();

    // A (key, text) pair, or the first two of a longer tuple ("time_days_ago", "{0}d ago", n).
    [GeneratedRegex(@"\(\s*""(" + Key + @")""\s*,\s*" + Literal + @"\s*[,)]")]
    private static partial Regex KeyTextPair();

    [GeneratedRegex(@"ActionResult\.Fail\(\s*" + Literal + @"\s*,\s*""(" + Key + @")""")]
    private static partial Regex Refusal();

    // A counted text: Plural("key", count, "one form", "other form"); the table's plain key is the other form.
    [GeneratedRegex(@"\bPlural\(\s*""(" + Key + @")""\s*,\s*[^,]+,\s*" + Literal + @"\s*,\s*" + Literal)]
    private static partial Regex PluralCall();

    [GeneratedRegex(@"(\w+)\(([^()]*)\)\s*(?:=>|\{)")]
    private static partial Regex MethodHead();

    [GeneratedRegex(@"\b(\w*)Key\s*=>\s*""(" + Key + @")""")]
    private static partial Regex KeyProperty();

    private static readonly Lazy<string> LazyRoot = new(FindRoot);

    /// <summary>The repository root (the folder holding Ostrel.slnx).</summary>
    public static string RepoRoot => LazyRoot.Value;

    /// <summary>Every key under src/ except the smoke driver's own fixture texts, in key order.</summary>
    public static SortedDictionary<string, Lookup> Collect() => Collect(Path.Combine(RepoRoot, "src"));

    public static SortedDictionary<string, Lookup> Collect(string srcRoot)
    {
        var files = Directory.EnumerateFiles(srcRoot, "*.cs", SearchOption.AllDirectories)
            .Where(p => !IsExcluded(Path.GetRelativePath(srcRoot, p)))
            .OrderBy(p => p, StringComparer.Ordinal)
            .ToDictionary(p => Path.GetRelativePath(srcRoot, p).Replace('\\', '/'), File.ReadAllText);
        var found = new SortedDictionary<string, Lookup>(StringComparer.Ordinal);

        void Add(string key, string? fallback, string file)
        {
            if (!found.TryGetValue(key, out var had) || (had.Fallback is null && fallback is not null)) found[key] = new Lookup(key, fallback, file);
        }

        var forwarders = FindForwarders(files.Values);
        foreach (var (file, text) in files)
        {
            foreach (Match m in DirectCall().Matches(text)) Add(m.Groups[1].Value, m.Groups[2].Success ? Unescape(m.Groups[2].Value) : null, file);
            if (VariableKeyCall().IsMatch(text))
            {
                foreach (Match m in KeyTextPair().Matches(text)) Add(m.Groups[1].Value, Unescape(m.Groups[2].Value), file);
            }

            foreach (Match m in Refusal().Matches(text)) Add(m.Groups[2].Value, Unescape(m.Groups[1].Value), file);
            foreach (Match m in PluralCall().Matches(text)) Add(m.Groups[1].Value, Unescape(m.Groups[3].Value), file);
            // A screen naming its key and text in two overridden properties ("TitleKey => ...", "TitleFallback => ...").
            foreach (Match m in KeyProperty().Matches(text))
            {
                var f = Regex.Match(text, @"\b" + Regex.Escape(m.Groups[1].Value) + @"Fallback\s*=>\s*" + Literal);
                Add(m.Groups[2].Value, f.Success ? Unescape(f.Groups[1].Value) : null, file);
            }
            foreach (var (name, index) in forwarders)
            {
                foreach (Match m in Regex.Matches(text, @"\b" + Regex.Escape(name) + @"\("))
                {
                    var args = SplitArguments(text, m.Index + m.Length);
                    if (args.Count <= index + 1) continue;
                    var k = Regex.Match(args[index], "^\"(" + Key + ")\"$");
                    var f = Regex.Match(args[index + 1], "^" + Literal + "$");
                    if (k.Success && f.Success) Add(k.Groups[1].Value, Unescape(f.Groups[1].Value), file);
                }
            }
        }

        // The achievement keys are built from each entry's id at run time.
        foreach (var a in AchievementCatalog.All)
        {
            Add(a.TitleKey, a.TitleFallback, "Ostrel/Game/State/AchievementCatalog.cs");
            Add(a.DescKey, a.DescFallback, "Ostrel/Game/State/AchievementCatalog.cs");
        }

        // The training bots' names and blurbs are looked up by their content file's ids.
        foreach (var bot in TrainingBots())
        {
            Add(Ostrel.Game.Data.TrainingBot.NameKey(bot.Id), bot.Name, "Ostrel/Resources/training_bots.json");
            Add(Ostrel.Game.Data.TrainingBot.BlurbKey(bot.Id), bot.Blurb, "Ostrel/Resources/training_bots.json");
        }

        return found;
    }

    private sealed record BotText(string Id, string Name, string Blurb);

    private static List<BotText> TrainingBots()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoRoot, "src", "Ostrel", "Resources", "training_bots.json")));
        return doc.RootElement.GetProperty("bots").EnumerateArray()
            .Select(b => new BotText(b.GetProperty("id").GetString()!, b.GetProperty("name").GetString()!, b.GetProperty("blurb").GetString()!)).ToList();
    }

    /// <summary>The indexes of the placeholders ({0}, {1:0.0} ...) in a text.</summary>
    public static SortedSet<int> Placeholders(string text)
    {
        var set = new SortedSet<int>();
        foreach (Match m in Regex.Matches(text, @"(?<!\{)\{(\d+)(?:[,:][^{}]*)?\}")) set.Add(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        return set;
    }

    // The smoke driver's own placeholder texts are test fixtures, never shown to players.
    private static bool IsExcluded(string relative)
    {
        var parts = relative.Replace('\\', '/').Split('/');
        return parts.Contains("obj") || parts.Contains("bin") || (parts.Length > 2 && parts[0] == "Ostrel" && parts[1] == "Smoke");
    }

    /// <summary>Methods whose two adjacent string parameters go straight into a lookup, with the key parameter's position.</summary>
    private static List<(string Name, int Index)> FindForwarders(IEnumerable<string> texts)
    {
        var list = new List<(string, int)>();
        foreach (var text in texts)
        {
            foreach (Match m in MethodHead().Matches(text))
            {
                var names = m.Groups[2].Value.Split(',').Select(p => p.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToList();
                var body = text.AsSpan(m.Index + m.Length, Math.Min(400, text.Length - m.Index - m.Length)).ToString();
                for (var i = 0; i + 1 < names.Count; i++)
                {
                    if (names[i].Length < 2 || names[i + 1].Length < 2 || names[i][^2] != "string" || names[i + 1][^2] != "string") continue;
                    var call = @"\bT\(\s*" + Regex.Escape(names[i][^1]) + @"\s*,\s*" + Regex.Escape(names[i + 1][^1]) + @"\s*\)";
                    if (m.Groups[1].Value != "T" && Regex.IsMatch(body, call)) list.Add((m.Groups[1].Value, i));
                }
            }
        }

        return list;
    }

    /// <summary>The arguments of the call whose "(" ends just before <paramref name="start"/>, as written (string literals kept whole).</summary>
    private static List<string> SplitArguments(string text, int start)
    {
        var args = new List<string>();
        var cur = new StringBuilder();
        var depth = 0;
        for (var i = start; i < text.Length && i < start + 2000; i++)
        {
            var c = text[i];
            if (c == '"')
            {
                var end = i + 1;
                while (end < text.Length && text[end] != '"') end += text[end] == '\\' ? 2 : 1;
                cur.Append(text, i, Math.Min(end + 1, text.Length) - i);
                i = end;
                continue;
            }

            if (c is '(' or '[' or '{') depth++;
            if (c is ')' or ']' or '}')
            {
                if (depth == 0)
                {
                    args.Add(cur.ToString().Trim());
                    return args;
                }

                depth--;
            }

            if (c == ',' && depth == 0)
            {
                args.Add(cur.ToString().Trim());
                cur.Clear();
                continue;
            }

            cur.Append(c);
        }

        return args;
    }

    /// <summary>The value of a C# regular string literal's body.</summary>
    public static string Unescape(string body)
    {
        var sb = new StringBuilder(body.Length);
        for (var i = 0; i < body.Length; i++)
        {
            if (body[i] != '\\' || i + 1 >= body.Length)
            {
                sb.Append(body[i]);
                continue;
            }

            var n = body[++i];
            switch (n)
            {
                case 'n': sb.Append('\n'); break;
                case 't': sb.Append('\t'); break;
                case 'r': sb.Append('\r'); break;
                case '0': sb.Append('\0'); break;
                case 'u' when i + 4 < body.Length:
                    sb.Append((char)int.Parse(body.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
                    i += 4;
                    break;
                default: sb.Append(n); break;
            }
        }

        return sb.ToString();
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ostrel.slnx"))) return dir.FullName;
        }

        throw new DirectoryNotFoundException("no Ostrel.slnx above " + AppContext.BaseDirectory);
    }
}
