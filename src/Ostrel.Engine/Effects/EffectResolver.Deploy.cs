/*
 * Puts unit cards into field slots for card effects. RegisterDeploySteps ties each action type to
 * a handler; the yielding ones hand out a ChoicePrompt, and after resuming they read the player's
 * answer from a Pending field on the engine, which the code clears so that a later step can't take
 * it for its own. Those fields hold positions in a zone or a candidate list, so they are checked
 * again before use. Nearly all paths end in engine.DeployUnitFromZone, where a negative result
 * means that nothing was deployed; ResolveDeployFromHandFree fills the slot itself.
 */
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Engine.Util;

namespace Ostrel.Engine.Effects;

// Effects that put unit cards onto the field: from the graveyard, Oblivion, the hand, the
// cards just dug, the source card itself, and a dying unit coming back with counters.
public static partial class EffectResolver
{
    /// <summary>
    /// Two of the yielding steps also get a prompt-free handler. It calls the same final method as
    /// the yielding one, so a rule changed in that method holds with or without a prompt.
    /// </summary>
    private static void RegisterDeploySteps(StepTable t)
    {
        t.Yielding(ActionType.SacrificeDeployFromGy, ResolveSacrificeDeployYielding);
        t.Yielding(ActionType.DeployFromOblivion,
            ResolveDeployFromOblivionYielding, static c => DeployFromOblivionStep(c.Engine, c.Player, c.Action));
        t.Yielding(ActionType.DeploySelfFromDiscard, ResolveDeploySelfFromDiscardYielding);
        t.Yielding(ActionType.DeployDugFiltered, ResolveDeployDugFilteredYielding);
        t.Yielding(ActionType.DeployUnitFromGyByPower, ResolveDeployUnitFromGyByPowerYielding,
            static c => ResolveDeployUnitFromGyByPower(c.Engine, c.Player, c.Action.Value));
        t.Sync(ActionType.DeployFromGy, static c => ResolveDeployFromGy(c.Engine, c.Player));
        t.Sync(ActionType.DeployFromHandFree, static c => ResolveDeployFromHandFree(c.Engine, c.Player));
        t.Sync(ActionType.DeathConditionalRedeployWithCounter,
            static c => ResolveDeathConditionalRedeployWithCounter(c.Engine, c.Player, c.Slot, c.Action.Value, c.SourceCard));
    }

    /// <summary>
    /// Scans from the end of the list, so the unit with the highest index wins. A null power
    /// accepts any unit. For units of power 3, 5, 3 and a power of 3 it returns 2; with no match it
    /// returns -1.
    /// </summary>
    private static int LastUnitIndex(List<Card> zone, int? power = null)
    {
        for (int i = zone.Count - 1; i >= 0; i--)
        {
            if (IsUnit(zone[i]) && (power is null || zone[i].Power == power)) return i;
        }

        return -1;
    }

    /// <summary>
    /// Offers no choice: the unit nearest the end of the graveyard goes to the first empty slot.
    /// Both checks come before the engine call, so a failed deploy leaves the graveyard as it was.
    /// </summary>
    private static void ResolveDeployFromGy(DuelEngine engine, int pIdx)
    {
        PlayerState ps = engine.State.Players[pIdx];
        int at = LastUnitIndex(ps.Graveyard);
        if (at < 0)
        {
            Log(engine, "  Deploy failed — no unit cards in GY");
            return;
        }

        int slot = FirstEmptyFieldSlot(engine, pIdx);
        if (slot < 0)
        {
            Log(engine, "  Deploy failed — field full");
            return;
        }

        engine.DeployUnitFromZone(pIdx, ps.Graveyard[at], ps.Graveyard, at, "GY", slot);
    }

