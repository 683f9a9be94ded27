/*
 * Saves and restores the signed-in session as one encrypted record in the data folder. Save turns
 * the tokens and user id into JSON through WireJson, encrypts them and swaps the new vault into
 * place; TryLoad runs the same steps backwards and yields either a whole record or nulls. The two
 * files belong together: a vault opens only under the key that sealed it, so a replaced key file
 * makes the older vault unreadable. Save creates that key when needed, TryLoad only reads it, and
 * Clear deletes the vault but leaves the key for the next Save.
 */
using System.Security.Cryptography;
using Ostrel.Platform.App;
using Ostrel.Platform.Storage;

namespace Ostrel.Net;

/// <summary>
/// Keeps the server session between runs, encrypted under a key made once per installation.
/// The vault is a 12-byte nonce, the 16-byte tag and the AES-GCM ciphertext of the payload, so a
/// damaged or foreign file is refused rather than read as garbage. Both files are readable by
/// their owner only. Nothing here throws, and no token ever reaches the log.
/// </summary>
public static class SessionVault
{
    public const string BlobFile = "session.vault";

    public const string KeyFile = "session.vault.k";

    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;

    /// <summary>What a vault holds.</summary>
    public sealed class Payload
    {
        /// <summary>
        /// These are fields, not properties, because TryLoad passes them straight to
        /// WireJson.TryString as out arguments.
        /// </summary>
        public string authToken = string.Empty;
        public string refreshToken = string.Empty;
        public string userId = string.Empty;
    }

    private static string BlobPath => Path.Combine(DataFolder.Path, BlobFile);

    private static string KeyPath => Path.Combine(DataFolder.Path, KeyFile);

    /// <summary>
    /// Nulls are stored as empty strings. On a failure before the final rename the previous vault
    /// stays as it was, and the caller learns of it only through the log.
    /// </summary>
    public static void Save(string? authToken, string? refreshToken, string? userId)
    {
        try
        {
            var plain = WireJson.Write(w =>
            {
                w.WriteString("authToken", authToken ?? string.Empty);
                w.WriteString("refreshToken", refreshToken ?? string.Empty);
                w.WriteString("userId", userId ?? string.Empty);
            });
            var key = LoadOrCreateKey();
            // Nonce at 0 to 11, tag at 12 to 27, ciphertext from 28; GCM ciphertext is as long as
            // its plaintext, so a 100-byte record gives a 128-byte vault. TryLoad slices by the
            // same offsets, so change both together.
            var blob = new byte[NonceSize + TagSize + plain.Length];
            var nonce = blob.AsSpan(0, NonceSize);
            // The span lies over the blob, so this writes the nonce in place. It must be fresh for
            // each save, because the key is reused and GCM breaks down when a nonce repeats under
            // one key.
            RandomNumberGenerator.Fill(nonce);
            using (var aes = new AesGcm(key, TagSize))
            {
                aes.Encrypt(nonce, plain, blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize));
            }

            CryptographicOperations.ZeroMemory(plain);
            WriteOwnerOnly(BlobPath, blob);
        }
        catch (Exception ex)
        {
            Log.Warning("[SessionVault] Save failed: " + ex.Message);
        }
    }

    public static bool TryLoad(out string? authToken, out string? refreshToken, out string? userId)
    {
        authToken = refreshToken = userId = null;
        try
        {
            var blobPath = BlobPath;
            var keyPath = KeyPath;
            // A first run, or a run after Clear, ends here: no session and no warning.
            if (!File.Exists(blobPath) || !File.Exists(keyPath)) return false;
            var blob = File.ReadAllBytes(blobPath);
            if (blob.Length <= 16) return false;
            if (blob.Length < NonceSize + TagSize) throw new CryptographicException("the vault is truncated");
            // WireJson.ParseObject refuses more than MaxBytes, so a bigger vault is turned away
            // before anything is decrypted.
            if (blob.Length > NonceSize + TagSize + WireJson.MaxBytes) throw new CryptographicException("the vault is too large");
            var key = File.ReadAllBytes(keyPath);
            var plain = new byte[blob.Length - NonceSize - TagSize];
            using (var aes = new AesGcm(key, TagSize))
            {
                // Throws when the tag does not match, as after a changed byte or under another
                // key; the catch below turns that into false.
                aes.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize), plain);
            }

            using var doc = WireJson.ParseObject(plain);
            // The parsed document works on its own copy, so the decrypted bytes can be wiped
            // before its members are read.
            CryptographicOperations.ZeroMemory(plain);
            if (doc is null) throw new FormatException("the vault holds no session record");
            var p = new Payload();
            var o = doc.RootElement;
            if (!WireJson.TryString(o, "authToken", out p.authToken)
                || !WireJson.TryString(o, "refreshToken", out p.refreshToken)
                || !WireJson.TryString(o, "userId", out p.userId))
            {
                throw new FormatException("the vault holds no session record");
            }

            // A record without an auth token counts as no session. Of the other two, an empty
            // refresh token comes back as null, while an empty user id stays empty.
            if (p.authToken.Length == 0) return false;
            authToken = p.authToken;
            refreshToken = p.refreshToken.Length == 0 ? null : p.refreshToken;
            userId = p.userId;
            return true;
        }
        catch (Exception ex)
        {
            authToken = refreshToken = userId = null;
            Log.Warning("[SessionVault] Load failed: " + ex.Message);
            return false;
        }
    }

    public static void Clear()
    {
        try
        {
            if (File.Exists(BlobPath)) File.Delete(BlobPath);
        }
        catch (Exception)
        {
            // An undeletable vault is read again next run; nothing better to do here.
        }
    }

    private static byte[] LoadOrCreateKey()
    {
        var path = KeyPath;
        if (File.Exists(path))
        {
            var existing = File.ReadAllBytes(path);
            // A key file of any other length is replaced below by a new key, and a vault sealed
            // under the old one can then no longer be opened.
            if (existing.Length == KeySize) return existing;
        }

        var key = RandomNumberGenerator.GetBytes(KeySize);
        WriteOwnerOnly(path, key);
        return key;
    }

    /// <summary>Writes a whole file through a temporary beside it, created owner-only, then renamed over the target.</summary>
    private static void WriteOwnerOnly(string path, byte[] bytes)
    {
        var tmp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        // Setting this option on Windows throws, hence the check.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, options))
        {
            fs.Write(bytes);
            // Forces the bytes to disk before the rename, so the target name does not come to
            // point at a half-written file.
            fs.Flush(true);
        }

        // The create mode applies only to a file newly made; a temporary left by an interrupted
        // run keeps its old mode until this line.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, path, overwrite: true);
    }
}
