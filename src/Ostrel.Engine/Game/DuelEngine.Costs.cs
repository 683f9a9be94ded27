using Ostrel.Engine.Cards;
using Ostrel.Engine.Effects;
using Ostrel.Engine.Util;

namespace Ostrel.Engine.Game;

// The colour cost model: what a card costs, whether it can be paid, and paying it from the
// player's picks with automatic top-ups; plus the extra-cost clauses of card texts.
public sealed partial class DuelEngine
{
    // What the current play has paid so far, so that a play which cannot place its unit gives it back.
    // A value with lists made only for cards actually paid: a search plays thousands of cards a second.
    private PaymentRecord _payment;
    private bool _recordingPayment;

    private struct PaymentRecord
    {
        public int Crystals;
        public int Lp;
        public List<Card>? Discarded;
        public List<Card>? Erased;
    }

    /// <summary>The effective cost: the first cost field of at least 1, in the order blue, yellow, green, red, purple, black, white.</summary>
    public static (CardColor Color, int Amount)? GetCostInfo(Card c)
    {
        int amount = CostOf(c, out CardColor color);
        return amount >= 1 ? (color, amount) : null;
    }

    // GetCostInfo's answer without the nullable pair, for the legality checks: the amount, 0 when free.
    private static int CostOf(Card c, out CardColor color)
    {
        color = CardColor.Blue;
        if (c.CostBlue >= 1) return c.CostBlue;
        color = CardColor.Yellow;
        if (c.CostYellow >= 1) return c.CostYellow;
        color = CardColor.Green;
        if (c.CostGreen >= 1) return c.CostGreen;
        color = CardColor.Red;
        if (c.CostRed >= 1) return c.CostRed;
        color = CardColor.Purple;
        if (c.CostPurple >= 1) return c.CostPurple;
        color = CardColor.Black;
        if (c.CostBlack >= 1) return c.CostBlack;
        color = CardColor.White;
        return c.CostWhite >= 1 ? c.CostWhite : 0;
    }

    /// <summary>Whether p can pay the card now; a card in p's hand does not count towards its own yellow cost.</summary>
    public ActionResult CanPayCost(PlayerState p, Card card) => CanPayCost(p, card, p.Hand.Contains(card));

    private const string NeedCrystalsText = "Need {0} crystals, have {1}";
    private const string NeedDiscardText = "Need to discard {0} cards, only {1} available";
    private const string NeedGraveyardText = "Need {0} cards in GY, have {1}";
    private const string LethalLpText = "Paying {0} LP would be lethal (LP: {1})";
    private const int RefusalRange = 64;
    private static readonly string?[] NeedCrystalsMade = new string?[RefusalRange * RefusalRange];
    private static readonly string?[] NeedDiscardMade = new string?[RefusalRange * RefusalRange];
    private static readonly string?[] NeedGraveyardMade = new string?[RefusalRange * RefusalRange];
    private static readonly string?[] LethalLpMade = new string?[RefusalRange * RefusalRange];

    // Every failed legality check builds its refusal text, and the AI and self-play make thousands
    // a second; the few distinct texts with small numbers are kept once made (racing writers store
    // equal strings).
    private static string Refusal(string format, string?[] made, int a, int b)
    {
        if ((uint)a >= RefusalRange || (uint)b >= RefusalRange) return string.Format(Inv, format, a, b);
        int i = a * RefusalRange + b;
        return made[i] ??= string.Format(Inv, format, a, b);
    }

    private static ActionResult CanPayCost(PlayerState p, Card card, bool fromHand)
    {
        bool lacking = CostShortfall(p, card, fromHand, out CardColor color, out int amount, out int have);
        return !lacking && CardSetGate.IsActive(card.Color) ? ActionResult.Pass() : CostRefusal(card, color, amount, have);
    }

