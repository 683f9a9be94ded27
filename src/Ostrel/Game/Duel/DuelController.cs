using System.Collections;
using System.Numerics;
using Ostrel.Engine.AI;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Game.Audio;
using Ostrel.Game.Data;
using Ostrel.Game.Duel.Anim;
using Ostrel.Game.Duel.Board;
using Ostrel.Game.Duel.End;
using Ostrel.Game.Duel.Opponents;
using Ostrel.Game.Duel.Prompts;
using Ostrel.Game.Duel.Fx;
using Ostrel.Game.Duel.Hud;
using Ostrel.Game.Duel.Input;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.Tutorial;
using Ostrel.Game.UI.Cards;
using Ostrel.Net;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Duel;

/// <summary>
/// The one component that runs a duel: it builds the engine and the opponent from the hand-off,
/// shows the coin flip, and each frame drives the duel in a fixed order of steps. Its parts share one
/// <see cref="DuelContext"/>: the animation director, the HUD binder, the opponent driver, the prompt
/// router, board input and the end flow each own their state and reach the scene through a small host interface this class implements.
/// This file holds the references, tunables, scene start, the frame loop and the hosts' members.
/// </summary>
public sealed partial class DuelController : Component, IAnimHost, IHudHost, IDuelEndHost, IOpponentHost, IPromptHost, IBoardInputHost
{
    public const float LongPressMoveTolerance = 8f;
    public const float CombatZoneSplitZ = 0.7f;
    public const float ZoneAlphaRest = 0.14f;
    public const float ZoneAlphaActive = 0.42f;
    public const float ZoneAlphaDim = 0.13f;
    public const float PinchZoomMin = -1.4f;
    public const float PinchZoomMax = 1f;
    public const float PinchZoomSensitivity = 0.012f;
    public const float SweepInterval = 0.3f;

    private readonly DuelContext _ctx = new();

    /// <summary>The engine, seats, board, camera and lock this scene's parts share.</summary>
    public DuelContext Context => _ctx;

    // Scene references.
    public CardDatabase? Database { get => _ctx.Database; set => _ctx.Database = value; }

    public DuelEngine? Engine { get => _ctx.Engine; set => _ctx.Engine = value; }

    /// <summary>The AI across the board; none in an online duel.</summary>
    public IDuelOpponent? Opponent { get => _opponents.Opponent; set => _opponents.Opponent = value; }

    public HandRenderer? P0Hand { get => _ctx.P0Hand; set => _ctx.P0Hand = value; }

    public HandRenderer? P1Hand { get => _ctx.P1Hand; set => _ctx.P1Hand = value; }

    public FieldRenderer? P0Field { get => _ctx.P0Field; set => _ctx.P0Field = value; }

    public FieldRenderer? P1Field { get => _ctx.P1Field; set => _ctx.P1Field = value; }

    /// <summary>The local player's side: deck, graveyard and Oblivion near the camera.</summary>
    public PileRenderer? P0Deck { get => _ctx.P0Deck; set => _ctx.P0Deck = value; }

    public PileRenderer? P0Grave { get => _ctx.P0Grave; set => _ctx.P0Grave = value; }

    public PileRenderer? P0Oblivion { get => _ctx.P0Oblivion; set => _ctx.P0Oblivion = value; }

    /// <summary>The opponent's side, across the board.</summary>
    public PileRenderer? P1Deck { get => _ctx.P1Deck; set => _ctx.P1Deck = value; }

    public PileRenderer? P1Grave { get => _ctx.P1Grave; set => _ctx.P1Grave = value; }

    public PileRenderer? P1Oblivion { get => _ctx.P1Oblivion; set => _ctx.P1Oblivion = value; }

    public Camera? Cam { get => _ctx.Cam; set => _ctx.Cam = value; }

    // Tunables.
    public int Seed = 42;
    public int DeckSize = 30;

    public float AiActionDelay { get => _opponents.AiActionDelay; set => _opponents.AiActionDelay = value; }

    public float AiActionDelayFast { get => _opponents.AiActionDelayFast; set => _opponents.AiActionDelayFast = value; }

    /// <summary>When (scaled clock) the AI across the board made each of its moves this duel.</summary>
    public IReadOnlyList<float> AiActionTimes => _opponents.AiActionTimes;

    public bool FilterPlayerDeckByColor = true;
    public CardColor PlayerDeckColor = CardColor.Blue;

    /// <summary>When set, this AI plays the local player's turns (soak runs and demos); the turn step then takes no input.</summary>
    public IDuelOpponent? LocalAutoplay { get => _opponents.LocalAutoplay; set => _opponents.LocalAutoplay = value; }

