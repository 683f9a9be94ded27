/*
 * Collects named events in memory and turns them into compact JSON for storage. SetUser has to run
 * first: it opens the session, and until then Track and Flush return without doing anything. Track
 * stamps each event with the current identity and queues it; Flush empties the queue and hands the
 * events to SendBatch, which builds the text with BuildBatchJson and stores it under a key of its
 * own. The queue and the identity fields are shared between threads, so they are read and written
 * under _lock.
 */
using System.Globalization;
using System.Text;
using Ostrel.Game.State;
using Ostrel.Net;
using Ostrel.Platform.App;

namespace Ostrel.Game.Support;

/// <summary>
/// Named events with properties, queued in memory (at most 1024, the oldest dropped) and written
/// on pause and quit as one JSON batch per flush into the server's per-user storage.
/// </summary>
public static class AnalyticsService
{
    /// <summary>
    /// One queued event, with identity and time copied in when it was tracked. A later SetUser
    /// therefore changes only events tracked after it, not those already waiting.
    /// </summary>
    public readonly record struct Event(
        string Name, long TimestampUnix, string PlayerId, string SessionId, string AppVersion, string Platform,
        IReadOnlyList<KeyValuePair<string, object?>>? Properties);

    /// <summary>
    /// Track removes the oldest event before adding one to a full queue, so the count stays at or
    /// below this: event 1025 pushes out event 1.
    /// </summary>
    public const int MaxQueueSize = 1024;

    /// <summary>
    /// These values are stored as they stand in each event's "n" field, so changing one separates
    /// new data from data already stored. Track does not check a name against this list.
    /// </summary>
    public const string EVT_INSTALL = "install";
    public const string EVT_LAUNCH = "launch";
    public const string EVT_BOOT_COMPLETE = "boot_complete";
    public const string EVT_TUTORIAL_START = "tutorial_start";
    public const string EVT_TUTORIAL_SECTION_COMPLETE = "tutorial_section_complete";
    public const string EVT_TUTORIAL_FINISH = "tutorial_finish";
    public const string EVT_DUEL_START = "duel_start";
    public const string EVT_DUEL_END_WIN = "duel_end_win";
    public const string EVT_DUEL_END_LOSS = "duel_end_loss";
    public const string EVT_DUEL_FORFEIT = "duel_forfeit";
    public const string EVT_DECK_CREATE = "deck_create";
    public const string EVT_DECK_DELETE = "deck_delete";
    public const string EVT_DECK_SAVE = "deck_save";
    public const string EVT_PACK_OPEN = "pack_open";
    public const string EVT_CARD_OBTAINED = "card_obtained";
    public const string EVT_STORE_VIEW = "store_view";
    public const string EVT_STORE_PURCHASE = "store_purchase";
    public const string EVT_ACHIEVEMENT_UNLOCK = "achievement_unlock";
    public const string EVT_SESSION_LENGTH = "session_length";
    public const string EVT_CRASH = "crash";

    private static readonly Queue<Event> _queue = new();
    private static readonly object _lock = new();
    private static bool _initialized;
    private static string _playerId = string.Empty;
    private static string _username = string.Empty;
    private static string _sessionId = string.Empty;
    private static string _appVersion = string.Empty;
    private static string _platform = string.Empty;
    /// <summary>
    /// Number of the next batch, raised under _lock for each key built, so two flushes in one
    /// session do not write to the same key.
    /// </summary>
    private static int _batchSeq;

    /// <summary>Analytics logs only in development builds.</summary>
    private static bool DevelopmentBuild => PlatformServices.Current.DevelopmentBuild;

    public static string SessionId
    {
        get { lock (_lock) { return _sessionId; } }
    }

    public static bool IsInitialized
    {
        get { lock (_lock) { return _initialized; } }
    }

    /// <summary>Events waiting for the next flush (a copy).</summary>
    public static IReadOnlyList<Event> Pending
    {
        get { lock (_lock) { return _queue.ToArray(); } }
    }

    /// <summary>
    /// Can be called again when the player changes: the identity is replaced each time, with
    /// "anonymous" and "Player" standing in for null or empty values. The session ID, app version
    /// and platform are set only by the first call, so one session can span several players.
    /// </summary>
    public static void SetUser(string? playerId, string? username)
    {
        lock (_lock)
        {
            _playerId = string.IsNullOrEmpty(playerId) ? "anonymous" : playerId;
            _username = string.IsNullOrEmpty(username) ? "Player" : username;
            if (_initialized) return;
            // Format "N" gives 32 hex digits without hyphens, which leaves the underscore in the
            // storage key as the only separator.
            _sessionId = Guid.NewGuid().ToString("N");
            _appVersion = SafeAppVersion();
            _platform = SafePlatform();
            // Set last, once the session fields that Track copies into events are filled.
            _initialized = true;
        }
    }

