using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Game.Data;
using Ostrel.Game.Settings;

namespace Ostrel.Game.Tutorial;

/// <summary>
/// The tutorial's content and the operations the controller shares: the guided first duel, the
/// eight lessons, rigging a board from a section, and the goal checks the steps poll.
/// </summary>
public static partial class TutorialScript
{
    public const int SectionCount = 8;
    public const int FirstDuelSectionId = 100;

    public const string GrayUnit = "gry_001";
    public const string BlueUnit = "blu_001";
    public const string YellowUnit = "ylw_002";
    public const string RedUnit = "red_001";
    public const string GreenUnit = "grn_001";
    public const string BreachUnit = "blu_005";
    public const string DeathUnit = "grn_005";
    public const string EnemyUnit = "gry_001";

    private static List<TutorialSection>? _sections;
    private static int _sectionsRevision = -1;

    /// <summary>The lessons in id order (index = id - 1), built on first use and again after the text table changes.</summary>
    public static IReadOnlyList<TutorialSection> Sections
    {
        get
        {
            if (_sections is null || _sectionsRevision != Localization.Revision)
            {
                _sectionsRevision = Localization.Revision;
                _sections = BuildLessons();
            }

            return _sections;
        }
    }

    /// <summary>The first duel, built afresh; a lesson by id; any other id gives lesson 1.</summary>
    public static TutorialSection GetById(int id)
    {
        if (id == FirstDuelSectionId) return BuildFirstDuel();
        var lessons = Sections;
        return id >= 1 && id <= lessons.Count ? lessons[id - 1] : lessons[0];
    }

    /// <summary>Writes the section's start position over the dealt duel; the result and the Oblivion piles stay.</summary>
    public static void RigEngineState(DuelEngine? engine, CardDatabase? db, TutorialSection? section)
    {
        var st = engine?.State;
        if (st is null || section is null || st.Players is null || st.Players.Length < 2) return;
        st.Phase = section.StartPhase;
        st.FirstTurnSkipDraw = section.SkipFirstDraw;
        st.ActivePlayer = section.StartActivePlayer;
        st.TurnNumber = section.StartTurnNumber;
        ApplyPlayer(st.Players[0], 0, db, section.P0Lp, section.P0Crystals, section.P0Hand, section.P0Field, section.P0Graveyard, section.P0DeckTop);
        ApplyPlayer(st.Players[1], 1, db, section.P1Lp, section.P1Crystals, section.P1Hand, section.P1Field, section.P1Graveyard, section.P1DeckTop);
    }

    private static void ApplyPlayer(PlayerState p, int idx, CardDatabase? db, int lp, int crystals, string[]? hand, string[]? field, string[]? graveyard, string? deckTop)
    {
        p.Lp = lp;
        p.Crystals = crystals;
        Refill(p.Hand, db, hand);
        Array.Clear(p.Field);
        var slot = 0;
        foreach (var id in field ?? [])
        {
            if (slot >= p.Field.Length) break;
            if (db?.GetCard(id) is not { } card) continue;
            p.Field[slot++] = NewUnit(card, idx);
        }

        Refill(p.Graveyard, db, graveyard);
        if (!string.IsNullOrEmpty(deckTop) && db?.GetCard(deckTop) is { } top) p.Deck.Add(top);
    }

    private static void Refill(List<Card> pile, CardDatabase? db, string[]? ids)
    {
        pile.Clear();
        foreach (var id in ids ?? [])
            if (db?.GetCard(id) is { } card) pile.Add(card);
    }

    private static FieldSlot NewUnit(Card card, int owner) => new()
    {
        Card = card,
        CardId = card.Id,
        OwnerIdx = owner,
        BasePower = card.Power,
        Alive = true,
        EnteredThisTurn = false,
        HasDash = (card.Keywords & Keyword.Dash) != 0,
        HasFly = (card.Keywords & Keyword.Fly) != 0,
        HasOverrun = (card.Keywords & Keyword.Overrun) != 0,
        PassiveFlags = card.Keywords,
    };

    private static PlayerState? Player(DuelEngine? engine, int idx)
    {
        var players = engine?.State?.Players;
        return players is not null && idx >= 0 && idx < players.Length ? players[idx] : null;
    }

    public static bool HasOwnedCardOnField(DuelEngine? engine, int playerIdx, string? cardId)
    {
        if (string.IsNullOrEmpty(cardId) || Player(engine, playerIdx) is not { } p) return false;
        foreach (var s in p.Field)
            if (s is { Alive: true } && s.CardId == cardId) return true;
        return false;
    }

    public static bool P0HasDefender(DuelEngine? engine)
    {
        if (Player(engine, 0) is not { } p) return false;
        foreach (var s in p.Field)
            if (s is { Alive: true, Defending: true }) return true;
        return false;
    }

    public static bool P1LpDropped(DuelEngine? engine) => Player(engine, 1) is { } p && p.Lp < 10;

    public static bool EnemyTookCombatDamage(DuelEngine? engine, int enemyIdx)
    {
        if (Player(engine, enemyIdx) is not { } p) return false;
        foreach (var s in p.Field)
            if (s is not null && (!s.Alive || s.TempDamage > 0)) return true;
        return P1LpDropped(engine);
    }

    public static bool HasFaceUpWhite(DuelEngine? engine)
    {
        if (Player(engine, 0) is not { } p) return false;
        foreach (var s in p.Field)
            if (s is { Alive: true, IsFaceDown: false } && s.CardId is { } id && id.StartsWith("wht_", StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public static bool P0GyContains(DuelEngine? engine, string? cardId)
    {
        if (Player(engine, 0) is not { } p) return false;
        foreach (var c in p.Graveyard)
            if (c.Id == cardId) return true;
        return false;
    }

    /// <summary>
    /// The first duel's last step waits for the finishing blow, which ends the duel; an attack from
    /// that slot that leaves the opponent standing (a blow into a unit) has to let the duel go on.
    /// </summary>
    public static bool FinalBlowMissed(DuelEngine? engine, int slot)
    {
        if (engine?.State is not { } st || st.Phase != DuelPhase.Play || st.ActivePlayer != 0) return false;
        if (Player(engine, 1) is not { Lp: > 0 } || Player(engine, 0) is not { } p || slot < 0 || slot >= p.Field.Length) return false;
        return p.Field[slot] is not { Alive: true } unit || unit.AttacksThisTurn > 0;
    }
}