    private ITutorialDriver? _tutorial;
    private int _lastObservedTurnNumber;
    private bool _coinFlipPending;
    private bool _coinFlipInFlight;

    private readonly DuelAnimDirector _anim;
    private readonly DuelHudBinder _hud;
    private readonly DuelEndFlow _end;
    private readonly DuelOpponentDriver _opponents;
    private readonly DuelPromptRouter _prompts;
    private readonly DuelBoardInput _input;

    public DuelController()
    {
        _anim = new DuelAnimDirector(_ctx, this);
        _hud = new DuelHudBinder(_ctx, this);
        _end = new DuelEndFlow(_ctx, this);
        _opponents = new DuelOpponentDriver(_ctx, this, _end);
        _prompts = new DuelPromptRouter(_ctx, this);
        _input = new DuelBoardInput(_ctx, this);
    }

    public int LocalIdx => _ctx.LocalIdx;

    public int OppIdx => _ctx.OppIdx;

    public bool IsOnline => _ctx.Online;

    public bool CoinFlipPending => _coinFlipPending;

    public bool CoinFlipInFlight => _coinFlipInFlight;

    // ---- The duel's end (owned by the end flow) ----

    public const int MatchHistoryCap = DuelEndFlow.MatchHistoryCap;

    /// <summary>Length of the glitch back to the menus.</summary>
    public const float ReturnSeconds = DuelEndFlow.ReturnSeconds;

    public const float OverlaySettleLimit = DuelEndFlow.OverlaySettleLimit;
    public const float OverlayDelay = DuelEndFlow.OverlayDelay;

    public bool ResultsRecorded => _end.ResultsRecorded;

    public bool BackToHomeRequested => _end.BackToHomeRequested;

    public string? EndReasonOverride => _end.EndReasonOverride;

    /// <summary>The end overlay of this duel once the game over made it.</summary>
    public VictoryDefeatOverlay? EndOverlay => _end.EndOverlay;

    public static bool IsLocalWin(DuelResult result, int localIdx) => DuelEndFlow.IsLocalWin(result, localIdx);

    public static string RecordMatchPayload(bool won, int turns) => DuelEndFlow.RecordMatchPayload(won, turns);

    public static void TrimMatchHistory(List<MatchHistoryEntry>? h, int cap) => DuelEndFlow.TrimMatchHistory(h, cap);

    public static int ComputeCurrentStreak(GameStateHub? hub) => DuelEndFlow.ComputeCurrentStreak(hub);

    public void HandleTutorialDuelGameOver(bool playerWon) => _end.HandleTutorialDuelGameOver(playerWon);

    public IEnumerator ShowEndOverlayWhenSettled(bool playerWon, VictoryDefeatOverlay? endOverlay, Action onContinue, int turns, int totalWins, int streak, int totalLosses, float winRatePct, GameStateHub? hub) =>
        _end.ShowEndOverlayWhenSettled(playerWon, endOverlay, onContinue, turns, totalWins, streak, totalLosses, winRatePct, hub);

    /// <summary>Leaves the duel: stops its motion, leaves an online match and loads the menus behind the glitch.</summary>
    public void BackToHome() => _end.BackToHome();

    Transform IAnimHost.Root => Transform;

    bool IAnimHost.Leaving => _end.BackToHomeRequested;

    HudOverlay? IAnimHost.Hud => Hud;

    LowLPPulse? IAnimHost.LpPulse => LpPulse;

    Transform IDuelEndHost.Root => Transform;

    ITutorialDriver? IDuelEndHost.Tutorial => _tutorial;

    bool IDuelEndHost.BoardSettling => AnimationsHoldOpponent;

    void IDuelEndHost.StopBoardMotion()
    {
        StopAllSequences();
        _anim.ClearQueue();
    }

    void IDuelEndHost.DismissBanners() => DismissBanners();

    void IDuelEndHost.AddBackToHomeButton(Action onClick) => Hud?.AddBackToHomeButton(onClick);

    void IDuelEndHost.LeaveOnlineMatch() => _opponents.LeaveOnlineMatch();

    // ---- The other seat (owned by the opponent driver) ----

    /// <summary>Longest the board waits for the match-end toast to come up and be read before it leaves.</summary>
    public const float EndToastWaitLimit = DuelOpponentDriver.EndToastWaitLimit;

    /// <summary>The local shot clock stands still while the connection is impaired or the match is over.</summary>
    public bool LocalTimeBankFrozen => _opponents.LocalTimeBankFrozen;

