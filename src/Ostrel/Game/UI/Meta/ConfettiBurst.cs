using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Meta;

/// <summary>A fan of rounded chips thrown upward from a widget's anchor point; they fall, spin, fade and the burst removes itself.</summary>
public sealed class ConfettiBurst : Component
{
    public const int DefaultCount = 28;
    public const float Lifetime = 1.2f, Speed = 540, SpeedJitter = 240, Gravity = 1400, ChipSize = 14;

    /// <summary>When a chip starts to fade (the last 0.36 s of its life).</summary>
    public const float FadeStart = 0.84f;

    private static readonly Random Rng = new();
    private readonly List<Chip> _chips = new();

    /// <summary>One chip: its rectangle, fade group, velocity (units per second), spin (degrees per second), age and colour.</summary>
    public record struct Chip(RectTransform Rt, CanvasGroup Cg, Vector2 Vel, float Spin, float Age, Color Color);

    public IReadOnlyList<Chip> Chips => _chips;

    /// <summary>
    /// Throws <paramref name="count"/> chips from the host's anchor point, drawn over its siblings;
    /// null when the host or its parent is missing. With animations off the burst shows nothing and goes at once.
    /// </summary>
    public static ConfettiBurst? Spawn(RectTransform? host, int count = DefaultCount, Color? accent = null)
    {
        if (host is null || !host.IsAlive || host.Transform.Parent is null) return null;
        var go = new GameObject("ConfettiBurst", host.Transform.Parent);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = host.AnchorMin;
        rt.AnchorMax = host.AnchorMax;
        rt.Pivot = host.Pivot;
        rt.AnchoredPosition = host.AnchoredPosition;
        rt.SizeDelta = Vector2.Zero;
        var burst = go.AddComponent<ConfettiBurst>();
        if (MotionPrefs.Animations) burst.Emit(Math.Max(0, count), accent ?? ThemeTokens.ToxicGreen);
        go.Transform.SetAsLastSibling();
        return burst;
    }

    private void Emit(int count, Color accent)
    {
        Span<Color> cycle = [accent, ThemeTokens.Warning, ThemeTokens.Cyan, ThemeTokens.SicklyPurple];
        for (var i = 0; i < count; i++)
        {
            var go = new GameObject("chip_" + i, Transform);
            var rt = go.AddComponent<RectTransform>();
            rt.SizeDelta = new Vector2(ChipSize + 6 * Rng.NextSingle(), ChipSize + 6 * Rng.NextSingle());
            rt.LocalRotationZ = 360 * Rng.NextSingle();
            var img = go.AddComponent<Image>();
            var colour = cycle[i % 4];
            img.Color = colour;
            img.RaycastTarget = false;
            RoundedRect.Apply(img, 3);
            var cg = go.AddComponent<CanvasGroup>();
            cg.Alpha = 1;
            var angle = (Rng.NextSingle() - 0.5f) * 1.6f * MathF.PI + MathF.PI / 2;
            var speed = Speed + SpeedJitter * Rng.NextSingle();
            var vel = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
            _chips.Add(new Chip(rt, cg, vel, (Rng.NextSingle() - 0.5f) * 1080, 0, colour));
        }
    }

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        var alive = 0;
        for (var i = 0; i < _chips.Count; i++)
        {
            var c = _chips[i];
            if (c.Age >= Lifetime) continue;
            c.Age += dt;
            if (c.Age >= Lifetime)
            {
                if (c.Cg.IsAlive) c.Cg.Alpha = 0;
                _chips[i] = c;
                continue;
            }

            alive++;
            c.Vel = new Vector2(c.Vel.X, c.Vel.Y - Gravity * dt);
            if (c.Rt.IsAlive)
            {
                c.Rt.AnchoredPosition += c.Vel * dt;
                c.Rt.LocalRotationZ += c.Spin * dt;
            }

            if (c.Cg.IsAlive) c.Cg.Alpha = Math.Clamp(c.Age < FadeStart ? 1 : 1 - (c.Age - FadeStart) / (Lifetime - FadeStart), 0f, 1f);
            _chips[i] = c;
        }

        if (alive == 0) GameObject.Destroy(GameObject);
    }
}
