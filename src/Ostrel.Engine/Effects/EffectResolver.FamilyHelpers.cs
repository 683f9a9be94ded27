using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;

namespace Ostrel.Engine.Effects;

// Small shared pieces of the effect families: unit lookups, the automatic weakest/strongest
// choices and the one-ally prompt.
public static partial class EffectResolver
{
    private static void FEmit(DuelEngine e, EngineEventKind kind, int player, int sourceSlot, int targetSlot,
        int handIdx, string? cardId, int amount, string? keyword = null)
    {
        if (e.TelemetryEnabled) e.EmitEvent(EngineEvent.Make(kind, player, sourceSlot, targetSlot, handIdx, cardId, amount, keyword));
    }

    /// <summary>
    /// Whether the slot holds the dying unit of the card, which lies in no zone while its DEATH text
    /// runs: then a step may put that card somewhere, and the slot is emptied so that no later step
    /// (nor the destruction's end) puts it somewhere a second time. A token's card is no card of the
    /// duel and is never taken.
    /// </summary>
    private static bool TakeDyingCard(DuelEngine engine, int player, int slot, Card card)
    {
        if ((uint)player > 1 || (uint)slot >= DuelConstants.FieldSize) return false;
        FieldSlot?[] field = engine.State.Players[player].Field;
        if (field[slot] is not { Alive: false, IsToken: false } dead || !ReferenceEquals(dead.Card, card)) return false;
        field[slot] = null;
        return true;
    }

    /// <summary>The living unit in a slot, or null (bad player or slot, empty, dead).</summary>
    private static FieldSlot? LiveUnitAt(DuelEngine e, int player, int slot)
    {
        if ((uint)player > 1 || (uint)slot >= DuelConstants.FieldSize) return null;
        FieldSlot?[] field = e.State.Players[player].Field;
        if (slot >= field.Length) return null;
        FieldSlot? s = field[slot];
        return s is { Alive: true } ? s : null;
    }

    private static FieldSlot? FaceUpUnitAt(DuelEngine e, int player, int slot)
    {
        FieldSlot? s = LiveUnitAt(e, player, slot);
        return s is { IsFaceDown: false } ? s : null;
    }

    private static string? NameOf(FieldSlot s) => s.Card?.Name;

    /// <summary>Lowest power, lowest slot on ties; face-down units take part. -1 when none.</summary>
    private static int WeakestSlot(DuelEngine e, int player, int excludeSlot)
    {
        int best = -1;
        int bestPower = int.MaxValue;
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            if (i == excludeSlot) continue;
            FieldSlot? s = LiveUnitAt(e, player, i);
            if (s is null) continue;
            int p = e.EffectivePower(s);
            if (p < bestPower)
            {
                best = i;
                bestPower = p;
            }
        }

