/*
 * Keeps the visual states of a card and turns each into changes on its ring, tint, badges and
 * layers. Selection and valid target share one ring and one pulse sequence: each setter clears the
 * other's flag when it turns its own on, then ApplySelectionState restarts the pulse. Spent and
 * dimmed share the snapshot face's tint through RefreshFaceTint. SetFaceDown chooses between the
 * live parts and the snapshot, while the fan methods set and undo draw order across all child
 * renderers.
 */
using System.Collections;
using System.Numerics;
using Ostrel.Engine.Cards;
using Ostrel.Game.Settings;
using Ostrel.Platform.App;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Cards;

/// <summary>Selected, valid-target, spent, dimmed, defending, summoning-sick and face-down states, and the fan draw order.</summary>
public sealed partial class CardView
{
    private static readonly Color TargetRed = new(0.95f, 0.18f, 0.18f, 1);

    /// <summary>
    /// The running pulse, or null. Both ApplySelectionState and the pulse itself clear it, and
    /// IsPulsing depends on it.
    /// </summary>
    private Sequence? _selectionPulse;
    private bool _isSelected;
    private bool _isValidTarget;
    private bool _isSpent;
    private bool _isTargetDimmed;
    private CanvasGroup? _spentCg;

    public bool IsSelected => _isSelected;

    public bool IsValidTarget => _isValidTarget;

    public bool IsSpent => _isSpent;

    public bool IsTargetDimmed => _isTargetDimmed;

    public bool IsPulsing => _selectionPulse is { IsRunning: true };

    public void SetSelected(bool selected)
    {
        if (SelectedHighlight is null) return;
        // Deselecting a card that is neither selected nor a target has nothing to undo.
        // Deselecting a valid target does go on: it stays a target, and its pulse starts afresh.
        if (!selected && !_isSelected && !_isValidTarget) return;
        _isSelected = selected;
        if (selected) _isValidTarget = false;
        ApplySelectionState();
    }

    public void SetValidTarget(bool valid)
    {
        // Without a ring the flag is not stored either, so IsValidTarget stays false on such a
        // card.
        if (SelectedHighlight is null || valid == _isValidTarget) return;
        _isValidTarget = valid;
        if (valid) _isSelected = false;
        ApplySelectionState();
    }

    private void ApplySelectionState()
    {
        var ring = SelectedHighlight!;
        var on = _isSelected || _isValidTarget;
        ring.GameObject.SetActive(on);
        // The old pulse has to stop before a new one starts, or two sequences would write the
        // ring's scale and colour in the same frame.
        if (_selectionPulse is not null) StopSequence(_selectionPulse);
        _selectionPulse = null;
        if (!on)
        {
            // A stopped pulse leaves the ring at whatever size and tint it had reached, so both
            // are put back to rest values.
            ring.Transform.LocalScale = Vector3.One;
            ring.Color = WithAlpha(ToxicGreen, 0.55f);
            return;
        }

        _selectionPulse = _isSelected
            ? StartSequence(Pulse(ring, 0.85f, ToxicGreen, 0.45f, 0.85f, 0.06f))
            : StartSequence(Pulse(ring, 0.55f, TargetRed, 0.3f, 0.65f, 0.04f));
    }

    private IEnumerator Pulse(Image ring, float frequency, Color tint, float from, float to, float amplitude)
    {
        var t = 0f;
        while (true)
        {
            // Ends the loop once the ring is destroyed or hidden, also through a parent. Showing
            // the ring again does not resume it; ApplySelectionState has to start a new pulse.
            if (!ring.IsAlive || !ring.GameObject.ActiveInHierarchy)
            {
                _selectionPulse = null;
                yield break;
            }

            t += Time.DeltaTime * frequency;
            // Maps the sine from [-1, 1] to [0, 1]. A selected ring starts at s = 0.5, with alpha
            // 0.45 + 0.4 * 0.5 = 0.65 and scale 1.03, and peaks at 0.85 and 1.06. At a frequency
            // of 0.85 one cycle lasts about 1.18 seconds.
            var s = Math.Clamp((MathF.Sin(2 * MathF.PI * t) + 1) / 2, 0f, 1f);
            var k = 1 + s * amplitude;
            ring.Transform.LocalScale = new Vector3(k, k, k);
            ring.Color = WithAlpha(tint, from + (to - from) * s);
            yield return null;
        }
    }

    public void SetSpent(bool spent)
    {
        // The null test lets the first call through even if the value is unchanged, so the canvas
        // group is found or added and its alpha set.
        if (spent == _isSpent && _spentCg is not null) return;
        _isSpent = spent;
        _spentCg ??= GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        // A spent card stays opaque; its look comes from the tint alone.
        _spentCg.Alpha = 1;
        RefreshFaceTint();
    }

