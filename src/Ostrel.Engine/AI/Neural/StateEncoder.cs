using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;

namespace Ostrel.Engine.AI.Neural;

/// <summary>
/// Turns a duel into the network's input: 208 floats, the perspective player's block first.
/// The layout is fixed by the trained weights; <see cref="LayoutDoc"/> describes it for the training tools.
/// The vector holds only what the perspective player can see: the other player's hand is a count of
/// unseen cards and its face-down units show no card, so a net trained on it learns nothing it would
/// not have in play, and two duels that look the same to the player encode the same.
/// </summary>
public static class StateEncoder
{
    public const int EncodingDimension = 208;

    public const int HandWindow = 10;
    public const int MaxCardId = 200;
    public const int FieldSize = 3;

    public const int HAND_PER_SLOT = 1;
    public const int HAND_BLOCK = HandWindow * HAND_PER_SLOT;
    public const int FIELD_KEYWORD_BITS = 12;
    public const int FIELD_PER_SLOT = 26;
    public const int FIELD_BLOCK = FieldSize * FIELD_PER_SLOT;
    public const int ZONE_BLOCK = 3;
    public const int PLAYER_SCALARS = 4;
    public const int PER_PLAYER = HAND_BLOCK + FIELD_BLOCK + ZONE_BLOCK + PLAYER_SCALARS;
    public const int PHASE_ONEHOT = 6;
    public const int GLOBAL_SCALARS = 2;
    public const int PENDING_FLAGS = 10;

    /// <summary>Card value of a card the perspective player cannot see: a hidden hand card or a face-down enemy.</summary>
    public const float HiddenCard = -2f;

    private const int PhaseOffset = 2 * PER_PLAYER;
    private const int TurnOffset = PhaseOffset + PHASE_ONEHOT;
    private const int ActiveOffset = TurnOffset + 1;
    private const int PendingOffset = PhaseOffset + PHASE_ONEHOT + GLOBAL_SCALARS;

    public const string LayoutDoc =
        "Ostrel state vector, 208 floats, from the perspective player's point of view.\n" +
        "[0..94] perspective player, [95..189] other player; a player block at offset o:\n" +
        "  o+0..9    hand cards 0..9: card value, -1 for no card (cards after the tenth are dropped);\n" +
        "            the other player's cards are -2 (unseen), so its block shows only how many it holds\n" +
        "  o+10..87  field slots 0..2, 26 floats each at o+10+26j:\n" +
        "            k0 card value (-1 and all else 0 for an empty or dead slot), k1 BasePower/20, k2 0,\n" +
        "            k3 PowerTokens/10, k4 WeakTokens/10, k5 TempDamage/10, k6 0, k7 TempPowerBuff/10, k8 0,\n" +
        "            k9 Dash, k10 Fly, k11 Overrun, k12 Defender, k13 Harvest, k14..15 0, k16 Rot, k17..20 0,\n" +
        "            k21 IsFaceDown, k22 Defending, k23 EnteredThisTurn, k24 0, k25 1;\n" +
        "            the other player's face-down unit: k0 -2, k1 and k9..16 0 (its card is not seen)\n" +
        "  o+88 deck/16, o+89 graveyard/40, o+90 Oblivion/40, o+91 LP/10, o+92 crystals/20,\n" +
        "  o+93 any living unit INJURED (not counting the other player's face-down units), o+94 0\n" +
        "[190..195] phase one-hot: NotStarted, Loot, Play, Brawl, End, GameOver\n" +
        "[196] TurnNumber/30, [197] perspective player is active\n" +
        "[198..207] pending answers: 198 0, 199 yellow discards, 200 green erases, 201 effect target, 202 0,\n" +
        "  203 discard selection, 204 graveyard recover, 205 Oblivion selection, 206 top selection, 207 deck search\n" +
        "Card value: index in the card-id lookup (ids sorted ordinally), else FNV-1a(id) mod 200.";

    private static volatile IReadOnlyDictionary<string, int>? _cardIdLookup;

    /// <summary>
    /// Card id to feature index, as the network was trained; none means hashed ids.
    /// Set once by the content loader before the first search and only read afterwards.
    /// </summary>
    public static IReadOnlyDictionary<string, int>? CardIdLookup
    {
        get => _cardIdLookup;
        set => _cardIdLookup = value;
    }

    /// <summary>A new vector from the state alone; the pending flags stay 0.</summary>
    public static float[] EncodeToTensor(GameState? state, int perspectivePlayer)
    {
        var v = new float[EncodingDimension];
        if (state is not null) Encode(state, null, perspectivePlayer, v);
        return v;
    }

    /// <summary>A new vector with the engine's pending answers filled; no engine gives zeros.</summary>
    public static float[] EncodeToTensor(DuelEngine? engine, int perspectivePlayer)
    {
        var v = new float[EncodingDimension];
        if (engine?.State is { } st) Encode(st, engine, perspectivePlayer, v);
        return v;
    }

    /// <summary>Writes the vector into the first 208 floats of <paramref name="dest"/> (the rest is untouched).</summary>
    public static void Encode(GameState state, DuelEngine? engine, int perspectivePlayer, Span<float> dest)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (dest.Length < EncodingDimension) throw new ArgumentException("destination holds fewer than 208 floats", nameof(dest));
        Span<float> v = dest[..EncodingDimension];
        v.Clear();
        int me = perspectivePlayer == 0 ? 0 : 1;
        IReadOnlyDictionary<string, int>? lookup = _cardIdLookup;
        EncodePlayer(state.Players[me], lookup, seen: true, v.Slice(0, PER_PLAYER));
        EncodePlayer(state.Players[1 - me], lookup, seen: false, v.Slice(PER_PLAYER, PER_PLAYER));

