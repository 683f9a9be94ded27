using Ostrel.Engine.Game;
using Ostrel.Game.State;

namespace Ostrel.Tests.Duel;

public sealed class DuelSoakTests
{
    [Fact]
    public void Probe()
    {
        using var bed = new DuelSceneBed(() => DuelHandoff.Seed = 3);
        var c = bed.Start(x => DuelSceneBed.AiVsAi(x, 3));
        var ok = bed.StepUntil(() => bed.Engine.State.Phase == DuelPhase.GameOver, 60 * 60 * 20, 1f / 30f);
        Assert.True(ok, "turn " + bed.Engine.State.TurnNumber + " phase " + bed.Engine.State.Phase);
        Assert.DoesNotContain(bed.Game.Logged, l => l.Kind is Ostrel.Platform.App.LogKind.Error or Ostrel.Platform.App.LogKind.Exception);
    }
}
