/*
 * Checks how a pile of cards on the board follows the engine's zone behind it, and the rounded
 * meshes its slabs are made of. The pile tests build a PileRenderer over player 1's deck,
 * graveyard or oblivion, change the list directly, and step the test bed so that the renderer
 * catches up before anything is read. The mesh tests need no engine: they compare point, vertex
 * and index counts with those the outline implies.
 */
using System.Numerics;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Game.Data;
using Ostrel.Game.Duel.Board;
using Ostrel.Tests.Game.UI.Cards;

namespace Ostrel.Tests.Duel;

public sealed class PileRendererTests : IDisposable
{
    private readonly CardTestBed _bed = new();

    public void Dispose()
    {
        _bed.Dispose();
    }

    /// <summary>
    /// Builds a pile whose zone holds exactly the asked number of cards, up to the 40 in the deck.
    /// The cards are copied out before the deck is cleared, because for the Deck kind the zone is
    /// that same list and would otherwise keep its 40 cards as well.
    /// </summary>
    private static (PileRenderer Pile, DuelEngine Engine) Pile(PileRenderer.PileKind kind, int cards)
    {
        var deck = Enumerable.Range(0, 40).Select(i => new Card { Id = "c" + (i % 3), Type = CardType.Unit }).ToList();
        var engine = new DuelEngine(deck, deck, 1, startingHand: 0);
        var pl = engine.State.Players[1];
        var zone = kind switch { PileRenderer.PileKind.Deck => pl.Deck, PileRenderer.PileKind.Graveyard => pl.Graveyard, _ => pl.Oblivion };
        var all = pl.Deck.ToList();
        pl.Deck.Clear();
        zone.AddRange(all.Take(cards));
        var pile = PileRenderer.Build(new Ostrel.Platform.Scene.GameObject("Board").Transform, kind, 1, new Vector3(0, 0.05f, 5.2f));
        pile.Engine = engine;
        return (pile, engine);
    }

    /// <summary>
    /// The top face lies 0.022 above the base of the highest slab, and slabs are 0.04 apart: one
    /// card gives 0.022, and twelve slabs give 11 * 0.04 + 0.022 = 0.462. Thirty cards still show
    /// twelve slabs, while the label tells the true count.
    /// </summary>
    [Theory]
    [InlineData(PileRenderer.PileKind.Deck, 0, 0, "0", false, 0f)]
    [InlineData(PileRenderer.PileKind.Deck, 1, 1, "1", true, 0.022f)]
    [InlineData(PileRenderer.PileKind.Graveyard, 30, 12, "30", true, 0.462f)]
    [InlineData(PileRenderer.PileKind.Oblivion, 12, 12, "12", true, 0.462f)]
    public void The_stack_follows_the_count_up_to_twelve_slabs_with_the_top_face_above_it(PileRenderer.PileKind kind, int cards, int slabs, string label, bool top, float topY)
    {
        var (pile, _) = Pile(kind, cards);
        _bed.Game.Step();
        Assert.Equal(slabs, pile.Slabs.Count(s => s.GameObject.ActiveSelf));
        for (var i = 0; i < slabs; i++) Assert.Equal(i * 0.04f, pile.Slabs[i].LocalPosition.Y, 4);
        Assert.Equal(label, pile.CountLabel!.Text);
        Assert.Equal(top, pile.TopFace!.GameObject.ActiveSelf);
        if (top) Assert.Equal(topY, pile.TopFace.LocalPosition.Y, 4);
        Assert.Equal("Pile_P1_" + kind, pile.GameObject.Name);
        Assert.Equal(PileRenderer.KindLabelFor(kind), pile.KindLabel!.Text);
    }

    [Fact]
    public void A_shrinking_pile_hides_its_slabs_and_an_emptied_graveyard_forgets_its_top_card()
    {
        var (pile, engine) = Pile(PileRenderer.PileKind.Graveyard, 20);
        _bed.Game.Step();
        var made = pile.Slabs.Count;
        var gy = engine.State.Players[1].Graveyard;
        gy.RemoveRange(0, 17);
        _bed.Game.Step();
        // Going from 20 cards to 3 only switches slabs off; the list of slabs keeps its length.
        Assert.Equal(made, pile.Slabs.Count);
        Assert.Equal(3, pile.Slabs.Count(s => s.GameObject.ActiveSelf));
        gy.Clear();
        _bed.Game.Step();
        Assert.False(pile.TopFace!.GameObject.ActiveSelf);
        Assert.Equal("0", pile.CountLabel!.Text);
    }

