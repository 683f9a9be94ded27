using Ostrel.Engine.AI.Neural;

namespace Ostrel.Tools.Training;

/// <summary>Weights files for the tools, read as the game reads its shipped one.</summary>
public static class NetFile
{
    /// <summary>
    /// The network in the file, with the card-id lookup the game builds from its card database
    /// (the same shipped cards), so tool and game encode states alike. None when it does not parse.
    /// </summary>
    public static OstrelNet? Load(string path)
    {
        OstrelNet? net = OstrelNet.TryLoad(File.ReadAllBytes(path));
        if (net is not null) EnsureCardIdLookup();
        return net;
    }

    /// <summary>Sets the state encoder's card-id lookup from the shipped cards, once.</summary>
    public static void EnsureCardIdLookup()
    {
        if (StateEncoder.CardIdLookup is not null) return;
        StateEncoder.CardIdLookup = StateEncoder.BuildStableLookup([.. AiDecks.Cards.Keys]);
    }
}
