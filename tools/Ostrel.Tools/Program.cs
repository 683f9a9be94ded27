/*
 * Runs the tools program by handing the argument array to the command named in its first element
 * and returning that command's exit code. The duel command is carried out here: its options are
 * parsed, two fixed decks are built, and the engine is stepped with nothing but phase ends until
 * the game is over. It prints the duel log, the result and a state fingerprint, so two runs with
 * one seed can be compared. With no arguments, an unknown command or malformed duel options, the
 * usage text goes to standard error and the exit code is 2.
 */
using System.Globalization;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;

namespace Ostrel.Tools;

public static class Program
{
    /// <summary>
    /// A constant joined from the commands' own usage constants, so each of those must stay const
    /// for this to compile.
    /// </summary>
    private const string Usage =
        "usage: Ostrel.Tools <command> [options]\n" +
        "commands:\n" +
        "  duel --seed N [--check]   play a seeded headless duel between two vanilla decks;\n" +
        "                  --check tests the duel's invariants after every step (exit 1 at the first broken one)\n" +
        AiMatch.Usage + "\n" +
        Balance.Usage + "\n" +
        CardArt.CardArtCommand.Usage + "\n" +
        CardArt.CardBackCommand.Usage + "\n" +
        SelfPlayCommand.Usage + "\n" +
        MutatedSoak.Usage + "\n" +
        Sound.SoundCommand.Usage + "\n" +
        Training.TrainCommand.Usage + "\n" +
        ReplayInfoCommand.Usage;

    public static int Main(string[] args)
    {
        // Parsing is part of the condition, so "duel" without a valid seed matches none of the
        // tests below either and ends at the usage text.
        if (args.Length > 0 && args[0] == "duel" && TryParseDuelArgs(args, out int seed, out bool check))
        {
            return Duel(seed, check);
        }

        if (args.Length > 0 && args[0] == "ai-match") return AiMatch.Run(args);
        if (args.Length > 0 && args[0] == "balance") return Balance.Run(args);
        if (args.Length > 0 && args[0] == "card-art") return CardArt.CardArtCommand.Run(args);
        if (args.Length > 0 && args[0] == "card-back") return CardArt.CardBackCommand.Run(args);
        if (args.Length > 0 && args[0] == "sound") return Sound.SoundCommand.Run(args);
        if (args.Length > 0 && args[0] == "selfplay") return SelfPlayCommand.Run(args, Console.Out, Console.Error);
        if (args.Length > 0 && args[0] == "train") return Training.TrainCommand.Run(args, Console.Out, Console.Error);
        if (args.Length > 0 && args[0] == "soak-mutated") return MutatedSoak.Run(args, Console.Out, Console.Error);
        if (args.Length > 0 && args[0] == "replay-info") return ReplayInfoCommand.Run(args, Console.Out, Console.Error);

        Console.Error.WriteLine(Usage);
        return 2;
    }

    /// <summary>
    /// Accepts the options in any order and returns true only if a seed was read and nothing
    /// unknown was met. For "duel --seed 7 --check" it gives seed 7 and check true; a repeated
    /// --seed keeps the last value.
    /// </summary>
    private static bool TryParseDuelArgs(string[] args, out int seed, out bool check)
    {
        seed = 0;
        check = false;
        bool haveSeed = false;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--check")
            {
                check = true;
                continue;
            }

            // The index test comes first, so a trailing --seed without a value is rejected instead
            // of reading past the array. A number that does not fit an int fails as well.
            if (args[i] == "--seed" && i + 1 < args.Length
                && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out seed))
            {
                haveSeed = true;
                // Steps over the number, which would otherwise be taken for an unknown option.
                i++;
                continue;
            }

            return false;
        }

        return haveSeed;
    }

    private static int Duel(int seed, bool check)
    {
        var engine = new DuelEngine(VanillaDeck("a"), VanillaDeck("b"), seed);
        engine.Start();
        // Built after Start, so the checker is given the state of a duel already under way;
        // without --check it stays null and the test in the loop is skipped.
        DuelInvariants? invariants = check ? new DuelInvariants(engine.State) : null;

        // Nobody plays a card, so the duel must end by deck-out well before this.
        const int maxSteps = 10_000;
        int steps = 0;
        for (; steps < maxSteps && engine.State.Phase != DuelPhase.GameOver; steps++)
        {
            ActionResult r = engine.EndPhase();
            if (!r.Ok)
            {
                Console.Error.WriteLine("EndPhase refused: " + r.Reason);
                return 1;
            }

            if (invariants?.Check(engine) is { } broken)
            {
                // The exception is built only for its message and is not thrown. The step passed
                // is zero-based, since steps grows only after the loop body: a break after the
                // first EndPhase is step 0.
                Console.Error.WriteLine("duel: FAULT in " + new DuelFaultException(seed, steps, engine.State.TurnNumber, broken, null).Message);
                return 1;
            }
        }

        foreach (string line in engine.State.Log) Console.WriteLine(line);
        // Cut off by the step limit is no draw: the duel simply has no result.
        Console.WriteLine(engine.State.Phase == DuelPhase.GameOver
            ? "Result: " + engine.State.Result
            : string.Create(CultureInfo.InvariantCulture, $"Result: none, cut off by the step limit after {steps} steps"));
        Console.WriteLine("Fingerprint: 0x" + GameStateFingerprint.Compute(engine.State).ToString("X16", CultureInfo.InvariantCulture));
        // Reaching the step limit counts as failure for the exit code, though the log and
        // fingerprint are still printed.
        return engine.State.Phase == DuelPhase.GameOver ? 0 : 1;
    }

    // Twenty free gray units of varied power; one card object per id, as a card database would hold.
    private static List<Card> VanillaDeck(string prefix)
    {
        var deck = new List<Card>(20);
        for (int i = 1; i <= 20; i++)
        {
            // Power cycles through 2, 3, 4, 5, 1 as i grows (i = 4 gives 5, i = 5 gives 1), so
            // each value from 1 to 5 occurs four times. The prefix keeps the ids of the two decks
            // apart, as in vanilla_a_01 and vanilla_b_01.
            deck.Add(new Card
            {
                Id = string.Create(CultureInfo.InvariantCulture, $"vanilla_{prefix}_{i:00}"),
                Name = string.Create(CultureInfo.InvariantCulture, $"Vanilla {prefix.ToUpperInvariant()}{i}"),
                Color = CardColor.Gray,
                Type = CardType.Unit,
                Rarity = CardRarity.Common,
                Power = 1 + (i % 5),
                Subtype = string.Empty,
                Effect = string.Empty,
            });
        }

        return deck;
    }
}
