using System.Text.Json;
using System.Text.Json.Serialization;
using Ostrel.Engine.Cards;
using Ostrel.Platform.App;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Storage;

namespace Ostrel.Game.Data;

/// <summary>
/// The card list shipped as the resource "CardDatabase", indexed by id over the active card set
/// with one engine <see cref="Card"/> per id. Everyone gets the same object for the run.
/// </summary>
public sealed class CardDatabase
{
    public const string ResourceName = "CardDatabase";

    private static readonly JsonSerializerOptions ReadOptions = new(Json.Options) { Converters = { new JsonStringEnumConverter() } };
    private static CardDatabase? _shared;
    private static bool _sharedTried;

    public List<CardSO?> cards = new();

    private Dictionary<string, CardSO>? _byId;
    private Dictionary<string, Card>? _engineById;
    private List<CardSO>? _activeSOs;

    /// <summary>The shipped database, read once per run; null when the resource is missing or unreadable.</summary>
    public static CardDatabase? Load()
    {
        if (_sharedTried) return _shared;
        _sharedTried = true;
        _shared = Parse(Resources.LoadText(ResourceName));
        if (_shared is null) Log.Error("[OSTREL] CardDatabase resource missing or unreadable — no cards.");
        return _shared;
    }

    /// <summary>A database from its JSON text, or null when it does not parse.</summary>
    public static CardDatabase? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try { return JsonSerializer.Deserialize<CardDatabase>(json, ReadOptions); }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException)
        {
            Log.Warning("[OSTREL] CardDatabase does not parse: " + ex.Message);
            return null;
        }
    }

    /// <summary>Forgets the shared database (engine start, tests).</summary>
    internal static void ResetStatics()
    {
        _shared = null;
        _sharedTried = false;
    }

    public IReadOnlyList<CardSO> All
    {
        get
        {
            if (_activeSOs is null || (_activeSOs.Count == 0 && cards is { Count: > 0 })) BuildIndex();
            return _activeSOs!;
        }
    }

    public IReadOnlyList<CardSO?> RawAll => cards;

    public CardSO? GetSO(string? id)
    {
        if (id is null) return null;
        if (_byId is null) BuildIndex();
        return _byId!.TryGetValue(id, out var so) ? so : null;
    }

    public Card? GetCard(string? id)
    {
        if (id is null) return null;
        if (_engineById is null) BuildIndex();
        return _engineById!.TryGetValue(id, out var c) ? c : null;
    }

    public List<Card> AllCards()
    {
        var all = All;
        var list = new List<Card>(all.Count);
        foreach (var so in all) list.Add(_engineById![so.id!]);
        return list;
    }

    public void InvalidateIndex()
    {
        _byId = null;
        _engineById = null;
        _activeSOs = null;
    }

    private void BuildIndex()
    {
        var n = cards?.Count ?? 0;
        var byId = new Dictionary<string, CardSO>(n, StringComparer.Ordinal);
        var engine = new Dictionary<string, Card>(n, StringComparer.Ordinal);
        var active = new List<CardSO>(n);
        var position = new Dictionary<string, int>(n, StringComparer.Ordinal);
        if (cards is not null)
        {
            foreach (var so in cards)
            {
                if (so is null || string.IsNullOrEmpty(so.id) || !CardSetGate.IsActive(so.color)) continue;
                byId[so.id] = so;
                engine[so.id] = so.ToCard();
                // A repeated id replaces the earlier asset in place, so the active list never
                // shows one card twice and always agrees with the lookups.
                if (position.TryGetValue(so.id, out var at))
                {
                    active[at] = so;
                }
                else
                {
                    position[so.id] = active.Count;
                    active.Add(so);
                }
            }
        }

        _byId = byId;
        _engineById = engine;
        _activeSOs = active;
    }
}
