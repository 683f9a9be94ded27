/*
 * Clears what a saved scene left behind, rebuilds the duel board in code and then watches it while
 * the duel runs. Start scrubs old overlays and hands, sets the backdrop, builds the engine and
 * then calls ForceRebuildUI, which needs the seats to be settled because each pile is bound to the
 * local or the opposing engine player. There the field renderers get their row positions before
 * RebuildSlotMarkers reads them back. Update calls SweepOrphanCardViews before its engine check
 * and UpdateCrashEscape further on; both carry timestamps and counts from frame to frame in
 * private fields where -1 means not yet set.
 */
using System.Globalization;
using System.Numerics;
using Ostrel.Game.Duel.Board;
using Ostrel.Game.Duel.Hud;
using Ostrel.Game.Settings;
using Ostrel.Game.Support;
using Ostrel.Game.UI.Cards;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.Platform.Physics;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Duel;

/// <summary>
/// The board's fixed scaffolding, built in code on a scene that is not trusted as saved, and the
/// two watchdogs of every frame: the orphan card sweep and the crash escape.
/// </summary>
public sealed partial class DuelController
{
    /// <summary>
    /// The two sides mirror each other around x 0, z 2: the local deck at (1.9, -1.2) faces the
    /// opposing deck at (-1.9, 5.2). Moving one pile alone breaks that symmetry.
    /// </summary>
    public static readonly Vector3 P0DeckPos = new(1.9f, 0.05f, -1.2f);
    public static readonly Vector3 P0GravePos = new(0, 0.05f, -1.2f);
    public static readonly Vector3 P0OblivionPos = new(-1.9f, 0.05f, -1.2f);
    public static readonly Vector3 P1DeckPos = new(-1.9f, 0.05f, 5.2f);
    public static readonly Vector3 P1GravePos = new(0, 0.05f, 5.2f);
    public static readonly Vector3 P1OblivionPos = new(1.9f, 0.05f, 5.2f);
    public static readonly Vector3 P1HandPos = new(0, 0.45f, 7.8f);
    public const float P0SlotZ = 0.7f;

    /// <summary>Distance between the centres of neighbouring slots, and how far up the board from the player's row a drop still lands in it.</summary>
    public const float SlotPitch = 1.9f, SlotRowReach = 0.9f;
    /// <summary>
    /// With P0SlotZ at 0.7 the rows lie 2.6 apart, at equal distance from z 2, the same middle line
    /// as the piles.
    /// </summary>
    public const float P1SlotZ = 3.3f;

    private static Mesh? _slotTileMesh;

    /// <summary>
    /// Indexed by slot, 0 to 2, for the local row; entries are null until RebuildSlotMarkers fills
    /// them.
    /// </summary>
    private readonly P0SlotMarker?[] _slotMarkers = new P0SlotMarker?[3];
    /// <summary>
    /// Game time at which a sweep first saw a view without an owner, not the time the view was
    /// made. The entry goes as soon as a sweep finds the view owned again.
    /// </summary>
    private readonly Dictionary<CardView, float> _cardViewBirth = new();
    private readonly List<CardView> _deadKeys3D = new();
    private float _lastSweepTime = -1;
    private int _crashEscapeBaseline = -1;
    /// <summary>
    /// Unscaled time at which exceptions above the baseline were first noticed; -1 while none are
    /// under watch.
    /// </summary>
    private float _crashEscapeFirstAt = -1;
    private bool _crashEscapeOffered;

    public IReadOnlyList<P0SlotMarker?> SlotMarkers => _slotMarkers;

    public bool CrashEscapeOffered => _crashEscapeOffered;

    /// <summary>Baked HUDs, banners and hand panels of a saved scene, and the local player's 3D hand, go before the rebuild.</summary>
    public void ScrubBakedSingletonComponents()
    {
        ScrubBakedOverlays();
        ScrubAllHandRenderersForPlayer(0);
    }

