using System.Collections;
using System.Numerics;
using Ostrel.Game.Data;
using Ostrel.Platform.App;
using Ostrel.Platform.Physics;
using Ostrel.Platform.Render;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;
using Texture = Ostrel.Platform.Assets.Texture;

namespace Ostrel.Game.UI.Cards;

/// <summary>
/// Card faces rendered once off screen into pictures, kept in a least-recently-used cache of 56
/// keyed by card id. A picture that a card view still shows outlives its eviction from the cache
/// and is destroyed when the last view lets it go; invalidating a card makes every view that
/// shows one of its pictures fetch the new one.
/// </summary>
public static class CardSnapshotRenderer
{
    public const int DefaultWidth = 416;
    public const int DefaultHeight = 582;
    public const int CacheCap = 56;
    private const float HalfHeight = 0.4452f;

    private static readonly Dictionary<string, Sprite> _cache = new(96, StringComparer.Ordinal);
    private static string _cacheLanguage = "en";
    private static readonly LinkedList<string> _order = new();
    private static readonly Dictionary<string, LinkedListNode<string>> _nodes = new(96, StringComparer.Ordinal);
    private static readonly Stack<RenderTexture> _rtPool = new(8);
    private static readonly Dictionary<Sprite, Viewers> _shown = new(ReferenceEqualityComparer.Instance);
    private static readonly List<CardView> _refetch = new();
    private static readonly HashSet<Sprite> _retired = new(ReferenceEqualityComparer.Instance);
    private static GameObject? _stage;
    private static Camera? _stageCamera;
    private static DirectionalLight? _stageLight;
    private static int _snapshotLayer = -1;
    private static CardView? _staged;
    private static Transform[] _stagedOrder = [];

    /// <summary>Renders done since start (benchmarks and tests).</summary>
    public static int RenderCount { get; private set; }

    /// <summary>Total time spent rendering, in seconds.</summary>
    public static double RenderSeconds { get; private set; }

    public static int CachedCount => _cache.Count;

    /// <summary>Ids from least to most recently used.</summary>
    public static IReadOnlyCollection<string> Order => _order;

    public static int SnapshotLayer => _snapshotLayer;

    public static Sprite? Get(CardSO? so, int width, int height)
    {
        if (so is null || string.IsNullOrEmpty(so.id)) return null;
        ForgetOtherLanguage();
        if (_cache.TryGetValue(so.id, out var cached))
        {
            TouchLru(so.id);
            return cached;
        }

        var sprite = Render(so, width, height);
        if (sprite is null) return null;
        _cache[so.id] = sprite;
        TouchLru(so.id);
        EvictIfNeeded();
        return sprite;
    }

    public static Sprite? Peek(CardSO? so)
    {
        ForgetOtherLanguage();
        if (so is null || string.IsNullOrEmpty(so.id) || !_cache.TryGetValue(so.id, out var s)) return null;
        TouchLru(so.id);
        return s;
    }

    /// <summary>Pictures carry the card texts of one language: after a switch every cached one is drawn again.</summary>
    private static void ForgetOtherLanguage()
    {
        var code = CardLocalization.ActiveCode;
        if (string.Equals(code, _cacheLanguage, StringComparison.Ordinal)) return;
        _cacheLanguage = code;
        if (_order.Count == 0) return;
        foreach (var id in _order.ToArray()) Invalidate(id);
    }

    public static void Invalidate(string? id)
    {
        if (string.IsNullOrEmpty(id)) return;
        if (_nodes.Remove(id, out var node)) _order.Remove(node);
        if (_cache.Remove(id, out var sprite)) DestroyUnlessShown(sprite);
        // Every view still showing an old picture of the card (cached or already evicted) takes the new one.
        foreach (var (_, viewers) in _shown)
        {
            if (string.Equals(viewers.Id, id, StringComparison.Ordinal)) _refetch.AddRange(viewers.Views);
        }

        try
        {
            foreach (var view in _refetch) view.RefetchSnapshot(id);
        }
        finally
        {
            _refetch.Clear();
        }
    }

