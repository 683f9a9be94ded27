/*
 * Plays each targeted card on hand-built boards and compares the enemy side before and after. The
 * nested Duel does all its work in its constructor: it sets up the state, records signatures,
 * plays or destroys the card and answers the prompts. The tests then read which slots were offered
 * and which changed. Offered holds the expected slots per card and board, and another test
 * compares its keys with the cards whose parsed text has a targeted step.
 */
using Ostrel.Engine.Cards;
using Ostrel.Engine.Effects;
using Ostrel.Engine.Game;

namespace Ostrel.Tests.Content;

/// <summary>
/// Every shipped card with a targeted step, played on fixed enemy boards: its target prompt offers
/// exactly the units the step can act on, and whichever of them is picked is the one affected.
/// </summary>
public sealed class TargetedCardTests
{
    private const int Me = 0;
    private const int Foe = 1;
    private const int AllySlot = 2;

    // Enemy boards, slot by slot: power, face down, defending.
    private static readonly Dictionary<string, (int Power, bool FaceDown, bool Defending)[]> Boards = new()
    {
        ["strong first, face-down middle"] = [(5, false, false), (1, true, false), (2, false, false)],
        ["all face up"] = [(1, false, false), (5, false, false), (2, false, false)],
    };

    // The enemy slots each card's prompt offers on each board.
    private static readonly Dictionary<string, Dictionary<string, int[]>> Offered = new()
    {
        ["gry_005"] = Anything(), // Corrode: a weak counter on an enemy
        ["red_001"] = Anything(), // Hatchling Pod: DEATH, damage to an enemy
        ["red_008"] = Anything(), // Spark Grunt
        ["red_009"] = Anything(), // Rend
        ["ylw_010"] = Anything(), // Solar Tithe
        ["grn_010"] = Anything(), // Gravecaller Amalgam: destroy an enemy
        ["blu_007"] = Anything(), // Gale Serpent: return an enemy to hand
        ["blu_012"] = Anything(), // Crippling Wave
        ["blu_010"] = new() // Depth Hunter: def 2 or less
        {
            ["strong first, face-down middle"] = [2],
            ["all face up"] = [0, 2],
        },
    };

    /// <summary>
    /// Slot 1 is face down on the first board and is not expected in the prompt there; on the
    /// second board every enemy is.
    /// </summary>
    private static Dictionary<string, int[]> Anything() => new()
    {
        ["strong first, face-down middle"] = [0, 2],
        ["all face up"] = [0, 1, 2],
    };

    /// <summary>
    /// Pairs every card with every board: nine cards on two boards make 18 cases.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (string id in Offered.Keys)
        {
            foreach (string board in Boards.Keys) data.Add(id, board);
        }