    /// <summary>
    /// The peak scale is 1 + 0.18 times the intensity, which counts as at most 1: 0.5 gives 1.09
    /// and 2 gives 1.18. At intensity 0 the stack keeps its size, yet the label still has to flash.
    /// </summary>
    [Theory]
    [InlineData(2f, 1.18f)]
    [InlineData(0.5f, 1.09f)]
    [InlineData(0f, 1f)]
    public void A_pulse_swells_the_stack_by_at_most_eighteen_percent_and_settles_back(float intensity, float peak)
    {
        var (pile, _) = Pile(PileRenderer.PileKind.Deck, 5);
        _bed.Game.Step();
        var baseColour = pile.CountLabel!.Color;
        pile.Pulse(intensity);
        var max = 1f;
        var flashed = false;
        // Forty steps of 0.01 s cover 0.4 s, by which time the pulse must be over.
        for (var i = 0; i < 40; i++)
        {
            _bed.Game.Step(0.01f);
            max = MathF.Max(max, pile.SlabsRoot!.LocalScale.X);
            flashed |= pile.CountLabel.Color != baseColour;
        }

        // The scale is sampled once a step and can miss the exact peak, so the range allows 0.01
        // below it but almost nothing above.
        Assert.InRange(max, peak - 0.01f, peak + 0.0001f);
        Assert.True(flashed);
        Assert.False(pile.IsPulsing);
        Assert.Equal(Vector3.One, pile.SlabsRoot!.LocalScale);
        Assert.Equal(baseColour, pile.CountLabel.Color);
    }

    /// <summary>
    /// Each of the four corners gives seg + 1 points, so 6 segments make 4 * 7 = 28. The last row
    /// asks for 0 segments and gets 8 points, as 1 segment would. A radius of 9 must still leave
    /// the outline inside the half extents.
    /// </summary>
    [Theory]
    [InlineData(0.63f, 0.882f, 0.055f, 6, 28)]
    [InlineData(1f, 1f, 0.5f, 6, 28)]
    [InlineData(1f, 0.4f, 9f, 6, 28)]
    [InlineData(1f, 1f, -1f, 0, 8)]
    public void Rounded_outlines_have_four_arcs_and_clamp_their_radius(float w, float d, float r, int seg, int points)
    {
        var outline = RoundedMesh.Outline(w / 2, d / 2, r, seg);
        Assert.Equal(points, outline.Count);
        Assert.All(outline, p => Assert.True(MathF.Abs(p.X) <= w / 2 + 1e-5f && MathF.Abs(p.Y) <= d / 2 + 1e-5f));

        var slab = RoundedMesh.RoundedSlab(w, d, 0.04f, r, seg);
        Assert.Equal("RoundedSlab", slab.Name);
        // Two rings of outline points and two more vertices: 28 points make 58 vertices and 28 * 8
        // * 3 = 672 indices.
        Assert.Equal(2 * points + 2, slab.VertexCount);
        Assert.Equal(points * 8 * 3, slab.Triangles.Length);
        var flat = RoundedMesh.FlatRoundedRect(w, d, r, seg);
        Assert.Equal(points + 1, flat.VertexCount);
        Assert.Equal(points * 2 * 3, flat.Triangles.Length);
        Assert.All(flat.Normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Fact]
    public void The_pile_slab_is_the_shared_six_segment_slab()
    {
        var mesh = PileRenderer.SlabMesh;
        // 58 is 2 * 28 + 2, the vertex count of a slab with six segments a corner.
        Assert.Equal(58, mesh.VertexCount);
        Assert.Same(mesh, PileRenderer.SlabMesh);
        Assert.Equal(0.04f, mesh.Bounds.Size.Y, 4);
        Assert.Equal(0.63f, mesh.Bounds.Size.X, 3);
    }
}