    public static void Prewarm(IEnumerable<CardSO?> cards, int width, int height)
    {
        foreach (var so in cards) Get(so, width, height);
    }

    /// <summary>Warms the cache over several frames, waiting one frame after every max(1, perFrame) cards.</summary>
    public static Sequence? PrewarmAmortized(IEnumerable<CardSO?> cards, int perFrame, int width, int height)
    {
        var host = EnsureStage();
        return host?.StartSequence(PrewarmRoutine(cards, perFrame, width, height));
    }

    /// <summary>
    /// The warm-up walk itself: yields (one frame) after every max(1, perFrame) cards; missing cards are
    /// skipped uncounted. The art of the next cards and the foil noise are drawn ahead on the thread pool.
    /// </summary>
    public static IEnumerator PrewarmRoutine(IEnumerable<CardSO?> cards, int perFrame, int width, int height)
    {
        var step = Math.Max(1, perFrame);
        var handled = 0;
        var ahead = new Queue<CardSO>(step * 2);
        var more = true;
        CardFactory.PrefetchFoilNoise();
        using var e = cards.GetEnumerator();
        while (true)
        {
            while (more && ahead.Count < step * 2)
            {
                if (!e.MoveNext())
                {
                    more = false;
                    break;
                }

                var next = e.Current;
                if (next is null || string.IsNullOrEmpty(next.id)) continue;
                if (!_cache.ContainsKey(next.id)) CardArtMap.PrefetchCardArt(next);
                ahead.Enqueue(next);
            }

            // At the start of a frame: the glyphs of this frame's and the next frame's cards go into the atlas
            // now, in one upload while nothing draws with it, instead of one upload per picture that waits
            // for the pictures before it. The shared foil materials are made once their noise is drawn.
            if (handled % step == 0)
            {
                if (handled == step) CardFactory.WarmFoilMaterials();
                foreach (var next in ahead)
                {
                    if (!_cache.ContainsKey(next.id!)) CardView.PrefetchGlyphs(next);
                }
            }

            if (!ahead.TryDequeue(out var so)) yield break;
            Get(so, width, height);
            handled++;
            if (handled % step == 0) yield return null;
        }
    }

    /// <summary>A card view shows this picture of card <paramref name="id"/>: it stays alive until released, even when the cache drops it.</summary>
    internal static void Retain(Sprite sprite, CardView view, string id)
    {
        if (!_shown.TryGetValue(sprite, out var viewers)) _shown[sprite] = viewers = new Viewers(id);
        if (!viewers.Views.Contains(view)) viewers.Views.Add(view);
    }

    /// <summary>A card view stopped showing this picture; a picture already out of the cache is destroyed with its last view.</summary>
    internal static void ReleaseShown(Sprite sprite, CardView view)
    {
        if (!_shown.TryGetValue(sprite, out var viewers) || !viewers.Views.Remove(view) || viewers.Views.Count > 0) return;
        _shown.Remove(sprite);
        if (_retired.Remove(sprite)) DestroySprite(sprite);
    }

    /// <summary>How many views show this picture now.</summary>
    public static int ShownCount(Sprite sprite) => _shown.TryGetValue(sprite, out var v) ? v.Views.Count : 0;

    private sealed class Viewers(string id)
    {
        public readonly string Id = id;
        public readonly List<CardView> Views = new(2);
    }

    private static void DestroyUnlessShown(Sprite sprite)
    {
        if (_shown.ContainsKey(sprite)) _retired.Add(sprite);
        else DestroySprite(sprite);
    }

    private static void DestroySprite(Sprite sprite)
    {
        if (sprite.Texture.IsLoaded) GameHost.Current?.Backend.Textures.Unload(sprite.Texture);
    }

    private static void TouchLru(string id)
    {
        if (_nodes.TryGetValue(id, out var node))
        {
            _order.Remove(node);
            _order.AddLast(node);
        }
        else
        {
            _nodes[id] = _order.AddLast(id);
        }
    }

