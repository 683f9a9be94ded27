/*
 * Checks the pure helpers of OnlineMatchLauncher: the rules hash, the deck check, and the parsers
 * for a challenge and its reply. The tests hand in literal JSON or fixture databases and compare
 * exact return values, so hash values and fault texts are pinned character for character. A
 * refused challenge or reply shows as null and a legal deck as a null fault; no test expects an
 * exception.
 */
using Ostrel.Game.Data;
using Ostrel.Net;
using Ostrel.Tests.State;

namespace Ostrel.Tests.Net;

public sealed class OnlineMatchLauncherTests
{
    private static CardDatabase Db(string json) => CardDatabase.Parse(json)!;

    [Fact]
    public void The_rules_hash_mixes_sorted_ids_and_effect_texts_then_the_rules_revision()
    {
        Assert.Equal("DF1B7614", OnlineMatchLauncher.ComputeRulesHash(Db("{\"cards\":[]}"), 1));
        Assert.Equal("no-db", OnlineMatchLauncher.ComputeRulesHash(null));
        // The object is left unclosed so that each use can append an effect or just the brace. The
        // two hashes below differ, so an empty effect text does not count the same as a missing
        // one.
        const string card = "{\"id\":\"abc\",\"cardName\":\"A\",\"color\":\"Red\",\"type\":\"Unit\",\"rarity\":\"Common\"";
        Assert.Equal("1D942008", OnlineMatchLauncher.ComputeRulesHash(Db("{\"cards\":[" + card + ",\"effect\":\"\"}]}"), 1));
        Assert.Equal("9E45E7C5", OnlineMatchLauncher.ComputeRulesHash(Db("{\"cards\":[" + card + "}]}"), 1));
        // Same cards, other rules: the two clients must refuse each other.
        Assert.NotEqual(OnlineMatchLauncher.ComputeRulesHash(Db("{\"cards\":[]}"), 1), OnlineMatchLauncher.ComputeRulesHash(Db("{\"cards\":[]}"), 2));
        // The same two cards in opposite order must hash alike, since the ids are sorted before
        // they are mixed.
        var ab = CardFixtures.Db(("b1", "Red", "Common"), ("a1", "Red", "Common"));
        var ba = CardFixtures.Db(("a1", "Red", "Common"), ("b1", "Red", "Common"));
        Assert.Equal(OnlineMatchLauncher.ComputeRulesHash(Db(ab)), OnlineMatchLauncher.ComputeRulesHash(Db(ba)));
    }

    /// <summary>
    /// Rows run in the order of the checks: empty, size, then cards. Both ends of the copy limit
    /// are covered: three of the Common r1 pass and four fail, while two of the Epic e1 already
    /// fail.
    /// </summary>
    public static TheoryData<string[]?, string?> Decks
    {
        get
        {
            // The head takes places from the numbered run: Fill(20, "zz", "yy") is zz, yy, then
            // c01 to c18, and Fill(41, "c01") holds c01 twice and goes up to c40.
            string[] Fill(int n, params string[] head) => head.Concat(Enumerable.Range(1, n - head.Length).Select(i => $"c{i:00}")).ToArray();
            return new()
            {
                { null, "empty deck" },
                { [], "empty deck" },
                { Fill(19), "deck size 19 outside [20, 40]" },
                { Fill(41, "c01"), "deck size 41 outside [20, 40]" },
                { Fill(20), null },
                { Fill(20, "zz", "yy"), "unknown card 'zz'" },
                { Fill(20, "r1", "r1", "r1", "r1"), "too many copies of 'r1'" },
                { Fill(20, "r1", "r1", "r1"), null },
                { Fill(20, "e1", "e1"), "too many copies of 'e1'" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Decks))]
    public void The_deck_check_names_the_first_fault(string[]? deck, string? fault)
    {
        var cards = CardFixtures.Commons(40).Append(("r1", "Red", "Common")).Append(("e1", "Red", "Epic")).ToArray();
        Assert.Equal(fault, OnlineMatchLauncher.ValidateDeckIds(deck, Db(CardFixtures.Db(cards))));
    }

    [Fact]
    public void Without_a_card_database_a_deck_of_legal_size_passes()
    {
        // With no database neither unknown ids nor copies can be judged, so 25 equal ids pass; the
        // empty check still applies.
        Assert.Null(OnlineMatchLauncher.ValidateDeckIds(Enumerable.Repeat("x", 25).ToArray(), null));
        Assert.Equal("empty deck", OnlineMatchLauncher.ValidateDeckIds([], null));
    }

    /// <summary>
    /// An empty raw falls back to the outer fields, and a missing sender reads as empty text. A
    /// missing, empty or non-text match id gives no payload at all.
    /// </summary>
    [Theory]
    [InlineData("{\"fromId\":\"u1\",\"fromName\":\"Ann\",\"matchId\":\"m1\"}", "u1", "Ann", "m1")]
    [InlineData("{\"raw\":\"{\\\"fromId\\\":\\\"u1\\\",\\\"fromName\\\":\\\"Ann\\\",\\\"matchId\\\":\\\"m1\\\"}\"}", "u1", "Ann", "m1")]
    [InlineData("{\"raw\":\"\",\"matchId\":\"m2\"}", "", "", "m2")]
    [InlineData("{\"fromName\":\"Ann\",\"matchId\":\"\"}", null, null, null)]
    [InlineData("{\"raw\":\"not json\"}", null, null, null)]
    [InlineData("{\"matchId\":7}", null, null, null)]
    [InlineData("", null, null, null)]
    [InlineData("garbage", null, null, null)]
    public void A_challenge_reads_alike_direct_or_wrapped(string content, string? fromId, string? fromName, string? matchId)
    {
        var p = OnlineMatchLauncher.ParseChallengePayload(content);
        Assert.Equal((fromId, fromName, matchId), (p?.fromId, p?.fromName, p?.matchId));
    }

    /// <summary>
    /// Only a JSON true for ok together with a non-empty match id counts; the text "yes" is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("{\"ok\":true,\"matchId\":\"m1\",\"reason\":\"\"}", "m1")]
    [InlineData("{\"ok\":true,\"matchId\":\"\"}", null)]
    [InlineData("{\"ok\":false,\"matchId\":\"m1\",\"reason\":\"offline\"}", null)]
    [InlineData("{\"ok\":\"yes\",\"matchId\":\"m1\"}", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("[]", null)]
    public void A_challenge_reply_gives_its_match_id_only_when_ok(string? json, string? matchId) =>
        Assert.Equal(matchId, OnlineMatchLauncher.ParseChallengeResponse(json));
}
