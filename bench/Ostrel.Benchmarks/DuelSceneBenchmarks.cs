using BenchmarkDotNet.Attributes;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Game;
using Ostrel.Game.Data;
using Ostrel.Game.Duel;
using Ostrel.Game.State;
using Ostrel.Game.UI;
using Ostrel.Platform.App;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Backends.Headless;
using Ostrel.Platform.Scene;

namespace Ostrel.Benchmarks;

/// <summary>
/// The duel scene on a headless host (540 × 960) with a full board: three units a side, six
/// cards in the opponent's hand, every pile filled. One frame of the scene (the controller's
/// loop, the renderers, the canvases' layout and the draw list) while the local player ponders, and one
/// that follows a full refresh of the board.
/// </summary>
[MemoryDiagnoser]
public class DuelSceneBenchmarks
{
    private HeadlessBackend _backend = null!;
    private GameHost _host = null!;
    private DuelController _controller = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _backend = new HeadlessBackend();
        _host = new GameHost(_backend);
        _backend.Renderer.RecordMeshes = false;
        Resources.Root = UiBenchmarks.FindResources();
        StaticState.ResetAll();
        GameFonts.Load();
        DuelHandoff.Clear();
        GameScenes.Register();
        SceneManager.LoadScene(GameScenes.Duel);
        _host.Step(1f / 60f);
        _controller = GameObject.FindObjectOfType<DuelController>()!;
        _host.Step(1f / 60f);
        FillBoard(_controller);
        // Long enough for the card snapshots of the whole set to be made.
        for (var i = 0; i < 600; i++) _host.Step(1f / 60f);
    }

    /// <summary>Units in all six slots, six cards in the opponent's hand and cards in every pile; the local player to act.</summary>
    public static void FillBoard(DuelController controller)
    {
        var engine = controller.Engine!;
        var st = engine.State;
        var units = controller.Database!.AllCards().Where(c => c.Type == CardType.Unit).ToList();
        for (var p = 0; p < 2; p++)
        {
            var pl = st.Players[p];
            for (var s = 0; s < 3; s++)
            {
                var card = units[(p * 3 + s) % units.Count];
                pl.Field[s] = new FieldSlot { Card = card, CardId = card.Id, OwnerIdx = p, BasePower = card.Power, HasFly = s == 1 };
            }

            while (pl.Hand.Count < 6 && pl.Deck.Count > 0) { pl.Hand.Add(pl.Deck[^1]); pl.Deck.RemoveAt(pl.Deck.Count - 1); }
            for (var i = 0; i < 5 && pl.Deck.Count > 0; i++) { pl.Graveyard.Add(pl.Deck[^1]); pl.Deck.RemoveAt(pl.Deck.Count - 1); }
            for (var i = 0; i < 3 && pl.Deck.Count > 0; i++) { pl.Oblivion.Add(pl.Deck[^1]); pl.Deck.RemoveAt(pl.Deck.Count - 1); }
        }

        st.ActivePlayer = controller.LocalIdx;
        st.Phase = DuelPhase.Play;
        controller.FullRefresh();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void DuelFrameFullBoard() => _host.Step(1f / 60f);

    /// <summary>A frame after a change of the duel: the board redrawn from the state (the opponent's fan rebuilt from the pool), then the frame.</summary>
    [Benchmark]
    public void DuelFrameAfterRefresh()
    {
        _controller.FullRefresh();
        _host.Step(1f / 60f);
    }
}
