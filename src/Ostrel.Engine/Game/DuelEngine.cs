using System.Globalization;
using System.Runtime.InteropServices;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Effects;
using Ostrel.Engine.Util;

namespace Ostrel.Engine.Game;

/// <summary>
/// The rules engine of one duel: every change to <see cref="State"/> goes through it.
/// This file holds set-up, the turn cycle, draws, the hand limit, game over, log and events.
/// </summary>
public sealed partial class DuelEngine
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>When set, every pick list answered is also recorded here, for the online link.</summary>
    public List<List<int>>? PickRecorder;

    public GameState State { get; set; }

    // Made at the first event: an engine without telemetry never queues one.
    private List<EngineEvent>? _events;

    /// <summary>The player the local human controls; copied into clones.</summary>
    public int HumanPlayerIdx;

    /// <summary>When true, choices put to the human during the other player's effect are queued instead of made automatically.</summary>
    public bool InteractiveOpponentChoices;

    public List<ChoicePrompt> PendingOpponentChoices = new();

    /// <summary>When true, a turn start moves on from Loot to Play by itself.</summary>
    public bool AutoAdvanceFromLoot;

    private readonly Xorshift _rng;

    /// <summary>When false (AI clones), nothing is logged and no event is queued.</summary>
    public bool TelemetryEnabled = true;

    public int LastDiscardCount;
    public int LastDrawCount;

    // Answers of prompts, waiting for the rule that asked; the two target answers are with the choice rules.
    public List<int>? PendingYellowDiscards;
    public List<int>? PendingGreenErases;
    public List<int>? PendingSacrificeSlots;
    public List<int>? PendingDiscardSelection;
    public int? PendingAttachFromHandIdx;
    public List<int>? PendingGyRecoverSelection;
    public List<int>? PendingOblivionSelection;
    public List<int>? PendingTopSelection;
    public int? PendingDeckSearchIdx;
    public int? PendingLookKeepIndex;
    public List<int>? PendingHandLimitDiscards;
    public List<int>? PendingDamageDistribution;
    public List<int>? PendingModeChoices;
    public List<int>? PendingMultiEnemyTargets;
    public List<int>? PendingMultiAllyTargets;
    public int? PendingDeployFromDiscardConsent;
    public int? PendingReturnDyingConsent;
    public List<int>? PendingDugDeploySelection;

    /// <summary>SCRAP triggers of discarded cards, in discard order, waiting for the next drain.</summary>
    public readonly List<(int PlayerIdx, Card Card)> PendingScrapTriggers = new();

    /// <summary>Erase triggers of erased cards, in erase order, waiting for the next drain.</summary>
    public readonly List<(int PlayerIdx, Card Card)> PendingEraseTriggers = new();

    public int CurrentResolverX;
    public Card? LastTouchedCard;
    public List<Card> LastDugCards = new();
    public int LastAttackingAllySlot = -1;
    public int LastEnteringAllySlot = -1;
    public Card? LastDyingAllyCard;
    public int LastDyingAllyOwner = -1;

    // The field slot held back for a unit being played while its payment's triggers resolve.
    private int _reservedSlotPlayer = -1;
    private int _reservedSlotIdx = -1;

    public ActionResult LastPlayCardResult { get; private set; }
    public ActionResult LastAbilityResult { get; private set; }
    public ActionResult LastAttackResult { get; private set; }

    /// <summary>
    /// A new duel in <see cref="DuelPhase.NotStarted"/>: both decks copied and shuffled,
    /// first player chosen, opening hands dealt. deck1 belongs to player 0.
    /// </summary>
    public DuelEngine(IReadOnlyList<Card> deck1, IReadOnlyList<Card> deck2, int seed,
        int? startingLp = null, int? opponentLp = null, int? startingHand = null, bool coinFlipFirstPlayer = false)
    {
        ArgumentNullException.ThrowIfNull(deck1);
        ArgumentNullException.ThrowIfNull(deck2);

        _rng = new Xorshift(seed);
        var d1 = new List<Card>(deck1);
        var d2 = new List<Card>(deck2);
        _rng.Shuffle(CollectionsMarshal.AsSpan(d1));
        _rng.Shuffle(CollectionsMarshal.AsSpan(d2));

        int lp0 = startingLp ?? DuelConstants.StartingLp;
        var players = new[]
        {
            new PlayerState(d1) { Lp = lp0 },
            new PlayerState(d2) { Lp = opponentLp ?? lp0 },
        };

        // The coin flip comes after both shuffles so that seeded duels agree on it.
        int first = coinFlipFirstPlayer ? (int)(_rng.NextUint() & 1) : 0;

        int n = startingHand ?? DuelConstants.StartingHand;
        if (n >= 1)
        {
            DealOpeningHand(players[first], n);
            DealOpeningHand(players[1 - first], n);
        }

        // The opening line is logged even where telemetry is turned off right after construction.
        State = new GameState(players, InitializedLine(first, players[0].Hand.Count, players[1].Hand.Count))
        {
            ActivePlayer = first,
            TurnNumber = 1,
            Phase = DuelPhase.NotStarted,
            Result = DuelResult.None,
            FirstTurnSkipDraw = startingHand is null,
        };
    }

    // Every duel opens with one of a few such lines: each is kept once made (racing writers store equal strings).
    private const int InitializedHands = 8;
    private static readonly string?[] InitializedLinesMade = new string?[2 * InitializedHands * InitializedHands];

    private static string InitializedLine(int first, int hand0, int hand1)
    {
        if ((uint)first > 1 || (uint)hand0 >= InitializedHands || (uint)hand1 >= InitializedHands) return MakeInitializedLine(first, hand0, hand1);
        return InitializedLinesMade[((first * InitializedHands) + hand0) * InitializedHands + hand1] ??= MakeInitializedLine(first, hand0, hand1);
    }

    private static string MakeInitializedLine(int first, int hand0, int hand1) => string.Create(Inv,
        $"Duel initialized. P{first + 1} goes first. P1 drew {hand0} cards, P2 drew {hand1} cards.");

    private DuelEngine(GameState state, int seed)
    {
        State = state;
        _rng = new Xorshift(seed);
        TelemetryEnabled = false;
    }

    /// <summary>An independent copy for the AI's search: no log, no events, no pending choices, its own generator.</summary>
    public DuelEngine CloneForSimulation(int seed) =>
        new(State.Clone(includeLog: false), seed) { HumanPlayerIdx = HumanPlayerIdx };

    /// <summary>
    /// As <see cref="CloneForSimulation(int)"/>, remade in <paramref name="reuse"/> when one is given:
    /// an engine whose user no longer reads it. A search needs a clone for every simulation, and
    /// remaking one in place keeps its lists and arrays.
    /// </summary>
    public DuelEngine CloneForSimulation(int seed, DuelEngine? reuse)
    {
        if (reuse is null || ReferenceEquals(reuse, this)) return CloneForSimulation(seed);
        reuse.State.CopyFrom(State);
        reuse.ResetAsClone(seed, HumanPlayerIdx);
        return reuse;
    }

    // Every field but the state as the clone constructor leaves it.
    private void ResetAsClone(int seed, int humanPlayerIdx)
    {
        _rng.Reseed(seed);
        HumanPlayerIdx = humanPlayerIdx;
        TelemetryEnabled = false;
        PickRecorder = null;
        _events = null;
        InteractiveOpponentChoices = false;
        PendingOpponentChoices.Clear();
        AutoAdvanceFromLoot = false;
        LastDiscardCount = 0;
        LastDrawCount = 0;
        ClearAllPendingChoices();
        CurrentResolverX = 0;
        LastTouchedCard = null;
        LastDugCards.Clear();
        LastAttackingAllySlot = -1;
        LastEnteringAllySlot = -1;
        LastDyingAllyCard = null;
        LastDyingAllyOwner = -1;
        _reservedSlotPlayer = -1;
        _reservedSlotIdx = -1;
        LastPlayCardResult = default;
        LastAbilityResult = default;
        LastAttackResult = default;
        _payment = default;
        _recordingPayment = false;
        _defaultPicks.Clear();
        EnterRefireDepth = 0;
        ChainDepth = 0;
        ChainTriggers = 0;
        ChainCut = false;
    }

    private bool IsOver => State.Phase == DuelPhase.GameOver;

    /// <summary>Starts turn 1; does nothing once the duel has started.</summary>
    public void Start()
    {
        if (State.Phase == DuelPhase.NotStarted) StartTurn();
    }

    /// <summary>Starts the active player's turn: untap, Loot draw, crystal, HARVEST.</summary>
    public void StartTurn()
    {
        int p = State.ActivePlayer;
        PlayerState ps = State.Players[p];
        bool skipsDraw = State.FirstTurnSkipDraw && State.TurnNumber == 1;
        // The draw's passive rebuild reads nothing this walk or the draw changes before its grants
        // are applied, so when the draw is sure to happen its clearing walk is this one.
        bool draws = !skipsDraw && ps.Deck.Count > 0;
        bool anyGrant = false, watchesDraws = false, anyHarvest = false;

        // Defenders keep defending through the opponent's turn and stop here.
        FieldSlot?[] field = ps.Field;
        for (int i = 0; i < field.Length; i++)
        {
            FieldSlot? s = field[i];
            if (s is null) continue;
            CardRuleFacts? facts = ActiveFacts(s);
            s.EnteredThisTurn = false;
            s.Activated = false;
            s.Defending = false;
            s.StopsDefending = false;
            s.TempDash = false;
            s.TempFly = false;
            s.TempOverrun = false;
            s.DoubleAttackGranted = false;
            s.UsedAbilityThisTurn = false;
            s.AttacksThisTurn = 0;
            // PASSIVE GrantExtraActivation steps on the living face-up unit itself.
            s.ExtraActivations = facts?.ExtraActivations ?? 0;
            if (i >= DuelConstants.FieldSize) continue;
            if (draws) anyGrant |= ClearPassive(s, facts, TriggerType.WheneverDraw, ref watchesDraws);
            anyHarvest |= facts is not null && facts.HasSection(TriggerType.Harvest);
        }

        State.Phase = DuelPhase.Loot;

        if (skipsDraw)
        {
            if (TelemetryEnabled) AddLog(string.Create(Inv, $"P{p + 1} skips first-turn draw"));
            State.FirstTurnSkipDraw = false;
        }
        else if (draws)
        {
            TakeTopCard(p);
            if (anyGrant) ApplyGrants(p, injuredToo: false);
            if (watchesDraws) NotifyDrew(p, 1);
        }
        else
        {
            // Decked out: the turn ends at the draw.
            DrawCardOnce(p);
            return;
        }

        ps.Crystals = Sat.Add(ps.Crystals, DuelConstants.CrystalsPerTurn);
        if (TelemetryEnabled) EmitEvent(EngineEvent.Make(EngineEventKind.CrystalGained, p, -1, -1, -1, null, DuelConstants.CrystalsPerTurn, null));

        // Only reactions to the draw can have changed the field since the walk above; without them and
        // without telemetry, a field with no HARVEST section needs no second walk.
        bool harvestWalk = anyHarvest || watchesDraws || TelemetryEnabled;
        for (int slot = 0; harvestWalk && slot < DuelConstants.FieldSize && slot < ps.Field.Length; slot++)
        {
            if (IsOver) break;
            FieldSlot? s = ps.Field[slot];
            if (s is null || !s.Alive || s.IsFaceDown) continue;
            if (TelemetryEnabled && KeywordPredicate.Has(s.Card, Keyword.Harvest))
            {
                EmitEvent(EngineEvent.Make(EngineEventKind.KeywordTriggered, p, slot, -1, -1, s.CardId, 0, "HARVEST"));
            }

            if (HasSection(s.Card, TriggerType.Harvest)) ResolveHarvestSections(p, slot);
        }

        if (TelemetryEnabled)
        {
            AddLog(string.Create(Inv,
                $"── Turn {State.TurnNumber} — Player {p + 1} ── (LP:{ps.Lp} Crystals:{ps.Crystals} Hand:{ps.Hand.Count} Deck:{ps.Deck.Count})"));
        }

        if (AutoAdvanceFromLoot && State.Phase == DuelPhase.Loot)
        {
            State.Phase = DuelPhase.Play;
            if (TelemetryEnabled) AddLog(string.Create(Inv, $"Phase → PLAY (Player {p + 1}) [auto]"));
        }
    }

    /// <summary>Advances the phase; from Play it runs the End phase and passes the turn.</summary>
    public ActionResult EndPhase()
    {
        switch (State.Phase)
        {
            case DuelPhase.NotStarted:
                return ActionResult.Fail("Duel has not started yet — call Start() first.");
            case DuelPhase.Loot:
                State.Phase = DuelPhase.Play;
                if (TelemetryEnabled) AddLog(string.Create(Inv, $"Phase → PLAY (Player {State.ActivePlayer + 1})"));
                return ActionResult.Pass();
            case DuelPhase.Play:
            {
                int a = State.ActivePlayer;
                State.Phase = DuelPhase.End;
                ResolveClosureTriggers(a);
                if (IsOver) return ActionResult.Pass();
                TrimHandToLimit(a);
                DrainPendingScrapTriggers();
                if (IsOver) return ActionResult.Pass();
                EndTurnCleanup();
                SwitchTurn();
                return ActionResult.Pass();
            }
            case DuelPhase.Brawl:
            case DuelPhase.End:
                SwitchTurn();
                return ActionResult.Pass();
            case DuelPhase.GameOver:
                return ActionResult.Pass();
            default:
                return ActionResult.Fail(string.Format(Inv, "Cannot advance from phase {0}", State.Phase));
        }
    }

    /// <summary>
    /// <see cref="EndPhase"/> with the prompts of SCRAP triggers handed out. Nothing runs until
    /// the sequence is stepped; outside Play it advances like EndPhase and hands out nothing.
    /// </summary>
    public IEnumerable<ChoicePrompt> EndPhaseYielding()
    {
        if (State.Phase != DuelPhase.Play)
        {
            EndPhase();
            yield break;
        }

        int a = State.ActivePlayer;
        State.Phase = DuelPhase.End;
        ResolveClosureTriggers(a);
        if (IsOver) yield break;
        TrimHandToLimit(a);
        foreach (ChoicePrompt prompt in DrainPendingScrapTriggersYielding()) yield return prompt;
        if (IsOver) yield break;
        EndTurnCleanup();
        SwitchTurn();
    }

    /// <summary>One draw from the top of the deck; drawing from an empty deck loses the duel.</summary>
    public ActionResult DrawCard(int playerIdx)
    {
        if ((uint)playerIdx > 1) return ActionResult.Fail("no such player");
        return DrawCardOnce(playerIdx);
    }

    private ActionResult DrawCardOnce(int p)
    {
        if (IsOver) return ActionResult.Fail("game over");

        PlayerState ps = State.Players[p];
        if (ps.Deck.Count == 0)
        {
            State.Phase = DuelPhase.GameOver;
            State.Result = p == 0 ? DuelResult.Player2Win : DuelResult.Player1Win;
            if (TelemetryEnabled) AddLog(string.Create(Inv, $"P{p + 1} decked out! Player {2 - p} wins."));
            return ActionResult.Fail("decked out");
        }

        TakeTopCard(p);
        // The rebuild's walk also finds whether anything watches draws: most fields hold nothing that does.
        if (RebuildContinuousPassives(p, TriggerType.WheneverDraw)) NotifyDrew(p, 1);
        return ActionResult.Pass();
    }

    // The draw itself, from a deck known to hold a card.
    private void TakeTopCard(int p)
    {
        PlayerState ps = State.Players[p];
        int top = ps.Deck.Count - 1;
        Card card = ps.Deck[top];
        ps.Deck.RemoveAt(top);
        ps.Hand.Add(card);
        if (TelemetryEnabled) AddLog(string.Create(Inv, $"P{p + 1} draws a card (hand: {ps.Hand.Count})"));
        if (TelemetryEnabled) EmitEvent(EngineEvent.Make(EngineEventKind.CardDrawn, p, -1, -1, ps.Hand.Count - 1, card?.Id, 1, null));
    }

    /// <summary>Shuffles a deck of two or more cards with the duel's generator.</summary>
    public void ShuffleDeck(int playerIdx)
    {
        if ((uint)playerIdx > 1) return;
        List<Card> deck = State.Players[playerIdx].Deck;
        if (deck.Count >= 2) _rng.Shuffle(deck);
    }

    /// <summary>
    /// Before the duel starts: the chosen hand cards go under the deck, the deck is shuffled
    /// and as many are drawn. False for a bad player, phase or index list, with no change.
    /// </summary>
    public bool Mulligan(int playerIdx, IReadOnlyList<int>? indices)
    {
        if ((uint)playerIdx > 1 || State.Phase != DuelPhase.NotStarted) return false;
        if (indices is null || indices.Count == 0) return true;

        PlayerState ps = State.Players[playerIdx];
        var sorted = new int[indices.Count];
        for (int i = 0; i < sorted.Length; i++) sorted[i] = indices[i];
        Array.Sort(sorted);
        for (int i = 0; i < sorted.Length; i++)
        {
            if (sorted[i] < 0 || sorted[i] >= ps.Hand.Count) return false;
            if (i > 0 && sorted[i] == sorted[i - 1]) return false;
        }

        // Highest index first, each put at the bottom, so the bottom ends in ascending hand order.
        for (int i = sorted.Length - 1; i >= 0; i--)
        {
            Card card = ps.Hand[sorted[i]];
            ps.Hand.RemoveAt(sorted[i]);
            ps.Deck.Insert(0, card);
        }

        _rng.Shuffle(ps.Deck);
        for (int i = 0; i < sorted.Length; i++) MoveTopToHand(ps);

        int count = sorted.Length;
        AddLog(string.Create(Inv, $"P{playerIdx + 1} mulliganed {count} card{(count == 1 ? "" : "s")}."));
        return true;
    }

    /// <summary>Ends the duel when a player has no life points left; both at once: the active player loses.</summary>
    public void CheckGameOver()
    {
        if (IsOver) return;
        bool p1Out = State.Players[0].Lp <= 0;
        bool p2Out = State.Players[1].Lp <= 0;

        if (p1Out && p2Out)
        {
            if (State.ActivePlayer == 0)
            {
                State.Result = DuelResult.Player2Win;
                AddLog("Both players eliminated simultaneously — active player (P1) loses! P2 wins.");
            }
            else
            {
                State.Result = DuelResult.Player1Win;
                AddLog("Both players eliminated simultaneously — active player (P2) loses! P1 wins.");
            }

            State.Phase = DuelPhase.GameOver;
        }
        else if (p1Out)
        {
            State.Phase = DuelPhase.GameOver;
            State.Result = DuelResult.Player2Win;
            AddLog("Player 1 eliminated — Player 2 wins!");
        }
        else if (p2Out)
        {
            State.Phase = DuelPhase.GameOver;
            State.Result = DuelResult.Player1Win;
            AddLog("Player 2 eliminated — Player 1 wins!");
        }
    }

    /// <summary>
    /// Discards down to <see cref="DuelConstants.HandLimit"/>: the pending picks first (highest index
    /// first, so earlier discards do not shift later ones), then the most recently drawn cards.
    /// </summary>
    internal void TrimHandToLimit(int p)
    {
        List<Card> hand = State.Players[p].Hand;
        int discarded = 0;

        List<int>? picks = PendingHandLimitDiscards;
        if (picks is { Count: > 0 })
        {
            var sorted = picks.ToArray();
            Array.Sort(sorted);
            for (int i = sorted.Length - 1; i >= 0; i--)
            {
                if (hand.Count <= DuelConstants.HandLimit) break;
                int idx = sorted[i];
                if (idx < 0 || idx >= hand.Count) continue;
                DiscardForHandLimit(p, idx);
                discarded++;
            }
        }

        PendingHandLimitDiscards = null;

        while (hand.Count > DuelConstants.HandLimit)
        {
            DiscardForHandLimit(p, hand.Count - 1);
            discarded++;
        }

        if (discarded > 0) NotifyDiscard(p, discarded);
    }

    private void DiscardForHandLimit(int p, int handIdx)
    {
        PlayerState ps = State.Players[p];
        Card card = ps.Hand[handIdx];
        ps.Hand.RemoveAt(handIdx);
        ps.Graveyard.Add(card);
        if (TelemetryEnabled) AddLog("  Hand limit: discarded \"" + card?.Name + "\"");
        EmitEvent(EngineEvent.Make(EngineEventKind.CardDiscarded, p, -1, -1, handIdx, card?.Id, 0, null));
        EnqueueScrapIfApplicable(p, card);
    }

    /// <summary>Clears until-end-of-turn changes and returns temporarily taken units to their owners.</summary>
    /// <remarks>
    /// Player by player: a unit handed back has been cleared on the field it leaves, and the rechecks
    /// read only their own player's field, so each field is cleared just before its own returns and
    /// its recheck. A return changes only its own slot of the field it leaves, so one walk does all
    /// three for each slot in turn (the recheck's grants applied after it).
    /// </remarks>
    internal void EndTurnCleanup()
    {
        for (int p = 0; p < 2; p++)
        {
            PlayerState ps = State.Players[p];
            FieldSlot?[] field = ps.Field;
            bool low = ps.Lp < InjuredBelowLp;
            bool anyGrant = false, unwatched = false;
            for (int i = 0; i < field.Length; i++)
            {
                FieldSlot? s = field[i];
                if (s is null) continue;
                s.TempDamage = 0;
                s.TempPowerBuff = 0;
                s.TempDash = false;
                s.TempFly = false;
                s.TempOverrun = false;
                s.CombatIndestructibleThisTurn = false;
                if (i >= DuelConstants.FieldSize || (s.TempControlOriginalOwner >= 0 && ReturnTakenUnit(p, i, s))) continue;
                anyGrant |= RecheckUnit(p, i, s, low, TriggerType.None, ref unwatched);
            }

            if (anyGrant) ApplyGrants(p, injuredToo: true);
        }
    }

    // A unit taken until the end of turn goes back to its owner's first free slot, or to their
    // graveyard when there is none; true when it left p's field.
    private bool ReturnTakenUnit(int p, int slot, FieldSlot s)
    {
        int owner = s.TempControlOriginalOwner;
        s.TempControlOriginalOwner = -1;
        if (owner == p || owner > 1) return false;

        State.Players[p].Field[slot] = null;
        PlayerState ownerState = State.Players[owner];
        int free = FirstEmptySlot(ownerState);
        if (free >= 0)
        {
            s.OwnerIdx = owner;
            ownerState.Field[free] = s;
        }
        else if (s.Card is not null)
        {
            ownerState.Graveyard.Add(s.Card);
        }

        return true;
    }

    /// <summary>Passes the turn and starts the next one unless the duel is decided.</summary>
    internal void SwitchTurn()
    {
        State.ActivePlayer = 1 - State.ActivePlayer;
        State.TurnNumber++;
        if (State.Result == DuelResult.None) StartTurn();
    }

    /// <summary>Runs the CLOSURE sections of p's living face-up units, slot by slot, until the duel ends.</summary>
    internal void ResolveClosureTriggers(int p)
    {
        FieldSlot?[] field = State.Players[p].Field;
        for (int slot = 0; slot < DuelConstants.FieldSize && slot < field.Length; slot++)
        {
            if (IsOver) break;
            FieldSlot? s = field[slot];
            if (s is null || !s.Alive || s.IsFaceDown || !HasSection(s.Card, TriggerType.Closure)) continue;
            ResolveClosureSections(p, slot);
        }
    }

    public void AddLog(string entry)
    {
        if (TelemetryEnabled) State.Log.Add(entry);
    }

    public void EmitEvent(EngineEvent e)
    {
        if (TelemetryEnabled) (_events ??= new List<EngineEvent>()).Add(e);
    }

    /// <summary>The queued events in emission order, or null when there are none; empties the queue.</summary>
    public List<EngineEvent>? DrainEvents()
    {
        if (_events is not { Count: > 0 } events) return null;
        var drained = new List<EngineEvent>(events);
        events.Clear();
        return drained;
    }

    // As n draws from the top at once: the top card first in the hand, the deck cut short after.
    private static void DealOpeningHand(PlayerState ps, int n)
    {
        List<Card> deck = ps.Deck;
        List<Card> hand = ps.Hand;
        int dealt = Math.Min(n, deck.Count);
        if (dealt <= 0) return;
        int rest = deck.Count - dealt;
        int held = hand.Count;
        CollectionsMarshal.SetCount(hand, held + dealt);
        ReadOnlySpan<Card> from = CollectionsMarshal.AsSpan(deck).Slice(rest, dealt);
        Span<Card> into = CollectionsMarshal.AsSpan(hand).Slice(held, dealt);
        for (int i = 0; i < dealt; i++) into[i] = from[dealt - 1 - i];
        CollectionsMarshal.SetCount(deck, rest);
    }

    private static void MoveTopToHand(PlayerState ps)
    {
        int top = ps.Deck.Count - 1;
        if (top < 0) return;
        ps.Hand.Add(ps.Deck[top]);
        ps.Deck.RemoveAt(top);
    }

    // Whether the resolver would find a section of the trigger on the card; most units have none.
    private static bool HasSection(Card? card, TriggerType trigger) => card is not null && CardRuleFacts.Of(card).HasSection(trigger);

    private static int FirstEmptySlot(PlayerState ps)
    {
        for (int i = 0; i < ps.Field.Length && i < DuelConstants.FieldSize; i++)
        {
            if (ps.Field[i] is null) return i;
        }

        return -1;
    }
}
