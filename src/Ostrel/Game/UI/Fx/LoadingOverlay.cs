/*
 * Hides an asynchronous scene load behind a fading cover. LoadSceneWithOverlay starts
 * LoadSceneRoutine, which calls Show, loads the scene with its activation held back, lets it
 * activate and calls Hide. Show and Hide share _shown and _routine, so that either the fade-in
 * with its dot loop or the fade-out runs, not both. The load has its own sequence in _load, which
 * stopping a fade does not touch. The object is inactive between uses and has to be activated
 * before a sequence starts on it.
 */
using System.Collections;
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Fx;

/// <summary>
/// Covers the way into a duel (sort order 10500): loads a scene asynchronously behind the
/// wordmark, three pulsing dots and a tip, and fades out over the new scene.
/// </summary>
public sealed class LoadingOverlay : OverlaySingleton<LoadingOverlay>
{
    public const float FadeInSeconds = 0.14f, FadeOutSeconds = 0.2f, ActivationDelay = 0.12f;

    /// <summary>
    /// Theme colours are read on first use and then kept; null means not read yet, and ResetStatics
    /// makes the next use read them again.
    /// </summary>
    private static Color? _offBlack, _toxicGreenBright, _textDim;

    private Canvas? _canvas;
    private CanvasGroup? _group;
    private Image? _bg;
    private TextLabel? _title, _dots, _tip;
    /// <summary>
    /// The fade-in with its dot loop, or the fade-out; StopRoutine ends one before the other
    /// starts.
    /// </summary>
    private Sequence? _routine;
    private Sequence? _load;
    private bool _shown;

    public bool Shown => _shown;

    public CanvasGroup? Group => _group;

    public TextLabel? Tip => _tip;

    public TextLabel? DotsLabel => _dots;

    /// <summary>The running load, if any.</summary>
    public Sequence? RunningLoad => _load is { IsRunning: true } ? _load : null;

    private static Color OffBlack => _offBlack ??= ThemeTokens.OffBlack;

    private static Color ToxicGreenBright => _toxicGreenBright ??= ThemeTokens.ToxicGreenBright;

    private static Color TextDim => _textDim ??= ThemeTokens.TextDim;

    protected override void OnCreated() => GameObject.SetActive(false);

    internal static void ResetStatics() => _offBlack = _toxicGreenBright = _textDim = null;

    protected override void Build()
    {
        _canvas = OverlayCanvas.Create(GameObject, 10500, 0.5f, receivesPointer: false);
        _group = GameObject.AddComponent<CanvasGroup>();
        _group.Alpha = 0;
        _group.BlocksRaycasts = false;
        _group.Interactable = false;
        _bg = OverlayCanvas.Image(OverlayCanvas.Stretched(Transform, "BG"), OffBlack, raycast: false);
        var c = new Vector2(0.5f, 0.5f);
        _title = OverlayCanvas.Text(OverlayCanvas.Place(OverlayCanvas.Node(Transform, "Title"), c, c, c, new Vector2(0, 60), new Vector2(900, 160)), "OSTREL", 110, ToxicGreenBright, TextAlignment.Middle, FontStyles.Bold, 24);
        _title.WordWrap = false;
        _dots = OverlayCanvas.Text(OverlayCanvas.Place(OverlayCanvas.Node(Transform, "Dots"), c, c, c, new Vector2(0, -60), new Vector2(400, 80)), "● ● ●", 56, ToxicGreenBright, TextAlignment.Middle, FontStyles.Bold, 12);
        _dots.WordWrap = false;
        _tip = OverlayCanvas.Text(OverlayCanvas.Place(OverlayCanvas.Node(Transform, "Tip"), Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(0, 80)), string.Empty, 30, TextDim, TextAlignment.Middle, FontStyles.Italic);
    }

