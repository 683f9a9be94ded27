using Ostrel.Game.Duel;

namespace Ostrel.Game.Tutorial;

/// <summary>
/// How a tutorial duel gets its driver: the tutorial attaches one to the duel controller's object
/// and builds its overlay. Cleared, a tutorial hand-off plays as a plain duel.
/// </summary>
public static class TutorialHooks
{
    public static Func<DuelController, ITutorialDriver?>? Attach { get; set; } = TutorialController.AttachTo;
}
