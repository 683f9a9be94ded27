/*
 * Measures the engine's turn flow with no cards played: PlayOut ends phase after phase until the
 * duel is over, with telemetry on or off. Setup builds two decks of units without effect text and
 * advances one further duel to its middle, which the clone and fingerprint benchmarks then use on
 * each invocation. PlayOut fixes the seed and the coin flip, so its two benchmarks differ only in
 * the telemetry flag.
 */
using BenchmarkDotNet.Attributes;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;

namespace Ostrel.Benchmarks;

/// <summary>The turn flow of a whole vanilla duel, and the copy and hash the AI and the online link make per move.</summary>
[MemoryDiagnoser]
public class DuelBenchmarks
{
    private List<Card> _deck1 = null!;
    private List<Card> _deck2 = null!;
    private DuelEngine _midDuel = null!;

    [GlobalSetup]
    public void Setup()
    {
        _deck1 = VanillaDeck("a");
        _deck2 = VanillaDeck("b");
        _midDuel = new DuelEngine(_deck1, _deck2, 7);
        _midDuel.Start();
        // Around turn 10: full hands, graveyards filling, half the decks left.
        for (int i = 0; i < 19; i++) _midDuel.EndPhase();
        // Ending phases puts no unit down, so three slots a side are written directly to give the
        // clone and the hash occupied fields to work through.
        for (int i = 0; i < 3; i++)
        {
            _midDuel.State.Players[0].Field[i] = Unit(_deck1[i], 0);
            _midDuel.State.Players[1].Field[i] = Unit(_deck2[i], 1);
        }
    }

    [Benchmark]
    public DuelResult FullVanillaDuel() => PlayOut(telemetry: true);

    [Benchmark]
    public DuelResult FullVanillaDuelSilent() => PlayOut(telemetry: false);

    [Benchmark]
    public DuelEngine CloneForSimulation() => _midDuel.CloneForSimulation(11);

    [Benchmark]
    public long Fingerprint() => GameStateFingerprint.Compute(_midDuel.State);

    private DuelResult PlayOut(bool telemetry)
    {
        var e = new DuelEngine(_deck1, _deck2, 7, coinFlipFirstPlayer: true) { TelemetryEnabled = telemetry };
        e.Start();
        while (e.State.Phase != DuelPhase.GameOver) e.EndPhase();
        e.DrainEvents();
        return e.State.Result;
    }

    private static FieldSlot Unit(Card card, int owner) => new()
    {
        Card = card, CardId = card.Id, OwnerIdx = owner, BasePower = card.Power,
    };

    private static List<Card> VanillaDeck(string prefix)
    {
        var deck = new List<Card>(20);
        for (int i = 1; i <= 20; i++)
        {
            // Power cycles through 2, 3, 4, 5, 1: card 4 gets 1 + 4 = 5 and card 5 gets 1 + 0 = 1,
            // so the deck holds four cards of each power.
            deck.Add(new Card
            {
                Id = $"vanilla_{prefix}_{i:00}", Name = $"Vanilla {i}", Color = CardColor.Gray,
                Type = CardType.Unit, Power = 1 + (i % 5), Subtype = string.Empty, Effect = string.Empty,
            });
        }

        return deck;
    }
}
