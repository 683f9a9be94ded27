/*
 * Carries one side's user, deck and version details as a JSON object. ToBytes and FromBytes mirror
 * each other through the same property names, so a renamed or added field must change in both.
 */
using System.Text.Json;

namespace Ostrel.Net;

/// <summary>The handshake each side of an online duel sends after joining the match.</summary>
public sealed class OnlineHello
{
    public string userId = string.Empty;
    public List<string> deckIds = [];
    public bool isBot;
    public string appVersion = string.Empty;
    public string rulesHash = string.Empty;

    public byte[] ToBytes() => WireJson.Write(w =>
    {
        w.WriteString("userId", userId ?? string.Empty);
        w.WriteStartArray("deckIds");
        // A null list goes out as an empty array and a null id as an empty string, so the reader
        // meets no JSON nulls here.
        foreach (var id in deckIds ?? []) w.WriteStringValue(id ?? string.Empty);
        w.WriteEndArray();
        w.WriteBoolean("isBot", isBot);
        w.WriteString("appVersion", appVersion ?? string.Empty);
        w.WriteString("rulesHash", rulesHash ?? string.Empty);
    });

    /// <summary>The hello in the bytes, or null when they are missing or not this record.</summary>
    public static OnlineHello? FromBytes(byte[]? bytes)
    {
        if (bytes is null) return null;
        using var doc = WireJson.ParseObject(bytes);
        if (doc is null) return null;
        var o = doc.RootElement;
        var h = new OnlineHello();
        // The chain stops at the first reader that returns false, and the partly filled object is
        // dropped, so a caller gets a complete hello or null.
        if (!WireJson.TryString(o, "userId", out h.userId)
            || !WireJson.TryStringList(o, "deckIds", out h.deckIds)
            || !WireJson.TryBool(o, "isBot", out h.isBot)
            || !WireJson.TryString(o, "appVersion", out h.appVersion)
            || !WireJson.TryString(o, "rulesHash", out h.rulesHash))
        {
            return null;
        }

        return h;
    }
}
