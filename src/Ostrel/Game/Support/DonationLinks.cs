using System.Reflection;

namespace Ostrel.Game.Support;

/// <summary>
/// Where the donation screen sends the player: the link base and the payment provider's
/// personal-link host, both fixed when the game is built (the MSBuild properties
/// OstrelDonateUrlBase and OstrelDonateLinkHost); an empty or missing value keeps the default.
/// </summary>
public static class DonationLinks
{
    public const string DefaultLinkHost = "paypal.me";

    /// <summary>Empty means donations are not set up; "{0}" marks where the amount goes.</summary>
    public static string UrlBase { get; set; } = Built("DonateUrlBase", string.Empty);

    /// <summary>A link base on this host gets the amount appended as a path segment such as 5USD.</summary>
    public static string LinkHost { get; set; } = Built("DonateLinkHost", DefaultLinkHost);

    private static string Built(string key, string fallback)
    {
        foreach (var a in typeof(DonationLinks).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (a.Key == "Ostrel" + key && !string.IsNullOrWhiteSpace(a.Value)) return a.Value.Trim();
        }

        return fallback;
    }

    internal static void ResetStatics()
    {
        UrlBase = Built("DonateUrlBase", string.Empty);
        LinkHost = Built("DonateLinkHost", DefaultLinkHost);
    }
}
