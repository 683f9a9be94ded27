/*
 * Moves cards between hand, deck, graveyard and Oblivion for the zone effects, including life
 * payments and draws tied to them. RegisterZoneSteps binds the handlers; a step with a choice
 * yields a prompt, reads the answer from one of the engine's Pending fields when it resumes, and
 * falls back to a default pick when there is none. In the lists the last element is the top of the
 * deck or the newest card, and index 0 is the bottom. Picks that are removed from a list by index
 * are handled from the highest down, so that the remaining indexes stay valid.
 */
using System.Buffers;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Engine.Util;

namespace Ostrel.Engine.Effects;

// Card-zone effects: discards, digs, the top of the deck, deck search, graveyard and Oblivion
// returns, erasing, paying life to draw and whole hands under the decks.
public static partial class EffectResolver
{
    /// <summary>
    /// Steps that may ask the player are registered with Yielding, most of them with a second
    /// handler that resolves the step without asking; the Sync steps ask nothing themselves.
    /// </summary>
    private static void RegisterZoneSteps(StepTable t)
    {
        t.Yielding(ActionType.DiscardCards, ResolveDiscardCardsYielding);
        // Their default pick keeps the top card where it is.
        t.Yielding(ActionType.LookTop, static c => ResolveLookTopYielding(c.Engine, c.Player, c.Action.Value),
            defaulted: static c => ResolveLookTop(c.Engine, c.Player, c.Action.Value));
        t.Yielding(ActionType.Predict, static c => ResolvePredictYielding(c.Engine, c.Player, c.Action.Value),
            defaulted: static c => ResolvePredict(c.Engine, c.Player, c.Action.Value, topFirstByDefault: true));
        t.Yielding(ActionType.DeckSearch, static c => ResolveDeckSearchYielding(c.Engine, c.Player, c.Action.Value));
        // Three action types share this handler, which reads the action type again to choose
        // between the top and the bottom of the deck.
        t.Yielding(ResolveOblivionToDeckYielding, static c => OblivionToDeck(c.Engine, c.Player, c.Action),
            ActionType.OblivionToDeck, ActionType.OblivionToDeckTop, ActionType.OblivionToDeckBottom);
        t.Yielding(ActionType.RevealTopAddUnits, static c => ResolveRevealTopAddUnitsYielding(c.Engine, c.Player, c.Action.Value, false));
        t.Yielding(ActionType.RevealTopAddSmallUnits,
            static c => ResolveRevealTopAddUnitsYielding(c.Engine, c.Player, c.Action.Value, true));
        t.Yielding(ActionType.RevealTopUnitDrawCounter,
            static c => ResolveRevealTopUnitDrawCounterYielding(c.Engine, c.Player, c.Slot, c.Action.Value));
        t.Yielding(ActionType.LookChooseAddDiscard,
            ResolveLookChooseAddDiscardYielding, static c => LookKeepOne(c.Engine, c.Player, c.Action));
        t.Sync(ActionType.DigCards, static c => ResolveDig(c.Engine, c.Player, c.Action.Value));
        // TokenName is used here as a card type filter, "unit" or "support"; other text or none
        // admits any card.
        t.Sync(static c => ResolveGyRecover(c.Engine, c.Player, c.Action.Value, c.Action.TokenName),
            ActionType.GySearch_GyRecover, ActionType.GyToHandMultiple);
        t.Sync(ActionType.GyToDeck, static c => ResolveGyToDeck(c.Engine, c.Player, c.Action.Value));
        t.Sync(ActionType.OblivionToHand, static c => ResolveOblivionToHand(c.Engine, c.Player, c.Action.Value));
        t.Sync(ActionType.EraseOppGy, static c => ResolveEraseOppGy(c.Engine, c.Opponent, c.Action.Value));
        t.Sync(ActionType.EraseOppGyGainLife, static c => ResolveEraseOppGyGainLife(c.Engine, c.Player, c.Opponent, c.Action.Value));
        t.Sync(ActionType.EachPlayerHandToBottomThenDraw, static c => ResolveEachPlayerHandToBottomThenDraw(c.Engine, c.Action.Value));
        t.Sync(ActionType.AddDugToHandFiltered, ResolveAddDugToHandFiltered);
        t.Sync(ActionType.PayLifeDraw, ResolvePayLifeDraw);
    }

    // ---- Discarding ----

