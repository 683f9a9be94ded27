/*
 * Builds a reproducible pool of cards from the golden grammar and plays complete duels with it.
 * BuildTexts fixes the order of the texts, Deck turns positions in that order into cards, and Play
 * drives a DuelEngine by repeatedly asking ChooseMove for a legal move and answering the prompts
 * it yields. The seed governs both the engine and the move choice, so equal decks and arguments
 * repeat the same duel. UnexpectedUnhandled then reads the finished log for actions that had no
 * handler.
 */
using Ostrel.Engine.Cards;
using Ostrel.Engine.Effects;
using Ostrel.Engine.Game;
using Ostrel.Engine.Util;
using Ostrel.TestKit;

namespace Ostrel.Engine.Tests.Effects.Families;

/// <summary>
/// Fixture cards that together carry every clause of the golden grammar table and every golden
/// card text, and a driver that plays a duel of them through the yielding rule actions.
/// </summary>
internal static class FixtureDuel
{
    /// <summary>
    /// Must stay above Texts: static initializers run in textual order, and BuildTexts reads this
    /// array. The empty entry leaves a clause without a label.
    /// </summary>
    private static readonly string[] Labels = { "ENTER", "DEATH", "", "ATTACK", "ABILITY", "ENTER", "DEFEND", "HARVEST", "CLOSURE" };

    /// <summary>The texts of the pool: each grammar clause under a label, then each golden card text.</summary>
    public static readonly string[] Texts = BuildTexts();

    private static string[] BuildTexts()
    {
        var texts = new List<string>();
        int i = 0;
        foreach ((int row, string clause, _) in GoldenCorpus.Clauses)
        {
            // Skipped rows don't advance i, so the labels rotate over accepted clauses alone: the
            // first gets ENTER, the third none, and the tenth starts the nine labels again.
            if (row < 1) continue;
            string label = Labels[i++ % Labels.Length];
            texts.Add(label.Length == 0 ? clause + "." : label + ": " + clause + ".");
        }

        foreach ((string text, _) in GoldenCorpus.Texts) texts.Add(text);
        return texts.ToArray();
    }

    /// <summary>
    /// One player's copy of the pool cards at the given positions; each player gets card objects
    /// of their own (ids prefixed "P1:" or "P2:") so a card's origin can be told anywhere.
    /// </summary>
    public static List<Card> Deck(int player, IEnumerable<int> positions)
    {
        var deck = new List<Card>();
        foreach (int i in positions)
        {
            string text = Texts[i];
            IReadOnlyList<ParsedEffect> sections = EffectParser.Parse(text);
            // All is true for an empty list, so the Any test is what keeps a text without sections
            // a unit. One section with a trigger other than Instant or Enter also makes it a unit.
            bool support = sections.Any(x => x.Trigger == TriggerType.Instant)
                && sections.All(x => x.Trigger is TriggerType.Instant or TriggerType.Enter);
            // Every trait follows from the position, so both runs of a replay get equal cards.
            // Position 35 as a unit has power 1 + 3 = 4, Dash and Scrap but not Fly, and a yellow
            // cost of 1.
            var c = new Card
            {
                Id = $"P{player + 1}:{i:000}",
                Name = $"Fixture {i:000}",
                Color = (CardColor)(i % 5),
                Type = support ? CardType.Support : CardType.Unit,
                Rarity = CardRarity.Common,
                Power = support ? 0 : 1 + (i % 4),
                Effect = text,
                Subtype = string.Empty,
                Keywords = (i % 5 == 0 ? Keyword.Dash : Keyword.None) | (i % 7 == 0 ? Keyword.Scrap : Keyword.None)
                    | (i % 11 == 0 ? Keyword.Fly : Keyword.None),
                PlayableFromOblivion = i % 6 == 0,
            };
            // Even positions match no case and keep their default costs.
            switch (i % 8)
            {
                case 1: c.CostBlue = 1; break;
                case 3: c.CostYellow = 1; break;
                case 5: c.CostRed = 1; break;
                case 7: c.CostGreen = 1; break;
            }

            deck.Add(c);
        }

        return deck;
    }

