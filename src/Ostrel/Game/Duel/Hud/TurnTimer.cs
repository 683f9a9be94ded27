/*
 * Runs one countdown per player from the duel engine's state and draws each as a pill with a
 * label, a fill bar, a shadow and a pulse. Build creates the object tree with its two pills, and
 * nothing moves until Engine is set, because Step returns without it. Each frame Update hands the
 * frame time to Step, which seeds the banks once, finds whose clock runs, lowers that bank and
 * passes both to RenderPill. Banks are indexed by engine player number but pills by viewpoint, so
 * LocalPlayerIdx decides which bank each pill shows.
 */
using System.Globalization;
using System.Numerics;
using Ostrel.Engine.Game;
using Ostrel.Game.Audio;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Meta;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Duel.Hud;

/// <summary>
/// The shot clock of an online duel: one bank per player for the whole duel, spent only on that
/// player's turns. Each pill turns toward the danger colour over its last 30 seconds; the local one
/// beeps every second of them, and an empty local bank is reported once.
/// </summary>
public sealed class TurnTimer : Component
{
    /// <summary>
    /// FillInset is the bar's total side margin: it starts 6 in from the left and is at most 134 -
    /// 12 = 122 wide, which leaves 6 on the right.
    /// </summary>
    public const float PillW = 134, PillH = 40, FillInset = 12;

    public static readonly Color Normal = ThemeTokens.ToxicGreenBright;
    public static readonly Color OppTint = new(0.85f, 0.87f, 0.92f, 1);
    public static readonly Color Warning = ThemeTokens.Danger;

    /// <summary>
    /// Copied into both banks once, at seeding, but read every frame as the full length of the
    /// bars; a later change rescales the bars and leaves the banks alone.
    /// </summary>
    public float BankSeconds = 600;
    public float WarningThreshold = 30;
    public int LocalPlayerIdx;
    public float OpponentTimeoutGrace = 15;
    public DuelEngine? Engine;
    /// <summary>
    /// Without a controller the clock is never frozen and an empty local bank is not reported.
    /// </summary>
    public DuelController? Controller;

    private readonly float[] _bank = [600, 600];
    /// <summary>
    /// Seeding waits for the first Step with an engine, or the first SetBank, so BankSeconds can
    /// still be set after Build.
    /// </summary>
    private bool _initialized;
    /// <summary>
    /// -1 while no clock runs, that is before the duel starts and after it is over.
    /// </summary>
    private int _activeP = -1;
    private int _lastBeepSecond = -1;
    /// <summary>
    /// Nothing resets this, so raising the bank again through SetBank does not arm a second report.
    /// </summary>
    private bool _localEmptyFired;
    private ClockPill? _local, _opp;

    /// <summary>One pill of the clock.</summary>
    public sealed class ClockPill
    {
        public RectTransform? Root;
        public Image? Bg;
        public Image? Fill;
        public TextLabel? Label;
        public SoftShadow? Shadow;
        public string Tag = string.Empty;
        /// <summary>
        /// No shown time can equal this start value, so the first render always writes the label.
        /// </summary>
        public int LastSeconds = int.MinValue;
        public float PulseT;
    }

    public ClockPill? LocalPill => _local;

    public ClockPill? OppPill => _opp;

    /// <summary>Seconds left in a player's bank (below zero once spent).</summary>
    public float Bank(int playerIdx) => _bank[playerIdx];

    /// <summary>Takes a bank as its owner reported it (the opponent's own clock is the one that counts for it).</summary>
    public void SetBank(int playerIdx, float seconds)
    {
        if (playerIdx is not (0 or 1)) return;
        // Seeding has to come before the write; otherwise the first Step would replace the
        // reported value with BankSeconds.
        if (!_initialized)
        {
            _initialized = true;
            _bank[0] = _bank[1] = BankSeconds;
        }

        _bank[playerIdx] = seconds;
    }

    public int ActivePlayer => _activeP;