        return best;
    }

    /// <summary>Highest power, lowest slot on ties; face-down units take part. -1 when none.</summary>
    private static int StrongestSlot(DuelEngine e, int player)
    {
        int best = -1;
        int bestPower = int.MinValue;
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            FieldSlot? s = LiveUnitAt(e, player, i);
            if (s is null) continue;
            int p = e.EffectivePower(s);
            if (p > bestPower)
            {
                best = i;
                bestPower = p;
            }
        }

        return best;
    }

    /// <summary>The first living unit in the order 2, 1, 0 outside excludeSlot, face-down included.</summary>
    private static int BackToFrontSlot(DuelEngine e, int player, int excludeSlot)
    {
        for (int i = DuelConstants.FieldSize - 1; i >= 0; i--)
        {
            if (i != excludeSlot && LiveUnitAt(e, player, i) is not null) return i;
        }

        return -1;
    }

    private static int FirstEmptyFieldSlot(DuelEngine e, int player)
    {
        FieldSlot?[] field = e.State.Players[player].Field;
        for (int i = 0; i < DuelConstants.FieldSize && i < field.Length; i++)
        {
            if (field[i] is null) return i;
        }

        return -1;
    }

    /// <summary>The player's own living face-up units (source left out) as a plain-slot prompt.</summary>
    private static ChoicePrompt OneAllyPrompt(DuelEngine e, int player, int excludeSlot, string title, int minCount)
    {
        var prompt = new ChoicePrompt { Kind = ChoicePromptKind.TargetAllyUnit, Title = title, Count = 1, MinCount = minCount };
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            if (i == excludeSlot) continue;
            FieldSlot? s = FaceUpUnitAt(e, player, i);
            if (s is null) continue;
            prompt.Items.Add(new ChoicePrompt.Item
            {
                Index = i,
                CardId = s.CardId,
                Subtitle = e.EffectivePower(s).ToString(Inv),
            });
        }

        return prompt;
    }

    /// <summary>Living face-up units of a side as multi-pick items with "P/P" subtitles.</summary>
    private static void AddMultiUnitItems(DuelEngine e, ChoicePrompt prompt, int player, int excludeSlot)
    {
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            if (i == excludeSlot) continue;
            FieldSlot? s = FaceUpUnitAt(e, player, i);
            if (s is null) continue;
            int power = e.EffectivePower(s);
            prompt.Items.Add(new ChoicePrompt.Item
            {
                Index = i,
                CardId = s.CardId,
                Subtitle = string.Create(Inv, $"{power}/{power}"),
            });
        }
    }

    private static bool TargetWaiting(DuelEngine e) =>
        e.PendingEffectTargetQueue is { Count: > 0 } || e.PendingEffectTarget is not null;

    /// <summary>The next chosen target's ally slot (else its unit slot), or -1.</summary>
    private static int ConsumeChosenAllySlot(DuelEngine e)
    {
        SelectedTarget? t = e.ConsumeNextTarget();
        if (t is null) return -1;
        return t.AllySlot ?? t.UnitSlot ?? -1;
    }

    /// <summary>Where a unit's card goes when it leaves the field: a borrowed unit goes home.</summary>
    private static int HomeOf(FieldSlot unit, int side) =>
        (uint)unit.TempControlOriginalOwner <= 1 ? unit.TempControlOriginalOwner : side;

    // The picked field slots in the order picked, each once; picks off the field are dropped.
    // A copy, so the loop may change the pending picks.
    private static List<int> DistinctFieldSlots(List<int> picks)
    {
        var seen = new bool[DuelConstants.FieldSize];
        var slots = new List<int>(picks.Count);
        foreach (int slot in picks)
        {
            if ((uint)slot >= DuelConstants.FieldSize || seen[slot]) continue;
            seen[slot] = true;
            slots.Add(slot);
        }

        return slots;
    }

    private static int[] SortedDescending(List<int> picks)
    {
        var copy = picks.ToArray();
        Array.Sort(copy);
        Array.Reverse(copy);
        return copy;
    }

    private static bool IsUnit(Card? c) => c is not null && c.Type == CardType.Unit;

    private static bool IsSmallUnit(Card? c) => IsUnit(c) && c!.Power <= 4;

    private static int TotalCost(Card c) =>
        c.CostBlue + c.CostYellow + c.CostGreen + c.CostRed + c.CostBlack + c.CostWhite + c.CostPurple;

    private static bool PassesColour(Card c, string? colour) =>
        string.IsNullOrEmpty(colour) || string.Equals(c.Color.ToString(), colour, StringComparison.OrdinalIgnoreCase);

    // Up to n cards from the end of a zone to the bottom of a deck, last first; the number moved.
    private static int LastCardsToBottom(List<Card> from, List<Card> deck, int n)
    {
        int moved = 0;
        while (moved < n && from.Count > 0)
        {
            Card card = from[^1];
            from.RemoveAt(from.Count - 1);
            deck.Insert(0, card);
            moved++;
        }

        return moved;
    }

    private static int IndexOfSameFromTop(List<Card> zone, Card card)
    {
        for (int i = zone.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(zone[i], card)) return i;
        }

        return -1;
    }
}
