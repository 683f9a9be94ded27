/*
 * Derives a short code from a player id and checks or tidies typed codes. IsValid accepts lower
 * case but not separators, so typed text such as "abc-def" must go through Normalize first.
 */
using System.Security.Cryptography;
using System.Text;

namespace Ostrel.Game.State;

/// <summary>A six-character code made from the player id that people can read out and type.</summary>
public static class FriendCode
{
    public const int Length = 6;
    /// <summary>
    /// Exactly 32 characters, which the mask in Compute relies on; I, O, 0 and 1 are left out.
    /// </summary>
    public const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    /// <summary>
    /// The same id gives the same code; null and empty ids share one.
    /// </summary>
    public static string Compute(string? playerId)
    {
        var text = string.IsNullOrEmpty(playerId) ? "anonymous" : playerId;
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(text));
        var chars = new char[Length];
        // The low five bits pick the letter: byte 37 gives 5, which is F.
        for (var i = 0; i < Length; i++) chars[i] = Alphabet[digest[i] & 31];
        return new string(chars);
    }

    public static bool IsValid(string? code)
    {
        if (string.IsNullOrEmpty(code) || code.Length != Length) return false;
        foreach (var c in code)
        {
            var u = c is >= 'a' and <= 'z' ? (char)(c - 32) : c;
            if (Alphabet.IndexOf(u) < 0) return false;
        }

        return true;
    }

    public static string Normalize(string? raw)
    {
        if (string.IsNullOrEmpty(raw)) return string.Empty;
        var sb = new StringBuilder(raw.Length);
        foreach (var c in raw)
        {
            if (c is ' ' or '-' or '_') continue;
            sb.Append(c is >= 'a' and <= 'z' ? (char)(c - 32) : c);
        }

        return sb.ToString();
    }
}
