/*
 * Covers the choice of the support address and its use in the bug report link. The theory feeds
 * raw settings to SupportContact.Pick, and the fact sets the static Email and reads the link that
 * the composer passes to a captured handler.
 */
using Ostrel.Game.Support;

namespace Ostrel.Tests.Support;

public sealed class SupportContactTests : IDisposable
{
    /// <summary>
    /// Email is static, so a value set by one case would otherwise reach later ones.
    /// </summary>
    public void Dispose() => SupportContact.ResetStatics();

    /// <summary>
    /// Surrounding spaces are trimmed. A '?', '&amp;' or ',' would add fields or a second recipient
    /// to the mailto link, so such a value falls back to the default.
    /// </summary>
    [Theory]
    [InlineData(null, SupportContact.DefaultEmail)]
    [InlineData("", SupportContact.DefaultEmail)]
    [InlineData("  help@example.org ", "help@example.org")]
    [InlineData("first.last+ostrel@mail.example.co", "first.last+ostrel@mail.example.co")]
    [InlineData("help@example.org?cc=all@example.org", SupportContact.DefaultEmail)]
    [InlineData("a@example.org,b@example.org", SupportContact.DefaultEmail)]
    [InlineData("help@example.org&body=x", SupportContact.DefaultEmail)]
    [InlineData("not-an-address", SupportContact.DefaultEmail)]
    public void A_configured_address_is_used_only_when_it_is_one_plain_address(string? configured, string used) =>
        Assert.Equal(used, SupportContact.Pick(configured));

    [Fact]
    public void The_bug_report_writes_to_the_configured_address()
    {
        using var t = new GameTestHost();
        string? opened = null;
        t.Services.Platform.LinkHandler = url => { opened = url; return true; };
        SupportContact.Email = "help@example.org";
        BugReport.OpenComposer();
        Assert.StartsWith("mailto:help@example.org?subject=", opened, StringComparison.Ordinal);
    }
}
