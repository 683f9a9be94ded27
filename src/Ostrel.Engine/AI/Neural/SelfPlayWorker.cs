using System.Globalization;
using Ostrel.Engine.AI.Mcts;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Engine.Util;

namespace Ostrel.Engine.AI.Neural;

/// <summary>
/// Headless training games on random decks, recorded as samples for the network: between two
/// policies, or driven by one searcher that records its visit counts as policy targets.
/// Everything is seeded, so the same arguments give the same games.
/// </summary>
public static partial class SelfPlayWorker
{
    public const int DeckSize = 30;

    /// <summary>Steps of one turn in Play after which a policy game only ends the phase.</summary>
    public const int MaxPolicyActionsPerTurn = 40;

    private const int DeckSeedMask = 0x5A5A5A5A;
    private const int BatchSeedStride = 1640531535;

    /// <summary>
    /// One game between two policies (A plays player 0, B player 1). A policy that throws ends the
    /// game with a <see cref="DuelFaultException"/> naming the seed and the step, as does, with
    /// <paramref name="checkInvariants"/>, a state that breaks <see cref="DuelInvariants"/> after any step.
    /// </summary>
    public static GameResult RunGame(IReadOnlyList<Card?>? cardPool, Policy policyA, Policy policyB, int gameSeed, int maxSteps, bool recordReplay, bool checkInvariants = false)
    {
        ArgumentNullException.ThrowIfNull(policyA);
        ArgumentNullException.ThrowIfNull(policyB);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        DuelEngine engine = NewGame(cardPool, gameSeed);
        DuelInvariants? invariants = checkInvariants ? new DuelInvariants(engine.State) : null;
        Replay? replay = recordReplay ? new Replay { GameSeed = gameSeed } : null;

        int stamp = -1, count = 0, steps = 0;
        for (; steps < maxSteps && engine.State.Phase != DuelPhase.GameOver; steps++)
        {
            GameState st = engine.State;
            if (CountTurnStep(st, ref stamp, ref count) > MaxPolicyActionsPerTurn && st.Phase is DuelPhase.Play or DuelPhase.Brawl)
            {
                engine.EndPhase();
                CheckStep(invariants, engine, gameSeed, steps);
                continue;
            }

            int p = st.ActivePlayer;
            int turn = st.TurnNumber;
            float[]? state = replay is not null ? StateEncoder.EncodeToTensor(engine, p) : null;
            List<int> legal = ActionEncoder.EnumerateLegalActions(engine);

            PolicyDecision decision;
            try
            {
                decision = (p == 0 ? policyA : policyB)(engine);
            }
            catch (Exception ex) when (ex is not DuelFaultException)
            {
                // A broken policy is a fault to find, not a game to finish quietly.
                throw new DuelFaultException(gameSeed, steps, turn, "the policy of P" + (p + 1).ToString(CultureInfo.InvariantCulture) + " threw " + ex.GetType().Name + ": " + ex.Message, ex);
            }

            int id = decision.ActionId;
            if (!decision.Applied && legal.Count > 0 && !legal.Contains(id)) id = legal[0];

            replay?.Samples?.Add(new ReplaySample
            {
                StateTensor = state,
                ChosenActionId = id,
                LegalActionMask = ActionEncoder.BuildLegalMask(legal),
                TurnNumber = unchecked((ushort)turn),
                ActivePlayer = unchecked((sbyte)p),
            });

            if (!decision.Applied && !ActionEncoder.ApplyAction(engine, id) && id != ActionEncoder.EndPhaseId)
                ActionEncoder.ApplyAction(engine, ActionEncoder.EndPhaseId);
            CheckStep(invariants, engine, gameSeed, steps);
        }

        int winner = WinnerOf(engine.State.Result);
        if (replay is not null)
        {
            replay.WinnerPlayer = (sbyte)winner;
            replay.FinalTurn = unchecked((ushort)engine.State.TurnNumber);
        }

        return new GameResult
        {
            Replay = replay, Winner = winner, FinalTurn = engine.State.TurnNumber, TotalSteps = steps,
            HitStepLimit = engine.State.Phase != DuelPhase.GameOver, Seed = gameSeed, Elapsed = clock.Elapsed,
        };
    }

    private static void CheckStep(DuelInvariants? invariants, DuelEngine engine, int gameSeed, int step)
    {
        if (invariants?.Check(engine) is { } broken) throw new DuelFaultException(gameSeed, step, engine.State.TurnNumber, broken, null);
    }