    public static TurnTimer Build(Transform parent)
    {
        // Both pills hang from the top edge and are 40 high: at -2 and -48 they cover 2 to 42 and
        // 48 to 88 of the 100-high root.
        var go = new GameObject("TurnTimer", parent);
        var rt = go.AddComponent<RectTransform>();
        var top = new Vector2(0.5f, 1);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = top;
        rt.SizeDelta = new Vector2(142, 100);
        rt.AnchoredPosition = new Vector2(0, -50);
        var timer = go.AddComponent<TurnTimer>();
        timer._opp = BuildPill(go.Transform, "OppClock", -2, "OPP", OppTint);
        timer._local = BuildPill(go.Transform, "YouClock", -48, "YOU", Normal);
        return timer;
    }

    private static ClockPill BuildPill(Transform parent, string name, float y, string tag, Color tint)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        var top = new Vector2(0.5f, 1);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = top;
        rt.SizeDelta = new Vector2(PillW, PillH);
        rt.AnchoredPosition = new Vector2(0, y);
        var bg = go.AddComponent<Image>();
        bg.Color = new Color(0.039f, 0.039f, 0.031f, 0.92f);
        bg.RaycastTarget = false;
        RoundedRect.Apply(bg, 999);
        var shadow = go.AddComponent<SoftShadow>();
        shadow.ShadowColor = tint;
        shadow.CornerRadius = 999;
        shadow.SetElevation(ThemeTokens.E1);

        var fillGo = new GameObject("Fill", go.Transform);
        var frt = fillGo.AddComponent<RectTransform>();
        // Anchor and pivot in the lower left corner keep the bar's left end fixed, so it shortens
        // from the right.
        frt.AnchorMin = frt.AnchorMax = frt.Pivot = Vector2.Zero;
        frt.AnchoredPosition = new Vector2(6, 4);
        frt.SizeDelta = new Vector2(PillW - FillInset, 4);
        var fill = fillGo.AddComponent<Image>();
        fill.Color = tint;
        fill.RaycastTarget = false;
        RoundedRect.Apply(fill, 999);

