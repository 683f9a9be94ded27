using Ostrel.Engine.AI.Mcts;

namespace Ostrel.Net;

/// <summary>One move received from the online peer: its sequence number, the move, the flattened picks and the peer's state fingerprint.</summary>
public sealed record OnlineIntent(int Seq, MctsAction Action, IReadOnlyList<int> Picks, long Fingerprint);
