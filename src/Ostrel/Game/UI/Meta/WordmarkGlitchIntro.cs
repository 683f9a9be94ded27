/*
 * Plays a short glitch on the text label that shares its object. Awake records the label's resting
 * position and colour, OnEnable decides whether to play and spawns two tinted copies, and Update
 * drives everything from one elapsed time. The effect's strength falls in a straight line from 1
 * to 0, so the shake, the ghosts' distance and their opacity all fade together. At the end the
 * recorded values are put back and the ghosts are destroyed.
 */
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Meta;

/// <summary>The home wordmark's glitch, once per run: it shakes, flickers and splits into red and blue ghosts that converge over 0.55 s.</summary>
public sealed class WordmarkGlitchIntro : Component
{
    public float Duration = 0.55f;
    public float MaxJitterPx = 6;
    public float GhostMaxOffset = 8;

    /// <summary>
    /// Static, so instances share it: the first one enabled with a label claims the play, and a
    /// later home screen stays still.
    /// </summary>
    private static bool _playedThisSession;
    private TextLabel? _tmp;
    private TextLabel? _redGhost, _blueGhost;
    private Vector2 _restPos;
    private Color _restColor;
    private float _t;
    private bool _running;

    public bool Running => _running;

    public TextLabel? RedGhost => _redGhost;

    public TextLabel? BlueGhost => _blueGhost;

    /// <summary>
    /// Lets the next OnEnable play the effect again.
    /// </summary>
    internal static void ResetStatics() => _playedThisSession = false;

    protected override void Awake()
    {
        _tmp = GameObject.GetComponent<TextLabel>();
        if (_tmp is null) return;
        // Read once, before any jitter, because Update computes each position from this value;
        // reading the moving label instead would let the offsets add up.
        _restPos = _tmp.RectTransform.AnchoredPosition;
        _restColor = _tmp.Color;
    }

    protected override void OnEnable()
    {
        if (_playedThisSession || _tmp is null) return;
        // Set before the motion check, so an enable with animations off also uses up the play, and
        // turning them on later does not start it.
        _playedThisSession = true;
        if (!MotionPrefs.Animations) return;
        BuildGhosts();
        _t = 0;
        _running = true;
    }

    private void BuildGhosts()
    {
        if (_redGhost is not null && _blueGhost is not null) return;
        _redGhost = SpawnGhost("Ghost_R", new Color(1, 0.18f, 0.2f, 0.85f));
        _blueGhost = SpawnGhost("Ghost_B", new Color(0.2f, 0.6f, 1, 0.85f));
    }

    /// <summary>
    /// Copies the label's layout and text style so that the ghost matches it glyph for glyph, and
    /// needs _tmp to be set, which OnEnable has checked.
    /// </summary>
    private TextLabel SpawnGhost(string name, Color colour)
    {
        var src = _tmp!.RectTransform;
        var go = new GameObject(name, Transform.Parent);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = src.AnchorMin;
        rt.AnchorMax = src.AnchorMax;
        rt.Pivot = src.Pivot;
        rt.SizeDelta = src.SizeDelta;
        rt.AnchoredPosition = src.AnchoredPosition;
        // Taking the wordmark's own index pushes the wordmark one place later: from index 2, the
        // order becomes red 2, blue 3, wordmark 4, so the ghosts come before it among the
        // siblings.
        go.Transform.SetSiblingIndex(Transform.GetSiblingIndex());
        var g = go.AddComponent<TextLabel>();
        g.Text = _tmp.Text;
        g.Font = _tmp.Font;
        g.FontSize = _tmp.FontSize;
        g.FontStyle = _tmp.FontStyle;
        g.Alignment = _tmp.Alignment;
        g.CharacterSpacing = _tmp.CharacterSpacing;
        g.WordWrap = _tmp.WordWrap;
        g.Color = colour;
        g.RaycastTarget = false;
        return g;
    }

    /// <summary>Smooth noise in 0..1 of two variables.</summary>
    private static float Noise(float x, float y) =>
        0.5f + 0.25f * (MathF.Sin(x * 1.7f + y * 0.3f) * MathF.Cos(x * 0.4f - y * 0.9f) + MathF.Sin(x * 0.6f - y * 1.3f + 1.1f));

    protected override void Update()
    {
        if (!_running || _tmp is null) return;
        // Unscaled time keeps the effect running at full speed when game time is slowed or paused.
        _t += Time.UnscaledDeltaTime;
        var p = Math.Clamp(_t / Duration, 0f, 1f);
        var k = 1 - p;
        if (p >= 1)
        {
            _running = false;
            _tmp.RectTransform.AnchoredPosition = _restPos;
            _tmp.Color = _restColor;
            if (_redGhost is not null) GameObject.Destroy(_redGhost.GameObject);
            if (_blueGhost is not null) GameObject.Destroy(_blueGhost.GameObject);
            _redGhost = _blueGhost = null;
            return;
        }

        // Noise less 0.5 lies within ±0.5, so the shift is at most k times MaxJitterPx: 6 at the
        // start, 3 at half time. The differing factors 37 and 41 keep the two axes from moving in
        // step.
        var jx = k * MaxJitterPx * 2 * (Noise(37 * _t, 0) - 0.5f);
        var jy = k * MaxJitterPx * 2 * (Noise(0, 41 * _t) - 0.5f);
        _tmp.RectTransform.AnchoredPosition = _restPos + new Vector2(jx, jy);
        // The flicker has 28 cycles a second, dark in the first half of each, and stops at 60% of
        // the duration (0.33 s). At 0.15 s, 28 × 0.15 = 4.2 leaves 0.2, so the label is dimmed; at
        // 0.1 s, 2.8 leaves 0.8, so it is not.
        var frac = 28 * _t - MathF.Floor(28 * _t);
        _tmp.Color = p < 0.6f && frac < 0.5f ? new Color(_restColor.R * 0.55f, _restColor.G * 0.55f, _restColor.B * 0.55f, 1) : _restColor;
        if (_redGhost is not null)
        {
            // Ghosts are placed from the resting position and follow just 30% of the vertical
            // shake. At a quarter of the way k is 0.75, so red sits 6 to the left and blue 6 to
            // the right.
            _redGhost.RectTransform.AnchoredPosition = new Vector2(_restPos.X - k * GhostMaxOffset, _restPos.Y + 0.3f * jy);
            _redGhost.Color = _redGhost.Color with { A = 0.85f * k };
        }

        if (_blueGhost is not null)
        {
            _blueGhost.RectTransform.AnchoredPosition = new Vector2(_restPos.X + k * GhostMaxOffset, _restPos.Y + 0.3f * jy);
            _blueGhost.Color = _blueGhost.Color with { A = 0.85f * k };
        }
    }
}
