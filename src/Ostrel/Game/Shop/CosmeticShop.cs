/*
 * Tracks which cards the player owns and wears as avatars and sleeves, and grants them singly or
 * as bundles. State is reached through Slice, which repairs the ownership lists when it first
 * meets a state object, while catalogs and lookups scan the card database. The equip and grant
 * methods check their conditions, change the slice and call Persist, which saves it and raises
 * OnChanged. Without a game state, ownership reads come back empty and grants return false.
 */
using Ostrel.Engine.Cards;
using Ostrel.Game.Data;
using Ostrel.Game.State;
using Ostrel.Net;

namespace Ostrel.Game.Shop;

/// <summary>Cards as cosmetics: any card as an avatar, any Epic card as a sleeve; Rare and Epic cards as bundles.</summary>
public static class CosmeticShop
{
    /// <summary>One Rare or Epic card offered as a bundle.</summary>
    public sealed class Bundle
    {
        public string CardId = string.Empty;
        public string Name = string.Empty;
        public CardRarity Rarity;
        public bool IncludesSleeve;
    }

    public static event Action? OnChanged;

    /// <summary>The avatar medallions' way from a card id to its card.</summary>
    public static IAvatarCardSource AvatarCards { get; } = new AvatarCardSource();

    private sealed class AvatarCardSource : IAvatarCardSource
    {
        /// <summary>
        /// The class name is needed: a bare ResolveCard would bind to this method and recurse
        /// without end.
        /// </summary>
        public CardSO? ResolveCard(string? cardId) => CosmeticShop.ResolveCard(cardId);
    }

    private static CardDatabase? _db;
    private static CosmeticsState? _normalizedFor;

    /// <summary>Replaces the card database (tests; null loads the shipped one again).</summary>
    public static void UseDatabase(CardDatabase? db)
    {
        _db = db;
        _normalizedFor = null;
    }

    /// <summary>
    /// A null load is not remembered, so the next access tries again.
    /// </summary>
    private static CardDatabase? Db => _db ??= CardDatabase.Load();

    private static CosmeticsState? Slice
    {
        get
        {
            var s = GameStateHub.Instance?.Cosmetics;
            if (s is null || ReferenceEquals(s, _normalizedFor)) return s;
            // Compared by reference, so the repair runs once per state object and again when
            // another is put in its place. It makes every equipped card an owned one. The
            // additions stay in memory until something calls Persist.
            _normalizedFor = s;
            if (!string.IsNullOrEmpty(s.equippedAvatarCardId) && !s.ownedCoinCardIds.Contains(s.equippedAvatarCardId)) s.ownedCoinCardIds.Add(s.equippedAvatarCardId);
            if (!string.IsNullOrEmpty(s.equippedSleeveCardId) && !s.ownedSleeveCardIds.Contains(s.equippedSleeveCardId)) s.ownedSleeveCardIds.Add(s.equippedSleeveCardId);
            return s;
        }
    }

    public static IReadOnlyList<CardSO> AvatarCatalog()
    {
        _ = Slice;
        var db = Db;
        if (db is null) return Array.Empty<CardSO>();
        var list = new List<CardSO>();
        foreach (var c in db.RawAll)
        {
            // Entries without an id are left out here, which is what lets BundleCatalog treat the
            // id as present.
            if (c is not null && !string.IsNullOrEmpty(c.id)) list.Add(c);
        }

        return list.AsReadOnly();
    }

    public static IReadOnlyList<CardSO> SleeveCatalog() => AvatarCatalog().Where(c => c.rarity == CardRarity.Epic).ToList().AsReadOnly();

    public static int AvatarCatalogCount => AvatarCatalog().Count;

    public static int SleeveCatalogCount => SleeveCatalog().Count;

    public static int BundleCatalogCount => BundleCatalog().Count;

    public static bool OwnsAvatar(string? cardId) => cardId is not null && Slice is { } s && s.ownedCoinCardIds.Contains(cardId);

    public static bool OwnsSleeve(string? cardId) => cardId is not null && Slice is { } s && s.ownedSleeveCardIds.Contains(cardId);

    public static string EquippedAvatar => Slice?.equippedAvatarCardId ?? string.Empty;

    public static string EquippedSleeve => Slice?.equippedSleeveCardId ?? string.Empty;

    public static int AvatarsOwned => Slice?.ownedCoinCardIds.Count ?? 0;

    public static int SleevesOwned => Slice?.ownedSleeveCardIds.Count ?? 0;

    public static bool AllCollected
    {
        get
        {
            var avatars = AvatarCatalogCount;
            // An empty avatar catalog gives false, so a missing database does not count as a full
            // collection.
            return avatars > 0 && AvatarsOwned >= avatars && SleevesOwned >= SleeveCatalogCount;
        }
    }