        return data;
    }

    [Fact]
    public void Every_shipped_card_with_a_targeted_step_has_a_row()
    {
        // The expected list comes from parsing the shipped texts, so a new targeted card fails
        // here until Offered has a row for it.
        var targeted = ContentFiles.Cards
            .Where(c => EffectParser.Parse(c.effect ?? string.Empty).SelectMany(s => s.Actions).Any(IsTargeted))
            .Select(c => c.id!)
            .Order(StringComparer.Ordinal);
        Assert.Equal(targeted, Offered.Keys.Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_prompt_offers_what_the_step_acts_on_and_the_unit_picked_is_the_one_affected(string id, string board)
    {
        // The offer is read from a duel answered automatically. Each offered slot then gets a
        // fresh duel, because playing the card changes the board.
        Assert.Equal(Offered[id][board], new Duel(id, board, pick: null).OfferedSlots);
        foreach (int slot in Offered[id][board])
        {
            var duel = new Duel(id, board, slot);
            Assert.Equal(new[] { slot }, duel.ChangedEnemySlots());
            Assert.True(duel.AllyUnchanged(), id + " touched the bystanding ally");
        }
    }

    [Fact]
    public void The_automatic_answer_names_a_unit_the_step_acts_on()
    {
        // As the AI plays: every prompt answered by default. The first enemy is too strong.
        var duel = new Duel("blu_010", "strong first, face-down middle", pick: null);
        // The units have power 5, 1 (face down) and 2, so only slot 2 fits this card's row in
        // Offered, and the default pick must land there and not on the first enemy.
        Assert.Equal(new[] { 2 }, duel.ChangedEnemySlots());
        Assert.Equal(new[] { 2 }, duel.OfferedSlots.Take(1));
    }

    private static bool IsTargeted(EffectAction a) =>
        a.Target is TargetType.TargetEnemy or TargetType.TargetAlly or TargetType.TargetUnit or TargetType.AnotherAlly;

    private static bool IsTargetPrompt(ChoicePromptKind kind) => kind is ChoicePromptKind.TargetEnemyUnit
        or ChoicePromptKind.TargetAllyUnit or ChoicePromptKind.TargetAnyUnit or ChoicePromptKind.TargetMultipleEnemies;

    /// <summary>One play of the card on one board, its target prompt answered with the slot (null: automatically).</summary>
    private sealed class Duel
    {
        private readonly DuelEngine _e;
        private readonly int? _pick;
        private readonly string?[] _before;
        private readonly string? _allyBefore;

        public Duel(string id, string board, int? pick)
        {
            Dictionary<string, Card> db = ContentFiles.EngineCards();
            Card filler = db["gry_001"];
            Card card = db[id];
            _pick = pick;
            // The engine is created with empty decks and no hand, and Start is not called; the
            // turn, phase, crystals and cards are set by hand so that every case begins from the
            // same state.
            _e = new DuelEngine(new List<Card>(), new List<Card>(), 7, startingHand: 0);
            GameState st = _e.State;
            st.ActivePlayer = Me;
            st.TurnNumber = 3;
            st.Phase = DuelPhase.Play;
            PlayerState me = st.Players[Me];
            me.Crystals = 10;
            // Filler in deck, hand and graveyard gives steps that use those piles something to
            // work with.
            for (int i = 0; i < 5; i++)
            {
                me.Deck.Add(filler);
                me.Hand.Add(filler);
                me.Graveyard.Add(filler);
            }

            // A bystanding ally on the field, so that a step reaching the wrong side shows up in
            // AllyUnchanged.
            Place(Me, AllySlot, filler, 3);
            (int Power, bool FaceDown, bool Defending)[] foes = Boards[board];
            for (int i = 0; i < foes.Length; i++)
            {
                FieldSlot s = Place(Foe, i, Unit("foe" + i, foes[i].Power), foes[i].Power);
                s.IsFaceDown = foes[i].FaceDown;
                s.Defending = foes[i].Defending;
            }

            // The signatures have to be taken after the board is complete and before the card
            // acts, or the setup itself would count as a change.
            _before = Enumerable.Range(0, DuelConstants.FieldSize).Select(i => Signature(Foe, i)).ToArray();
            _allyBefore = Signature(Me, AllySlot);

            // A unit with a Death section is placed on the field and destroyed to set it off; any
            // other card is played from hand.
            if (card.Type == CardType.Unit && EffectParser.Parse(card.Effect ?? string.Empty).Any(s => s.Trigger == TriggerType.Death))
            {
                Place(Me, 0, card, card.Power);
                Answer(_e.DestroyUnitYielding(Me, 0, "test"));
            }
            else
            {
                me.Hand.Insert(0, card);
                // The card was inserted at hand index 0, which both calls use. The preview's
                // prompts are answered before the play, and prompts for enter effects are kept out
                // of it.
                Answer(_e.PreviewPlayCardChoices(0, includeEnterEffectPrompts: false));
                Answer(_e.PlayCardYielding(0, -1));
                // The result is read only after Answer has run through all the prompts of the
                // play, and a refused play fails here and not as an unexplained missing change.
                Assert.True(_e.LastPlayCardResult.Ok, id + " was refused: " + _e.LastPlayCardResult.Reason);
            }
        }

        public List<int> OfferedSlots { get; } = new();

        /// <summary>
        /// A destroyed or returned unit has a null signature afterwards and so counts as changed,
        /// while a slot that was empty all along compares null with null and does not.
        /// </summary>
        public int[] ChangedEnemySlots() =>
            Enumerable.Range(0, DuelConstants.FieldSize).Where(i => Signature(Foe, i) != _before[i]).ToArray();

        public bool AllyUnchanged() => Signature(Me, AllySlot) == _allyBefore;

        private void Answer(IEnumerable<ChoicePrompt> prompts)
        {
            foreach (ChoicePrompt prompt in prompts)
            {
                // Other prompts, and target prompts with nothing to offer, get the default answer
                // and leave OfferedSlots as it was.
                if (!IsTargetPrompt(prompt.Kind) || prompt.Items.Count == 0)
                {
                    _e.AutoApplyChoicePicks(prompt);
                    continue;
                }

                // Fails if a second target prompt with items appears in the same duel, since the
                // slots of two prompts would be mixed.
                Assert.Empty(OfferedSlots);
                // The low 16 bits of the index are the slot: 0x10002 would give 2.
                OfferedSlots.AddRange(prompt.Items.Select(it => it.Index & 0xFFFF));
                // The pick is matched by slot, but the item's full index is handed back. Single
                // throws if the wanted slot is not offered exactly once.
                if (_pick is int slot) _e.ApplyChoicePicks(prompt, [prompt.Items.Single(it => (it.Index & 0xFFFF) == slot).Index]);
                else _e.AutoApplyChoicePicks(prompt);
            }
        }

        // Everything a step can change about a unit; null for an empty slot.
        private string? Signature(int side, int slot) => _e.State.Players[side].Field[slot] is { Alive: true } s
            ? string.Join(',', s.CardId, s.BasePower, s.TempDamage, s.TempPowerBuff, s.PowerTokens, s.WeakTokens, s.Defending, s.IsFaceDown, s.OwnerIdx)
            : null;

        /// <summary>
        /// Writes the unit straight into the field, so no play or enter step runs for it. Power is
        /// passed separately from the card and becomes BasePower, as with the filler ally placed at
        /// 3.
        /// </summary>
        private FieldSlot Place(int owner, int slot, Card card, int power)
        {
            var s = new FieldSlot { Card = card, CardId = card.Id, OwnerIdx = owner, BasePower = power, PassiveFlags = card.Keywords, Alive = true };
            _e.State.Players[owner].Field[slot] = s;
            return s;
        }

        /// <summary>
        /// Enemy units have no text or keywords of their own, so changes on their side come from
        /// the card under test.
        /// </summary>
        private static Card Unit(string id, int power) => new()
        {
            Id = id, Name = id, Color = CardColor.Gray, Type = CardType.Unit, Rarity = CardRarity.Common, Power = power,
            Subtype = string.Empty, Effect = string.Empty,
        };
    }
}
