/*
 * Plays each card in a prepared duel and checks from the engine's events that its sections
 * resolved. The test parses the card's text for the expected triggers, brings the card in from the
 * hand or as payment for another card's cost, then calls Stimulate for each trigger in turn.
 * Fixture owns the engine and drains its events into Events after each step, which the final check
 * reads. A step that skips the drain may leave its section looking as if it never fired.
 */
using Ostrel.Engine.Cards;
using Ostrel.Engine.Effects;
using Ostrel.Engine.Game;

namespace Ostrel.Tests.Content;

/// <summary>
/// Every card played in a rigged duel where it can be played and each of its sections can fire:
/// costs payable, targets on both sides, cards in every zone. Prompts get the automatic answers,
/// except where the fixture steers a cost onto the card under test (a discard for SCRAP, an erasure
/// for ROT). No step may go unhandled, and every section must have resolved.
/// </summary>
public sealed class CardFixtureDuelTests
{
    private const int Me = 0;
    private const int Foe = 1;

    /// <summary>
    /// Forwards the shared id list so that MemberData can find it by name on this class.
    /// </summary>
    public static TheoryData<string> CardIds() => EffectTextAuditTests.CardIds();

    [Theory]
    [MemberData(nameof(CardIds))]
    public void CardPlaysAndEverySectionResolves(string id)
    {
        Dictionary<string, Card> db = ContentFiles.EngineCards();
        Card card = db[id];
        var f = new Fixture(db);
        List<TriggerType> expected = ExpectedTriggers(card);

        // A card takes one way in. SCRAP and ROT fire when the card itself is discarded or erased,
        // so it is used as payment instead of being played. The assert after the discard also
        // requires SCRAP to have put the card on the field.
        if (expected.Contains(TriggerType.Scrap))
        {
            f.DiscardForYellowCost(card);
            Assert.Contains(f.E.State.Players[Me].Field, s => s?.CardId == id);
        }
        else if (expected.Contains(TriggerType.Rot))
        {
            f.EraseForGreenCost(card);
        }
        else
        {
            // Goes in at index 0, ahead of the filler cards, so Play(0) plays this card.
            f.Me.Hand.Insert(0, card);
            f.Play(0);
            Assert.True(f.E.LastPlayCardResult.Ok, id + " was refused: " + f.E.LastPlayCardResult.Reason);
            if (card.Type == CardType.Unit) Assert.Contains(f.Me.Field, s => s?.CardId == id);
            else Assert.Contains(card, f.Me.Graveyard);
        }

        // Runs in the order the sections stand in the text, on one shared duel. A DEATH section
        // removes the unit, so a later trigger that needs it on the field would fail in
        // RequireSlot.
        foreach (TriggerType t in expected) f.Stimulate(card, t);

        Assert.DoesNotContain(f.E.State.Log, line => line.Contains("[unhandled action", StringComparison.Ordinal));
        foreach (TriggerType t in expected)
        {
            // INJURED is reported as a keyword event, the others as an activated effect named by
            // the trigger in capitals: WheneverDiscard must appear as "WHENEVERDISCARD".
            bool fired = t == TriggerType.Injured
                ? f.Events.Any(e => e.Kind == EngineEventKind.KeywordTriggered && e.CardId == id && e.KeywordName == "INJURED")
                : f.Events.Any(e => e.Kind == EngineEventKind.EffectActivated && e.CardId == id
                    && e.KeywordName == t.ToString().ToUpperInvariant());
            Assert.True(fired, id + ": its " + t + " section never resolved");
        }
    }

    // The sections that do something when their moment comes. A unit's unlabelled text is its cost
    // rule (read at play time, never resolved), so it is left out.
    private static List<TriggerType> ExpectedTriggers(Card card) =>
        EffectParser.Parse(card.Effect ?? string.Empty)
            .Where(s => s.Actions.Count > 0 && !(card.Type == CardType.Unit && s.Trigger == TriggerType.Instant))
            .Select(s => s.Trigger)
            .Distinct()
            .ToList();

    /// <summary>
    /// A duel set in the middle of a play phase, with the helpers that act on it. The zones are
    /// filled by hand, so their contents are known before each card is tried.
    /// </summary>
    private sealed class Fixture
    {
        private readonly Card _filler;
        private readonly Card _yellowPayer;
        private readonly Card _greenPayer;
        private readonly Card _lifeLoss;
        /// <summary>
        /// Id of the card that cost prompts must pick. It is set only while PlaySteered runs; when
        /// null, prompts get the automatic answer.
        /// </summary>
        private string? _steerCostOnto;