    public static CardSO? ResolveCard(string? cardId)
    {
        _ = Slice;
        if (string.IsNullOrEmpty(cardId) || Db is not { } db) return null;
        foreach (var c in db.RawAll)
        {
            // The match is exact and case-sensitive, and the first card with the id wins.
            if (c is not null && c.id == cardId) return c;
        }

        return null;
    }

    public static void EquipAvatar(string? cardId)
    {
        var s = Slice;
        if (s is null) return;
        cardId ??= string.Empty;
        // An empty id takes the avatar off and needs no ownership. A card that is not owned is
        // ignored, and one already worn returns early, which avoids a needless save and event.
        if ((cardId.Length > 0 && !s.ownedCoinCardIds.Contains(cardId)) || cardId == s.equippedAvatarCardId) return;
        s.equippedAvatarCardId = cardId;
        Persist(s);
    }

    public static void EquipSleeve(string? epicCardId)
    {
        var s = Slice;
        if (s is null) return;
        epicCardId ??= string.Empty;
        // Only ownership is checked here; the Epic rule is applied when GrantSleeve adds the card.
        if ((epicCardId.Length > 0 && !s.ownedSleeveCardIds.Contains(epicCardId)) || epicCardId == s.equippedSleeveCardId) return;
        s.equippedSleeveCardId = epicCardId;
        Persist(s);
    }

    public static bool GrantAvatar(string? cardId)
    {
        var s = Slice;
        // The database scan comes last, so the cheaper checks can end the call first.
        if (s is null || string.IsNullOrEmpty(cardId) || s.ownedCoinCardIds.Contains(cardId) || ResolveCard(cardId) is null) return false;
        s.ownedCoinCardIds.Add(cardId);
        // With nothing equipped, the new avatar is put on at once and goes out in the same save.
        if (string.IsNullOrEmpty(s.equippedAvatarCardId)) s.equippedAvatarCardId = cardId;
        Persist(s);
        return true;
    }

    public static bool GrantSleeve(string? epicCardId)
    {
        var s = Slice;
        if (s is null || string.IsNullOrEmpty(epicCardId) || s.ownedSleeveCardIds.Contains(epicCardId)) return false;
        // The pattern fails for an unknown card as well as for one that is not Epic.
        if (ResolveCard(epicCardId) is not { rarity: CardRarity.Epic }) return false;
        s.ownedSleeveCardIds.Add(epicCardId);
        if (string.IsNullOrEmpty(s.equippedSleeveCardId)) s.equippedSleeveCardId = epicCardId;
        Persist(s);
        return true;
    }

    public static bool GrantBundle(string? cardId)
    {
        var s = Slice;
        if (s is null || string.IsNullOrEmpty(cardId) || ResolveCard(cardId) is not { } card) return false;
        // True means something new was added. For an Epic card owned as an avatar but not as a
        // sleeve, GrantAvatar gives false and GrantSleeve true, so the result is true. The card is
        // equipped either way. Each step that changes something persists by itself, so listeners
        // can be called between the steps.
        var granted = GrantAvatar(cardId);
        if (card.rarity == CardRarity.Epic)
        {
            granted |= GrantSleeve(cardId);
            EquipSleeve(cardId);
        }

        EquipAvatar(cardId);
        return granted;
    }

    public static IReadOnlyList<Bundle> BundleCatalog()
    {
        var list = new List<Bundle>();
        foreach (var c in AvatarCatalog())
        {
            if (c.rarity is not (CardRarity.Rare or CardRarity.Epic)) continue;
            list.Add(new Bundle { CardId = c.id!, Name = string.IsNullOrEmpty(c.cardName) ? c.id! : c.cardName!, Rarity = c.rarity, IncludesSleeve = c.rarity == CardRarity.Epic });
        }

        // Puts Epic before Rare, since false sorts before true and the operands are swapped.
        // List.Sort is not stable, so the order within one rarity is not guaranteed.
        list.Sort((a, b) => (b.Rarity == CardRarity.Epic).CompareTo(a.Rarity == CardRarity.Epic));
        return list.AsReadOnly();
    }

    /// <summary>
    /// An unknown card counts as not owned; an Epic one needs both avatar and sleeve.
    /// </summary>
    public static bool BundleOwned(string? cardId) =>
        ResolveCard(cardId) is { } c && OwnsAvatar(cardId) && (c.rarity != CardRarity.Epic || OwnsSleeve(cardId));

    /// <summary>Writes the slice at once and, like every other slice save, asks the cloud save for a push.</summary>
    private static void Persist(CosmeticsState s)
    {
        StoreSerializer.Save(s, "CosmeticsState");
        CloudSave.SchedulePush();
        // Raised last, so listeners run after the save call and the push request.
        OnChanged?.Invoke();
    }
}
