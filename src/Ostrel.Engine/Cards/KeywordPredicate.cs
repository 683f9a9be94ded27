using System.Collections.Concurrent;
using System.Collections.Frozen;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Ostrel.Engine.Cards;

/// <summary>Keyword tests on cards: the printed flags, or a section of the rules text headed by the keyword.</summary>
public static class KeywordPredicate
{
    /// <summary>Keywords that a card may also carry as a section head in its text.</summary>
    public static readonly FrozenSet<Keyword> TriggerPrefixKeywords =
        new[] { Keyword.Rot, Keyword.Harvest, Keyword.Growth, Keyword.Scrap }.ToFrozenSet();

    private const string DiscardedPhrase = "WHEN THIS CARD IS DISCARDED";

    // Shared by the live engine and the AI's clones on other threads.
    private static readonly ConcurrentDictionary<string, Regex> PrefixPatterns = new(StringComparer.Ordinal);

    public static bool Has(Card? card, Keyword kw)
    {
        if (card is null) return false;
        if (kw != Keyword.None && (card.Keywords & kw) == kw) return true;
        if (!TriggerPrefixKeywords.Contains(kw) || string.IsNullOrEmpty(card.Effect)) return false;

        ref int cache = ref CacheFor(card, kw);
        int known = cache;
        if (known == 1) return true;
        if (known == 2) return false;

        string upper = card.Effect.ToUpper(CultureInfo.InvariantCulture);
        bool found = PrefixPattern(kw.ToToken()!).IsMatch(upper)
            || (kw == Keyword.Scrap && upper.Contains(DiscardedPhrase, StringComparison.Ordinal));
        cache = found ? 1 : 2;
        return found;
    }

    public static bool Has(Card? card, string? keywordToken)
    {
        if (card is null || string.IsNullOrEmpty(keywordToken)) return false;
        Keyword kw = KeywordExtensions.Parse(keywordToken);
        return kw != Keyword.None && Has(card, kw);
    }

    /// <summary>True when the text has a section headed INJURED.</summary>
    public static bool HasInjuredTrigger(Card? card)
    {
        if (card is null || string.IsNullOrEmpty(card.Effect)) return false;
        int known = card.CachedInjured;
        if (known == 1) return true;
        if (known == 2) return false;
        bool found = PrefixPattern("INJURED").IsMatch(card.Effect.ToUpper(CultureInfo.InvariantCulture));
        card.CachedInjured = found ? 1 : 2;
        return found;
    }

    private static ref int CacheFor(Card card, Keyword kw)
    {
        switch (kw)
        {
            case Keyword.Harvest: return ref card.CachedHarvest;
            case Keyword.Rot: return ref card.CachedRot;
            case Keyword.Growth: return ref card.CachedGrowth;
            default: return ref card.CachedScrap;
        }
    }

    // The keyword as a section head: followed by ':' or '/', not the tail of a longer upper-case word.
    private static Regex PrefixPattern(string token)
    {
        if (PrefixPatterns.TryGetValue(token, out Regex? cached)) return cached;
        var built = new Regex("(^|[^A-Z])" + token + "(:|/)", RegexOptions.CultureInvariant, Regex.InfiniteMatchTimeout);
        PrefixPatterns.TryAdd(token, built);
        return built;
    }
}
