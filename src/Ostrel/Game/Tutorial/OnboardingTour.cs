using Ostrel.Game.State;
using Ostrel.Platform.Scene;

namespace Ostrel.Game.Tutorial;

/// <summary>The coach-mark tour; while its object is active the menus ignore the back key.</summary>
public sealed class OnboardingTour : Component
{
    public static OnboardingTour? Instance { get; private set; }

    /// <summary>The live tour, or a new hidden one that survives scene loads.</summary>
    public static OnboardingTour EnsureInstance()
    {
        if (Instance is { IsAlive: true } live) return live;
        var go = new GameObject("OnboardingTour");
        GameObject.DontDestroyOnLoad(go);
        var tour = go.AddComponent<OnboardingTour>();
        go.SetActive(false);
        return tour;
    }

    /// <summary>How often the tour was offered to a player who has not completed it.</summary>
    public int Offers { get; private set; }

    /// <summary>
    /// Offers the tour unless the player has completed it. Its captions are not built yet, so the
    /// object stays hidden: an empty tour shown would only swallow the back key.
    /// </summary>
    public void TryShow()
    {
        if (GameStateHub.Instance?.Progression is { tourCompleted: true }) return;
        Offers++;
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
