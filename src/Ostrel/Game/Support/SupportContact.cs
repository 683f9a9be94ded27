using System.Text.RegularExpressions;

namespace Ostrel.Game.Support;

/// <summary>
/// The support e-mail address: OSTREL_SUPPORT_EMAIL when it holds a plain address, else the
/// shipped one. Anything else (a second address, a query part) would change the mail link, so it is refused.
/// </summary>
public static partial class SupportContact
{
    public const string DefaultEmail = "support@ostrel.game";

    public const string EnvironmentVariable = "OSTREL_SUPPORT_EMAIL";

    private static string? _email;

    public static string Email
    {
        get => _email ??= Pick(Environment.GetEnvironmentVariable(EnvironmentVariable));
        set => _email = Pick(value);
    }

    public static bool IsPlainAddress(string? s) => s is not null && s.Length <= 254 && AddressPattern().IsMatch(s);

    /// <summary>The address to use for a configured value; a null one reads the environment again (tests).</summary>
    public static string Pick(string? configured)
    {
        var s = configured?.Trim();
        return IsPlainAddress(s) ? s! : DefaultEmail;
    }

    internal static void ResetStatics() => _email = null;

    [GeneratedRegex(@"^[A-Za-z0-9._%+-]+@[A-Za-z0-9-]+(\.[A-Za-z0-9-]+)*\.[A-Za-z]{2,}$", RegexOptions.CultureInvariant)]
    private static partial Regex AddressPattern();
}
