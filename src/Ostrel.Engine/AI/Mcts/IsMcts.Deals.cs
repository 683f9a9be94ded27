using System.Runtime.InteropServices;
using Ostrel.Engine.AI.Neural;
using Ostrel.Engine.Game;

namespace Ostrel.Engine.AI.Mcts;

// A tree whose simulations each play on a fresh deal of the hidden cards. Below the root a node's
// moves are those of the deal at hand: a child is followed only while its move is legal in this deal,
// a legal move without a child is expanded, and a played card is known by what it is, not by its
// place in a hand that differs from deal to deal.
public sealed partial class IsMcts
{
    // A rollout is fixed by the deal it is played on: with a fresh deal per simulation a tree's
    // values stop coming from one deal, which pays once a tree gets many simulations.
    private bool ResamplesEachSimulation => _config.ResampleEachSimulation && LeafEvaluator is null;

    /// <summary>Whether a decision grows one tree with every simulation on a fresh deal.</summary>
    public bool GrowsOneTreeAcrossDeals => ResamplesEachSimulation;

    private DealKey[] _stepKeys = new DealKey[16];

    private void SimulateAcrossDeals(DuelEngine engine, Node root, int side)
    {
        DuelEngine sim = Determinize(engine);
        Node node = root;

        // The root's moves use only what the searching side knows, so they are legal in every deal.
        if (root.UntriedCount > 0)
        {
            MctsAction move = TakeUntried(root, out double prior);
            node = AddChild(root, sim, move, prior);
        }
        else if (BestChild(root, side) is { Action: { } rootMove } first)
        {
            LegalActions.Apply(sim, rootMove);
            node = first;
            while (sim.State.Phase != DuelPhase.GameOver && StepInDeal(ref node, sim, side))
            {
            }
        }

        ScoreAndBackUp(sim, node, side);
    }

    // One selection step below the root; false once a child was added or no move is left.
    private bool StepInDeal(ref Node node, DuelEngine sim, int side)
    {
        List<MctsAction> legal = SearchMoves(sim, _stepMoves);
        if (legal.Count == 0) return false;
        // Priors only choose among moves without a child: they are made when the first one turns up.
        Span<double> priors = default;
        bool ownMove = sim.State.ActivePlayer == side;

        int untried = -1;
        int chosen = -1;
        Node? best = null;
        double bestScore = double.NegativeInfinity;
        if (_stepKeys.Length < legal.Count) _stepKeys = new DealKey[Math.Max(legal.Count, 2 * _stepKeys.Length)];
        DealKey[] keys = _stepKeys;
        for (int i = 0; i < legal.Count; i++)
        {
            keys[i] = DealKey.Of(sim, legal[i]);
            // The moves are distinct; only plays of two copies of one card share a key.
            if (keys[i].Type == MctsActionType.Play && IndexOfKey(keys, i, in keys[i]) >= 0) continue;
            Node? child = FindChild(node, in keys[i]);
            if (child is null)
            {
                if (untried < 0)
                {
                    priors = StepPriors(legal.Count);
                    FillPriors(sim, legal, priors);
                }

                if (untried < 0 || priors[i] > priors[untried]) untried = i;
                continue;
            }

            // A child's exploration counts the simulations in which its move could be made.
            child.Availability++;
            int n = child.Visits;
            double q = n > 0 ? child.Wins / n : 0.5;
            double score = (ownMove ? q : 1.0 - q) + _config.PuctC * child.Prior * Math.Sqrt(child.Availability) / (n + 1);
            if (score > bestScore)
            {
                bestScore = score;
                best = child;
                chosen = i;
            }
        }

        if (untried >= 0)
        {
            node = AddChild(node, sim, legal[untried], priors[untried]);
            return false;
        }

        if (best is null) return false;
        LegalActions.Apply(sim, legal[chosen]);
        node = best;
        return true;
    }

    private static Node AddChild(Node parent, DuelEngine sim, MctsAction move, double prior)
    {
        DealKey key = DealKey.Of(sim, move);
        LegalActions.Apply(sim, move);
        var child = new Node(move, parent, prior, sim.State.ActivePlayer, null, null)
        {
            Key = key,
            Availability = 1,
        };
        parent.Children.Add(child);
        return child;
    }

    // The first of the first count keys equal to key, or -1.
    private static int IndexOfKey(DealKey[] keys, int count, in DealKey key)
    {
        for (int j = 0; j < count; j++)
        {
            if (keys[j].Fold == key.Fold && keys[j].Equals(key)) return j;
        }

        return -1;
    }

    private static Node? FindChild(Node node, in DealKey key)
    {
        List<Node>? children = node.ChildrenIfAny;
        if (children is null) return null;
        foreach (Node child in CollectionsMarshal.AsSpan(children))
        {
            if (child.Key.Fold == key.Fold && child.Key.Equals(key)) return child;
        }

        return null;
    }

    /// <summary>A move as every deal sees it: a Play names the card rather than its hand index.</summary>
    internal readonly record struct DealKey(MctsActionType Type, string? Card, int FieldSlot, int TargetSlot, int PlaySlot, int OblivionIdx)
    {
        /// <summary>
        /// The numbers and the card's name folded into one: equal keys have equal folds, so a scan mostly
        /// compares one int, also among the many plays of different cards below one node.
        /// </summary>
        public int Fold { get; } = (int)Type ^ (FieldSlot << 5) ^ (TargetSlot << 11) ^ (PlaySlot << 17) ^ (OblivionIdx << 23)
            ^ (StateEncoder.Fnv1a(Card) << 3);

        public static DealKey Of(DuelEngine sim, MctsAction a)
        {
            if (a.Type != MctsActionType.Play) return new(a.Type, null, a.FieldSlot, a.TargetSlot, a.PlaySlot, a.OblivionIdx);
            var hand = sim.State.ActivePlayerState.Hand;
            string? card = a.HandIdx >= 0 && a.HandIdx < hand.Count ? hand[a.HandIdx].Id : null;
            return new(a.Type, card, -1, -1, a.PlaySlot, -1);
        }

        public bool Equals(DealKey other) =>
            Fold == other.Fold && Type == other.Type && FieldSlot == other.FieldSlot && TargetSlot == other.TargetSlot
            && PlaySlot == other.PlaySlot && OblivionIdx == other.OblivionIdx && string.Equals(Card, other.Card, StringComparison.Ordinal);

        public override int GetHashCode() => HashCode.Combine(Fold, Card);
    }
}
