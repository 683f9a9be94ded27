/*
 * Draws a pulsing two-point line by driving a LineRenderer and a material made for that one
 * component. Awake sets both up hidden, Show places and enables the line, and Update recolours it
 * each frame from unscaled time until Hide. A flash is a Show with an end time, which Update
 * watches. Lines taken through Acquire or SpawnFlash carry a pooled mark, and Release puts back
 * only those; a component added directly stays with its owner.
 */
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Cards;
using Ostrel.Platform.App;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Duel.Fx;

/// <summary>
/// A glowing two-point line between world points whose brightness pulses: an attack's aim, an
/// effect's target arrow, or a short flash. Lines from the static pool go back to it when their flash ends.
/// </summary>
public sealed class AttackLine : Component
{
    public const string MaterialName = "M_AttackLine";

    private static readonly ScenePool<AttackLine> _pool = new("AttackLinePool");

    /// <summary>
    /// Read once, when the renderer is set up; BaseColor and PulseHz are read again on each visible
    /// frame.
    /// </summary>
    public float Width = 0.06f;
    public Color BaseColor = CardView.ToxicGreen;
    public float PulseHz = 3.5f;

    private LineRenderer? _line;
    private Material? _mat;
    private bool _visible;
    /// <summary>
    /// Unscaled time at which a flash ends; 0 means no end is set and the line stays until Hide.
    /// </summary>
    private float _flashUntil;
    private bool _pooled;

    public bool Visible => _visible;

    public bool Pooled => _pooled;

    public LineRenderer? Line => _line;

    public Material? LineMaterial => _mat;

    /// <summary>Idle lines waiting in the pool.</summary>
    public static int PooledCount => _pool.Count;

    protected override void Awake() => EnsureRenderer();

    private void EnsureRenderer()
    {
        if (_line is not null) return;
        _line = GetComponent<LineRenderer>() ?? GameObject.AddComponent<LineRenderer>();
        _line.PositionCount = 2;
        _line.StartWidth = Width;
        _line.EndWidth = 0.4f * Width;
        _line.UseWorldSpace = true;
        _line.Alignment = LineAlignment.View;
        var shader = Shader.Find(BuiltinShaders.Additive);
        if (shader is not null)
        {
            _mat = new Material(shader, MaterialName)
            {
                Blend = BlendMode.Additive,
                ZWrite = false,
                RenderQueue = 3500,
            };
            SetMaterialColor(BaseColor);
            _line.SharedMaterial = _mat;
        }

        _line.Enabled = false;
    }

    private void SetMaterialColor(Color c)
    {
        // Without the additive shader there is no material, and colouring does nothing.
        if (_mat is null) return;
        if (_mat.HasProperty("_BaseColor")) _mat.SetColor("_BaseColor", c);
        _mat.Color = c;
    }

    public void Show(Vector3 from, Vector3 to)
    {
        if (_line is null) return;
        _line.SetPosition(0, from);
        _line.SetPosition(1, to);
        _line.Enabled = true;
        _visible = true;
    }

    public void Flash(Vector3 from, Vector3 to, float duration)
    {
        Show(from, to);
        // At least 0.05 s, so a zero or negative duration still gives a visible flash.
        _flashUntil = Time.UnscaledTime + MathF.Max(duration, 0.05f);
    }

    public void Hide()
    {
        if (_line is not null) _line.Enabled = false;
        _visible = false;
        _flashUntil = 0;
    }

    protected override void Update()
    {
        if (!_visible || _line is null || _mat is null) return;
        var now = Time.UnscaledTime;
        if (_flashUntil > 0 && now >= _flashUntil)
        {
            Hide();
            // A line that was not pooled is only hidden and can be shown again by its owner.
            if (_pooled) Release(this);
            return;
        }

        // Alpha runs between 0.55 and 1. Taking the absolute value makes each half sine a pulse,
        // so 3.5 Hz peaks about every 0.29 s; the shared clock keeps lines of equal PulseHz in
        // step.
        var a = 0.55f + 0.45f * MathF.Abs(MathF.Sin(MathF.PI * PulseHz * now));
        var c = BaseColor;
        SetMaterialColor(c with { A = a });
        _line.StartColor = c with { A = a };
        // The far end is fainter as well as thinner: 40% of the near end's alpha, as with the
        // width.
        _line.EndColor = c with { A = 0.4f * a };
    }

    /// <summary>A pooled line flashed from <paramref name="from"/> to <paramref name="to"/>; it hides and goes back by itself. None with animations off.</summary>
    public static AttackLine? SpawnFlash(Transform? parent, Vector3 from, Vector3 to, Color colour, float duration)
    {
        if (!MotionPrefs.Animations) return null;
        var line = Acquire(parent);
        // Update takes its colour from BaseColor, so a reused line must lose its last user's
        // colour here.
        line.BaseColor = colour;
        line.SetMaterialColor(colour);
        line.Show(from, to);
        line._flashUntil = Time.UnscaledTime + MathF.Max(duration, 0.05f);
        return line;
    }

    public static AttackLine Acquire(Transform? parent)
    {
        if (_pool.Pop() is { } line)
        {
            line.Transform.SetParent(parent, false);
            line.GameObject.SetActive(true);
            line._pooled = true;
            return line;
        }

        var go = new GameObject("FXLine", parent);
        var made = go.AddComponent<AttackLine>();
        made._pooled = true;
        return made;
    }

    public static void Release(AttackLine? line)
    {
        // Null, destroyed and unpooled lines are ignored. Hide comes before the push and clears
        // the flash time, so the next user's plain Show is not ended by an old flash.
        if (line is null || !line._pooled || !line.IsAlive) return;
        line.Hide();
        _pool.Push(line);
    }

    public static GameObject PoolRoot() => _pool.Root();

    /// <summary>Engine start: an empty pool, no root, and the scene-unload sweep registered once.</summary>
    internal static void ResetStatics() => _pool.Reset();
}