    /// <summary>
    /// One game where <paramref name="mcts"/> plays both sides, recording each search's visit
    /// distribution as the policy target. The first moves are sampled from the visits for variety.
    /// </summary>
    public static GameResult RunAzGame(IReadOnlyList<Card?>? cardPool, IsMcts mcts, Xorshift moveRng, int gameSeed, AzParams? az, int maxSteps, bool checkInvariants = false)
    {
        ArgumentNullException.ThrowIfNull(mcts);
        ArgumentNullException.ThrowIfNull(moveRng);
        az ??= new AzParams();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        DuelEngine engine = NewGame(cardPool, gameSeed);
        DuelInvariants? invariants = checkInvariants ? new DuelInvariants(engine.State) : null;
        var replay = new Replay { GameSeed = gameSeed };
        double exponent = az.RecordTemperature > 0 ? 1.0 / az.RecordTemperature : 1.0;

        int stamp = -1, count = 0, searchMoves = 0, steps = 0;
        var weights = new double[ActionEncoder.ActionSpaceSize];
        for (; steps < maxSteps; steps++)
        {
            if (steps > 0) CheckStep(invariants, engine, gameSeed, steps - 1);
            GameState st = engine.State;
            DuelPhase phase = st.Phase;
            if (phase == DuelPhase.GameOver) break;
            if (phase == DuelPhase.NotStarted)
            {
                engine.Start();
                continue;
            }

            if (phase is DuelPhase.Loot or DuelPhase.End)
            {
                engine.EndPhase();
                continue;
            }

            if (CountTurnStep(st, ref stamp, ref count) > az.MaxActionsPerTurn && phase is DuelPhase.Play or DuelPhase.Brawl)
            {
                engine.EndPhase();
                continue;
            }

            (MctsAction best, Dictionary<string, (int Visits, MctsAction Move)> visits) = mcts.ChooseActionWithVisits(engine);

            Array.Clear(weights);
            var legalIds = new List<int>(visits.Count);
            double total = 0;
            foreach ((int n, MctsAction move) in visits.Values)
            {
                int id = ActionEncoder.EncodeMctsAction(move);
                if ((uint)id >= ActionEncoder.ActionSpaceSize) continue;
                legalIds.Add(id);
                double w = n <= 0 ? 0 : Math.Pow(n, exponent);
                weights[id] += w;
                total += w;
            }

            if (total > 0)
            {
                var target = new float[ActionEncoder.ActionSpaceSize];
                for (int i = 0; i < target.Length; i++) target[i] = (float)(weights[i] / total);
                int bestId = ActionEncoder.EncodeMctsAction(best);
                replay.Samples?.Add(new ReplaySample
                {
                    StateTensor = StateEncoder.EncodeToTensor(engine, st.ActivePlayer),
                    ChosenActionId = bestId < 0 ? ActionEncoder.EndPhaseId : bestId,
                    LegalActionMask = ActionEncoder.BuildLegalMask(legalIds),
                    PolicyTarget = target,
                    TurnNumber = unchecked((ushort)st.TurnNumber),
                    ActivePlayer = unchecked((sbyte)st.ActivePlayer),
                });
            }

            MctsAction played = searchMoves < az.TemperatureMoves && total > 0 ? SampleByVisits(visits, moveRng) : best;
            LegalActions.Apply(engine, played);
            searchMoves++;
        }

        if (steps > 0 && steps == maxSteps) CheckStep(invariants, engine, gameSeed, steps - 1);
        bool cutOff = engine.State.Phase != DuelPhase.GameOver;
        int winner = WinnerOf(engine.State.Result);
        if (winner < 0 && cutOff)
        {
            // Cut off by the step limit: the side ahead on life counts as the winner.
            double v = MctsEval.EvaluateTerminal(engine, 0).Value;
            winner = v > 0.5 ? 0 : v < 0.5 ? 1 : -1;
        }

        replay.WinnerPlayer = (sbyte)winner;
        replay.FinalTurn = unchecked((ushort)engine.State.TurnNumber);
        return new GameResult
        {
            Replay = replay, Winner = winner, FinalTurn = engine.State.TurnNumber, TotalSteps = steps,
            HitStepLimit = cutOff, Seed = gameSeed, Elapsed = clock.Elapsed,
        };
    }

