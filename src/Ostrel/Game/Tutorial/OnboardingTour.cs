using Ostrel.Platform.Scene;

namespace Ostrel.Game.Tutorial;

/// <summary>The coach-mark tour; while its object is active the menus ignore the back key.</summary>
public sealed class OnboardingTour : Component
{
    public static OnboardingTour? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
