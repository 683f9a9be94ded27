/*
 * Folds a duel state into one 64-bit number. Compute walks the state in a fixed order: the turn
 * data, then for each player the life, crystals, four card zones and field. Zone, Slot, Str, Bool
 * and Int break their values down into calls of Step, which updates the one running hash passed
 * along by ref. Each step builds on those before it, so the order, the tags and the null markers
 * all shape the result. The log is not hashed.
 */
using Ostrel.Engine.Cards;

namespace Ostrel.Engine.Game;

/// <summary>
/// FNV-1a 64-bit hash of the duel state that online peers compare after every move.
/// The byte layout is a wire contract: both peers must feed exactly the same steps.
/// </summary>
public static class GameStateFingerprint
{
    public const ulong FnvOffset = 14695981039346656037UL;
    public const ulong FnvPrime = 1099511628211UL;

    private const int HandTag = 0x100;
    private const int DeckTag = 0x200;
    private const int GraveyardTag = 0x300;
    private const int OblivionTag = 0x400;
    private const int FieldTag = 0x500;
    private const int PlayerTagBase = 0x7000;
    private const int NullString = -7;

    public static long Compute(GameState? s)
    {
        ulong h = FnvOffset;
        // A missing state gives the bare offset, as no step has run yet.
        if (s is null) return unchecked((long)h);

        Int(ref h, s.TurnNumber);
        Int(ref h, s.ActivePlayer);
        Int(ref h, (int)s.Phase);
        Int(ref h, (int)s.Result);
        Bool(ref h, s.FirstTurnSkipDraw);

        PlayerState?[]? players = s.Players;
        if (players is not null)
        {
            for (int i = 0; i < players.Length; i++)
            {
                Int(ref h, PlayerTagBase + i);
                PlayerState? p = players[i];
                if (p is null)
                {
                    // Stands in for the whole player: after the tag and this marker nothing more
                    // is fed for that index.
                    Int(ref h, -1);
                    continue;
                }

                Int(ref h, p.Lp);
                Int(ref h, p.Crystals);
                Zone(ref h, p.Hand, HandTag);
                Zone(ref h, p.Deck, DeckTag);
                Zone(ref h, p.Graveyard, GraveyardTag);
                Zone(ref h, p.Oblivion, OblivionTag);
                Int(ref h, FieldTag);
                FieldSlot?[]? field = p.Field;
                // The layout has no null marker for a missing field array; hash it as an empty one.
                int length = field?.Length ?? 0;
                Int(ref h, length);
                for (int slot = 0; slot < length; slot++) Slot(ref h, field![slot]);
            }
        }

        return unchecked((long)h);
    }

    private static void Step(ref ulong h, ulong b) => h = unchecked((h ^ b) * FnvPrime);

    private static void Int(ref ulong h, int v)
    {
        // The lowest byte goes first whatever the machine's byte order: 0x100 is fed as 0, 1, 0,
        // 0, and -1 as 0xFF four times.
        uint u = unchecked((uint)v);
        Step(ref h, u & 0xFF);
        Step(ref h, (u >> 8) & 0xFF);
        Step(ref h, (u >> 16) & 0xFF);
        Step(ref h, u >> 24);
    }

    private static void Bool(ref ulong h, bool v) => Int(ref h, v ? 1 : 0);

    private static void Str(ref ulong h, string? v)
    {
        if (v is null)
        {
            Int(ref h, NullString);
            return;
        }

        // A char goes in whole, as one step of up to 16 bits, not split into bytes: "A1" feeds
        // 0x41, 0x31 and then the closing 0xFF.
        for (int i = 0; i < v.Length; i++) Step(ref h, v[i]);
        Step(ref h, 0xFF);
    }

    private static void Zone(ref ulong h, List<Card>? cards, int tag)
    {
        Int(ref h, tag);
        if (cards is null)
        {
            // A count is never negative, so a missing list differs from an empty one, which feeds
            // 0.
            Int(ref h, -1);
            return;
        }

        Int(ref h, cards.Count);
        // List order counts, so the same cards in another order feed other steps. A null card
        // feeds NullString.
        for (int i = 0; i < cards.Count; i++) Str(ref h, cards[i]?.Id);
    }

    private static void Slot(ref ulong h, FieldSlot? f)
    {
        if (f is null)
        {
            Int(ref h, 0);
            return;
        }

        Int(ref h, 1);
        // The card goes in by its id alone; the Card object itself is not read.
        Str(ref h, f.CardId);
        Int(ref h, f.OwnerIdx);
        Int(ref h, f.BasePower);
        Int(ref h, f.PowerTokens);
        Int(ref h, f.WeakTokens);
        Int(ref h, f.TempDamage);
        Int(ref h, f.TempPowerBuff);
        Int(ref h, f.PassivePowerBuff);
        Int(ref h, f.InjuredPowerBuff);
        Int(ref h, f.AttacksThisTurn);
        Int(ref h, f.ExtraActivations);
        Int(ref h, unchecked((int)f.PassiveFlags));
        Int(ref h, unchecked((int)f.InjuredKeywordFlags));
        Int(ref h, unchecked((int)f.PassiveKeywordFlags));
        Int(ref h, f.TempControlOriginalOwner);

        // The flags share one int, so each bit's position is part of the layout. A unit with only
        // Alive and EnteredThisTurn set feeds 1 + 8 = 9.
        int bits = 0;
        if (f.Alive) bits |= 1 << 0;
        if (f.Defending) bits |= 1 << 1;
        if (f.Activated) bits |= 1 << 2;
        if (f.EnteredThisTurn) bits |= 1 << 3;
        if (f.IsFaceDown) bits |= 1 << 4;
        if (f.StopsDefending) bits |= 1 << 5;
        if (f.UsedAbilityThisTurn) bits |= 1 << 6;
        if (f.CombatIndestructibleThisTurn) bits |= 1 << 7;
        if (f.DoubleAttackGranted) bits |= 1 << 8;
        if (f.InjuredActive) bits |= 1 << 9;
        if (f.IsToken) bits |= 1 << 10;
        if (f.HasDash) bits |= 1 << 11;
        if (f.HasFly) bits |= 1 << 12;
        if (f.HasOverrun) bits |= 1 << 13;
        if (f.TempDash) bits |= 1 << 14;
        if (f.TempFly) bits |= 1 << 15;
        if (f.TempOverrun) bits |= 1 << 16;
        if (f.HasPassiveLpScale) bits |= 1 << 17;
        Int(ref h, bits);
    }
}
