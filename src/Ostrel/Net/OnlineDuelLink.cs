namespace Ostrel.Net;

/// <summary>
/// Keeps the two rules engines of an online duel in lockstep. The packing of a move's prompt
/// answers lives here: each group is written as its length followed by its picks.
/// </summary>
public sealed class OnlineDuelLink
{
    /// <summary>Packs answer groups into one list; null when there are none. A missing group packs as 0.</summary>
    public static List<int>? FlattenPicks(IReadOnlyList<IReadOnlyList<int>?>? groups)
    {
        if (groups is null || groups.Count == 0) return null;
        var flat = new List<int>();
        foreach (var g in groups)
        {
            if (g is null)
            {
                flat.Add(0);
                continue;
            }

            flat.Add(g.Count);
            flat.AddRange(g);
        }

        return flat;
    }

    /// <summary>
    /// Unpacks a list into its groups in order. A group cut short by the end of the list keeps
    /// what is there; a negative count makes the list malformed and gives null.
    /// </summary>
    public static Queue<List<int>>? UnflattenPicks(IReadOnlyList<int>? flat)
    {
        var groups = new Queue<List<int>>();
        if (flat is null) return groups;
        var i = 0;
        while (i < flat.Count)
        {
            var count = flat[i++];
            if (count < 0) return null;
            var take = Math.Min(count, flat.Count - i);
            var group = new List<int>(take);
            for (var k = 0; k < take; k++) group.Add(flat[i + k]);
            groups.Enqueue(group);
            i += take;
        }

        return groups;
    }
}