    /// <summary>
    /// Pays first, then deploys. Without a unit to sacrifice it ends before anything is destroyed,
    /// and there is no deploy either.
    /// </summary>
    private static IEnumerable<ChoicePrompt> ResolveSacrificeDeployYielding(EffectContext ctx)
    {
        var (engine, pIdx, sIdx, _, _, _, _) = ctx;
        int slot = BackToFrontSlot(engine, pIdx, sIdx);
        if (slot < 0)
        {
            Log(engine, "  Sacrifice failed — no other allies");
            yield break;
        }

        // Logged before the destruction, while the slot still holds the unit whose name is read.
        Log(engine, "  Sacrificing P{0} \"{1}\"", pIdx + 1, NameOf(LiveUnitAt(engine, pIdx, slot)!));
        // Prompts raised by the destruction are passed on to the caller. The deploy waits until
        // they are done, so it looks at the graveyard and the free slots as the destruction left
        // them, and the sacrificed unit itself can come back if it now lies last.
        foreach (ChoicePrompt p in DestroyForEffect(engine, pIdx, slot)) yield return p;
        ResolveDeployFromGy(engine, pIdx);
    }

    private static IEnumerable<ChoicePrompt> ResolveDeployUnitFromGyByPowerYielding(EffectContext ctx)
    {
        var (engine, pIdx, _, action, _, _, _) = ctx;
        PlayerState ps = engine.State.Players[pIdx];
        // Asks only if a unit could enter and no answer is waiting. In the other cases the method
        // called at the end deals with the full field or the waiting answer.
        if (FirstEmptyFieldSlot(engine, pIdx) >= 0 && engine.PendingGyRecoverSelection is null)
        {
            var prompt = new ChoicePrompt
            {
                Kind = ChoicePromptKind.RecoverFromGraveyard,
                Title = string.Create(Inv, $"DEPLOY 1 POWER-{action.Value} UNIT FROM GRAVEYARD?"),
                Count = 1,
                MinCount = 0,
            };
            // Items are listed from the end of the graveyard, but Index keeps the real graveyard
            // position, because the resolver uses the pick directly as an index into that list.
            for (int i = ps.Graveyard.Count - 1; i >= 0; i--)
            {
                Card c = ps.Graveyard[i];
                if (IsUnit(c) && c.Power == action.Value) prompt.Items.Add(new ChoicePrompt.Item { Index = i, CardId = c.Id });
            }

            if (prompt.Items.Count > 0) yield return prompt;
        }

        ResolveDeployUnitFromGyByPower(engine, pIdx, action.Value);
    }

    /// <summary>
    /// Tells three answers apart: null means nobody was asked and the newest match is taken, an
    /// empty list means the player declined, and a pick that no longer fits falls back to the
    /// newest match.
    /// </summary>
    private static void ResolveDeployUnitFromGyByPower(DuelEngine engine, int pIdx, int powerFilter)
    {
        PlayerState ps = engine.State.Players[pIdx];
        int slot = FirstEmptyFieldSlot(engine, pIdx);
        if (slot < 0)
        {
            Log(engine, "  Deploy(byPower) failed — field full");
            // The answer is dropped on failure as well; otherwise the next step that reads this
            // field would act on it.
            engine.PendingGyRecoverSelection = null;
            return;
        }

        List<int>? picks = engine.PendingGyRecoverSelection;
        if (picks is not null)
        {
            engine.PendingGyRecoverSelection = null;
            if (picks.Count == 0)
            {
                Log(engine, "  Declined the optional deploy");
                return;
            }

            int pick = picks[0];
            // The uint cast turns a negative pick into a huge number, so one comparison covers
            // both bounds. Type and power are tested again because the pick is only a position.
            if ((uint)pick < (uint)ps.Graveyard.Count && IsUnit(ps.Graveyard[pick]) && ps.Graveyard[pick].Power == powerFilter)
            {
                engine.DeployUnitFromZone(pIdx, ps.Graveyard[pick], ps.Graveyard, pick, "GY", slot);
                return;
            }
        }

        int at = LastUnitIndex(ps.Graveyard, powerFilter);
        if (at < 0)
        {
            Log(engine, "  Deploy(byPower={0}) — no matching unit in GY", powerFilter);
            return;
        }

        engine.DeployUnitFromZone(pIdx, ps.Graveyard[at], ps.Graveyard, at, "GY", slot);
    }

    /// <summary>
    /// IsUnit must come first, since the later tests dereference the card. A Value of zero or less
    /// means no cost cap, while only a null ValueDef means no power cap. With Value 4 and ValueDef
    /// 3, a unit of cost 4 and power 3 passes; cost 5 or power 4 does not.
    /// </summary>
    private static bool PassesOblivionFilters(Card? c, EffectAction action) =>
        IsUnit(c)
        && PassesColour(c!, action.TokenName)
        && (action.Value <= 0 || TotalCost(c!) <= action.Value)
        && (action.ValueDef is null || c!.Power <= action.ValueDef.Value);

