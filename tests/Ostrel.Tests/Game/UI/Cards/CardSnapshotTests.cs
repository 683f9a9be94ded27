/*
 * Exercises CardSnapshotRenderer, which draws a card once into a texture and then serves it from a
 * cache limited to 56 cards, and CardArtLoader, which supplies the art. The tests follow a picture
 * through its life: drawn on the first Get, reused on later ones, replaced after Invalidate or a
 * language switch, and unloaded once it is evicted and no view shows it. Several of them assert
 * absolute values of RenderCount and CachedCount, so they rely on the bed giving each test clean
 * static caches. Cards spawned in snapshot mode show these pictures and are moved to new ones by
 * the renderer.
 */
using System.Collections;
using Ostrel.Engine.Cards;
using Ostrel.Game.Data;
using Ostrel.Game.UI.Cards;
using Ostrel.Platform.Render3D;

namespace Ostrel.Tests.Game.UI.Cards;

public sealed class CardSnapshotTests : IDisposable
{
    private readonly CardTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    // Small pictures keep the CPU rasteriser quick; the cache logic does not depend on the size.
    private const int W = 52, H = 73;

    [Fact]
    public void A_render_shows_the_face_on_a_transparent_ground_with_rounded_corners()
    {
        var sprite = CardSnapshotRenderer.Get(CardTestBed.Card("tst_040", color: CardColor.Red), 104, 146)!;
        Assert.Equal("CardSnap_tst_040", sprite.Texture.Name);
        Assert.Equal((104, 146), (sprite.Texture.Width, sprite.Texture.Height));
        var px = (Ostrel.Platform.Assets.ImageData)typeof(Ostrel.Platform.Assets.Texture).GetProperty("Handle", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(sprite.Texture)!;
        // Four bytes per pixel with alpha last, hence the offset of 3.
        byte Alpha(int x, int y) => px.Rgba[(y * px.Width + x) * 4 + 3];
        // The card fills 0.84 of 0.8904 units of height; the margin and the clipped corner stay see-through.
        Assert.Equal(0, Alpha(1, 1));
        // At 146 / 0.8904, about 164 pixels per unit, the card is some 98.4 by 137.7 pixels,
        // leaving margins of about 2.8 and 4.1. So (4, 5) is inside the card's rectangle and is
        // clear only because the corner is rounded.
        Assert.Equal(0, Alpha(4, 5));
        Assert.Equal(255, Alpha(52, 73));
        // The red faction frame shows at the left edge of the card.
        var edge = ((73 * px.Width) + 3) * 4;
        Assert.True(px.Rgba[edge] > 200 && px.Rgba[edge + 1] < 60, $"frame pixel {px.Rgba[edge]},{px.Rgba[edge + 1]},{px.Rgba[edge + 2]}");
        // This search skips inactive objects, so it shows that the staged card does not stay
        // active in the scene after the render.
        Assert.Empty(Ostrel.Platform.Scene.GameObject.FindObjectsOfType<CardView>());
    }

    [Fact]
    public void Hits_touch_recency_and_the_57th_card_evicts_the_least_recent()
    {
        var cards = Enumerable.Range(0, 57).Select(i => CardTestBed.Card("c" + i)).ToList();
        var first = CardSnapshotRenderer.Get(cards[0], W, H)!;
        var second = CardSnapshotRenderer.Get(cards[1], W, H)!;
        // Fills the cache to exactly 56, with c0 the least recent until the next line touches it.
        for (var i = 2; i < 56; i++) CardSnapshotRenderer.Get(cards[i], W, H);
        // A hit ignores the requested size: the small picture is returned although a larger one is
        // asked for, and nothing is rendered.
        Assert.Same(first, CardSnapshotRenderer.Get(cards[0], 416, 582));
        Assert.Equal(56, CardSnapshotRenderer.RenderCount);
        CardSnapshotRenderer.Get(cards[56], W, H);
        Assert.Equal(56, CardSnapshotRenderer.CachedCount);
        // c0 was touched again, which left c1 as the oldest entry and the one to go.
        Assert.Null(CardSnapshotRenderer.Peek(cards[1]));
        Assert.False(second.Texture.IsLoaded);
        Assert.True(first.Texture.IsLoaded);
        // The most recent card is last. c56 came after the hit on c0, so c0 is second from the
        // end.
        Assert.Equal("c0", CardSnapshotRenderer.Order.ElementAt(CardSnapshotRenderer.Order.Count - 2));
    }

    [Fact]
    public void A_language_switch_draws_cached_cards_again_once()
    {
        // The table has to exist before SetLanguage("es") is called below.
        _bed.Game.WriteResource("Localization/cards_es.json", "{ \"tst_050\": { \"name\": \"Exploradora\" } }");
        var so = CardTestBed.Card("tst_050");
        var english = CardSnapshotRenderer.Get(so, W, H)!;
        var renders = CardSnapshotRenderer.RenderCount;
        CardLocalization.SetLanguage("es");
        var spanish = CardSnapshotRenderer.Get(so, W, H)!;
        Assert.NotSame(english, spanish);
        Assert.False(english.Texture.IsLoaded);
        // The second request in the new language is a plain hit, so the switch costs one render
        // per card and not one per request.
        Assert.Same(spanish, CardSnapshotRenderer.Get(so, W, H));
        Assert.Equal(renders + 1, CardSnapshotRenderer.RenderCount);
        // The language is static state; resetting it keeps Spanish names out of later tests.
        CardLocalization.ResetStatics();
    }

    [Fact]
    public void Invalidate_renders_again_and_missing_cards_give_nothing()
    {
        var so = CardTestBed.Card("tst_041");
        var a = CardSnapshotRenderer.Get(so, W, H)!;
        CardSnapshotRenderer.Invalidate("tst_041");
        // No view shows this picture, so invalidating unloads it at once and the next Get has to
        // draw.
        Assert.False(a.Texture.IsLoaded);
        var b = CardSnapshotRenderer.Get(so, W, H)!;
        Assert.NotSame(a, b);
        Assert.Null(CardSnapshotRenderer.Get(null, W, H));
        Assert.Null(CardSnapshotRenderer.Get(new CardSO { id = "" }, W, H));
        // An empty id must match nothing: the entry for tst_041 is still cached afterwards.
        CardSnapshotRenderer.Invalidate("");
        Assert.Equal(1, CardSnapshotRenderer.CachedCount);
    }

    [Fact]
    public void Invalidation_moves_every_view_of_the_card_to_the_new_picture_and_eviction_keeps_a_shown_one()
    {
        var so = CardTestBed.Card("tst_042");
        var shown = CardFactory.Spawn(null, so, snapshotMode: true);
        var other = CardFactory.Spawn(null, so, snapshotMode: true);
        var unrelated = CardFactory.Spawn(null, CardTestBed.Card("tst_043"), snapshotMode: true);
        var picture = shown.SnapshotFace!.Sprite!;
        var unrelatedPicture = unrelated.SnapshotFace!.Sprite;
        // Both views share one sprite, and ShownCount counts the views that hold it. That count
        // decides when the texture may be unloaded.
        Assert.Same(picture, other.SnapshotFace!.Sprite);
        Assert.Equal(2, CardSnapshotRenderer.ShownCount(picture));
        var renders = CardSnapshotRenderer.RenderCount;

        // No Get follows: invalidating has to redraw by itself, because live views are still
        // showing the old picture.
        CardSnapshotRenderer.Invalidate("tst_042");
        // One new render serves both views; the old picture goes with its last view.
        var fresh = shown.SnapshotFace.Sprite!;
        Assert.NotSame(picture, fresh);
        Assert.Same(fresh, other.SnapshotFace.Sprite);
        Assert.Same(fresh, CardSnapshotRenderer.Peek(so));
        Assert.Equal(renders + 1, CardSnapshotRenderer.RenderCount);
        Assert.Equal(2, CardSnapshotRenderer.ShownCount(fresh));
        Assert.False(picture.Texture.IsLoaded);
        Assert.Same(unrelatedPicture, unrelated.SnapshotFace.Sprite);

        // Eviction: the shown picture of the least recent card stays while its view lives.
        Ostrel.Platform.Scene.GameObject.DestroyImmediate(other.GameObject);
        // Leaves a single view, so only that one can be keeping a picture alive.
        Ostrel.Platform.Scene.GameObject.DestroyImmediate(unrelated.GameObject);
        var current = shown.SnapshotFace.Sprite!;
        // As many new cards as the cache holds, so everything older is pushed out.
        for (var i = 0; i < 56; i++) CardSnapshotRenderer.Get(CardTestBed.Card("e" + i), W, H);
        Assert.Null(CardSnapshotRenderer.Peek(so));
        // Eviction only drops the cache entry; the texture stays loaded while a view shows it.
        Assert.True(current.Texture.IsLoaded);
        // Invalidating a card whose picture was already evicted still brings its views up to date.
        CardSnapshotRenderer.Invalidate("tst_042");
        Assert.NotSame(current, shown.SnapshotFace.Sprite);
        // The last view has moved on, so the count reaches 0 and the evicted texture is finally
        // unloaded.
        Assert.Equal(0, CardSnapshotRenderer.ShownCount(current));
        Assert.False(current.Texture.IsLoaded);
    }

    /// <summary>
    /// Five of the seven entries can be drawn. A batch size of 0 behaves like 1, and 3 gives a
    /// batch of 3 followed by the remaining 2.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 1, 1, 1, 1, 1 })]
    [InlineData(1, new[] { 1, 1, 1, 1, 1 })]
    [InlineData(3, new[] { 3, 2 })]
    public void The_warm_up_waits_a_frame_after_every_batch_and_skips_missing_cards(int perFrame, int[] batches)
    {
        var cards = new List<CardSO?> { CardTestBed.Card("w0"), null, CardTestBed.Card("w1"), new CardSO(), CardTestBed.Card("w2"), CardTestBed.Card("w3"), CardTestBed.Card("w4") };
        // An iterator does no work until MoveNext, so each pass of the loop measures what was
        // rendered up to the next yield.
        IEnumerator walk = CardSnapshotRenderer.PrewarmRoutine(cards, perFrame, W, H);
        var seen = new List<int>();
        var before = 0;
        while (walk.MoveNext())
        {
            seen.Add(CardSnapshotRenderer.RenderCount - before);
            before = CardSnapshotRenderer.RenderCount;
        }

        // The last batch may be drawn in the MoveNext call that returns false. With 3 per frame
        // the final 2 cards are counted here.
        if (CardSnapshotRenderer.RenderCount > before) seen.Add(CardSnapshotRenderer.RenderCount - before);
        Assert.Equal(batches, seen);
    }

    [Fact]
    public void The_stage_uses_the_ui_layer_without_a_snapshot_layer()
    {
        CardSnapshotRenderer.Get(CardTestBed.Card("tst_043"), W, H);
        Assert.Equal(RenderLayers.NameToLayer("UI"), CardSnapshotRenderer.SnapshotLayer);
        // The layer chosen for the first stage is kept in static state, so it must be cleared
        // before a newly defined layer can be picked up.
        CardSnapshotRenderer.ResetStatics();
        RenderLayers.Define(8, "CardSnapshot");
        try
        {
            CardSnapshotRenderer.Get(CardTestBed.Card("tst_043"), W, H);
            Assert.Equal(8, CardSnapshotRenderer.SnapshotLayer);
        }
        finally
        {
            // Removes the name even when an assertion fails, so other tests still see no snapshot
            // layer.
            RenderLayers.Define(8, null);
        }
    }

    [Fact]
    public void Two_requests_for_one_art_key_share_one_load()
    {
        _bed.Game.WriteResource("CardArt/Shared_Key.png", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", "CardArt", "blu_001.png")));
        Ostrel.Platform.Assets.Texture? a = null, b = null;
        // The first request returns null because the load is still pending; the texture arrives
        // later through the callback.
        Assert.Null(CardArtLoader.TryGet("Shared_Key", t => a = t));
        Assert.Null(CardArtLoader.TryGet("Shared_Key", t => b = t));
        // Waits 5 ms and steps the host on each pass, so a load that never completes ends the test
        // after about 60 seconds instead of hanging it.
        for (var i = 0; i < 12_000 && (a is null || b is null); i++)
        {
            Thread.Sleep(5);
            _bed.Game.Step();
        }

        Assert.NotNull(a);
        Assert.Same(a, b);
        // Once loaded, the texture is returned directly and no callback is needed.
        Assert.Same(a, CardArtLoader.TryGet("Shared_Key", null));
    }

    [Fact]
    public void A_rendered_card_lets_its_art_go_and_reads_the_file_again_for_the_next_picture()
    {
        _bed.Game.WriteResource("CardArt/tst_061.png", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", "CardArt", "blu_001.png")));
        var so = CardTestBed.Card("tst_061");
        static byte[] Pixels(Ostrel.Platform.UI.Sprite sprite) =>
            ((Ostrel.Platform.Assets.ImageData)typeof(Ostrel.Platform.Assets.Texture).GetProperty("Handle", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(sprite.Texture)!).Rgba;

        var first = Pixels(CardSnapshotRenderer.Get(so, W, H)!);
        var art = Assert.IsType<Ostrel.Platform.Assets.Texture>(so.artTexture);
        // After the render the art has given up its pixels but still counts as loaded, so the same
        // object can read its file again.
        Assert.Equal((false, true), (art.IsResident, art.IsLoaded));

        CardSnapshotRenderer.Invalidate("tst_061");
        // Equal bytes show that the art really was read back and drawn, not left out.
        Assert.Equal(first, Pixels(CardSnapshotRenderer.Get(so, W, H)!));
        Assert.Same(art, so.artTexture);

        // The art shows in the picture: with its file gone it cannot come back, and the picture changes.
        File.Delete(Path.Combine(_bed.Game.ResourceRoot, "CardArt", "tst_061.png"));
        CardSnapshotRenderer.Invalidate("tst_061");
        Assert.NotEqual(first, Pixels(CardSnapshotRenderer.Get(so, W, H)!));
    }
}
