/*
 * Plays a coin toss whose outcome the caller has already fixed, on an overlay that is built once
 * and reused. Get finds or builds the overlay, and Play stores the callbacks, picks the face art,
 * stops any earlier toss and starts Run. Run wraps Toss, which goes through fade-in, spin, result,
 * hold and fade-out, then Complete hides the overlay and fires whatever callback is still unfired.
 * A generation number ties each Run to its Play, so a replaced toss cannot complete the new one.
 * Timing uses unscaled time, and a pointer press cuts the spin or the hold short.
 */
using System.Collections;
using System.Numerics;
using Ostrel.Game.Audio;
using Ostrel.Game.Data;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.Shop;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Duel.Fx;

/// <summary>
/// The full-screen coin toss at the start of a duel. It shows a result already decided: heads (gold)
/// when the local player goes first, tails (silver) otherwise, with the local avatar's art on the coin.
/// <c>onResolved</c> fires when the result shows, <c>onComplete</c> once the overlay has gone.
/// </summary>
public sealed class CoinFlipOverlay : Component
{
    /// <summary>
    /// With animations on, an untouched toss takes about 2.7 s: 0.16 fade-in, 1.25 spin, 0.34
    /// result burst, 0.7 hold and 0.22 fade-out. With them off, the hold is nearly all of it.
    /// </summary>
    public const float CoinSize = 256, CoinY = 30, SpinTime = 1.25f, HopHeight = 120, HoldTime = 0.7f, StartScale = 0.5f;
    public const int SortOrder = 9400;

    public static readonly Color FaceGold = new(0.945f, 0.808f, 0.451f, 1);
    public static readonly Color RimGold = new(0.671f, 0.529f, 0.227f, 1);
    public static readonly Color FaceSilver = new(0.776f, 0.812f, 0.867f, 1);
    public static readonly Color RimSilver = new(0.486f, 0.525f, 0.596f, 1);
    private static readonly Color TailsArtTint = new(0.74f, 0.8f, 0.9f, 1);

    private static readonly SingleInstance<CoinFlipOverlay> Slot = new();

    private CanvasGroup? _group;
    private Image? _spot, _glow, _flash, _rim, _face, _gloss;
    private RectTransform? _coin;
    private TextLabel? _glyph, _eyebrow, _result;
    private RawImage? _faceArt;
    private Texture? _faceTex;
    private Image? _foil;
    private CosmeticFoil.FoilTier _foilTier;
    private Sequence? _routine;
    /// <summary>
    /// Each is cleared as it fires, so it runs at most once per Play.
    /// </summary>
    private Action? _onResolved, _onComplete;
    /// <summary>
    /// Raised by KillActive and again by Play. The first toss runs as 2; a replay makes it 4, so a
    /// Run still holding 2 no longer matches and does not complete.
    /// </summary>
    private int _generation;
    /// <summary>
    /// Decided once per Play in ResolveFaceArt; the spin and the result burst move the foil only
    /// when it is set.
    /// </summary>
    private bool _foilShown;
    private bool _built;

    /// <summary>Which face shows now: true for heads.</summary>
    public bool ShowingHeads { get; private set; } = true;

    public bool IsRunning => _routine is { IsRunning: true };

    public CanvasGroup? Group => _group;

    public RectTransform? Coin => _coin;

    public Image? Face => _face;

    public Image? Rim => _rim;

    public Image? Glow => _glow;

    public TextLabel? Glyph => _glyph;

    public TextLabel? Eyebrow => _eyebrow;

    public TextLabel? Result => _result;

    public RawImage? FaceArt => _faceArt;

    /// <summary>The live overlay, else a new one built under <paramref name="parent"/> (top level when none), left inactive.</summary>
    public static CoinFlipOverlay Get(Transform? parent)
    {
        // A live overlay keeps the parent it was built under; the argument counts only for a new
        // one.
        if (Slot.Live is { } live) return live;
        var go = new GameObject("CoinFlipOverlay", parent);
        var overlay = go.AddComponent<CoinFlipOverlay>();
        overlay.Build();
        Slot.Set(overlay);
        go.SetActive(false);
        return overlay;
    }

    protected override void OnDestroy()
    {
        Slot.Release(this);
    }