    /// <summary>
    /// Drops the event when no session is open or the name is null or empty. Otherwise the
    /// properties are copied into a new list, so the caller's array is not kept.
    /// </summary>
    public static void Track(string? eventName, params (string? Key, object? Value)[] properties)
    {
        if (!IsInitialized || string.IsNullOrEmpty(eventName)) return;
        List<KeyValuePair<string, object?>>? map = null;
        if (properties is { Length: > 0 })
        {
            map = new List<KeyValuePair<string, object?>>(properties.Length);
            foreach (var (key, value) in properties)
            {
                if (string.IsNullOrEmpty(key)) continue;
                // A repeated key keeps its first position and takes the last value, so the JSON
                // object has no duplicate names: a=1, b=2, a=3 becomes a=3, b=2.
                var at = map.FindIndex(kv => kv.Key == key);
                if (at >= 0) map[at] = new KeyValuePair<string, object?>(key, value);
                else map.Add(new KeyValuePair<string, object?>(key, value));
            }
        }

        Event ev;
        lock (_lock)
        {
            ev = new Event(eventName, WallClock.UnixNow, _playerId, _sessionId, _appVersion, _platform, map);
            if (_queue.Count >= MaxQueueSize)
            {
                _queue.Dequeue();
                if (DevelopmentBuild) Log.Warning("[Analytics] queue overflow — dropping oldest event");
            }

            _queue.Enqueue(ev);
        }

        if (DevelopmentBuild) Log.Info(FormatEventForLog(ev));
    }

    /// <summary>
    /// Does nothing before SetUser or when the queue is empty, so no empty batch is stored.
    /// </summary>
    public static void Flush()
    {
        if (!IsInitialized) return;
        Event[] batch;
        lock (_lock)
        {
            if (_queue.Count == 0) return;
            // Copying and clearing happen under one lock: an event tracked meanwhile lands either
            // in this batch or in the next, not in both. Sending happens after the lock is
            // released, so Track does not wait for it.
            batch = _queue.ToArray();
            _queue.Clear();
        }

        try { SendBatch(batch); }
        catch (Exception ex)
        {
            if (DevelopmentBuild) Log.Warning("[Analytics] SendBatch threw: " + ex.Message);
        }

        if (DevelopmentBuild) Log.Info(string.Format(CultureInfo.InvariantCulture, "ANALYTICS BATCH FLUSH: {0} events", batch.Length));
    }

    /// <summary>
    /// Discards waiting events and closes the session. Track and Flush stay inactive until SetUser
    /// runs again, which then creates a new session ID.
    /// </summary>
    internal static void ResetStatics()
    {
        lock (_lock)
        {
            _queue.Clear();
            _playerId = _username = _sessionId = _appVersion = _platform = string.Empty;
            _initialized = false;
        }
    }

    /// <summary>The batch text exactly as it is stored (no white space).</summary>
    public static string BuildBatchJson(IReadOnlyList<Event> events)
    {
        // The capacity is only an estimate of 128 characters per event; the builder grows when
        // needed. An empty list yields {"v":1,"events":[]}.
        var sb = new StringBuilder(64 + events.Count * 128);
        sb.Append("{\"v\":1,\"events\":[");
        for (var i = 0; i < events.Count; i++)
        {
            if (i > 0) sb.Append(',');
            AppendEventJson(sb, events[i]);
        }

        sb.Append("]}");
        return sb.ToString();
    }

    /// <summary>
    /// Needs an authenticated client, because the batch goes into that user's storage.
    /// </summary>
    private static void SendBatch(IReadOnlyList<Event> batch)
    {
        var net = NakamaClient.Instance;
        if (net is null || !net.IsAuthenticated) return;
        try
        {
            var text = BuildBatchJson(batch);
            string key;
            lock (_lock)
            {
                // Session ID and sequence number form the key, such as "<32 hex digits>_0" and
                // then "..._1". Both are read under the lock, so they belong together.
                key = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", _sessionId, _batchSeq);
                _batchSeq++;
            }

            _ = net.WriteStorage("analytics", key, text);
        }
        catch (Exception ex)
        {
            if (DevelopmentBuild) Log.Warning("[Analytics] transport failed: " + ex.Message);
        }
    }

