/*
 * Builds the end screen of a duel in code and runs it from the first fade to the moment it is
 * left. A show call sets the variant flag and continue callback, configures layers and title, then
 * starts two sequences side by side: the intro, and the counter behind the automatic continue.
 * Update adds the ongoing motion: bloom and flare for a win, title jitter for a loss. The CONTINUE
 * button and the timeout both end in ConsumeContinue, which lets the result through once per show.
 * Subtitle, reason and statistics are set separately; the first two must follow the show call,
 * because it resets them.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ostrel.Game.Audio;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Fx;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Input;
using Ostrel.Platform.Render;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Duel.End;

/// <summary>
/// The full-screen close of a duel: backdrop, wash, vignette, the VICTORY or DEFEAT title with its
/// intro, a subtitle, three rolling statistics, particles, CONTINUE and an automatic continue.
/// </summary>
public sealed class VictoryDefeatOverlay : Component
{
    public static readonly Color ToxicGreen = new(57 / 255f, 1f, 20 / 255f, 1);
    public static readonly Color SicklyPurple = new(107 / 255f, 47 / 255f, 165 / 255f, 1);
    public static readonly Color OffWhite = new(0.92f, 0.92f, 0.88f, 1);
    /// <summary>
    /// ConfigureLayers writes this tint with alpha 0, and IntroRoutine fades it up to the full
    /// alpha given here, so the settled backdrop is opaque.
    /// </summary>
    public static readonly Color VictoryBgTarget = new(0.043f, 0.055f, 0.078f, 1);
    public static readonly Color DefeatBgTarget = new(0.102f, 0.024f, 0.024f, 1);
    /// <summary>
    /// Only the red, green and blue count: SetLayer drops the alpha, and the strength comes from
    /// the washA argument of ConfigureLayers, 0.26 for a win and 0.5 for a loss.
    /// </summary>
    public static readonly Color VictoryWash = new(0.18f, 0.45f, 0.16f, 1);
    public static readonly Color DefeatWash = new(0.5f, 0.06f, 0.1f, 1);
    public static readonly Color BloodRed = new(239 / 255f, 68 / 255f, 68 / 255f, 1);

    public const float IntroDuration = 0.6f;
    /// <summary>
    /// Compared with time that stands still while the overlay is covered and starts again from zero
    /// while a pointer is held, so the real wait can be much longer than this.
    /// </summary>
    public const float AutoDismissSecondsVictory = 8f;
    public const float AutoDismissSecondsDefeat = 5f;

    /// <summary>Seconds the settled result stays uncovered before anything else (a question, an achievement) may come up.</summary>
    public const float ResultReadSeconds = 2.5f;

    /// <summary>The defeat title's pale violet: its split layers read at least 3:1 on the red backdrop.</summary>
    public static readonly Color DefeatTitleBase = new(0.85f, 0.7f, 1f, 1);

    public const float DefeatLayerAlpha = 0.85f;
    /// <summary>
    /// The intro goes from here to EndLetterSpacing with a literal factor of 28 (40 - 12), and the
    /// scale uses 0.4 (1 - 0.6) in the same way. Changing one of these constants without its factor
    /// makes the title jump on the last intro frame.
    /// </summary>
    public const float StartLetterSpacing = 40;
    public const float EndLetterSpacing = 12;
    public const float TitleFontSize = 180;
    public const float StartScale = 0.6f;
    public const float EndScale = 1f;
    public const float JitterIntervalSeconds = 0.08f;
    public const int SortOrder = 9700;
    /// <summary>
    /// One above SortOrder, so the particles are sorted over the overlay's own canvas.
    /// </summary>
    public const int ParticleSortOrder = 9701;
    public const string Dash = "—";

    /// <summary>Height in particle units of the view the particles are seen through; sizes are reference pixels.</summary>
    public const float ParticleViewHeight = 10f;

    /// <summary>The two particle looks: rising green sparks, falling embers.</summary>
    public readonly record struct ParticleVariant(Color StartColor, float Lifetime, float Speed, float Size, int MaxParticles, float PerSecond, Vector3 ShapePosition, float VelocityYMin, float VelocityYMax);

    /// <summary>
    /// At 15 sparks a second living 2 seconds each, the steady count is 30, which is exactly the
    /// cap.
    /// </summary>
    public static readonly ParticleVariant VictoryParticles = new(new Color(0.55f, 1, 0.35f, 0.6f), 2, 0.4f, 12, 30, 15, new Vector3(0, -4.5f, 0), 0.3f, 0.6f);
    /// <summary>
    /// Here 9 a second for 3.2 seconds would give about 29 embers, so the cap of 22 is what limits
    /// them. The negative velocities make them fall from the top of the view.
    /// </summary>
    public static readonly ParticleVariant DefeatParticles = new(new Color(0.65f, 0.18f, 0.16f, 0.45f), 3.2f, 0.25f, 9, 22, 9, new Vector3(0, 5, 0), -0.55f, -0.28f);

    private Canvas? _canvas;
    private CanvasScaler? _scaler;
    private GraphicRaycaster? _raycaster;
    private Image? _bgFade;
    private Image? _wash;
    private Image? _vignette;
    private Image? _titleBloom;
    /// <summary>
    /// Final alphas for the current variant, stored by ConfigureLayers while the layers themselves
    /// are transparent. IntroRoutine scales them up, and Update breathes around the bloom's value.
    /// </summary>
    private float _washTargetA, _vignetteTargetA, _bloomTargetA;
    private RectTransform? _flareRoot;
    private readonly Image?[] _flareRings = new Image?[6];
    private RectTransform? _titleRoot;
    private TextLabel? _titleSolid;
    private TextLabel? _titleR, _titleG, _titleB;
    private TextLabel? _subtitle;
    private Button? _continueButton;
    private ParticleSystem? _victoryParticles;
    /// <summary>
    /// Used once: ConsumeContinue clears it before calling it, so the callback may start another
    /// show with a callback of its own.
    /// </summary>
    private Action? _onContinue;
    private bool _isVictory;
    private bool _isShown;
    /// <summary>
    /// Guards ConsumeContinue against a second run, for example a press arriving around the
    /// timeout. BeginShow clears it.
    /// </summary>
    private bool _consumed;
    /// <summary>
    /// Unscaled time before which Update leaves the defeat title alone.
    /// </summary>
    private float _nextJitterAt;
    /// <summary>
    /// Created by Build and owned by this component, which unloads them in OnDestroy.
    /// </summary>
    private Texture? _radialAlphaTex, _washTex, _vignetteTex;
    private Sprite? _radialSprite, _washSprite, _vignetteSprite;
    private RectTransform? _statsRoot;
    private TextLabel? _statTurnsValue, _statMidValue, _statRightValue;
    private TextLabel? _statMidLabel, _statRightLabel;
    private AnimatedCounter? _statTurnsCounter, _statMidCounter, _statRightCounter;
    private Camera? _particleView;
    /// <summary>
    /// Position of the emitter box in the view for the current variant. PlaceParticleView applies
    /// it in reverse, to the camera.
    /// </summary>
    private Vector3 _emitterOffset;
    /// <summary>
    /// Until this is set the intro alone drives the bloom's alpha, and no reading time is counted.
    /// </summary>
    private bool _introDone;
    private float _autoWaited;
    private float _seenFor;
    private bool _resultSeenRaised;
    private TextLabel? _reason;

    /// <summary>Runs once the result has been on show, uncovered, for <see cref="ResultReadSeconds"/> (or when it is left earlier).</summary>
    public Action? ResultSeen;

    public bool IsVictory => _isVictory;

    public bool IsShown => _isShown;

    /// <summary>
    /// True once the result was left through ConsumeContinue. Hide does not touch it, so a hidden
    /// overlay and a continued one can be told apart.
    /// </summary>
    public bool Consumed => _consumed;

    public Canvas? OverlayCanvasComponent => _canvas;

    public Image? Backdrop => _bgFade;

    public Image? Bloom => _titleBloom;

    public RectTransform? FlareRoot => _flareRoot;

    public RectTransform? TitleRoot => _titleRoot;

    public TextLabel? TitleSolid => _titleSolid;

    public TextLabel? TitleR => _titleR;

    public TextLabel? Subtitle => _subtitle;

    public Button? ContinueButton => _continueButton;

    public ParticleSystem? Particles => _victoryParticles;

    public RectTransform? StatsRoot => _statsRoot;

    public TextLabel? StatTurnsValue => _statTurnsValue;

    public TextLabel? StatMidValue => _statMidValue;

    public TextLabel? StatRightValue => _statRightValue;

    public TextLabel? StatMidLabel => _statMidLabel;

    public TextLabel? StatRightLabel => _statRightLabel;

    /// <summary>Seconds the automatic continue has counted since the last press.</summary>
    public float AutoDismissWaited => _autoWaited;

    /// <summary>Seconds the settled result has been on show with nothing over it.</summary>
    public float SeenFor => _seenFor;

    public TextLabel? Reason => _reason;

    public Image? Wash => _wash;

    /// <summary>
    /// Something drawn over the result (a question, an achievement banner) or the overlay kept from drawing:
    /// the automatic continue does not count that time.
    /// </summary>
    public bool Covered =>
        ConfirmDialog.Instance is { IsOpen: true } || AchievementToast.Existing is { Running: true } || _canvas is { Enabled: false };

    /// <summary>A new overlay under <paramref name="parent"/> (top level when none), built and inactive.</summary>
    public static VictoryDefeatOverlay Get(Transform? parent)
    {
        // Each call builds a separate overlay; nothing is cached here, so the caller has to keep
        // the reference.
        var go = new GameObject("VictoryDefeatOverlay", parent);
        var overlay = go.AddComponent<VictoryDefeatOverlay>();
        overlay.Build();
        // Stays inactive until BeginShow switches it on, so building it ahead of time puts nothing
        // on screen.
        go.SetActive(false);
        return overlay;
    }

    /// <summary>
    /// Runs from 0 at x = 0 to 1 at x = 1 but overshoots on the way: at x = 0.5 it gives about
    /// 1.09, and it peaks near 1.1 around x = 0.58. Callers must cope with values above 1.
    /// </summary>
    public static float EaseOutBack(float x)
    {
        var m = x - 1;
        return 1 + 2.70158f * m * m * m + 1.70158f * m * m;
    }

    /// <summary>
    /// Changes the alpha and keeps the tint, unlike SetLayer, which replaces the tint and clears
    /// the alpha.
    /// </summary>
    public static void SetLayerAlpha(Image? img, float a)
    {
        if (img is null) return;
        var c = img.Color;
        img.Color = new Color(c.R, c.G, c.B, a);
    }

    public static void StretchFull(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
    }

    public static void CenterAnchors(RectTransform rt)
    {
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The win rate as the defeat strip shows it: a whole percent, or a dash when nothing is recorded.</summary>
    public static string FormatWinRate(float winRatePct) =>
        winRatePct >= 0 ? string.Format(Localization.Culture, "{0:0}%", MathF.Round(winRatePct, MidpointRounding.ToEven)) : Dash;

    /// <summary>The ladder line of a ranked duel.</summary>
    public static string RankedSubtitle(RankLadder.Result rr)
    {
        var name = Localization.TierName(rr.NewTier);
        var inv = CultureInfo.InvariantCulture;
        // A tier change takes precedence over the points line, so neither the gain nor the new
        // points appear in that case.
        if (rr.TierUp) return string.Format(inv, "RANK UP!   {0} {1}", name, rr.NewTier);
        // Below tier 5 there is a next tier to name. A gain of 25 that ends at 40 points reads
        // "+25 RP   ·   40/100  →  " followed by the name of tier NewTier + 1. From tier 5 on, the
        // line below names no further tier.
        if (rr.NewTier < 5) return string.Format(inv, "+{0} RP   ·   {1}/100  →  {2}", rr.Delta, rr.NewRp, Localization.TierName(rr.NewTier + 1));
        return string.Format(inv, "+{0} RP   ·   MASTER  {1}/100", rr.Delta, rr.NewRp);
    }

    /// <summary>
    /// Creates the whole tree once; the show methods only recolour, retext and switch its parts.
    /// Textures and sprites come first because the images take them, and _titleRoot must exist
    /// before MakeTitleLabel, which parents to it.
    /// </summary>
    private void Build()
    {
        var root = GameObject;
        _canvas = OverlayCanvas.Create(root, SortOrder, 0.5f);
        _scaler = root.GetComponent<CanvasScaler>();
        _raycaster = root.GetComponent<GraphicRaycaster>();
        StretchFull(RectTransform.Of(root));

        _radialAlphaTex = MakeRadialAlphaTexture(256);
        _radialSprite = SpriteOf("EndRadial", _radialAlphaTex);
        _washTex = MakeVerticalGlowTexture(8, 256);
        _washSprite = SpriteOf("EndWash", _washTex);
        _vignetteTex = MakeVignetteTexture(256);
        _vignetteSprite = SpriteOf("EndVignette", _vignetteTex);

        _bgFade = MakeChildImage("BG_Fade", Transform);
        StretchFull(_bgFade.RectTransform);
        _bgFade.Color = new Color(0, 0, 0, 0);
        // The full-screen layers come from MakeChildImage with raycasts off; the backdrop alone is
        // switched back on, so it takes the pointer across the screen while wash and vignette do
        // not.
        _bgFade.RaycastTarget = true;

        _wash = MakeChildImage("Wash", Transform);
        StretchFull(_wash.RectTransform);
        _wash.Sprite = _washSprite;
        _wash.Color = new Color(1, 1, 1, 0);

        _vignette = MakeChildImage("Vignette", Transform);
        StretchFull(_vignette.RectTransform);
        _vignette.Sprite = _vignetteSprite;
        _vignette.Color = new Color(0, 0, 0, 0);

        _flareRoot = OverlayCanvas.Node(Transform, "FlareRoot");
        CenterAnchors(_flareRoot);
        _flareRoot.SizeDelta = new Vector2(1400, 1400);
        // Six stacked glows, smaller and stronger toward the middle: ring 0 is 1400 wide at alpha
        // 0.1, ring 5 is 490 wide (1400 * 0.35) at alpha 0.55. Update later swings the alpha
        // around these same values.
        for (var i = 0; i < _flareRings.Length; i++)
        {
            var ring = MakeChildImage(string.Format(CultureInfo.InvariantCulture, "FlareRing_{0}", i), _flareRoot.Transform);
            CenterAnchors(ring.RectTransform);
            var side = 1400 * (1 - 0.65f * i / 5);
            ring.RectTransform.SizeDelta = new Vector2(side, side);
            ring.Sprite = _radialSprite;
            ring.Color = new Color(1, 0.95f, 0.55f, 0.1f + 0.45f * i / 5);
            _flareRings[i] = ring;
        }

        _titleBloom = MakeChildImage("TitleBloom", Transform);
        CenterAnchors(_titleBloom.RectTransform);
        _titleBloom.RectTransform.SizeDelta = new Vector2(1500, 1100);
        _titleBloom.Sprite = _radialSprite;
        _titleBloom.Color = new Color(1, 1, 1, 0);

        _titleRoot = OverlayCanvas.Node(Transform, "TitleRoot");
        CenterAnchors(_titleRoot);
        _titleRoot.SizeDelta = new Vector2(960, 280);
        // One solid label serves victory and three tinted layers share the same box for defeat.
        // The Configure methods activate one set and deactivate the other.
        _titleSolid = MakeTitleLabel("TitleSolid");
        _titleR = MakeTitleLabel("TitleR");
        _titleG = MakeTitleLabel("TitleG");
        _titleB = MakeTitleLabel("TitleB");

        var sub = OverlayCanvas.Node(Transform, "Subtitle");
        CenterAnchors(sub);
        sub.AnchoredPosition = new Vector2(0, -180);
        sub.SizeDelta = new Vector2(860, 80);
        _subtitle = OverlayCanvas.Text(sub, string.Empty, 42, OffWhite, TextAlignment.Middle, FontStyles.Bold);

        var reason = OverlayCanvas.Node(Transform, "Reason");
        CenterAnchors(reason);
        reason.AnchoredPosition = new Vector2(0, -250);
        reason.SizeDelta = new Vector2(860, 50);
        _reason = OverlayCanvas.Text(reason, string.Empty, 30, OffWhite, TextAlignment.Middle, FontStyles.Bold);

        BuildStatStrip();
        BuildContinueButton(Transform);

        _victoryParticles = root.AddComponent<ParticleSystem>();
        ConfigureParticles(_victoryParticles);
        _victoryParticles.Stop();
        _victoryParticles.Clear();
    }

    private static Sprite SpriteOf(string name, Texture tex) => new(name, tex, new RectF(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), 100f);

    private static Image MakeChildImage(string name, Transform parent)
    {
        var rt = OverlayCanvas.Node(parent, name);
        return OverlayCanvas.Image(rt, Color.White, raycast: false);
    }

    private TextLabel MakeTitleLabel(string name)
    {
        var rt = OverlayCanvas.Stretched(_titleRoot!.Transform, name);
        var label = OverlayCanvas.Text(rt, string.Empty, TitleFontSize, Color.White, TextAlignment.Middle, FontStyles.Bold);
        label.WordWrap = false;
        return label;
    }

    /// <summary>
    /// Three columns 220 wide at -280, 0 and 280 span 780 of the strip's 860. The captions of the
    /// middle and right columns are kept, because a defeat renames them; the turns caption stays
    /// the same and is discarded.
    /// </summary>
    private void BuildStatStrip()
    {
        _statsRoot = OverlayCanvas.Node(Transform, "StatsStrip");
        CenterAnchors(_statsRoot);
        _statsRoot.AnchoredPosition = new Vector2(0, -360);
        _statsRoot.SizeDelta = new Vector2(860, 140);
        var inv = CultureInfo.InvariantCulture;
        (_statTurnsValue, _) = BuildStatColumn(_statsRoot, Localization.T("victory_reward_turns", "TURNS").ToUpper(inv), -280);
        (_statMidValue, _statMidLabel) = BuildStatColumn(_statsRoot, Localization.T("victory_reward_wins", "WINS").ToUpper(inv), 0);
        (_statRightValue, _statRightLabel) = BuildStatColumn(_statsRoot, Localization.T("victory_reward_streak", "STREAK").ToUpper(inv), 280);
        _statTurnsCounter = AttachCounter(_statTurnsValue);
        _statMidCounter = AttachCounter(_statMidValue);
        _statRightCounter = AttachCounter(_statRightValue);
        // Hidden until SetStats or SetDefeatStats is called, so a result without statistics shows
        // no row of dashes.
        _statsRoot.GameObject.SetActive(false);
    }

    /// <summary>
    /// The value fills the upper half of the column and the caption the lower half. Both hang under
    /// one column node, which lets SetStats hide a statistic by deactivating the value's parent.
    /// </summary>
    private static (TextLabel Value, TextLabel Caption) BuildStatColumn(RectTransform parent, string label, float xOffset)
    {
        var col = OverlayCanvas.Node(parent.Transform, "Stat_" + label);
        CenterAnchors(col);
        col.AnchoredPosition = new Vector2(xOffset, 0);
        col.SizeDelta = new Vector2(220, 140);
        var value = OverlayCanvas.Inset(OverlayCanvas.Node(col.Transform, "Value"), new Vector2(0, 0.5f), Vector2.One, Vector2.Zero, Vector2.Zero);
        var valueLabel = OverlayCanvas.Text(value, Dash, 96, ToxicGreen, TextAlignment.Middle, FontStyles.Bold);
        var caption = OverlayCanvas.Inset(OverlayCanvas.Node(col.Transform, "Label"), Vector2.Zero, new Vector2(1, 0.5f), Vector2.Zero, Vector2.Zero);
        var captionLabel = OverlayCanvas.Text(caption, label, 22, OffWhite, TextAlignment.Middle, FontStyles.Bold, 8);
        return (valueLabel, captionLabel);
    }

    private static AnimatedCounter AttachCounter(TextLabel label)
    {
        var c = label.GameObject.AddComponent<AnimatedCounter>();
        c.Label = label;
        c.RollDuration = 0.7f;
        c.PopDuration = 0.25f;
        c.PopScale = 1.22f;
        return c;
    }

    private void BuildContinueButton(Transform parent)
    {
        var bottom = new Vector2(0.5f, 0);
        var rt = OverlayCanvas.Place(OverlayCanvas.Node(parent, "ContinueButton"), bottom, bottom, bottom, new Vector2(0, 140), new Vector2(520, 100));
        var fill = new Color(0.05f, 0.04f, 0.1f, 0.95f);
        var img = OverlayCanvas.Image(rt, fill, raycast: true);
        Chrome.Apply(img, 999, ThemeTokens.E4, ToxicGreen);
        var b = rt.GameObject.AddComponent<Button>();
        b.Navigation = false;
        b.TargetGraphic = img;
        var d = ColorBlock.Default;
        // Three of the states are set from the fill, blended toward green by 35 and 75 percent
        // where they differ; the disabled colour, multiplier and fade time keep the defaults.
        b.Colors = new ColorBlock(fill, UiBuilder.Lerp(fill, ToxicGreen, 0.35f), UiBuilder.Lerp(fill, ToxicGreen, 0.75f), fill, d.Disabled, d.ColorMultiplier, d.FadeDuration);
        b.OnClick.AddListener(OnContinueClicked);
        rt.GameObject.AddComponent<ButtonPressFeedback>();
        OverlayCanvas.Text(OverlayCanvas.Stretched(rt.Transform, "Label"), Localization.T("duel_continue", "CONTINUE"), 36, ToxicGreen, TextAlignment.Middle, FontStyles.Bold, 6);
        _continueButton = b;
    }

    /// <summary>
    /// Needs _victoryParticles to be assigned already, since ApplyParticleVariant reads the field
    /// and returns without effect when it is null.
    /// </summary>
    private void ConfigureParticles(ParticleSystem ps)
    {
        ps.PlayOnAwake = false;
        ps.Looping = true;
        ps.GravityModifier = 0;
        ps.DrawInOverlay = true;
        ps.SortingOrder = ParticleSortOrder;
        // The particles are seen through their own orthographic view, apart from the board's camera.
        var viewGo = new GameObject("ParticleView", Transform);
        viewGo.Transform.LocalPosition = new Vector3(0, 0, -10);
        _particleView = viewGo.AddComponent<Camera>();
        _particleView.Orthographic = true;
        _particleView.OrthographicSize = ParticleViewHeight / 2;
        // The camera component is disabled and handed over as OverlayCamera: it serves as the
        // particles' viewpoint, not as another scene camera.
        _particleView.Enabled = false;
        ps.OverlayCamera = _particleView;
        ps.ShapeBoxSize = new Vector3(8, 0.5f, 0.1f);
        ApplyParticleVariant(true);
        ps.StartColor = new Color(ToxicGreen.R, ToxicGreen.G, ToxicGreen.B, 0.6f);
    }

    private void ApplyParticleVariant(bool victory)
    {
        var ps = _victoryParticles;
        if (ps is null) return;
        var v = victory ? VictoryParticles : DefeatParticles;
        ps.StartColor = v.StartColor;
        ps.StartLifetime = v.Lifetime;
        ps.StartSpeed = v.Speed;
        // Converts reference pixels to particle units, as the view is ParticleViewHeight units
        // high. If the reference height were 1000, a size of 12 would become 12 * 10 / 1000 = 0.12
        // units.
        ps.StartSize = v.Size * ParticleViewHeight / ThemeTokens.ReferenceResolution.Y;
        ps.MaxParticles = v.MaxParticles;
        ps.EmissionRate = v.PerSecond;
        ps.Transform.LocalPosition = Vector3.Zero;
        _emitterOffset = v.ShapePosition;
        ps.VelocityOverLifetimeMin = new Vector3(0, v.VelocityYMin, 0);
        ps.VelocityOverLifetimeMax = new Vector3(0, v.VelocityYMax, 0);
        PlaceParticleView();
    }

    // The emitter box sits at the variant's position in the view: the view moves instead of the root.
    private void PlaceParticleView()
    {
        if (_particleView is null) return;
        // Victory's offset of -4.5 puts the camera at +4.5, so an emitter at the origin appears
        // 4.5 below the centre, just inside the lower edge at 5. Defeat's +5 puts it on the upper
        // edge.
        _particleView.Transform.LocalPosition = new Vector3(-_emitterOffset.X, -_emitterOffset.Y, -10);
    }

    /// <summary>
    /// A horizontal band of white whose alpha follows a bell curve over the height; the columns are
    /// all alike, so a width of 8 is enough.
    /// </summary>
    public static Texture MakeVerticalGlowTexture(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (var row = 0; row < h; row++)
        {
            // Counts height upward while the rows run downward. With h = 256 the peak at 0.66 *
            // 255, about 168, lands in row 87. The divisor 255 fits that height, so another h
            // would move the band.
            var y = h - 1 - row;
            var g = (y / 255f - 0.66f) / 0.22f;
            var a = MathF.Min(1, MathF.Exp(-0.5f * g * g));
            for (var x = 0; x < w; x++) Put(px, (row * w + x) * 4, 255, a);
        }

        return Texture.FromPixels("EndWashGlow", w, h, px);
    }

    /// <summary>
    /// Black with alpha rising toward the edge. Dist and the radius of 128 are laid out for a size
    /// of 256, the size Build passes.
    /// </summary>
    public static Texture MakeVignetteTexture(int size)
    {
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var r = Dist(x, y);
                // Fully clear out to 0.52 of the radius, about 67 pixels, and fully dark from 128
                // on, corners included. Halfway, at r = 97.28, d is 0.5 and the squared alpha
                // 0.25, which keeps the inner edge soft.
                var d = Math.Clamp((r / 128f - 0.52f) / 0.48f, 0, 1);
                Put(px, (y * size + x) * 4, 0, d * d);
            }
        }

        return Texture.FromPixels("EndVignette", size, size, px);
    }

    public static Texture MakeRadialAlphaTexture(int size)
    {
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Falls from the centre to nothing at radius 128, so the square's corners are
                // clear. At r = 64 the squared alpha is 0.25, stored as 63. As in the vignette,
                // the distances fit a size of 256.
                var d = Math.Clamp(1 - Dist(x, y) / 128f, 0, 1);
                Put(px, (y * size + x) * 4, 255, d * d);
            }
        }

        return Texture.FromPixels("EndRadial", size, size, px);
    }

    /// <summary>
    /// Measured from 127.5, the midpoint of pixels 0 to 255, which keeps a 256 texture symmetrical.
    /// </summary>
    private static float Dist(int x, int y) => MathF.Sqrt((x - 127.5f) * (x - 127.5f) + (y - 127.5f) * (y - 127.5f));

    /// <summary>
    /// Expects alpha between 0 and 1: the cast drops the fraction (0.25 gives 63) and would wrap
    /// for larger values, which is why the callers clamp first.
    /// </summary>
    private static void Put(byte[] px, int o, byte rgb, float alpha)
    {
        px[o] = px[o + 1] = px[o + 2] = rgb;
        px[o + 3] = (byte)(int)(alpha * 255);
    }

    public void ShowVictory(Action? onContinue)
    {
        // Set before configuring: the title fitting in ConfigureForVictory asks ShownTitleLabels,
        // which picks its labels by this flag.
        _isVictory = true;
        _onContinue = onContinue;
        ConfigureForVictory();
        HapticsService.Victory();
        AudioManager.Instance?.PlayVictory();
        BeginShow();
    }

    public void ShowDefeat(Action? onContinue)
    {
        _isVictory = false;
        _onContinue = onContinue;
        ConfigureForDefeat();
        HapticsService.Defeat();
        AudioManager.Instance?.PlayDefeat();
        BeginShow();
    }

    /// <summary>
    /// Takes the overlay down without continuing: neither the continue callback nor ResultSeen
    /// runs, and both stay stored.
    /// </summary>
    public void Hide()
    {
        StopAllSequences();
        _isShown = false;
        GameObject.SetActive(false);
    }

    /// <summary>The layers of a variant, all transparent, with the alphas the intro brings them to.</summary>
    private void ConfigureLayers(bool victory, Color bg, Color wash, float washA, float vignetteA, Color bloom)
    {
        SetLayer(_bgFade, bg);
        SetLayer(_wash, wash);
        _washTargetA = washA;
        SetLayer(_vignette, new Color(0, 0, 0, 0));
        _vignetteTargetA = vignetteA;
        SetLayer(_titleBloom, bloom);
        _bloomTargetA = 0.38f;
        // The flare belongs to victory. Update checks that it is active before turning it.
        _flareRoot?.GameObject.SetActive(victory);
        ApplyParticleVariant(victory);
    }

    private void SetBaseSubtitle(string key, string fallback)
    {
        if (_subtitle is null) return;
        _subtitle.Text = Localization.T(key, fallback);
        _subtitle.Color = OffWhite;
        // Clears the line left from an earlier duel, so a reason has to be set after the show
        // call.
        SetReason(null);
    }

    private void ConfigureForVictory()
    {
        ConfigureLayers(true, VictoryBgTarget, VictoryWash, 0.26f, 0.45f, new Color(0.42f, 0.72f, 0.36f, 0));
        var title = Localization.T("duel_victory", "VICTORY");
        if (_titleSolid is not null)
        {
            _titleSolid.GameObject.SetActive(true);
            _titleSolid.Text = title;
            _titleSolid.Color = ToxicGreen;
            _titleSolid.CharacterSpacing = StartLetterSpacing;
        }

        foreach (var l in DefeatLayers()) l.GameObject.SetActive(false);
        // Comes after the text and spacing are set, because ResetTitleRoot measures the title as
        // it stands.
        ResetTitleRoot();
        SetBaseSubtitle("duel_won_subtitle", "DUEL WON");
    }

    private void ConfigureForDefeat()
    {
        ConfigureLayers(false, DefeatBgTarget, DefeatWash, 0.5f, 0.58f, new Color(0.62f, 0.1f, 0.12f, 0));
        _titleSolid?.GameObject.SetActive(false);
        var colours = DefeatLayerColours();
        var title = Localization.T("duel_defeat", "DEFEAT");
        var i = 0;
        // DefeatLayers yields red, green, blue, the order of the colours array. The index relies
        // on that match.
        foreach (var l in DefeatLayers())
        {
            l.GameObject.SetActive(true);
            l.Text = title;
            l.Color = colours[i++];
            l.CharacterSpacing = StartLetterSpacing;
        }

        ResetTitleRoot();
        SetBaseSubtitle("duel_lost_subtitle", "DUEL LOST");

        // Zero makes the next Update jitter at once, which spreads the three layers apart instead
        // of leaving them stacked for an interval.
        _nextJitterAt = 0;
    }

    /// <summary>The three split layers of the defeat title, each leaning to one channel of <see cref="DefeatTitleBase"/>.</summary>
    public static Color[] DefeatLayerColours()
    {
        // With the base (0.85, 0.7, 1) the red layer is about (0.98, 0.60, 0.9), the green about
        // (0.72, 0.81, 0.9) and the blue about (0.72, 0.60, 1), where 1.15 is capped at 1.
        var s = DefeatTitleBase;
        return
        [
            new Color(Math.Min(1, 1.15f * s.R), 0.85f * s.G, 0.9f * s.B, DefeatLayerAlpha),
            new Color(0.85f * s.R, Math.Min(1, 1.15f * s.G), 0.9f * s.B, DefeatLayerAlpha),
            new Color(0.85f * s.R, 0.85f * s.G, Math.Min(1, 1.15f * s.B), DefeatLayerAlpha),
        ];
    }

    private static void SetLayer(Image? img, Color c)
    {
        if (img is not null) img.Color = new Color(c.R, c.G, c.B, 0);
    }

    private IEnumerable<TextLabel> DefeatLayers()
    {
        if (_titleR is not null) yield return _titleR;
        if (_titleG is not null) yield return _titleG;
        if (_titleB is not null) yield return _titleB;
    }

    private IEnumerable<TextLabel> ShownTitleLabels() => _isVictory ? (_titleSolid is null ? [] : [_titleSolid]) : DefeatLayers();

    /// <summary>
    /// Sizes the title once, at its widest letter spacing, to fit its box on one line: the spacing then
    /// only narrows it, so it neither wraps nor changes size while it animates.
    /// </summary>
    private void FitTitle()
    {
        if (_titleRoot is null) return;
        foreach (var l in ShownTitleLabels())
        {
            // Restores the full size before measuring, as a previous show may have shrunk it. A
            // title 1200 wide in the 960 box then gets 180 * 960 / 1200 = 144; rounding down keeps
            // it from ending up too wide.
            l.FontSize = TitleFontSize;
            var wide = l.GetPreferredValues().X;
            if (wide > _titleRoot.SizeDelta.X) l.FontSize = MathF.Floor(TitleFontSize * _titleRoot.SizeDelta.X / wide);
        }
    }

    private void ResetTitleRoot()
    {
        FitTitle();
        if (_titleRoot is null) return;
        _titleRoot.LocalScale = new Vector3(StartScale, StartScale, StartScale);
        _titleRoot.LocalRotationZ = 0;
    }

    private void BeginShow()
    {
        _isShown = true;
        _consumed = false;
        _introDone = false;
        _seenFor = 0;
        _resultSeenRaised = false;
        // The overlay is inactive after Get, Hide or ConsumeContinue, so it is switched on before
        // its particles and sequences start.
        GameObject.SetActive(true);
        if (_victoryParticles is not null)
        {
            _victoryParticles.Clear();
            _victoryParticles.Play();
        }

        Transform.SetAsLastSibling();
        // A repeated show would otherwise leave the earlier intro and counter running, with two
        // sequences writing the same alphas and the same waiting time.
        StopAllSequences();
        StartSequence(IntroRoutine());
        StartSequence(AutoDismissRoutine());
    }

    /// <summary>
    /// Uses unscaled time, so a slowed or paused game does not hold it up. With animations off the
    /// loop is skipped and the final state below is set straight away.
    /// </summary>
    private IEnumerator IntroRoutine()
    {
        var t = 0f;
        var bg = _bgFade?.Color ?? Color.Black;
        var from = new Color(bg.R, bg.G, bg.B, 0);
        var to = _isVictory ? VictoryBgTarget : DefeatBgTarget;
        if (MotionPrefs.Animations)
        {
            while (t < IntroDuration)
            {
                t += Time.UnscaledDeltaTime;
                var a = Math.Clamp(t / IntroDuration, 0, 1);
                if (_bgFade is not null) _bgFade.Color = Color.Lerp(from, to, a);
                SetLayerAlpha(_wash, a * _washTargetA);
                SetLayerAlpha(_vignette, a * _vignetteTargetA);
                SetLayerAlpha(_titleBloom, a * _bloomTargetA);
                var e = EaseOutBack(a);
                // With the overshoot of about 1.1 the title swells to roughly 1.04 before settling
                // at 1, and the spacing below dips to about 9.2 before returning to 12.
                if (_titleRoot is not null) _titleRoot.LocalScale = new Vector3(StartScale + 0.4f * e, StartScale + 0.4f * e, 1);
                foreach (var l in ShownTitleLabels()) l.CharacterSpacing = StartLetterSpacing - 28 * e;
                yield return null;
            }
        }

        // Sets the exact end values, which the skipped loop never reached and the eased one meets
        // only up to rounding.
        if (_bgFade is not null) _bgFade.Color = to;
        SetLayerAlpha(_wash, _washTargetA);
        SetLayerAlpha(_vignette, _vignetteTargetA);
        SetLayerAlpha(_titleBloom, _bloomTargetA);
        if (_titleRoot is not null) _titleRoot.LocalScale = new Vector3(EndScale, EndScale, EndScale);
        foreach (var l in ShownTitleLabels()) l.CharacterSpacing = EndLetterSpacing;
        _introDone = true;
        if (MotionPrefs.Animations && _isVictory && _titleRoot is not null) ConfettiBurst.Spawn(_titleRoot, 42, ToxicGreen);
    }

    /// <summary>
    /// Keeps two clocks. The reading time waits for the intro, while the wait for the automatic
    /// continue also includes it. With a 0.6 second intro and nothing covering, ResultSeen comes
    /// after about 3.1 seconds, ahead of both limits.
    /// </summary>
    private IEnumerator AutoDismissRoutine()
    {
        var limit = _isVictory ? AutoDismissSecondsVictory : AutoDismissSecondsDefeat;
        _autoWaited = 0;
        while (true)
        {
            // Only time the settled result is on show with nothing over it counts: a question or a
            // banner raised over it pauses the continue, which resumes once they are gone.
            if (!Covered)
            {
                if (_introDone) _seenFor += Time.UnscaledDeltaTime;
                if (_seenFor >= ResultReadSeconds) RaiseResultSeen();
                // Holding the pointer starts the wait over rather than pausing it. The reading
                // time above goes on regardless.
                if (GameInput.PointerHeld) _autoWaited = 0;
                else _autoWaited += Time.UnscaledDeltaTime;
            }

            yield return null;
            if (_autoWaited >= limit)
            {
                ConsumeContinue();
                yield break;
            }
        }
    }

    /// <summary>
    /// Drives the motion that has no end. It stops as soon as _isShown is cleared, by Hide or
    /// ConsumeContinue.
    /// </summary>
    protected override void Update()
    {
        if (!_isShown) return;
        var now = Time.UnscaledTime;
        // The bloom breathes once the intro has brought it up, and keeps breathing after any dip.
        if (_introDone && _titleBloom is not null) SetLayerAlpha(_titleBloom, Math.Clamp(_bloomTargetA * (1 + 0.12f * MathF.Sin(1.6f * now)), 0, 1));
        if (_isVictory)
        {
            if (_flareRoot is null || !_flareRoot.GameObject.ActiveSelf) return;
            // Thirty degrees a second make one turn in 12 seconds. Taking the angle from the clock
            // keeps the speed independent of the frame rate.
            _flareRoot.LocalRotationZ = 30f * now % 360f;
            for (var i = 0; i < _flareRings.Length; i++)
            {
                // The 0.7 * i phase makes the pulse travel through the rings. Alphas stay between
                // 0.02 for ring 0 and 0.63 for ring 5.
                var a = Math.Clamp(i / 5f, 0, 1) * 0.45f + 0.1f + 0.08f * MathF.Sin(0.7f * i + 2 * now);
                SetLayerAlpha(_flareRings[i], a);
            }

            return;
        }

        if (now < _nextJitterAt) return;
        _nextJitterAt = now + JitterIntervalSeconds;
        // The base offsets keep the layers split: red stays between 5 and 11 to the right, blue 5
        // to 11 to the left, and green within 3 of the centre.
        Jitter(_titleR, 8);
        Jitter(_titleG, 0);
        Jitter(_titleB, -8);
    }

    private static void Jitter(TextLabel? l, float baseX)
    {
        if (l is null) return;
        l.RectTransform.AnchoredPosition = new Vector2(baseX + Random.Shared.NextSingle() * 6 - 3, Random.Shared.NextSingle() * 6 - 3);
    }

    /// <summary>The win's turns, total wins and streak; negative wins (a lesson, which counts none) show the turns alone.</summary>
    public void SetStats(int turns, int totalWins, int streak)
    {
        if (_statsRoot is null) return;
        _statsRoot.GameObject.SetActive(true);
        // Zero wins still count and show as 0; only a negative total hides both columns. Turns and
        // streak differ, as zero or less there becomes a dash.
        var counted = totalWins >= 0;
        _statMidValue?.Transform.Parent?.GameObject.SetActive(counted);
        _statRightValue?.Transform.Parent?.GameObject.SetActive(counted);
        var inv = CultureInfo.InvariantCulture;
        RollStat(_statTurnsCounter, _statTurnsValue, turns > 0 ? turns : -1);
        RollStat(_statMidCounter, _statMidValue, totalWins);
        RollStat(_statRightCounter, _statRightValue, streak > 0 ? streak : -1);
        // The captions are written again on each call because SetDefeatStats renames the same two
        // columns to losses and win rate.
        if (_statMidLabel is not null) _statMidLabel.Text = Localization.T("victory_reward_wins", "WINS").ToUpper(inv);
        if (_statRightLabel is not null) _statRightLabel.Text = Localization.T("victory_reward_streak", "STREAK").ToUpper(inv);
        Ink(ToxicGreen);
    }

    public void SetDefeatStats(int turns, int totalLosses, float winRatePct)
    {
        if (_statsRoot is null) return;
        _statsRoot.GameObject.SetActive(true);
        // Brings back columns that an earlier SetStats with negative wins may have hidden.
        _statMidValue?.Transform.Parent?.GameObject.SetActive(true);
        _statRightValue?.Transform.Parent?.GameObject.SetActive(true);
        var inv = CultureInfo.InvariantCulture;
        RollStat(_statTurnsCounter, _statTurnsValue, turns > 0 ? turns : -1);
        RollStat(_statMidCounter, _statMidValue, totalLosses);
        // Written straight to the label, since the counter takes a whole number and this text
        // carries a percent sign or a dash.
        if (_statRightValue is not null) _statRightValue.Text = FormatWinRate(winRatePct);
        if (_statMidLabel is not null) _statMidLabel.Text = Localization.T("victory_reward_losses", "LOSSES").ToUpper(inv);
        if (_statRightLabel is not null) _statRightLabel.Text = Localization.T("victory_reward_win_rate", "WIN RATE").ToUpper(inv);
        Ink(BloodRed);
    }

    private void Ink(Color c)
    {
        foreach (var l in new[] { _statTurnsValue, _statMidValue, _statRightValue }) if (l is not null) l.Color = c;
    }

    /// <summary>
    /// A negative target means there is no value and shows a dash. Anything else is rolled from 0
    /// by the counter, or written at once when there is no counter.
    /// </summary>
    private static void RollStat(AnimatedCounter? counter, TextLabel? label, int target)
    {
        if (label is null) return;
        if (target < 0)
        {
            label.Text = Dash;
            return;
        }

        if (counter is not null)
        {
            counter.Initialize(0);
            counter.SetTarget(target);
        }
        else
        {
            label.Text = target.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Call it after ShowVictory or ShowDefeat, whose SetBaseSubtitle would overwrite both the text
    /// and the colour.
    /// </summary>
    public void SetRankedSubtitle(RankLadder.Result rr)
    {
        if (_subtitle is null) return;
        _subtitle.Text = RankedSubtitle(rr);
        _subtitle.Color = ToxicGreen;
    }

    /// <summary>Why the duel ended, on its own line under the subtitle (empty hides it).</summary>
    public void SetReason(string? text)
    {
        if (_reason is null) return;
        _reason.Text = text ?? string.Empty;
        _reason.GameObject.SetActive(!string.IsNullOrEmpty(text));
    }

    private void RaiseResultSeen()
    {
        // Raised at most once per show, either by the reading time or by ConsumeContinue.
        // BeginShow rearms it.
        if (_resultSeenRaised) return;
        _resultSeenRaised = true;
        var cb = ResultSeen;
        // Cleared before the call, so a handler serves one show and may register the next one
        // itself.
        ResultSeen = null;
        cb?.Invoke();
    }

    public void OnContinueClicked() => ConsumeContinue();

    public void ConsumeContinue()
    {
        if (_consumed) return;
        // The state is closed before any callback runs, so a handler that calls ConsumeContinue
        // again returns at once.
        _isShown = false;
        _consumed = true;
        // Left before its reading time (CONTINUE pressed early): what waited for it comes now.
        RaiseResultSeen();
        var cb = _onContinue;
        _onContinue = null;
        // Deactivated before the continue callback, so that callback finds the overlay gone and
        // can show it again.
        GameObject.SetActive(false);
        if (cb is not null)
        {
            cb();
            return;
        }

        // Without a callback the way out is the Meta scene, unless it is already active.
        if (SceneManager.ActiveSceneName != GameScenes.Meta) GlitchTransition.EnsureInstance().TransitionTo(GameScenes.Meta, 0.45f);
    }

    protected override void OnDestroy()
    {
        foreach (var tex in new[] { _radialAlphaTex, _washTex, _vignetteTex })
        {
            // Skips textures that are not loaded, and does nothing when no host is left, as can
            // happen during shutdown.
            if (tex is { IsLoaded: true }) GameHost.Current?.Backend.Textures.Unload(tex);
        }

        _radialAlphaTex = _washTex = _vignetteTex = null;
        _radialSprite = _washSprite = _vignetteSprite = null;
    }
}
