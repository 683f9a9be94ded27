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
        options.Clear();
        options.Add((0, 0, 0));
        PlayerState me = e.State.ActivePlayerState;
        for (int h = 0; h < me.Hand.Count; h++)
        {
            if (e.CanPlayCard(h).Ok) options.Add((1, h, -1));
        }

        int opp = 1 - e.State.ActivePlayer;
        bool defenders = e.HasDefenders(opp);
        for (int s = 0; s < DuelConstants.FieldSize; s++)
        {
            if (e.CanAttack(s).Ok)
            {
                if (!defenders) options.Add((2, s, -1));
                for (int t = 0; t < DuelConstants.FieldSize; t++)
                {
                    FieldSlot? u = e.State.Players[opp].Field[t];
                    if (u is { Alive: true, IsFaceDown: false } && (!defenders || u.Defending)) options.Add((2, s, t));
                }
            }

            if (e.CanDefend(s).Ok && !me.Field[s]!.Defending) options.Add((3, s, 0));
            if (e.CanActivateAbility(s).Ok) options.Add((4, s, 0));
        }

        return options[rng.NextInt(options.Count)];
    }
}