    internal static bool DiscardOneFromHand(DuelEngine engine, int pIdx, int handIdx, bool deferScrap)
    {
        PlayerState ps = engine.State.Players[pIdx];
        // The unsigned comparison rejects a negative index and one past the end in a single test.
        // This is the only case that returns false, so callers can count each true as one card
        // gone.
        if ((uint)handIdx >= (uint)ps.Hand.Count) return false;
        Card card = ps.Hand[handIdx];
        ps.Hand.RemoveAt(handIdx);
        // The card is in the graveyard before its Scrap effect runs, so that effect sees hand and
        // graveyard in their final state.
        ps.Graveyard.Add(card);
        FEmit(engine, EngineEventKind.CardDiscarded, pIdx, -1, -1, handIdx, card?.Id, 0);
        if (engine.TelemetryEnabled) engine.AddLog("  Discarded \"" + card?.Name + "\"");
        if (card is null || !KeywordPredicate.Has(card, Keyword.Scrap)) return true;

        // A deferred Scrap is queued for a caller that can pass prompts on, such as
        // ResolveDiscardCardsYielding. Otherwise it resolves here, inside the discard, and may
        // change the hand while the caller is still looping.
        if (deferScrap)
        {
            engine.EnqueueScrapIfApplicable(pIdx, card);
            return true;
        }

        FEmit(engine, EngineEventKind.KeywordTriggered, pIdx, -1, -1, -1, card.Id, 0, "SCRAP");
        Resolve(engine, pIdx, -1, TriggerType.Scrap, null, card);
        // The rider depends on the card's own Keywords flags, a separate test from the
        // KeywordPredicate check above.
        if ((card.Keywords & Keyword.Scrap) != 0) engine.ApplyScrapAutoRider(pIdx);
        return true;
    }

    /// <summary>Discards n cards: the active player's pending picks first, then the newest cards.</summary>
    internal static int DiscardFromHand(DuelEngine engine, int pIdx, int n, bool deferScrap)
    {
        List<Card> hand = engine.State.Players[pIdx].Hand;
        int count = 0;
        List<int>? picks = engine.PendingDiscardSelection;
        // Pending picks belong to the active player, so a discard forced on the other player
        // ignores them and leaves them in place.
        if (pIdx == engine.State.ActivePlayer && picks is { Count: > 0 })
        {
            // Cleared before the first card moves, so a discard set off by a Scrap effect cannot
            // read the same picks again.
            engine.PendingDiscardSelection = null;
            // Highest index first: with picks 1 and 3, removing 3 leaves 1 pointing at the same
            // card, while the reverse order would shift it.
            foreach (int idx in SortedDescending(picks))
            {
                if (count >= n) break;
                // Tested against the current hand size, which shrinks with each discard.
                if (idx < 0 || idx >= hand.Count) continue;
                if (DiscardOneFromHand(engine, pIdx, idx, deferScrap)) count++;
            }

            // Too few usable picks are made up from the end of the hand: with n at 3 and one valid
            // pick, the two newest cards follow. A hand that runs out ends the loop early.
            while (count < n && hand.Count > 0)
            {
                DiscardOneFromHand(engine, pIdx, hand.Count - 1, deferScrap);
                count++;
            }
        }
        else if (n >= 1)
        {
            while (count < n && hand.Count > 0)
            {
                DiscardOneFromHand(engine, pIdx, hand.Count - 1, deferScrap);
                count++;
            }
        }

        // One notice covers the whole batch with the number really discarded, and an empty hand
        // sends none.
        if (count > 0) engine.NotifyDiscard(pIdx, count);
        return count;
    }

    /// <summary>Discards exactly the picked hand cards (each once, out-of-range picks skipped).</summary>
    internal static int DiscardExactly(DuelEngine engine, int pIdx, List<int> picks)
    {
        List<Card> hand = engine.State.Players[pIdx].Hand;
        int count = 0;
        // A value no real index can take, so the first pick is never mistaken for a repeat.
        int last = int.MinValue;
        foreach (int idx in SortedDescending(picks))
        {
            // Sorting puts repeats next to each other, so picks 4, 1, 4 are read as 4, 4, 1 and
            // the second 4 is dropped. Without this it would discard the card that slid into
            // position 4.
            if (idx == last) continue;
            last = idx;
            if (idx < 0 || idx >= hand.Count) continue;
            // Scrap is not deferred here, so it resolves between two discards; the range check
            // above therefore reads the live hand each time.
            if (DiscardOneFromHand(engine, pIdx, idx, false)) count++;
        }

        if (count > 0) engine.NotifyDiscard(pIdx, count);
        return count;
    }

    private static IEnumerable<ChoicePrompt> ResolveDiscardCardsYielding(EffectContext ctx)
    {
        var (engine, pIdx, _, action, _, _, _) = ctx;
        // A value of zero or less still discards one card.
        int n = Math.Max(1, action.Value);
        PlayerState ps = engine.State.Players[pIdx];
        // Asks only when there is something to decide: a hand of 3 with n at 3 goes entirely,
        // picks already waiting are used as they are, and the player who is not active is not
        // asked.
        if (n < ps.Hand.Count && pIdx == engine.State.ActivePlayer && engine.PendingDiscardSelection is not { Count: > 0 })
        {
            ChoicePrompt? prompt = engine.BuildDiscardForEffectPrompt(pIdx, n);
            // A prompt with fewer items than its minimum could not be answered, so it is withheld
            // and the newest cards go instead.
            if (prompt is not null && prompt.Items.Count >= prompt.MinCount) yield return prompt;
        }

        // Scrap is deferred because this call cannot yield; the queued triggers are drained
        // afterwards, where their prompts can reach the player.
        DiscardFromHand(engine, pIdx, n, true);
        foreach (ChoicePrompt p in engine.DrainPendingScrapTriggersYielding()) yield return p;
    }

