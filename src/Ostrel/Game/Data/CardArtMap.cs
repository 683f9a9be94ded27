/*
 * Gives card objects their picture and their art key. EnsureCardArt loads the texture by card id
 * and stores it on the card, and PrefetchCardArt can run earlier to make that step cheaper.
 * ResolveKey is independent of both: it gives a name-like key from a fixed id table, or one built
 * from the card name.
 */
using Ostrel.Platform.Assets;

namespace Ostrel.Game.Data;

/// <summary>Card art by card id: the picture resource "CardArt/" + id, and the art key of each card.</summary>
public static class CardArtMap
{
    private static Dictionary<string, string>? _idToStem;
    /// <summary>
    /// Ids whose art was set here. An id alone is not enough to skip work: the card object must
    /// still hold a texture, since another object can carry the same id.
    /// </summary>
    private static readonly HashSet<string> _artApplied = new(StringComparer.Ordinal);

    private static Dictionary<string, string> IdToStem => _idToStem ??= BuildStems();

    public static void EnsureCardArt(CardSO? so)
    {
        if (so is null || string.IsNullOrEmpty(so.id)) return;
        if (_artApplied.Contains(so.id) && so.artTexture is not null) return;
        var path = "CardArt/" + so.id;
        if (!Resources.IsSafe(path)) return;
        var tex = Resources.LoadTexture(path);
        // A failed load leaves the card's existing texture alone and is not recorded, so the next
        // call tries again.
        if (tex is null) return;
        so.artTexture = tex;
        _artApplied.Add(so.id);
    }

    /// <summary>
    /// Starts decoding the card's art off the main thread, so the <see cref="EnsureCardArt"/> (or the draw of
    /// art whose device copy was dropped) that follows only uploads it.
    /// </summary>
    public static Task PrefetchCardArt(CardSO? so)
    {
        if (so is null || string.IsNullOrEmpty(so.id)) return Task.CompletedTask;
        // Skips only art that is both applied and still resident; a texture whose device copy is
        // gone is prefetched again.
        if (_artApplied.Contains(so.id) && so.artTexture is not null and not Texture { IsResident: false }) return Task.CompletedTask;
        return Resources.Prefetch("CardArt/" + so.id);
    }

    public static string? ResolveKey(CardSO? so)
    {
        if (so is null) return null;
        if (so.id is not null && IdToStem.TryGetValue(so.id, out var stem) && !string.IsNullOrEmpty(stem)) return stem;
        // Ids outside the table fall back to the card name with spaces as underscores, so "Blood
        // Imp" gives "Blood_Imp".
        return CardArtLoader.KeyFor(so.cardName);
    }

    private static Dictionary<string, string> BuildStems()
    {
        var d = new Dictionary<string, string>(50, StringComparer.Ordinal);
        void Add(string prefix, params string[] stems)
        {
            // Position decides the id: the third "red" stem becomes "red_003". Inserting or
            // reordering names shifts the ids after them, so new stems belong at the end of their
            // group.
            for (var i = 0; i < stems.Length; i++) d[prefix + "_" + (i + 1).ToString("000", System.Globalization.CultureInfo.InvariantCulture)] = stems[i];
        }

        Add("gry", "Husk", "Crystal_Broker", "Mend", "Reclaim", "Corrode");
        Add("red", "Hatchling_Pod", "Iron_Berserker", "Blood_Imp", "Painweaver", "Harvest_Warden", "Dread_Overlord",
            "Hoarder_of_Depths", "Spark_Grunt", "Rend", "Battle_Cry");
        Add("ylw", "Scrap_Familiar", "Scrapyard_Digger", "Crystal_Louse", "Flash_Charger", "Solar_Hawk", "Bastion",
            "Sunfire_Colossus", "Sunstrike_Vanguard", "Foresight", "Solar_Tithe");
        Add("grn", "Rot_Sprout", "Mulch_Tender", "Grave_Raiser", "Grave_Beetle", "Compost", "Hollow_Disciple",
            "Oblivion_Gardener", "Deathcap_Revenant", "Resurrection_Engine", "Gravecaller_Amalgam");
        Add("blu", "Riptide_Scout", "Coral_Guard", "Pearl_Diver", "Flotsam_Finder", "Storm_Captain", "Tradewind_Sage",
            "Gale_Serpent", "Maelstrom_Warden", "Void_Prophet", "Depth_Hunter", "Divination", "Crippling_Wave", "Deep_Scry",
            "Tidal_Offering", "Tidal_Monarch");
        return d;
    }

    internal static int StemCount => IdToStem.Count;
}
