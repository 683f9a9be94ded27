using System.Globalization;
using Ostrel.Platform.App;

namespace Ostrel.Game.State;

/// <summary>
/// Makes the ids of a loaded slice unique without losing an entry: a deck that shares its id gets
/// a new one (deleting or selecting one deck must never reach another); lists that are sets of
/// ids lose only repeats that carry nothing.
/// </summary>
public static class SliceRepair
{
    public static void MakeIdsUnique(object slice, string name)
    {
        switch (slice)
        {
            case DeckLibrary lib:
                UniqueDeckIds(lib, name);
                break;
            case SocialState social:
                // The friend list is the server's, refetched whole: a repeated id is the same friend again.
                DropRepeats(social.friends, f => f.id, name, "friends");
                break;
            case ProgressionState p:
                DropRepeats(p.unlockedAchievementIds, id => id, name, "unlockedAchievementIds");
                break;
            case CosmeticsState c:
                MergeItems(c.sleeves, name, "sleeves");
                MergeItems(c.avatars, name, "avatars");
                MergeItems(c.borders, name, "borders");
                MergeItems(c.cardBacks, name, "cardBacks");
                DropRepeats(c.ownedCoinCardIds, id => id, name, "ownedCoinCardIds");
                DropRepeats(c.ownedSleeveCardIds, id => id, name, "ownedSleeveCardIds");
                break;
            case VaultState v:
                UniqueTiers(v, name);
                break;
        }
    }

    private static void UniqueDeckIds(DeckLibrary lib, string name)
    {
        if (lib.decks is null) return;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var d in lib.decks)
        {
            if (d is null) continue;
            if (!string.IsNullOrEmpty(d.id) && seen.Add(d.id)) continue;
            var old = d.id;
            do d.id = NewDeckId();
            while (!seen.Add(d.id));
            // The first deck of an id keeps it, so the active deck stays the one it was.
            Log.Warning("[OSTREL] Load '" + name + "': deck '" + d.name + "' shared the id '" + old + "' with another deck; it is now '" + d.id + "'.");
        }
    }

    public static string NewDeckId() => Guid.NewGuid().ToString("N")[..8];

    private static void DropRepeats<T>(List<T>? list, Func<T, string?> key, string name, string field)
    {
        if (list is null) return;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var dropped = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var k = list[i] is { } item ? key(item) : null;
            if (string.IsNullOrEmpty(k) || seen.Add(k)) continue;
            list.RemoveAt(i--);
            dropped++;
        }

        if (dropped > 0) Log.Warning(string.Format(CultureInfo.InvariantCulture, "[OSTREL] Load '{0}': {1} held {2} repeated id(s); each is kept once.", name, field, dropped));
    }

    /// <summary>Catalogue items are one per id: a repeat adds its ownership and equipping to the first.</summary>
    private static void MergeItems(List<CosmeticItem>? items, string name, string field)
    {
        if (items is null) return;
        var first = new Dictionary<string, CosmeticItem>(StringComparer.Ordinal);
        var merged = 0;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item is null || string.IsNullOrEmpty(item.id)) continue;
            if (first.TryAdd(item.id, item)) continue;
            var keep = first[item.id];
            keep.owned |= item.owned;
            keep.equipped |= item.equipped;
            items.RemoveAt(i--);
            merged++;
        }

        if (merged > 0) Log.Warning(string.Format(CultureInfo.InvariantCulture, "[OSTREL] Load '{0}': {1} held {2} repeated id(s); each repeat was merged into the first.", name, field, merged));
    }

    /// <summary>A repeated tier number: an exact repeat carries nothing; one with its own progress gets the next free number.</summary>
    private static void UniqueTiers(VaultState v, string name)
    {
        if (v.tiers is null) return;
        var byNumber = new Dictionary<int, VaultTier>();
        var next = 0;
        foreach (var t in v.tiers)
        {
            if (t is not null) next = Math.Max(next, t.tier);
        }

        for (var i = 0; i < v.tiers.Count; i++)
        {
            var t = v.tiers[i];
            if (t is null || byNumber.TryAdd(t.tier, t)) continue;
            var other = byNumber[t.tier];
            if (other.progress == t.progress && other.target == t.target && other.claimed == t.claimed && t.unknownFields is null)
            {
                v.tiers.RemoveAt(i--);
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "[OSTREL] Load '{0}': tier {1} was listed twice alike; it is kept once.", name, t.tier));
                continue;
            }

            var old = t.tier;
            t.tier = ++next;
            byNumber[t.tier] = t;
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[OSTREL] Load '{0}': a second tier {1} is now tier {2}.", name, old, t.tier));
        }
    }
}