    public void SetTargetDimmed(bool dimmed)
    {
        if (dimmed == _isTargetDimmed) return;
        _isTargetDimmed = dimmed;
        RefreshFaceTint();
    }

    private void RefreshFaceTint()
    {
        if (SnapshotFace is null) return;
        // Dimming outranks spent. A card that is both shows the dimmed tint, and returns to the
        // spent tint, not to white, when the dimming ends.
        SnapshotFace.Color = _isTargetDimmed ? new Color(0.48f, 0.5f, 0.56f, 1) : _isSpent ? new Color(0.55f, 0.57f, 0.62f, 1) : Color.White;
    }

    public void SetDefending(bool defending)
    {
        if (DefenderRing is not null)
        {
            DefenderRing.GameObject.SetActive(defending);
            if (defending) DefenderRing.Color = WithAlpha(ThemeTokens.Info, 0.9f);
        }

        DefenderBadge?.GameObject.SetActive(defending);
        // Pooled faces outlive a change of language: the badge reads in the language it shows in.
        if (defending && DefenderBadge?.GameObject.GetComponentInChildren<TextLabel>() is { } badge) badge.Text = Localization.T("card_badge_defending", "DEF");
    }

    public void SetSummonSick(bool sick) => SummonSickBadge?.GameObject.SetActive(sick);

    public void SetFaceDown(bool faceDown)
    {
        // Stored first and without an early return, so a repeated call reapplies visibility, and
        // EnsureIdentityBadge later reads the same flag.
        _faceDown = faceDown;
        FaceDownLayer?.GameObject.SetActive(faceDown);
        _identityBadgeBg?.GameObject.SetActive(!faceDown && ColorBlindPalette.ShowIdentityBadge);
        var up = !faceDown;
        if (!SnapshotMode)
        {
            NameBar?.GameObject.SetActive(up);
            ArtFrame?.GameObject.SetActive(up);
            StatsFooter?.GameObject.SetActive(up);
            // Turning a card face up must not reveal parts its mode leaves out: the effect panel
            // stays hidden in field mode, and the foil overlays need the frame foil enabled.
            EffectPanel?.GameObject.SetActive(up && !_fieldMode);
            FoilLinesOverlay?.GameObject.SetActive(up && _frameFoilEnabled);
            GlareOverlay?.GameObject.SetActive(up && _frameFoilEnabled);
        }
        else
        {
            SnapshotFace?.GameObject.SetActive(up);
            // Power is shown only for units, and a card with no bound source counts as none.
            var unit = up && Source?.type == CardType.Unit;
            SnapshotStatsRoot?.GameObject.SetActive(unit);
            SnapshotPowerLabel?.GameObject.SetActive(unit);
        }
    }

    /// <summary>Draws the whole card at fan position <paramref name="order"/>: later cards over earlier ones, without depth writes.</summary>
    public void SetFanSortingOrder(int order)
    {
        // A card at order 3 gets its slab at the base queue + 3 and its face at + 4. Inactive
        // children are included below, so parts shown later already have the right order.
        var queue = RenderQueue.TransparentFrom + order;
        foreach (var c in GameObject.GetComponentsInChildren<Canvas>(includeInactive: true))
        {
            c.OverrideSorting = true;
            c.SortOrder = order;
        }

        // The face draws one queue above its slab: at 2500 the first card's face would share the opaque pass with its slab,
        // nearest first, and the slab would cover it.
        foreach (var w in GameObject.GetComponentsInChildren<WorldCanvasRenderer>(includeInactive: true)) w.Queue = queue + 1;
        foreach (var r in GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            r.SortingOrder = order;
            if (r.Material is { } m)
            {
                m.RenderQueue = queue;
                // With depth writes off, a card's slab cannot hide a later card that lies behind
                // it in depth, and the queue order decides.
                if (m.HasProperty(Material.ZWriteProperty)) m.SetFloat(Material.ZWriteProperty, 0);
            }
        }

        // Sibling order follows the fan order as well, which needs a parent.
        if (Transform.Parent is not null) Transform.SetSiblingIndex(order);
    }

    /// <summary>
    /// Undoes the sorting, queue and depth-write changes of SetFanSortingOrder, again with inactive
    /// children. The sibling index is not restored, so a caller that cares about it must set it.
    /// </summary>
    public void ResetSortingOverrides()
    {
        foreach (var c in GameObject.GetComponentsInChildren<Canvas>(includeInactive: true))
        {
            c.OverrideSorting = false;
            c.SortOrder = 0;
        }

        foreach (var w in GameObject.GetComponentsInChildren<WorldCanvasRenderer>(includeInactive: true)) w.Queue = RenderQueue.Transparent;
        foreach (var r in GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            r.SortingOrder = 0;
            if (r.Material is { } m)
            {
                m.RenderQueue = -1;
                if (m.HasProperty(Material.ZWriteProperty)) m.SetFloat(Material.ZWriteProperty, 1);
            }
        }
    }
}
