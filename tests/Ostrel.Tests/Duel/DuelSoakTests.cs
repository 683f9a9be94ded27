/*
 * Plays fifty seeded duels in one shared scene bed and checks both the engine's state and what the
 * scene shows of it. Each duel is seeded through the static handoff, started, then stepped until
 * its results are recorded or the frame budget runs out. Cards are counted at the start and the
 * end, while the board is compared with the state during play and once more afterwards.
 */
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Game.Duel;
using Ostrel.Game.Duel.Board;
using Ostrel.Game.State;
using Ostrel.Game.UI.Cards;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;

namespace Ostrel.Tests.Duel;

/// <summary>Seeded AI-vs-AI duels through the whole scene loop on a manual clock, one scene load after another.</summary>
public sealed class DuelSoakTests
{
    private const int Duels = 50;
    private const float Dt = 0.1f;
    /// <summary>
    /// At 0.1 a step, 6000 frames give a duel 600 units of clock time before it counts as stuck.
    /// </summary>
    private const int FrameBudget = 6000;

    [Fact]
    public void SeededAiDuelsEndAtGameOverWithEveryCardInOnePlace()
    {
        using var bed = new DuelSceneBed();
        for (var seed = 1; seed <= Duels; seed++)
        {
            // The handoff is static and outlives each duel, so it is cleared before the new seed
            // is set, and both happen before Start.
            DuelHandoff.Clear();
            DuelHandoff.Seed = seed;
            var c = bed.Start(x => DuelSceneBed.AiVsAi(x, seed));
            // ZoneCards is lazy, so ToList takes the cards now, before play moves them on.
            var decks = new[] { ZoneCards(bed.Engine.State.Players[0]).ToList(), ZoneCards(bed.Engine.State.Players[1]).ToList() };
            var frames = 0;
            while (!c.ResultsRecorded && frames < FrameBudget)
            {
                bed.Step(Dt);
                frames++;
                if (frames % 25 == 0) AssertBoardMatchesState(c, seed);
            }

            Assert.True(c.ResultsRecorded, $"seed {seed}: no game over after {frames} frames (turn {bed.Engine.State.TurnNumber}, phase {bed.Engine.State.Phase}, busy {c.BoardBusy})");
            Assert.NotEqual(DuelResult.None, bed.Engine.State.Result);
            Assert.False(c.CrashEscapeOffered, $"seed {seed}: the crash escape was offered");
            lock (bed.Game.Logged)
            {
                // With no match, FirstOrDefault gives a default value whose Message is null, so a
                // null message means no error was logged.
                var bad = bed.Game.Logged.FirstOrDefault(l => l.Kind is LogKind.Error or LogKind.Exception);
                Assert.True(bad.Message is null, $"seed {seed}: {bad.Message}");
            }

            AssertEveryCardInOnePlace(bed.Engine, decks[0].Concat(decks[1]).ToList(), seed);
            bed.Step(Dt, 2);
            AssertBoardMatchesState(c, seed);
        }
    }

    private static IEnumerable<Card> ZoneCards(PlayerState pl)
    {
        foreach (var c in pl.Deck) yield return c;
        foreach (var c in pl.Hand) yield return c;
        foreach (var c in pl.Graveyard) yield return c;
        foreach (var c in pl.Oblivion) yield return c;
        // An empty slot fails the pattern and is skipped. Tokens are left out because they came
        // from neither deck and would look like new cards.
        foreach (var s in pl.Field) if (s?.Card is { } c && !s.IsToken) yield return c;
    }

    /// <summary>
    /// Every card the duel started with is in exactly one zone: the zones of both players hold each
    /// card (both players' copies share one card object) as often as the two decks did.
    /// </summary>
    private static void AssertEveryCardInOnePlace(DuelEngine engine, List<Card> start, int seed)
    {
        // Keys compare by object identity, so two Card objects with the same Id stay apart. A card
        // object found once in each deck counts 2 and must still be found twice at the end.
        var now = new Dictionary<Card, int>(ReferenceEqualityComparer.Instance);
        foreach (var c in ZoneCards(engine.State.Players[0]).Concat(ZoneCards(engine.State.Players[1]))) now[c] = now.GetValueOrDefault(c) + 1;
        var then = new Dictionary<Card, int>(ReferenceEqualityComparer.Instance);
        foreach (var c in start) then[c] = then.GetValueOrDefault(c) + 1;
        foreach (var (card, count) in then)
        {
            var n = now.GetValueOrDefault(card);
            Assert.True(n == count, $"seed {seed}: {card.Id} started {count} times and is now in {n} places");
            // Matched cards are removed, so whatever is left in now was not there at the start.
            now.Remove(card);
        }

        Assert.True(now.Count == 0, $"seed {seed}: {now.Count} cards appeared from nowhere");
    }

    /// <summary>Each field card has one view in its slot, the opponent's fan shows its hand, and no card view lies about unowned.</summary>
    private static void AssertBoardMatchesState(DuelController c, int seed)
    {
        var st = c.Engine!.State;
        // Renderers are paired by side of the screen, not player number: P0Field goes with
        // LocalIdx and P1Field with OppIdx.
        foreach (var (renderer, idx) in new[] { (c.P0Field!, c.LocalIdx), (c.P1Field!, c.OppIdx) })
        {
            for (var s = 0; s < 3; s++)
            {
                var slot = st.Players[idx].Field[s];
                var view = renderer.GetSlotView(s);
                Assert.True((slot is null) == (view is null), $"seed {seed}: P{idx} slot {s} holds {slot?.CardId ?? "nothing"} but shows {view?.Source?.id ?? "nothing"}");
            }
        }

        Assert.Equal(st.Players[c.OppIdx].Hand.Count, c.P1Hand!.HandCount);
        var views = GameObject.FindObjectsOfType<CardView>().Where(v => v.GameObject.ActiveInHierarchy && v.Transform.Parent is not null && !v.Transform.Parent.GameObject.Name.StartsWith("CardSnapshot", StringComparison.Ordinal)).ToList();
        var onField = views.Count(v => v.Transform.Parent!.GameObject.GetComponent<FieldRenderer>() is not null);
        // Tokens count here, unlike in ZoneCards, because they fill a slot with a view too. The
        // total also catches a surplus view that GetSlotView does not return.
        var fieldCount = st.Players.Sum(pl => pl.Field.Count(f => f is not null));
        Assert.True(onField == fieldCount, $"seed {seed}: {onField} field views for {fieldCount} units");
        Assert.All(views, v => Assert.True(c.IsManaged3D(v.Transform) || c.IsFlying(v) || v.Transform.Parent!.GameObject.GetComponentInParent<PileRenderer>() is not null, $"seed {seed}: stray view {v.Name} under {v.Transform.Parent!.GameObject.Name}"));
    }
}