        var labelGo = new GameObject("Label", go.Transform);
        var lrt = labelGo.AddComponent<RectTransform>();
        lrt.Stretch();
        lrt.OffsetMin = new Vector2(0, 6);
        var label = labelGo.AddComponent<TextLabel>();
        label.FontSize = 21;
        label.FontStyle = FontStyles.Bold;
        label.Alignment = TextAlignment.Middle;
        label.Color = tint;
        label.CharacterSpacing = 2;
        label.RichText = true;
        label.RaycastTarget = false;
        label.WordWrap = false;
        label.Text = "<size=62%>" + tag + "</size>  10:00";
        return new ClockPill { Root = rt, Bg = bg, Fill = fill, Label = label, Shadow = shadow, Tag = tag };
    }

    /// <summary>How long the running opponent has been past an empty bank; 0 otherwise.</summary>
    public float OpponentExpiredFor
    {
        get
        {
            var opp = 1 - LocalPlayerIdx;
            // Step lets the bank run below zero, so a bank of -4.5 means 4.5 seconds overdue. The
            // range check keeps a bad LocalPlayerIdx from indexing the array: 2 would give -1,
            // which equals the idle _activeP.
            return _activeP == opp && opp is 0 or 1 && _bank[opp] < 0 ? -_bank[opp] : 0;
        }
    }

    /// <summary>
    /// Unscaled time keeps the banks falling while the game clock is slowed or stopped.
    /// </summary>
    protected override void Update() => Step(Time.UnscaledDeltaTime);

    /// <summary>One frame of the clock: the running bank falls, both pills are drawn.</summary>
    public void Step(float dt)
    {
        if (Engine is null) return;
        if (!_initialized)
        {
            _initialized = true;
            _bank[0] = _bank[1] = BankSeconds;
        }

        var st = Engine.State;
        var running = st.Phase is not DuelPhase.NotStarted and not DuelPhase.GameOver ? st.ActivePlayer : -1;
        if (running != _activeP)
        {
            _activeP = running;
            // Forgetting the last beep lets a turn that resumes within the same second beep again.
            _lastBeepSecond = -1;
        }

        // An online connection in trouble stops the running bank, the local one and the opponent's alike: a dropped
        // link never costs the duel on time, and both screens stop the same clock while apart.
        if (_activeP is 0 or 1 && Controller is not { LocalTimeBankFrozen: true })
        {
            _bank[_activeP] -= dt;
            if (_bank[_activeP] <= 0 && _activeP == LocalPlayerIdx && !_localEmptyFired && Controller is not null)
            {
                // Set before the call, so a Step reached from inside the callback cannot report
                // twice.
                _localEmptyFired = true;
                Controller.OnLocalTimeBankEmpty();
            }
        }

        // Falls back to 0 so that both local and 1 - local stay valid indexes.
        var local = LocalPlayerIdx is 0 or 1 ? LocalPlayerIdx : 0;
        if (_local is not null) RenderPill(_local, _bank[local], _activeP == local, true, dt);
        if (_opp is not null) RenderPill(_opp, _bank[1 - local], _activeP == 1 - local, false, dt);
    }

    private void RenderPill(ClockPill pill, float bank, bool isActiveTurn, bool isLocal, float dt)
    {
        var a = MathF.Max(bank, 0);
        // 0 at or above the threshold and 1 at empty: with a threshold of 30, a bank of 12 gives 1
        // - 0.4 = 0.6 of the way to the danger colour.
        var w = Math.Clamp(1 - a / MathF.Max(WarningThreshold, 0.01f), 0, 1);
        var from = isLocal ? Normal : OppTint;
        var colour = new Color(from.R + (Warning.R - from.R) * w, from.G + (Warning.G - from.G) * w, from.B + (Warning.B - from.B) * w, isActiveTurn ? 1 : 0.42f);
        if (pill.Label is not null)
        {
            var minutes = (int)(a / 60);
            var seconds = (int)(a % 60);
            var shown = minutes * 60 + seconds;
            // The text is rebuilt only when the whole second changes; 125.7 and 125.2 both give
            // 125 and show 2:05.
            if (shown != pill.LastSeconds)
            {
                pill.LastSeconds = shown;
                pill.Label.Text = string.Format(CultureInfo.InvariantCulture, "<size=62%>{0}</size>  {1}:{2:00}", pill.Tag, minutes, seconds);
            }

            pill.Label.Color = colour;
        }

        if (isActiveTurn && isLocal && a > 0 && a < WarningThreshold)
        {
            // Rounds up where the label rounds down: at 12.4 the label reads 0:12 and the beep
            // second is 13. A frozen bank keeps its second, so it stays silent.
            var beep = (int)MathF.Ceiling(a);
            if (beep != _lastBeepSecond)
            {
                _lastBeepSecond = beep;
                AudioManager.Instance?.PlayTimerWarn();
                pill.PulseT = 1;
            }
        }

        if (pill.Fill is not null)
        {
            var frt = pill.Fill.RectTransform;
            // A bank of 150 out of 600 gives 122 * 0.25 = 30.5; a bank above BankSeconds just
            // fills the bar.
            frt.SizeDelta = new Vector2((PillW - FillInset) * Math.Clamp(a / MathF.Max(BankSeconds, 1), 0, 1), frt.SizeDelta.Y);
            pill.Fill.Color = colour;
        }

        if (pill.Bg is not null) pill.Bg.Color = pill.Bg.Color with { A = isActiveTurn ? 0.92f : 0.62f };
        if (pill.Shadow is not null)
        {
            var target = colour with { A = isActiveTurn ? 1 : 0.4f };
            var c = pill.Shadow.ShadowColor;
            var d = new Vector4(c.R - target.R, c.G - target.G, c.B - target.B, c.A - target.A);
            // Compares squared length, so the shadow is touched only when its colour moved by
            // about 0.00001 or more.
            if (d.LengthSquared() >= 1e-10f)
            {
                pill.Shadow.ShadowColor = target;
                pill.Shadow.SetElevation(pill.Shadow.Elevation);
            }
        }

        // A beep sets the pulse to 1, which enlarges the pill by up to a tenth and fades within
        // 0.28 seconds.
        pill.PulseT = MathF.Max(0, pill.PulseT - dt / 0.28f);
        if (pill.Root is not null) pill.Root.LocalScale = new Vector3(1 + 0.1f * pill.PulseT);
    }
}