    /// <summary>The local player's bank ran out: the duel is lost on time.</summary>
    public void OnLocalTimeBankEmpty() => _opponents.OnLocalTimeBankEmpty();

    bool IOpponentHost.AnimationsHoldOpponent => AnimationsHoldOpponent;

    bool IOpponentHost.OpponentChoiceInFlight => OpponentChoiceInFlight;

    bool IOpponentHost.OpponentShotClockExpired => _hud.OpponentShotClockExpired;

    TurnTimer? IOpponentHost.ShotClock => _hud.Timer is { IsAlive: true } t ? t : null;

    /// <summary>The local side of an online duel is reconnecting (its banner is up).</summary>
    public bool LocalReconnecting => _opponents.LocalReconnecting;

    /// <summary>The banner that says so; the scene builds it beside the shot clock.</summary>
    public ReconnectingBanner? Reconnecting { get; set; }

    bool IOpponentHost.BeginPendingOpponentChoice() => _prompts.BeginPendingOpponentChoice();

    int IOpponentHost.AnimateOpponentActions() => DetectAndAnimateAiActions();

    public ITutorialDriver? Tutorial => _tutorial;

    public int AiActionsThisTurn => _opponents.AiActionsThisTurn;

    public float AiNextActTime => _opponents.AiNextActTime;

    /// <summary>Every card view of the board, the local hand and the piles that the scene owns.</summary>
    public IEnumerable<PileRenderer> Piles() => _ctx.Piles();

    /// <summary>The pile of a kind on the side of an engine player: the local player's lie near the camera.</summary>
    public PileRenderer? PileFor(PileRenderer.PileKind kind, int enginePlayerIdx) => _ctx.PileFor(kind, enginePlayerIdx);

    /// <summary>The field renderer that shows an engine player: <see cref="P0Field"/> always draws the local player.</summary>
    public FieldRenderer? FieldFor(int enginePlayerIdx) => _ctx.FieldFor(enginePlayerIdx);

    protected override void Start()
    {
        AudioManager.Instance?.PlayMusicByName("duel_theme");
        Database ??= CardDatabase.Load();
        if (Database is null)
        {
            Log.Error("[OSTREL] CardDatabase not found. Ship Resources/CardDatabase.json (the card import tool writes it) and rebuild.");
            Enabled = false;
            return;
        }

        if (Database.All.Count == 0)
        {
            Log.Error("[OSTREL] CardDatabase is EMPTY. Run the card import tool to fill Resources/CardDatabase.json — hands and decks will be empty otherwise.");
            ShowDatabaseEmptyBanner();
            Enabled = false;
            return;
        }

        CardSnapshotRenderer.PrewarmAmortized(Database.All, 3, 416, 582);
        _anim.RegisterEventAnimRoutines();
        SetUpCamera();
        RemoveBoardLeftovers();
        ScrubBakedSingletonComponents();
        ScrubNamedRoots();
        BuildDarkBackdropCanvas();
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        BuildEngineAndAi();
        ForceRebuildUI();
        FullRefresh();
        BuildSceneOverlays();
        PlayReveal ??= CardPlayReveal.Get(Transform, Cam);
        // Screen-space surfaces draw over the 3D card: the fan steps down while a card is on show and
        // a turn or phase banner still up goes.
        PlayReveal.ShowingChanged = shown =>
        {
            if (HandUI is { IsAlive: true } hand) hand.SetLowered(shown);
            if (shown) DismissBanners();
        };
        foreach (var pile in Piles())
        {
            pile.Engine = Engine;
            pile.Database = Database;
        }

        if (DuelHandoff.IsTutorial) BootTutorial();
        else BeginDuelAfterMulligan();
    }

    private void SetUpCamera()
    {
        Cam ??= GameObject.FindObjectOfType<Camera>();
        if (Cam is not null) AttachCameraDirector(Cam);

        foreach (var cam in GameObject.FindObjectsOfType<Camera>(includeInactive: true))
        {
            if (cam.TargetTexture is not null) continue;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = ThemeTokens.OffBlack;
        }
    }

    /// <summary>Board decoration a saved scene may still carry is removed before the board is built.</summary>
    private void RemoveBoardLeftovers()
    {
        foreach (var go in SceneObjects())
        {
            if (go != GameObject && go.Name == "BackgroundWall" && go.Transform.IsChildOf(Transform)) GameObject.DestroyImmediate(go);
        }

        foreach (var name in (ReadOnlySpan<string>)["BackgroundWall", "Battlefield", "Ground", "BackdropPlane", "AmbientBackdrop"])
        {
            var found = FindByName(name);
            if (found is not null) GameObject.DestroyImmediate(found);
        }
    }

