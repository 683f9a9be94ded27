/*
 * Marks save slices with a generation number and recovers it, so that a reader can tell a complete
 * save from a mixed one. Stamp and Read mirror each other field by field, and both build the
 * expected list through Tags, so a change to one side needs the same change on the other. Load,
 * Stamp and Read choose by the slice's runtime type; a new slice needs an entry in NewSet and a
 * case in all three.
 */
using System.Globalization;
using Ostrel.Game.State;

namespace Ostrel.CrashHarness;

/// <summary>
/// Writes a generation number into several fields of a slice (a list whose length varies too,
/// so files change size), and reads it back only when every field agrees: -1 means mixed or
/// damaged content, 0 means the slice's defaults.
/// </summary>
public static class SliceGenerations
{
    /// <summary>
    /// Each call builds new slices with default content. Name is the key under which a slice is
    /// saved and loaded.
    /// </summary>
    public static List<(string Name, object Slice)> NewSet() =>
    [
        ("AuthState", new AuthState()), ("EconomyState", new EconomyState()), ("ProgressionState", new ProgressionState()),
        ("DeckLibrary", new DeckLibrary()), ("Collection", new Collection()), ("SettingsState", new SettingsState()),
        ("SocialState", new SocialState()), ("VaultState", new VaultState()), ("TournamentState", new TournamentState()),
        ("CosmeticsState", new CosmeticsState()),
    ];

    /// <summary>Loads the slice's saved file into it, whichever slice of the set it is.</summary>
    public static void Load(object slice, string name)
    {
        // The patterns recover the concrete type that the object parameter hides. A type without a
        // case is passed over and keeps its content.
        switch (slice)
        {
            case AuthState s: StoreSerializer.Load(s, name); break;
            case EconomyState s: StoreSerializer.Load(s, name); break;
            case ProgressionState s: StoreSerializer.Load(s, name); break;
            case DeckLibrary s: StoreSerializer.Load(s, name); break;
            case Collection s: StoreSerializer.Load(s, name); break;
            case SettingsState s: StoreSerializer.Load(s, name); break;
            case SocialState s: StoreSerializer.Load(s, name); break;
            case VaultState s: StoreSerializer.Load(s, name); break;
            case TournamentState s: StoreSerializer.Load(s, name); break;
            case CosmeticsState s: StoreSerializer.Load(s, name); break;
        }
    }

    private static string Tag(int gen) => "g" + gen.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The length is gen % 40 and each entry is one character longer than the last: 42 gives "g42"
    /// and "g42x", while 40 gives an empty list.
    /// </summary>
    private static List<string> Tags(int gen)
    {
        var list = new List<string>();
        for (var i = 0; i < gen % 40; i++) list.Add(Tag(gen) + new string('x', i));
        return list;
    }

    public static void Stamp(object slice, int gen)
    {
        var tags = Tags(gen);
        switch (slice)
        {
            // Tags never contain a comma, so Read can split the joined text back into the same
            // entries.
            case AuthState s: s.displayName = Tag(gen); s.deviceId = string.Join(",", tags); break;
            case EconomyState s: s.gold = gen; s.packHistoryCardIds = tags; break;
            case ProgressionState s:
                s.totalWins = gen;
                // Each entry carries the generation twice, as tag and as timestamp, so a single
                // stale entry shows.
                s.matchHistory = tags.ConvertAll(t => new MatchHistoryEntry { opponentName = t, timestamp = gen });
                break;
            case DeckLibrary s: s.activeDeckId = Tag(gen); s.decks = [new DeckEntry { id = Tag(gen), cardIds = tags }]; break;
            case Collection s: s.wishlist = [Tag(gen)]; s.owned = tags.ConvertAll(t => new CardCount { cardId = t, count = gen }); break;
            case SettingsState s: s.bootCount = gen; s.language = Tag(gen); break;
            case SocialState s: s.incomingChallenges = [Tag(gen)]; s.friends = tags.ConvertAll(t => new Friend { id = t, name = Tag(gen) }); break;
            // Tiers hold no tag; their number and their progress carry the generation instead.
            case VaultState s: s.progress = gen; s.tiers = tags.Select((_, i) => new VaultTier { tier = i + 1, progress = gen }).ToList(); break;
            case TournamentState s: s.active = [new TournamentEntry { id = Tag(gen), wins = gen }]; s.history = tags.ConvertAll(t => new TournamentEntry { id = t, wins = gen }); break;
            case CosmeticsState s: s.equippedAvatarCardId = Tag(gen); s.ownedCoinCardIds = tags; break;
        }
    }

