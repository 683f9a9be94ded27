/*
 * Draws one pile by polling the engine rather than listening to events. Build makes the object
 * tree, collider, materials and labels but leaves Engine and Database to be set afterwards; until
 * Engine is set, Update returns early and no count, slab or top face shows. After that Update
 * reads the player's zone each frame, refreshes the count text, grows or hides the slab stack and
 * passes the count to UpdateTopFace. Pulse runs beside this and changes only the scale of the
 * slabs root and the label's colour, which Update leaves alone.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Game.Data;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Cards;
using Ostrel.Platform.App;
using Ostrel.Platform.Physics;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Duel.Board;

/// <summary>
/// One deck, graveyard or Oblivion on the board: a stack of rounded slabs that follows the card
/// count, a top face (card back or top card), a count label and a kind label.
/// </summary>
public sealed class PileRenderer : Component
{
    public enum PileKind
    {
        Deck = 0,
        Graveyard = 1,
        Oblivion = 2,
    }

    public const int MaxVisibleSlabs = 12;
    public const float SlabThickness = 0.04f;
    public const float CountLabelY = 0.3f;

    private static Mesh? _slabMesh;

    public PileKind Kind;

    /// <summary>The engine player whose pile this is.</summary>
    public int PlayerIdx;

    public DuelEngine? Engine;
    public CardDatabase? Database;

    private readonly List<Transform> _slabs = new();
    private Transform? _slabsRoot;
    private Material? _slabMaterial;
    private TextLabel? _label;
    private TextLabel? _kindLabel;
    private Transform? _topFace;
    private MeshRenderer? _topFaceRend;
    private Material? _topFaceMat;
    /// <summary>
    /// Card id the top face was last painted for; null once the pile empties, so the next card is
    /// painted afresh.
    /// </summary>
    private string? _lastTopKey;
    /// <summary>
    /// Starts at a value no count can have, so the first update writes the label even for an empty
    /// pile.
    /// </summary>
    private int _lastCountEmitted = int.MinValue;
    private Sequence? _pulse;

    /// <summary>
    /// Made on first use and shared by the slabs of all piles until ResetStatics. Its 0.63 by 0.882
    /// matches the top face's scale in Build, so change both together.
    /// </summary>
    public static Mesh SlabMesh => _slabMesh ??= RoundedMesh.RoundedSlab(0.63f, 0.882f, SlabThickness, 0.055f, RoundedMesh.DefaultCornerSegments);

    public Transform? SlabsRoot => _slabsRoot;

    public Transform? TopFace => _topFace;

    public TextLabel? CountLabel => _label;

    public TextLabel? KindLabel => _kindLabel;

    public Material? TopFaceMaterial => _topFaceMat;

    public Material? SlabMaterial => _slabMaterial;

    public bool IsPulsing => _pulse is { IsRunning: true };

    /// <summary>Slab objects made so far; they are only hidden when the pile shrinks.</summary>
    public IReadOnlyList<Transform> Slabs => _slabs;

    public static string KindLabelFor(PileKind kind) => kind switch
    {
        PileKind.Deck => Localization.T("pile_label_deck", "DECK"),
        PileKind.Graveyard => Localization.T("pile_label_graveyard", "GY"),
        PileKind.Oblivion => Localization.T("pile_label_oblivion", "OB"),
        _ => string.Empty,
    };

    /// <summary>
    /// The last arm serves dark Oblivion and any value outside the enum. Build reads the theme
    /// once, and Update does not recolour the slabs later.
    /// </summary>
    public static Color SlabColorFor(PileKind kind, bool dark) => (kind, dark) switch
    {
        (PileKind.Deck, false) => new Color(0.74f, 0.78f, 0.86f, 1),
        (PileKind.Deck, true) => new Color(0.33f, 0.36f, 0.44f, 1),
        (PileKind.Graveyard, false) => new Color(0.70f, 0.83f, 0.95f, 1),
        (PileKind.Graveyard, true) => new Color(0.38f, 0.48f, 0.62f, 1),
        (PileKind.Oblivion, false) => new Color(0.38f, 0.50f, 0.68f, 1),
        (_, _) => new Color(0.22f, 0.29f, 0.42f, 1),
    };

    public static PileRenderer Build(Transform parent, PileKind kind, int playerIdx, Vector3 worldPos)
    {
        var go = new GameObject("Pile_P" + playerIdx.ToString(CultureInfo.InvariantCulture) + "_" + kind, parent);
        go.Transform.Position = worldPos;
        // The box keeps its size whatever the count, so an empty pile has the same collider as a
        // full one. It spans y -0.1 to 1.0, wider than a slab and higher than a full stack, whose
        // top is at 0.46.
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.96f, 1.1f, 1.176f);
        box.Center = new Vector3(0, 0.45f, 0);

        var pile = go.AddComponent<PileRenderer>();
        pile.Kind = kind;
        pile.PlayerIdx = playerIdx;
        pile._slabMaterial = CardFactory.MakeUnlitMaterial("M_PileSlab_" + kind, SlabColorFor(kind, ThemeTokens.IsDark));

        var slabs = new GameObject("Slabs", go.Transform);
        pile._slabsRoot = slabs.Transform;

        // The top face hangs under the slabs root so that a pulse scales it together with the
        // stack; the labels hang under the pile itself and keep their size.
        var top = new GameObject("TopFace", slabs.Transform);
        // The quarter turn about X carries the quad's local Y onto the pile's Z, so its 0.882 side
        // runs along the slab's depth.
        top.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        top.Transform.LocalScale = new Vector3(0.63f, 0.882f, 1);
        var rend = top.AddComponent<MeshRenderer>();
        rend.Mesh = MeshBuilder.Quad(1, 1, false, "TopFace");
        var mat = new Material(Shader.Find(BuiltinShaders.UnlitTransparent)!, "M_PileTop_" + kind) { Color = Color.White };
        if (kind == PileKind.Deck) mat.MainTexture = CardFactory.LoadDefaultCardBackSprite()?.Texture;
        rend.Material = mat;
        top.SetActive(false);
        pile._topFace = top.Transform;
        pile._topFaceRend = rend;
        pile._topFaceMat = mat;

        pile._label = MakeLabel(go.Transform, "Count", new Vector3(0, CountLabelY, 0), new Vector2(1.5f, 0.7f), 2.4f, string.Empty, ThemeTokens.TextPrimary);
        // The count often stands over a light card back or a card picture: an outline keeps it readable.
        pile._label.OutlineWidth = 0.25f;
        pile._label.OutlineColor = new Color(0, 0, 0, 0.85f);
        pile._kindLabel = MakeLabel(go.Transform, "Kind", new Vector3(0, 0.3f, -0.5f), new Vector2(2, 0.5f), 1.1f, KindLabelFor(kind), ThemeTokens.TextSecondary);
        return pile;
    }

    /// <summary>The local player's own sleeve on the deck's top face; the opponent keeps the default back.</summary>
    public void ApplyLocalSleeveBack()
    {
        // Does not check whose deck this is: the caller must pick the local player's. When no
        // sleeve texture loads, the back set by Build stays.
        if (Kind != PileKind.Deck || _topFaceMat is null) return;
        var tex = CardFactory.LoadCardBackTexture();
        if (tex is not null) _topFaceMat.MainTexture = tex;
    }

    public void Pulse(float intensity)
    {
        if (_slabsRoot is null || !_slabsRoot.GameObject.IsAlive) return;
        // A running pulse is stopped first, so two routines never write the scale and the label
        // colour at once.
        StopSequence(_pulse);
        _pulse = StartSequence(PulseRoutine(Math.Clamp(intensity, 0f, 1f)));
    }

    protected override void Update()
    {
        if (Engine is null || _label is null || !_label.IsAlive || _slabsRoot is null || !_slabsRoot.GameObject.IsAlive) return;
        var players = Engine.State.Players;
        // An index outside the players array, or an empty seat, leaves the pile as it was last
        // drawn.
        if (players is null || PlayerIdx < 0 || PlayerIdx >= players.Length || players[PlayerIdx] is not { } player) return;
        var count = Kind switch
        {
            PileKind.Deck => player.Deck.Count,
            PileKind.Graveyard => player.Graveyard.Count,
            PileKind.Oblivion => player.Oblivion.Count,
            _ => 0,
        };
        if (count != _lastCountEmitted)
        {
            _label.Text = count.ToString(CultureInfo.InvariantCulture);
            _lastCountEmitted = count;
        }

        // Above 12 cards only the number changes: 40 cards still show 12 slabs, with the label at
        // 12 × 0.04 + 0.15 = 0.63. Up to three slabs (0.27) keep it at the 0.3 minimum.
        var desired = Math.Min(count, MaxVisibleSlabs);
        // The count stands above a tall stack instead of inside it, where the slabs would hide it.
        _label.Transform.Parent!.LocalPosition = new Vector3(0, MathF.Max(CountLabelY, desired * SlabThickness + 0.15f), 0);
        while (_slabs.Count < desired)
        {
            var slab = new GameObject("Slab_" + _slabs.Count.ToString(CultureInfo.InvariantCulture), _slabsRoot);
            var mr = slab.AddComponent<MeshRenderer>();
            mr.Mesh = SlabMesh;
            mr.SharedMaterial = _slabMaterial;
            _slabs.Add(slab.Transform);
        }

        // Slabs are reused: going from 10 cards to 7 hides slabs 7 to 9, and they come back when
        // the count grows.
        for (var i = 0; i < _slabs.Count; i++)
        {
            var on = i < desired;
            _slabs[i].GameObject.SetActive(on);
            if (on) _slabs[i].LocalPosition = new Vector3(0, i * SlabThickness, 0);
        }

        UpdateTopFace(player, count, desired);
    }

    private void UpdateTopFace(PlayerState player, int count, int desired)
    {
        if (_topFace is null || !_topFace.GameObject.IsAlive) return;
        _topFace.GameObject.SetActive(count > 0);
        if (count == 0)
        {
            _lastTopKey = null;
            return;
        }

        // Slab centres lie at i × 0.04, so the top surface is half a slab above the last centre.
        // One card gives 0.02 and twelve give 0.46; the extra 0.002 keeps the face from coinciding
        // with the slab's cap.
        _topFace.LocalPosition = new Vector3(0, (desired - 0.5f) * SlabThickness + 0.002f, 0);
        // A deck's face stays the card back, so the top card's identity is not read here.
        if (Kind == PileKind.Deck) return;
        var zone = Kind == PileKind.Graveyard ? player.Graveyard : player.Oblivion;
        // The last entry of the zone is taken as the top card.
        var id = zone.Count > 0 ? zone[^1]?.Id : null;
        if (id == _lastTopKey) return;
        // Stored before the lookup, so a card without a picture is looked up once and not again on
        // each frame while it stays on top.
        _lastTopKey = id;
        if (_topFaceMat is null) return;
        var so = string.IsNullOrEmpty(id) ? null : Database?.GetSO(id);
        var picture = so is null ? null : CardSnapshotRenderer.Get(so, 416, 582);
        if (picture is not null)
        {
            _topFaceMat.MainTexture = picture.Texture;
            _topFaceMat.Color = Color.White;
        }
        else
        {
            // Without an id, a database entry or a picture, the face takes the slab colour and
            // looks like a plain top.
            _topFaceMat.MainTexture = null;
            _topFaceMat.Color = _slabMaterial?.Color ?? new Color(0.5f, 0.5f, 0.5f, 1);
        }
    }

    private IEnumerator PulseRoutine(float intensity)
    {
        var baseColor = _label is { IsAlive: true } ? _label.Color : Color.White;
        var flash = Kind == PileKind.Graveyard ? ThemeTokens.SicklyPurple : ThemeTokens.ToxicGreenBright;
        var amplitude = 0.18f * intensity;
        var t = 0f;
        try
        {
            while (true)
            {
                t += Time.DeltaTime;
                if (t >= 0.32f) break;
                var x = Math.Clamp(t / 0.32f, 0f, 1f);
                // Rises over the first 35% and falls over the rest. At full intensity the peak
                // comes at 0.112 s with scale 1.18; at 0.216 s shape is 0.5 and the scale 1.09.
                var shape = x < 0.35f ? x / 0.35f : 1 - (x - 0.35f) / 0.65f;
                if (_slabsRoot is { } root && root.GameObject.IsAlive) root.LocalScale = Vector3.One * (1 + shape * amplitude);
                if (_label is { IsAlive: true } label) label.Color = UiBuilder.Lerp(baseColor, flash, shape);
                yield return null;
            }

            // The loop ends before shape is written as exactly 0, so the resting scale and colour
            // are set here. A single frame longer than 0.32 s comes straight to this point.
            if (_slabsRoot is { } r && r.GameObject.IsAlive) r.LocalScale = Vector3.One;
            if (_label is { IsAlive: true } l) l.Color = baseColor;
        }
        finally
        {
            _pulse = null;
        }
    }

    /// <summary>A world-space label tilted 48° toward the camera; sizes in world units, the font in tenths of a unit.</summary>
    private static TextLabel MakeLabel(Transform parent, string name, Vector3 localPos, Vector2 size, float fontSize, string text, Color color)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPos;
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 48f * MathF.PI / 180f);
        var world = go.AddComponent<WorldText>();
        world.RectSize = size;
        var label = world.Label;
        label.FontSize = fontSize;
        label.FontStyle = FontStyles.Bold;
        label.AutoSize = false;
        label.Color = color;
        label.Text = text;
        return label;
    }

    /// <summary>Forgets the shared slab mesh (new host, tests).</summary>
    internal static void ResetStatics() => _slabMesh = null;
}