    // ---- Deck ----

    private static void ResolveDig(DuelEngine engine, int pIdx, int n)
    {
        PlayerState ps = engine.State.Players[pIdx];
        int milled = 0;
        // The deck is tested on each round, because an effect set off by a milled card may have
        // changed it.
        for (int i = 0; i < n && ps.Deck.Count > 0; i++)
        {
            Card card = ps.Deck[^1];
            ps.Deck.RemoveAt(ps.Deck.Count - 1);
            ps.Graveyard.Add(card);
            FEmit(engine, EngineEventKind.CardMilled, pIdx, -1, -1, -1, card?.Id, 0);
            // Adds to the list that ResolveAddDugToHandFiltered later recovers from, before the
            // card's own effect gets a chance to move it.
            if (card is not null) engine.LastDugCards.Add(card);
            milled++;
            // Cards without effect text are not resolved at all. The others run their trigger
            // while already in the graveyard, one card at a time before the next is dug.
            if (card is not null && !string.IsNullOrEmpty(card.Effect))
            {
                Resolve(engine, pIdx, -1, TriggerType.WheneverSelfMilled, null, card);
            }
        }

        Log(engine, "  Dig {0} → milled {1} card(s) to GY", n, milled);
    }

    // Takes the top r cards off the deck; element 0 is the card that was on top.
    private static List<Card> TakeTop(PlayerState ps, int r)
    {
        // The caller must limit r to the deck size first, as reading the last element of an empty
        // deck throws.
        var looked = new List<Card>(r);
        for (int i = 0; i < r; i++)
        {
            looked.Add(ps.Deck[^1]);
            ps.Deck.RemoveAt(ps.Deck.Count - 1);
        }

        return looked;
    }

    /// <summary>
    /// Lists the top r cards without moving them. An item's Index counts down from the top, so in a
    /// deck of 10 cards Index 2 is the card at position 7; TakeTop and TakeTopSelection use the
    /// same numbering.
    /// </summary>
    private static ChoicePrompt TopPrompt(DuelEngine engine, PlayerState ps, int r, string title, int count, Func<Card, bool>? eligible)
    {
        var prompt = new ChoicePrompt { Kind = ChoicePromptKind.PredictTopOfDeck, Title = title, Count = count, MinCount = 0 };
        for (int i = 0; i < r; i++)
        {
            Card c = ps.Deck[ps.Deck.Count - 1 - i];
            // Cards left out keep their number, so the offered indexes can have gaps, such as 0
            // and 3.
            if (eligible is not null && !eligible(c)) continue;
            prompt.Items.Add(new ChoicePrompt.Item { Index = i, CardId = c?.Id, Subtitle = DuelEngine.CardListSubtitle(c!) });
        }

        return prompt;
    }

    // Reads and clears the top selection; null when nobody picked.
    private static bool[]? TakeTopSelection(DuelEngine engine, int r, out int distinct)
    {
        List<int>? picks = engine.PendingTopSelection;
        // Cleared whether or not it held anything, so an answer is used for one step only.
        engine.PendingTopSelection = null;
        distinct = 0;
        if (picks is null || picks.Count == 0) return null;
        var chosen = new bool[r];
        foreach (int i in picks)
        {
            // Out-of-range and repeated picks are dropped. If nothing usable remains the result is
            // an array with no true entry, not null, which is why callers also look at the
            // distinct count.
            if ((uint)i >= (uint)r || chosen[i]) continue;
            chosen[i] = true;
            distinct++;
        }

        return chosen;
    }

    private static IEnumerable<ChoicePrompt> ResolveLookTopYielding(DuelEngine engine, int pIdx, int n)
    {
        PlayerState ps = engine.State.Players[pIdx];
        int r = Math.Min(n, ps.Deck.Count);
        if (r <= 0) yield break;
        // Only a null selection asks; an empty list counts as an answer already given.
        if (engine.PendingTopSelection is null)
        {
            ChoicePrompt prompt = TopPrompt(engine, ps, r, string.Create(Inv, $"LOOK TOP {r} — KEEP WHICH?"), r, null);
            if (prompt.Items.Count > 0) yield return prompt;
        }

        // Resolves with whatever the selection now holds, and with the default pick if it is still
        // empty.
        ResolveLookTop(engine, pIdx, n);
    }

    private static void ResolveLookTop(DuelEngine engine, int pIdx, int n)
    {
        PlayerState ps = engine.State.Players[pIdx];
        int r = Math.Min(n, ps.Deck.Count);
        if (r <= 0) return;
        bool[]? keep = TakeTopSelection(engine, r, out int kept);
        // No usable pick keeps the top card: with three cards looked at, the first goes to the
        // hand and the other two to the graveyard.
        if (keep is null || kept == 0)
        {
            keep = new bool[r];
            keep[0] = true;
            kept = 1;
        }

        List<Card> looked = TakeTop(ps, r);
        for (int i = 0; i < r; i++)
        {
            if (keep[i]) ps.Hand.Add(looked[i]);
            else ps.Graveyard.Add(looked[i]);
        }

        Log(engine, "  Look top {0} → kept {1} → milled {2}", r, kept, r - kept);
    }

