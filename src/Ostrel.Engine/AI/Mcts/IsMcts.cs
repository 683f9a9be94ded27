using System.Diagnostics;
using System.Runtime.InteropServices;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Engine.Util;

namespace Ostrel.Engine.AI.Mcts;

/// <summary>
/// Information-set Monte-Carlo tree search: the hidden cards are re-sampled into several copies of
/// the duel, a PUCT tree is grown on each, and root visits are summed by move key. A search scored by
/// rollouts may deal the hidden cards afresh for every simulation instead (Expert's setting); it then
/// grows a single tree with all the copies' simulations.
/// Not safe for concurrent use; the engine passed in is only read and cloned.
/// </summary>
public sealed partial class IsMcts
{
    private readonly MctsConfig _config;
    private readonly Xorshift _rng;

    // Reused by every simulation of a search: the moves and priors of one step, the deal's card
    // pool, and the two players of a rollout.
    private readonly List<MctsAction> _stepMoves = new(16);
    private double[] _stepPriors = new double[16];
    private readonly List<Card> _dealPool = new(64);

    // The hidden cards of the position being searched, sorted once per decision for every deal.
    private readonly List<Card> _sortedOwnDeck = new(40);
    private readonly List<Card> _sortedOppPool = new(64);
    private DuelEngine? _sortedFor;
    private DuelAI? _rolloutAi0;
    private DuelAI? _rolloutAi1;

    // The clones a search plays on, remade in place: the current deal, and a simulation's copy of it.
    private DuelEngine? _dealEngine;
    private DuelEngine? _simEngine;

    public IsMcts(MctsConfig? config, int seed)
    {
        _config = config ?? new MctsConfig();
        _rng = new Xorshift(seed);
        LeafEvaluator = OstrelEval.Value;
    }

    public int TotalSimulations { get; private set; }

    public int TotalDecisions { get; private set; }

    /// <summary>Value of a position for a side, in 0 to 1. None falls back to rollouts.</summary>
    public Func<DuelEngine, int, double>? LeafEvaluator { get; set; }

    /// <summary>One raw prior per move, or none for the move-type priors.</summary>
    public Func<DuelEngine, IReadOnlyList<MctsAction>, double[]?>? PriorProvider { get; set; }

    public MctsConfig Config => _config;

    public MctsAction ChooseAction(DuelEngine engine) => ChooseActionWithVisits(engine).Action;

    /// <summary>The chosen move and, by move key, each root move's summed visits.</summary>
    public (MctsAction Action, Dictionary<string, (int Visits, MctsAction Move)> VisitDist) ChooseActionWithVisits(DuelEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        int side = engine.State.ActivePlayer;
        var visitDist = new Dictionary<string, (int Visits, MctsAction Move)>();

        // The lethal check reads the true position, as asked of it: it plays this turn's attacks on the
        // real field. Everything after it sees only the side's own view: the root's moves and their
        // trimming by prior read the own hand and the open zones, and each deal re-samples the rest.
        if (TacticalSolver.TryFindLethal(engine, side, out MctsAction lethal))
        {
            visitDist[lethal.Key()] = (1, lethal);
            TotalDecisions++;
            return (lethal, visitDist);
        }

        List<MctsAction> moves = SearchMoves(engine);

        if (moves.Count == 1)
        {
            visitDist[moves[0].Key()] = (1, moves[0]);
            return (moves[0], visitDist);
        }

        if (moves.Count == 0)
        {
            MctsAction pass = MctsAction.PassMove;
            visitDist["pass"] = (0, pass);
            return (pass, visitDist);
        }

        int n = moves.Count;
        var keys = new string[n];
        var indexByKey = new Dictionary<string, int>(n);
        for (int i = 0; i < n; i++)
        {
            keys[i] = moves[i].Key();
            indexByKey.TryAdd(keys[i], i);
        }

        var totalVisits = new int[n];
        var totalWins = new double[n];
        long start = _config.DeadlineMs > 0 ? Stopwatch.GetTimestamp() : 0;
        bool stopped = false;

        // Dealt afresh for every simulation, the copies would differ only in their trees; one tree
        // takes all the copies' simulations instead, so that its values rather than its priors come
        // to decide the root visits.
        bool oneTree = ResamplesEachSimulation;
        SortHiddenCards(engine);
        Node? root = null;
        for (int g = 0; g < _config.Determinizations && !stopped; g++)
        {
            DuelEngine? state = null;
            if (root is null || !oneTree)
            {
                state = Determinize(engine);
                root = NewNode(state, null, null, 1.0, moves);
                if (_config.RootDirichletEpsilon > 0) ApplyRootNoise(root);
            }

            for (int s = 0; s < _config.SimsPerDeterminization; s++)
            {
                if (_config.DeadlineMs > 0 && Stopwatch.GetElapsedTime(start).TotalMilliseconds >= _config.DeadlineMs)
                {
                    stopped = true;
                    break;
                }

                if (oneTree) SimulateAcrossDeals(engine, root, side);
                else Simulate(state!, root, side);
            }

            if (!oneTree) AddRootTotals(root, indexByKey, totalVisits, totalWins);
        }

        if (oneTree && root is not null) AddRootTotals(root, indexByKey, totalVisits, totalWins);
        _sortedFor = null;

        MctsAction best = moves[0];
        int bestVisits = -1;
        for (int i = 0; i < n; i++)
        {
            visitDist[keys[i]] = (totalVisits[i], moves[i]);
            if (totalVisits[i] > bestVisits)
            {
                bestVisits = totalVisits[i];
                best = moves[i];
            }
        }

        TotalDecisions++;
        return (best, visitDist);
    }