    /// <summary>The dot alpha byte: 51 to 255, the wave running left to right.</summary>
    public static int DotAlpha(float t, int i)
    {
        // Squaring s keeps a dot bright for most of the wave, with a short dip: for t = 0 and i =
        // 0, s is 0.5, a is 0.75 and the byte is 204. The 0.95 rad lag makes each dot follow its
        // left neighbour.
        var s = (1 - Math.Sin(t - 0.95 * i)) / 2;
        var a = Math.Clamp(1 - s * s, 0, 1);
        return (int)Math.Round((0.2 + 0.8 * a) * 255, MidpointRounding.ToEven);
    }

    public void Show(string? tip)
    {
        // The tip changes even when the overlay is already up; the fade-in starts only from the
        // hidden state.
        if (_tip is not null) _tip.Text = tip ?? string.Empty;
        if (_shown) return;
        _shown = true;
        GameObject.SetActive(true);
        Transform.SetAsLastSibling();
        // A fade-out still under way would otherwise go on to deactivate the object that has just
        // been shown.
        StopRoutine();
        _routine = StartSequence(Run());
    }

    public void Hide()
    {
        if (!_shown) return;
        _shown = false;
        StopRoutine();
        _routine = StartSequence(FadeOut());
    }

    private void StopRoutine()
    {
        if (_routine is not null) StopSequence(_routine);
        _routine = null;
    }

    private IEnumerator Run()
    {
        yield return OverlayCanvas.Over(FadeInSeconds, p =>
        {
            if (_group is not null) _group.Alpha = p;
        });

        if (_group is not null) _group.Alpha = 1;
        // _shown is set before this sequence starts, so the loop is entered, and it animates the
        // dots until Hide clears the flag and stops the sequence.
        while (_shown)
        {
            var x = 3.4f * Time.UnscaledTime;
            if (_dots is not null) _dots.Text = BootSplash.Dots(i => DotAlpha(x, i));
            yield return null;
        }
    }

    private IEnumerator FadeOut()
    {
        // Fading from the present alpha avoids a jump to full when Hide interrupts the fade-in:
        // from 0.5, half the progress gives 0.25.
        var from = _group?.Alpha ?? 1f;
        yield return OverlayCanvas.Over(FadeOutSeconds, p =>
        {
            if (_group is not null) _group.Alpha = from * (1 - p);
        });

        if (_group is not null) _group.Alpha = 0;
        // Comes after the fade, since deactivating the object earlier would cut it off.
        GameObject.SetActive(false);
    }

    /// <summary>
    /// Loads a scene behind the overlay and returns the loading sequence. While one load runs a
    /// second call is refused and gets the running load back.
    /// </summary>
    public Sequence LoadSceneWithOverlay(string sceneName, string? tip)
    {
        // The caller gets the sequence of the first load, so waiting on it waits for that scene;
        // the new scene name and tip are dropped.
        if (RunningLoad is { } running)
        {
            Log.Warning("[LoadingOverlay] A load of '" + sceneName + "' was asked for while another runs; ignored.");
            return running;
        }

        // Show also activates the object, but it is called inside the routine, which needs an
        // active object to start.
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        _load = StartSequence(LoadSceneRoutine(sceneName, tip));
        return _load;
    }

    private IEnumerator LoadSceneRoutine(string sceneName, string? tip)
    {
        Show(tip);
        // Two frames go by so that the overlay is up and its fade has begun before loading starts.
        yield return null;
        yield return null;
        var op = SceneManager.LoadSceneAsync(sceneName);
        if (op is null)
        {
            // Without an operation there is nothing to wait for, and the cover would stay up if it
            // were not hidden here.
            Hide();
            yield break;
        }

        // Keeps the new scene from appearing until the loop below has seen progress of 0.9 and the
        // delay has passed; IsDone is awaited only after activation is allowed.
        op.AllowSceneActivation = false;
        while (op.Progress < 0.9f) yield return null;
        yield return new WaitForSecondsRealtime(ActivationDelay);
        op.AllowSceneActivation = true;
        while (!op.IsDone) yield return null;
        // Called once the scene is in place, so the fade-out reveals the new scene and not the old
        // one.
        Hide();
    }

    internal Canvas? Canvas => _canvas;
}
