namespace Ostrel.Engine.AI.Mcts;

public sealed partial class IsMcts
{
    /// <summary>One tree node; <see cref="Wins"/> is always from the root player's point of view.</summary>
    public sealed class Node
    {
        // A tree dealt afresh per simulation never lists untried moves below its root, and most
        // nodes stay leaves: their lists are made only when asked for.
        private List<Node>? _children;
        private List<MctsAction>? _untried;
        private List<double>? _untriedPriors;

        internal Node(MctsAction? action, Node? parent, double prior, int sideToMove, List<MctsAction>? untried, List<double>? untriedPriors)
        {
            Action = action;
            Parent = parent;
            Prior = prior;
            SideToMove = sideToMove;
            _untried = untried;
            _untriedPriors = untriedPriors;
        }

        public MctsAction? Action { get; }

        public Node? Parent { get; }

        public List<Node> Children => _children ??= new List<Node>();

        public List<MctsAction> Untried => _untried ??= new List<MctsAction>();

        /// <summary>Normalised priors, parallel to <see cref="Untried"/>.</summary>
        public List<double> UntriedPriors => _untriedPriors ??= new List<double>();

        /// <summary>The children, or none while there are none.</summary>
        internal List<Node>? ChildrenIfAny => _children;

        internal int UntriedCount => _untried?.Count ?? 0;

        public int Visits { get; set; }

        public double Wins { get; set; }

        public double Prior { get; }

        public int SideToMove { get; }

        /// <summary>Simulations in which this node's move was legal; kept only by trees dealt afresh per simulation.</summary>
        public int Availability { get; internal set; }

        // A field, so that a scan over the children reads its fold in place.
        internal DealKey Key;
    }
}