    public static void ScrubAllOfType<T>() where T : Component
    {
        foreach (var c in GameObject.FindObjectsOfType<T>(includeInactive: true))
        {
            // Takes the whole object, with its children and its other components. The alive check
            // matters because destroying an earlier match may already have taken this one, as when
            // one sits under another.
            if (c.IsAlive) GameObject.DestroyImmediate(c.GameObject);
        }
    }

    public static void ScrubAllHandRenderersForPlayer(int playerIdx)
    {
        foreach (var h in GameObject.FindObjectsOfType<HandRenderer>(includeInactive: true))
        {
            if (h.IsAlive && h.PlayerIdx == playerIdx) GameObject.DestroyImmediate(h.GameObject);
        }
    }

    /// <summary>Builds the HUD, the piles by side, the renderers' places, the slot tiles and the local hand panel.</summary>
    public void ForceRebuildUI()
    {
        // Walks backwards so that a child leaving the list cannot shift the ones still to visit.
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = Transform.GetChild(i).GameObject;
            if (child.Name.StartsWith("HudCanvas", StringComparison.Ordinal) || child.Name.StartsWith("ActionHistoryCanvas", StringComparison.Ordinal)) GameObject.Destroy(child);
        }

        _hud.BuildHud();
        _prompts.BuildBanners();

        foreach (var pile in Transform.GameObject.GetComponentsInChildren<PileRenderer>(includeInactive: true)) GameObject.Destroy(pile.GameObject);
        // Cleared before the new piles are built, so no reference is left on a pile already marked
        // for destruction.
        P0Deck = P0Grave = P0Oblivion = P1Deck = P1Grave = P1Oblivion = null;
        // Piles go by side: the local player's lie near the camera whichever seat is local, and each knows its engine player.
        P0Deck = PileRenderer.Build(Transform, PileRenderer.PileKind.Deck, _ctx.LocalIdx, P0DeckPos);
        P0Grave = PileRenderer.Build(Transform, PileRenderer.PileKind.Graveyard, _ctx.LocalIdx, P0GravePos);
        P0Oblivion = PileRenderer.Build(Transform, PileRenderer.PileKind.Oblivion, _ctx.LocalIdx, P0OblivionPos);
        P1Deck = PileRenderer.Build(Transform, PileRenderer.PileKind.Deck, _ctx.OppIdx, P1DeckPos);
        P1Grave = PileRenderer.Build(Transform, PileRenderer.PileKind.Graveyard, _ctx.OppIdx, P1GravePos);
        P1Oblivion = PileRenderer.Build(Transform, PileRenderer.PileKind.Oblivion, _ctx.OppIdx, P1OblivionPos);
        P0Deck.ApplyLocalSleeveBack();

        if (P1Hand is not null && P1Hand.IsAlive)
        {
            P1Hand.Transform.LocalPosition = P1HandPos;
            P1Hand.FaceDown = true;
            P1Hand.ArcWidth = 2.6f;
            P1Hand.CardScale = 1.1f;
        }

        if (P0Field is not null && P0Field.IsAlive)
        {
            P0Field.Transform.LocalPosition = Vector3.Zero;
            P0Field.SlotSpacing = 1.9f;
            P0Field.SlotZ = P0SlotZ;
        }

        if (P1Field is not null && P1Field.IsAlive)
        {
            P1Field.Transform.LocalPosition = Vector3.Zero;
            P1Field.SlotSpacing = 1.9f;
            P1Field.SlotZ = P1SlotZ;
        }

        // Must follow the field setup above: the tiles take their z from each field's SlotZ, so an
        // earlier call would place them on the old rows.
        RebuildSlotMarkers();

        // The local hand is drawn by the HUD's hand panel, so a 3D hand is removed here. The
        // reference is dropped even when the object is already dead.
        if (P0Hand is not null)
        {
            if (P0Hand.IsAlive) GameObject.Destroy(P0Hand.GameObject);
            P0Hand = null;
        }

