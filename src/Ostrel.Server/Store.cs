/*
 * Keeps accounts, saved objects, notifications, friend links and relay matches in SQLite, and
 * decides when a write is refused. The constructor creates the tables and then has Migrate add
 * later columns and derived data, so the other methods can count on the full schema. Public
 * methods that touch the database take _gate and build statements through Command, mostly by way
 * of Exec, Scalar or Strings; the private helpers expect the lock to be held already. Changes made
 * of several statements open a Scope with Begin, which puts the transaction in _tx for later
 * commands to join, and are undone unless Commit runs before the scope ends. Foreign keys cascade,
 * so deleting a user or a match takes its dependent rows along.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Ostrel.Server;

/// <summary>
/// The server's lasting state in one SQLite file: accounts, devices, storage objects,
/// notifications, friend codes and friendships. One connection behind one lock; every
/// statement takes its values as parameters.
/// </summary>
internal sealed class Store : IDisposable
{
    private readonly SqliteConnection _db;
    /// <summary>
    /// Guards _db, _tx and _matchesMade. The lock is re-entrant, which lets SignIn hold it while
    /// calling UserByDevice, UserByGoogle and CreateUser, which take it again.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// The open transaction, or null outside a Begin scope. It is shared state, so it may be set or
    /// read only under _gate; otherwise a command of one caller would join the transaction of
    /// another.
    /// </summary>
    private SqliteTransaction? _tx;
    /// <summary>
    /// Counts CreateMatch calls on this instance, not rows in the file, so it starts again from
    /// zero whenever a Store is made.
    /// </summary>
    private long _matchesMade;

    /// <summary>
    /// GoogleId is an empty string when the column is NULL; the two times are text in the format of
    /// Now.
    /// </summary>
    public sealed record User(string Id, string Username, string DisplayName, string GoogleId, string CreateTime, string UpdateTime);

    /// <summary>
    /// Version is a hash of Value, worked out in WriteObject. Read and Write are kept and handed
    /// back as given; no decision in this class depends on them.
    /// </summary>
    public sealed record StoredObject(string UserId, string Collection, string Key, string Value, string Version, int Read, int Write, string CreateTime, string UpdateTime);

    /// <summary>
    /// Only persistent notifications reach the table, so one with Persistent false exists solely as
    /// the object AddNotification returned.
    /// </summary>
    public sealed record Notification(string Id, string UserId, string Subject, string Content, int Code, string SenderId, string CreateTime, bool Persistent);

    /// <summary>
    /// Name is the display name, or the user name where the display name is empty; see
    /// FriendsInState.
    /// </summary>
    public sealed record Person(string Id, string Name);

    public Store(string path)
    {
        KeepPrivate(path);
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate }.ToString());
        _db.Open();
        // Write-ahead logging keeps recent changes in "-wal" and "-shm" files beside the database,
        // which is why KeepPrivate covers those two names as well.
        Exec("PRAGMA journal_mode=WAL;");
        // SQLite keeps this setting per connection and not in the file, so it has to be set after
        // opening. Without enforcement the ON DELETE CASCADE clauses below would do nothing and
        // deletes would leave orphan rows.
        Exec("PRAGMA foreign_keys=ON;");
        // IF NOT EXISTS leaves an existing table exactly as it is, so a column added to this text
        // would not reach older files. New columns therefore go through Migrate, even for a fresh
        // file: match_results gets its outcome column there. AUTOINCREMENT on notifications keeps
        // seq from being reused after deletes, which the paging cursor relies on.
        Exec("""
            CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value BLOB NOT NULL);
            CREATE TABLE IF NOT EXISTS users (
                id TEXT PRIMARY KEY, username TEXT NOT NULL UNIQUE, display_name TEXT NOT NULL DEFAULT '',
                google_id TEXT UNIQUE, create_time TEXT NOT NULL, update_time TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS devices (id TEXT PRIMARY KEY, user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE);
            CREATE TABLE IF NOT EXISTS storage (
                user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE, collection TEXT NOT NULL, key TEXT NOT NULL,
                value TEXT NOT NULL, version TEXT NOT NULL, read INTEGER NOT NULL, write INTEGER NOT NULL,
                create_time TEXT NOT NULL, update_time TEXT NOT NULL, PRIMARY KEY (user_id, collection, key));
            CREATE TABLE IF NOT EXISTS notifications (
                seq INTEGER PRIMARY KEY AUTOINCREMENT, id TEXT NOT NULL UNIQUE,
                user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE, subject TEXT NOT NULL, content TEXT NOT NULL,
                code INTEGER NOT NULL, sender_id TEXT NOT NULL, create_time TEXT NOT NULL, persistent INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS friend_codes (user_id TEXT PRIMARY KEY REFERENCES users(id) ON DELETE CASCADE, code TEXT NOT NULL UNIQUE);
            CREATE TABLE IF NOT EXISTS friends (
                user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE, other_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                state INTEGER NOT NULL, PRIMARY KEY (user_id, other_id));
            CREATE TABLE IF NOT EXISTS match_results (
                seq INTEGER PRIMARY KEY AUTOINCREMENT, user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                won INTEGER NOT NULL, turns INTEGER NOT NULL, mode TEXT NOT NULL, create_time TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS storage_usage (
                user_id TEXT PRIMARY KEY REFERENCES users(id) ON DELETE CASCADE, objects INTEGER NOT NULL, bytes INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS relay_matches (
                id TEXT PRIMARY KEY, origin TEXT NOT NULL, create_time TEXT NOT NULL, result TEXT NOT NULL DEFAULT '');
            CREATE INDEX IF NOT EXISTS relay_matches_age ON relay_matches (create_time);
            CREATE TABLE IF NOT EXISTS relay_match_members (
                match_id TEXT NOT NULL REFERENCES relay_matches(id) ON DELETE CASCADE,
                user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE, PRIMARY KEY (match_id, user_id));
            CREATE TABLE IF NOT EXISTS match_reports (
                match_id TEXT NOT NULL REFERENCES relay_matches(id) ON DELETE CASCADE,
                user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                outcome TEXT NOT NULL, ranked INTEGER NOT NULL, turns INTEGER NOT NULL, create_time TEXT NOT NULL,
                PRIMARY KEY (match_id, user_id));
            """);
        // Has to follow the table creation, since it alters match_results and users and reads meta
        // and storage.
        Migrate();
    }

    /// <summary>
    /// Brings a file made by an older server up to date; each step checks first, so running it
    /// again changes nothing. Results gain what decided them; user names gain their case-free form.
    /// </summary>
    private void Migrate()
    {
        // SQLite accepts a new NOT NULL column only with a non-null default, and that default is
        // what rows written earlier will show.
        AddColumn("match_results", "match_id", "TEXT NOT NULL DEFAULT ''");
        AddColumn("match_results", "outcome", "TEXT NOT NULL DEFAULT ''");
        AddColumn("match_results", "ranked", "INTEGER NOT NULL DEFAULT 0");
        // "client": as the caller said (offline duels); "agreed", "left", "disputed": an online match the server decided.
        AddColumn("match_results", "source", "TEXT NOT NULL DEFAULT 'client'");
        // What each user holds, counted once from the objects of an older file; every write keeps it after.
        if (Scalar("SELECT 1 FROM meta WHERE key = 'storage_usage'") is null)
        {
            // The totals and the marker row in meta commit together: a stop in between leaves
            // neither, and the next start counts again.
            using var counting = Begin();
            // LENGTH of text counts characters, so the cast to BLOB is needed to count bytes as
            // WriteObject does with UTF-8. A value of "é" is one character but adds 2 to the
            // total.
            Exec("""
                INSERT OR IGNORE INTO storage_usage (user_id, objects, bytes)
                SELECT user_id, COUNT(*), SUM(LENGTH(CAST(value AS BLOB))) FROM storage GROUP BY user_id;
                INSERT INTO meta (key, value) VALUES ('storage_usage', X'01');
                """);
            counting.Commit();
        }

        // Left nullable on purpose of the step below: NULL marks a name whose folded form has yet
        // to be filled in.
        AddColumn("users", "username_fold", "TEXT");
        // A plain index, not a unique one, because stored names may share a folded form;
        // UsernameTaken does the checking for new names. It can only be made once the column
        // exists.
        Exec("CREATE INDEX IF NOT EXISTS users_username_fold ON users (username_fold);");
        var unfolded = new List<(string Id, string Name)>();
        // The rows are copied to a list and the reader closed first, so the updates do not change
        // the column a running query is filtering on.
        using (var cmd = Command("SELECT id, username FROM users WHERE username_fold IS NULL"))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read()) unfolded.Add((r.GetString(0), r.GetString(1)));
        }

        // The usual case after the first run: with no NULL left there is nothing to write and no
        // transaction is opened.
        if (unfolded.Count == 0) return;
        using var tx = Begin();
        // Names stored before the case-free rule may collide; they keep working, only new names are checked.
        foreach (var (id, name) in unfolded) Exec("UPDATE users SET username_fold = $f WHERE id = $i", ("$f", Names.Fold(name)), ("$i", id));
        tx.Commit();
    }

    private void AddColumn(string table, string column, string definition)
    {
        using (var cmd = Command("SELECT 1 FROM pragma_table_info($t) WHERE name = $c", ("$t", table), ("$c", column)))
        {
            if (cmd.ExecuteScalar() is not null) return;
        }

        Exec("ALTER TABLE " + table + " ADD COLUMN " + column + " " + definition + ";");
    }

    /// <summary>
    /// The file holds the token-signing secret: it is made owner-only before SQLite opens it, and
    /// one left readable by others is closed up (SQLite gives its journal files the same mode).
    /// </summary>
    private static void KeepPrivate(string path)
    {
        // Unix file modes do not apply on Windows. A name such as ":memory:" or a "file:" URI is
        // not a plain path, so it is passed over and gets no mode change here.
        if (OperatingSystem.IsWindows() || path.StartsWith(':') || path.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!File.Exists(path))
        {
            // Passing the mode at creation means the file does not exist for a moment with wider
            // rights. CreateNew throws if another process made the file after the check above.
            // SQLite takes the resulting empty file as a new database.
            using var created = new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = ownerOnly });
        }

        // The side files may remain from an earlier run, so they are tightened too when present.
        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
        {
            if (File.Exists(file)) File.SetUnixFileMode(file, ownerOnly);
        }
    }

    /// <summary>Friendship states as seen from the first user of a row.</summary>
    public const int Friends = 0;
    /// <summary>
    /// These numbers are stored in friends.state, so renumbering them would change what existing
    /// rows mean. When A has invited B, the row of A holds 1 and the row of B holds 2.
    /// </summary>
    public const int InviteSent = 1;
    public const int InviteReceived = 2;

    public void Dispose()
    {
        // Taking the lock lets a method that is still using the connection finish before it
        // closes.
        lock (_gate) _db.Dispose();
    }

    /// <summary>
    /// UTC with fixed-width fields, so comparing two of these strings as text gives their order in
    /// time; DropOldest and the clean-up in CreateMatch depend on that. The invariant culture keeps
    /// the separators and digits the same on every machine.
    /// </summary>
    public static string Now() => DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);

    /// <summary>The secret the session tokens are signed with, made on first start and kept.</summary>
    public byte[] Secret()
    {
        lock (_gate)
        {
            // A stored value that is missing, not a blob or shorter than 32 bytes is replaced by
            // 32 new random bytes. Replacing it means tokens signed with the former secret no
            // longer match. The lock makes parallel first calls agree on one value.
            if (Scalar("SELECT value FROM meta WHERE key = 'token_secret'") is byte[] s && s.Length >= 32) return s;
            var secret = RandomNumberGenerator.GetBytes(32);
            Exec("INSERT OR REPLACE INTO meta (key, value) VALUES ('token_secret', $v)", ("$v", secret));
            return secret;
        }
    }

    public User? UserById(string id)
    {
        lock (_gate) return ReadUser("SELECT id, username, display_name, google_id, create_time, update_time FROM users WHERE id = $p", id);
    }

    /// <summary>
    /// The device id is the primary key of devices, so it leads to at most one user, while a user
    /// may have several devices.
    /// </summary>
    public User? UserByDevice(string deviceId)
    {
        lock (_gate)
        {
            return ReadUser("SELECT u.id, u.username, u.display_name, u.google_id, u.create_time, u.update_time FROM users u JOIN devices d ON d.user_id = u.id WHERE d.id = $p", deviceId);
        }
    }

    public User? UserByGoogle(string googleId)
    {
        lock (_gate) return ReadUser("SELECT id, username, display_name, google_id, create_time, update_time FROM users WHERE google_id = $p", googleId);
    }

    public List<string> Devices(string userId)
    {
        lock (_gate) return Strings("SELECT id FROM devices WHERE user_id = $u ORDER BY id", ("$u", userId));
    }

    /// <summary>
    /// The account of a device or Google identity, made first when there is none and
    /// <paramref name="mayCreate"/> allows it; look-up and creation hold one lock, so parallel
    /// first sign-ins of one identity all get the same account. None when it is missing and may not be made.
    /// </summary>
    public (User? User, bool Created) SignIn(string? deviceId, string? googleId, bool mayCreate, string? username)
    {
        lock (_gate)
        {
            // When a device id is given it is the only key looked up; googleId then matters only
            // if an account is created, which stores both.
            var existing = deviceId is not null ? UserByDevice(deviceId) : UserByGoogle(googleId ?? string.Empty);
            if (existing is not null) return (existing, false);
            // A null user with false tells the caller that nothing was found and creation was not
            // allowed; it is not an exception.
            return mayCreate ? (CreateUser(username, deviceId, googleId), true) : (null, false);
        }
    }

    /// <summary>A new account; the user name is made up when none is given and must be free.</summary>
    private User CreateUser(string? username, string? deviceId, string? googleId)
    {
        lock (_gate)
        {
            // Covers the name check and both inserts, so a conflict or a failed device insert
            // leaves no half-made account behind.
            using var tx = Begin();
            var name = string.IsNullOrEmpty(username) ? FreshUsername() : username;
            // Matters for a name the caller gave; one from FreshUsername has just passed the same
            // test under the same lock.
            if (UsernameTaken(name, null)) throw ApiException.Conflict("Username is already in use.");
            var id = Guid.NewGuid().ToString();
            var now = Now();
            // A missing Google id goes in as NULL, not as an empty string: the column is UNIQUE,
            // which allows many NULLs but only one empty string.
            Exec("INSERT INTO users (id, username, username_fold, display_name, google_id, create_time, update_time) VALUES ($i, $n, $f, '', $g, $t, $t)",
                ("$i", id), ("$n", name), ("$f", Names.Fold(name)), ("$g", (object?)NullIfEmpty(googleId)), ("$t", now));
            if (!string.IsNullOrEmpty(deviceId)) Exec("INSERT INTO devices (id, user_id) VALUES ($d, $i)", ("$d", deviceId), ("$i", id));
            tx.Commit();
            // Built from the inserted values without reading the row back, and shows a missing
            // Google id as an empty string just as ReadUser does.
            return new User(id, name, string.Empty, googleId ?? string.Empty, now, now);
        }
    }

    /// <summary>
    /// A null argument leaves its field alone. An empty username does too, but an empty displayName
    /// is stored and clears the name. An unknown user id matches no row and passes silently.
    /// </summary>
    public void UpdateAccount(string userId, string? username, string? displayName)
    {
        lock (_gate)
        {
            // Keeping one's own name is no new name, even where an older look-alike exists.
            var current = Scalar("SELECT username FROM users WHERE id = $i", ("$i", userId)) as string;
            // Passing the user's own id leaves their row out of the test, so changing "Ann" to
            // "ann" does not collide with itself.
            if (!string.IsNullOrEmpty(username) && username != current && UsernameTaken(username, userId)) throw ApiException.Conflict("Username is already in use.");
            // COALESCE takes the parameter unless it is NULL, so one statement serves both partial
            // and full updates. The name and its folded form change together, since UsernameTaken
            // searches by the folded one. The update time moves even when both names stay as they
            // were.
            Exec("""
                UPDATE users SET username = COALESCE($n, username), username_fold = COALESCE($f, username_fold),
                display_name = COALESCE($d, display_name), update_time = $t WHERE id = $i
                """,
                ("$n", (object?)NullIfEmpty(username)), ("$f", string.IsNullOrEmpty(username) ? null : Names.Fold(username)),
                ("$d", (object?)displayName), ("$t", Now()), ("$i", userId));
        }
    }

    /// <summary>Links a Google identity; false when another account already holds it.</summary>
    public bool LinkGoogle(string userId, string googleId)
    {
        lock (_gate)
        {
            // Looked up first because the UNIQUE column would otherwise answer with a database
            // exception. Linking an identity the user already holds succeeds again, and a
            // different one replaces what was linked before.
            var holder = Scalar("SELECT id FROM users WHERE google_id = $g", ("$g", googleId)) as string;
            if (holder is not null && holder != userId) return false;
            Exec("UPDATE users SET google_id = $g, update_time = $t WHERE id = $i", ("$g", googleId), ("$t", Now()), ("$i", userId));
            return true;
        }
    }

    /// <summary>Whether another account's user name equals this one without regard to case (or exactly, for names kept from before).</summary>
    private bool UsernameTaken(string name, string? exceptId) =>
        Scalar("SELECT 1 FROM users WHERE (username_fold = $f OR username = $n) AND id <> $i", ("$f", Names.Fold(name)), ("$n", name), ("$i", exceptId ?? string.Empty)) is not null;

    public void DeleteUser(string userId)
    {
        // One statement is enough: the cascades remove devices, objects and their totals,
        // notifications, the friend code, friendships in both directions, results, match
        // memberships and reports. The rows of relay_matches stay, as they do not refer to a user.
        lock (_gate) Exec("DELETE FROM users WHERE id = $i", ("$i", userId));
    }

    /// <summary>Writes one object, refused when the user would then hold more objects or value bytes than allowed.</summary>
    public StoredObject WriteObject(string userId, string collection, string key, string value, int read, int write, string? version, int maxObjects, long maxBytes)
    {
        lock (_gate)
        {
            // Spans the making of room, the version checks and the write. If any of them throws,
            // telemetry objects dropped on the way come back with the rollback.
            using var tx = Begin();
            var existing = ReadObject(userId, collection, key);
            // These two are the change the write would cause, not totals. Replacing a 100-byte
            // value with one of 60 bytes gives 0 objects and -40 bytes; a new 60-byte object gives
            // 1 and 60.
            var addObjects = existing is null ? 1 : 0;
            var addBytes = (long)Encoding.UTF8.GetByteCount(value) - (existing is null ? 0 : Encoding.UTF8.GetByteCount(existing.Value));
            while (true)
            {
                // Read again on each turn because DropOldest lowers the totals. With a limit of
                // 100 objects and 100 held, a new key gives 101 and fails; after one drop it is 99
                // + 1 and fits. The loop ends when the write fits or nothing is left to drop.
                var (objects, bytes) = Usage(userId);
                if (objects + addObjects <= maxObjects && bytes + addBytes <= maxBytes) break;
                // Telemetry batches pile up for as long as a player plays: the oldest make room for any write,
                // so a long-lived account never finds its saves refused for them.
                if (DropOldest(userId, collection == RollingCollection ? key : null)) continue;
                throw new ApiException(400, 8, "Storage full: a user holds at most " + maxObjects.ToString(CultureInfo.InvariantCulture) + " objects and "
                    + maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes.");
            }

            // A version of "*" means create only, so an object already there refuses the write.
            if (version == "*" && existing is not null) throw new ApiException(400, 9, "Storage write rejected - version check failed.");
            // Any other non-empty version must equal the stored one; an object that does not exist
            // has none and is refused as well. With a null or empty version the write goes ahead
            // whatever is stored.
            if (!string.IsNullOrEmpty(version) && version != "*" && existing?.Version != version)
            {
                throw new ApiException(400, 9, "Storage write rejected - version check failed.");
            }

            var now = Now();
            // The version follows from the content alone: writing the same value again gives the
            // same version, and returning to an earlier value brings back its earlier version.
            var newVersion = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(value)));
            // Overwriting leaves create_time out of the update, so it keeps the moment of the
            // first write; a new row gets the same time in both columns.
            Exec("""
                INSERT INTO storage (user_id, collection, key, value, version, read, write, create_time, update_time)
                VALUES ($u, $c, $k, $v, $ver, $r, $w, $t, $t)
                ON CONFLICT (user_id, collection, key) DO UPDATE SET value = $v, version = $ver, read = $r, write = $w, update_time = $t
                """,
                ("$u", userId), ("$c", collection), ("$k", key), ("$v", value), ("$ver", newVersion), ("$r", read), ("$w", write), ("$t", now));
            // The first write makes the row with the change as its total, later ones add to it. A
            // row of 5 objects and 500 bytes becomes 5 and 460 after the -40 example. It must stay
            // in the same transaction as the object, or the totals would drift from what is
            // stored.
            Exec("""
                INSERT INTO storage_usage (user_id, objects, bytes) VALUES ($u, $o, $b)
                ON CONFLICT (user_id) DO UPDATE SET objects = objects + $o, bytes = bytes + $b
                """, ("$u", userId), ("$o", addObjects), ("$b", addBytes));
            tx.Commit();
            return new StoredObject(userId, collection, key, value, newVersion, read, write, existing?.CreateTime ?? now, now);
        }
    }

    /// <summary>The collection whose oldest objects give way to new ones at the user's cap.</summary>
    public const string RollingCollection = "analytics";

    /// <summary>
    /// Reads the running totals instead of summing the objects; a user without a row has written
    /// nothing yet and counts as zero.
    /// </summary>
    private (long Objects, long Bytes) Usage(string userId)
    {
        using var cmd = Command("SELECT objects, bytes FROM storage_usage WHERE user_id = $u", ("$u", userId));
        using var r = cmd.ExecuteReader();
        return r.Read() ? (r.GetInt64(0), r.GetInt64(1)) : (0L, 0L);
    }

    /// <summary>Deletes the user's oldest object of the rolling collection other than <paramref name="keep"/>; false when there is none.</summary>
    private bool DropOldest(string userId, string? keep)
    {
        string? key = null, value = null;
        // Oldest means least recently written, with the key settling ties within one millisecond.
        // The object about to be overwritten is left out because WriteObject has already counted
        // it as existing; dropping it would make that change wrong.
        using (var cmd = Command("SELECT key, value FROM storage WHERE user_id = $u AND collection = $c AND key <> $k ORDER BY update_time, key LIMIT 1",
                   ("$u", userId), ("$c", RollingCollection), ("$k", keep ?? string.Empty)))
        using (var r = cmd.ExecuteReader())
        {
            if (r.Read()) (key, value) = (r.GetString(0), r.GetString(1));
        }

        if (key is null) return false;
        Exec("DELETE FROM storage WHERE user_id = $u AND collection = $c AND key = $k", ("$u", userId), ("$c", RollingCollection), ("$k", key));
        // Takes off exactly what the deleted object added, measured in UTF-8 bytes as on writing.
        // Runs inside the caller's transaction together with the delete.
        Exec("UPDATE storage_usage SET objects = objects - 1, bytes = bytes - $b WHERE user_id = $u", ("$u", userId), ("$b", (long)Encoding.UTF8.GetByteCount(value!)));
        return true;
    }

    public StoredObject? Object(string userId, string collection, string key)
    {
        lock (_gate) return ReadObject(userId, collection, key);
    }

    public Notification AddNotification(string userId, string subject, string content, int code, string senderId, bool persistent)
    {
        // The id and time are set here for both kinds, so a notification that is not stored is
        // still complete when returned.
        var n = new Notification(Guid.NewGuid().ToString(), userId, subject, content, code, senderId, Now(), persistent);
        if (!persistent) return n;
        lock (_gate)
        {
            Exec("INSERT INTO notifications (id, user_id, subject, content, code, sender_id, create_time, persistent) VALUES ($i, $u, $s, $c, $code, $f, $t, 1)",
                ("$i", n.Id), ("$u", userId), ("$s", subject), ("$c", content), ("$code", code), ("$f", senderId), ("$t", n.CreateTime));
        }

        return n;
    }

    /// <summary>Up to <paramref name="limit"/> notifications after the cursor, oldest first, and the next cursor.</summary>
    public (List<Notification> Items, string Cursor) Notifications(string userId, int limit, long after)
    {
        lock (_gate)
        {
            // The cursor is the seq of the last row returned, or the given one when the page is
            // empty. With rows 3, 7 and 9 and a limit of 2, starting after 0 gives 3 and 7 with
            // cursor "7", and the next call gives 9. Gaps are normal because all users share the
            // numbering. SQLite reads a negative limit as no limit.
            using var cmd = Command(
                "SELECT seq, id, subject, content, code, sender_id, create_time FROM notifications WHERE user_id = $u AND seq > $a ORDER BY seq LIMIT $l",
                ("$u", userId), ("$a", after), ("$l", limit));
            using var r = cmd.ExecuteReader();
            var list = new List<Notification>();
            long last = after;
            while (r.Read())
            {
                last = r.GetInt64(0);
                list.Add(new Notification(r.GetString(1), userId, r.GetString(2), r.GetString(3), r.GetInt32(4), r.GetString(5), r.GetString(6), true));
            }

            return (list, last.ToString(CultureInfo.InvariantCulture));
        }
    }

    public void DeleteNotifications(string userId, IEnumerable<string> ids)
    {
        lock (_gate)
        {
            // Matching on the user as well means an id that belongs to someone else deletes
            // nothing. The deletes are separate statements, so those done before a failure stay
            // done.
            foreach (var id in ids) Exec("DELETE FROM notifications WHERE user_id = $u AND id = $i", ("$u", userId), ("$i", id));
        }
    }

    /// <summary>The user's six-character friend code, made on first ask.</summary>
    public string FriendCode(string userId)
    {
        // 32 characters, without I, O, 0 and 1, which gives 32^6 or about 1.07 billion codes. Only
        // capitals occur, and UserByFriendCode relies on that when it upper-cases its input.
        const string alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
        lock (_gate)
        {
            if (Scalar("SELECT code FROM friend_codes WHERE user_id = $u", ("$u", userId)) is string code) return code;
            while (true)
            {
                var fresh = string.Create(6, 0, (span, _) =>
                {
                    for (var i = 0; i < span.Length; i++) span[i] = alphabet[RandomNumberGenerator.GetInt32(alphabet.Length)];
                });
                // A code already in use is drawn again. The lock is held from this test to the
                // insert, so another caller of this store cannot take the code in between.
                if (Scalar("SELECT 1 FROM friend_codes WHERE code = $c", ("$c", fresh)) is not null) continue;
                Exec("INSERT INTO friend_codes (user_id, code) VALUES ($u, $c)", ("$u", userId), ("$c", fresh));
                return fresh;
            }
        }
    }

    public string? UserByFriendCode(string code)
    {
        // Surrounding spaces and letter case do not matter: " ab2cd3 " finds the code AB2CD3. The
        // result is null when nobody has the code.
        lock (_gate) return Scalar("SELECT user_id FROM friend_codes WHERE code = $c", ("$c", code.Trim().ToUpperInvariant())) as string;
    }

    public int? FriendState(string userId, string otherId)
    {
        // SQLite integers arrive as long, hence the pattern and the cast. Null means there is no
        // row for the pair, which differs from 0, the value of Friends.
        lock (_gate) return Scalar("SELECT state FROM friends WHERE user_id = $u AND other_id = $o", ("$u", userId), ("$o", otherId)) is long s ? (int)s : null;
    }

    /// <summary>Sets the edge both ways: the first user's state and its mirror for the other.</summary>
    public void SetFriendState(string userId, string otherId, int state)
    {
        // An invitation looks opposite from the other side: state 1 for the first user stores 2
        // for the second, and 2 stores 1. Other values give the second user Friends.
        var mirror = state switch { InviteSent => InviteReceived, InviteReceived => InviteSent, _ => Friends };
        lock (_gate)
        {
            // Both rows change in one transaction, so the two sides cannot end up disagreeing
            // after a failure.
            using var tx = Begin();
            const string sql = "INSERT INTO friends (user_id, other_id, state) VALUES ($u, $o, $s) ON CONFLICT (user_id, other_id) DO UPDATE SET state = $s";
            Exec(sql, ("$u", userId), ("$o", otherId), ("$s", state));
            Exec(sql, ("$u", otherId), ("$o", userId), ("$s", mirror));
            tx.Commit();
        }
    }

    public List<Person> FriendsInState(string userId, int state)
    {
        lock (_gate)
        {
            // The list is sorted by user name even where the display name is the one returned, so
            // it may look unsorted to a reader of the names.
            using var cmd = Command("""
                SELECT u.id, CASE WHEN u.display_name <> '' THEN u.display_name ELSE u.username END
                FROM friends f JOIN users u ON u.id = f.other_id WHERE f.user_id = $u AND f.state = $s ORDER BY u.username
                """, ("$u", userId), ("$s", state));
            using var r = cmd.ExecuteReader();
            var list = new List<Person>();
            while (r.Read()) list.Add(new Person(r.GetString(0), r.GetString(1)));
            return list;
        }
    }

    /// <summary>An offline duel's result, as its player reports it.</summary>
    public void RecordMatch(string userId, bool won, int turns, string mode)
    {
        // Outcome follows from won, and such a result is stored as unranked with no match id. Each
        // call adds a row.
        lock (_gate) InsertResult(new Result(userId, won, won ? "win" : "loss", turns, false), mode, string.Empty, "client");
    }

    /// <summary>
    /// What goes into match_results. Won and Outcome are stored side by side as given, so whoever
    /// builds one has to keep them in step.
    /// </summary>
    public sealed record Result(string UserId, bool Won, string Outcome, int Turns, bool Ranked);

    /// <summary>
    /// One player's account of a match, kept in match_reports; it becomes a result only through
    /// what is passed to DecideMatch.
    /// </summary>
    public sealed record Report(string UserId, string Outcome, bool Ranked, int Turns);

    /// <summary>
    /// Expects _gate to be held and joins an open transaction if there is one, which DecideMatch
    /// needs.
    /// </summary>
    private void InsertResult(Result r, string mode, string matchId, string source) =>
        Exec("INSERT INTO match_results (user_id, won, turns, mode, create_time, match_id, outcome, ranked, source) VALUES ($u, $w, $n, $m, $t, $id, $o, $r, $s)",
            ("$u", r.UserId), ("$w", r.Won ? 1 : 0), ("$n", r.Turns), ("$m", mode), ("$t", Now()), ("$id", matchId), ("$o", r.Outcome), ("$r", r.Ranked ? 1 : 0), ("$s", source));

    /// <summary>
    /// Registers a relay match, with the players it was made for when known (in seat order), in one
    /// write. Now and then matches made more than a week ago are forgotten with their members and reports.
    /// </summary>
    public void CreateMatch(string matchId, string origin, IEnumerable<string>? players = null)
    {
        lock (_gate)
        {
            using var tx = Begin();
            // True for calls 1, 1001, 2001 and so on, so the first match after a start also
            // triggers the clean-up.
            if (++_matchesMade % 1000 == 1)
            {
                // Compares times as text, so the format here has to stay the same as in Now. Rows
                // in match_results survive, because their match_id is not a foreign key.
                Exec("DELETE FROM relay_matches WHERE create_time < $old", ("$old", DateTime.UtcNow.AddDays(-7).ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture)));
            }

            // A known id keeps its first origin and time, while the players below are still added
            // to it.
            Exec("INSERT OR IGNORE INTO relay_matches (id, origin, create_time) VALUES ($i, $o, $t)", ("$i", matchId), ("$o", origin), ("$t", Now()));
            // Inserted in the given order, which MatchMembers later reads back. A repeated player
            // is skipped, but IGNORE does not cover foreign keys: an unknown user id throws and
            // undoes the whole registration.
            foreach (var p in players ?? []) Exec("INSERT OR IGNORE INTO relay_match_members (match_id, user_id) VALUES ($m, $u)", ("$m", matchId), ("$u", p));
            tx.Commit();
        }
    }

    public bool MatchExists(string matchId)
    {
        lock (_gate) return Scalar("SELECT 1 FROM relay_matches WHERE id = $i", ("$i", matchId)) is not null;
    }

    public void AddMatchMember(string matchId, string userId)
    {
        // The EXISTS test makes joining an unknown match do nothing instead of failing on the
        // foreign key. Joining twice keeps the first row and so the member's place in the order.
        lock (_gate) Exec("INSERT OR IGNORE INTO relay_match_members (match_id, user_id) SELECT $m, $u WHERE EXISTS (SELECT 1 FROM relay_matches WHERE id = $m)", ("$m", matchId), ("$u", userId));
    }

    /// <summary>Everyone who was ever in the match, first joiner first.</summary>
    public List<string> MatchMembers(string matchId)
    {
        // The table has no column for order; the implicit rowid supplies it, so turning it into a
        // WITHOUT ROWID table would break this query.
        lock (_gate) return Strings("SELECT user_id FROM relay_match_members WHERE match_id = $m ORDER BY rowid", ("$m", matchId));
    }

    /// <summary>Keeps a player's report of a match; false when they had already reported it.</summary>
    public bool AddReport(string matchId, Report report)
    {
        lock (_gate)
        {
            // The primary key of match and user turns a second report into an ignored insert with
            // 0 rows changed, and the first report stands. An unknown match or user still fails on
            // the foreign key with an exception.
            using var cmd = Command("INSERT OR IGNORE INTO match_reports (match_id, user_id, outcome, ranked, turns, create_time) VALUES ($m, $u, $o, $r, $n, $t)",
                ("$m", matchId), ("$u", report.UserId), ("$o", report.Outcome), ("$r", report.Ranked ? 1 : 0), ("$n", report.Turns), ("$t", Now()));
            return cmd.ExecuteNonQuery() == 1;
        }
    }

    public List<Report> Reports(string matchId)
    {
        lock (_gate)
        {
            // No order is requested, so callers should not read meaning into the position of a
            // report. An unknown match gives an empty list.
            using var cmd = Command("SELECT user_id, outcome, ranked, turns FROM match_reports WHERE match_id = $m", ("$m", matchId));
            using var r = cmd.ExecuteReader();
            var list = new List<Report>();
            while (r.Read()) list.Add(new Report(r.GetString(0), r.GetString(1), r.GetInt64(2) != 0, r.GetInt32(3)));
            return list;
        }
    }

    /// <summary>How an online match was decided ("agreed", "left", "disputed"), or empty while it is not.</summary>
    public string MatchDecision(string matchId)
    {
        // A match that does not exist, or has been forgotten, also gives an empty string;
        // MatchExists tells the two apart.
        lock (_gate) return Scalar("SELECT result FROM relay_matches WHERE id = $m", ("$m", matchId)) as string ?? string.Empty;
    }

    /// <summary>Decides a match once: its result rows and the decision together; false when it was already decided.</summary>
    public bool DecideMatch(string matchId, string how, IEnumerable<Result> results)
    {
        lock (_gate)
        {
            using var tx = Begin();
            // The condition on an empty result lets only the first decision change a row. An
            // unknown match changes none and also gives false. The decision passed in must not be
            // empty, or the match would still count as undecided.
            using (var cmd = Command("UPDATE relay_matches SET result = $h WHERE id = $m AND result = ''", ("$h", how), ("$m", matchId)))
            {
                if (cmd.ExecuteNonQuery() != 1) return false;
            }

            // The decision doubles as the source of the result rows. If one insert fails, the
            // decision is rolled back with it and the match can be decided again.
            foreach (var r in results) InsertResult(r, "online", matchId, how);
            tx.Commit();
            return true;
        }
    }

    /// <summary>The result rows of a user, oldest first: (won, mode, outcome, source, match id).</summary>
    public List<(bool Won, string Mode, string Outcome, string Source, string MatchId)> Results(string userId)
    {
        lock (_gate)
        {
            // Sorting by seq gives the order of insertion, which also separates rows with equal
            // times. Rows older than the added columns show their defaults, such as an empty
            // outcome.
            using var cmd = Command("SELECT won, mode, outcome, source, match_id FROM match_results WHERE user_id = $u ORDER BY seq", ("$u", userId));
            using var r = cmd.ExecuteReader();
            var list = new List<(bool, string, string, string, string)>();
            while (r.Read()) list.Add((r.GetInt64(0) != 0, r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4)));
            return list;
        }
    }

    /// <summary>
    /// Takes no lock itself, so WriteObject can use it within its own lock and transaction; callers
    /// must hold _gate.
    /// </summary>
    private StoredObject? ReadObject(string userId, string collection, string key)
    {
        using var cmd = Command(
            "SELECT value, version, read, write, create_time, update_time FROM storage WHERE user_id = $u AND collection = $c AND key = $k",
            ("$u", userId), ("$c", collection), ("$k", key));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new StoredObject(userId, collection, key, r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetString(4), r.GetString(5)) : null;
    }

    /// <summary>
    /// The query passed in must name its parameter $p and select the six user columns in the order
    /// read below, since they are taken by position.
    /// </summary>
    private User? ReadUser(string sql, string value)
    {
        using var cmd = Command(sql, ("$p", value));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new User(r.GetString(0), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? string.Empty : r.GetString(3), r.GetString(4), r.GetString(5));
    }

    /// <summary>
    /// Draws 10 letters out of 52 until a name is free. The caller must keep holding _gate until
    /// the name is inserted, or it could be taken meanwhile.
    /// </summary>
    private string FreshUsername()
    {
        const string letters = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";
        while (true)
        {
            var name = string.Create(10, 0, (span, _) =>
            {
                for (var i = 0; i < span.Length; i++) span[i] = letters[RandomNumberGenerator.GetInt32(letters.Length)];
            });
            if (!UsernameTaken(name, null)) return name;
        }
    }

    /// <summary>A transaction that every command made inside it joins; ends (rolled back unless committed) on dispose.</summary>
    private Scope Begin()
    {
        // Call only under _gate and not inside another scope: the connection supports one
        // transaction at a time and refuses a nested one.
        _tx = _db.BeginTransaction();
        return new Scope(this);
    }

    /// <summary>
    /// Holds only the store; the transaction itself lives in _tx, where Command finds it. Commit
    /// leaves it there, and Dispose ends and clears it.
    /// </summary>
    private readonly struct Scope(Store owner) : IDisposable
    {
        public void Commit() => owner._tx!.Commit();

        public void Dispose()
        {
            owner._tx?.Dispose();
            // Cleared so that later commands do not carry a transaction that has ended.
            owner._tx = null;
        }
    }

    /// <summary>
    /// For columns where NULL means "none" and for COALESCE, both of which would take an empty
    /// string as a real value.
    /// </summary>
    private static string? NullIfEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    private SqliteCommand Command(string sql, params (string Name, object? Value)[] args)
    {
        var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        // The provider refuses a command without the transaction that is open on its connection,
        // so setting it here spares each caller from doing so.
        cmd.Transaction = _tx;
        // The provider treats a plain null as a parameter without a value and throws; DBNull is
        // what stores NULL.
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    /// <summary>The first column of every row.</summary>
    private List<string> Strings(string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(sql, args);
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    private void Exec(string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(sql, args);
        // Runs all statements in the text, which the table creation and the counting step in
        // Migrate rely on.
        cmd.ExecuteNonQuery();
    }

    private object? Scalar(string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(sql, args);
        var v = cmd.ExecuteScalar();
        // No row and a NULL in the first column both come out as null, so existence checks select
        // the constant 1. Integers arrive as long, text as string and blobs as byte[], which the
        // callers' type patterns expect.
        return v is DBNull ? null : v;
    }
}
