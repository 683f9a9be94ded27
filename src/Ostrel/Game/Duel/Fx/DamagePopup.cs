using System.Globalization;
using System.Numerics;
using Ostrel.Game.Duel.Motion;
using Ostrel.Game.Settings;
using Ostrel.Platform.App;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Duel.Fx;

/// <summary>
/// A pooled world-space number or word that pops up, drifts upwards, fades and faces the camera:
/// the damage of a hit ("-5") or a short floating word. Returns to the pool after <see cref="HoldSeconds"/>.
/// </summary>
public sealed class DamagePopup : Component
{
    private static readonly ScenePool<DamagePopup> _pool = new("DamagePopupPool");

    public float LifeSeconds = 0.45f;
    public float HoldSeconds = 0.5f;
    public Vector3 Velocity = new(0, 1.5f, 0);

    private TextLabel? _tmp;
    private WorldText? _text;
    private Transform? _textRoot;
    private Camera? _cam;
    private float _spawnTime;
    private Color _baseColor;
    private float _restScale = 0.32f;
    private Vector3 _jitter;

    public TextLabel? Label => _tmp is { IsAlive: true } ? _tmp : null;

    /// <summary>The object that pops and carries the text (scaled from zero to the rest scale).</summary>
    public Transform? TextRoot => _textRoot;

    public Color BaseColor => _baseColor;

    public float RestScale => _restScale;

    public static int PooledCount => _pool.Count;

    /// <summary>A damage number; none for 0 or less. Bigger and more orange the harder the hit (full at 8).</summary>
    public static DamagePopup? Spawn(Vector3 worldPos, int amount, Camera? camera)
    {
        if (amount <= 0) return null;
        var p = Acquire();
        p.GameObject.Name = "DamagePopup_" + amount.ToString(CultureInfo.InvariantCulture);
        p.Transform.Position = worldPos;
        p.Init(amount, camera);
        return p;
    }

    /// <summary>A floating word (keyword name, buff); none for an empty text.</summary>
    public static DamagePopup? SpawnText(Vector3 worldPos, string? text, Color colour, Camera? camera, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var p = Acquire();
        p.GameObject.Name = "FloatPopup_" + text;
        p.Transform.Position = worldPos;
        p.InitText(text, colour, camera, fontSize);
        return p;
    }

    /// <summary>The back-eased pop: t clamped to [0, 1], overshooting by <paramref name="s"/>.</summary>
    public static float OutBack(float t, float s)
    {
        t = Math.Clamp(t, 0f, 1f);
        var u = t - 1;
        return u * u * ((s + 1) * u + s) + 1;
    }

    private static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    private void Init(int n, Camera? camera)
    {
        _cam = camera;
        _spawnTime = Time.UnscaledTime;
        var a = Clamp01(n / 8f);
        _restScale = 0.3f + 0.22f * a;
        var m = 0.3f + 0.7f * Clamp01(MotionPrefs.FxIntensity);
        _jitter = new Vector3((Random.Shared.NextSingle() * 0.24f - 0.12f) * m, 0, 0);
        Velocity = new Vector3(0, m * (1.5f - 0.4f * a), 0);
        var tmp = EnsureTmp();
        SetupText(tmp, "-" + n.ToString(CultureInfo.InvariantCulture), 3.7f + 1.5f * a, new Vector2(2, 0.6f), 0.22f + 0.12f * a, Color.White);
        var e = Clamp01((n - 3) / 5f);
        _baseColor = new Color(1, 0.2f + 0.4f * e, 0.18f - 0.06f * e, 1);
        FaceCamera();
    }

    private void InitText(string text, Color colour, Camera? camera, float fontSize)
    {
        _cam = camera;
        _spawnTime = Time.UnscaledTime;
        _restScale = 0.3f;
        var m = 0.3f + 0.7f * Clamp01(MotionPrefs.FxIntensity);
        _jitter = new Vector3((Random.Shared.NextSingle() * 0.16f - 0.08f) * m, 0, 0);
        Velocity = new Vector3(0, 1.5f * m, 0);
        var tmp = EnsureTmp();
        SetupText(tmp, text, fontSize, new Vector2(3, 0.7f), 0.25f, colour);
        _baseColor = colour;
        FaceCamera();
    }

