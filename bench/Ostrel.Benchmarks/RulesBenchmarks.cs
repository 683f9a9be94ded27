/*
 * Measures duels in which cards with effects are played, attack, defend and use abilities, chosen
 * at random from the legal moves. PlayMany runs a fixed range of seeds through PlayOut, which
 * creates a duel with NewDuel and drives it with Step until it ends or reaches a step limit. Setup
 * uses the same NewDuel and Step to bring one duel to its middle for the clone benchmark. The two
 * decks and the option list are shared by all these duels, so the decks must be built before the
 * first NewDuel call.
 */
using BenchmarkDotNet.Attributes;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Engine.Util;
using Ostrel.TestKit;

namespace Ostrel.Benchmarks;

/// <summary>Whole duels of cards with effects through the synchronous actions with random legal play, and the AI's clone of a mid-game state.</summary>
[MemoryDiagnoser]
public class RulesBenchmarks
{
    private List<Card> _deck1 = null!;
    private List<Card> _deck2 = null!;
    private DuelEngine _midGame = null!;
    /// <summary>
    /// Working list handed to the move picker on each Play step and kept between duels, so Step
    /// needs no new list per move. Because it is shared, two duels of one instance must not be
    /// stepped at the same time.
    /// </summary>
    private readonly List<(int Kind, int A, int B)> _options = new();

    [GlobalSetup]
    public void Setup()
    {
        _deck1 = Deck("a");
        _deck2 = Deck("b");
        _midGame = NewDuel(7, telemetry: true);
        // A fixed seed for the picks, beside the engine's own fixed seed, brings the duel to the
        // same position in each run, which keeps clone figures comparable.
        var rng = new Xorshift(7);
        // About turn 8: units on both fields, graveyards filling.
        while (_midGame.State.TurnNumber < 8 && _midGame.State.Phase != DuelPhase.GameOver) Step(_midGame, rng);
    }

    // The same 16 seeded duels each invocation, so every run measures the same games; figures are per duel.
    private const int DuelsPerInvoke = 16;

    [Benchmark(OperationsPerInvoke = DuelsPerInvoke)]
    public int RandomDuelSilent() => PlayMany(telemetry: false);

    [Benchmark(OperationsPerInvoke = DuelsPerInvoke)]
    public int RandomDuelWithTelemetry() => PlayMany(telemetry: true);

    [Benchmark]
    public DuelEngine CloneMidGame() => _midGame.CloneForSimulation(11);

    private int PlayMany(bool telemetry)
    {
        // The win count gives the benchmark a result to return, so the duels can't be optimised
        // away as unused work.
        int wins = 0;
        for (int seed = 1; seed <= DuelsPerInvoke; seed++)
        {
            if (PlayOut(seed, telemetry) == DuelResult.Player1Win) wins++;
        }

        return wins;
    }

    private DuelResult PlayOut(int seed, bool telemetry)
    {
        DuelEngine e = NewDuel(seed, telemetry);
        // The duel's seed also seeds the move choices, so seed 3 replays the same game with
        // telemetry on or off and the two benchmarks compare like with like.
        var rng = new Xorshift(seed);
        // The cap of 5000 steps guarantees an end even if random play never finishes the duel;
        // such a duel returns whatever result the state holds at that point.
        for (int n = 0; n < 5000 && e.State.Phase != DuelPhase.GameOver; n++) Step(e, rng);
        e.DrainEvents();
        return e.State.Result;
    }

    private DuelEngine NewDuel(int seed, bool telemetry)
    {
        // Both flags are set in the initialiser so that they are in place before Start runs the
        // opening of the duel.
        var e = new DuelEngine(_deck1, _deck2, seed, coinFlipFirstPlayer: true) { AutoAdvanceFromLoot = true, TelemetryEnabled = telemetry };
        e.Start();
        return e;
    }

