/*
 * Spawns cards without card data and checks what CardFactory put into them: names, sizes, child
 * order and which layers start hidden. Further tests cover what the factory shares or computes
 * apart from one card, namely the card back, the slab mesh, the glow frame's alpha and the pulse
 * phases. xUnit makes a new instance of the class for each test, so the host in _bed is set up
 * before the test body and disposed after it. The bed is given no shader names, which is why the
 * foil assertions here expect missing overlays.
 */
using System.Numerics;
using Ostrel.Game.UI.Cards;
using Ostrel.Platform.Physics;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Tests.Game.UI.Cards;

public sealed class CardFactoryTests : IDisposable
{
    /// <summary>
    /// Built before the test body runs, so the host is in place by the first CardFactory call.
    /// </summary>
    private readonly CardTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void An_unbound_card_has_the_whole_tree_in_drawing_order_with_optional_layers_hidden()
    {
        var view = CardFactory.Spawn(null, null);
        Assert.Equal("Card_blank", view.GameObject.Name);
        Assert.Equal(new Vector3(0.6f, 0.84f, 0.05f), view.GameObject.GetComponent<BoxCollider>()!.Size);
        var face = view.Face!;
        Assert.Equal(CanvasRenderMode.WorldSpace, face.RenderMode);
        // At 1/150 the collider's 0.6 by 0.84 outline spans 90 by 126 canvas units. The negative z
        // scale mirrors the canvas's depth axis.
        Assert.Equal(new Vector3(1 / 150f, 1 / 150f, -1 / 150f), face.Transform.LocalScale);
        // Half of the slab's 0.02 thickness is 0.01, so -0.011 puts the canvas 0.001 further out
        // on the -z side.
        Assert.Equal(new Vector3(0, 0, -0.011f), face.Transform.LocalPosition);
        Assert.NotNull(face.GameObject.GetComponent<WorldCanvasRenderer>());
        // Later siblings draw over earlier ones, so the glow lies behind the face and the badges
        // on top. As siblings of FaceMask rather than children, they are not clipped by it.
        Assert.Equal(["PlayableGlow", "FaceMask", "FoilLines", "DefenderRing", "DefenderBadge", "SummonSickBadge"], CardTestBed.ChildNames(face.Transform));
        var mask = CardTestBed.Child<Mask>(view, "FaceMask");
        // No foil shader here: the foil lines stay directly under the face, hidden, and the field stays empty.
        Assert.False(CardTestBed.Child<Image>(view, "FoilLines").GameObject.ActiveSelf);
        // Everything in this list is clipped by the mask. FaceDown has to stay last, since it must
        // cover every other face layer when shown.
        Assert.Equal(["Border", "Background", "TintWash", "NameBar", "ArtFrame", "EffectPanel", "StatsFooter", "SnapshotFace", "SnapshotStats", "Selected", "FaceDown"],
            CardTestBed.ChildNames(mask.Transform));
        Assert.Null(view.FoilLinesOverlay);
        Assert.Equal(["ArtBorder", "ArtImage", "FoilShards", "Holo", "Sparkle"], CardTestBed.ChildNames(view.ArtFrame!.Transform));
        // ActiveSelf reads each object's own flag, so a layer counts as hidden only if it was
        // switched off itself, not through a parent. A field left null would throw here and fail
        // the test as well.
        foreach (var hidden in new Component?[] { view.PlayableGlow, view.DefenderRing, view.DefenderBadge, view.SummonSickBadge, view.SnapshotFace, view.SnapshotStatsRoot, view.HoloOverlay, view.SparkleOverlay, view.FoilParallaxOverlay, view.SelectedHighlight, view.FaceDownLayer })
        {
            Assert.False(hidden!.GameObject.ActiveSelf, hidden.Name + " should start hidden");
        }

        Assert.Same(view.PlayableGlow, view.PlayableGlow!.GameObject.GetComponent<PlayableGlowPulse>()!.Target);
        Assert.Null(view.GlareOverlay);
        // The glow and the defender ring reach 10 and 5 units beyond the face, outside the mask.
        Assert.Equal(new Vector2(-10, -10), view.PlayableGlow.RectTransform.OffsetMin);
        Assert.Equal(new Vector2(5, 5), view.DefenderRing!.RectTransform.OffsetMax);
        // The cost line sits 9.65 in from both sides and 3.25 down.
        Assert.True(Vector2.Distance(new Vector2(9.65f, -3.25f), view.CostLineLabel!.RectTransform.OffsetMin) < 1e-4f);
        // Compared by distance because the offsets come out of float arithmetic and need not equal
        // the literals bit for bit.
        Assert.True(Vector2.Distance(new Vector2(-9.65f, -3.25f), view.CostLineLabel.RectTransform.OffsetMax) < 1e-4f);
        Assert.Equal(new Vector2(-0.15f, 0.65f), view.CostGemImage!.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void Without_a_card_back_resource_the_face_down_layer_is_drawn_from_shapes()
    {
        // Nothing was written under Frames, so the sprite and texture loaders return null and the
        // layer falls back to drawn shapes.
        var view = CardFactory.Spawn(null, null);
        Assert.Equal(["Bg", "Rim", "DiamondOuter", "DiamondInner", "O"], CardTestBed.ChildNames(view.FaceDownLayer!.Transform));
        Assert.Equal("O", CardTestBed.Child<TextLabel>(view, "O").Text);
        Assert.Equal(45, CardTestBed.Child<Image>(view, "DiamondOuter").Transform.LocalEulerAngles.Z, 2);
        Assert.Null(CardFactory.LoadDefaultCardBackSprite());
        Assert.Null(CardFactory.LoadDefaultCardBackTexture());
        Assert.Null(CardFactory.LoadCardBackSprite());
    }

    [Fact]
    public void The_default_card_back_texture_is_the_resource_loaded_once()
    {
        // Any decodable PNG will do; only the resource path makes it the card back.
        _bed.Game.WriteResource("Frames/card_back.png", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", "CardArt", "blu_001.png")));
        var tex = CardFactory.LoadDefaultCardBackTexture();
        Assert.NotNull(tex);
        Assert.True(tex.Width > 0 && tex.IsLoaded);
        Assert.Same(tex, CardFactory.LoadDefaultCardBackTexture());
        // With only the default back present, the general lookup ends at the same cached texture.
        Assert.Same(tex, CardFactory.LoadCardBackTexture());
    }

    [Fact]
    public void The_slab_mesh_is_shared_and_has_its_counts_and_span()
    {
        var mesh = CardFactory.GetRoundedSlabMesh();
        Assert.Same(mesh, CardFactory.GetRoundedSlabMesh());
        Assert.Equal(138, mesh.VertexCount);
        // Triangles holds three indices per triangle, so 272 triangles mean 816 indices.
        Assert.Equal(272, mesh.Triangles.Length / 3);
        Assert.Empty(mesh.Uv);
        var size = mesh.Bounds.Size;
        Assert.Equal(0.6f, size.X, 4);
        Assert.Equal(0.84f, size.Y, 4);
        Assert.Equal(0.02f, size.Z, 4);
        // The front fan faces -z, towards the face.
        Assert.True(mesh.Normals[0].Z < -0.99f);
        var slab = CardFactory.Spawn(null, null).GameObject.GetComponentInChildren<MeshRenderer>()!;
        Assert.Equal("M_Slab", slab.SharedMaterial!.Name);
        // The spawned card holds the shared instance itself, so changing this mesh in place would
        // change every card that uses it.
        Assert.Same(mesh, slab.Mesh);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(16, 0, 0)]
    [InlineData(12, 6, 1)]
    [InlineData(15, 3, 0.35f)]
    [InlineData(6, 6, 0.4615f)]
    public void The_glow_frame_is_a_soft_band_peaking_six_pixels_in(int x, int y, float expected)
    {
        // At (12, 6) the nearest edge is 6 pixels away, which gives the full 1. Points on the edge
        // give 0, and at (6, 6), equally near two edges, the corner weakens it to about 0.46.
        Assert.Equal(expected, CardFactory.GlowFrameAlpha(x, y), 2);
        // Mirrors the point through the centre of a 32 by 32 picture: (12, 6) becomes (19, 25) and
        // must have the same alpha.
        Assert.Equal(expected, CardFactory.GlowFrameAlpha(31 - x, 31 - y), 2);
    }

    [Fact]
    public void Glow_pulse_phases_step_through_a_shared_counter_and_follow_the_game_clock()
    {
        var a = CardFactory.Spawn(null, null).PlayableGlow!.GameObject.GetComponent<PlayableGlowPulse>()!;
        var b = CardFactory.Spawn(null, null).PlayableGlow!.GameObject.GetComponent<PlayableGlowPulse>()!;
        // One step is 2π/256, about 0.0245. The counter can wrap between the two cards, making the
        // difference about -6.2587; C#'s % keeps the sign, so a full turn is added first to get
        // 0.0245 again.
        Assert.Equal(2 * MathF.PI / 256, (b.Phase - a.Phase + 2 * MathF.PI) % (2 * MathF.PI), 4);
        // The sine is mapped to 0..1 and then to 0.45..1, at 0.55 cycles per unit of time. A sine
        // of -1 gives 0.45 and a sine of 1 gives 1, so the glow never fades out fully.
        Assert.Equal(0.45f + 0.55f * Math.Clamp((MathF.Sin(a.Phase + 1 * 0.55f * 2 * MathF.PI) + 1) / 2, 0, 1), a.AlphaAt(1), 4);
        Assert.InRange(a.AlphaAt(0.37f), 0.45f, 1f);
    }
}
