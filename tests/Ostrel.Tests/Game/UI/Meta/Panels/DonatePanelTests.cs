/*
 * Checks the donation screen: how a tier's link is built from a base address, and what a tap does
 * with and without such a base. Taps go through the bed, whose link handler records the address in
 * Opened and lets no browser start, while Toasts gives the messages shown.
 */
using Ostrel.Game.Support;
using Ostrel.Game.UI.Meta.Panels;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Tests.Game.UI.Meta.Panels;

public sealed class DonatePanelTests : IDisposable
{
    private readonly InfoScreensBed _b = new();

    public void Dispose() => _b.Dispose();

    /// <summary>
    /// A base holding {0} gets the amount in its place. A PayPal.Me base, matched in any letter
    /// case, loses its trailing slashes and gains the amount with "USD". Any other base comes back
    /// unchanged, without the amount.
    /// </summary>
    [Theory]
    [InlineData("https://ko-fi.com/ostrel?amount={0}", 5, "https://ko-fi.com/ostrel?amount=5")]
    // Other braces stay as they are: the amount is put in by plain replacement, not by formatting.
    [InlineData("https://tips.example/{0}?ref={campaign}&n={1}", 10, "https://tips.example/10?ref={campaign}&n={1}")]
    [InlineData("https://paypal.me/ostrel///", 10, "https://paypal.me/ostrel/10USD")]
    [InlineData("https://PayPal.Me/ostrel", 1, "https://PayPal.Me/ostrel/1USD")]
    [InlineData("https://example.org/tip", 5, "https://example.org/tip")]
    public void Tier_links(string baseUrl, int dollars, string expected) =>
        Assert.Equal(expected, DonatePanel.BuildTierUrl(baseUrl, dollars));

    /// <summary>
    /// Compares the whole name, so asking for tier 1 does not find Tier10.
    /// </summary>
    private static GameObject Tier(DonatePanel p, int dollars) =>
        InfoScreensBed.All<Button>(p.GameObject).Find(b => b.Name == "Tier" + dollars)!.GameObject;

    /// <summary>
    /// No base is set here, so the tap must leave Opened empty and still answer with a toast.
    /// </summary>
    [Fact]
    public void Three_tiers_under_the_bar_and_without_a_link_base_a_tap_only_thanks()
    {
        var p = _b.Show<DonatePanel>();
        Assert.Equal(["Tier1", "Tier5", "Tier10"], InfoScreensBed.All<Button>(p.GameObject).Select(b => b.Name).Where(n => n.StartsWith("Tier", StringComparison.Ordinal)));
        Assert.Equal("COSMIC BENEFACTOR", InfoScreensBed.Text(Tier(p, 10), "Flavor")!.Text);
        Assert.True(_b.Router.BottomNav!.GameObject.ActiveSelf);
        Assert.DoesNotContain(InfoScreensBed.All<Button>(p.GameObject), b => b.Name == "Btn_BackArrow");
        _b.B.Tap(Tier(p, 5));
        Assert.Empty(_b.Opened);
        Assert.Equal([("Donations aren't set up yet — thank you for wanting to!", ToastQueue.Kind.Info)], _b.Toasts());
    }

    [Fact]
    public void With_a_link_base_a_tap_opens_the_tier_link_with_thanks()
    {
        // The base is static and not part of the panel, so it is set before the tap; for the ten
        // dollar tier {0} becomes 10.
        DonationLinks.UrlBase = "https://tips.example/give/{0}";
        var p = _b.Show<DonatePanel>();
        _b.B.Tap(Tier(p, 10));
        Assert.Equal(["https://tips.example/give/10"], _b.Opened);
        Assert.Equal([("Opening $10 donation — thank you! ♥", ToastQueue.Kind.Info)], _b.Toasts());
    }
}
