/*
 * Registers the developer screens with the scene manager by name, each with a factory that creates
 * a root object and adds the screen's component, so no screen is built until its factory runs.
 */
using Ostrel.DevScreens.Galleries;
using Ostrel.DevScreens.Harness;
using Ostrel.Game.Audio;
using Ostrel.Platform.Scene;

namespace Ostrel.DevScreens;

/// <summary>The developer screens, scenes beside the game's own.</summary>
public static class DevScenes
{
    public const string Gallery = "Gallery";
    public const string CardGallery = "CardGallery";
    public const string DuelHarness = "DuelHarness";

    public static void Register()
    {
        SceneManager.Register(Gallery, _ =>
        {
            // Made just when Instance is null, so an audio manager already set is reused.
            if (AudioManager.Instance is null) new GameObject("AudioManager").AddComponent<AudioManager>();
            new GameObject("GalleryRoot").AddComponent<WidgetGallery>();
        });
        SceneManager.Register(CardGallery, _ => new GameObject("CardGalleryRoot").AddComponent<CardGallery>());
        SceneManager.Register(DuelHarness, _ => new GameObject("DuelHarnessRoot").AddComponent<DuelHarness>());
    }
}