    // Why p cannot pay the card: its colour is out of the set, or what CostShortfall found missing.
    private static ActionResult CostRefusal(Card card, CardColor color, int amount, int have)
    {
        if (!CardSetGate.IsActive(card.Color))
            return ActionResult.Fail(string.Format(Inv, "{0} cards are not in the active set", card.Color));
        // Each arm returns its answer directly: a switch expression builds it in a temporary first,
        // and copying that out stalls the search on every card it cannot pay for.
        switch (color)
        {
            case CardColor.Blue:
                return ActionResult.Fail(Refusal(NeedCrystalsText, NeedCrystalsMade, amount, have), "duel_reason_need_crystals");
            case CardColor.Yellow:
                return ActionResult.Fail(Refusal(NeedDiscardText, NeedDiscardMade, amount, have), "duel_reason_need_discard");
            case CardColor.Green:
                return ActionResult.Fail(Refusal(NeedGraveyardText, NeedGraveyardMade, amount, have), "duel_reason_need_gy");
            default:
                return ActionResult.Fail(Refusal(LethalLpText, LethalLpMade, amount, have), "duel_reason_need_lp");
        }
    }

    // CanPayCost's answer without its refusal, for the legality checks that only need yes or no.
    private static bool CostPayable(PlayerState p, Card card, bool fromHand)
    {
        if (!CardSetGate.IsActive(card.Color)) return false;
        // Most costs are crystals, and most of the rest nothing: both are answered without the walk
        // over the colours (no other cost field set leaves the card free, whatever its blue below 1).
        int blue = card.CostBlue;
        if (blue >= 1) return p.Crystals >= blue;
        return (card.CostYellow | card.CostGreen | card.CostRed | card.CostPurple | card.CostBlack | card.CostWhite) == 0
            || !CostShortfall(p, card, fromHand, out _, out _, out _);
    }

    // Whether p lacks what the colour cost takes: crystals, hand cards to discard (the played card
    // itself not counted), graveyard cards to erase, or life points (paying all of them is lethal).
    // have is what p holds of it.
    private static bool CostShortfall(PlayerState p, Card card, bool fromHand, out CardColor color, out int amount, out int have)
    {
        amount = CostOf(card, out color);
        have = 0;
        if (amount == 0) return false;
        switch (color)
        {
            case CardColor.Blue:
                have = p.Crystals;
                return have < amount;
            case CardColor.Yellow:
                have = fromHand ? p.Hand.Count - 1 : p.Hand.Count;
                return have < amount;
            case CardColor.Green:
                have = p.Graveyard.Count;
                return have < amount;
            case CardColor.Red:
                have = p.Lp;
                return amount >= have;
            default:
                return false;
        }
    }

    // exclude: the played card when it is paid for from the hand; none for a card played from Oblivion.
    private void PayCost(PlayerState p, Card card, Card? exclude)
    {
        int amount = CostOf(card, out CardColor color);
        if (amount == 0) return;
        int a = State.ActivePlayer;
        switch (color)
        {
            case CardColor.Blue:
                p.Crystals = Sat.Sub(p.Crystals, amount);
                if (_recordingPayment) _payment.Crystals = Sat.Add(_payment.Crystals, amount);
                if (TelemetryEnabled) AddLog(string.Format(Inv, "  Paid {0} crystals (remaining: {1})", amount, p.Crystals));
                break;
            case CardColor.Yellow:
                PayYellowDiscard(p, amount, exclude);
                break;
            case CardColor.Green:
                PayGreenErase(p, amount);
                break;
            case CardColor.Red:
            {
                int before = p.Lp;
                p.Lp = Sat.Sub(p.Lp, amount);
                if (_recordingPayment) _payment.Lp = Sat.Add(_payment.Lp, amount);
                if (TelemetryEnabled) AddLog(string.Format(Inv, "  Paid {0} LP (remaining: {1})", amount, p.Lp));
                if (p.Lp < before)
                {
                    NotifyLifeLost(a);
                    RecheckInjured(a);
                }

                break;
            }
        }
    }

    private void PayYellowDiscard(PlayerState p, int amount, Card? exclude)
    {
        int a = State.ActivePlayer;
        int excluded = exclude is null ? -1 : IndexOfSame(p.Hand, exclude);
        int discarded = 0;
        List<int>? picks = PendingYellowDiscards;
        bool hadPicks = picks is { Count: > 0 };

        if (hadPicks)
        {
            int[] sorted = picks!.ToArray();
            Array.Sort(sorted);
            for (int i = sorted.Length - 1; i >= 0 && discarded < amount; i--)
            {
                int idx = sorted[i];
                if (idx < 0 || idx >= p.Hand.Count || idx == excluded) continue;
                DiscardForYellow(p, a, idx, "  Yellow cost: discarded \"");
                if (idx < excluded) excluded--;
                discarded++;
            }
        }

        while (discarded < amount)
        {
            int idx = p.Hand.Count - 1;
            if (idx == excluded) idx--;
            if (idx < 0) break;
            DiscardForYellow(p, a, idx, "  Yellow cost: auto-discarded \"", hadPicks ? "\" (pick top-up)" : "\"");
            if (idx < excluded) excluded--;
            discarded++;
        }

        if (discarded > 0) NotifyDiscard(a, discarded);
    }

