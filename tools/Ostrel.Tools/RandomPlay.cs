using Ostrel.Engine.Game;
using Ostrel.Engine.Util;

namespace Ostrel.Tools;

/// <summary>
/// A random legal player: outside the play phase it ends the phase, in it one of the listed moves
/// (<see cref="DuelEngine.ListPlayMoves"/>), through the synchronous actions or the yielding ones. A
/// yielding action's prompts get their default picks, or random valid ones when a generator is given.
/// </summary>
public static class RandomPlay
{
    public static void Step(DuelEngine e, Xorshift rng, bool yielding, List<(int Kind, int A, int B)> options, Xorshift? picks = null)
    {
        if (e.State.Phase != DuelPhase.Play)
        {
            Run(e, yielding, e.EndPhaseYielding(), () => e.EndPhase(), picks);
            return;
        }

        e.ListPlayMoves(options);
        (int kind, int a, int b) = options[rng.NextInt(options.Count)];
        switch (kind)
        {
            case 0: Run(e, yielding, e.EndPhaseYielding(), () => e.EndPhase(), picks); break;
            case 1: Run(e, yielding, e.PlayCardYielding(a, b), () => e.PlayCard(a, b), picks); break;
            case 2:
                int? target = b < 0 ? null : b;
                Run(e, yielding, e.AttackYielding(a, target), () => e.Attack(a, target), picks);
                break;
            case 3: e.Defend(a); break;
            default: Run(e, yielding, e.ActivateAbilityYielding(a), () => e.ActivateAbility(a), picks); break;
        }
    }

    private static void Run(DuelEngine e, bool yielding, IEnumerable<ChoicePrompt> sequence, Func<ActionResult> sync, Xorshift? picks)
    {
        if (!yielding)
        {
            sync();
            return;
        }

        foreach (ChoicePrompt prompt in sequence)
        {
            if (picks is null || !Subset(prompt.Kind)) e.AutoApplyChoicePicks(prompt);
            else e.ApplyChoicePicks(prompt, RandomPicks(prompt, picks));
        }
    }

    // Prompts answered with a set of the listed items; the others (an order, an amount per enemy) get the default.
    private static bool Subset(ChoicePromptKind kind) =>
        kind is not (ChoicePromptKind.PredictTopOfDeck or ChoicePromptKind.DistributeDamageAmongEnemies);

    // Between the fewest and the most picks the prompt takes, each a listed item at most once.
    private static List<int> RandomPicks(ChoicePrompt prompt, Xorshift rng)
    {
        List<ChoicePrompt.Item> items = prompt.Items;
        int most = Math.Min(prompt.Count, items.Count);
        int fewest = Math.Clamp(prompt.MinCount, 0, most);
        int n = fewest + rng.NextInt(most - fewest + 1);
        var order = new int[items.Count];
        for (int i = 0; i < order.Length; i++) order[i] = items[i].Index;
        rng.Shuffle(order.AsSpan());
        return order[..n].ToList();
    }
}