    private static void AddRootTotals(Node root, Dictionary<string, int> indexByKey, int[] totalVisits, double[] totalWins)
    {
        for (int c = 0; c < root.Children.Count; c++)
        {
            Node child = root.Children[c];
            if (child.Action is not { } a) continue;
            if (!indexByKey.TryGetValue(a.Key(), out int idx)) continue;
            totalVisits[idx] += child.Visits;
            totalWins[idx] += child.Wins;
        }
    }

    /// <summary>Removes the first min(n, count) items of <paramref name="src"/> and returns them in order.</summary>
    public static List<T> SpliceFront<T>(List<T> src, int n)
    {
        ArgumentNullException.ThrowIfNull(src);
        int k = Math.Clamp(n, 0, src.Count);
        List<T> front = src.GetRange(0, k);
        src.RemoveRange(0, k);
        return front;
    }

    private void Simulate(DuelEngine state, Node root, int side)
    {
        DuelEngine sim = _simEngine = state.CloneForSimulation(_rng.NextInt(2147483647), _simEngine);
        Node node = root;

        while (node.UntriedCount == 0 && node.ChildrenIfAny is { Count: > 0 })
        {
            Node? child = BestChild(node, side);
            if (child?.Action is not { } a) break;
            LegalActions.Apply(sim, a);
            node = child;
            if (sim.State.Phase == DuelPhase.GameOver) break;
        }

        if (node.UntriedCount > 0 && sim.State.Phase != DuelPhase.GameOver)
        {
            MctsAction move = TakeUntried(node, out double prior);
            LegalActions.Apply(sim, move);
            List<MctsAction> moves2 = SearchMoves(sim, _stepMoves);
            Node child = NewNode(sim, move, node, prior, moves2);
            node.Children.Add(child);
            node = child;
        }

        ScoreAndBackUp(sim, node, side);
    }

    // The legal moves, cut to the branching limit by prior.
    private List<MctsAction> SearchMoves(DuelEngine state) => SearchMoves(state, new List<MctsAction>(16));

    // As above, enumerated into a reused list; the result is valid until the list is next filled.
    private List<MctsAction> SearchMoves(DuelEngine state, List<MctsAction> into)
    {
        List<MctsAction> moves = LegalActions.Enumerate(state, into);
        return _config.MaxBranching < moves.Count ? TrimByPrior(state, moves, _config.MaxBranching) : moves;
    }

    // Removes the best-prior untried move from the node and returns it with its prior.
    private static MctsAction TakeUntried(Node node, out double prior)
    {
        int i = PickUntried(node);
        MctsAction move = node.Untried[i];
        prior = node.UntriedPriors[i];
        node.Untried.RemoveAt(i);
        node.UntriedPriors.RemoveAt(i);
        return move;
    }

    private void ScoreAndBackUp(DuelEngine sim, Node leaf, int side)
    {
        double v = EvaluateLeaf(sim, side);
        TotalSimulations++;
        for (Node? b = leaf; b is not null; b = b.Parent)
        {
            b.Visits++;
            b.Wins += v;
        }
    }

    private Node NewNode(DuelEngine state, MctsAction? action, Node? parent, double prior, List<MctsAction> moves)
    {
        Span<double> priors = StepPriors(moves.Count);
        FillPriors(state, moves, priors);
        var untriedPriors = new List<double>(moves.Count);
        for (int i = 0; i < priors.Length; i++) untriedPriors.Add(priors[i]);
        return new(action, parent, prior, state.State.ActivePlayer, new List<MctsAction>(moves), untriedPriors);
    }