    private static void EvictIfNeeded()
    {
        while (_order.Count > CacheCap)
        {
            var id = _order.First!.Value;
            _order.RemoveFirst();
            _nodes.Remove(id);
            if (_cache.Remove(id, out var sprite)) DestroyUnlessShown(sprite);
        }
    }

    private static Sprite? Render(CardSO so, int width, int height)
    {
        var stage = EnsureStage();
        if (stage is null || _stageCamera is not { IsAlive: true } cam) return null;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var view = StageCard(stage.Transform, so);

        cam.Orthographic = true;
        cam.OrthographicSize = HalfHeight;
        cam.AspectOverride = width / (float)Math.Max(1, height);
        cam.Transform.LocalPosition = new Vector3(0, 0, -1);
        cam.Transform.LocalRotation = Quaternion.Identity;
        var rt = RentRt(width, height);
        cam.TargetTexture = rt;

        // The animated foil layers stay live on the card itself; the foil shards are baked in.
        view.HoloOverlay?.GameObject.SetActive(false);
        view.SparkleOverlay?.GameObject.SetActive(false);
        view.FoilLinesOverlay?.GameObject.SetActive(false);
        view.GlareOverlay?.GameObject.SetActive(false);

        Texture tex;
        try
        {
            if (view.Face is { } face)
            {
                UiSystem.RefreshCanvasNow(face);
                // The face keeps its meshes for the rest of the frame; the same card renders several pictures a frame.
                face.GameObject.GetComponent<WorldCanvasRenderer>()?.Rebuild();
            }

            cam.Render();
            // Stays on the graphics device: no read-back, no re-upload.
            tex = rt.CopyToTexture("CardSnap_" + so.id);
            // The picture now carries the art; a card drawn in full later reads its art file again.
            (so.artTexture as Texture)?.DropDeviceCopy();
        }
        finally
        {
            cam.TargetTexture = null;
            ReturnRt(rt);
            // Parked between renders: nothing of it updates or draws until the next bind.
            view.GameObject.SetActive(false);
        }

        RenderCount++;
        RenderSeconds += (System.Diagnostics.Stopwatch.GetTimestamp() - started) / (double)System.Diagnostics.Stopwatch.Frequency;
        return new Sprite("CardSnap_" + so.id, tex, new RectF(0, 0, width, height), new Vector2(0.5f, 0.5f), 100f);
    }

    /// <summary>
    /// The one card kept under the stage, bound to <paramref name="so"/>. A fresh card costs a whole face tree
    /// built and torn down per picture; rebinding puts back what a bind leaves behind so the picture is the same.
    /// </summary>
    private static CardView StageCard(Transform stage, CardSO so)
    {
        var view = _staged;
        if (view is not { IsAlive: true } || view.Transform.Parent != stage)
        {
            if (view is { IsAlive: true }) GameObject.DestroyImmediate(view.GameObject);
            view = _staged = CardFactory.Spawn(stage, null, false, false);
            var box = view.GameObject.GetComponent<BoxCollider>();
            if (box is not null) box.Enabled = false;
            // A bind reorders the masked face elements for a baked frame; a fresh card starts from this order.
            var masked = view.BorderImage?.Transform.Parent;
            _stagedOrder = new Transform[masked?.ChildCount ?? 0];
            for (var i = 0; i < _stagedOrder.Length; i++) _stagedOrder[i] = masked!.GetChild(i);
        }
        else
        {
            view.GameObject.SetActive(true);
            for (var i = 0; i < _stagedOrder.Length; i++) _stagedOrder[i].SetSiblingIndex(i);
        }

        view.GameObject.Name = "Card_" + so.id;
        view.Bind(so, false, false);
        // After the bind: it may add face elements (badge, art captions) that must be on the stage layer too.
        SetLayerRecursive(view.GameObject, _snapshotLayer);
        view.Transform.LocalPosition = Vector3.Zero;
        view.Transform.LocalRotation = Quaternion.Identity;
        view.Transform.LocalScale = Vector3.One;
        return view;
    }

    /// <summary>The card the stage keeps for rendering, if made (tests).</summary>
    internal static CardView? StagedCard => _staged is { IsAlive: true } ? _staged : null;

