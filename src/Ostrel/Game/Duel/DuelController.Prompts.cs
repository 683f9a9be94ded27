using System.Numerics;
using Ostrel.Engine.Game;
using Ostrel.Game.Duel.Banners;
using Ostrel.Game.Duel.Hand;
using Ostrel.Game.Duel.Hud;
using Ostrel.Game.Duel.Prompts;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Duel;

/// <summary>The choice prompts, the selection modes and the banners (owned by the prompt router), and the router's host members.</summary>
public sealed partial class DuelController
{
    public const float WatchdogSeconds = DuelPromptRouter.WatchdogSeconds;
    public const int SettleMaxFrames = DuelPromptRouter.SettleMaxFrames;
    public const float TargetTapRadiusMin = DuelPromptRouter.TargetTapRadiusMin;
    public const float HandBannerInSeconds = DuelPromptRouter.HandBannerInSeconds;
    public const float HandBannerOutSeconds = DuelPromptRouter.HandBannerOutSeconds;
    public const float PunchSeconds = DuelPromptRouter.PunchSeconds;

    public static readonly Color EffectArrowColor = DuelPromptRouter.EffectArrowColor;
    public static readonly Vector2 HandSelBannerRest = DuelPromptRouter.HandSelBannerRest;
    public static readonly Vector2 HandSelBannerFrom = DuelPromptRouter.HandSelBannerFrom;
    public static readonly Color TargetGlowColor = DuelPromptRouter.TargetGlowColor;
    public static readonly Color HandPickRed = DuelPromptRouter.HandPickRed;

    /// <summary>A deferred choice of the opponent's turn is being shown to the local player.</summary>
    private bool OpponentChoiceInFlight => _prompts.OpponentChoiceInFlight;

    /// <summary>A choice prompt of the local player is on screen or being routed; commands and gestures wait.</summary>
    public bool PromptInFlight => _prompts.PromptInFlight;

    // ---- The interaction lock (shared through the context) ----

    public int InteractiveResolutions => _ctx.InteractiveResolutions;

    /// <summary>Raises the lock; the returned release lowers it once however often it runs, and runs the completion every time.</summary>
    public Action WithResolutionLock(Action? onComplete) => _ctx.WithResolutionLock(onComplete);

    public void BeginInteractiveResolution() => _ctx.BeginInteractiveResolution();

    public void EndInteractiveResolution() => _ctx.EndInteractiveResolution();

    // ---- Prompts ----

    private static bool DialogOpen => DuelPromptRouter.DialogOpen;

    private bool AnySurfaceOpen => _prompts.AnySurfaceOpen;

    private static void ErrorFeedback() => DuelPromptRouter.ErrorFeedback();

    public PileGalleryOverlay EnsurePileGallery() => _prompts.EnsurePileGallery();

    public bool BlockIfPromptInFlight() => _prompts.BlockIfPromptInFlight();

    public void ForceResolveActivePrompts() => _prompts.ForceResolveActivePrompts();

    /// <summary>Closes every surface without calling any of them back; a new prompt owns the screen.</summary>
    public void DismissAllOtherPromptSurfaces() => _prompts.DismissAllOtherPromptSurfaces();

    public string PromptTitleWithSource(ChoicePrompt prompt, string fallbackTitle) => _prompts.PromptTitleWithSource(prompt, fallbackTitle);

    /// <summary>The slider's range: never below 0, and never a maximum below the minimum.</summary>
    public static (int Min, int Max) SliderRange(ChoicePrompt prompt) => DuelPromptRouter.SliderRange(prompt);

    public void OpenNumberSliderForPrompt(ChoicePrompt prompt, Action<int> onConfirm, Action onCancel) => _prompts.OpenNumberSliderForPrompt(prompt, onConfirm, onCancel);

    public List<PilePickStrip.Item> BuildPilePickItems(ChoicePrompt prompt) => _prompts.BuildPilePickItems(prompt);

    /// <summary>A mandatory prompt that asks for more picks than it offers would stall its surface: ask only for what exists.</summary>
    public static void ClampToEligible(ChoicePrompt prompt) => DuelPromptRouter.ClampToEligible(prompt);

    public void DrainChoicePrompts(List<ChoicePrompt?> prompts, int idx, Action? onAllDone, Vector3 fromPos, Action? onCancelled) =>
        _prompts.DrainChoicePrompts(prompts, idx, onAllDone, fromPos, onCancelled);

