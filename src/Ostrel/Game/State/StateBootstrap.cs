using System.Globalization;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Decks;
using Ostrel.Engine.Util;
using Ostrel.Game.Data;
using Ostrel.Game.Settings;
using Ostrel.Platform.App;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Storage;
using Ostrel.Platform.Text;

namespace Ostrel.Game.State;

/// <summary>
/// Makes every save playable at start-up: the whole active set owned at its copy limits, decks
/// checked against the card data (unknown ids kept), a starter deck when no deck is big enough, cosmetics and vault tiers.
/// </summary>
public static class StateBootstrap
{
    public const string StarterDeckName = "Starter Deck";
    public const int StarterSeed = 12345;
    public const int RandomDeckTarget = 30;
    public const int RandomDeckPasses = 5;

    /// <summary>The "starter_deck" resource.</summary>
    public sealed class StarterDeckJson
    {
        public string? name;
        public string? colorIdentity;
        public List<string>? cardIds;
    }

    /// <summary>
    /// A deck's name as shown: the starter deck the game named reads in the game's language; a
    /// name the player gave stays as written.
    /// </summary>
    public static string ShownDeckName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return string.Empty;
        // Read each time rather than kept: content can be reloaded, and a name asked before it loaded must not stick.
        if (name != StarterDeckName && name != Json.Deserialize<StarterDeckJson>(Resources.LoadText("starter_deck") ?? "{}")?.name) return name;
        return Localization.T("deck_starter_name", name);
    }

    public static void EnsureSeeded(GameStateHub? hub, CardDatabase? db)
    {
        if (hub is null || db is null) return;
        EnsureCollection(hub.Collection, db);
        SanitizeDecks(hub.DeckLibrary, db);
        EnsureStarterDeck(hub.DeckLibrary, db);
        EnsureCosmetics(hub.Cosmetics);
        EnsureVault(hub.Vault);
        hub.SaveNow(null);
    }

    public static void EnsureCollection(Collection? col, CardDatabase? db)
    {
        if (col is null || db is null) return;
        col.owned ??= new List<CardCount>();
        var index = new Dictionary<string, CardCount>(StringComparer.Ordinal);
        foreach (var e in col.owned)
        {
            if (e is null || string.IsNullOrEmpty(e.cardId)) continue;
            index[e.cardId] = e;
        }

        foreach (var so in db.All)
        {
            if (so is null || string.IsNullOrEmpty(so.id)) continue;
            var limit = DeckValidator.MaxCopiesFor(db.GetCard(so.id) ?? so.ToCard());
            if (index.TryGetValue(so.id, out var entry))
            {
                if (entry.count < limit) entry.count = limit;
                continue;
            }

            var added = new CardCount { cardId = so.id, count = limit, foilCount = 0, seen = true };
            col.owned.Add(added);
            index[so.id] = added;
        }
    }

    /// <summary>
    /// Cleans deck names and drops empty ids. Ids the installed card data does not know stay in
    /// their decks: the data may be damaged or older than the save, and the cards come back
    /// when it has them again. Such a deck is incomplete and cannot be played until then; the
    /// active deck stays active, and the player is told once a start which decks it concerns.
    /// </summary>
    public static void SanitizeDecks(DeckLibrary? lib, CardDatabase? db)
    {
        if (lib?.decks is null || db is null) return;
        var incomplete = new List<string>();
        foreach (var deck in lib.decks)
        {
            // Names typed before the fields refused them may still hold direction overrides.
            if (deck?.name is { } name) deck.name = FormatCharacters.Strip(name);
            if (deck?.cardIds is null) continue;
            deck.cardIds.RemoveAll(string.IsNullOrEmpty);
            var missing = MissingCardCount(deck, db);
            if (missing == 0) continue;
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[StateBootstrap] Deck '{0}' holds {1} card id(s) the card data lacks ({2}); they are kept and the deck cannot be played until the data has them.",
                deck.name, missing, string.Join(", ", MissingCardIds(deck, db))));
            incomplete.Add(string.Format(CultureInfo.InvariantCulture, "{0} ({1})", string.IsNullOrEmpty(deck.name) ? deck.id : deck.name, missing));
        }

        if (incomplete.Count > 0) StorageNotices.Post(new StorageNotice(StorageNoticeKind.DecksIncomplete, StoreSerializer.SaveDir, Detail: string.Join(", ", incomplete)));
    }

    /// <summary>How many of the deck's cards (copies counted) the card data does not know.</summary>
    public static int MissingCardCount(DeckEntry? deck, CardDatabase? db)
    {
        if (deck?.cardIds is null || db is null) return 0;
        var n = 0;
        foreach (var id in deck.cardIds)
        {
            if (db.GetSO(id) is null) n++;
        }

        return n;
    }

    /// <summary>The deck's card ids the card data does not know, each once, in deck order.</summary>
    public static List<string> MissingCardIds(DeckEntry? deck, CardDatabase? db)
    {
        var ids = new List<string>();
        if (deck?.cardIds is null || db is null) return ids;
        foreach (var id in deck.cardIds)
        {
            if (db.GetSO(id) is null && !ids.Contains(id)) ids.Add(id);
        }

        return ids;
    }

    public static void EnsureStarterDeck(DeckLibrary? lib, CardDatabase? db)
    {
        if (lib is null || db is null) return;
        lib.decks ??= new List<DeckEntry>();
        foreach (var d in lib.decks)
        {
            if (d?.cardIds is not null && d.cardIds.Count >= DeckValidator.MinDeckSize) return;
        }

        if (TrySeedFixedStarter(lib, db)) return;
        var ids = BuildRandomStarter(db);
        if (ids is null) return;
        var entry = new DeckEntry { id = NewDeckId(), name = StarterDeckName, cardIds = ids, colorIdentity = "gray" };
        lib.decks.Add(entry);
        lib.activeDeckId = entry.id;
    }

    /// <summary>The seeded random starter (the same on every device for one database), or null below 20 cards.</summary>
    internal static List<string>? BuildRandomStarter(CardDatabase db)
    {
        var pool = new List<Card>();
        foreach (var so in db.All)
        {
            if (so is null || so.banned) continue;
            pool.Add(db.GetCard(so.id) ?? so.ToCard());
        }

        var rng = new Xorshift(StarterSeed);
        var deck = new List<string>(RandomDeckTarget);
        var copies = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var pass = 0; pass < RandomDeckPasses && deck.Count < RandomDeckTarget; pass++)
        {
            var order = new List<int>(pool.Count);
            for (var i = 0; i < pool.Count; i++) order.Add(i);
            rng.Shuffle(order);
            foreach (var pos in order)
            {
                if (deck.Count >= RandomDeckTarget) break;
                var card = pool[pos];
                var id = card.Id ?? string.Empty;
                copies.TryGetValue(id, out var have);
                if (have >= DeckValidator.MaxCopiesFor(card)) continue;
                deck.Add(id);
                copies[id] = have + 1;
            }
        }

        return deck.Count < DeckValidator.MinDeckSize ? null : deck;
    }

    public static bool TrySeedFixedStarter(DeckLibrary? lib, CardDatabase? db)
    {
        if (lib is null || db is null) return false;
        var file = Json.Deserialize<StarterDeckJson>(Resources.LoadText("starter_deck"));
        if (file?.cardIds is null || file.cardIds.Count < DeckValidator.MinDeckSize) return false;
        var cards = new List<Card?>(file.cardIds.Count);
        foreach (var id in file.cardIds)
        {
            var card = db.GetCard(id);
            if (card is null) return false;
            cards.Add(card);
        }

        if (!DeckValidator.Validate(cards).Ok) return false;
        var entry = new DeckEntry
        {
            id = NewDeckId(),
            name = string.IsNullOrEmpty(file.name) ? StarterDeckName : file.name,
            cardIds = new List<string>(file.cardIds),
            colorIdentity = string.IsNullOrEmpty(file.colorIdentity) ? "gray" : file.colorIdentity,
        };
        lib.decks ??= new List<DeckEntry>();
        lib.decks.Add(entry);
        lib.activeDeckId = entry.id;
        return true;
    }

    public static void EnsureCosmetics(CosmeticsState? c)
    {
        if (c is null) return;
        c.sleeves ??= new List<CosmeticItem>();
        if (c.sleeves.Count > 0) return;
        c.avatars ??= new List<CosmeticItem>();
        c.borders ??= new List<CosmeticItem>();
        c.cardBacks ??= new List<CosmeticItem>();
        c.sleeves.Add(Item("sleeve_default", "TOXIC GREEN", "sleeve", first: true));
        c.sleeves.Add(Item("sleeve_purple", "SICKLY PURPLE", "sleeve", first: false));
        c.sleeves.Add(Item("sleeve_blood", "BLOOD", "sleeve", first: false));
        c.avatars.Add(Item("av_default", "DRIFTER", "avatar", first: true));
        c.avatars.Add(Item("av_husk", "HUSK", "avatar", first: false));
        c.avatars.Add(Item("av_warden", "WARDEN", "avatar", first: false));
        c.borders.Add(Item("bd_default", "ANGULAR", "border", first: true));
        c.borders.Add(Item("bd_glitch", "GLITCH", "border", first: false));
        c.cardBacks.Add(Item("cb_default", "VOID", "cardback", first: true));
        c.cardBacks.Add(Item("cb_scanline", "SCANLINE", "cardback", first: false));
    }

    public static void EnsureVault(VaultState? v)
    {
        if (v is null) return;
        v.tiers ??= new List<VaultTier>();
        if (v.tiers.Count > 0) return;
        v.tiers.Add(new VaultTier { tier = 1, target = 5 });
        v.tiers.Add(new VaultTier { tier = 2, target = 12 });
        v.tiers.Add(new VaultTier { tier = 3, target = 25 });
        v.tiers.Add(new VaultTier { tier = 4, target = 50 });
    }

    private static CosmeticItem Item(string id, string name, string kind, bool first) =>
        new() { id = id, name = name, kind = kind, owned = first, equipped = first };

    private static string NewDeckId() => SliceRepair.NewDeckId();
}