    /// <summary>
    /// Each case first recognises untouched defaults as 0, then compares the fields with each other
    /// and usually leaves the list to Agree. A Collection stamped with 42 has wishlist "g42" and
    /// two owned cards with count 42, and reads as 42; one count of 41 makes it -1.
    /// </summary>
    public static int Read(object slice)
    {
        switch (slice)
        {
            case AuthState s:
                if (s.displayName == "Anonymous" && s.deviceId.Length == 0) return 0;
                // Splitting an empty string would give one empty entry, and generation 40, whose
                // list is empty, would then read as -1.
                return Agree(Parse(s.displayName), s.deviceId.Length == 0 ? [] : [.. s.deviceId.Split(',')]);
            // The default gold of 500 is also a possible generation, but generation 500 comes with
            // 20 tags, so the empty list tells them apart.
            case EconomyState s: return s.gold == 500 && s.packHistoryCardIds.Count == 0 ? 0 : Agree(s.gold, s.packHistoryCardIds);
            case ProgressionState s:
                return s.totalWins == 0 && s.matchHistory.Count == 0 ? 0 :
                    s.matchHistory.TrueForAll(m => m.timestamp == s.totalWins) ? Agree(s.totalWins, s.matchHistory.ConvertAll(m => m.opponentName)) : -1;
            case DeckLibrary s:
                if (s.activeDeckId.Length == 0 && s.decks.Count == 0) return 0;
                return s.decks.Count == 1 && s.decks[0].id == s.activeDeckId ? Agree(Parse(s.activeDeckId), s.decks[0].cardIds) : -1;
            case Collection s:
                if (s.wishlist.Count == 0 && s.owned.Count == 0) return 0;
                return s.wishlist.Count == 1 && s.owned.TrueForAll(o => o.count == Parse(s.wishlist[0])) ? Agree(Parse(s.wishlist[0]), s.owned.ConvertAll(o => o.cardId)) : -1;
            // There is no list here, so the number and the tag must match: bootCount 42 needs
            // language "g42".
            case SettingsState s: return s.bootCount == 0 && s.language == "en" ? 0 : s.language == Tag(s.bootCount) ? s.bootCount : -1;
            case SocialState s:
                if (s.incomingChallenges.Count == 0 && s.friends.Count == 0) return 0;
                return s.incomingChallenges.Count == 1 && s.friends.TrueForAll(f => f.name == s.incomingChallenges[0]) ? Agree(Parse(s.incomingChallenges[0]), s.friends.ConvertAll(f => f.id)) : -1;
            case VaultState s:
                if (s.progress == 0 && s.tiers.Count == 0) return 0;
                // The tier count takes the place of the tag comparison: progress 42 needs exactly
                // 2 tiers.
                return s.tiers.TrueForAll(t => t.progress == s.progress) && s.tiers.Count == s.progress % 40 ? s.progress : -1;
            case TournamentState s:
                if (s.active.Count == 0 && s.history.Count == 0) return 0;
                return s.active.Count == 1 && s.history.TrueForAll(h => h.wins == s.active[0].wins) ? Agree(s.active[0].wins, s.history.ConvertAll(h => h.id)) : -1;
            case CosmeticsState s:
                // Both must be empty to count as defaults, since the list alone is also empty at
                // each multiple of 40.
                if (s.equippedAvatarCardId.Length == 0 && s.ownedCoinCardIds.Count == 0) return 0;
                return Agree(Parse(s.equippedAvatarCardId), s.ownedCoinCardIds);
            default: return -1;
        }
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "g-3" and "g 3" give -1, as do a bare "g" and a
    /// number too large for int.
    /// </summary>
    private static int Parse(string tag) =>
        tag.Length > 1 && tag[0] == 'g' && int.TryParse(tag.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var g) ? g : -1;

    private static int Agree(int gen, List<string> tags)
    {
        // Catches the -1 of a failed Parse, and also 0, which only the default checks in Read may
        // return.
        if (gen <= 0) return -1;
        var expected = Tags(gen);
        // Equal lengths are settled first, so the loop can index both lists; order matters as well
        // as content.
        if (expected.Count != tags.Count) return -1;
        for (var i = 0; i < tags.Count; i++) if (tags[i] != expected[i]) return -1;
        return gen;
    }
}