    public void DriveChoiceIterator(IEnumerator<ChoicePrompt> iter, Vector3 arrowSource, Action? onComplete) => _prompts.DriveChoiceIterator(iter, arrowSource, onComplete);

    public void PresentYieldedPrompt(ChoicePrompt prompt, IEnumerator<ChoicePrompt> iter, Vector3 arrowSource, Action? onComplete) =>
        _prompts.PresentYieldedPrompt(prompt, iter, arrowSource, onComplete);

    // ---- Selection modes ----

    public bool TargetSelectionActive => _prompts.TargetSelectionActive;

    public bool HandSelectionActive => _prompts.HandSelectionActive;

    public DuelPromptRouter.TargetSelectionState? TargetSelection => _prompts.TargetSelection;

    public DuelPromptRouter.HandSelectionState? HandSelection => _prompts.HandSelection;

    public bool TryBeginHandSelection(ChoicePrompt? prompt, Action<List<int>>? onPicks, Action? onCancel) => _prompts.TryBeginHandSelection(prompt, onPicks, onCancel);

    public void ToggleHandPick(int handIdx) => _prompts.ToggleHandPick(handIdx);

    public void ConfirmHandSelection() => _prompts.ConfirmHandSelection();

    public void CancelHandSelection() => _prompts.CancelHandSelection();

    public void EndHandSelection() => _prompts.EndHandSelection();

    public bool TryBeginTargetSelection(ChoicePrompt? prompt, Action<List<int>>? onPicks, Action? onCancel, Vector3? arrowSource) =>
        _prompts.TryBeginTargetSelection(prompt, onPicks, onCancel, arrowSource);

    public void ConfirmTargetSelection() => _prompts.ConfirmTargetSelection();

    public void CancelTargetSelection() => _prompts.CancelTargetSelection();

    public static float TargetTapRadius(float dpi) => DuelPromptRouter.TargetTapRadius(dpi);

    // ---- Banners ----

    /// <summary>The centre banner, rebuilt with the HUD.</summary>
    public PhaseBanner? PhaseBanner { get => _prompts.PhaseBanner; set => _prompts.PhaseBanner = value; }

    /// <summary>The phase colour wash behind the HUD.</summary>
    public PhaseTint? PhaseTint { get => _prompts.PhaseTint; set => _prompts.PhaseTint = value; }

    public PhaseTurnBanner? TurnBanner => _prompts.TurnBanner;

    public Canvas? TargetBannerCanvas => _prompts.TargetBannerCanvas;

    public TextLabel? TargetBannerText => _prompts.TargetBannerText;

    public Canvas? TargetConfirmBarCanvas => _prompts.TargetConfirmBarCanvas;

    public Canvas? HandSelectionBannerCanvas => _prompts.HandSelectionBannerCanvas;

    public TextLabel? HandSelectionTitle => _prompts.HandSelectionTitle;

    public TextLabel? HandSelectionCounter => _prompts.HandSelectionCounter;

    public Button? HandSelectionConfirmButton => _prompts.HandSelectionConfirmButton;

    public Canvas? EffectCalloutCanvas => _prompts.EffectCalloutCanvas;

    public void ShowTargetBanner(ChoicePrompt? prompt) => _prompts.ShowTargetBanner(prompt);

    public void HideTargetBanner() => _prompts.HideTargetBanner();

    public static string TargetPickLine(string baseText, int picks, int max) => DuelPromptRouter.TargetPickLine(baseText, picks, max);

    /// <summary>Takes the turn and phase banners off at once, for a surface drawn under them that the player must read.</summary>
    private void DismissBanners() => _prompts.DismissBanners();

    // ---- The router's host ----

    Transform IPromptHost.Root => Transform;

    HudOverlay? IPromptHost.Hud => Hud;

    HandUIPanel? IPromptHost.HandUI => HandUI;

    bool IPromptHost.CoinFlipInFlight => _coinFlipInFlight;

    bool IPromptHost.BoardBusy => _anim.BoardBusy;

    bool IPromptHost.BoardSettling => _anim.AnimQueuePlaying || _anim.CardLandingInFlight > 0;

    void IPromptHost.FullRefresh() => FullRefresh();

    void IPromptHost.DetectFieldDeaths() => DetectFieldDeaths();

    void IPromptHost.DrainEngineEventsToAnimQueue() => DrainEngineEventsToAnimQueue();

    void IPromptHost.RunPendingPlayLanding() => RunPendingPlayLanding();

    void IPromptHost.OnHandCardClicked(UICardView view) => _input.OnUIHandCardClicked(view);
}
