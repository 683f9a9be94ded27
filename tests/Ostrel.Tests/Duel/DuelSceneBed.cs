using System.Numerics;
using Ostrel.Engine.AI;
using Ostrel.Engine.Game;
using Ostrel.Game;
using Ostrel.Game.Data;
using Ostrel.Game.Duel;
using Ostrel.Game.Duel.Board;
using Ostrel.Game.State;
using Ostrel.Game.UI.Cards;
using Ostrel.Net;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;

namespace Ostrel.Tests.Duel;

/// <summary>The real duel scene, headless, with the shipped card database and a manual clock.</summary>
public sealed class DuelSceneBed : IDisposable
{
    public DuelSceneBed(Action? handoff = null, bool withDatabase = true, HostOptions? options = null)
    {
        Game = new GameTestHost(options: options);
        if (withDatabase) Game.WriteResource("CardDatabase.json", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "CardDatabase.json")));
        handoff?.Invoke();
        GameScenes.Register();
    }

    public GameTestHost Game { get; }

    public DuelController Controller { get; private set; } = null!;

    public DuelEngine Engine => Controller.Engine!;

    /// <summary>Builds the duel scene; the controller starts on the next frame.</summary>
    public DuelController Load(Action<DuelController>? beforeStart = null)
    {
        SceneManager.LoadScene(GameScenes.Duel);
        Controller = GameObject.FindObjectOfType<DuelController>()!;
        beforeStart?.Invoke(Controller);
        return Controller;
    }

    /// <summary>Builds the scene and runs its first frame (scene start).</summary>
    public DuelController Start(Action<DuelController>? beforeStart = null)
    {
        var c = Load(beforeStart);
        Game.Step();
        return c;
    }

    public void Step(float dt = 1f / 60f, int frames = 1) => Game.Step(dt, frames);

    /// <summary>Runs frames until the coin flip is over and the duel stands in a player's Play phase.</summary>
    public void PastCoinFlip()
    {
        Assert.True(StepUntil(() => !Controller.CoinFlipInFlight && Engine.State.Phase != DuelPhase.NotStarted, 600), "the coin flip never ended");
    }

    /// <summary>Steps until the condition holds; false when it did not within the frame budget.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames, float dt = 1f / 60f)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Game.Step(dt);
        }

        return condition();
    }

    /// <summary>A pointer pressed at one point, moved to another in six frames and (unless told) released there.</summary>
    public void Drag(Vector2 from, Vector2 to, bool release = true)
    {
        GameInput.InjectPointerMove(from);
        Step();
        GameInput.InjectPointerDown(from);
        Step();
        for (var i = 1; i <= 6; i++)
        {
            GameInput.InjectPointerMove(Vector2.Lerp(from, to, i / 6f));
            Step();
        }

        if (!release) return;
        GameInput.InjectPointerUp(to);
        Step();
    }

    public static void AiVsAi(DuelController c, int seed) => c.LocalAutoplay = new DuelAI(DuelAI.Difficulty.Medium, unchecked(seed * 31 + 5), null);

    /// <summary>An online duel against a peer that never moves, with the local player in seat one.</summary>
    public static DuelSceneBed OnlineFromSeatOne()
    {
        return new DuelSceneBed(() =>
        {
            GameServices.Current.OnlineLink = _ => new IdleLink();
            _ = new OnlineDuelManager(null);
            DuelHandoff.Online = true;
            DuelHandoff.LocalPlayerIndex = 1;
        });
    }

    public void Dispose()
    {
        Game.Dispose();
    }
}