    private static IEnumerable<ChoicePrompt> ResolvePredictYielding(DuelEngine engine, int pIdx, int n)
    {
        PlayerState ps = engine.State.Players[pIdx];
        int r = Math.Min(n, ps.Deck.Count);
        if (r <= 0) yield break;
        if (engine.PendingTopSelection is null)
        {
            ChoicePrompt prompt = TopPrompt(engine, ps, r, string.Create(Inv, $"PREDICT {r} — ORDER (TOP FIRST)"), r, null);
            if (prompt.Items.Count > 0) yield return prompt;
        }

        // The default ordering is not requested here, so a player who picks nothing leaves the
        // deck as it was.
        ResolvePredict(engine, pIdx, n);
    }

    // Without a pick the order stays, unless the default pick (the top card first) stands in for one.
    private static void ResolvePredict(DuelEngine engine, int pIdx, int n, bool topFirstByDefault = false)
    {
        PlayerState ps = engine.State.Players[pIdx];
        int r = Math.Min(n, ps.Deck.Count);
        if (r <= 0) return;
        List<int>? picks = engine.PendingTopSelection;
        engine.PendingTopSelection = null;
        // A search predicts thousands of times: the looked-at cards borrow a pooled array.
        Card[] looked = ArrayPool<Card>.Shared.Rent(r);
        // The rented array may be longer than r, so the loops run to r and not to its length.
        for (int i = 0; i < r; i++)
        {
            looked[i] = ps.Deck[^1];
            ps.Deck.RemoveAt(ps.Deck.Count - 1);
        }

        Span<int> order = r <= SmallLook ? stackalloc int[SmallLook] : new int[r];
        Span<bool> placed = r <= SmallLook ? stackalloc bool[SmallLook] : new bool[r];
        int ordered = 0;
        if (picks is not null)
        {
            foreach (int i in picks)
            {
                // A repeated index would put the same card back twice, so only its first mention
                // counts.
                if ((uint)i >= (uint)r || placed[i]) continue;
                placed[i] = true;
                order[ordered++] = i;
            }
        }
        else if (topFirstByDefault)
        {
            // Stands in for picking index 0: that card stays on top and the other looked-at cards
            // go to the bottom.
            placed[0] = true;
            order[ordered++] = 0;
        }

        if (ordered == 0)
        {
            // Put back in reverse, the first card taken goes on last and is on top again, so the
            // order is unchanged.
            for (int i = r - 1; i >= 0; i--) ps.Deck.Add(looked[i]);
        }
        else
        {
            for (int i = 0; i < r; i++)
            {
                // Unpicked cards go under the deck, the later ones deeper. Example: with A, B, C
                // from the top and picks 2 and 0, B goes to the bottom, then A and finally C are
                // added on top.
                if (!placed[i]) ps.Deck.Insert(0, looked[i]);
            }

            // The first pick ends on top, so it goes on last.
            for (int k = ordered - 1; k >= 0; k--) ps.Deck.Add(looked[order[k]]);
        }

        // The array is cleared so that the shared pool does not keep cards alive.
        ArrayPool<Card>.Shared.Return(looked, clearArray: true);
        Log(engine, "  Predict {0} (top order updated)", r);
    }

    /// <summary>
    /// The largest look whose work buffers live on the stack; above it they are allocated on the
    /// heap.
    /// </summary>
    private const int SmallLook = 64;

    private static IEnumerable<ChoicePrompt> ResolveRevealTopAddUnitsYielding(DuelEngine engine, int pIdx, int n, bool smallOnly)
    {
        PlayerState ps = engine.State.Players[pIdx];
        int r = Math.Min(n, ps.Deck.Count);
        if (r <= 0) yield break;
        // The same test limits what the prompt offers and what may be kept afterwards, so a pick
        // cannot bring in a card that does not qualify.
        Func<Card?, bool> eligible = smallOnly ? IsSmallUnit : IsUnit;
        if (engine.PendingTopSelection is null)
        {
            string title = smallOnly
                ? string.Create(Inv, $"REVEAL TOP {r} — KEEP SMALL UNITS")
                : string.Create(Inv, $"REVEAL TOP {r} — KEEP UNITS");
            ChoicePrompt prompt = TopPrompt(engine, ps, r, title, r, eligible);
            if (prompt.Items.Count > 0) yield return prompt;
        }

        // Counted again because the deck may have changed while the prompt was open.
        r = Math.Min(n, ps.Deck.Count);
        if (r <= 0) yield break;
        bool[]? chosen = TakeTopSelection(engine, r, out int distinct);
        List<Card> looked = TakeTop(ps, r);
        int kept = 0;
        for (int i = 0; i < r; i++)
        {
            Card c = looked[i];
            // Without a usable pick each qualifying card is kept: unit, support, unit puts both
            // units in the hand and the support in the graveyard. With pick 2 alone, only the last
            // unit is kept.
            bool keep = eligible(c) && (chosen is null || distinct == 0 || chosen[i]);
            if (keep)
            {
                ps.Hand.Add(c);
                kept++;
            }
            else
            {
                ps.Graveyard.Add(c);
            }
        }

        Log(engine, "  Reveal top {0} → kept {1} unit(s), milled {2}", r, kept, r - kept);
    }

