using System.Globalization;
using Ostrel.Engine.AI;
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

    public static OstrelNet? Load()
    {
        if (_tried) return _cached;
        _tried = true;
        var bytes = Resources.LoadBytes(ResourceName);
        if (bytes is null || bytes.Length == 0)
        {
            Log.Info("[OstrelNet] No Resources/ostrel_net.bytes — " + DuelAI.SearchWithoutNet + ".");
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

        Log.Warning("[OstrelNet] ostrel_net.bytes failed to parse — " + DuelAI.SearchWithoutNet + ".");
        return null;
    }

    /// <summary>
    /// Fills the state encoder's card-id lookup from the card database, once: the network was trained
    /// on these indexes, so it must be set before the first search that uses the network.
    /// </summary>
    public static void EnsureCardIdLookup()
    {
        if (StateEncoder.CardIdLookup is not null) return;
        var db = CardDatabase.Load();
        if (db is null)
        {
            Log.Warning("[OstrelNet] CardDatabase not found — card-id features will be hash-encoded and mismatch training.");
            return;
        }

        var ids = new List<string?>();
        foreach (var c in db.AllCards()) ids.Add(c.Id);
        StateEncoder.CardIdLookup = StateEncoder.BuildStableLookup(ids);
    }

    internal static void ResetStatics()
    {
        _cached = null;
        _tried = false;
        StateEncoder.CardIdLookup = null;
    }
}
