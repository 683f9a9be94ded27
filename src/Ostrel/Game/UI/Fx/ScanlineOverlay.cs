/*
 * Lays two tinted bands over the app, across the top and bottom 40% of the area, leaving the
 * middle fifth clear. EnsureInstance returns the live overlay or has BuildOnto make one. Awake
 * claims the shared Slot, Build adds the bands, and OnDestroy releases the Slot.
 */
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.Scene;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Fx;

/// <summary>A tint layer over the whole app (sort order 9999); with the default tints it is invisible.</summary>
public sealed class ScanlineOverlay : Component
{
    /// <summary>
    /// Both tints are read only in Build, so a later change does not reach bands already made.
    /// </summary>
    public Color TintTop = new(0.1f, 0.05f, 0.12f, 0);
    public Color TintBottom = new(0.05f, 0.1f, 0.05f, 0);

    public static ScanlineOverlay? Instance => Slot.Value;

    private static readonly SingleInstance<ScanlineOverlay> Slot = new();

    public static ScanlineOverlay EnsureInstance() => Instance is not null && Instance.IsAlive ? Instance : BuildOnto(null);

    public static ScanlineOverlay BuildOnto(Transform? parent)
    {
        // A live overlay is returned as it is, and the parent argument is then ignored.
        if (Instance is not null && Instance.IsAlive) return Instance;
        var go = new GameObject("ScanlineOverlay", parent);
        OverlayCanvas.CreateConstant(go, 9999);
        var o = go.AddComponent<ScanlineOverlay>();
        o.Build();
        return o;
    }

    protected override void Awake()
    {
        if (Instance is not null && Instance.IsAlive && Instance != this)
        {
            // A second overlay removes itself and leaves the Slot with the first.
            GameObject.Destroy(GameObject);
            return;
        }

        Slot.Set(this);
        // Only an overlay at the root is kept across scene loads; a parented one shares its
        // parent's lifetime.
        if (Transform.Parent is null) GameObject.DontDestroyOnLoad(GameObject);
        // Counts down because DestroyImmediate removes a child at once, which shifts the indexes
        // after it.
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = Transform.GetChild(i).GameObject;
            if (child.Name is "Scanlines" or "TopTint" or "BottomTint") GameObject.DestroyImmediate(child);
        }
    }

    protected override void OnDestroy()
    {
        Slot.Release(this);
    }

    private void Build()
    {
        // Scales the tint's alpha only, so an alpha of 0 stays 0 at any intensity; 0.1 at
        // intensity 1.5 gives 0.15.
        var fx = Math.Clamp(MotionPrefs.FxIntensity, 0f, 2f);
        MakeGradient(Transform, "TopTint", new Vector2(0, 0.6f), Vector2.One, TintTop with { A = fx * TintTop.A }, false);
        MakeGradient(Transform, "BottomTint", Vector2.Zero, new Vector2(1, 0.4f), TintBottom with { A = fx * TintBottom.A }, false);
    }

    private static void MakeGradient(Transform parent, string name, Vector2 min, Vector2 max, Color colour, bool topAnchored)
    {
        _ = topAnchored;
        var rt = OverlayCanvas.Inset(OverlayCanvas.Node(parent, name), min, max, Vector2.Zero, Vector2.Zero);
        OverlayCanvas.Image(rt, colour, raycast: false);
    }
}