    private void DiscardForYellow(PlayerState p, int a, int idx, string prefix, string suffix = "\"")
    {
        Card card = p.Hand[idx];
        p.Hand.RemoveAt(idx);
        p.Graveyard.Add(card);
        if (_recordingPayment) (_payment.Discarded ??= new List<Card>()).Add(card);
        ShiftPickAfterRemoval(ref PendingDiscardSelection, idx);
        if (TelemetryEnabled) AddLog(prefix + card?.Name + suffix);
        if (TelemetryEnabled) EmitEvent(EngineEvent.Make(EngineEventKind.CardDiscarded, a, -1, -1, idx, card?.Id, 0, null));
        EnqueueScrapIfApplicable(a, card);
    }

    private void PayGreenErase(PlayerState p, int amount)
    {
        int a = State.ActivePlayer;
        int erased = 0;
        List<int>? picks = PendingGreenErases;
        bool hadPicks = picks is { Count: > 0 };

        if (hadPicks)
        {
            int[] sorted = picks!.ToArray();
            Array.Sort(sorted);
            for (int i = sorted.Length - 1; i >= 0 && erased < amount; i--)
            {
                int idx = sorted[i];
                if (idx < 0 || idx >= p.Graveyard.Count) continue;
                EraseForGreen(p, a, idx, "  Green cost: erased \"", "\" → Oblivion");
                erased++;
            }
        }

        string suffix = hadPicks ? "\" → Oblivion (pick top-up)" : "\" → Oblivion";
        while (erased < amount && p.Graveyard.Count > 0)
        {
            EraseForGreen(p, a, p.Graveyard.Count - 1, "  Green cost: auto-erased \"", suffix);
            erased++;
        }
    }

    private void EraseForGreen(PlayerState p, int a, int idx, string prefix, string suffix)
    {
        Card card = p.Graveyard[idx];
        p.Graveyard.RemoveAt(idx);
        p.Oblivion.Add(card);
        if (_recordingPayment) (_payment.Erased ??= new List<Card>()).Add(card);
        ShiftPickAfterRemoval(ref PendingGyRecoverSelection, idx);
        if (TelemetryEnabled) EmitEvent(EngineEvent.Make(EngineEventKind.CardErased, a, -1, -1, -1, card?.Id, 0, null));
        TriggerRot(a, card);
        EnqueueEraseIfApplicable(a, card);
        if (TelemetryEnabled) AddLog(prefix + card?.Name + suffix);
    }

    /// <summary>Other allies to sacrifice as an additional cost of the card (0 when none).</summary>
    public int AdditionalSacrificeCost(Card? card) => card is null ? 0 : CardRuleFacts.Of(card).Sacrifice;

    /// <summary>Allies to return to hand as an additional cost of the card.</summary>
    public int AdditionalReturnAllyCost(Card? card) => card is null ? 0 : CardRuleFacts.Of(card).ReturnAllies;

    /// <summary>Allies to return to hand instead of paying for the card.</summary>
    public int AlternativeReturnAllyCost(Card? card) => card is null ? 0 : CardRuleFacts.Of(card).AltReturnAllies;

    /// <summary>Crystals the card costs less for each ally returned as it is played.</summary>
    public int ReturnAllyCostDiscount(Card? card) => card is null ? 0 : CardRuleFacts.Of(card).DiscountPerReturn;

    // Whether returning every ally with the discount, and the crystals there are, pay the blue cost.
    private static bool DiscountPays(PlayerState ps, Card card, int discount, int units) =>
        discount >= 1 && Sat.Add(ps.Crystals, Sat.Mul(discount, units)) >= card.CostBlue;

    private (int Returned, int StillToPay) ResolveReturnDiscount(int pIdx, Card card, int discount)
    {
        int units = FieldUnitCount(pIdx);
        int blue = card.CostBlue;
        if (discount < 1 || units == 0) return (0, blue);
        int shortfall = Math.Max(0, blue - State.Players[pIdx].Crystals);
        int needed = (int)(((long)shortfall + discount - 1) / discount);
        int returned = Math.Min(units, Math.Max(needed, Math.Max(0, units - 2)));
        return (returned, Math.Max(0, Sat.Sub(blue, Sat.Mul(discount, returned))));
    }