    private static IEnumerable<ChoicePrompt> ResolveDeployFromOblivionYielding(EffectContext ctx)
    {
        var (engine, pIdx, _, action, _, _, _) = ctx;
        PlayerState ps = engine.State.Players[pIdx];
        if (engine.PendingOblivionSelection is not { Count: > 0 })
        {
            var prompt = new ChoicePrompt { Kind = ChoicePromptKind.RecoverFromOblivion, Title = "DEPLOY 1 FROM OBLIVION", Count = 1, MinCount = 1 };
            for (int i = 0; i < ps.Oblivion.Count; i++)
            {
                if (PassesOblivionFilters(ps.Oblivion[i], action)) prompt.Items.Add(new ChoicePrompt.Item { Index = i, CardId = ps.Oblivion[i].Id });
            }

            // With a single candidate there is nothing to choose, and with none nothing to show;
            // the step below then finds the one card or none by itself.
            if (prompt.Items.Count >= 2) yield return prompt;
        }

        DeployFromOblivionStep(engine, pIdx, action);
    }

    /// <summary>
    /// Tries the player's pick first, then goes through Oblivion from its end until one card has
    /// been deployed. An empty selection counts as no answer here, not as a refusal.
    /// </summary>
    private static void DeployFromOblivionStep(DuelEngine engine, int pIdx, EffectAction action)
    {
        PlayerState ps = engine.State.Players[pIdx];
        // Returns true only once the unit is on the field. Index, filters and free slot are tested
        // on each call, so the callers may pass any number.
        bool TryDeployFromOblivion(int i)
        {
            if ((uint)i >= (uint)ps.Oblivion.Count) return false;
            Card c = ps.Oblivion[i];
            if (!PassesOblivionFilters(c, action)) return false;
            int free = FirstEmptyFieldSlot(engine, pIdx);
            if (free < 0)
            {
                Log(engine, "  Deploy from Oblivion failed — field full");
                return false;
            }

            int slot = engine.DeployUnitFromZone(pIdx, c, ps.Oblivion, i, "OBLIVION", free);
            if (slot < 0) return false;
            Log(engine, "  Deployed \"{0}\" from Oblivion → slot {1}", c.Name, slot);
            return true;
        }

        List<int>? picks = engine.PendingOblivionSelection;
        if (picks is { Count: > 0 })
        {
            int pick = picks[0];
            // Cleared before the deploy, so that nothing the deploy sets off finds the used
            // answer.
            engine.PendingOblivionSelection = null;
            if (pick >= 0 && TryDeployFromOblivion(pick)) return;
        }

        for (int i = ps.Oblivion.Count - 1; i >= 0; i--)
        {
            if (TryDeployFromOblivion(i)) return;
        }
    }

    /// <summary>
    /// Picks the unit with the highest total cost without asking, and takes no crystals for it.
    /// </summary>
    private static void ResolveDeployFromHandFree(DuelEngine engine, int pIdx)
    {
        PlayerState ps = engine.State.Players[pIdx];
        int best = -1;
        int bestCost = int.MinValue;
        for (int i = 0; i < ps.Hand.Count; i++)
        {
            Card c = ps.Hand[i];
            if (!IsUnit(c)) continue;
            int cost = TotalCost(c);
            // The strict comparison keeps the first of equal costs: for 3, 5, 5 the card at index
            // 1 is chosen. Starting from int.MinValue lets a unit of cost 0 win too.
            if (cost > bestCost)
            {
                best = i;
                bestCost = cost;
            }
        }

        if (best < 0)
        {
            Log(engine, "  DeployFromHandFree: no unit in hand");
            return;
        }

        int slot = FirstEmptyFieldSlot(engine, pIdx);
        if (slot < 0)
        {
            Log(engine, "  DeployFromHandFree: field full");
            return;
        }

        Card card = ps.Hand[best];
        // The card leaves the hand only after a unit and a slot have both been found, so the early
        // returns above lose nothing.
        ps.Hand.RemoveAt(best);
        Keyword kw = card.Keywords;
        // This slot is not built by DeployUnitFromZone, so a new FieldSlot member that must be set
        // on entry has to be set here as well. The keyword bools are read from the same flags that
        // go into PassiveFlags and must agree with them.
        ps.Field[slot] = new FieldSlot
        {
            Card = card,
            CardId = card.Id,
            OwnerIdx = pIdx,
            BasePower = card.Power,
            PassiveFlags = kw,
            HasDash = (kw & Keyword.Dash) != 0,
            HasFly = (kw & Keyword.Fly) != 0,
            HasOverrun = (kw & Keyword.Overrun) != 0,
            EnteredThisTurn = true,
            Alive = true,
        };
        Log(engine, "  P{0} deploys \"{1}\" free → slot {2}", pIdx + 1, card.Name, slot);
        engine.RecheckInjured(pIdx);
    }