    private void Step(DuelEngine e, Xorshift rng)
    {
        // Moves are picked only in the Play phase; any other phase is simply ended, which still
        // counts as one step towards the cap in PlayOut.
        if (e.State.Phase != DuelPhase.Play)
        {
            e.EndPhase();
            return;
        }

        (int kind, int a, int b) = RandomLegalPlay.Pick(e, rng, _options);
        // These numbers must match the kinds RandomLegalPlay.Pick returns, and the meaning of a
        // and b depends on the kind.
        switch (kind)
        {
            case 0: e.EndPhase(); break;
            case 1: e.PlayCard(a, b); break;
            // A negative b stands for no target index and becomes null, while 0 or more is passed
            // on as the index.
            case 2: e.Attack(a, b < 0 ? null : b); break;
            case 3: e.Defend(a); break;
            // Any kind other than 0 to 3 lands here, so a new kind added to the picker would be
            // run as an ability unless it gets its own case.
            default: e.ActivateAbility(a); break;
        }
    }

    // Every text uses a step the dispatch table performs itself.
    private static List<Card> Deck(string prefix)
    {
        (string Id, int Power, string Text, Keyword Kw, CardType Type, int Blue, int Yellow, int Green, int Red)[] rows =
        [
            ("draw", 1, "ENTER: Draw 1 card.", Keyword.None, CardType.Unit, 1, 0, 0, 0),
            ("heal", 2, "ENTER: Gain 2 life.", Keyword.None, CardType.Unit, 0, 1, 0, 0),
            ("spark", 1, "ENTER: Gain 1 crystal.", Keyword.None, CardType.Unit, 0, 0, 0, 0),
            ("raider", 2, "ATTACK: Your opponent loses 1 life.", Keyword.None, CardType.Unit, 2, 0, 0, 0),
            ("wall", 3, "ENTER: This unit becomes a defender.", Keyword.None, CardType.Unit, 2, 0, 0, 0),
            ("twin", 2, "ENTER: It may attack again immediately after this combat.", Keyword.Dash, CardType.Unit, 0, 0, 0, 1),
            ("flurry", 2, "PASSIVE: This unit has 1 additional attack per turn.", Keyword.None, CardType.Unit, 3, 0, 0, 0),
            ("oracle", 1, "ABILITY: Choose 1 option: Draw 1 card; Gain 2 life.", Keyword.None, CardType.Unit, 0, 0, 0, 0),
            ("martyr", 2, "DEATH: Draw 1 card.", Keyword.None, CardType.Unit, 0, 0, 1, 0),
            ("farmer", 1, "HARVEST: Gain 1 life.", Keyword.None, CardType.Unit, 0, 0, 0, 0),
            ("breacher", 2, "BREACH: Your opponent loses 1 life.", Keyword.None, CardType.Unit, 1, 0, 0, 0),
            ("bolt", 0, "Your opponent loses 2 life.", Keyword.None, CardType.Support, 2, 0, 0, 0),
            ("study", 0, "Draw 2 cards.", Keyword.None, CardType.Support, 0, 1, 0, 0),
            ("captain", 1, "ENTER: Activate each other ally an additional time this turn.", Keyword.None, CardType.Unit, 2, 0, 0, 0),
            ("miser", 1, "CLOSURE: Gain 1 crystal.", Keyword.None, CardType.Unit, 0, 0, 0, 0),
            ("grit", 2, "INJURED: This unit gains +2 atk.", Keyword.None, CardType.Unit, 0, 0, 0, 0),
            ("banner", 1, "PASSIVE: Other allies gain +1 atk while attacking.", Keyword.None, CardType.Unit, 2, 0, 0, 0),
            ("well", 0, "ABILITY: Gain 1 crystal and 1 life.", Keyword.None, CardType.Unit, 0, 0, 0, 0),
            ("junk", 1, "SCRAP: Gain 1 crystal.", Keyword.Scrap, CardType.Unit, 0, 0, 0, 0),
            ("phoenix", 1, "DEATH: Add this card to your hand.", Keyword.None, CardType.Unit, 1, 0, 0, 0),
        ];
        var deck = new List<Card>(rows.Length);
        foreach (var r in rows)
        {
            // The prefix keeps the decks' ids apart, as in a_draw and b_draw. The last four
            // numbers of a row are costs in the order blue, yellow, green, red, so twin costs one
            // red.
            deck.Add(new Card
            {
                Id = prefix + "_" + r.Id, Name = prefix + "_" + r.Id, Color = CardColor.Gray, Type = r.Type, Power = r.Power,
                Keywords = r.Kw, Effect = r.Text, Subtype = string.Empty,
                CostBlue = r.Blue, CostYellow = r.Yellow, CostGreen = r.Green, CostRed = r.Red,
            });
        }

        return deck;
    }
}
