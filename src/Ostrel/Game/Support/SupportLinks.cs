using System.Reflection;

namespace Ostrel.Game.Support;

/// <summary>
/// The addresses a build ships with: the support mailbox, the donation link base and the payment
/// provider's personal-link host. Each is fixed when the game is built (the MSBuild properties
/// OstrelSupportEmail, OstrelDonateUrlBase and OstrelDonateLinkHost); an empty or missing value
/// keeps the default.
/// </summary>
public static class SupportLinks
{
    public const string DefaultSupportEmail = "support@ostrel.game";

    public const string DefaultDonateLinkHost = "paypal.me";

    public static string SupportEmail { get; set; } = Built("SupportEmail", DefaultSupportEmail);

    /// <summary>Empty means donations are not set up; "{0}" marks where the amount goes.</summary>
    public static string DonateUrlBase { get; set; } = Built("DonateUrlBase", string.Empty);

    /// <summary>A donation base on this host gets the amount appended as a path segment such as 5USD.</summary>
    public static string DonateLinkHost { get; set; } = Built("DonateLinkHost", DefaultDonateLinkHost);

    private static string Built(string key, string fallback)
    {
        foreach (var a in typeof(SupportLinks).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (a.Key == "Ostrel" + key && !string.IsNullOrWhiteSpace(a.Value)) return a.Value.Trim();
        }

        return fallback;
    }

    internal static void ResetForTests()
    {
        SupportEmail = Built("SupportEmail", DefaultSupportEmail);
        DonateUrlBase = Built("DonateUrlBase", string.Empty);
        DonateLinkHost = Built("DonateLinkHost", DefaultDonateLinkHost);
    }
}