    /// <summary>
    /// Keeps at most one unit, sends the rest to the graveyard and puts one power counter on the
    /// source for each card milled.
    /// </summary>
    private static IEnumerable<ChoicePrompt> ResolveRevealTopUnitDrawCounterYielding(DuelEngine engine, int pIdx, int sIdx, int n)
    {
        PlayerState ps = engine.State.Players[pIdx];
        int r = Math.Min(n, ps.Deck.Count);
        if (r <= 0) yield break;
        if (engine.PendingTopSelection is null)
        {
            ChoicePrompt prompt = TopPrompt(engine, ps, r,
                string.Create(Inv, $"REVEAL TOP {r} — KEEP A UNIT (REST → +1/+1 COUNTERS)"), 1, IsUnit);
            if (prompt.Items.Count > 0) yield return prompt;
        }

        r = Math.Min(n, ps.Deck.Count);
        if (r <= 0) yield break;
        List<int>? picks = engine.PendingTopSelection;
        engine.PendingTopSelection = null;
        List<Card> looked = TakeTop(ps, r);
        int keepAt = -1;
        // Only the first pick is considered, and only if it is in range and names a unit.
        if (picks is { Count: > 0 } && (uint)picks[0] < (uint)r && IsUnit(looked[picks[0]])) keepAt = picks[0];
        // Without a valid pick the unit nearest the top is taken. The loop is skipped when a pick
        // stands, and if there is no unit keepAt stays -1 and all cards are milled.
        for (int i = 0; keepAt < 0 && i < r; i++)
        {
            if (IsUnit(looked[i])) keepAt = i;
        }

        int milled = 0;
        for (int i = 0; i < r; i++)
        {
            if (i == keepAt) ps.Hand.Add(looked[i]);
            else
            {
                ps.Graveyard.Add(looked[i]);
                milled++;
            }
        }

        // Looked up after the cards have moved; a source that is off the field gets no counters,
        // but the reveal itself stands.
        FieldSlot? src = LiveUnitAt(engine, pIdx, sIdx);
        if (milled >= 1 && src is not null)
        {
            // Of four revealed cards with one unit kept, three are milled and give 3 counters;
            // with no unit among them it is 4.
            src.PowerTokens = Sat.Add(src.PowerTokens, milled);
            Log(engine, "  +{0} power counter(s) on \"{1}\" from reveal", milled, NameOf(src));
        }

        Log(engine, "  Reveal top {0} → kept {1} unit, {2} → counters", r, keepAt >= 0 ? 1 : 0, milled);
    }

    private static IEnumerable<ChoicePrompt> ResolveDeckSearchYielding(DuelEngine engine, int pIdx, int n)
    {
        PlayerState ps = engine.State.Players[pIdx];
        if (ps.Deck.Count == 0) yield break;
        // The index may have been set beforehand, in which case the player is not asked.
        if (!engine.PendingDeckSearchIdx.HasValue)
        {
            var prompt = new ChoicePrompt { Kind = ChoicePromptKind.DeckSearch, Title = "SEARCH DECK — PICK 1 CARD", Count = 1, MinCount = 1 };
            for (int i = 0; i < ps.Deck.Count; i++)
            {
                Card c = ps.Deck[i];
                // Index is the position in the deck list, counted from the bottom, unlike the
                // prompts built by TopPrompt.
                prompt.Items.Add(new ChoicePrompt.Item { Index = i, CardId = c?.Id, Subtitle = DuelEngine.CardListSubtitle(c!) });
            }

            yield return prompt;
        }

        int? idx = engine.PendingDeckSearchIdx;
        // An unanswered search becomes n plain draws, whereas an answered one fetches a single
        // card whatever n is.
        if (!idx.HasValue)
        {
            ResolveDeckSearch(engine, pIdx, n);
            yield break;
        }

        engine.PendingDeckSearchIdx = null;
        // An index outside the deck ends the step after the answer is cleared: nothing is fetched
        // and the deck is not shuffled.
        if ((uint)idx.Value >= (uint)ps.Deck.Count) yield break;
        Card card = ps.Deck[idx.Value];
        ps.Deck.RemoveAt(idx.Value);
        ps.Hand.Add(card);
        Log(engine, "  Deck search → fetched \"{0}\" to hand", card?.Name ?? card?.Id);
        // The prompt showed the whole deck in order, so it is shuffled once the card is out.
        engine.ShuffleDeck(pIdx);
    }

    private static void ResolveDeckSearch(DuelEngine engine, int pIdx, int n)
    {
        DrawN(engine, pIdx, n);
        Log(engine, "  Deck search treated as {0} draw(s) (headless)", n);
    }

