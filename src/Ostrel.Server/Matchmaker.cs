namespace Ostrel.Server;

/// <summary>
/// The waiting matchmaker tickets, indexed so that forming a group costs the size of the group, not
/// the length of the queue: tickets sit in pools of one query and one pair of counts, and within a
/// pool each user holds one place in arrival order however many tickets they queued. Not thread-safe:
/// the realtime hub calls it under its lock.
/// </summary>
internal sealed class Matchmaker
{
    private readonly Dictionary<string, List<Pool>> _byQuery = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Ticket> _byId = new(StringComparer.Ordinal);
    private readonly Dictionary<Connection, List<Ticket>> _byOwner = [];

    public sealed record Ticket(string Id, Connection Owner, string Query, int Min, int Max);

    private sealed class Pool(int min, int max)
    {
        public int Min { get; } = min;

        public int Max { get; } = max;

        public LinkedList<(string UserId, List<Ticket> Tickets)> Order { get; } = new();

        public Dictionary<string, LinkedListNode<(string UserId, List<Ticket> Tickets)>> ByUser { get; } = new(StringComparer.Ordinal);
    }

    public int Count => _byId.Count;

    /// <summary>
    /// Matches the ticket with the earliest waiting tickets of other users that take a group of its
    /// maximum size. Returns the group (the ticket first) and takes its tickets out; or queues the ticket and returns none.
    /// </summary>
    public List<Ticket>? Add(Ticket ticket)
    {
        var group = new List<Ticket> { ticket };
        var users = new HashSet<string>(StringComparer.Ordinal) { ticket.Owner.UserId };
        if (_byQuery.TryGetValue(ticket.Query, out var pools))
        {
            foreach (var pool in pools)
            {
                if (pool.Min > ticket.Max || pool.Max < ticket.Max) continue;
                for (var node = pool.Order.First; node is not null && group.Count < ticket.Max; node = node.Next)
                {
                    if (users.Add(node.Value.UserId)) group.Add(node.Value.Tickets[0]);
                }

                if (group.Count == ticket.Max) break;
            }
        }

        if (group.Count == ticket.Max)
        {
            foreach (var t in group.Skip(1)) Take(t);
            return group;
        }

        Queue(ticket);
        return null;
    }

    /// <summary>Takes out a ticket of the given owner; false when it holds no such ticket.</summary>
    public bool Remove(string ticketId, Connection owner)
    {
        if (!_byId.TryGetValue(ticketId, out var t) || t.Owner != owner) return false;
        Take(t);
        return true;
    }

    /// <summary>Takes out every ticket of one socket.</summary>
    public void RemoveAll(Connection owner)
    {
        if (!_byOwner.TryGetValue(owner, out var tickets)) return;
        foreach (var t in tickets.ToList()) Take(t);
    }

    private void Queue(Ticket t)
    {
        if (!_byQuery.TryGetValue(t.Query, out var pools)) _byQuery[t.Query] = pools = [];
        var pool = pools.Find(p => p.Min == t.Min && p.Max == t.Max);
        if (pool is null) pools.Add(pool = new Pool(t.Min, t.Max));
        if (pool.ByUser.TryGetValue(t.Owner.UserId, out var place)) place.Value.Tickets.Add(t);
        else pool.ByUser[t.Owner.UserId] = pool.Order.AddLast((t.Owner.UserId, [t]));
        _byId[t.Id] = t;
        if (!_byOwner.TryGetValue(t.Owner, out var owned)) _byOwner[t.Owner] = owned = [];
        owned.Add(t);
    }

    private void Take(Ticket t)
    {
        if (!_byId.Remove(t.Id)) return;
        if (_byOwner.TryGetValue(t.Owner, out var owned))
        {
            owned.Remove(t);
            if (owned.Count == 0) _byOwner.Remove(t.Owner);
        }

        var pools = _byQuery[t.Query];
        var pool = pools.Find(p => p.Min == t.Min && p.Max == t.Max)!;
        var place = pool.ByUser[t.Owner.UserId];
        place.Value.Tickets.Remove(t);
        if (place.Value.Tickets.Count > 0) return;
        pool.Order.Remove(place);
        pool.ByUser.Remove(t.Owner.UserId);
        if (pool.Order.Count > 0) return;
        pools.Remove(pool);
        if (pools.Count == 0) _byQuery.Remove(t.Query);
    }
}