    /// <summary>
    /// Offers the cards dug last that pass the filters and deploys up to Action.Value of them.
    /// ValueDef, when set, caps the total cost.
    /// </summary>
    private static IEnumerable<ChoicePrompt> ResolveDeployDugFilteredYielding(EffectContext ctx)
    {
        var (engine, pIdx, _, action, _, _, _) = ctx;
        int most = action.Value;
        int? costCap = action.ValueDef;
        PlayerState ps = engine.State.Players[pIdx];
        var candidates = new List<Card>();
        foreach (Card c in engine.LastDugCards)
        {
            if (!IsUnit(c) || !PassesColour(c, action.TokenName)) continue;
            if (costCap is not null && TotalCost(c) > costCap.Value) continue;
            // A dug card counts only while it still lies in the graveyard, since the deploy takes
            // it from there.
            if (IndexOfSameFromTop(ps.Graveyard, c) < 0) continue;
            candidates.Add(c);
        }

        if (candidates.Count == 0)
        {
            Log(engine, "  DeployDugFiltered: no matching dug card");
            yield break;
        }

        var prompt = new ChoicePrompt
        {
            Kind = ChoicePromptKind.DeployDugUpTo,
            Title = string.Create(Inv, $"DEPLOY UP TO {most} DUG UNIT{(most == 1 ? "" : "S")}"),
            Count = most,
            MinCount = 0,
        };
        for (int i = 0; i < candidates.Count; i++)
        {
            prompt.Items.Add(new ChoicePrompt.Item { Index = i, CardId = candidates[i].Id, Subtitle = candidates[i].Power.ToString(Inv) });
        }

        // Cleared before the prompt goes out, so whatever is found afterwards was set while this
        // prompt was open.
        engine.PendingDugDeploySelection = null;
        yield return prompt;

        List<int>? picks = engine.PendingDugDeploySelection;
        engine.PendingDugDeploySelection = null;
        // No answer means no deploy: the choice is optional, and unlike the Oblivion step there is
        // no automatic pick.
        if (picks is null || picks.Count == 0) yield break;

        var seen = new bool[candidates.Count];
        int deployed = 0;
        // Walks a copy, so a change to the selection list during a deploy can't break the loop.
        foreach (int pick in picks.ToArray())
        {
            if (deployed >= most) break;
            // Skips bad and repeated picks without using up the limit. With 3 candidates, picks 1,
            // 1, 7 deploy candidate 1 once.
            if ((uint)pick >= (uint)candidates.Count || seen[pick]) continue;
            seen[pick] = true;
            Card c = candidates[pick];
            // Looked up again for each pick, because every deploy takes a card out of the
            // graveyard and shifts the positions behind it.
            int at = IndexOfSameFromTop(ps.Graveyard, c);
            if (at < 0) continue;
            // With the field full, the picked card moves to the end of the graveyard, where
            // searches for the newest card begin, and the remaining picks are dropped.
            if (!engine.HasFreeFieldSlot(pIdx))
            {
                ps.Graveyard.RemoveAt(at);
                ps.Graveyard.Add(c);
                break;
            }

            int slot = engine.DeployUnitFromZone(pIdx, c, ps.Graveyard, at, "GY", -1);
            if (slot < 0) break;
            Log(engine, "  Deployed dug \"{0}\" → slot {1}", c.Name, slot);
            deployed++;
        }
    }