    /// <summary>
    /// <paramref name="gameCount"/> policy games one after another; game i uses the seed
    /// i - firstSeed × 1640531535 (32-bit wrap-around). The policies carry their state across games.
    /// </summary>
    public static List<GameResult> RunBatch(IReadOnlyList<Card?>? cardPool, Policy policyA, Policy policyB, int firstSeed, int gameCount, int maxSteps, bool recordReplay, bool checkInvariants = false)
    {
        var results = new List<GameResult>(Math.Max(0, gameCount));
        for (int i = 0; i < gameCount; i++)
        {
            int seed = unchecked(i - (firstSeed * BatchSeedStride));
            results.Add(RunGame(cardPool, policyA, policyB, seed, maxSteps, recordReplay, checkInvariants));
        }

        return results;
    }

    /// <summary>
    /// A move drawn in proportion to its visits, in the map's order; the first move when nothing
    /// was visited, and ending the phase for an empty map.
    /// </summary>
    public static MctsAction SampleByVisits(Dictionary<string, (int Visits, MctsAction Move)> dist, Xorshift rng)
    {
        ArgumentNullException.ThrowIfNull(dist);
        ArgumentNullException.ThrowIfNull(rng);
        long total = 0;
        foreach ((int n, MctsAction _) in dist.Values) total += n;
        if (total > 0)
        {
            // Visit counts of one decision stay far below int.MaxValue.
            int r = rng.NextInt((int)Math.Min(total, int.MaxValue));
            long running = 0;
            foreach ((int n, MctsAction move) in dist.Values)
            {
                running += n;
                if (running > r) return move;
            }
        }

        foreach ((int _, MctsAction move) in dist.Values) return move;
        return MctsAction.EndPhaseMove;
    }

    /// <summary>
    /// Up to size × 100 draws from the pool, each card kept while under its copy limit (1 for unique
    /// or Epic cards, 2 for Rare, 3 otherwise), so a small pool gives a smaller deck.
    /// </summary>
    public static List<Card> BuildRandomDeck(IReadOnlyList<Card?>? pool, Xorshift rng, int size)
    {
        ArgumentNullException.ThrowIfNull(rng);
        var deck = new List<Card>(Math.Max(0, size));
        if (pool is null || pool.Count == 0) return deck;
        long draws = Math.Max(0L, (long)size * 100);
        for (long i = 0; i < draws && deck.Count < size; i++)
        {
            Card? card = pool[rng.NextInt(pool.Count)];
            if (card is null) continue;
            int limit = card.Unique ? 1 : card.Rarity switch
            {
                CardRarity.Epic => 1,
                CardRarity.Rare => 2,
                _ => 3,
            };
            if (Copies(deck, card) < limit) deck.Add(card);
        }

        return deck;
    }

    private static int Copies(List<Card> deck, Card card)
    {
        int n = 0;
        foreach (Card c in deck)
        {
            if (ReferenceEquals(c, card) || (card.Id is not null && string.Equals(c.Id, card.Id, StringComparison.Ordinal))) n++;
        }

        return n;
    }

    private static DuelEngine NewGame(IReadOnlyList<Card?>? cardPool, int gameSeed)
    {
        if (cardPool is null || cardPool.Count == 0)
            throw new ArgumentException("cardPool must contain at least one card", nameof(cardPool));
        var deckRng = new Xorshift(gameSeed ^ DeckSeedMask);
        List<Card> deck1 = BuildRandomDeck(cardPool, deckRng, DeckSize);
        List<Card> deck2 = BuildRandomDeck(cardPool, deckRng, DeckSize);
        var engine = new DuelEngine(deck1, deck2, gameSeed) { TelemetryEnabled = false };
        engine.Start();
        return engine;
    }

    // Steps of one turn of one player, counted from 1; a new stamp restarts the count.
    private static int CountTurnStep(GameState st, ref int stamp, ref int count)
    {
        int s = st.ActivePlayer | (st.TurnNumber << 1);
        if (s != stamp)
        {
            stamp = s;
            count = 1;
        }
        else
        {
            count++;
        }

        return count;
    }

    private static int WinnerOf(DuelResult result) => result switch
    {
        DuelResult.Player1Win => 0,
        DuelResult.Player2Win => 1,
        _ => -1,
    };
}