    private void SetupText(TextLabel tmp, string text, float fontSize, Vector2 worldSize, float outline, Color colour)
    {
        _textRoot!.LocalPosition = Vector3.Zero;
        _textRoot.LocalScale = Vector3.Zero;
        tmp.Text = text;
        tmp.FontSize = fontSize;
        tmp.Alignment = TextAlignment.Middle;
        tmp.FontStyle = FontStyles.Bold;
        tmp.AutoSize = false;
        tmp.WordWrap = false;
        tmp.OutlineColor = new Color(0, 0, 0, 1);
        tmp.OutlineWidth = outline;
        tmp.Color = colour;
        if (_text is not null) _text.RectSize = worldSize;
    }

    /// <summary>The text object, made once per popup: "Text" (the popping scale) carrying a world-space label.</summary>
    private TextLabel EnsureTmp()
    {
        if (_tmp is { IsAlive: true }) return _tmp;
        var root = new GameObject("Text", Transform);
        root.Transform.LocalScale = Vector3.Zero;
        _textRoot = root.Transform;
        _text = root.AddComponent<WorldText>();
        _tmp = _text.Label;
        _tmp.Overflow = TextOverflowMode.Overflow;
        return _tmp;
    }

    protected override void Update()
    {
        var age = Time.UnscaledTime - _spawnTime;
        if (Label is not { } tmp || _textRoot is null || age >= HoldSeconds)
        {
            Release(this);
            return;
        }

        var p = Clamp01(age / MathF.Max(HoldSeconds, 0.01f));
        Transform.Position += Velocity * CardAnimations.EaseOutCubic(p) * Time.UnscaledDeltaTime * 1.5f;

        var q = Clamp01(age / MathF.Max(LifeSeconds, 0.01f));
        var w = Clamp01(age / 0.08f);
        var fade = (1 - q) * (1 - q) * (1 - q);
        tmp.Color = new Color(1 + (_baseColor.R - 1) * w, 1 + (_baseColor.G - 1) * w, 1 + (_baseColor.B - 1) * w, fade);

        float scale;
        if (age < 0.12f) scale = 1.4f * _restScale * OutBack(age / 0.12f, 2.4f);
        else if (age < 0.22f) scale = 1.4f * _restScale + (_restScale - 1.4f * _restScale) * Clamp01(CardAnimations.EaseOutCubic((age - 0.12f) / 0.1f));
        else scale = _restScale;
        _textRoot.LocalScale = Vector3.One * scale;
        _textRoot.LocalPosition = _jitter * (1 - Clamp01(age / 0.22f));
        FaceCamera();
    }

    /// <summary>Upright, turned to look away from the camera in the ground plane, so the text reads towards it.</summary>
    private void FaceCamera()
    {
        if (_cam is not { IsAlive: true } cam) return;
        var d = Transform.Position - cam.Transform.Position;
        if (d.X * d.X + d.Z * d.Z > 1e-4f) Transform.Rotation = EulerMath.LookRotation(new Vector3(d.X, 0, d.Z), Vector3.UnitY);
    }

    private static DamagePopup Acquire()
    {
        if (_pool.Pop() is not { } p) return new GameObject("DamagePopup").AddComponent<DamagePopup>();
        p.Transform.SetParent(null, false);
        // Shown popups live in the active scene and go with it.
        SceneManager.MoveGameObjectToScene(p.GameObject, SceneManager.ActiveScene);
        p.GameObject.SetActive(true);
        return p;
    }

    public static void Release(DamagePopup? p)
    {
        if (p is null || !p.IsAlive) return;
        if (p.Label is { } tmp)
        {
            tmp.Text = string.Empty;
            tmp.Color = tmp.Color with { A = 0 };
        }

        if (p._textRoot is { } tr)
        {
            tr.LocalScale = Vector3.Zero;
            tr.LocalPosition = Vector3.Zero;
        }

        _pool.Push(p);
    }

    public static GameObject PoolRoot() => _pool.Root();

    /// <summary>Engine start: an empty pool, no root, and the scene-unload sweep registered once.</summary>
    internal static void ResetStatics() => _pool.Reset();
}
