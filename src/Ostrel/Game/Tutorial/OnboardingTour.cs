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

    /// <summary>Shows the tour unless the player has completed it.</summary>
    public void TryShow()
    {
        if (GameStateHub.Instance?.Progression is { tourCompleted: true }) return;
        GameObject.SetActive(true);
        Transform.SetAsLastSibling();
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
