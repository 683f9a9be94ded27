using System.Globalization;
using Ostrel.Engine.AI.Neural;
using Ostrel.Platform.App;
using Ostrel.Platform.Assets;

namespace Ostrel.Game.Data;

/// <summary>Loads the AI's network weights (resource "ostrel_net") once per run.</summary>
public static class OstrelNetLoader
{
    public const string ResourceName = "ostrel_net";

    private static OstrelNet? _cached;
    private static bool _tried;

    /// <summary>Card id to feature index for the state encoding; set once, with the weights.</summary>
    public static IReadOnlyDictionary<string, int>? CardIdLookup { get; private set; }

    public static OstrelNet? Load()
    {
        if (_tried) return _cached;
        _tried = true;
        var bytes = Resources.LoadBytes(ResourceName);
        if (bytes is null || bytes.Length == 0)
        {
            Log.Info("[OstrelNet] No Resources/ostrel_net.bytes — AI uses hand-crafted OstrelEval search (still strong).");
            return null;
        }

        _cached = OstrelNet.TryLoad(bytes);
        if (_cached is not null)
        {
            EnsureCardIdLookup();
            Log.Info("[OstrelNet] Loaded AlphaZero net " +
                     string.Format(CultureInfo.InvariantCulture, "(enc={0}, hidden={1}, ", _cached.EncodingDim, _cached.Hidden) +
                     string.Format(CultureInfo.InvariantCulture, "actions={0}).", _cached.ActionSpace));
            return _cached;
        }

        Log.Warning("[OstrelNet] ostrel_net.bytes failed to parse — falling back to OstrelEval.");
        return null;
    }

    /// <summary>The distinct non-empty ids, sorted ordinally and numbered from 0.</summary>
    public static IReadOnlyDictionary<string, int> BuildStableLookup(IEnumerable<string?> ids)
    {
        var set = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var id in ids) if (!string.IsNullOrEmpty(id)) set.Add(id);
        var map = new Dictionary<string, int>(set.Count, StringComparer.Ordinal);
        foreach (var id in set) map[id] = map.Count;
        return map;
    }

    private static void EnsureCardIdLookup()
    {
        if (CardIdLookup is not null) return;
        var db = CardDatabase.Load();
        if (db is null)
        {
            Log.Warning("[OstrelNet] CardDatabase not found — card-id features will be hash-encoded and mismatch training.");
            return;
        }

        var ids = new List<string?>();
        foreach (var c in db.AllCards()) ids.Add(c.Id);
        CardIdLookup = BuildStableLookup(ids);
    }

    internal static void ResetForTests()
    {
        _cached = null;
        _tried = false;
        CardIdLookup = null;
    }
}