        _hud.BuildHandPanel();
    }

    /// <summary>Six fresh slot tiles, two rows of three; the local row's tiles carry the slot markers.</summary>
    public void RebuildSlotMarkers()
    {
        var destroyed = 0;
        foreach (var go in SceneObjects())
        {
            var name = go.Name;
            // Destroy leaves the object in the scene for a while, so tiles from a previous call
            // can still be listed; skipping pending ones keeps them from being destroyed and
            // counted twice.
            if (go.IsPendingDestroy || !(name.StartsWith("SlotMarker_P", StringComparison.Ordinal) || name is "CenterDivider" or "GroundPlane")) continue;
            GameObject.Destroy(go);
            destroyed++;
        }

        var z0 = P0Field is { IsAlive: true } ? P0Field.SlotZ : 0f;
        var z1 = P1Field is { IsAlive: true } ? P1Field.SlotZ : 0f;
        for (var r = 0; r < 2; r++)
        {
            for (var s = 0; s < 3; s++)
            {
                var go = new GameObject("SlotMarker_P" + r.ToString(CultureInfo.InvariantCulture) + "_" + s.ToString(CultureInfo.InvariantCulture), Transform);
                // Slots 0, 1 and 2 land at x -1.9, 0 and 1.9. The step must equal the fields'
                // SlotSpacing and SlotPitch, or cards and drops no longer line up with the tiles.
                go.Transform.LocalPosition = new Vector3((s - 1) * 1.9f, 0.015f, r == 0 ? z0 : z1);
                var mr = go.AddComponent<MeshRenderer>();
                mr.Mesh = SlotTileMesh();
                mr.Material = MakeSlotTileMaterial();
                // The opposing row ends here: its tiles are only drawn and carry no marker.
                if (r != 0) continue;
                var marker = go.AddComponent<P0SlotMarker>();
                marker.SlotIndex = s;
                // Overwrites the marker of the previous build, so SlotMarkers does not keep
                // pointing at destroyed tiles.
                _slotMarkers[s] = marker;
            }
        }

        Log.Warning(string.Format(CultureInfo.InvariantCulture, "[OSTREL/build-stamp] RebuildSlotMarkers — destroyed {0}, P0Z={1}, P1Z={2}", destroyed, z0, z1));
    }

    /// <summary>Every object of the active scene, inactive ones included, parents before children.</summary>
    internal static List<GameObject> SceneObjects()
    {
        // Callers get a finished list and may destroy objects while walking it, but a child listed
        // after its destroyed parent is then dead too and has to be checked before use.
        var list = new List<GameObject>();
        foreach (var root in SceneManager.ActiveScene.RootObjects) Collect(root.Transform);
        return list;

        void Collect(Transform t)
        {
            if (t.GameObject.IsDestroyed) return;
            list.Add(t.GameObject);
            for (var i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i));
        }
    }

    /// <summary>
    /// Built on first use and shared by the tiles of both rows and of later rebuilds, so changing
    /// this mesh changes them all.
    /// </summary>
    public static Mesh SlotTileMesh() => _slotTileMesh ??= RoundedMesh.FlatRoundedRect(1.292f, 1.748f, 0.16f, RoundedMesh.DefaultCornerSegments);

    private static Material MakeSlotTileMaterial()
    {
        var m = CardFactory.MakeUnlitMaterial("M_SlotTile", P0SlotMarker.RestColor);
        // Each property is set only if the shader has it, so a different unlit shader still yields
        // a usable material.
        if (m.HasProperty("_EmissionColor")) m.SetColor("_EmissionColor", new Color(0.6f, 0.68f, 0.84f, 1));
        if (m.HasProperty("_Metallic")) m.SetFloat("_Metallic", 0.05f);
        if (m.HasProperty("_Smoothness")) m.SetFloat("_Smoothness", 0.4f);
        return m;
    }

    /// <summary>A huge dark cube around the board, drawn first, from the inside, writing no depth.</summary>
    public void BuildDarkBackdropCanvas()
    {
        // Removed at once rather than deferred, so a repeated call leaves a single backdrop.
        var old = Transform.Find("DuelDarkBackdrop");
        if (old is not null) GameObject.DestroyImmediate(old.GameObject);
        var go = new GameObject("DuelDarkBackdrop", Transform);
        // A unit cube scaled by 200 puts its faces 100 units from the centre, which leaves the
        // camera inside it.
        go.Transform.LocalScale = new Vector3(200);
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = MeshBuilder.Cube(1f, "DuelDarkBackdrop");
        var m = new Material(Shader.Find(BuiltinShaders.UnlitColor)!, "M_DuelDarkBackdrop") { Color = ThemeTokens.OffBlack };
        if (m.HasProperty("_BaseColor")) m.SetColor("_BaseColor", ThemeTokens.OffBlack);
        // From inside, the camera sees the back faces, which culling would drop. The background
        // queue with no depth writes then lets whatever is drawn later cover the cube at any
        // distance.
        m.Cull = CullMode.Off;
        m.RenderQueue = RenderQueue.Background;
        m.ZWrite = false;
        mr.Material = m;
    }

    /// <summary>The banner under the HUD that says the card set is empty; nothing without a HUD.</summary>
    public void ShowDatabaseEmptyBanner()
    {
        var hud = _hud.HudTransform;
        if (hud is null) return;
        var go = new GameObject("DatabaseEmptyBanner", hud);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(900, 240);
        rt.AnchoredPosition = Vector2.Zero;
        go.AddComponent<Image>().Color = new Color(0.05f, 0.05f, 0.07f, 0.95f);
        var labelGo = new GameObject("Label", go.Transform);
        var lrt = labelGo.AddComponent<RectTransform>();
        lrt.Stretch();
        // Insets the text by 20 on each side, leaving 860 by 200 of the 900 by 240 panel.
        lrt.OffsetMin = new Vector2(20, 20);
        lrt.OffsetMax = new Vector2(-20, -20);
        var label = labelGo.AddComponent<TextLabel>();
        label.Text = Localization.T("duel_card_db_empty", "CARD DATABASE IS EMPTY\n\nRun the card import tool (tools/Ostrel.Tools)\nthen rebuild the duel scene.");
        label.FontSize = 28;
        label.FontStyle = FontStyles.Bold;
        label.Alignment = TextAlignment.Middle;
        label.Color = ThemeTokens.Danger;
        label.RaycastTarget = false;
    }

    /// <summary>Every 0.3 s of game time: local 3D hands go, and card views that nothing owns for 1.5 s are destroyed.</summary>
    public void SweepOrphanCardViews()
    {
        var t = Time.GameTime;
        if (_lastSweepTime >= 0 && t - _lastSweepTime < SweepInterval) return;
        _lastSweepTime = t;

        foreach (var h in GameObject.FindObjectsOfType<HandRenderer>(includeInactive: true))
        {
            if (!h.IsAlive || h.PlayerIdx != 0) continue;
            // Cleared before the object goes, so the shared context does not hold a destroyed
            // hand.
            if (h == P0Hand) P0Hand = null;
            GameObject.DestroyImmediate(h.GameObject);
        }

        // Views destroyed elsewhere are dropped first, collected in a reused list so the
        // dictionary is not changed while its keys are walked.
        _deadKeys3D.Clear();
        foreach (var v in _cardViewBirth.Keys) if (!v.IsAlive) _deadKeys3D.Add(v);
        foreach (var v in _deadKeys3D) _cardViewBirth.Remove(v);
        foreach (var view in GameObject.FindObjectsOfType<CardView>())
        {
            // A hidden view is passed over but keeps its entry, so hiding it does not restart its
            // count.
            if (!view.GameObject.ActiveInHierarchy) continue;
            if (IsManaged3D(view.Transform) || _anim.IsFlying(view))
            {
                _cardViewBirth.Remove(view);
                continue;
            }

            if (!_cardViewBirth.TryGetValue(view, out var birth))
            {
                // The first sighting only starts the clock. A view first seen unowned at 10.0 is
                // destroyed by the first sweep later than 11.5, which gives a card changing hands
                // time to reach its new parent.
                _cardViewBirth[view] = t;
                continue;
            }

            if (t - birth > 1.5f)
            {
                GameObject.Destroy(view.GameObject);
                _cardViewBirth.Remove(view);
            }
        }

        _hud.SweepOrphanUICardViews(t);
    }

    public bool IsManaged3D(Transform view)
    {
        // Starts at the parent, so components on the view itself do not count. The nearest managed
        // ancestor decides; a card lying directly under the controller reaches it without a match
        // and counts as an orphan.
        for (var p = view.Parent; p is not null; p = p.Parent)
        {
            if (IsManagedContainer(p)) return true;
            if (p == Transform) return false;
        }

        return false;
    }

    public static bool IsManagedContainer(Transform? t)
    {
        if (t is null) return false;
        var go = t.GameObject;
        // A new kind of container that holds card views must be recognised here, or the sweep
        // destroys its cards after 1.5 s unless they are in flight.
        if (go.Name == "CardViewPool" || go.GetComponent<FieldRenderer>() is not null || go.GetComponent<HandRenderer>() is not null
            || go.GetComponent<PileRenderer>() is not null || go.GetComponent<Fx.CardPlayReveal>() is not null
            || go.GetComponent<Input.CardZoomController>() is not null) return true;
        return DuelHudBinder.IsManagedOverlayContainer(t);
    }

    /// <summary>New exceptions that keep coming offer the way home: three at once, or two within 4 s; one alone is forgiven.</summary>
    public void UpdateCrashEscape()
    {
        if (_crashEscapeOffered) return;
        var n = CrashReporter.ExceptionCount;
        if (_crashEscapeBaseline < 0)
        {
            // The first call only takes the count, so exceptions from before it are not held
            // against this duel.
            _crashEscapeBaseline = n;
            return;
        }

        if (n <= _crashEscapeBaseline) return;
        var now = Time.UnscaledTime;
        if (_crashEscapeFirstAt < 0)
        {
            // The first sighting only starts the clock, however many exceptions came; the count is
            // judged from the next call on.
            _crashEscapeFirstAt = now;
            return;
        }

        var d = n - _crashEscapeBaseline;
        var elapsed = now - _crashEscapeFirstAt;
        // With a baseline of 5, a count of 8 gives 3 and offers without waiting. A count of 7
        // gives 2 and is offered only once more than 4 s have passed since the first sighting.
        if (d > 2)
        {
            OfferCrashEscape();
            return;
        }

        if (elapsed <= 4) return;
        if (d == 1)
        {
            // The single exception is absorbed into the baseline, so a later one starts a new 4 s
            // window instead of adding to it.
            _crashEscapeBaseline = n;
            _crashEscapeFirstAt = -1;
        }
        else
        {
            OfferCrashEscape();
        }
    }

    private void OfferCrashEscape()
    {
        // Set before the dialog opens, so the following frames return early and do not ask again.
        // Declining runs KeepPlayingAfterCrash, which arms the watch once more.
        _crashEscapeOffered = true;
        ConfirmDialog.Ask(
            Localization.T("duel_crash_title", "SOMETHING BROKE"),
            Localization.T("duel_crash_body", "The duel hit an internal error and may be stuck. You can return home — this match won't be recorded."),
            BackToHome,
            Localization.T("duel_crash_confirm", "RETURN HOME"),
            Localization.T("duel_crash_stay", "KEEP PLAYING"),
            destructive: true,
            onCancel: KeepPlayingAfterCrash);
    }

    /// <summary>KEEP PLAYING: only exceptions newer than now count from here on.</summary>
    public void KeepPlayingAfterCrash()
    {
        _crashEscapeOffered = false;
        _crashEscapeFirstAt = -1;
        // Takes the current count, so exceptions raised while the dialog was open are forgiven as
        // well.
        _crashEscapeBaseline = CrashReporter.ExceptionCount;
    }

    /// <summary>
    /// Drops the cached mesh; the next SlotTileMesh call builds a new one.
    /// </summary>
    internal static void ResetStatics() => _slotTileMesh = null;
}
