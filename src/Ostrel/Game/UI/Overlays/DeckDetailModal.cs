/*
 * Fills and animates a single full-screen deck preview that is built once and reused. Show obtains
 * the shared instance and passes the deck to Present, which writes the texts and colours, turns
 * input on and starts the opening animation. Dismiss, reached by a tap on the dim layer or through
 * RequestCancel, runs the closing animation and turns input off when it ends. The canvas group
 * carries the open state: its BlocksRaycasts flag is what IsOpen reads, while _dismissing marks a
 * close already under way. Both directions share Animate, and each new animation first stops the
 * running one.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Cards;
using Ostrel.Game.UI.Meta;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.Tweening;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Overlays;

/// <summary>A read-only preview of a deck (sort order 9800): name, card count, colour identity and the player's card back.</summary>
public sealed class DeckDetailModal : OverlaySingleton<DeckDetailModal>
{
    public const float CardWidth = 720, CardHeight = 1040, FadeDuration = 0.26f, DismissDuration = 0.18f;

    private Canvas? _canvas;
    private CanvasGroup? _cg;
    private RectTransform? _card;
    private TextLabel? _name, _count, _color;
    private RawImage? _sleeve;
    private Image? _sleeveFrame;
    private bool _dismissing;

    /// <summary>
    /// Stays true during the closing fade, because DismissRoutine clears BlocksRaycasts after the
    /// animation has finished.
    /// </summary>
    public bool IsOpen => _cg is not null && _cg.BlocksRaycasts;

    public TextLabel? NameLabel => _name;

    public TextLabel? CountLabel => _count;

    public TextLabel? ColorLabel => _color;

    public RectTransform? Card => _card;

    public CanvasGroup? Group => _cg;

    public static void Show(string? deckName, int cardCount, string? colorIdentity) => EnsureInstance().Present(deckName, cardCount, colorIdentity);

    /// <summary>
    /// Leaves the overlay transparent and deaf to input until Present runs. Present uses the fields
    /// assigned here without null checks, so this must have run before it.
    /// </summary>
    protected override void Build()
    {
        _canvas = OverlayCanvas.Create(GameObject, 9800);
        _cg = GameObject.AddComponent<CanvasGroup>();
        _cg.Alpha = 0;
        _cg.BlocksRaycasts = false;
        _cg.Interactable = false;
        var dim = OverlayCanvas.Image(OverlayCanvas.Stretched(Transform, "Dim"), ThemeTokens.Scrim, raycast: true);
        OverlayCanvas.PlainButton(dim, Dismiss);
        var c = new Vector2(0.5f, 0.5f);
        _card = OverlayCanvas.Place(OverlayCanvas.Node(Transform, "Card"), c, c, c, Vector2.Zero, new Vector2(CardWidth, CardHeight));
        // The card takes raycasts itself, so a tap on it does not fall through to the dim button
        // and close the preview.
        RoundedRect.Apply(OverlayCanvas.Image(_card, ThemeTokens.Surface, raycast: true), 24);
        OverlayCanvas.Shadow(_card.GameObject, ThemeTokens.E3, 24);
        _name = OverlayCanvas.Text(OverlayCanvas.Inset(OverlayCanvas.Node(_card.Transform, "Name"), new Vector2(0.06f, 0.9f), new Vector2(0.94f, 0.98f), Vector2.Zero, Vector2.Zero), string.Empty, 44, ThemeTokens.TextPrimary, TextAlignment.Middle, FontStyles.Bold);
        _name.AutoSize = true;
        _name.AutoSizeMin = 28;
        _name.AutoSizeMax = 44;
        _name.WordWrap = false;
        _name.Overflow = TextOverflowMode.Ellipsis;
        // Deck names are typed by players: shown as written, never read as markup.
        _name.RichText = false;
        var frame = OverlayCanvas.Place(OverlayCanvas.Node(_card.Transform, "SleeveFrame"), c, c, c, new Vector2(0, 70), new Vector2(440, 616));
        _sleeveFrame = OverlayCanvas.Image(frame, ThemeTokens.OffBlack, raycast: false);
        RoundedRect.Apply(_sleeveFrame, 16);
        OverlayCanvas.Shadow(frame.GameObject, ThemeTokens.E2, 16);
        // The inset leaves a 10-unit rim of the frame visible on each side: a 440 by 616 frame
        // gives a 420 by 596 sleeve.
        var sleeve = OverlayCanvas.Inset(OverlayCanvas.Node(frame.Transform, "Sleeve"), Vector2.Zero, Vector2.One, new Vector2(10, 10), new Vector2(-10, -10));
        _sleeve = sleeve.GameObject.AddComponent<RawImage>();
        _sleeve.RaycastTarget = false;
        _count = OverlayCanvas.Text(OverlayCanvas.Inset(OverlayCanvas.Node(_card.Transform, "Count"), new Vector2(0.06f, 0.1f), new Vector2(0.94f, 0.18f), Vector2.Zero, Vector2.Zero), string.Empty, 44, ThemeTokens.TextPrimary, TextAlignment.Middle, FontStyles.Bold);
        _color = OverlayCanvas.Text(OverlayCanvas.Inset(OverlayCanvas.Node(_card.Transform, "Color"), new Vector2(0.06f, 0.04f), new Vector2(0.94f, 0.1f), Vector2.Zero, Vector2.Zero), string.Empty, 23, ThemeTokens.TextSecondary, TextAlignment.Middle, FontStyles.Bold, 3);
    }

    public void Present(string? deckName, int cardCount, string? colorIdentity)
    {
        var c = ThemeTokens.Faction(colorIdentity);
        _name!.Text = string.IsNullOrEmpty(deckName) ? Localization.T("decks_untitled", "Untitled") : StateBootstrap.ShownDeckName(deckName);
        _count!.Text = Localization.Plural("decks_card_count_format", cardCount, "{0} card", "{0} cards");
        // Both limits are inclusive: 20 and 40 cards show in the normal colour, 19 and 41 in the
        // warning colour.
        _count.Color = cardCount is >= 20 and <= 40 ? ThemeTokens.TextPrimary : ThemeTokens.Warning;
        _color!.Text = Ostrel.Game.UI.Meta.Panels.DecksPanel.IdentityName(colorIdentity).ToUpper(CultureInfo.InvariantCulture);
        _color.Color = UiBuilder.Lerp(ThemeTokens.TextSecondary, c, 0.6f);
        _sleeveFrame!.Color = UiBuilder.Lerp(ThemeTokens.OffBlack, c, 0.12f);
        var back = CardFactory.LoadCardBackTexture();
        _sleeve!.Texture = back;
        // White leaves the card back untinted; without a texture the image becomes a plain dark
        // area instead.
        _sleeve.Color = back is not null ? new Color(1, 1, 1, 1) : ThemeTokens.SurfaceDeep;
        _cg!.BlocksRaycasts = true;
        _cg.Interactable = true;
        // A deck may be shown while the previous one is still fading out. Stopping that routine
        // below skips its own reset of the flag, and a flag left set would make Dismiss ignore
        // every later tap.
        _dismissing = false;
        HapticsService.Fire(HapticsService.Style.Selection);
        StopAllSequences();
        StartSequence(Animate(true));
    }

    private IEnumerator Animate(bool toShown)
    {
        var duration = toShown ? FadeDuration : DismissDuration;
        // Opening runs alpha 0 to 1 and scale 0.92 to 1; closing runs alpha 1 to 0 and scale 1 to
        // 0.96.
        float fromA = toShown ? 0 : 1, toA = toShown ? 1 : 0, fromS = toShown ? 0.92f : 1, toS = toShown ? 1 : 0.96f;
        yield return OverlayCanvas.Over(duration, p =>
        {
            // With a cubic ease-out, halfway through the opening gives e = 0.875, so alpha is
            // 0.875 and scale is 0.92 + 0.08 * 0.875 = 0.99.
            var e = Math.Clamp(Easing.OutCubic(p), 0f, 1f);
            _cg!.Alpha = fromA + (toA - fromA) * e;
            var s = fromS + (toS - fromS) * e;
            _card!.LocalScale = new Vector3(s, s, 1);
        });

        _cg!.Alpha = toA;
        _card!.LocalScale = new Vector3(toS, toS, 1);
    }

    public void Dismiss()
    {
        // A second tap during the fade would otherwise restart the closing animation from full
        // alpha.
        if (_dismissing || !IsOpen) return;
        _dismissing = true;
        // An opening animation still running would write the same alpha and scale as the closing
        // one.
        StopAllSequences();
        StartSequence(DismissRoutine());
    }

    private IEnumerator DismissRoutine()
    {
        yield return Animate(false);
        // Input is released after the fade, so the overlay keeps catching taps while it is still
        // visible.
        _cg!.BlocksRaycasts = false;
        _cg.Interactable = false;
        _dismissing = false;
    }

    public void RequestCancel()
    {
        if (IsOpen) Dismiss();
    }

    internal Canvas? Canvas => _canvas;
}