    /// <summary>The payment of a card played from the hand: alternative return, return discount, or its colour cost.</summary>
    private void PayHandPlayCost(int pIdx, Card card)
    {
        PlayerState p = State.Players[pIdx];
        CardRuleFacts facts = CardRuleFacts.Of(card);
        // Most cards have only their colour cost.
        if (!facts.HasExtraCosts)
        {
            PayCost(p, card, card);
            return;
        }

        int alt = facts.AltReturnAllies;
        int units = FieldUnitCount(pIdx);
        bool useAlt = alt >= 1 && units >= alt && (!CostPayable(p, card, true) || units >= DuelConstants.FieldSize);

        int discount = facts.DiscountPerReturn;
        // A discount that cannot cover the cost leaves the play to the returns instead, or the colour cost.
        if (!DiscountPays(p, card, discount, units))
        {
            if (useAlt) PayAlternativeReturnCost(pIdx, alt);
            else PayCost(p, card, card);
            return;
        }

        int blue = card.CostBlue;
        List<int>? chosen = PendingMultiAllyTargets;
        PendingMultiAllyTargets = null;
        if (chosen is not null)
        {
            int returned = PayReturnSpecificAllies(pIdx, chosen);
            int due = Math.Max(0, Sat.Sub(blue, Sat.Mul(discount, returned)));
            while (p.Crystals < due && FieldUnitCount(pIdx) > 0)
            {
                PayAlternativeReturnCost(pIdx, 1);
                returned++;
                due = Math.Max(0, Sat.Sub(blue, Sat.Mul(discount, returned)));
            }

            int paid = Math.Min(due, p.Crystals);
            p.Crystals = Sat.Sub(p.Crystals, paid);
            if (_recordingPayment) _payment.Crystals = Sat.Add(_payment.Crystals, paid);
            if (TelemetryEnabled)
            {
                AddLog(string.Format(Inv, "  Returned {0} chosen allies; paid {1} crystals (discount {2}, remaining: {3})",
                    returned, paid, Sat.Mul(discount, returned), p.Crystals));
            }
        }
        else
        {
            (int returned, int due) = ResolveReturnDiscount(pIdx, card, discount);
            if (returned >= 1) PayAlternativeReturnCost(pIdx, returned);
            p.Crystals = Sat.Sub(p.Crystals, due);
            if (_recordingPayment) _payment.Crystals = Sat.Add(_payment.Crystals, due);
            if (TelemetryEnabled)
            {
                AddLog(string.Format(Inv, "  Returned {0} allies; paid {1} crystals (discount {2}, remaining: {3})",
                    returned, due, Sat.Mul(discount, returned), p.Crystals));
            }
        }
    }

    private void PayAlternativeReturnCost(int pIdx, int amount)
    {
        if (amount <= 0) return;
        PlayerState ps = State.Players[pIdx];
        int[] order = AliveSlotsByAscendingPower(pIdx, null, out int count);
        for (int i = 0; i < count && i < amount; i++)
        {
            int slot = order[i];
            FieldSlot unit = ps.Field[slot]!;
            if (unit.Card is not null) ps.Hand.Add(unit.Card);
            ps.Field[slot] = null;
            if (TelemetryEnabled)
                AddLog(string.Format(Inv, "  P{0} \"{1}\" returns to hand (alt-cost to deploy)", pIdx + 1, unit.Card?.Name));
        }

        RecheckInjured(pIdx);
    }

    private int PayReturnSpecificAllies(int pIdx, List<int>? slots)
    {
        if (slots is null || slots.Count == 0) return 0;
        PlayerState ps = State.Players[pIdx];
        int returned = 0;
        for (int i = 0; i < slots.Count; i++)
        {
            int slot = slots[i];
            if ((uint)slot >= DuelConstants.FieldSize || slots.IndexOf(slot) != i) continue;
            FieldSlot? unit = ps.Field[slot];
            if (unit is null || !unit.Alive) continue;
            if (unit.Card is not null) ps.Hand.Add(unit.Card);
            ps.Field[slot] = null;
            returned++;
            if (TelemetryEnabled)
                AddLog(string.Format(Inv, "  P{0} \"{1}\" returns to hand (blu_008 cost discount)", pIdx + 1, unit.Card?.Name));
        }

        RecheckInjured(pIdx);
        return returned;
    }