    private static IEnumerable<ChoicePrompt> ResolveLookChooseAddDiscardYielding(EffectContext ctx)
    {
        var (engine, pIdx, _, action, _, _, _) = ctx;
        PlayerState ps = engine.State.Players[pIdx];
        // The value is raised to at least 1 before it is limited by the deck, so only an empty
        // deck gives 0.
        int k = Math.Min(Math.Max(1, action.Value), ps.Deck.Count);
        // With a single card to look at there is nothing to choose, and LookKeepOne takes it
        // directly.
        if (!engine.PendingLookKeepIndex.HasValue && k > 1)
        {
            var prompt = new ChoicePrompt
            {
                Kind = ChoicePromptKind.LookKeepOne,
                Title = string.Create(Inv, $"KEEP 1 OF THE TOP {k}"),
                Count = 1,
                MinCount = 1,
            };
            // Items carry deck positions, top card first: a deck of 10 with k at 3 offers 9, 8 and
            // 7. LookKeepOne checks the answer against the same range.
            for (int i = ps.Deck.Count - 1; i >= ps.Deck.Count - k; i--)
            {
                prompt.Items.Add(new ChoicePrompt.Item { Index = i, CardId = ps.Deck[i]?.Id });
            }

            yield return prompt;
        }

        LookKeepOne(engine, pIdx, action);
    }

    private static void LookKeepOne(DuelEngine engine, int pIdx, EffectAction action)
    {
        PlayerState ps = engine.State.Players[pIdx];
        int want = Math.Max(1, action.Value);
        int k = Math.Min(want, ps.Deck.Count);
        if (k < 1)
        {
            Log(engine, "  Look {0}: deck empty", want);
            return;
        }

        // The top card is the default when no answer came or the answer lies outside the looked-at
        // cards.
        int keep = ps.Deck.Count - 1;
        if (engine.PendingLookKeepIndex.HasValue)
        {
            int chosen = engine.PendingLookKeepIndex.Value;
            engine.PendingLookKeepIndex = null;
            // With 10 cards and k at 3 only positions 7 to 9 are accepted.
            if (chosen >= ps.Deck.Count - k && chosen < ps.Deck.Count) keep = chosen;
        }

        Card card = ps.Deck[keep];
        ps.Deck.RemoveAt(keep);
        ps.Hand.Add(card);
        FEmit(engine, EngineEventKind.CardDrawn, pIdx, -1, -1, -1, card?.Id, 0);
        int milled = 0;
        // Once the kept card is out, the other looked-at cards are the top k - 1, whichever was
        // kept: after keeping position 8 of 7 to 9, the old 9 and 7 are next to go.
        for (int i = 0; i < k - 1 && ps.Deck.Count > 0; i++)
        {
            ps.Graveyard.Add(ps.Deck[^1]);
            ps.Deck.RemoveAt(ps.Deck.Count - 1);
            milled++;
        }

        Log(engine, "  Looked at top {0}: kept \"{1}\", milled {2}", k, card?.Name, milled);
    }

    // ---- Graveyard ----

    private static bool AdmitsType(Card? c, string? filter) => c is not null && filter?.ToLowerInvariant() switch
    {
        "support" => c.Type == CardType.Support,
        "unit" => c.Type == CardType.Unit,
        _ => true,
    };

    /// <summary>
    /// Takes the picked cards first, then fills up to n with the newest cards the filter admits.
    /// </summary>
    private static void ResolveGyRecover(DuelEngine engine, int pIdx, int n, string? typeFilter)
    {
        PlayerState ps = engine.State.Players[pIdx];
        int count = 0;
        List<int>? picks = engine.PendingGyRecoverSelection;
        if (picks is { Count: > 0 })
        {
            foreach (int idx in SortedDescending(picks))
            {
                if (count >= n) break;
                // Picks are held to the type filter too; one that fails it is skipped and uses up
                // none of the count.
                if (idx < 0 || idx >= ps.Graveyard.Count || !AdmitsType(ps.Graveyard[idx], typeFilter)) continue;
                RecoverGyCard(engine, pIdx, idx);
                count++;
            }
        }

        // Runs with or without picks: with n at 3 and one valid pick, two more cards are taken
        // from the newest end.
        for (int i = ps.Graveyard.Count - 1; i >= 0 && count < n; i--)
        {
            if (i >= ps.Graveyard.Count || !AdmitsType(ps.Graveyard[i], typeFilter)) continue;
            RecoverGyCard(engine, pIdx, i);
            count++;
        }

        Log(engine, "  Recovered {0} card(s) from GY → hand", count);
    }

    private static void RecoverGyCard(DuelEngine engine, int pIdx, int gyIdx)
    {
        PlayerState ps = engine.State.Players[pIdx];
        Card card = ps.Graveyard[gyIdx];
        ps.Graveyard.RemoveAt(gyIdx);
        ps.Hand.Add(card);
        FEmit(engine, EngineEventKind.CardRecovered, pIdx, -1, -1, -1, card?.Id, 0);
    }

