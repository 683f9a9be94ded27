/*
 * Exercises loading by path from a temporary resource folder: text, bytes, images, sounds and
 * fonts, directly, through prefetch and through the async loader. The constructor starts a
 * headless host, writes small files and then points the static `Resources.Root` at them. Tests
 * often move or delete a file after a step, so that a later result can only come from memory. The
 * backend's live texture count shows when pixels are uploaded or freed.
 */
using Ostrel.Platform.Assets;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;

namespace Ostrel.Platform.Tests.Assets;

public sealed class ResourcesTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly string _root = Directory.CreateTempSubdirectory("ostrel-res-").FullName;

    public ResourcesTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Localization"));
        Directory.CreateDirectory(Path.Combine(_root, "Audio", "SFX"));
        File.WriteAllText(Path.Combine(_root, "Localization", "lang_en.json"), "{\"a\":\"b\"}");
        File.WriteAllText(Path.Combine(_root, "notes.txt"), "plain");
        File.WriteAllBytes(Path.Combine(_root, "card.png"), MediaFiles.Png(4, 2, 200, 10, 30));
        // Samples are 16 bit, so 16384 should read back as 16384 / 32768 = 0.5 and -16384 as -0.5.
        File.WriteAllBytes(Path.Combine(_root, "Audio", "SFX", "chime.wav"), MediaFiles.Wav([0, 16384, -16384, 32767]));
        Resources.Root = _root;
    }

    /// <summary>
    /// The root is static and would outlive this test, so it is cleared before the host ends and
    /// the folder is deleted.
    /// </summary>
    public void Dispose()
    {
        Resources.Root = null!;
        _t.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Loads_by_path_without_extension()
    {
        Assert.Equal("{\"a\":\"b\"}", Resources.LoadText("Localization/lang_en"));
        Assert.Equal("plain", Resources.LoadText("notes"));
        Assert.Equal(5, Resources.LoadBytes("notes")!.Length);
        var tex = Resources.LoadTexture("card")!;
        Assert.Equal((4, 2), (tex.Width, tex.Height));
        Assert.Same(tex, Resources.LoadTexture("card"));
        var img = Resources.LoadImage("card")!;
        // The file was made from three colour values; the fourth byte, 255, is the opaque alpha
        // filled in by decoding.
        Assert.Equal([200, 10, 30, 255], img.Rgba[..4]);
        var clip = Resources.LoadAudioClip("Audio/SFX/chime")!;
        Assert.Equal(4, clip.Samples!.Length);
        Assert.Equal(0.5f, clip.Samples[1], 3);
        Assert.Equal(-0.5f, clip.Samples[2], 3);
        Assert.True(Resources.LoadAudioClip("Audio/SFX/chime", stream: true)!.IsStream);
    }

    [Fact]
    public void A_file_texture_drops_its_device_copy_and_reads_the_file_again_when_drawn()
    {
        var tex = Resources.LoadTexture("card")!;
        // Counted with the texture already uploaded, so a drop must give one less and a redraw
        // must return to this same number.
        var live = _t.Backend.Textures.LiveCount;
        Assert.True(tex.DropDeviceCopy());
        Assert.Equal((false, true, live - 1), (tex.IsResident, tex.IsLoaded, _t.Backend.Textures.LiveCount));
        Assert.Same(tex, Resources.LoadTexture("card"));

        // Reading `ResidentHandle` is what a draw does: it decodes the file again and uploads it,
        // while the texture object that callers hold stays the same.
        var image = Assert.IsType<ImageData>(tex.ResidentHandle);
        Assert.Equal([200, 10, 30, 255], image.Rgba[..4]);
        Assert.Equal((true, live), (tex.IsResident, _t.Backend.Textures.LiveCount));

        // A prefetch started for a dropped texture serves its next draw.
        Assert.True(tex.DropDeviceCopy());
        var decode = Resources.Prefetch("card");
        Assert.True(SpinWait.SpinUntil(() => decode.IsCompleted, 5000));
        // With the file moved away, only the pixels decoded by the prefetch can bring the texture
        // back.
        File.Move(Path.Combine(_root, "card.png"), Path.Combine(_root, "card.bak"));
        Assert.IsType<ImageData>(tex.ResidentHandle);
        File.Move(Path.Combine(_root, "card.bak"), Path.Combine(_root, "card.png"));

        // Pixels made in code have no file to come back from.
        var made = Texture.FromPixels("made", 1, 1, [1, 2, 3, 4]);
        Assert.False(made.DropDeviceCopy());
        Assert.True(made.IsResident);

        // Unloaded while dropped: gone for good.
        Assert.True(tex.DropDeviceCopy());
        _t.Backend.Textures.Unload(tex);
        Assert.Equal((false, null), (tex.IsLoaded, tex.ResidentHandle));

        // A file gone meanwhile: the texture draws blank and stops counting as loaded.
        var again = Resources.LoadTexture("card")!;
        Assert.True(again.DropDeviceCopy());
        File.Delete(Path.Combine(_root, "card.png"));
        Assert.Null(again.ResidentHandle);
        Assert.False(again.IsLoaded);
    }

    [Theory]
    [InlineData("Localization/lang_xx")]
    [InlineData("../outside")]
    [InlineData("Localization/../notes")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win")]
    [InlineData("")]
    public void Missing_and_refused_paths_give_null_without_throwing(string path)
    {
        // "Localization/../notes" would lead to the existing notes.txt, so null here shows that
        // the parent step itself is refused, not that a file is missing.
        Assert.Null(Resources.LoadText(path));
        Assert.Null(Resources.LoadBytes(path));
        Assert.Null(Resources.LoadTexture(path));
        Assert.Null(Resources.LoadAudioClip(path));
        Assert.Null(Resources.LoadFont(path));
    }

    [Fact]
    public void A_font_is_mapped_from_its_file_and_reads_as_the_file_does()
    {
        var file = Path.Combine(Ostrel.Platform.Tests.UI.UiFixture.FontDir(), "NotoSans-Regular.ttf");
        File.Copy(file, Path.Combine(_root, "body.ttf"));
        var bytes = File.ReadAllBytes(file);
        var mapped = Resources.LoadFont("body")!;
        Assert.True(mapped.IsMapped);
        Assert.True(mapped.Data.SequenceEqual(bytes));
        // One face parses the mapped memory and the other an ordinary array; equal metrics show
        // that parsing does not depend on where the bytes live.
        var (a, b) = (new FontFace(mapped.Data), new FontFace(bytes));
        Assert.Equal((b.UnitsPerEm, b.GlyphCount, b.AdvanceEm('W')), (a.UnitsPerEm, a.GlyphCount, a.AdvanceEm('W')));

        // An empty file cannot be mapped: it is read as it is, and refused when parsed.
        File.WriteAllBytes(Path.Combine(_root, "empty.ttf"), []);
        var empty = Resources.LoadFont("empty")!;
        Assert.False(empty.IsMapped);
        Assert.Throws<InvalidDataException>(() => new FontFace(empty.Data));
    }

    [Fact]
    public void A_broken_image_or_sound_gives_null()
    {
        File.WriteAllText(Path.Combine(_root, "bad.png"), "not a png");
        File.WriteAllText(Path.Combine(_root, "bad.wav"), "not a wav");
        Assert.Null(Resources.LoadTexture("bad"));
        Assert.Null(Resources.LoadAudioClip("bad"));
    }

    [Fact]
    public void Async_loader_decodes_off_thread_uploads_on_the_main_thread_and_shares_a_key()
    {
        var req = AssetLoader.LoadTextureAsync("card");
        Assert.Same(req, AssetLoader.LoadTextureAsync("card"));
        // Read before any step. Uploads wait for a step on the main thread, so the request cannot
        // have raised the count yet, and two calls for one key must add just one texture.
        var uploadedBefore = _t.Backend.Textures.LiveCount;
        // Sleeping gives the decoding thread time and stepping lets the main thread finish the
        // request. The limit is 12,000 rounds of 5 ms, at least a minute, so a slow machine does
        // not fail the test.
        for (var i = 0; i < 12_000 && !req.IsDone; i++)
        {
            Thread.Sleep(5);
            _t.Step();
        }

        Assert.True(req.IsDone);
        Assert.Equal(4, req.Result!.Width);
        Assert.Equal(uploadedBefore + 1, _t.Backend.Textures.LiveCount);

        var missing = AssetLoader.LoadTextureAsync("nothing-here");
        var done = false;
        // The flag turns true only if the callback runs and the result is null, so a failed load
        // must still complete.
        missing.Completed += r => done = r.Result is null;
        for (var i = 0; i < 12_000 && !missing.IsDone; i++)
        {
            Thread.Sleep(5);
            _t.Step();
        }

        Assert.True(done);
        // A finished failure is not shared: asking again starts a new request, which could find a
        // file added since.
        Assert.NotSame(missing, AssetLoader.LoadTextureAsync("nothing-here"));
    }

    [Fact]
    public void A_sequence_can_wait_for_an_async_asset()
    {
        string? text = null;
        System.Collections.IEnumerator Wait()
        {
            var r = AssetLoader.LoadTextAsync("notes");
            // Yielding the request suspends the sequence until it is done, so `Result` is ready on
            // the next line.
            yield return r;
            text = r.Result;
        }

        new GameObject("loader").AddComponent<Holder>().StartSequence(Wait());
        for (var i = 0; i < 12_000 && text is null; i++)
        {
            Thread.Sleep(5);
            _t.Step();
        }

        Assert.Equal("plain", text);
    }

    [Fact]
    public async Task A_prefetched_image_is_decoded_ahead_and_only_uploaded_by_the_load()
    {
        await Resources.Prefetch("card");
        // The file is gone: only the decode made ahead can give the texture now.
        File.Delete(Path.Combine(_root, "card.png"));
        var tex = Resources.LoadTexture("card")!;
        Assert.Equal((4, 2), (tex.Width, tex.Height));
        Assert.Same(tex, Resources.LoadTexture("card"));
        // Neither an image that is already loaded nor a refused path leaves work to wait for; both
        // give a finished task.
        Assert.True(Resources.Prefetch("card").IsCompleted);
        Assert.True(Resources.Prefetch("../outside").IsCompleted);
    }

    [Fact]
    public async Task Prefetches_beyond_the_cap_drop_the_oldest_waiting_decode()
    {
        // Two more than the cap: one is taken by its load and the others overfill the cap by one.
        // With a cap of 3 the paths are p0 to p4; p0 is taken, p1 to p4 wait, and p1 is dropped.
        var paths = Enumerable.Range(0, Resources.PrefetchCap + 2).Select(i => "p" + i).ToArray();
        foreach (var p in paths) File.WriteAllBytes(Path.Combine(_root, p + ".png"), MediaFiles.Png(2, 2, 1, 2, 3));
        // One taken by a load early does not count against the cap.
        await Resources.Prefetch(paths[0]);
        Assert.NotNull(Resources.LoadTexture(paths[0]));
        foreach (var p in paths.Skip(1)) await Resources.Prefetch(p);
        // Without the files a load succeeds only where its decode is still held, which tells the
        // dropped path from the kept ones.
        foreach (var p in paths) File.Delete(Path.Combine(_root, p + ".png"));
        Assert.Null(Resources.LoadTexture(paths[1]));
        Assert.All(paths.Skip(2), p => Assert.NotNull(Resources.LoadTexture(p)));
    }

    [Fact]
    public async Task A_decode_taken_by_its_load_is_not_held_afterwards()
    {
        var decoded = await PrefetchAndLoad("card", _t);
        // A pool thread that finished the decode can hold it for a moment on a loaded machine; a leak holds it for good.
        var collected = false;
        for (var i = 0; i < 50 && !collected; i++)
        {
            // The second collection frees what became unreachable only once finalizers had run. Up
            // to 50 rounds with 20 ms pauses give a late pool thread about a second to let go.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            collected = !decoded.TryGetTarget(out _);
            if (!collected) await Task.Delay(20);
        }
        Assert.True(collected);
    }

    // Kept out of line so no local of the test holds the decode.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static async Task<WeakReference<ImageData>> PrefetchAndLoad(string path, TestHost host)
    {
        // `Prefetch` is declared to return a plain task; the cast reaches the decoded image and
        // throws if the task is of another kind.
        var image = await (Task<ImageData?>)Resources.Prefetch(path);
        var tex = Resources.LoadTexture(path)!;
        Assert.Same(image, tex.Handle);
        // The headless device keeps the pixels as its handle: unloaded, only the prefetch could still hold them.
        host.Backend.Textures.Unload(tex);
        return new WeakReference<ImageData>(image!);
    }

    [Fact]
    public void Unused_textures_are_freed_on_request()
    {
        MakeGarbageTexture();
        var kept = Resources.LoadTexture("card");
        Assert.Equal(2, _t.Backend.Textures.LiveCount);
        Assert.Equal(1, Resources.UnloadUnusedAssets());
        Assert.Equal(1, _t.Backend.Textures.LiveCount);
        // Keeps the card texture reachable past the unload. Without it the runtime may treat the
        // local as dead after its last use, and both textures could be freed.
        GC.KeepAlive(kept);
    }

    /// <summary>
    /// Kept out of line so that no reference to the new texture lingers in the caller's frame,
    /// which would make it count as used.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void MakeGarbageTexture() => Texture.FromPixels("tmp", 1, 1, [1, 2, 3, 4]);

    private sealed class Holder : Component
    {
    }
}
