using Ostrel.Engine.Game;
using Ostrel.Engine.Util;

namespace Ostrel.TestKit;

/// <summary>
/// Picks one random legal action in the play phase, shared by the rules tests and the rules
/// benchmark. Kind 0 ends the phase, 1 plays hand card A, 2 attacks with A (B the target slot,
/// -1 for the player), 3 defends with A, 4 activates A's ability.
/// </summary>
public static class RandomLegalPlay
{
    public static (int Kind, int A, int B) Pick(DuelEngine e, Xorshift rng, List<(int Kind, int A, int B)> options)
    {
        e.ListPlayMoves(options);
        return options[rng.NextInt(options.Count)];
    }
}