        public Fixture(Dictionary<string, Card> db)
        {
            _filler = db["gry_001"];
            _yellowPayer = Unit("fixture_yellow", CardColor.Yellow, c => c.CostYellow = 1);
            _greenPayer = Unit("fixture_green", CardColor.Green, c => c.CostGreen = 1);
            // Has no cost and does nothing but lose its player 1 life, which is what fires a
            // life-loss section.
            _lifeLoss = new Card
            {
                Id = "fixture_bleed", Name = "fixture_bleed", Color = CardColor.Gray, Type = CardType.Support,
                Subtype = string.Empty, Effect = "Lose 1 life.",
            };

            // Both decks and hands start empty, so the zones hold what is added below. Turn and
            // phase are then written straight into the state, without playing up to them.
            E = new DuelEngine(new List<Card>(), new List<Card>(), 7, startingHand: 0);
            GameState st = E.State;
            st.ActivePlayer = MeIdx;
            st.TurnNumber = 3;
            st.Phase = DuelPhase.Play;
            st.FirstTurnSkipDraw = false;

            Me.Crystals = 10;
            for (int i = 0; i < 10; i++)
            {
                Me.Deck.Add(_filler);
                FoePlayer.Deck.Add(_filler);
            }

            for (int i = 0; i < 3; i++)
            {
                Me.Hand.Add(_filler);
                FoePlayer.Hand.Add(_filler);
            }

            for (int i = 0; i < 5; i++) Me.Graveyard.Add(_filler);
            Me.Oblivion.Add(_filler);
            // This ally is also the unit that the ally-dies case destroys, so it must stay on the
            // field beside the card under test.
            Place(MeIdx, 0, _filler);
            Place(FoeIdx, 0, Unit("fixture_small", CardColor.Gray, c => c.Power = 1));
            Place(FoeIdx, 1, Unit("fixture_big", CardColor.Gray, c => c.Power = 2));
        }

        public DuelEngine E { get; }

        public PlayerState Me => E.State.Players[MeIdx];

        public PlayerState FoePlayer => E.State.Players[FoeIdx];

        public List<EngineEvent> Events { get; } = new();

        /// <summary>
        /// Inside Fixture the name Me means the player's state, so the index constant has to be
        /// reached through the outer class.
        /// </summary>
        private static int MeIdx => CardFixtureDuelTests.Me;

        private static int FoeIdx => CardFixtureDuelTests.Foe;

        /// <summary>Plays a hand card as the duel screen does: cost prompts answered first, then the play stepped.</summary>
        public void Play(int handIdx)
        {
            // Only the three cost kinds are answered here. Other prompts are passed over, and
            // those the play itself raises are answered in Run.
            foreach (ChoicePrompt prompt in E.PreviewPlayCardChoices(handIdx, includeEnterEffectPrompts: false))
            {
                if (prompt.Kind is not (ChoicePromptKind.DiscardFromHandForCost or ChoicePromptKind.EraseFromGraveyardForCost
                    or ChoicePromptKind.SacrificeAlliesForCost))
                {
                    continue;
                }

                ChoicePrompt.Item? steered = _steerCostOnto is null ? null : prompt.Items.FirstOrDefault(i => i.CardId == _steerCostOnto);
                // Fails if the wanted card is not on offer, instead of letting the payment fall on
                // a filler card.
                if (_steerCostOnto is not null) Assert.NotNull(steered);
                if (steered is not null) E.ApplyChoicePicks(prompt, new List<int> { steered.Index });
                else E.AutoApplyChoicePicks(prompt);
            }

            Run(E.PlayCardYielding(handIdx, -1));
        }

        /// <summary>Steps a yielding action to its end with the automatic answers.</summary>
        public void Run(IEnumerable<ChoicePrompt> steps)
        {
            // Each prompt is answered before the loop asks for the next step, so the play resumes
            // with its choice made.
            foreach (ChoicePrompt prompt in steps) E.AutoApplyChoicePicks(prompt);
            Collect();
        }

        /// <summary>The card put in the hand first, then discarded to pay a yellow card's cost.</summary>
        public void DiscardForYellowCost(Card card)
        {
            // With three fillers in hand, the card lands at 0 and the payer at 4, the last index.
            // The index is read after both are added.
            Me.Hand.Insert(0, card);
            Me.Hand.Add(_yellowPayer);
            PlaySteered(card.Id!, Me.Hand.Count - 1);
        }

        /// <summary>The card put in the graveyard, then erased to pay a green card's cost.</summary>
        public void EraseForGreenCost(Card card)
        {
            Me.Graveyard.Add(card);
            Me.Hand.Add(_greenPayer);
            PlaySteered(card.Id!, Me.Hand.Count - 1);
        }