    /// <summary>Tosses the coin for a decided result; a toss still running stops without its callbacks and starts over.</summary>
    public void Play(bool localFirst, Action? onResolved, Action? onComplete)
    {
        if (!_built) Build();
        _onResolved = onResolved;
        _onComplete = onComplete;
        // Must come before the toss starts, because ApplyFace colours only whichever of art and
        // glyph is active.
        ResolveFaceArt();
        KillActive();
        // Complete leaves the object inactive, so each toss has to switch it on again, before its
        // sequence starts.
        GameObject.SetActive(true);
        Transform.SetAsLastSibling();
        var gen = ++_generation;
        _routine = StartSequence(Run(localFirst, gen));
    }

    private void Build()
    {
        // Get and Play can both ask for the build; the flag keeps the hierarchy from being made
        // twice.
        if (_built) return;
        _built = true;
        OverlayCanvas.Create(GameObject, SortOrder);
        _group = GameObject.AddComponent<CanvasGroup>();
        _group.Alpha = 0;
        _group.BlocksRaycasts = true;
        _group.Interactable = false;
        var root = Transform;

        // The one image here that takes raycasts. Skipping the toss does not depend on it, as
        // Tapped reads the input directly.
        var dim = NewImage(root, "Dim", ThemeTokens.WithAlpha(ThemeTokens.OffBlack, 0.8f), true);
        StretchFull(dim.RectTransform);
        _spot = NewImage(root, "Spotlight", new Color(1, 0.95f, 0.82f, 0.1f), false);
        CenterDisc(_spot.RectTransform, 620, CoinY);
        RoundedRect.Apply(_spot, 999);
        _glow = NewImage(root, "Glow", new Color(1, 1, 1, 0), false);
        CenterDisc(_glow.RectTransform, 420, CoinY);
        RoundedRect.Apply(_glow, 999);
        _eyebrow = NewText(root, "Eyebrow", 44, FontStyles.Bold, ThemeTokens.TextDim);
        CenterText(_eyebrow.RectTransform, 900, 90, 250);
        _eyebrow.CharacterSpacing = 16;

        var coinGo = new GameObject("Coin", root);
        _coin = coinGo.AddComponent<RectTransform>();
        CenterDisc(_coin, CoinSize, CoinY);
        var shadow = coinGo.AddComponent<SoftShadow>();
        shadow.SetElevation(ThemeTokens.E4);
        shadow.SetCornerRadius(CoinSize / 2);
        _rim = NewImage(_coin.Transform, "Rim", RimGold, false);
        StretchFull(_rim.RectTransform);
        RoundedRect.Apply(_rim, 999);
        _face = NewImage(_coin.Transform, "Face", FaceGold, false);
        StretchFull(_face.RectTransform);
        // Inset by 8 on each side, so a 240-wide face leaves the 256-wide rim showing as a ring.
        _face.RectTransform.OffsetMin = new Vector2(8, 8);
        _face.RectTransform.OffsetMax = new Vector2(-8, -8);
        RoundedRect.Apply(_face, 999);
        // Art, foil, glyph and gloss are children of the face, so this circle clips them to the
        // coin.
        var mask = _face.GameObject.AddComponent<Mask>();
        mask.ShowMaskGraphic = true;
        mask.Shape = MaskShape.Circle;
        var artGo = new GameObject("FaceArt", _face.Transform);
        artGo.AddComponent<RectTransform>().Stretch();
        _faceArt = artGo.AddComponent<RawImage>();
        _faceArt.RaycastTarget = false;
        artGo.SetActive(false);
        _foil = CosmeticFoil.BuildFoilOverlay(_face.RectTransform, CosmeticFoil.FoilTier.Rainbow, 999);
        _foil?.GameObject.SetActive(false);
        _glyph = NewText(_face.Transform, "Glyph", 128, FontStyles.Bold, ThemeTokens.ToxicGreen);
        _glyph.RectTransform.Stretch();
        _glyph.Text = "★";
        _gloss = NewImage(_face.Transform, "Gloss", new Color(1, 1, 1, 0.16f), false);
        // Called only for the centred anchors and pivot; the size and position are set just below.
        // Those numbers are fixed fractions of a 256 coin (168.96 is 0.66 of it) and do not follow
        // CoinSize.
        CenterDisc(_gloss.RectTransform, 0, 0);
        _gloss.RectTransform.SizeDelta = new Vector2(168.96f, 40.96f);
        _gloss.RectTransform.AnchoredPosition = new Vector2(-25.6f, 35.84f);
        _gloss.RectTransform.LocalRotationZ = 32;
        RoundedRect.Apply(_gloss, 999);

        _result = NewText(root, "Result", 80, FontStyles.Bold, ThemeTokens.TextPrimary);
        CenterText(_result.RectTransform, 1000, 130, -230);
        _result.CharacterSpacing = 6;
        _flash = NewImage(root, "Flash", new Color(1, 1, 1, 0), false);
        StretchFull(_flash.RectTransform);
    }

