using System.Globalization;
using Ostrel.Engine.Decks;
using Ostrel.Engine.Game;
using Ostrel.Game.Data;

namespace Ostrel.Net;

/// <summary>
/// Carries a friend challenge from the server into an online duel, and holds the two checks
/// every online handshake relies on: the rules hash and the deck check.
/// </summary>
public static partial class OnlineMatchLauncher
{
    public const int ChallengeNotifCode = 100;

    /// <summary>The server's live word that a friend request was made or accepted.</summary>
    public const int FriendNotifCode = 101;

    /// <summary>The reply of "friend_challenge".</summary>
    public sealed class ChallengeRpcResp
    {
        public bool ok;
        public string matchId = string.Empty;
        public string reason = string.Empty;
    }

    /// <summary>A notification content that carries the challenge as the text of <c>raw</c>.</summary>
    public sealed class NotifWrap
    {
        public string raw = string.Empty;
    }

    /// <summary>A friend challenge: who sent it and the match to join.</summary>
    public sealed class ChallengePayload
    {
        public string fromId = string.Empty;
        public string fromName = string.Empty;
        public string matchId = string.Empty;
    }

    /// <summary>The match id of a "friend_challenge" reply, or null unless it says ok with a match id.</summary>
    public static string? ParseChallengeResponse(string? json)
    {
        using var doc = WireJson.ParseObject(json);
        if (doc is null) return null;
        var o = doc.RootElement;
        var r = new ChallengeRpcResp();
        if (!WireJson.TryBool(o, "ok", out r.ok) || !WireJson.TryString(o, "matchId", out r.matchId)) return null;
        return r.ok && r.matchId.Length > 0 ? r.matchId : null;
    }

    /// <summary>The challenge in a notification's content, direct or wrapped in <c>raw</c>; null when there is none.</summary>
    public static ChallengePayload? ParseChallengePayload(string? content)
    {
        if (string.IsNullOrEmpty(content)) return null;
        var text = content;
        using (var wrap = WireJson.ParseObject(content))
        {
            if (wrap is not null && WireJson.TryString(wrap.RootElement, "raw", out var raw) && raw.Length > 0) text = raw;
        }

        using var doc = WireJson.ParseObject(text);
        if (doc is null) return null;
        var o = doc.RootElement;
        var p = new ChallengePayload();
        if (!WireJson.TryString(o, "fromId", out p.fromId)
            || !WireJson.TryString(o, "fromName", out p.fromName)
            || !WireJson.TryString(o, "matchId", out p.matchId))
        {
            return null;
        }

        return p.matchId.Length > 0 ? p : null;
    }

    /// <summary>
    /// A fingerprint of the rules both sides play by: FNV-1a over the sorted card ids and their
    /// effect texts, then the engine's rules revision, as 8 upper-case hex digits, or "no-db"
    /// without a card database.
    /// </summary>
    public static string ComputeRulesHash() => ComputeRulesHash(CardDatabase.Load());

    internal static string ComputeRulesHash(CardDatabase? db) => ComputeRulesHash(db, DuelConstants.RulesRevision);

    internal static string ComputeRulesHash(CardDatabase? db, int rulesRevision)
    {
        if (db is null) return "no-db";
        var ids = new List<string>();
        foreach (var so in db.All)
        {
            if (so?.id is { } id) ids.Add(id);
        }

        ids.Sort(StringComparer.Ordinal);
        var h = 0x811C9DC5u;
        foreach (var id in ids)
        {
            h = Mix(h, id);
            h = Mix(h, db.GetSO(id)?.effect);
        }

        h = Mix(h, "rules " + rulesRevision.ToString(CultureInfo.InvariantCulture));
        return h.ToString("X8", CultureInfo.InvariantCulture);
    }

    private static uint Mix(uint h, string? text)
    {
        if (text is null) return h;
        foreach (var c in text) h = unchecked((h ^ c) * 16777619u);
        return unchecked((h ^ 0xFFu) * 16777619u);
    }

    /// <summary>Null for a legal deck, else the first fault as a text.</summary>
    public static string? ValidateDeckIds(IReadOnlyList<string>? deckIds) => ValidateDeckIds(deckIds, CardDatabase.Load());

    internal static string? ValidateDeckIds(IReadOnlyList<string>? deckIds, CardDatabase? db)
    {
        if (deckIds is null || deckIds.Count == 0) return "empty deck";
        if (deckIds.Count < DeckValidator.MinDeckSize || deckIds.Count > DeckValidator.MaxDeckSize)
        {
            return string.Format(CultureInfo.InvariantCulture, "deck size {0} outside [{1}, {2}]", deckIds.Count, DeckValidator.MinDeckSize, DeckValidator.MaxDeckSize);
        }

        if (db is null) return null;
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var id in deckIds)
        {
            var card = db.GetCard(id);
            if (card is null) return "unknown card '" + id + "'";
            counts[id] = counts.GetValueOrDefault(id) + 1;
            if (counts[id] > DeckValidator.MaxCopiesFor(card)) return "too many copies of '" + id + "'";
        }

        return null;
    }
}
