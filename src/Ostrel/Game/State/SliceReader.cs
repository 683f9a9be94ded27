/*
 * Recovers and checks records by reflection in two separate passes that both add to the caller's
 * issues list. ReadRecord starts from a new object with its defaults and hands the matching JSON
 * elements to TryRead, which calls itself for list items and ReadRecord for nested records.
 * CheckRanges works on a finished object instead of JSON, comparing fields with the Rules table
 * and descending into lists of records. Both passes carry a path down the recursion, so an issue
 * can name its place, such as matchHistory[2].won.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Ostrel.Platform.Storage;

namespace Ostrel.Game.State;

/// <summary>
/// Reads a slice object whose document the serializer refused as a whole, field by field: a value
/// that does not fit its field (a null or a string in a number, an object in a list) keeps the
/// field's default and is named in the issues, so one bad value does not cost the whole slice.
/// Then checks every loaded number against the range the game uses it in.
/// </summary>
internal static class SliceReader
{
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public;

    /// <summary>
    /// The element must be a JSON object, since enumerating another kind throws, and the type needs
    /// a parameterless constructor. An empty path marks the top level.
    /// </summary>
    public static object ReadRecord(JsonElement obj, Type type, string where, List<string> issues)
    {
        var target = Activator.CreateInstance(type)!;
        var known = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        FieldInfo? unknown = null;
        foreach (var f in type.GetFields(Fields))
        {
            if (IsUnknownFields(f))
            {
                unknown = f;
                continue;
            }

            var key = JsonNamingPolicy.CamelCase.ConvertName(f.Name);
            // The key counts as known before the read is tried, so a bad value or a read-only
            // field does not end up among the unknown keys as well.
            known.Add(key);
            if (f.IsInitOnly || !TryGetProperty(obj, key, out var el)) continue;
            // A missing key or a failed read skips SetValue, which leaves the default from the
            // field's initializer in place.
            if (TryRead(el, f.FieldType, Join(where, f.Name), issues, out var value)) f.SetValue(target, value);
        }

        // Keys of a newer version go back into the file as they came, as the serializer keeps them.
        if (unknown is not null)
        {
            Dictionary<string, JsonElement>? extra = null;
            foreach (var p in obj.EnumerateObject())
            {
                if (known.Contains(p.Name)) continue;
                extra ??= new Dictionary<string, JsonElement>();
                // The clone does not depend on the JsonDocument, so the kept values stay readable
                // after that document is disposed.
                extra[p.Name] = p.Value.Clone();
            }

            unknown.SetValue(target, extra);
        }

        return target;
    }

    /// <summary>The field that holds the keys a record's type does not know.</summary>
    public static bool IsUnknownFields(FieldInfo f) => f.IsDefined(typeof(JsonExtensionDataAttribute), inherit: false);

    /// <summary>
    /// Tries the whole value first and takes it apart only when that fails: a list item by item, a
    /// record field by field. Only a value that cannot be split further is reported and returns
    /// false.
    /// </summary>
    private static bool TryRead(JsonElement el, Type type, string where, List<string> issues, out object? value)
    {
        try
        {
            value = el.Deserialize(type, Json.Options);
            return true;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException)
        {
        }

        if (el.ValueKind == JsonValueKind.Array && ListItemType(type) is { } itemType)
        {
            var list = (IList)Activator.CreateInstance(type)!;
            var i = 0;
            foreach (var item in el.EnumerateArray())
            {
                // A bad item is left out but still counted, so the issue gives its position in the
                // JSON. For matchHistory holding a good entry, the number 5 and another good
                // entry, the list gets two entries and the issue names matchHistory[1].
                if (TryRead(item, itemType, where + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", issues, out var v)) list.Add(v);
                i++;
            }

            value = list;
            return true;
        }

        if (el.ValueKind == JsonValueKind.Object && IsRecord(type))
        {
            // This succeeds even if every field inside was bad; the result is then a record of
            // defaults with one issue or more per bad field.
            value = ReadRecord(el, type, where, issues);
            return true;
        }

        issues.Add(where + " is not a valid value (" + Describe(el) + ")");
        value = null;
        return false;
    }

    /// <summary>Puts every number the game reads back into its range, naming each one it resets.</summary>
    public static void CheckRanges(object record, string where, List<string> issues)
    {
        var type = record.GetType();
        object? defaults = null;
        // The lookup is by exact runtime type; a type without rules skips this step but its lists
        // are still walked below.
        if (Rules.TryGetValue(type, out var rules))
        {
            foreach (var (field, ok) in rules)
            {
                // Each name in Rules must be a public instance field, or GetField gives null and
                // the next line throws.
                var f = type.GetField(field, Fields)!;
                var value = f.GetValue(record);
                if (ok(value)) continue;
                // The defaults object is created at the first failure and reused for later ones. A
                // musicVolume of 1.5 goes back to 0.7, not to the nearest limit of 1.
                defaults ??= Activator.CreateInstance(type)!;
                f.SetValue(record, f.GetValue(defaults));
                issues.Add(Join(where, field) + " " + Convert.ToString(value, CultureInfo.InvariantCulture) + " is out of range");
            }
        }

        foreach (var f in type.GetFields(Fields))
        {
            // Only List fields whose items are records are entered; null lists and records held
            // directly in a field are passed over.
            if (f.GetValue(record) is not IList list || ListItemType(f.FieldType) is not { } itemType || !IsRecord(itemType)) continue;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is { } item) CheckRanges(item, Join(where, f.Name) + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", issues);
            }
        }
    }

    /// <summary>
    /// Values other than int and long pass, so a rule for another numeric type needs its own check.
    /// </summary>
    private static readonly Func<object?, bool> NonNegative = v => v switch
    {
        int i => i >= 0,
        long l => l >= 0,
        _ => true,
    };

    /// <summary>
    /// NaN and the infinities are refused along with anything outside 0 to 1.
    /// </summary>
    private static readonly Func<object?, bool> UnitFraction = v => v is float f && float.IsFinite(f) && f is >= 0f and <= 1f;

    /// <summary>
    /// An enum field can hold a number that has no named member, and this refuses it.
    /// </summary>
    private static readonly Func<object?, bool> Defined = v => v is not null && Enum.IsDefined(v.GetType(), v);

    /// <summary>
    /// Static fields are initialized in textual order, so this table must stay below the three
    /// checks it uses; above them it would store null delegates.
    /// </summary>
    private static readonly Dictionary<Type, (string Field, Func<object?, bool> Ok)[]> Rules = new()
    {
        [typeof(SettingsState)] =
        [
            (nameof(SettingsState.musicVolume), UnitFraction),
            (nameof(SettingsState.sfxVolume), UnitFraction),
            (nameof(SettingsState.fxIntensity), v => v is float f && float.IsFinite(f) && f is >= 0f and <= 2f),
            (nameof(SettingsState.colorBlind), Defined),
            (nameof(SettingsState.themeMode), Defined),
            (nameof(SettingsState.bootCount), NonNegative),
        ],
        [typeof(EconomyState)] =
        [
            (nameof(EconomyState.gold), NonNegative),
            (nameof(EconomyState.gems), NonNegative),
            (nameof(EconomyState.dust), NonNegative),
            (nameof(EconomyState.unopenedPacks), NonNegative),
        ],
        [typeof(ProgressionState)] =
        [
            (nameof(ProgressionState.rankTier), v => v is int t && t is >= 1 and <= RankLadder.MaxTier),
            (nameof(ProgressionState.rankPoints), NonNegative),
            (nameof(ProgressionState.loginStreak), NonNegative),
            (nameof(ProgressionState.totalWins), NonNegative),
            (nameof(ProgressionState.totalLosses), NonNegative),
            (nameof(ProgressionState.totalForfeits), NonNegative),
            (nameof(ProgressionState.tutorialSectionsCleared), v => v is int b && b is >= 0 and < 1 << 30),
            (nameof(ProgressionState.reviewPromptsShown), NonNegative),
            (nameof(ProgressionState.packsOpened), NonNegative),
        ],
        [typeof(VaultState)] = [(nameof(VaultState.progress), NonNegative)],
        [typeof(VaultTier)] =
        [
            (nameof(VaultTier.tier), NonNegative),
            (nameof(VaultTier.progress), NonNegative),
            (nameof(VaultTier.target), NonNegative),
        ],
        [typeof(CardCount)] = [(nameof(CardCount.count), NonNegative), (nameof(CardCount.foilCount), NonNegative)],
        [typeof(ColorStat)] = [(nameof(ColorStat.wins), NonNegative), (nameof(ColorStat.losses), NonNegative)],
        [typeof(TournamentEntry)] = [(nameof(TournamentEntry.wins), NonNegative), (nameof(TournamentEntry.losses), NonNegative)],
    };

    private static bool TryGetProperty(JsonElement obj, string name, out JsonElement value)
    {
        // The serializer matches keys without regard to case and the last of duplicates wins; so here.
        var found = false;
        value = default;
        foreach (var p in obj.EnumerateObject())
        {
            if (!string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) continue;
            value = p.Value;
            found = true;
        }

        return found;
    }

    /// <summary>
    /// Arrays, dictionaries and classes derived from List give null and so are not read item by
    /// item.
    /// </summary>
    private static Type? ListItemType(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;

    /// <summary>
    /// The parameterless constructor is required because ReadRecord creates the object through
    /// Activator.
    /// </summary>
    private static bool IsRecord(Type type) =>
        type.IsClass && type != typeof(string) && !typeof(IEnumerable).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) is not null;

    private static string Join(string where, string field) => where.Length == 0 ? field : where + "." + field;

    private static string Describe(JsonElement el)
    {
        if (el.ValueKind is JsonValueKind.Object or JsonValueKind.Array) return el.ValueKind == JsonValueKind.Object ? "an object" : "a list";
        // The raw text keeps a string's quotes, and anything over 40 characters is cut there so a
        // huge value cannot flood the issue.
        var raw = el.GetRawText();
        return raw.Length <= 40 ? raw : raw[..40] + "…";
    }
}