    private static readonly string[] BakedRootNames =
    [
        "PhasePill", "PhaseLabel", "PhaseBanner", "PhaseTurnBanner", "P0Status", "P0Status_Container", "P1Status", "P1Status_Container",
        "OpponentTurnDim", "AiThinking", "AttackLine", "TurnTimer", "EndPhase", "Ability", "Defend", "Forfeit", "HomeBtn", "ConfirmBtn",
        "CardSelectionOverlay", "NumberSliderPrompt", "ConfirmDialog", "PileGalleryOverlay",
    ];

    private void ScrubNamedRoots()
    {
        foreach (var root in GameObject.Scene.RootObjects.ToArray())
        {
            if (root.IsDestroyed) continue;
            if (Array.IndexOf(BakedRootNames, root.Name) >= 0)
            {
                GameObject.DestroyImmediate(root);
                continue;
            }

            if (root.Name is "P0Hand" or "P1Hand" or "P0Field" or "P1Field")
            {
                for (var i = root.Transform.ChildCount - 1; i >= 0; i--) GameObject.Destroy(root.Transform.GetChild(i).GameObject);
            }
        }
    }

    private GameObject? FindByName(string name)
    {
        foreach (var root in GameObject.Scene.RootObjects)
        {
            if (root.IsDestroyed) continue;
            if (root.Name == name) return root;
            var t = root.Transform.Find(name);
            if (t is not null) return t.GameObject;
        }

        return null;
    }

    /// <summary>The frame loop: each step may end the frame, and no later step then runs.</summary>
    protected override void Update()
    {
        SweepOrphanCardViews();
        if (Engine is null || _end.BackToHomeRequested) return;
        TrackEndTurnArming();
        if (_input.HandleBackKey()) return;
        _hud.SetEndPhaseLocked(PromptInFlight || !EndTurnArmed);
        _prompts.UpdateLockWatchdog();
        UpdateCrashEscape();
        _input.UpdatePinchZoom();

        var st = Engine.State;
        if (st.TurnNumber != _lastObservedTurnNumber)
        {
            _lastObservedTurnNumber = st.TurnNumber;
            if (st.Phase is not DuelPhase.NotStarted and not DuelPhase.GameOver)
            {
                _hud.PulseCrystal(IsLocal(st.ActivePlayer) ? 0 : 1);
                StartLootDrawAnim(st.ActivePlayer);
            }
        }

        if (st.Phase == DuelPhase.Loot)
        {
            Engine.EndPhase();
            FullRefresh();
            DetectPhaseChange();
            return;
        }

        DetectAndAnimateAiActions();
        DetectPhaseChange();
        DetectDamageDeltas();
        _input.UpdateAttackLine();
        _prompts.UpdateEffectArrow();

        if (Engine.State.Phase == DuelPhase.NotStarted || _coinFlipInFlight) return;

        if (_opponents.PollOnlineDesync()) return;
        if (Engine.State.Phase == DuelPhase.GameOver)
        {
            if (!_end.ResultsRecorded) _end.RunGameOverStep();
            return;
        }

        if (_opponents.PollOnlineMatchEnd()) return;
        EvaluateAutoEndTurn();

        var frameEnds = false;
        _prompts.HandleSelectionModes(ref frameEnds);
        if (frameEnds || PromptInFlight) return;
        if (_input.HandleBoardGestures()) return;

        if (Engine.State.ActivePlayer == _ctx.OppIdx)
        {
            _input.HandleInspectOnlyGesture();
            if (_tutorial is null) _opponents.OpponentStep();
        }
        else
        {
            LocalTurnStep();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) _input.CancelWorldDrag();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) _input.CancelWorldDrag();
    }

    protected override void OnDestroy()
    {
        StopAllSequences();
        Time.TimeScale = 1f;
        _anim.ClearQueue();
        _opponents.Shutdown();
    }

    /// <summary>True when an engine index is the player on this device.</summary>
    public bool IsLocal(int enginePlayerIdx) => _ctx.IsLocal(enginePlayerIdx);

    private PlayerState? PlayerOrNull(int idx) => _ctx.PlayerOrNull(idx);

    /// <summary>The local player's turn: the keys of the turn commands, or the autoplay AI when one is set.</summary>
    private void LocalTurnStep()
    {
        if (Engine is null || _opponents.LocalAutoplayStep()) return;
        _input.HandleLocalTurnInput();
    }
}
