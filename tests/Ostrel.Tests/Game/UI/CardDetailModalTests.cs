/*
 * Checks the card detail overlay from opening to dismissal: its texts, gallery steps, action
 * button, touch tilt and foil. CardTestBed supplies the running game and the cards, EnsureInstance
 * the single modal, and tests act through Show, ShowGallery or injected pointer input. Input and
 * fades take effect in the frame loop, so a Step has to follow them before the result is read. The
 * second class runs on a booted state host instead, because the owned line is counted from the
 * player's collection.
 */
using System.Numerics;
using Ostrel.Engine.Cards;
using Ostrel.Game.Data;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.Input;
using Ostrel.Platform.Render;
using Ostrel.Platform.UI;
using Ostrel.Tests.Game.UI.Cards;
using Ostrel.Tests.State;

namespace Ostrel.Tests.Game.UI;

public sealed class CardDetailModalTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in the order they are written, so the bed's game is up before the
    /// modal is created in it.
    /// </summary>
    private readonly CardTestBed _bed = new(CardTestBed.AllShaders);
    private readonly CardDetailModal _modal = CardDetailModal.EnsureInstance();

    public void Dispose() => _bed.Dispose();

    private GameTestHost T => _bed.Game;

    private static List<CardSO> Five() => Enumerable.Range(1, 5).Select(i => CardTestBed.Card("c" + i, CardRarity.Rare)).ToList();

    /// <summary>
    /// Lets tests give positions in reference layout units; injected input needs screen pixels.
    /// </summary>
    private static Vector2 At(float x, float y) => Screen.ReferenceToScreen(new Vector2(x, y));

    [Fact]
    public void It_opens_hidden_nothing_until_shown_and_renders_its_own_card_only_while_open()
    {
        Assert.Same(_modal, CardDetailModal.EnsureInstance());
        Assert.False(_modal.IsOpen);
        Assert.False(_modal.ZoomCamera!.Enabled);
        Assert.Equal(CardDetailModal.SortOrder, _modal.GetComponent<Canvas>()!.SortOrder);
        _modal.Show(CardTestBed.Card("a", CardRarity.Rare, color: CardColor.Blue));
        Assert.True(_modal.IsOpen && _modal.ZoomCamera.Enabled);
        Assert.Equal("BLUE  ·  UNIT  ·  RARE", _modal.TypeLine!.Text);
        Assert.Equal(ThemeTokens.Faction("blue"), _modal.TypeLine.Color);
        Assert.Same(_modal.ZoomTexture!.ColorTexture, _modal.CardRender!.Texture);
        T.Step(0.2f);
        Assert.Equal(1, _modal.Fade!.Alpha);
        // The card stands on the zoom layer, in front of the zoom camera.
        Assert.Equal(_modal.ZoomCamera.CullingMask, 1 << _modal.CardView3D!.GameObject.Layer);
        _modal.Dismiss();
        // Dismiss starts a fade, so the modal counts as closed only after this time has passed.
        // The card is checked one frame later still.
        T.Step(0.2f);
        Assert.False(_modal.IsOpen);
        Assert.False(_modal.ZoomCamera.Enabled);
        T.Step();
        Assert.Null(_modal.CardView3D);
    }

    [Fact]
    public void A_gallery_clamps_its_start_and_shows_arrows_and_counter_only_where_they_lead()
    {
        var five = Five();
        // Index 99 is clamped to 4, the last of five, and the counter shows it counted from one.
        _modal.ShowGallery(five, 99);
        Assert.Same(five[4], _modal.Current);
        Assert.Equal("5 / 5", _modal.GalleryCounter!.Text);
        Assert.True(_modal.PrevButton!.GameObject.ActiveSelf);
        Assert.False(_modal.NextButton!.GameObject.ActiveSelf);

        // A step past the end spawns nothing new; a step back does.
        var card = _modal.CardView3D;
        // The button is hidden here, so its listeners are invoked directly to reach the
        // end-of-list guard behind it.
        _modal.NextButton.OnClick.Invoke();
        Assert.Same(card, _modal.CardView3D);
        _modal.PrevButton.Press();
        Assert.Same(five[3], _modal.Current);
        Assert.Equal("4 / 5", _modal.GalleryCounter.Text);
        Assert.True(_modal.NextButton.GameObject.ActiveSelf);

        // With a single card neither arrow has a target and the counter would say nothing, so all
        // three are hidden.
        _modal.ShowGallery(five.Take(1).ToList(), 0);
        Assert.False(_modal.PrevButton.GameObject.ActiveSelf || _modal.NextButton.GameObject.ActiveSelf || _modal.GalleryCounter.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// A missing or empty text must not leave a bare pair of quotation marks.
    /// </summary>
    public static TheoryData<string?, string> Flavours => new() { { null, "" }, { "", "" }, { "Salt remembers.", "“Salt remembers.”" } };

    [Theory]
    [MemberData(nameof(Flavours))]
    public void Flavour_is_quoted_and_an_empty_one_shows_nothing(string? flavour, string shown)
    {
        var card = CardTestBed.Card("f");
        card.flavorText = flavour;
        _modal.Show(card);
        Assert.Equal(shown, _modal.FlavorLine!.Text);
    }

    [Fact]
    public void The_action_shows_only_when_configured_refreshes_after_a_tap_and_a_disabled_one_ignores_taps()
    {
        var card = CardTestBed.Card("x");
        _modal.Show(card);
        Assert.False(_modal.ActionButton!.GameObject.ActiveSelf);
        var copies = 0;
        // The first delegate returns the label and whether the button is enabled, the second runs
        // on a tap. Here the button allows one copy: "ADD 0" is enabled, and after the tap 1 < 1
        // is false, so "ADD 1" is disabled.
        _modal.ConfigureAction(_ => ("ADD " + copies, copies < 1), _ => copies++);
        _modal.Show(card);
        T.Step(0.2f);
        Assert.True(_modal.ActionButton.GameObject.ActiveSelf);
        Assert.Equal(ThemeTokens.ToxicGreen, _modal.ActionFill!.Color);
        // Taken from the button's own rectangle, so the tap goes through real hit testing and
        // follows the layout if it moves.
        var at = RectTransformUtility.LocalPointToScreenPoint(RectTransform.Of(_modal.ActionButton.GameObject), Vector2.Zero);
        GameInput.InjectTap(at);
        T.Step();
        // The caller's new state shows at once: one copy, and no more allowed.
        Assert.Equal(1, copies);
        Assert.Equal("ADD 1", _modal.ActionLabel!.Text);
        Assert.Equal(ThemeTokens.TextDim, _modal.ActionLabel.Color);
        Assert.Equal(ThemeTokens.SurfaceDeep, _modal.ActionFill.Color);
        GameInput.InjectTap(at);
        T.Step();
        Assert.Equal(1, copies);

        // A configured action lasts only until the modal is dismissed; the next Show starts
        // without a button unless the caller configures it again.
        _modal.Dismiss();
        T.Step(0.2f);
        _modal.Show(card);
        Assert.False(_modal.ActionButton.GameObject.ActiveSelf);
    }

    // Reference x on the render (centre 540, half width 280), expected turn about y in degrees.
    [Theory]
    [InlineData(820, 25)]
    [InlineData(1000, 25)]
    [InlineData(400, -12.5)]
    public void Touching_the_render_turns_the_card_towards_the_finger_and_lifting_flattens_it(float x, float degrees)
    {
        // The turn is 25 degrees times the offset from the centre over the half width, limited to
        // one half width. For 820 that is 280 / 280, so 25; 1000 would be 1.64 and is cut to 1;
        // 400 gives -140 / 280, so -12.5.
        _modal.Show(CardTestBed.Card("t", CardRarity.Epic));
        T.Step(0.2f);
        var card = _modal.CardView3D!.Transform;
        // Pressed on the render's centre, then dragged (past its edge too).
        GameInput.InjectPointerDown(At(540, 990));
        T.Step();
        Assert.True(_modal.IsUserTilting);
        GameInput.InjectPointerMove(At(x, 990));
        T.Step();
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180);
        // A quaternion and its negative describe the same rotation, hence the absolute value of
        // the dot product. The limit allows about half a degree of error.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, card.LocalRotation)) > 0.99999f, card.LocalRotation.ToString());
        // Left-handed, y up, camera at -z: a positive turn about y brings the card's right edge towards the camera.
        var rightEdge = card.TransformPoint(new Vector3(0.3f, 0, 0)) - card.Position;
        Assert.Equal(-0.3f * MathF.Sin(degrees * MathF.PI / 180), rightEdge.Z, 3);
        GameInput.InjectPointerUp(At(x, 990));
        T.Step();
        Assert.False(_modal.IsUserTilting);
        Assert.Equal(Quaternion.Identity, card.LocalRotation);
    }

    [Fact]
    public void Touching_the_top_edge_tips_the_top_towards_the_camera()
    {
        _modal.Show(CardTestBed.Card("t"));
        T.Step(0.2f);
        // 392 is the render's half height in reference units, so this press is on its top edge and
        // gives the full 25 degrees.
        GameInput.InjectPointerDown(At(540, 990 + 392));
        T.Step();
        var card = _modal.CardView3D!.Transform;
        var top = card.TransformPoint(new Vector3(0, 0.42f, 0)) - card.Position;
        Assert.Equal(-0.42f * MathF.Sin(25 * MathF.PI / 180), top.Z, 3);
    }

    [Fact]
    public void A_released_tilt_eases_back_and_with_animations_off_snaps_flat_next_frame()
    {
        _modal.Show(CardTestBed.Card("t"));
        // Sets a full tilt to one side without any pointer down, so the modal treats it as
        // released and starts to ease it back on the next frame.
        _modal.ApplyTilt(new Vector2(1, 0));
        T.Step(1 / 60f);
        // The rotation angle is twice the arc cosine of W. Min keeps a rounding error above 1 from
        // turning the result into NaN.
        var angle = 2 * MathF.Acos(MathF.Min(1, MathF.Abs(_modal.CardView3D!.Transform.LocalRotation.W))) * 180 / MathF.PI;
        // After one frame the card must have left 25 degrees but still be well short of flat,
        // which tells easing from snapping.
        Assert.InRange(angle, 10, 24.9f);
        T.Settings = new SettingsState { animationsEnabled = false };
        MotionPrefs.Refresh();
        T.Step(1 / 60f);
        Assert.Equal(Quaternion.Identity, _modal.CardView3D.Transform.LocalRotation);
    }

    [Theory]
    [InlineData(CardRarity.Common, CosmeticFoil.FoilTier.None, 0f)]
    [InlineData(CardRarity.Rare, CosmeticFoil.FoilTier.Shine, 0.26f)]
    [InlineData(CardRarity.Epic, CosmeticFoil.FoilTier.Rainbow, 0.44f)]
    public void Cosmetic_foil_follows_the_rarity(CardRarity rarity, CosmeticFoil.FoilTier tier, float intensity)
    {
        Assert.Equal(tier, CosmeticFoil.TierFor(rarity));
        var face = UiBuilderFace();
        var foil = CosmeticFoil.BuildFoilOverlay(face, tier, 999);
        // The lowest tier builds no overlay at all, so there is no material to check.
        if (tier == CosmeticFoil.FoilTier.None)
        {
            Assert.Null(foil);
            return;
        }

        var m = CosmeticFoil.MaterialOf(foil)!;
        Assert.Equal("M_CosmeticFoil", m.Name);
        // The overlay must have its own material: sharing the epic frame's would carry these foil
        // values over to card frames.
        Assert.NotSame(Ostrel.Game.UI.Cards.CardFactory.GetEpicFrameFoilMaterial(), m);
        Assert.Equal(intensity, m.GetFloat("_FoilIntensity"));
        Assert.Equal(0, m.GetFloat("_FrameBoost"));
    }

    /// <summary>
    /// Builds a bare panel on a fresh canvas, which is all the overlay needs as a parent.
    /// </summary>
    private static RectTransform UiBuilderFace()
    {
        var canvas = Canvas.Create("Host");
        return Ostrel.Game.UI.Meta.UiBuilder.MakePanel(canvas.Transform, "Face").GetComponent<RectTransform>()!;
    }
}

public sealed class CardDetailOwnedTests : IDisposable
{
    private readonly StateTestHost _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// A card without a collection entry counts as zero copies, and the foil part appears only when
    /// there is at least one foil.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, "OWNED  ×0")]
    [InlineData(2, 1, true, "OWNED  ×2    FOIL  ×1")]
    [InlineData(3, 0, true, "OWNED  ×3")]
    public void The_owned_line_counts_copies_and_foils_from_the_collection(int count, int foil, bool inCollection, string expected)
    {
        var hub = _s.Boot();
        hub.Collection.owned.Clear();
        // A decoy with high counts: its nines would show up if the line summed the collection or
        // took the first entry instead of matching cardId.
        hub.Collection.owned.Add(new CardCount { cardId = "other", count = 9, foilCount = 9 });
        if (inCollection) hub.Collection.owned.Add(new CardCount { cardId = "k", count = count, foilCount = foil });
        var modal = CardDetailModal.EnsureInstance();
        modal.Show(CardTestBed.Card("k"));
        Assert.Equal(expected, modal.OwnedLine!.Text);
    }
}