    private static void ResolveGyToDeck(DuelEngine engine, int pIdx, int n)
    {
        PlayerState ps = engine.State.Players[pIdx];
        int count = LastCardsToBottom(ps.Graveyard, ps.Deck, n);
        Log(engine, "  Sent {0} card(s) GY → bottom of deck", count);
    }

    private static int EraseTop(DuelEngine engine, int oppIdx, int n)
    {
        PlayerState ps = engine.State.Players[oppIdx];
        int count = 0;
        // The size is read again each round because TriggerRot runs inside the loop and may change
        // the graveyard.
        while (count < n && ps.Graveyard.Count > 0)
        {
            Card card = ps.Graveyard[^1];
            ps.Graveyard.RemoveAt(ps.Graveyard.Count - 1);
            ps.Oblivion.Add(card);
            FEmit(engine, EngineEventKind.CardErased, oppIdx, -1, -1, -1, card?.Id, 0);
            count++;
            // Fired once the card has arrived in Oblivion and been counted, so the trigger sees
            // the move as complete.
            if (card is not null) engine.TriggerRot(oppIdx, card);
        }

        return count;
    }

    private static void ResolveEraseOppGy(DuelEngine engine, int oppIdx, int n)
    {
        int count = EraseTop(engine, oppIdx, n);
        Log(engine, "  Erased {0} card(s) from P{1} GY → Oblivion", count, oppIdx + 1);
    }

    private static void ResolveEraseOppGyGainLife(DuelEngine engine, int pIdx, int oppIdx, int n)
    {
        int count = EraseTop(engine, oppIdx, n);
        // Life follows the cards really erased and not the number asked for: a graveyard of 2 with
        // n at 5 gives 2 life.
        if (count > 0) engine.State.Players[pIdx].Lp = Sat.Add(engine.State.Players[pIdx].Lp, count);
        Log(engine, "  Erased {0} from P{1} GY → Oblivion, P{2} +{3} LP", count, oppIdx + 1, pIdx + 1, count);
    }

    private static void ResolveAddDugToHandFiltered(EffectContext ctx)
    {
        var (engine, pIdx, _, action, _, _, _) = ctx;
        int limit = Math.Max(1, action.Value);
        string? filter = action.TokenName?.ToLowerInvariant();
        PlayerState ps = engine.State.Players[pIdx];
        List<Card> dug = engine.LastDugCards;
        int count = 0;
        // Runs from the card dug last to the first, so the latest ones are recovered when the
        // limit is smaller than the list.
        for (int i = dug.Count - 1; i >= 0 && count < limit; i--)
        {
            Card c = dug[i];
            bool admitted = filter switch
            {
                null or "" or "card" => true,
                "support" => c.Type == CardType.Support,
                "unit" => c.Type == CardType.Unit,
                _ => true,
            };
            if (!admitted) continue;
            // A dug card may have left the graveyard since, for example through its own milled
            // trigger, so it must be found there again; one that is gone does not use up the
            // limit.
            int at = IndexOfSameFromTop(ps.Graveyard, c);
            if (at < 0) continue;
            ps.Graveyard.RemoveAt(at);
            ps.Hand.Add(c);
            FEmit(engine, EngineEventKind.CardRecovered, pIdx, -1, -1, -1, c.Id, 0);
            if (engine.TelemetryEnabled) engine.AddLog("  Recovered dug \"" + c.Name + "\" (" + filter + ") → hand");
            count++;
        }

        if (count == 0 && engine.TelemetryEnabled) engine.AddLog("  AddDugToHandFiltered: no matching dug " + filter);
    }

    // ---- Oblivion ----

    private static void ResolveOblivionToHand(DuelEngine engine, int pIdx, int n)
    {
        PlayerState ps = engine.State.Players[pIdx];
        int count = 0;
        Card? lastUnit = null;
        List<int>? picks = engine.PendingOblivionSelection;
        // Any list counts as an answer, even an empty one, which then moves nothing. Only null
        // falls back to the newest cards.
        if (picks is not null)
        {
            engine.PendingOblivionSelection = null;
            int previous = int.MinValue;
            foreach (int idx in SortedDescending(picks))
            {
                if (count >= n) break;
                // A repeated index would otherwise take the card that moved into the freed
                // position.
                if (idx == previous) continue;
                previous = idx;
                if (idx < 0 || idx >= ps.Oblivion.Count) continue;
                Card c = ps.Oblivion[idx];
                ps.Oblivion.RemoveAt(idx);
                ps.Hand.Add(c);
                FEmit(engine, EngineEventKind.CardRecovered, pIdx, -1, -1, -1, c?.Id, 0);
                // Remembers the unit moved last: with units picked at 5 and 2, the higher index
                // goes first and the one from 2 is recorded.
                if (IsUnit(c)) lastUnit = c;
                count++;
            }
        }
        else
        {
            while (count < n && ps.Oblivion.Count > 0)
            {
                Card c = ps.Oblivion[^1];
                ps.Oblivion.RemoveAt(ps.Oblivion.Count - 1);
                ps.Hand.Add(c);
                FEmit(engine, EngineEventKind.CardRecovered, pIdx, -1, -1, -1, c?.Id, 0);
                if (IsUnit(c)) lastUnit = c;
                count++;
            }
        }

        // Left unchanged when no unit was recovered, so supports alone do not replace the earlier
        // card.
        if (lastUnit is not null) engine.LastTouchedCard = lastUnit;
        Log(engine, "  Recovered {0} card(s) from Oblivion → hand", count);
    }