    private void PaySacrificeCost(int pIdx, int amount)
    {
        if (amount <= 0) return;
        FieldSlot?[] field = State.Players[pIdx].Field;
        // No more than the field holds, whatever the text asks.
        var chosen = new List<int>(Math.Min(amount, DuelConstants.FieldSize));
        var seen = new bool[DuelConstants.FieldSize];

        List<int>? picks = PendingSacrificeSlots;
        if (picks is { Count: > 0 })
        {
            for (int i = 0; i < picks.Count && chosen.Count < amount; i++)
            {
                int slot = picks[i];
                if ((uint)slot >= DuelConstants.FieldSize) continue;
                bool wasSeen = seen[slot];
                seen[slot] = true;
                if (!wasSeen && field[slot] is { Alive: true }) chosen.Add(slot);
            }

            PendingSacrificeSlots = null;
        }

        if (chosen.Count < amount)
        {
            int[] order = AliveSlotsByAscendingPower(pIdx, seen, out int count);
            for (int i = 0; i < count && chosen.Count < amount; i++) chosen.Add(order[i]);
        }

        foreach (int slot in chosen)
        {
            FieldSlot? unit = field[slot];
            if (unit is null || !unit.Alive) continue;
            if (TelemetryEnabled) AddLog("  Additional cost: sacrificed \"" + unit.Card?.Name + "\"");
            DestroyUnit(pIdx, slot, "EFFECT");
        }
    }

    // Living units in slot order, then put in ascending power by the compare-and-swap network
    // (ties mostly keep slot order). Slots marked in skip are left out.
    private int[] AliveSlotsByAscendingPower(int pIdx, bool[]? skip, out int count)
    {
        FieldSlot?[] field = State.Players[pIdx].Field;
        var slots = new int[DuelConstants.FieldSize];
        var power = new int[DuelConstants.FieldSize];
        count = 0;
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            if (skip is not null && skip[i]) continue;
            FieldSlot? s = field[i];
            if (s is null || !s.Alive) continue;
            slots[count] = i;
            power[count] = EffectivePower(s);
            count++;
        }

        if (count == 2)
        {
            SwapIfStronger(slots, power, 0, 1);
        }
        else if (count == 3)
        {
            SwapIfStronger(slots, power, 0, 1);
            SwapIfStronger(slots, power, 0, 2);
            SwapIfStronger(slots, power, 1, 2);
        }

        return slots;
    }

    private static void SwapIfStronger(int[] slots, int[] power, int i, int j)
    {
        if (power[i] <= power[j]) return;
        (slots[i], slots[j]) = (slots[j], slots[i]);
        (power[i], power[j]) = (power[j], power[i]);
    }

    private void ClearPendingCostSelections()
    {
        PendingYellowDiscards = null;
        PendingGreenErases = null;
        PendingSacrificeSlots = null;
        PendingEffectTarget = null;
        PendingDiscardSelection = null;
        PendingAttachFromHandIdx = null;
        PendingGyRecoverSelection = null;
        PendingOblivionSelection = null;
        PendingTopSelection = null;
        PendingDeckSearchIdx = null;
        PendingDamageDistribution = null;
        PendingModeChoices = null;
        PendingMultiEnemyTargets = null;
        PendingMultiAllyTargets = null;
        PendingDugDeploySelection = null;
        PendingDeployFromDiscardConsent = null;
        PendingEffectTargetQueue.Clear();
    }

    // Keeps waiting zone picks naming the same cards after the card at removedIdx left the zone.
    private static void ShiftPickAfterRemoval(ref List<int>? picks, int removedIdx)
    {
        if (picks is null || picks.Count == 0) return;
        for (int i = picks.Count - 1; i >= 0; i--)
        {
            if (picks[i] == removedIdx) picks.RemoveAt(i);
            else if (picks[i] > removedIdx) picks[i]--;
        }
    }

    private static int IndexOfSame(List<Card> cards, Card card)
    {
        for (int i = 0; i < cards.Count; i++)
        {
            if (ReferenceEquals(cards[i], card)) return i;
        }

        return -1;
    }
}
