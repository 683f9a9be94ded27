using Ostrel.Game.Audio;
using Ostrel.Game.State;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.Scene;

namespace Ostrel.Game;

/// <summary>The game's two scenes, built by code.</summary>
public static class GameScenes
{
    public const string Meta = "Meta";
    public const string Duel = "Duel";
    public const string Gallery = "Gallery";
    public const string CardGallery = "CardGallery";
    public const string DuelHarness = "DuelHarness";

    public static void Register()
    {
        SceneManager.Register(Meta, _ =>
        {
            // The hub first: it loads the save the other components read.
            new GameObject("GameStateHub").AddComponent<GameStateHub>();
            new GameObject("AudioManager").AddComponent<AudioManager>();
            MenuCanvas.Build();
        });
        SceneManager.Register(Gallery, _ =>
        {
            if (AudioManager.Instance is null) new GameObject("AudioManager").AddComponent<AudioManager>();
            new GameObject("GalleryRoot").AddComponent<WidgetGallery>();
        });
        SceneManager.Register(CardGallery, _ => new GameObject("CardGalleryRoot").AddComponent<UI.Duel.CardGallery>());
        SceneManager.Register(DuelHarness, _ => new GameObject("DuelHarnessRoot").AddComponent<Ostrel.Game.Duel.DuelHarness>());
        SceneManager.Register(Duel, _ => new GameObject("DuelRoot").AddComponent<DuelPlaceholder>());
    }
}
