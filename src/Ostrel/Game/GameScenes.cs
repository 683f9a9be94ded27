using Ostrel.Game.Audio;
using Ostrel.Game.UI.Meta;
using Ostrel.Platform.Scene;

namespace Ostrel.Game;

/// <summary>The game's two scenes, built by code.</summary>
public static class GameScenes
{
    public const string Meta = "Meta";
    public const string Duel = "Duel";

    public static void Register()
    {
        SceneManager.Register(Meta, _ =>
        {
            new GameObject("AudioManager").AddComponent<AudioManager>();
            new GameObject("MetaRoot").AddComponent<MetaPlaceholder>();
        });
        SceneManager.Register(Duel, _ => new GameObject("DuelRoot").AddComponent<DuelPlaceholder>());
    }
}