    // The reused prior buffer, at least n long, cut to n.
    private Span<double> StepPriors(int n)
    {
        if (_stepPriors.Length < n) _stepPriors = new double[Math.Max(n, 2 * _stepPriors.Length)];
        return _stepPriors.AsSpan(0, n);
    }

    private Node? BestChild(Node node, int side)
    {
        double sqrtN = Math.Sqrt(Math.Max(1, node.Visits));
        bool ownMove = node.SideToMove == side;
        Node? best = null;
        double bestScore = double.NegativeInfinity;
        List<Node> children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Node c = children[i];
            int n = c.Visits;
            double q = n > 0 ? c.Wins / n : 0.5;
            double score = (ownMove ? q : 1.0 - q) + _config.PuctC * c.Prior * sqrtN / (n + 1);
            if (score > bestScore)
            {
                bestScore = score;
                best = c;
            }
        }

        return best;
    }

    private static int PickUntried(Node node)
    {
        List<double> p = node.UntriedPriors;
        int best = 0;
        for (int i = 1; i < p.Count; i++)
        {
            if (p[i] > p[best]) best = i;
        }

        return best;
    }

    /// <summary>One normalised prior per move: the prior provider's, or the move-type heuristic.</summary>
    internal double[] ComputePriors(DuelEngine state, IReadOnlyList<MctsAction> moves)
    {
        var pri = new double[moves.Count];
        FillPriors(state, moves, pri);
        return pri;
    }

    // One normalised prior per move into pri, which is as long as moves.
    private void FillPriors(DuelEngine state, IReadOnlyList<MctsAction> moves, Span<double> pri)
    {
        int n = moves.Count;
        if (n == 0) return;
        Func<DuelEngine, IReadOnlyList<MctsAction>, double[]?>? provider = PriorProvider;
        if (provider is not null)
        {
            double[]? raw = provider(state, moves);
            for (int i = 0; i < n; i++)
            {
                pri[i] = raw is not null && i < raw.Length && raw[i] > 0 ? raw[i] : 0.000001;
            }
        }
        else
        {
            // The search's own lists are read in place rather than through the interface.
            ReadOnlySpan<MctsAction> list = moves switch
            {
                List<MctsAction> l => CollectionsMarshal.AsSpan(l),
                MctsAction[] a => a,
                _ => moves.ToArray(),
            };
            for (int i = 0; i < n; i++) pri[i] = TypePrior(list[i].Type);
        }

        double sum = 0;
        for (int i = 0; i < n; i++) sum += pri[i];
        if (sum <= 0) sum = 1;
        for (int i = 0; i < n; i++) pri[i] /= sum;
    }

    private static double TypePrior(MctsActionType t) => t switch
    {
        MctsActionType.Play => 1.0,
        MctsActionType.Attack => 1.5,
        MctsActionType.DirectAttack => 1.8,
        MctsActionType.Defend => 0.8,
        MctsActionType.Ability => 1.2,
        MctsActionType.Trade => 0.5,
        MctsActionType.PlayFromOblivion => 1.0,
        MctsActionType.Recall => 0.5,
        MctsActionType.EndPhase => 0.3,
        _ => 0.5,
    };

    /// <summary>
    /// The <paramref name="cap"/> best-prior moves, plus the best EndPhase and Defend if they were cut,
    /// each in place of the lowest-ranked ordinary move. Equal priors keep list order.
    /// </summary>
    internal List<MctsAction> TrimByPrior(DuelEngine state, List<MctsAction> moves, int cap)
    {
        if (cap >= moves.Count) return moves;
        double[] priors = ComputePriors(state, moves);
        int n = moves.Count;
        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;

        // Stable insertion sort by prior, highest first.
        for (int i = 1; i < n; i++)
        {
            int v = order[i];
            int j = i - 1;
            while (j >= 0 && priors[order[j]] < priors[v])
            {
                order[j + 1] = order[j];
                j--;
            }

            order[j + 1] = v;
        }

        int keep = Math.Max(cap, 0);
        var kept = new List<MctsAction>(keep);
        bool hasEnd = false, hasDefend = false;
        for (int i = 0; i < keep; i++)
        {
            MctsAction m = moves[order[i]];
            kept.Add(m);
            if (m.Type == MctsActionType.EndPhase) hasEnd = true;
            if (m.Type == MctsActionType.Defend) hasDefend = true;
        }

        int replacePos = kept.Count - 1;
        for (int i = keep; i < n && (!hasEnd || !hasDefend); i++)
        {
            MctsAction m = moves[order[i]];
            bool wanted = (m.Type == MctsActionType.EndPhase && !hasEnd) || (m.Type == MctsActionType.Defend && !hasDefend);
            if (!wanted) continue;
            while (replacePos >= 1 && IsKeptKind(kept[replacePos].Type)) replacePos--;
            if (replacePos < 1) return kept;
            kept[replacePos] = m;
            replacePos--;
            if (m.Type == MctsActionType.EndPhase) hasEnd = true;
            else hasDefend = true;
        }

        return kept;
    }

    private static bool IsKeptKind(MctsActionType t) => t is MctsActionType.EndPhase or MctsActionType.Defend;

    /// <summary>
    /// A clone with the hidden cards re-sampled: own deck order, the opponent's hand and deck. The
    /// searcher remakes the same engine for the next deal, so a deal is read only until then.
    /// </summary>
    internal DuelEngine Determinize(DuelEngine engine)
    {
        int p = engine.State.ActivePlayer;
        DuelEngine copy = _dealEngine = engine.CloneForSimulation(_rng.NextInt(2147483647), _dealEngine);
        // The hidden cards are put in one fixed order before they are shuffled: the deal then depends
        // on which cards are hidden, never on where they really lie, so the searcher cannot peek.
        if (!ReferenceEquals(engine, _sortedFor)) SortHiddenCards(engine);
        List<Card> ownDeck = copy.State.Players[p].Deck;
        CollectionsMarshal.AsSpan(_sortedOwnDeck).CopyTo(CollectionsMarshal.AsSpan(ownDeck));
        _rng.Shuffle(ownDeck);

        PlayerState opp = copy.State.Players[1 - p];
        int handCount = opp.Hand.Count;
        List<Card> pool = _dealPool;
        pool.Clear();
        pool.AddRange(_sortedOppPool);
        _rng.Shuffle(pool);
        // The hand and the deck keep their sizes: the shuffled pool is copied back over them.
        ReadOnlySpan<Card> dealt = CollectionsMarshal.AsSpan(pool);
        dealt[..handCount].CopyTo(CollectionsMarshal.AsSpan(opp.Hand));
        dealt[handCount..].CopyTo(CollectionsMarshal.AsSpan(opp.Deck));
        return copy;
    }

    // The side to move's deck, and the other player's hand and deck together, each sorted by card id.
    private void SortHiddenCards(DuelEngine engine)
    {
        GameState st = engine.State;
        PlayerState own = st.Players[st.ActivePlayer];
        PlayerState opp = st.Players[1 - st.ActivePlayer];
        _sortedOwnDeck.Clear();
        _sortedOwnDeck.AddRange(own.Deck);
        _sortedOwnDeck.Sort(ByCardId);
        _sortedOppPool.Clear();
        _sortedOppPool.AddRange(opp.Hand);
        _sortedOppPool.AddRange(opp.Deck);
        _sortedOppPool.Sort(ByCardId);
        _sortedFor = engine;
    }

    // Copies of one card id are one card object, so ties need no further order.
    private static readonly Comparison<Card> ByCardId = static (a, b) => string.CompareOrdinal(a.Id, b.Id);

    private double EvaluateLeaf(DuelEngine sim, int side)
    {
        if (sim.State.Phase == DuelPhase.GameOver) return MctsEval.EvaluateTerminal(sim, side).Value;
        Func<DuelEngine, int, double>? leaf = LeafEvaluator;
        return leaf is not null ? leaf(sim, side) : Rollout(sim, side);
    }

    // Two Medium heuristic players play the position on; used only when no leaf evaluator is set.
    // A rollout cut off before the duel is decided is scored by the hand-weighted evaluation.
    internal double Rollout(DuelEngine sim, int side)
    {
        DuelAI ai0 = _rolloutAi0 ??= new DuelAI(DuelAI.Difficulty.Medium, 0, null);
        DuelAI ai1 = _rolloutAi1 ??= new DuelAI(DuelAI.Difficulty.Medium, 0, null);
        ai0.ResetForRollout(_rng.NextInt(2147483647));
        ai1.ResetForRollout(_rng.NextInt(2147483647));
        try
        {
            for (int step = 0; step < _config.MaxRolloutDepth; step++)
            {
                DuelPhase phase = sim.State.Phase;
                if (phase == DuelPhase.GameOver) break;
                if (phase == DuelPhase.Loot) sim.EndPhase();
                else (sim.State.ActivePlayer == 0 ? ai0 : ai1).TakeAction(sim);
            }
        }
#pragma warning disable CA1031 // a broken rollout is scored where it stopped
        catch (Exception)
#pragma warning restore CA1031
        {
        }

        return OstrelEval.Value(sim, side);
    }
}