        /// <summary>Makes the moment of one section happen to the card already in play.</summary>
        public void Stimulate(Card card, TriggerType trigger)
        {
            // Looked up afresh for each trigger, as earlier steps can move or remove the unit. It
            // is -1 when the card is not on the field, which the cases that need it reject through
            // RequireSlot.
            int slot = Array.FindIndex(Me.Field, s => s?.CardId == card.Id);
            switch (trigger)
            {
                case TriggerType.Instant:
                case TriggerType.Enter:
                case TriggerType.Scrap:
                case TriggerType.Rot:
                    return; // already resolved by the play or the payment
                case TriggerType.Death:
                    Run(E.DestroyUnitYielding(MeIdx, RequireSlot(slot, card), "fixture"));
                    return;
                case TriggerType.Breach:
                    Ready(RequireSlot(slot, card));
                    Run(E.AttackYielding(slot, null));
                    return;
                case TriggerType.Defend:
                    Ready(RequireSlot(slot, card));
                    // Defend returns a result and has no steps to run, so its events must be
                    // collected here, as after StartTurn and RecheckInjured.
                    Assert.True(E.Defend(slot).Ok, card.Id + " could not defend");
                    Collect();
                    return;
                case TriggerType.Harvest:
                    RequireSlot(slot, card);
                    E.StartTurn();
                    Collect();
                    return;
                case TriggerType.Injured:
                    RequireSlot(slot, card);
                    // Writing the life total directly bypasses the engine's own life loss, so the
                    // injured check has to be asked for.
                    Me.Lp = 4;
                    E.RecheckInjured(MeIdx);
                    Collect();
                    return;
                case TriggerType.WheneverLifeLost:
                    RequireSlot(slot, card);
                    Me.Hand.Add(_lifeLoss);
                    Play(Me.Hand.Count - 1);
                    return;
                case TriggerType.WheneverDiscard:
                    RequireSlot(slot, card);
                    // The payer costs one discard. No steering is set, so the automatic answer
                    // chooses which card goes.
                    Me.Hand.Add(_yellowPayer);
                    Play(Me.Hand.Count - 1);
                    return;
                case TriggerType.WheneverAllyDies:
                    RequireSlot(slot, card);
                    // Compares ids, not slots, so a second copy of the card under test would not
                    // count as another ally.
                    int other = Array.FindIndex(Me.Field, s => s is not null && s.CardId != card.Id);
                    Assert.True(other >= 0, "no other ally to lose");
                    Run(E.DestroyUnitYielding(MeIdx, other, "fixture"));
                    return;
                default:
                    // A trigger without a case fails by name, so a card using a new one needs a
                    // way to fire it here.
                    Assert.Fail(card.Id + ": the fixture has no way to fire a " + trigger + " section");
                    return;
            }
        }

        private void PlaySteered(string steerOnto, int handIdx)
        {
            // Cleared in the finally block even when an assert throws, since Stimulate may call
            // Play again and those costs must not be steered.
            _steerCostOnto = steerOnto;
            try
            {
                Play(handIdx);
            }
            finally
            {
                _steerCostOnto = null;
            }

            Assert.True(E.LastPlayCardResult.Ok, "the paying card was refused: " + E.LastPlayCardResult.Reason);
        }

        private void Collect()
        {
            List<EngineEvent>? drained = E.DrainEvents();
            if (drained is not null) Events.AddRange(drained);
        }

        // A unit that has been on the field since an earlier turn, facing no defenders.
        private void Ready(int slot)
        {
            FieldSlot s = Me.Field[slot]!;
            s.EnteredThisTurn = false;
            s.Activated = false;
        }

        private static int RequireSlot(int slot, Card card)
        {
            Assert.True(slot >= 0, card.Id + " is not on the field");
            return slot;
        }

        /// <summary>
        /// Fills the slot directly instead of playing the card, so no cost is paid and no ENTER
        /// section runs. Base power and passive flags must therefore be copied from the card here.
        /// </summary>
        private void Place(int owner, int slot, Card card) =>
            E.State.Players[owner].Field[slot] = new FieldSlot
            {
                Card = card, CardId = card.Id, OwnerIdx = owner, BasePower = card.Power, PassiveFlags = card.Keywords,
            };

        private static Card Unit(string id, CardColor colour, Action<Card> tweak)
        {
            var c = new Card
            {
                Id = id, Name = id, Color = colour, Type = CardType.Unit, Rarity = CardRarity.Common, Power = 1,
                Subtype = string.Empty, Effect = string.Empty,
            };
            // Runs after the defaults, so it can override them: fixture_big ends with power 2
            // instead of 1.
            tweak(c);
            return c;
        }
    }
}