    /// <summary>
    /// Asks the card's player whether the source card should enter the field from the graveyard.
    /// Without a source card or a free slot no prompt is made, and an old consent is still cleared.
    /// </summary>
    private static IEnumerable<ChoicePrompt> ResolveDeploySelfFromDiscardYielding(EffectContext ctx)
    {
        var (engine, pIdx, _, _, _, sourceCard, _) = ctx;
        if (sourceCard is null || !engine.HasFreeFieldSlot(pIdx))
        {
            engine.PendingDeployFromDiscardConsent = null;
            yield break;
        }

        var prompt = new ChoicePrompt
        {
            Kind = ChoicePromptKind.ConfirmDeploySelfFromDiscard,
            Title = "DEPLOY \"" + sourceCard.Name + "\"?",
            Count = 1,
            MinCount = 1,
            DeciderPlayerIdx = pIdx,
            SourceCardId = sourceCard.Id,
        };
        prompt.Items.Add(new ChoicePrompt.Item { Index = 0, CardId = sourceCard.Id, Subtitle = "DEPLOY" });
        prompt.Items.Add(new ChoicePrompt.Item { Index = 1, CardId = sourceCard.Id, Subtitle = "DECLINE" });
        engine.PendingDeployFromDiscardConsent = null;
        yield return prompt;

        int? consent = engine.PendingDeployFromDiscardConsent;
        engine.PendingDeployFromDiscardConsent = null;
        // Only a consent of 1 goes on; null or any other value ends the step. The free slot is
        // tested again because the field may have changed while the prompt was open.
        if (consent != 1 || !engine.HasFreeFieldSlot(pIdx)) yield break;
        PlayerState ps = engine.State.Players[pIdx];
        int at = IndexOfSameFromTop(ps.Graveyard, sourceCard);
        if (at < 0) yield break; // the discarded card has left the graveyard meanwhile
        engine.DeployUnitFromZone(pIdx, sourceCard, ps.Graveyard, at, "GY", -1);
    }

    /// <summary>
    /// Brings the source card back with at least one counter: n of 0 gives 1, n of 3 gives 3. The
    /// places are tried in order, dying card, graveyard, Oblivion, hand, and the first that holds
    /// the card decides. If none does, the step ends without a log line.
    /// </summary>
    private static void ResolveDeathConditionalRedeployWithCounter(DuelEngine engine, int pIdx, int sourceSlotIdx, int n, Card? sourceCard)
    {
        if (sourceCard is null) return;
        PlayerState ps = engine.State.Players[pIdx];
        // An index outside the field, such as -1, becomes a large uint and gives null instead of
        // an exception.
        FieldSlot? here = (uint)sourceSlotIdx < DuelConstants.FieldSize ? ps.Field[sourceSlotIdx] : null;

        // A unit that is alive on the field is already deployed: bringing its card in a second
        // time would copy it (and re-run its own ENTER text without end).
        if (here is { Alive: true } && ReferenceEquals(here.Card, sourceCard)) return;

        // The counters are on the unit as it enters, so its ENTER text already sees them and a
        // unit that dies again during it does not come back a second time.
        int added = Math.Max(n, 1);
        int slot;
        // Assigned inside the conditions below, so each branch tests a zone and keeps the position
        // found there.
        int at;
        if (TakeDyingCard(engine, pIdx, sourceSlotIdx, sourceCard))
        {
            // The dying card lies in no zone yet, so nothing is taken from a zone.
            slot = engine.DeployUnitFromZone(pIdx, sourceCard, null, -1, "GY", -1, added);
        }
        else if ((at = ps.Graveyard.LastIndexOf(sourceCard)) >= 0) slot = engine.DeployUnitFromZone(pIdx, sourceCard, ps.Graveyard, at, "GY", -1, added);
        else if ((at = ps.Oblivion.LastIndexOf(sourceCard)) >= 0) slot = engine.DeployUnitFromZone(pIdx, sourceCard, ps.Oblivion, at, "OBLIVION", -1, added);
        else if ((at = ps.Hand.LastIndexOf(sourceCard)) >= 0) slot = engine.DeployUnitFromZone(pIdx, sourceCard, ps.Hand, at, "HAND", -1, added);
        else return;

        if (slot < 0) Log(engine, "  DeathConditionalRedeployWithCounter: no free field slot — skip");
    }
}