    private static void DropStagedCard()
    {
        if (_staged is { IsAlive: true }) GameObject.DestroyImmediate(_staged.GameObject);
        _staged = null;
        _stagedOrder = [];
    }

    private static RenderTexture RentRt(int w, int h)
    {
        while (_rtPool.Count > 0)
        {
            var rt = _rtPool.Pop();
            if (rt.Width == w && rt.Height == h && !rt.IsReleased) return rt;
            rt.Release();
        }

        return new RenderTexture(w, h, 24, "CardSnapshotRT");
    }

    private static void ReturnRt(RenderTexture rt)
    {
        if (_rtPool.Count < 4) _rtPool.Push(rt);
        else rt.Release();
    }

    private static Component? EnsureStage()
    {
        if (_stage is { IsAlive: true } && _stageCamera is { IsAlive: true }) return _stage.GetComponent<SnapshotStage>();
        if (GameHost.Current is null) return null;
        _snapshotLayer = RenderLayers.NameToLayer("CardSnapshot");
        if (_snapshotLayer < 0) _snapshotLayer = RenderLayers.NameToLayer("UI");
        if (_snapshotLayer < 0) _snapshotLayer = 0;
        DropStagedCard();
        if (_stage is { IsAlive: true }) GameObject.DestroyImmediate(_stage);
        _stage = new GameObject("CardSnapshotStage");
        GameObject.DontDestroyOnLoad(_stage);
        _stage.Transform.Position = new Vector3(10000, 10000, 10000);
        var host = _stage.AddComponent<SnapshotStage>();
        var camGo = new GameObject("SnapshotCamera", _stage.Transform);
        _stageCamera = camGo.AddComponent<Camera>();
        _stageCamera.Enabled = false;
        _stageCamera.ClearFlags = CameraClearFlags.SolidColor;
        _stageCamera.BackgroundColor = new Color(0, 0, 0, 0);
        _stageCamera.CullingMask = 1 << _snapshotLayer;
        _stageCamera.NearClip = 0.01f;
        _stageCamera.FarClip = 10;
        var lightGo = new GameObject("SnapshotLight", _stage.Transform);
        lightGo.Transform.LocalPosition = new Vector3(0, 0, -1);
        _stageLight = lightGo.AddComponent<DirectionalLight>();
        _stageLight.Color = Color.White;
        _stageLight.Intensity = 1;
        _stageLight.CullingMask = 1 << _snapshotLayer;
        _stageLight.CastShadows = false;
        SetLayerRecursive(_stage, _snapshotLayer);
        return host;
    }

    /// <summary>Puts the object and everything below it on <paramref name="layer"/>.</summary>
    internal static void SetLayerRecursive(GameObject go, int layer)
    {
        go.Layer = layer;
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++) SetLayerRecursive(t.GetChild(i).GameObject, layer);
    }

    /// <summary>Engine start: destroy every cached picture, the pooled targets, the staged card and the stage.</summary>
    internal static void ResetStatics()
    {
        foreach (var s in _cache.Values) DestroySprite(s);
        _cache.Clear();
        _cacheLanguage = CardLocalization.ActiveCode;
        _order.Clear();
        _nodes.Clear();
        _shown.Clear();
        _retired.Clear();
        while (_rtPool.Count > 0) _rtPool.Pop().Release();
        DropStagedCard();
        if (_stage is { IsAlive: true }) GameObject.DestroyImmediate(_stage);
        _stage = null;
        _stageCamera = null;
        _stageLight = null;
        _snapshotLayer = -1;
        RenderCount = 0;
        RenderSeconds = 0;
    }

    /// <summary>The stage object's component, owner of the warm-up sequence.</summary>
    private sealed class SnapshotStage : Component
    {
        // The staged card is a child of the stage and goes with it; forget it so the next render builds one afresh.
        protected override void OnDestroy()
        {
            if (_stage == GameObject)
            {
                _staged = null;
                _stagedOrder = [];
            }
        }
    }
}