        int phase = (int)state.Phase;
        if ((uint)phase < PHASE_ONEHOT) v[PhaseOffset + phase] = 1f;
        v[TurnOffset] = state.TurnNumber / 30f;
        v[ActiveOffset] = state.ActivePlayer == me ? 1f : 0f;

        if (engine is null) return;
        Span<float> p = v.Slice(PendingOffset, PENDING_FLAGS);
        p[1] = Flag(engine.PendingYellowDiscards is not null);
        p[2] = Flag(engine.PendingGreenErases is not null);
        p[3] = Flag(engine.PendingEffectTarget is not null);
        p[5] = Flag(engine.PendingDiscardSelection is not null);
        p[6] = Flag(engine.PendingGyRecoverSelection is not null);
        p[7] = Flag(engine.PendingOblivionSelection is not null);
        p[8] = Flag(engine.PendingTopSelection is not null);
        p[9] = Flag(engine.PendingDeckSearchIdx.HasValue);
    }

    /// <summary>The distinct non-empty ids, sorted ordinally and numbered from 0, so every device agrees.</summary>
    public static IReadOnlyDictionary<string, int> BuildStableLookup(IEnumerable<string?>? cardIds)
    {
        var distinct = new HashSet<string>(StringComparer.Ordinal);
        if (cardIds is not null)
        {
            foreach (string? id in cardIds)
            {
                if (!string.IsNullOrEmpty(id)) distinct.Add(id);
            }
        }

        var sorted = new List<string>(distinct);
        sorted.Sort(StringComparer.Ordinal);
        var map = new Dictionary<string, int>(sorted.Count, StringComparer.Ordinal);
        for (int i = 0; i < sorted.Count; i++) map[sorted[i]] = i;
        return map;
    }

    /// <summary>-1 for no card; the lookup's index when it knows the id; else FNV-1a of the id mod 200.</summary>
    public static float CardIdToFloat(Card? card) => CardIdToFloat(card, _cardIdLookup);

    private static float CardIdToFloat(Card? card, IReadOnlyDictionary<string, int>? lookup)
    {
        if (card is null) return -1f;
        string id = card.Id ?? string.Empty;
        if (lookup is not null && lookup.TryGetValue(id, out int idx)) return idx;
        return Fnv1a(id) % MaxCardId;
    }

    /// <summary>32-bit FNV-1a over the UTF-16 code units, top bit cleared.</summary>
    public static int Fnv1a(string? text)
    {
        uint h = 2166136261;
        if (text is not null)
        {
            foreach (char c in text) h = unchecked((h ^ c) * 16777619);
        }

        return (int)(h & 0x7FFFFFFF);
    }

    // seen: the block is the perspective player's own, whose hand and face-down units it knows.
    // The deck is a count for both: not even its owner knows its order.
    private static void EncodePlayer(PlayerState ps, IReadOnlyDictionary<string, int>? lookup, bool seen, Span<float> b)
    {
        List<Card> hand = ps.Hand;
        for (int i = 0; i < HandWindow; i++) b[i] = i >= hand.Count ? -1f : seen ? CardIdToFloat(hand[i], lookup) : HiddenCard;

        bool injured = false;
        for (int j = 0; j < FieldSize; j++)
        {
            FieldSlot? s = j < ps.Field.Length ? ps.Field[j] : null;
            Span<float> f = b.Slice(HAND_BLOCK + (j * FIELD_PER_SLOT), FIELD_PER_SLOT);
            if (s is null || !s.Alive)
            {
                f[0] = -1f;
                continue;
            }

            if (s.IsFaceDown && !seen)
            {
                // Its counters, damage and state lie on the table; what the card is does not.
                f[0] = HiddenCard;
                f[3] = s.PowerTokens / 10f;
                f[4] = s.WeakTokens / 10f;
                f[5] = s.TempDamage / 10f;
                f[7] = s.TempPowerBuff / 10f;
                f[21] = 1f;
                f[22] = Flag(s.Defending);
                f[23] = Flag(s.EnteredThisTurn);
                f[25] = 1f;
                continue;
            }

            injured |= s.InjuredActive;
            Keyword passive = s.PassiveFlags;
            Keyword inj = s.InjuredKeywordFlags;
            f[0] = CardIdToFloat(s.Card, lookup);
            f[1] = s.BasePower / 20f;
            f[3] = s.PowerTokens / 10f;
            f[4] = s.WeakTokens / 10f;
            f[5] = s.TempDamage / 10f;
            f[7] = s.TempPowerBuff / 10f;
            f[9] = Flag(s.HasDash || s.TempDash || Has(passive | inj, Keyword.Dash));
            f[10] = Flag(s.HasFly || s.TempFly || Has(passive | inj, Keyword.Fly));
            f[11] = Flag(s.HasOverrun || s.TempOverrun || Has(passive | inj, Keyword.Overrun));
            f[12] = Flag(Has(passive | inj, Keyword.Defender));
            f[13] = Flag(Has(passive | inj, Keyword.Harvest));
            f[16] = Flag(Has(passive | inj, Keyword.Rot));
            f[21] = Flag(s.IsFaceDown);
            f[22] = Flag(s.Defending);
            f[23] = Flag(s.EnteredThisTurn);
            f[25] = 1f;
        }

        int z = HAND_BLOCK + FIELD_BLOCK;
        b[z] = ps.Deck.Count / 16f;
        b[z + 1] = ps.Graveyard.Count / 40f;
        b[z + 2] = ps.Oblivion.Count / 40f;
        b[z + 3] = ps.Lp / 10f;
        b[z + 4] = ps.Crystals / 20f;
        b[z + 5] = Flag(injured);
    }

    private static bool Has(Keyword set, Keyword k) => (set & k) != 0;

    private static float Flag(bool b) => b ? 1f : 0f;
}
