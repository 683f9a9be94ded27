using System.Globalization;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;

namespace Ostrel.Tools;

public static class Program
{
    private const string Usage =
        "usage: Ostrel.Tools <command> [options]\n" +
        "commands:\n" +
        "  duel --seed N   play a seeded headless duel between two vanilla decks\n" +
        AiMatch.Usage + "\n" +
        Balance.Usage + "\n" +
        CardArt.CardArtCommand.Usage + "\n" +
        CardArt.CardBackCommand.Usage + "\n" +
        SelfPlayCommand.Usage + "\n" +
        Sound.SoundCommand.Usage + "\n" +
        Training.TrainCommand.Usage + "\n" +
        ReplayInfoCommand.Usage;

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "duel" && TryParseDuelArgs(args, out int seed))
        {
            return Duel(seed);
        }

        if (args.Length > 0 && args[0] == "ai-match") return AiMatch.Run(args);
        if (args.Length > 0 && args[0] == "balance") return Balance.Run(args);
        if (args.Length > 0 && args[0] == "card-art") return CardArt.CardArtCommand.Run(args);
        if (args.Length > 0 && args[0] == "card-back") return CardArt.CardBackCommand.Run(args);
        if (args.Length > 0 && args[0] == "sound") return Sound.SoundCommand.Run(args);
        if (args.Length > 0 && args[0] == "selfplay") return SelfPlayCommand.Run(args, Console.Out, Console.Error);
        if (args.Length > 0 && args[0] == "train") return Training.TrainCommand.Run(args, Console.Out, Console.Error);
        if (args.Length > 0 && args[0] == "replay-info") return ReplayInfoCommand.Run(args, Console.Out, Console.Error);

        Console.Error.WriteLine(Usage);
        return 2;
    }

    private static bool TryParseDuelArgs(string[] args, out int seed)
    {
        seed = 0;
        bool haveSeed = false;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--seed" && i + 1 < args.Length
                && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out seed))
            {
                haveSeed = true;
                i++;
                continue;
            }

            return false;
        }

        return haveSeed;
    }

    private static int Duel(int seed)
    {
        var engine = new DuelEngine(VanillaDeck("a"), VanillaDeck("b"), seed);
        engine.Start();

        // Nobody plays a card, so the duel must end by deck-out well before this.
        const int maxSteps = 10_000;
        for (int step = 0; step < maxSteps && engine.State.Phase != DuelPhase.GameOver; step++)
        {
            ActionResult r = engine.EndPhase();
            if (!r.Ok)
            {
                Console.Error.WriteLine("EndPhase refused: " + r.Reason);
                return 1;
            }
        }

        foreach (string line in engine.State.Log) Console.WriteLine(line);
        Console.WriteLine("Result: " + engine.State.Result);
        Console.WriteLine("Fingerprint: 0x" + GameStateFingerprint.Compute(engine.State).ToString("X16", CultureInfo.InvariantCulture));
        return engine.State.Phase == DuelPhase.GameOver ? 0 : 1;
    }

    // Twenty free gray units of varied power; one card object per id, as a card database would hold.
    private static List<Card> VanillaDeck(string prefix)
    {
        var deck = new List<Card>(20);
        for (int i = 1; i <= 20; i++)
        {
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
