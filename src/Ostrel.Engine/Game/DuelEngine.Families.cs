using System.Globalization;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Effects;
using Ostrel.Engine.Util;

namespace Ostrel.Engine.Game;

// Engine support the effect families need beyond the rules actions.
public sealed partial class DuelEngine
{
    /// <summary>How many re-fired ENTER resolutions are running inside each other right now.</summary>
    internal int EnterRefireDepth;

    /// <summary>Trigger resolutions running inside each other right now, the outermost one counted.</summary>
    internal int ChainDepth;

    /// <summary>Trigger resolutions started since the outermost one running began.</summary>
    internal int ChainTriggers;

    /// <summary>Whether the running chain has been cut off (and said so in the log).</summary>
    internal bool ChainCut;

    /// <summary>
    /// <see cref="DeployUnitFromEffect"/> for a card whose zone the caller knows: the card leaves
    /// exactly that zone position (or no zone, for a dying card), so copies of the same card
    /// elsewhere stay put. A unit deployed with power counters has them before its ENTER text runs.
    /// The slot used, or -1 with the card left where it was.
    /// </summary>
    internal int DeployUnitFromZone(int playerIdx, Card? card, List<Card>? zone, int zoneIdx, string zoneWord, int preferredSlot,
        int powerCounters = 0)
    {
        if (card is null || card.Type != CardType.Unit || (uint)playerIdx > 1) return -1;
        int at = -1;
        if (zone is not null)
        {
            at = (uint)zoneIdx < (uint)zone.Count && ReferenceEquals(zone[zoneIdx], card) ? zoneIdx : zone.LastIndexOf(card);
            if (at < 0) return -1;
        }

        int slot = PlaceUnit(playerIdx, card, preferredSlot);
        if (slot < 0)
        {
            if (TelemetryEnabled) AddLog(string.Create(CultureInfo.InvariantCulture, $"  Deploy failed: P{playerIdx + 1} field is full"));
            return -1;
        }

        if (zone is not null) zone.RemoveAt(at);
        if (TelemetryEnabled) AddLog(string.Create(CultureInfo.InvariantCulture, $"  P{playerIdx + 1} deploys \"{card.Name}\" from a zone"));
        EmitEvent(EngineEvent.Make(EngineEventKind.UnitDeployed, playerIdx, -1, slot, -1, card.Id, 0, zoneWord));
        if (powerCounters > 0 && State.Players[playerIdx].Field[slot] is { } unit)
        {
            unit.PowerTokens = Sat.Add(unit.PowerTokens, powerCounters);
            if (TelemetryEnabled) AddLog(string.Create(CultureInfo.InvariantCulture, $"  P{playerIdx + 1} \"{card.Name}\" enters with +{powerCounters} power counter(s)"));
            if (TelemetryEnabled) EmitEvent(EngineEvent.Make(EngineEventKind.UnitBuffed, playerIdx, -1, slot, -1, card.Id, powerCounters, null));
        }

        EffectResolver.Resolve(this, playerIdx, slot, TriggerType.Enter, null, null);
        NotifyAllyEntered(playerIdx, slot);
        RecheckInjured(playerIdx);
        return slot;
    }
}
