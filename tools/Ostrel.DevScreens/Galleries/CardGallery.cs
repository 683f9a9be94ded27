using System.Numerics;
using Ostrel.Engine.Cards;
using Ostrel.Game.Data;
using Ostrel.Game.UI.Cards;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;
using Ostrel.Platform.Physics;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.DevScreens.Galleries;

/// <summary>
/// Developer screen ("--card-gallery"): ten database cards a page, each as a constructed card
/// (upper row of a pair) and as a snapshot card (lower row), 20 cards on screen. Left and right
/// page; keys 1 to 7 toggle selected, valid target, spent, dimmed, defending, summoning-sick and
/// face-down on every card; rare and epic cards under the pointer tilt to show their foil. A tap on
/// a constructed card opens it in the card detail modal, on a snapshot card the modal's gallery over
/// that row's five cards. The whole database is warmed into the snapshot cache three cards a frame on entry.
/// </summary>
public sealed class CardGallery : Component
{
    public const int PerPage = 10;
    public static readonly Color Backdrop = new(0.06f, 0.07f, 0.11f, 1);
    private const float TiltDegrees = 18;

    private readonly List<CardView> _views = new();
    private readonly bool[] _states = new bool[7];
    private IReadOnlyList<CardSO> _cards = [];
    private Camera? _camera;
    private Sequence? _prewarm;
    private CardView? _tilted;
    private Vector2? _pressAt;

    public static readonly string[] StateNames = ["selected", "valid_target", "spent", "dimmed", "defending", "summon_sick", "face_down"];

    public int Page { get; private set; }

    public int PageCount => Math.Max(1, (_cards.Count + PerPage - 1) / PerPage);

    public IReadOnlyList<CardView> Views => _views;

    public Camera? Camera => _camera;

    public bool PrewarmDone => _prewarm is null || !_prewarm.IsRunning;

    public IReadOnlyList<CardSO> Cards => _cards;

    public bool State(int i) => _states[i];

    protected override void Start()
    {
        var camGo = new GameObject("GalleryCamera");
        camGo.Transform.Position = new Vector3(0, 0, -8);
        _camera = camGo.AddComponent<Camera>();
        _camera.FieldOfView = 50;
        _camera.NearClip = 0.1f;
        _camera.FarClip = 50;
        _camera.BackgroundColor = Backdrop;
        var snapLayer = RenderLayers.NameToLayer("CardSnapshot");
        if (snapLayer >= 0) _camera.CullingMask = ~(1 << snapLayer);
        _cards = CardDatabase.Load()?.All ?? [];
        ShowPage(0);
        _prewarm = CardSnapshotRenderer.PrewarmAmortized(_cards, 3, CardSnapshotRenderer.DefaultWidth, CardSnapshotRenderer.DefaultHeight);
    }

    /// <summary>Where the card at index i of a page sits, and whether it is the snapshot copy.</summary>
    public static Vector3 Slot(int i, bool snapshot)
    {
        var col = i % 5;
        var pairRow = i / 5;
        var x = (col - 2) * 0.75f;
        var y = 1.6f - pairRow * 2.1f - (snapshot ? 1.0f : 0f);
        return new Vector3(x, y, 0);
    }

    public void ShowPage(int page)
    {
        Page = Math.Clamp(page, 0, PageCount - 1);
        foreach (var v in _views) CardViewPool.Release(v);
        _views.Clear();
        _tilted = null;
        for (var i = 0; i < PerPage; i++)
        {
            var idx = Page * PerPage + i;
            if (idx >= _cards.Count) break;
            foreach (var snapshot in new[] { false, true })
            {
                var view = CardViewPool.Acquire(Transform, _cards[idx], false, snapshot);
                view.Transform.LocalPosition = Slot(i, snapshot);
                _views.Add(view);
            }
        }

        ApplyStates();
    }

    public void Toggle(int state)
    {
        if (state < 0 || state >= _states.Length) return;
        _states[state] = !_states[state];
        ApplyStates();
    }

    private void ApplyStates()
    {
        foreach (var v in _views)
        {
            v.SetSelected(_states[0]);
            v.SetValidTarget(_states[1]);
            v.SetSpent(_states[2]);
            v.SetTargetDimmed(_states[3]);
            v.SetDefending(_states[4]);
            v.SetSummonSick(_states[5]);
            v.SetFaceDown(_states[6]);
        }
    }

    protected override void Update()
    {
        if (GameInput.KeyPressed(Key.Right)) ShowPage(Page + 1);
        if (GameInput.KeyPressed(Key.Left)) ShowPage(Page - 1);
        for (var k = 0; k < 7; k++)
        {
            if (GameInput.KeyPressed(Key.D1 + k)) Toggle(k);
        }

        if (CardDetailModal.Instance is { IsOpen: true })
        {
            _pressAt = null;
            return;
        }

        TiltUnderPointer();
        OpenDetailOnTap();
    }

    private void OpenDetailOnTap()
    {
        if (GameInput.PointerDown) _pressAt = GameInput.PointerPosition;
        if (!GameInput.PointerUp || _pressAt is not { } at) return;
        _pressAt = null;
        if (Vector2.Distance(at, GameInput.PointerPosition) > 8 || _camera is null) return;
        if (!Physics.Raycast(_camera.ScreenPointToRay(GameInput.PointerPosition), out var h)) return;
        var index = _views.IndexOf(h.Collider.GameObject.GetComponent<CardView>()!);
        if (index < 0 || _views[index].Source is not { } so) return;
        var modal = CardDetailModal.EnsureInstance();
        if (index % 2 == 0)
        {
            modal.Show(so);
            return;
        }

        var pageIndex = index / 2;
        var rowStart = Page * PerPage + pageIndex / 5 * 5;
        var row = new List<CardSO>(5);
        for (var i = rowStart; i < Math.Min(rowStart + 5, _cards.Count); i++) row.Add(_cards[i]);
        modal.ShowGallery(row, pageIndex % 5);
    }

    private void TiltUnderPointer()
    {
        if (_camera is null) return;
        CardView? hit = null;
        var offset = Vector2.Zero;
        var ray = _camera.ScreenPointToRay(GameInput.PointerPosition);
        if (Physics.Raycast(ray, out var h) && h.Collider.GameObject.GetComponent<CardView>() is { Source: { } so } view && so.rarity != CardRarity.Common)
        {
            hit = view;
            var local = view.Transform.InverseTransformPoint(h.Point);
            offset = new Vector2(Math.Clamp(local.X / (CardView.CardWidth / 2), -1, 1), Math.Clamp(local.Y / (CardView.CardHeight / 2), -1, 1));
        }

        if (_tilted is not null && _tilted != hit && _tilted.IsAlive)
        {
            _tilted.Transform.LocalRotation = Quaternion.Identity;
            _tilted.SetArtParallax(Vector2.Zero);
        }

        _tilted = hit;
        if (hit is null) return;
        hit.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(-offset.X * TiltDegrees * MathF.PI / 180, offset.Y * TiltDegrees * MathF.PI / 180, 0);
        hit.SetArtParallax(offset);
    }

    /// <summary>The card under the pointer that the gallery tilts now.</summary>
    public CardView? Tilted => _tilted;
}
