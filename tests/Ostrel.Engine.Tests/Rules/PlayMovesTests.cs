/*
 * Plays seeded random duels and checks, before each step, that the engine's bulk answers
 * (ListPlayMoves, MayPlayCard, UnitActionsAt) agree with its single Can... checks. AskedOneByOne
 * rebuilds the expected list from the single checks, and AssertReadAnswersMatch compares the
 * yes/no answers. The listed moves are then handed to RulesDuel.Step, which carries the duel on to
 * the next state to compare.
 */
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Engine.Util;
using Ostrel.TestKit;
using Ostrel.Tools;

namespace Ostrel.Engine.Tests.Rules;

public class PlayMovesTests
{
    // The moves as the single checks give them, one question at a time.
    private static List<(int Kind, int A, int B)> AskedOneByOne(DuelEngine e)
    {
        // The (0, 0, 0) entry comes first and is the only one outside the play phase. Order
        // matters throughout, because the two lists are compared element by element.
        var moves = new List<(int, int, int)> { (0, 0, 0) };
        if (e.State.Phase != DuelPhase.Play) return moves;
        PlayerState me = e.State.ActivePlayerState;
        for (int h = 0; h < me.Hand.Count; h++)
        {
            if (e.CanPlayCard(h).Ok) moves.Add((1, h, -1));
        }

        int opp = 1 - e.State.ActivePlayer;
        bool defenders = e.HasDefenders(opp);
        for (int s = 0; s < DuelConstants.FieldSize; s++)
        {
            if (e.CanAttack(s).Ok)
            {
                // Slot -1 names no enemy unit and is offered only when nobody defends. With a
                // defender up, only face-up, living, defending units stay as targets.
                if (!defenders) moves.Add((2, s, -1));
                for (int t = 0; t < DuelConstants.FieldSize; t++)
                {
                    FieldSlot? u = e.State.Players[opp].Field[t];
                    if (u is { Alive: true, IsFaceDown: false } && (!defenders || u.Defending)) moves.Add((2, s, t));
                }
            }

            if (e.CanDefend(s).Ok && !me.Field[s]!.Defending) moves.Add((3, s, 0));
            if (e.CanActivateAbility(s).Ok) moves.Add((4, s, 0));
        }

        return moves;
    }

    private static void AssertReadAnswersMatch(DuelEngine e)
    {
        // Both loops run one step past each end, so -1 and the count itself must get the same
        // refusal from both forms.
        for (int h = -1; h <= e.State.ActivePlayerState.Hand.Count; h++) Assert.Equal(e.CanPlayCard(h).Ok, e.MayPlayCard(h));
        for (int s = -1; s <= DuelConstants.FieldSize; s++)
        {
            UnitActions can = e.UnitActionsAt(s);
            Assert.Equal(e.CanAttack(s).Ok, (can & UnitActions.Attack) != 0);
            Assert.Equal(e.CanDefend(s).Ok, (can & UnitActions.Defend) != 0);
            Assert.Equal(e.CanActivateAbility(s).Ok, (can & UnitActions.Ability) != 0);
        }
    }

    // Random duels of the dispatch cards and of the training bots' decks (extra costs, supports that need a target).
    [Fact]
    public void The_listed_moves_are_the_ones_the_single_checks_allow_at_every_step()
    {
        const int duels = 80;
        var listed = new List<(int Kind, int A, int B)>();
        int states = 0, kinds = 0;
        for (int seed = 1; seed <= duels; seed++)
        {
            DuelEngine e;
            // Even seeds use the dispatch cards, odd seeds the bots' decks.
            if (seed % 2 == 0)
            {
                e = RulesDuel.NewDuel(seed, RulesDuel.Deck("a"), RulesDuel.Deck("b"));
            }
            else
            {
                (string _, List<Card> d0) = AiDecks.SeededDeck(seed * 2 + 1);
                (string _, List<Card> d1) = AiDecks.SeededDeck(seed * 2 + 2);
                e = new DuelEngine(d0, d1, seed, coinFlipFirstPlayer: true) { AutoAdvanceFromLoot = true, TelemetryEnabled = false };
                e.Start();
            }

            var rng = new Xorshift(seed);
            for (int n = 0; n < 3000 && e.State.Phase != DuelPhase.GameOver; n++)
            {
                e.ListPlayMoves(listed);
                Assert.Equal(AskedOneByOne(e), listed);
                AssertReadAnswersMatch(e);
                states++;
                // Sets one bit per kind seen: kinds 0 to 4 together give 0b11111.
                foreach ((int kind, _, _) in listed) kinds |= 1 << kind;
                RulesDuel.Step(e, rng, yielding: false, listed);
            }
        }

        // Every kind of move came up, so each branch of the list was compared.
        Assert.Equal(0b11111, kinds);
        // Guards against duels that end almost at once: 80 duels must yield more than 1600
        // compared states.
        Assert.True(states > duels * 20, $"only {states} states");
    }
}