    private static IEnumerable<ChoicePrompt> ResolveOblivionToDeckYielding(EffectContext ctx)
    {
        var (engine, pIdx, _, action, _, _, _) = ctx;
        // Asks only when no picks are waiting and Oblivion has cards to offer.
        if (engine.PendingOblivionSelection is not { Count: > 0 } && engine.State.Players[pIdx].Oblivion.Count > 0)
        {
            ChoicePrompt? prompt = engine.BuildOblivionPrompt(action, pIdx);
            if (prompt is { Items.Count: > 0 }) yield return prompt;
        }

        OblivionToDeck(engine, pIdx, action);
    }

    private static void OblivionToDeck(DuelEngine engine, int pIdx, EffectAction action)
    {
        PlayerState ps = engine.State.Players[pIdx];
        // Only the explicit top variant goes on top; the plain one and the bottom variant both go
        // under the deck.
        bool toTop = action.Action == ActionType.OblivionToDeckTop;
        int count = 0;
        void Move(int idx)
        {
            Card c = ps.Oblivion[idx];
            ps.Oblivion.RemoveAt(idx);
            // The card moved last ends up outermost: with picks 4 and 1 sent to the top, 4 goes on
            // first and 1 ends above it. Sent to the bottom, 1 ends up the deepest.
            if (toTop) ps.Deck.Add(c);
            else ps.Deck.Insert(0, c);
            count++;
        }

        List<int>? picks = engine.PendingOblivionSelection;
        if (picks is not null)
        {
            engine.PendingOblivionSelection = null;
            int previous = int.MinValue;
            foreach (int idx in SortedDescending(picks))
            {
                if (count >= action.Value) break;
                if (idx == previous) continue;
                previous = idx;
                if (idx < 0 || idx >= ps.Oblivion.Count) continue;
                Move(idx);
            }
        }
        else
        {
            while (count < action.Value && ps.Oblivion.Count > 0) Move(ps.Oblivion.Count - 1);
        }

        Log(engine, "  Moved {0} card(s) Oblivion → deck", count);
        // An X-based step also gains life equal to the number of cards actually moved; moving none
        // gains nothing.
        if (action.UsesX && count > 0) GainLifeFamily(engine, pIdx, count);
    }

    // ---- Life and whole hands ----

    private static void ResolvePayLifeDraw(EffectContext ctx)
    {
        var (engine, pIdx, _, action, _, _, _) = ctx;
        PlayerState ps = engine.State.Players[pIdx];
        int before = ps.Lp;
        // Life stops at 0 when the cost exceeds it, so paying 5 with 3 left gives 0 and still
        // counts as paid.
        ps.Lp = Math.Max(0, Sat.Sub(ps.Lp, action.Value));
        Log(engine, "  P{0} pays {1} life (now {2})", pIdx + 1, action.Value, ps.Lp);
        // The flag says whether life really fell, so a payment of 0 is not passed on as a loss.
        engine.RecheckInjuredAfterLoss(pIdx, ps.Lp < before);

        // A player who paid their last life point has lost; nothing more is drawn.
        engine.CheckGameOver();
        if (engine.State.Phase == DuelPhase.GameOver) return;
        // One card is drawn when the action gives no second value.
        int draws = action.Value2 ?? 1;
        DrawN(engine, pIdx, draws);
    }

    private static void ResolveEachPlayerHandToBottomThenDraw(DuelEngine engine, int drawN)
    {
        // Both hands go under their decks before anyone draws, so what one player's draws set off
        // finds both hands already put away.
        for (int p = 0; p < 2; p++)
        {
            PlayerState ps = engine.State.Players[p];
            int size = ps.Hand.Count;
            // Each card goes beneath the one before it, so the first hand card lies just under the
            // old deck and the last one at the very bottom.
            for (int i = 0; i < size; i++) ps.Deck.Insert(0, ps.Hand[i]);
            ps.Hand.Clear();
            Log(engine, "  P{0} sent {1} hand card(s) → bottom of deck", p + 1, size);
        }

        for (int p = 0; p < 2; p++)
        {
            for (int i = 0; i < drawN; i++)
            {
                // Tested before each draw, since an earlier draw may have ended the game; the
                // other player then draws nothing more either.
                if (engine.State.Phase == DuelPhase.GameOver) return;
                // A failed draw ends this player's draws only, and the outer loop still goes on to
                // the next player.
                if (!engine.DrawCard(p).Ok) break;
            }
        }
    }
}