    private static Image NewImage(Transform parent, string name, Color color, bool raycast)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = raycast;
        return img;
    }

    private static TextLabel NewText(Transform parent, string name, float size, FontStyles style, Color color)
    {
        var t = UiBuilder.MakeText(parent, name, string.Empty, size, color, TextAlignment.Middle, style);
        t.RaycastTarget = false;
        t.WordWrap = false;
        return t;
    }

    private static void StretchFull(RectTransform rt) => rt.Stretch();

    private static void CenterDisc(RectTransform rt, float size, float y)
    {
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(size, size);
        rt.AnchoredPosition = new Vector2(0, y);
    }

    private static void CenterText(RectTransform rt, float w, float h, float y)
    {
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(0, y);
    }

    /// <summary>The equipped avatar's art on the face (cover-cropped), else the star glyph; foil only with art, a tier and animations.</summary>
    private void ResolveFaceArt()
    {
        var avatar = CosmeticShop.ResolveCard(CosmeticShop.EquippedAvatar);
        if (avatar is not null) CardArtMap.EnsureCardArt(avatar);
        // Anything that is not a Texture, including no avatar at all, becomes null here and brings
        // up the star glyph instead.
        _faceTex = avatar?.artTexture as Texture;
        if (_faceArt is not null)
        {
            _faceArt.GameObject.SetActive(_faceTex is not null);
            _faceArt.Texture = _faceTex;
            _faceArt.Color = Color.White;
            if (_faceTex is not null) _faceArt.UvRect = CoverUv(_faceTex);
        }

        _glyph?.GameObject.SetActive(_faceTex is null);
        _foilTier = CosmeticFoil.TierFor(avatar?.id);
        _foilShown = _foil is not null && _faceTex is not null && _foilTier != CosmeticFoil.FoilTier.None && MotionPrefs.Animations;
        _foil?.GameObject.SetActive(_foilShown);
        // The overlay was built as Rainbow, so it is rebuilt to the equipped avatar's own tier.
        if (_foilShown) CosmeticFoil.RebuildOverlayTier(_foil, _foilTier);
    }

    /// <summary>A square window of the art zoomed 1.4 times, centred across and set above the middle (texture fractions, v up).</summary>
    public static UiRect CoverUv(Texture tex) => AvatarView.Crop(tex.Width, tex.Height);

    private void KillActive()
    {
        // The stopped toss must not complete: its callbacks were already replaced.
        _generation++;
        StopSequence(_routine);
        _routine = null;
        if (_coin is null) return;
        // A toss stopped midway leaves the coin squashed, tilted and off its place, so its rest
        // pose is restored.
        _coin.LocalScale = Vector3.One;
        _coin.LocalRotationZ = 0;
        _coin.AnchoredPosition = new Vector2(0, CoinY);
    }

    private static bool Tapped() => GameInput.PointerDown;

    private IEnumerator Run(bool localFirst, int generation)
    {
        // An exception in the toss is logged and Run carries on to Complete, so the duel waiting
        // on onComplete still proceeds.
        yield return SequenceGuard.Run(Toss(localFirst), ex => Log.Error("[CoinFlip] toss failed: " + ex.Message));
        if (generation == _generation) Complete();
    }

    private IEnumerator Toss(bool localFirst)
    {
        // Read once, so a setting changed during the toss cannot leave it half animated.
        var animate = MotionPrefs.Animations;
        var tint = WinnerTint(localFirst);
        _glow!.Color = ThemeTokens.WithAlpha(tint, 0);
        _flash!.Color = new Color(1, 1, 1, 0);
        _eyebrow!.Text = string.Empty;
        // The texts stay blank until the result, so the hopping coin has the space to itself and
        // nothing gives the outcome away.
        _result!.Text = string.Empty;
        _coin!.AnchoredPosition = new Vector2(0, CoinY);
        _coin.LocalScale = Vector3.One * (animate ? StartScale : 1);
        ApplyFace(true);
        yield return Fade(0, 1, animate ? 0.16f : 0.001f);

        // Number of half-turns. The coin starts on heads, so an even count ends on heads and an
        // odd one on tails.
        var n = localFirst ? 6 : 7;
        if (animate)
        {
            AudioManager.Instance?.PlayPhaseChord("PLAY");
            // Matches neither face, so the first frame always applies one.
            var lastFace = -1;
            float t = 0;
            while (t < SpinTime)
            {
                if (Tapped()) break;
                t += Time.UnscaledDeltaTime;
                var f = Math.Clamp(t / SpinTime, 0f, 1f);
                // Cubic ease-out: fast at first, slowing to a stop. Halfway through the time e is
                // 0.875, so a heads toss has already made 5.25 of its 6 half-turns.
                var e = 1 - (1 - f) * (1 - f) * (1 - f);
                var angle = e * n;
                var x = 0.5f + 0.5f * Math.Clamp(e, 0f, 1f);
                // The cosine squashes the height to fake a turn about the horizontal axis: full at
                // whole half-turns, edge-on between them. The 0.05 floor keeps a thin edge
                // visible. The coin also grows from half size to full as e rises.
                _coin.LocalScale = new Vector3(x, x * MathF.Max(MathF.Abs(MathF.Cos(angle * MathF.PI)), 0.05f), 1);
                _coin.AnchoredPosition = new Vector2(0, CoinY + HopHeight * MathF.Sin(f * MathF.PI));
                // A wobble of at most 8 that fades with the spin, so the coin lands upright.
                _coin.LocalRotationZ = (1 - e) * 8 * MathF.Sin(1.7f * angle);
                if (_foilShown) CosmeticFoil.SetFoilPhase(_foil, 0.35f * angle, 0.5f * MathF.Sin(angle));
                // The nearest whole half-turn gives the face, and its lowest bit the side: 2.3
                // rounds to 2, heads; 2.7 rounds to 3, tails. The change falls at the half, where
                // the coin is edge-on and the swap is hidden.
                var face = (int)MathF.Round(angle, MidpointRounding.ToEven) & 1;
                if (face != lastFace)
                {
                    lastFace = face;
                    ApplyFace(face == 0);
                    // Late enough that only the last turn-over ticks: about f = 0.56 for heads and
                    // 0.59 for tails, while the one before comes earlier than 0.4.
                    if (f > 0.55f) HapticsService.Fire(HapticsService.Style.Selection);
                }

                yield return null;
            }
        }

        // The result.
        _coin.LocalScale = Vector3.One;
        // A press can leave the spin at any angle, and without animations there was no spin, so
        // pose and face are set outright rather than trusted to the loop.
        _coin.LocalRotationZ = 0;
        _coin.AnchoredPosition = new Vector2(0, CoinY);
        ApplyFace(localFirst);
        _eyebrow.Text = localFirst ? Localization.T("duel_coin_heads", "HEADS") : Localization.T("duel_coin_tails", "TAILS");
        _result.Text = localFirst ? Localization.T("duel_coin_you_first", "YOU GO FIRST") : Localization.T("duel_coin_opp_first", "OPPONENT GOES FIRST");
        _eyebrow.Color = tint;
        _result.Color = tint;
        HapticsService.Fire(localFirst ? HapticsService.Style.Success : HapticsService.Style.Warning);
        if (localFirst) AudioManager.Instance?.PlaySuccessChime();
        else AudioManager.Instance?.PlayErrorBuzz();

        if (animate)
        {
            _flash.Color = new Color(1, 1, 1, 0.5f);
            // Confetti is only decoration: a throw here would otherwise end the toss and skip the
            // hold and the fade-out.
            try
            {
                if (_foilTier == CosmeticFoil.FoilTier.Rainbow) CosmeticFoil.EpicSparks(_coin, 40);
                else ConfettiBurst.Spawn(_coin, 26, FaceGold);
            }
            catch (Exception ex)
            {
                Log.Warning("[CoinFlip] confetti failed: " + ex.Message);
            }

            float t = 0;
            while (t < 0.34f)
            {
                t += Time.UnscaledDeltaTime;
                var m = Math.Clamp(t / 0.34f, 0f, 1f);
                _glow.Color = ThemeTokens.WithAlpha(tint, 0.45f * m);
                _flash.Color = new Color(1, 1, 1, 0.5f * (1 - m));
                // The coin swells to 1.12 at the middle of the burst and is back at 1 by its end,
                // while the result text grows from 0.78 to full size.
                var s = 1 + 0.12f * MathF.Sin(m * MathF.PI);
                _coin.LocalScale = new Vector3(s, s, 1);
                var r = 0.78f + 0.22f * (1 - (1 - m) * (1 - m));
                _result.RectTransform.LocalScale = new Vector3(r, r, 1);
                if (_foilShown) CosmeticFoil.SetFoilPhase(_foil, 1.4f * m, 0.3f);
                yield return null;
            }

            _coin.LocalScale = Vector3.One;
            _result.RectTransform.LocalScale = Vector3.One;
        }

        // Sets the end state for both paths; without animations the burst never ran and the glow
        // is still clear.
        _glow.Color = ThemeTokens.WithAlpha(tint, 0.45f);
        _flash.Color = new Color(1, 1, 1, 0);
        // Fired before the hold, so the caller can react while the result is still on screen.
        FireResolved();

        float hold = 0;
        while (hold < HoldTime)
        {
            // Waits a frame before looking at the input, so a press from the frame that showed the
            // result does not also end the hold.
            yield return null;
            if (Tapped()) break;
            hold += Time.UnscaledDeltaTime;
        }

        yield return Fade(1, 0, animate ? 0.22f : 0.001f);
    }

    private IEnumerator Fade(float from, float to, float dur)
    {
        // The floor avoids dividing by zero. A duration of 0.001 is shorter than a usual frame, so
        // the fade is over after one.
        dur = MathF.Max(dur, 0.001f);
        float t = 0;
        while (true)
        {
            if (t >= dur)
            {
                // The exact end value is set one frame after the time runs out, whatever the last
                // step reached.
                _group!.Alpha = to;
                yield break;
            }

            t += Time.UnscaledDeltaTime;
            _group!.Alpha = from + (to - from) * Math.Clamp(t / dur, 0f, 1f);
            yield return null;
        }
    }

    /// <summary>
    /// Changes colours and glyph only; whether the art or the glyph is visible was settled by
    /// ResolveFaceArt.
    /// </summary>
    private void ApplyFace(bool heads)
    {
        ShowingHeads = heads;
        if (_face is not null) _face.Color = heads ? FaceGold : FaceSilver;
        if (_rim is not null) _rim.Color = heads ? RimGold : RimSilver;
        if (_faceArt is { } art && art.GameObject.ActiveSelf) art.Color = heads ? Color.White : TailsArtTint;
        if (_glyph is { } g && g.GameObject.ActiveSelf)
        {
            g.Text = heads ? "★" : "✦";
            g.Color = heads ? ThemeTokens.ToxicGreen : ThemeTokens.SicklyPurple;
        }
    }

    /// <summary>
    /// Follows who goes first from the local player's side, not the coin's metal.
    /// </summary>
    public static Color WinnerTint(bool localFirst) => localFirst ? ThemeTokens.ToxicGreenBright : ThemeTokens.Danger;

    private void Complete()
    {
        // Hiding and clearing the handle come before the callbacks, so an onComplete that calls
        // Play again keeps its newly shown overlay and running toss.
        GameObject.SetActive(false);
        _routine = null;
        // Does nothing after a normal toss, which has fired it already; it matters when the toss
        // failed before showing its result.
        FireResolved();
        Fire(ref _onComplete, "onComplete");
    }

    private void FireResolved() => Fire(ref _onResolved, "onResolved");

    private static void Fire(ref Action? slot, string name)
    {
        var cb = slot;
        // Emptied before the call, so a callback that starts a new toss does not have its fresh
        // callback wiped afterwards. A throwing callback is logged and does not stop the one after
        // it.
        slot = null;
        if (cb is null) return;
        try
        {
            cb();
        }
        catch (Exception ex)
        {
            Log.Error("[CoinFlip] " + name + " threw: " + ex);
        }
    }
}