    /// <summary>
    /// Writes the short keys by hand in a fixed order. PlayerId is left out of the stored text and
    /// appears only in the development log line. "p" is omitted when there are no properties,
    /// including when Track skipped every key as empty.
    /// </summary>
    private static void AppendEventJson(StringBuilder sb, Event e)
    {
        sb.Append("{\"n\":");
        AppendString(sb, e.Name);
        sb.Append(",\"t\":").Append(e.TimestampUnix.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"sid\":");
        AppendString(sb, e.SessionId);
        sb.Append(",\"plat\":");
        AppendString(sb, e.Platform);
        sb.Append(",\"app\":");
        AppendString(sb, e.AppVersion);
        if (e.Properties is { Count: > 0 } props)
        {
            sb.Append(",\"p\":{");
            for (var i = 0; i < props.Count; i++)
            {
                if (i > 0) sb.Append(',');
                AppendString(sb, props[i].Key);
                sb.Append(':');
                AppendValue(sb, props[i].Value);
            }

            sb.Append('}');
        }

        sb.Append('}');
    }

    /// <summary>
    /// Picks the JSON form by runtime type. Only the listed number types are written bare; other
    /// formattable values, such as decimal, enum or DateTime, become quoted strings, so 1.5m is
    /// stored as "1.5". The invariant culture keeps a decimal comma out of the numbers.
    /// </summary>
    private static void AppendValue(StringBuilder sb, object? value)
    {
        switch (value)
        {
            case null: sb.Append("null"); break;
            // Needs its own case: bool is not IFormattable and would otherwise end up as the
            // quoted text "True".
            case bool b: sb.Append(b ? "true" : "false"); break;
            case int i: sb.Append(i.ToString(CultureInfo.InvariantCulture)); break;
            case long l: sb.Append(l.ToString(CultureInfo.InvariantCulture)); break;
            case uint u: sb.Append(u.ToString(CultureInfo.InvariantCulture)); break;
            case ulong ul: sb.Append(ul.ToString(CultureInfo.InvariantCulture)); break;
            // JSON has no NaN or infinity: such a number is written as null so the batch still parses.
            case float f: sb.Append(float.IsFinite(f) ? f.ToString("R", CultureInfo.InvariantCulture) : "null"); break;
            case double d: sb.Append(double.IsFinite(d) ? d.ToString("R", CultureInfo.InvariantCulture) : "null"); break;
            case IFormattable fm: AppendString(sb, fm.ToString(null, CultureInfo.InvariantCulture)); break;
            default: AppendString(sb, value.ToString()); break;
        }
    }

    /// <summary>
    /// Writes a quoted JSON string; null becomes "". Quotes and backslashes are escaped and a
    /// newline becomes \n, while other characters below 32, which JSON forbids raw, turn into a
    /// space: a tab between a and b gives "a b". Characters beyond ASCII pass through unchanged.
    /// </summary>
    private static void AppendString(StringBuilder sb, string? s)
    {
        sb.Append('"');
        if (s is not null)
        {
            foreach (var c in s)
            {
                if (c == '\n') sb.Append("\\n");
                else if (c == '"' || c == '\\') sb.Append('\\').Append(c);
                else if (c < 32) sb.Append(' ');
                else sb.Append(c);
            }
        }

        sb.Append('"');
    }

    /// <summary>
    /// Readable form for the development log only; unlike the JSON it includes the player ID and
    /// escapes nothing.
    /// </summary>
    private static string FormatEventForLog(Event e)
    {
        var sb = new StringBuilder("[Analytics] ");
        sb.Append(e.Name).Append(" t=").Append(e.TimestampUnix.ToString(CultureInfo.InvariantCulture))
            .Append(" pid=").Append(e.PlayerId).Append(" sid=").Append(e.SessionId).Append(' ').Append(e.Platform);
        if (e.Properties is { Count: > 0 } props)
        {
            sb.Append(" { ");
            for (var i = 0; i < props.Count; i++)
            {
                if (i > 0) sb.Append(", ");
                sb.Append(props[i].Key).Append('=').Append(Convert.ToString(props[i].Value, CultureInfo.InvariantCulture));
            }

            sb.Append(" }");
        }

        return sb.ToString();
    }

    /// <summary>
    /// A missing version or a failed device query must not stop SetUser from opening the session,
    /// so both give "0.0.0". SafePlatform does the same with "Unknown".
    /// </summary>
    private static string SafeAppVersion()
    {
        try { return string.IsNullOrEmpty(DeviceInfo.AppVersion) ? "0.0.0" : DeviceInfo.AppVersion; }
        catch (Exception) { return "0.0.0"; }
    }

    private static string SafePlatform()
    {
        try { return string.IsNullOrEmpty(DeviceInfo.Platform) ? "Unknown" : DeviceInfo.Platform; }
        catch (Exception) { return "Unknown"; }
    }
}
