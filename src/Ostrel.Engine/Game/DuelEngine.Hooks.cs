using System.Globalization;
using Ostrel.Engine.Cards;

namespace Ostrel.Engine.Game;

// Hooks from the turn flow into the keyword, passive and effect rules. Those that need
// the effect parser or resolver do nothing yet; the SCRAP queue itself is live.
public sealed partial class DuelEngine
{
    // Passive GrantExtraActivation actions on Self; needs the parsed sections, so none count yet.
    private static int ExtraActivationsFromPassives(Card card) => 0;

    // Runs the unit's HARVEST sections through the effect resolver.
    private void ResolveHarvestSections(int playerIdx, int slot)
    {
    }

    // Runs the unit's CLOSURE sections through the effect resolver.
    private void ResolveClosureSections(int playerIdx, int slot)
    {
    }

    // Rebuilds the PASSIVE buffs and keyword flags of the player's units from their sections.
    internal void RebuildContinuousPassives(int playerIdx)
    {
    }

    // Lets the player's units react to a draw (WheneverDraw sections).
    internal void NotifyDrew(int controllerIdx, int count)
    {
    }

    // Lets the player's units react to a discard (WheneverDiscard sections).
    internal void NotifyDiscard(int playerIdx, int count)
    {
    }

    // Re-derives INJURED blocks from the player's life points.
    internal void RecheckInjured(int playerIdx)
    {
    }

    /// <summary>Queues the SCRAP trigger of a discarded card that has one; it runs at the next drain.</summary>
    internal void EnqueueScrapIfApplicable(int playerIdx, Card? card)
    {
        if (card is null || !KeywordPredicate.Has(card, Keyword.Scrap)) return;
        EmitEvent(EngineEvent.Make(EngineEventKind.KeywordTriggered, playerIdx, -1, -1, -1, card.Id, 0, "SCRAP"));
        PendingScrapTriggers.Add((playerIdx, card));
    }

    /// <summary>
    /// Resolves the queued SCRAP triggers in order, handing out their prompts. Works on a copy:
    /// triggers queued meanwhile wait for the next drain.
    /// </summary>
    internal IEnumerable<ChoicePrompt> DrainPendingScrapTriggersYielding()
    {
        if (PendingScrapTriggers.Count == 0) yield break;
        var batch = PendingScrapTriggers.ToArray();
        PendingScrapTriggers.Clear();

        foreach ((int p, Card card) in batch)
        {
            if (card is null) continue;
            foreach (ChoicePrompt prompt in ResolveScrapSectionYielding(p, card)) yield return prompt;
            // Only the printed keyword carries the rider, not a SCRAP heading in the text.
            if ((card.Keywords & Keyword.Scrap) != 0) ApplyScrapAutoRider(p);
        }
    }

    /// <summary>The synchronous drain: every prompt with items gets the default picks.</summary>
    internal void DrainPendingScrapTriggers()
    {
        foreach (ChoicePrompt prompt in DrainPendingScrapTriggersYielding())
        {
            if (prompt is { Items.Count: > 0 }) AnswerWithDefaultPicks(prompt);
        }
    }

    // Resolves the card's SCRAP section through the effect resolver, handing out its prompts.
    private IEnumerable<ChoicePrompt> ResolveScrapSectionYielding(int playerIdx, Card card) => [];

    // Delivers the default picks of a prompt; the choice rules fill it in.
    private void AnswerWithDefaultPicks(ChoicePrompt prompt)
    {
    }

    /// <summary>A printed SCRAP card puts one power counter on its player's strongest living unit.</summary>
    internal void ApplyScrapAutoRider(int playerIdx)
    {
        PlayerState ps = State.Players[playerIdx];
        FieldSlot?[] field = ps.Field;
        int best = -1;
        int bestPower = int.MinValue;
        for (int i = 0; i < field.Length; i++)
        {
            FieldSlot? s = field[i];
            if (s is null || !s.Alive) continue;
            int power = s.EffectivePower(OwnerLp(s, playerIdx));
            if (power > bestPower)
            {
                best = i;
                bestPower = power;
            }
        }

        if (best < 0) return;
        FieldSlot target = field[best]!;
        target.PowerTokens++;
        if (TelemetryEnabled)
        {
            AddLog(string.Create(CultureInfo.InvariantCulture,
                $"  SCRAP rider: +1 power counter on \"{target.Card?.Name}\" (now {target.PowerTokens})"));
        }

        EmitEvent(EngineEvent.Make(EngineEventKind.UnitBuffed, playerIdx, -1, best, -1, target.CardId, 1, null));
    }

    private int OwnerLp(FieldSlot slot, int fallbackPlayer)
    {
        int owner = (uint)slot.OwnerIdx <= 1 ? slot.OwnerIdx : fallbackPlayer;
        return State.Players[owner].Lp;
    }
}
