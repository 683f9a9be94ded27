namespace Ostrel.Engine.AI.Mcts;

public sealed partial class IsMcts
{
    /// <summary>One tree node; <see cref="Wins"/> is always from the root player's point of view.</summary>
    public sealed class Node
    {
        internal Node(MctsAction? action, Node? parent, double prior, int sideToMove, List<MctsAction> untried, List<double> untriedPriors)
        {
            Action = action;
            Parent = parent;
            Prior = prior;
            SideToMove = sideToMove;
            Untried = untried;
            UntriedPriors = untriedPriors;
        }

        public MctsAction? Action { get; }

        public Node? Parent { get; }

        public List<Node> Children { get; } = new();

        public List<MctsAction> Untried { get; }

        /// <summary>Normalised priors, parallel to <see cref="Untried"/>.</summary>
        public List<double> UntriedPriors { get; }

        public int Visits { get; set; }

        public double Wins { get; set; }

        public double Prior { get; }

        public int SideToMove { get; }

        /// <summary>Simulations in which this node's move was legal; kept only by trees dealt afresh per simulation.</summary>
        public int Availability { get; internal set; }

        internal DealKey Key { get; init; }
    }
}
