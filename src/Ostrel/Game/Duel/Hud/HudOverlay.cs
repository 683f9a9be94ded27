/*
 * Builds the duel HUD's widget tree and holds the references, flash timers and last-shown values
 * that go with it. EnsureBuilt does the work, from Awake and again from Build: it clears old
 * children, chooses the portrait frame's root as parent, lays out the safe rect in _frame, fills
 * it with widgets and last sweeps namesakes found elsewhere in the scene. Button presses leave
 * through Action fields that are read at click time; a forfeit passes through a confirmation
 * dialog first. The return-home, direct-attack and cancel buttons are made on demand by their own
 * methods. Two-slot arrays are indexed by badge, not by player index.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Ostrel.Engine.AI;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Game.Audio;
using Ostrel.Game.Duel.Hand;
using Ostrel.Game.Settings;
using Ostrel.Game.Shop;
using Ostrel.Game.State;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Overlays;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.App;
using Ostrel.Platform.Render;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Duel.Hud;

/// <summary>
/// The duel's heads-up display on one overlay canvas: a badge per player (avatar, life, crystals),
/// the opponent's hand size, the phase pill, the opponent's thinking line, End Turn and the forfeit
/// button. Badge 0 is the local player's (bottom left), badge 1 the opponent's (top left). This file
/// holds the data and the build; the per-frame side lives in the refresh file.
/// </summary>
public sealed partial class HudOverlay : Component
{
    public const string LogPrefix = "[OSTREL/HudOverlay] ";
    public const int SortOrder = 10;

    /// <summary>The drag pill sorts over the hand canvas, where the lifted card is drawn.</summary>
    public const int DragCostSortOrder = HandUIPanel.SortOrder + 5;
    public const float LpTweenRate = 12;
    public const float DragCostLiftAboveCursor = 200, DragCostTopMargin = 40, DragCostCardGap = 12, DragCostWidth = 320, DragCostHeight = 60;

    /// <summary>
    /// Exact, case-sensitive object names that SweepDuplicates removes outside the safe rect.
    /// Renaming a widget in the build means renaming it here too, or leftovers under the new name
    /// stay in the scene. Some entries, such as PhaseBanner, are names EnsureBuilt does not create.
    /// </summary>
    private static readonly string[] SweptNames =
        ["PhasePill", "PhaseLabel", "PhaseBanner", "P0Status", "P0Status_Container", "P1Status", "P1Status_Container", "AiThinking", "EndPhase", "Ability", "Defend", "Forfeit"];

    /// <summary>
    /// The three badge colours are fixed values and do not follow the theme, unlike the other
    /// colours of the build.
    /// </summary>
    private static readonly Color NumberInk = new(0.918f, 0.902f, 0.867f, 1);
    private static readonly Color HeartTint = new(0.784f, 0.118f, 0.118f, 1);
    private static readonly Color GemTint = new(0.118f, 0.357f, 0.69f, 1);

    /// <summary>Danger and target green as six hex digits, taken once from the theme active when the class is first used.</summary>
    public static readonly string DropFlashHex = ThemeTokens.Hex(ThemeTokens.Danger)[1..];
    /// <summary>
    /// The leading '#' is cut off, so whoever writes a rich-text colour tag with it must add its
    /// own.
    /// </summary>
    public static readonly string GainFlashHex = ThemeTokens.Hex(ThemeTokens.DuelTargetGreen)[1..];

    public TextLabel? P0Status, P1Status;
    public TextLabel? P0Crystal, P1Crystal;
    public TextLabel? PhaseLabel;
    public Button? EndPhaseButton;
    public Button? AbilityButton, DefendButton;
    public Button? CancelAttackerButton;
    /// <summary>
    /// Read when the button is clicked, not when it is built, so it can be set or replaced at any
    /// time; null makes the click do nothing but sound.
    /// </summary>
    public Action? OnCancelAttacker;
    public Button? DirectAttackButton;
    public Action? OnDirectAttack;
    public DuelEngine? Engine;
    public LowLPPulse? LpPulse;
    /// <summary>
    /// Index of the local player in Engine.State.Players. It is not a badge number: the local
    /// player's badge is 0 even when this is 1.
    /// </summary>
    public int LocalIdx;
    public IDuelOpponent? Opponent;

    /// <summary>The opponent is a peer, not the AI: its turn says the opponent is thinking.</summary>
    public bool Online;

    private TextLabel? _oppHandCount;
    /// <summary>
    /// int.MinValue is a value no hand size can have, so it cannot be mistaken for a count already
    /// shown.
    /// </summary>
    private int _lastOppHandEmitted = int.MinValue;
    private Canvas? _canvas;
    private RectTransform? _frame;
    private Button? _homeButton;
    private Button? _forfeitButton;
    /// <summary>
    /// Runs only after the player confirms the dialog, and is looked up at that moment.
    /// </summary>
    public Action? OnForfeitConfirmed;
    private TextLabel? _aiThinkingLabel;
    private string _aiThinkingBase = "AI THINKING";
    private IDuelOpponent? _aiThinkingLastOpponent;
    private bool _aiThinkingLastOnline;
    private readonly StringBuilder _aiThinkingSb = new(48);
    private int _lastAiDotsKey = int.MinValue;

    /// <summary>
    /// Slot 0 is the local player's badge and slot 1 the opponent's, here and in the paired arrays
    /// below. Any other index throws in the accessors that read them.
    /// </summary>
    private readonly float[] _displayedLp = [-1, -1];
    private readonly float[] _displayedCrystals = [-1, -1];
    private readonly bool[] _lpDamageFlash = new bool[2], _crystalGainFlash = new bool[2], _lpGainFlash = new bool[2];
    private readonly float[] _lpFlashEnd = new float[2], _crystalFlashEnd = new float[2], _lpGainFlashEnd = new float[2];
    private readonly int[] _lastLpEmitted = [int.MinValue, int.MinValue];
    private readonly int[] _lastCrystalsEmitted = [int.MinValue, int.MinValue];
    private readonly bool[] _lastLpFlashEmitted = new bool[2], _lastCrystalFlashEmitted = new bool[2], _lastLpGainFlashEmitted = new bool[2];
    private int _lastPhaseEmitted = int.MinValue, _lastResultEmitted = int.MinValue;
    private TextLabel? _dragCostPill;
    private Image? _dragCostBacking;
    private readonly Sequence?[] _lpShake = new Sequence?[2], _lpPunch = new Sequence?[2];
    private CanvasGroup? _endPhaseLockCg;
    private bool _endPhaseLocked;

    public Canvas? Canvas => _canvas;

    public RectTransform? Frame => _frame;

    public Button? ForfeitButton => _forfeitButton;

    public Button? HomeButton => _homeButton;

    public TextLabel? OppHandCount => _oppHandCount;

    public TextLabel? AiThinkingLabel => _aiThinkingLabel;

    public TextLabel? DragCostPill => _dragCostPill;

    public Image? DragCostBacking => _dragCostBacking;

    public static readonly Color DragCostBackingColour = new(0.03f, 0.03f, 0.05f, 0.86f);

    public bool EndPhaseLocked => _endPhaseLocked;

    /// <summary>The shown (eased) life of a badge; −1 before the first refresh.</summary>
    public float DisplayedLp(int badge) => _displayedLp[badge];

    public bool DamageFlashOn(int badge) => _lpDamageFlash[badge];

    /// <summary>
    /// The pattern also covers a badge that has no shake sequence yet: null gives false.
    /// </summary>
    public bool ShakeRunning(int badge) => _lpShake[badge] is { IsRunning: true };

    /// <summary>Creates "HudCanvas" under the parent and builds it; the component's creation builds once and this builds again.</summary>
    public static HudOverlay Build(Transform parent)
    {
        var go = new GameObject("HudCanvas", parent);
        var hud = go.AddComponent<HudOverlay>();
        hud.EnsureBuilt();
        return hud;
    }

    /// <summary>
    /// Gives the widgets to a HUD that is added as a bare component, without going through Build.
    /// </summary>
    protected override void Awake() => EnsureBuilt();

    /// <summary>Builds or rebuilds the whole HUD: the old children go first, then a single set of widgets in the safe rect.</summary>
    public void EnsureBuilt()
    {
        var count = 0;
        // Counts down because DestroyImmediate shortens the child list at once; counting up would
        // skip the sibling that moves into the freed slot.
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
        {
            GameObject.DestroyImmediate(Transform.GetChild(i).GameObject);
            count++;
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, LogPrefix + "Scrubbed {0} baked children of {1}", count, GameObject.Name));
        _canvas = OverlayCanvas.Create(GameObject, SortOrder);
        // Reuses the frame component on a rebuild, so the object does not collect a second one.
        var portrait = GameObject.GetComponent<PortraitFrame>() ?? GameObject.AddComponent<PortraitFrame>();
        // Falls back to the HUD's own rect when the portrait frame has no root or its root has
        // been destroyed.
        var parent = portrait.FrameRoot is { IsAlive: true } root ? root : RectTransform.Of(GameObject);
        // Empties the chosen parent as well, since the first loop reaches only what hangs under
        // this object. Counting down works whether or not Destroy shortens the list at once.
        for (var i = parent.Transform.ChildCount - 1; i >= 0; i--) GameObject.Destroy(parent.Transform.GetChild(i).GameObject);

        // Must be set before the widgets are made and before the sweep: it is their parent, and
        // the sweep takes it as the mark of what belongs to this HUD.
        _frame = OverlayCanvas.Stretched(parent.Transform, "HudSafeContent");
        _frame.GameObject.AddComponent<SafeArea>();
        var f = _frame.Transform;
        P1Status = BuildPlayerBadge(f, "P1Status", new Vector2(24, -24), TextAnchor.UpperLeft, out P1Crystal, OpponentSignatureCardId(), OpponentInitial());
        _oppHandCount = BuildOppHandCount(f);
        // With its lower edge at 140, the badge stands clear of the forfeit button, which starts
        // at 28 and is 88 high, so ends at 116: a gap of 24.
        P0Status = BuildPlayerBadge(f, "P0Status", new Vector2(24, 140), TextAnchor.LowerLeft, out P0Crystal, CosmeticShop.EquippedAvatar, LocalPlayerInitial());
        PhaseLabel = BuildPhasePill(f);
        _aiThinkingLabel = BuildAiThinking(f);
        _forfeitButton = BuildForfeitButton(f);
        // The translated text is upper-cased by invariant rules, so the result does not depend on
        // the device's language.
        EndPhaseButton = BuildButton(f, "EndPhase", new Vector2(-20, 20), Localization.T("duel_end_turn", "END TURN").ToUpperInvariant());
        // End Turn starts hidden and stays so until other code activates it.
        EndPhaseButton.GameObject.SetActive(false);
        // These three calls hide the optional buttons if they exist. On a first build the fields
        // are still null and SetShown simply returns.
        SetBrawlActionButtons(false, false);
        SetCancelAttackerVisible(false);
        SetDirectAttackTargetVisible(false);
        // Relies on _frame being the new safe rect: with the previous one still in the field, the
        // widgets just built would count as leftovers and be destroyed.
        SweepDuplicates();
        // A static setting, so it reaches beyond this HUD. At 160 dpi 5 % is 8 and the floor of 9
        // holds; at 400 dpi it becomes 20; a dpi of zero or less, meaning no usable reading, also
        // gives 9.
        EventSystem.DragThreshold = DragThresholdFor(Screen.Dpi);
    }

    /// <summary>Pixels a press must travel before it drags: 9, or 5 % of the dpi when that is more.</summary>
    public static float DragThresholdFor(float dpi) => dpi <= 0 ? 9 : MathF.Max(9, MathF.Round(dpi * 0.05f, MidpointRounding.ToEven));

    /// <summary>Objects of the HUD's names that do not lie in this HUD's safe rect are leftovers of an older HUD.</summary>
    private void SweepDuplicates()
    {
        var swept = 0;
        foreach (var go in DuelController.SceneObjects())
        {
            // The destroyed check matters because removing a container takes its children along,
            // and those may come later in the same list. The name test looks at the whole scene,
            // so no unrelated object should carry one of the swept names.
            if (go.IsDestroyed || Array.IndexOf(SweptNames, go.Name) < 0) continue;
            if (_frame is not null && go.Transform.IsChildOf(_frame.Transform)) continue;
            GameObject.DestroyImmediate(go);
            swept++;
        }

        if (swept > 0) Log.Info(string.Format(CultureInfo.InvariantCulture, LogPrefix + "Swept {0} duplicate baked HUD objects", swept));
    }

    /// <summary>A badge row: avatar, heart, life, spacer, gem, crystals; the life label is named after the badge.</summary>
    public TextLabel BuildPlayerBadge(Transform parent, string name, Vector2 anchoredPos, TextAnchor anchor, out TextLabel? crystalLabel, string? avatarCardId, string? avatarInitial)
    {
        // One corner serves as both anchors and pivot, so the offset runs from the corner inwards.
        // Only LowerLeft selects the bottom; any other anchor value lands at the top left.
        var corner = anchor == TextAnchor.LowerLeft ? Vector2.Zero : new Vector2(0, 1);
        // Width check: padding 40, avatar 92, two icons of 54, spacer 18 and five gaps of 9 take
        // 303 of the 620 units, which leaves 317 for the two numbers.
        var rt = OverlayCanvas.Place(OverlayCanvas.Node(parent, name + "_Container"), corner, corner, corner, anchoredPos, new Vector2(620, 150));
        var row = rt.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new RectOffset(20, 20, 16, 16);
        row.Spacing = 9;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        // The group sizes the children from their layout elements, and with forced expansion off
        // the spare width stays empty at the right instead of spreading the row.
        row.ChildControlWidth = row.ChildControlHeight = true;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        // Null leaves the avatar out altogether; an empty string still builds one.
        if (avatarInitial is not null)
        {
            // The cell carries the 92 by 92 layout size, so the row does not depend on how the
            // avatar inside it is made up.
            var cell = OverlayCanvas.Node(rt.Transform, name + "_AvatarCell");
            Sized(cell.GameObject, 92, 92);
            AvatarView.Build(cell.Transform, avatarCardId, 92, avatarInitial, -1);
        }

        BuildBadgeIcon(rt.Transform, name + "_Heart", GetHeartSprite(), HeartTint, 54);
        var life = BuildBadgeNumber(rt.Transform, name, 56, NumberInk);
        // Together with the row spacing on both sides this puts 9 + 18 + 9 = 36 units between life
        // and gem, which separates the two pairs visibly.
        var spacer = OverlayCanvas.Node(rt.Transform, "Spacer").GameObject.AddComponent<LayoutElement>();
        spacer.MinWidth = spacer.PreferredWidth = 18;
        BuildBadgeIcon(rt.Transform, name + "_Gem", GetGemSprite(), GemTint, 54);
        crystalLabel = BuildBadgeNumber(rt.Transform, name + "_Crystal", 56, NumberInk);
        // The life label is the return value and the crystal label goes out by parameter, so the
        // caller must keep both to be able to update them.
        return life;
    }

    /// <summary>
    /// Setting minimum and preferred size to the same value keeps the layout group from squeezing
    /// the object. An existing layout element is reused.
    /// </summary>
    private static void Sized(GameObject go, float w, float h)
    {
        var le = go.GetComponent<LayoutElement>() ?? go.AddComponent<LayoutElement>();
        le.MinWidth = le.PreferredWidth = w;
        le.MinHeight = le.PreferredHeight = h;
    }

    private static Image BuildBadgeIcon(Transform parent, string name, Sprite sprite, Color tint, float size)
    {
        // Takes no raycasts, so a tap on the icon is not caught by it.
        var img = OverlayCanvas.Image(OverlayCanvas.Node(parent, name), tint, raycast: false);
        img.Sprite = sprite;
        img.PreserveAspect = true;
        Sized(img.GameObject, size, size);
        return img;
    }

    private static TextLabel BuildBadgeNumber(Transform parent, string name, float size, Color colour)
    {
        var t = OverlayCanvas.Text(OverlayCanvas.Node(parent, name), string.Empty, size, colour, TextAlignment.MiddleLeft, FontStyles.Bold);
        t.WordWrap = false;
        var le = t.GameObject.AddComponent<LayoutElement>();
        // Only the minimum is fixed: an empty label still holds 30 units, and a longer number may
        // take more.
        le.MinWidth = 30;
        return t;
    }

    /// <summary>
    /// Sits in the top-right corner and aligns its content to the right, so the count stays by the
    /// screen edge when its number of digits changes.
    /// </summary>
    private static TextLabel BuildOppHandCount(Transform parent)
    {
        var corner = Vector2.One;
        var rt = OverlayCanvas.Place(OverlayCanvas.Node(parent, "OppHandCount_Container"), corner, corner, corner, new Vector2(-24, -24), new Vector2(180, 72));
        var row = rt.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new RectOffset(12, 12, 10, 10);
        row.Spacing = 8;
        row.ChildAlignment = TextAnchor.MiddleRight;
        row.ChildControlWidth = row.ChildControlHeight = true;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        BuildBadgeIcon(rt.Transform, "OppHand_Icon", GetHandIconSprite(), ThemeTokens.TextSecondary, 42);
        var n = BuildBadgeNumber(rt.Transform, "OppHandCount", 42, ThemeTokens.TextSecondary);
        // Shows a plain zero until the first real count is written.
        n.Text = "0";
        return n;
    }

    private static TextLabel BuildPhasePill(Transform parent)
    {
        var top = new Vector2(0.5f, 1);
        var rt = OverlayCanvas.Place(OverlayCanvas.Node(parent, "PhasePill"), top, top, top, new Vector2(0, -24), new Vector2(440, 56));
        var img = OverlayCanvas.Image(rt, UiBuilder.Lerp(ThemeTokens.OffBlack, ThemeTokens.Info, 0.14f), raycast: false);
        Chrome.Apply(img, 999, ThemeTokens.E1, ThemeTokens.Info);
        // The inset leaves 400 of the pill's 440 units for text, and wrapping is off, so a long
        // phase name runs on in one line. The label is returned, not the pill, so hiding it would
        // leave the empty pill in view.
        var label = OverlayCanvas.Text(OverlayCanvas.Inset(OverlayCanvas.Node(rt.Transform, "PhaseLabel"), Vector2.Zero, Vector2.One, new Vector2(20, 0), new Vector2(-20, 0)),
            string.Empty, 28, ThemeTokens.ToxicGreen, TextAlignment.Middle, FontStyles.Bold, 6);
        label.WordWrap = false;
        return label;
    }

    private TextLabel BuildAiThinking(Transform parent)
    {
        var corner = new Vector2(0, 1);
        var rt = OverlayCanvas.Place(OverlayCanvas.Node(parent, "AiThinking"), corner, corner, corner, new Vector2(24, -156), new Vector2(360, 30));
        // Uses the current base text, so a rebuild during a duel keeps the wording last set. The
        // line starts inactive.
        var t = OverlayCanvas.Text(rt, _aiThinkingBase + " ●●●", 18, ThemeTokens.ToxicGreen, TextAlignment.MiddleLeft, FontStyles.Bold, 6);
        t.WordWrap = false;
        t.GameObject.SetActive(false);
        return t;
    }

    /// <summary>A bottom-right pill button (End Turn) with the info-tinted fill and the bright green press states.</summary>
    public static Button BuildButton(Transform parent, string name, Vector2 anchoredPos, string label)
    {
        var fill = UiBuilder.Lerp(ThemeTokens.OffBlack, ThemeTokens.Info, 0.14f);
        var d = ColorBlock.Default;
        // The second and third state colours mix 35 % and 75 % of the bright green into the fill,
        // and the fourth repeats the fill so that state looks unchanged. Multiplier and fade time
        // come from the default block.
        var b = PillButton(parent, name, new Vector2(1, 0), anchoredPos, new Vector2(280, 96), fill, ThemeTokens.E2, ThemeTokens.Info,
            new ColorBlock(fill, UiBuilder.Lerp(fill, ThemeTokens.ToxicGreenBright, 0.35f), UiBuilder.Lerp(fill, ThemeTokens.ToxicGreenBright, 0.75f), fill,
                new Color(0.85f, 0.87f, 0.92f, 0.85f), d.ColorMultiplier, d.FadeDuration));
        PillLabel(b, "Text", label, 26, ThemeTokens.ToxicGreen, 4);
        return b;
    }

    /// <summary>A rounded pill button with its soft shadow and press feedback; the state colours only when given.</summary>
    private static Button PillButton(Transform parent, string name, Vector2 corner, Vector2 pos, Vector2 size, Color fill, ThemeTokens.Elevation elevation, Color? halo, ColorBlock? colours)
    {
        var rt = OverlayCanvas.Place(OverlayCanvas.Node(parent, name), corner, corner, corner, pos, size);
        var img = OverlayCanvas.Image(rt, fill, raycast: true);
        // Without a halo colour the overload with only an elevation is used.
        if (halo is { } h) Chrome.Apply(img, 999, elevation, h);
        else Chrome.Apply(img, 999, elevation);
        var b = rt.GameObject.AddComponent<Button>();
        b.Navigation = false;
        // The state colours act on this image, which is also the one that receives the pointer.
        // Click listeners are left to the caller.
        b.TargetGraphic = img;
        // When none are given, as for the forfeit button, the button keeps its own default
        // colours.
        if (colours is { } c) b.Colors = c;
        rt.GameObject.AddComponent<ButtonPressFeedback>();
        return b;
    }

    /// <summary>
    /// The label is stretched over the whole button, so centring the text in it centres it on the
    /// pill.
    /// </summary>
    private static void PillLabel(Button b, string name, string text, float size, Color ink, float spacing) =>
        OverlayCanvas.Text(OverlayCanvas.Stretched(b.Transform, name), text, size, ink, TextAlignment.Middle, FontStyles.Bold, spacing);

    private Button BuildForfeitButton(Transform parent)
    {
        var b = PillButton(parent, "Forfeit", Vector2.Zero, new Vector2(28, 28), new Vector2(200, 88), UiBuilder.Lerp(ThemeTokens.OffBlack, ThemeTokens.Danger, 0.16f),
            ThemeTokens.E1, ThemeTokens.Danger, null);
        PillLabel(b, "Label", Localization.T("duel_exit", "BACK"), 28, ThemeTokens.Danger, 4);
        // A press only opens the question; the duel is given up through OnForfeitConfirmed.
        b.OnClick.AddListener(OnForfeitClicked);
        return b;
    }

    /// <summary>Asks before forfeiting, with the stakes; nothing once the duel is over.</summary>
    public void OnForfeitClicked()
    {
        if (Engine is not null && Engine.State.Phase == DuelPhase.GameOver) return;
        var players = Engine?.State.Players;
        // A missing engine or an index outside the player array gives 0 life, so the dialog can
        // still open.
        var lp = players is not null && LocalIdx >= 0 && LocalIdx < players.Length ? players[LocalIdx].Lp : 0;
        var turn = Engine?.State.TurnNumber ?? 0;
        // Life, turn and streak are fixed into the text when the dialog opens and do not follow
        // the duel afterwards.
        ConfirmDialog.Ask(Localization.T("forfeit_title", "FORFEIT THIS DUEL?"), ForfeitBody(lp, turn, ComputeWinStreak()),
            () => OnForfeitConfirmed?.Invoke(), Localization.T("forfeit_confirm", "FORFEIT"), Localization.T("forfeit_cancel", "KEEP PLAYING"), destructive: true);
    }

    /// <summary>The dialog's rich-text body: the loss, where the player stands, a streak of two or more, no undo.</summary>
    public static string ForfeitBody(int lp, int turn, int streak)
    {
        // The first character, '#', is dropped because the tags below write their own.
        var h = ThemeTokens.Hex(ThemeTokens.TextSecondary)[1..];
        var sb = new StringBuilder();
        sb.Append(Localization.T("forfeit_counts_as_loss", "This counts as a loss.")).Append("\n\n");
        // Translations must keep {0} for life and {1} for the turn. With life 3, turn 5 and streak
        // 2 the body is the loss sentence, a blank line, then the standing, the streak and the
        // no-undo line.
        sb.Append("<color=#").Append(h).Append(">· ")
            .Append(string.Format(CultureInfo.InvariantCulture, Localization.T("forfeit_hearts_turn", "You have ♥{0} on turn {1} — you can still come back."), lp, turn)).Append("</color>");
        if (streak > 1)
        {
            sb.Append("\n<color=#").Append(h).Append(">· ")
                .Append(string.Format(CultureInfo.InvariantCulture, Localization.T("forfeit_streak_ends", "Your {0}-win streak ends."), streak)).Append("</color>");
        }

        sb.Append("\n<color=#").Append(h).Append(">· ").Append(Localization.T("forfeit_no_undo_plain", "There is no undo.")).Append("</color>");
        return sb.ToString();
    }

    /// <summary>Wins in a row at the end of the match history.</summary>
    public static int ComputeWinStreak()
    {
        // No hub, no progression or no history all count as a streak of 0.
        var history = GameStateHub.Instance?.Progression?.matchHistory;
        if (history is null) return 0;
        var streak = 0;
        for (var i = history.Count - 1; i >= 0; i--)
        {
            var e = history[i];
            // A null entry is passed over without ending the streak. With the newest entry last,
            // won, lost, won, null, won gives 2.
            if (e is null) continue;
            if (!e.won) break;
            streak++;
        }

        return streak;
    }

    /// <summary>The one return-home button, centred under the HUD object itself; a second call does nothing.</summary>
    public void AddBackToHomeButton(Action? onClick)
    {
        // Tests for a living button, not just a set field: a rebuild destroys the button, and it
        // can then be added again. While one lives, the handler of a later call is ignored.
        if (_homeButton is { IsAlive: true }) return;
        var fill = UiBuilder.Lerp(ThemeTokens.OffBlack, ThemeTokens.Info, 0.16f);
        var d = ColorBlock.Default;
        // Hangs under the HUD object and not under _frame, so the safe rect's insets do not shift
        // it.
        var b = PillButton(Transform, "ReturnHome", new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(480, 96), fill, ThemeTokens.E4, ThemeTokens.Info,
            new ColorBlock(fill, UiBuilder.Lerp(fill, ThemeTokens.ToxicGreen, 0.3f), UiBuilder.Lerp(fill, ThemeTokens.ToxicGreen, 0.55f), fill, d.Disabled, d.ColorMultiplier, d.FadeDuration));
        if (onClick is not null) b.OnClick.AddListener(onClick);
        PillLabel(b, "Label", Localization.T("duel_return_home", "RETURN TO HOME"), 32, ThemeTokens.ToxicGreen, 6);
        _homeButton = b;
    }

    /// <summary>The direct-attack pill at the top centre; not part of the standard build.</summary>
    public Button BuildDirectAttackButton(Transform parent)
    {
        var top = new Vector2(0.5f, 1);
        var danger = ThemeTokens.Danger;
        // Another call makes another button, and the field then tracks only the newer one, which
        // is the one SetDirectAttackTargetVisible acts on.
        DirectAttackButton = ActionButton(parent, "DirectAttack", top, new Vector2(0, -120), new Vector2(280, 84), danger, ThemeTokens.E2, danger,
            new ColorBlock(danger, UiBuilder.Lerp(danger, Color.White, 0.3f), UiBuilder.Lerp(danger, Color.White, 0.6f), danger, new Color(0.4f, 0.2f, 0.2f, 0.6f)),
            Localization.T("duel_direct_attack", "DIRECT ATTACK").ToUpperInvariant(), Color.White, () => OnDirectAttack?.Invoke());
        return DirectAttackButton;
    }

    /// <summary>The cancel-attacker pill at the bottom left; not part of the standard build.</summary>
    public Button BuildCancelAttackerButton(Transform parent)
    {
        var fill = new Color(0.039f, 0.039f, 0.031f, 0.95f);
        CancelAttackerButton = ActionButton(parent, "CancelAttacker", Vector2.Zero, new Vector2(20, 20), new Vector2(200, 72), fill, ThemeTokens.E2, null,
            new ColorBlock(fill, new Color(0.32285f, 0.32285f, 0.32815f, 0.9675f), new Color(0.64725f, 0.64725f, 0.66775f, 0.9875f), fill, new Color(0.2f, 0.2f, 0.2f, 0.6f)),
            Localization.T("duel_cancel", "CANCEL").ToUpperInvariant(), new Color(0.85f, 0.85f, 0.88f, 1), () => OnCancelAttacker?.Invoke());
        return CancelAttackerButton;
    }

    private static Button ActionButton(Transform parent, string name, Vector2 corner, Vector2 pos, Vector2 size, Color fill, ThemeTokens.Elevation elevation, Color? halo,
        ColorBlock colours, string label, Color ink, Action run)
    {
        var b = PillButton(parent, name, corner, pos, size, fill, elevation, halo, colours);
        b.OnClick.AddListener(() =>
        {
            // The click sounds before the action runs, also when no handler is set. Without an
            // audio manager it is skipped and the action still runs.
            AudioManager.Instance?.PlayClick();
            run();
        });
        PillLabel(b, "Text", label, 22, ink, 4);
        return b;
    }

    /// <summary>
    /// Either button may be null, in which case its flag has no effect.
    /// </summary>
    public void SetBrawlActionButtons(bool canAbility, bool canDefend)
    {
        SetShown(AbilityButton, canAbility);
        SetShown(DefendButton, canDefend);
    }

    public void SetCancelAttackerVisible(bool visible) => SetShown(CancelAttackerButton, visible);

    public void SetDirectAttackTargetVisible(bool visible) => SetShown(DirectAttackButton, visible);

    private static void SetShown(Component? c, bool shown)
    {
        // Returns early for a missing or destroyed button, and when the object's own active flag
        // already matches, so repeated calls with the same value cost nothing.
        if (c is null || !c.IsAlive || c.GameObject.ActiveSelf == shown) return;
        c.GameObject.SetActive(shown);
    }

    /// <summary>The opponent's most precious card for the avatar: the first of the highest rarity in its deck; none online.</summary>
    public static string OpponentSignatureCardId()
    {
        // An empty id is the answer online, without a deck list, and when no id in the deck
        // resolves to a card.
        if (DuelHandoff.Online || DuelHandoff.P1DeckIds is not { } ids) return string.Empty;
        var best = string.Empty;
        // Starts below the lowest rank, so the first card that resolves is taken whatever its
        // rarity.
        var bestRank = 0;
        foreach (var id in ids)
        {
            var card = CosmeticShop.ResolveCard(id);
            if (card is null) continue;
            var rank = card.rarity switch { CardRarity.Epic => 3, CardRarity.Rare => 2, _ => 1 };
            // Equal ranks do not replace the current best, which keeps the earliest: for ranks 1,
            // 3, 2, 3 the second card wins.
            if (rank <= bestRank) continue;
            bestRank = rank;
            best = card.id ?? string.Empty;
        }

        return best;
    }

    public static string OpponentInitial()
    {
        var name = DuelHandoff.OpponentName;
        // Without a name the whole localised fallback is shown, which may be longer than one
        // letter.
        return string.IsNullOrEmpty(name) ? Localization.T("duel_opponent_initial", "AI") : name[..1].ToUpperInvariant();
    }

    public static string LocalPlayerInitial()
    {
        // Any missing link in the chain gives null and ends in the question mark.
        var name = GameStateHub.Instance?.Auth?.ShownName;
        return string.IsNullOrEmpty(name) ? "?" : name[..1].ToUpperInvariant();
    }
}