    /// <summary>Plays the duel to its end; every prompt is answered automatically or with random picks.</summary>
    public static DuelEngine Play(List<Card> deck1, List<Card> deck2, int seed, bool randomPicks, Action<DuelEngine>? afterEachAction = null,
        int maxTurns = 1500)
    {
        var e = new DuelEngine(deck1, deck2, seed) { AutoAdvanceFromLoot = true };
        // A generator apart from the engine's own, so choosing moves doesn't use up the engine's
        // random numbers.
        var rng = new Xorshift(seed ^ 0x5EED);
        e.Start();
        afterEachAction?.Invoke(e);
        int actionsThisTurn = 0;
        int turn = e.State.TurnNumber;
        // The turn limit can end the loop before the duel is over, so callers have to check the
        // phase of the returned engine.
        while (e.State.Phase != DuelPhase.GameOver && e.State.TurnNumber <= maxTurns)
        {
            if (e.State.TurnNumber != turn)
            {
                turn = e.State.TurnNumber;
                actionsThisTurn = 0;
            }

            // The 25th step within one turn forces the end of the phase, which stops a turn that
            // could go on without limit.
            IEnumerable<ChoicePrompt> move = ChooseMove(e, rng, ++actionsThisTurn > 24);
            foreach (ChoicePrompt prompt in move)
            {
                // The picks are applied before the loop asks for the next prompt, because the rule
                // action resumes at that moment and needs the answer.
                if (prompt is null || prompt.Items.Count == 0) continue;
                if (randomPicks) e.ApplyChoicePicks(prompt, RandomPicks(prompt, rng));
                else e.AutoApplyChoicePicks(prompt);
            }

            afterEachAction?.Invoke(e);
        }

        return e;
    }

    /// <summary>
    /// Gathers the legal moves as delegates and runs none of them while gathering; one is invoked
    /// at the end.
    /// </summary>
    private static IEnumerable<ChoicePrompt> ChooseMove(DuelEngine e, Xorshift rng, bool mustEnd)
    {
        var moves = new List<Func<IEnumerable<ChoicePrompt>>>();
        if (e.State.Phase == DuelPhase.Play && !mustEnd)
        {
            int a = e.State.ActivePlayer;
            PlayerState me = e.State.Players[a];
            PlayerState them = e.State.Players[1 - a];
            for (int i = 0; i < me.Hand.Count; i++)
            {
                // A for variable is shared by all lambdas of the loop, so without this copy each
                // would read the final value, one past the last card.
                int h = i;
                // The slot argument is -1, 0, 1 or 2, drawn when the move is invoked and not when
                // it is listed.
                if (e.CanPlayCard(h).Ok) moves.Add(() => e.PlayCardYielding(h, rng.NextInt(4) - 1));
            }

            for (int i = 0; i < me.Oblivion.Count; i++)
            {
                int o = i;
                if (e.CanPlayCardFromOblivion(o).Ok) moves.Add(() => e.PlayCardFromOblivionYielding(o, -1));
            }

            for (int s = 0; s < DuelConstants.FieldSize; s++)
            {
                int slot = s;
                if (e.CanAttack(slot).Ok)
                {
                    moves.Add(() => e.AttackYielding(slot));
                    for (int t = 0; t < DuelConstants.FieldSize; t++)
                    {
                        int target = t;
                        if (them.Field[t] is { Alive: true }) moves.Add(() => e.AttackYielding(slot, target));
                    }
                }

                if (e.CanActivateAbility(slot).Ok) moves.Add(() => e.ActivateAbilityYielding(slot));
                if (e.CanDefend(slot).Ok) moves.Add(() => DefendAsSequence(e, slot));
            }
        }

        // Ending the phase has a chance of 2 in moves + 6: with 4 moves that is 2 in 10, and it
        // shrinks as more moves are open.
        if (moves.Count == 0 || rng.NextInt(moves.Count + 6) < 2) return e.EndPhaseYielding();
        return moves[rng.NextInt(moves.Count)]();
    }

    /// <summary>
    /// Wraps the plain Defend call as a sequence without prompts. As an iterator it defends when
    /// Play enumerates it, not when the move is chosen.
    /// </summary>
    private static IEnumerable<ChoicePrompt> DefendAsSequence(DuelEngine e, int slot)
    {
        e.Defend(slot);
        yield break;
    }

    /// <summary>
    /// Picks distinct items, their number between both limits after clamping to what exists. Count
    /// 3 and MinCount 3 with two items give max 2, min 2 and so two picks; Count 0 still allows
    /// one.
    /// </summary>
    private static List<int> RandomPicks(ChoicePrompt prompt, Xorshift rng)
    {
        int max = Math.Min(Math.Max(prompt.Count, 1), prompt.Items.Count);
        int min = Math.Min(Math.Max(prompt.MinCount, 0), max);
        int k = min + rng.NextInt(max - min + 1);
        var order = prompt.Items.Select(i => i.Index).ToList();
        rng.Shuffle(order);
        return order.Take(k).ToList();
    }

    /// <summary>Unhandled-action lines of the log, except for the types that have no step.</summary>
    public static List<string> UnexpectedUnhandled(DuelEngine e) =>
        e.State.Log.Where(l => l.StartsWith("  [unhandled action: ", StringComparison.Ordinal)
                && !l.StartsWith("  [unhandled action: GySupportToHand]", StringComparison.Ordinal)
                && !l.StartsWith("  [unhandled action: Unknown]", StringComparison.Ordinal))
            .ToList();
}
