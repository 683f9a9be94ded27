/*
 * Reveals the text of the label on its own object from left to right out of random symbols. Awake
 * stores the final text, colour and spacing and puts the scrambled start state in place, so the
 * finished word doesn't show first. Update then moves spacing and opacity each frame but rewrites
 * the text at a slower rate, and finally restores the stored values and disables the component.
 */
using System.Text;
using Ostrel.Game.Settings;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Meta;

/// <summary>The title wordmark's intro: letters lock in left to right over 0.7 s while the rest flickers, the spacing closes and the word fades in.</summary>
public sealed class WordmarkIntro : Component
{
    public float Duration = 0.7f;
    public float StartSpacing = 80;
    public float ScrambleHz = 30;
    public static readonly char[] Glyphs = ['X', 'Z', '#', '%', '*', '/', '\\', '=', '+', '>', '<', '?', '!', '{', '}', '|', '§'];

    private TextLabel? _tmp;
    private string _target = string.Empty;
    private Color _targetColor;
    private float _targetSpacing;
    private float _t;
    private float _scrambleTimer;
    private Random _rng = new();
    private bool _done;

    public bool Done => _done;

    protected override void Awake()
    {
        _tmp = GameObject.GetComponent<TextLabel>();
        // With no label there is nothing to animate; the component switches itself off and Done
        // stays false.
        if (_tmp is null)
        {
            Enabled = false;
            return;
        }

        _target = _tmp.Text ?? string.Empty;
        _targetColor = _tmp.Color;
        _targetSpacing = _tmp.CharacterSpacing;
        // The label has not been touched yet, so leaving here shows the finished word at once.
        if (!MotionPrefs.Animations)
        {
            _done = true;
            Enabled = false;
            return;
        }

        // The product can exceed the int range, so unchecked lets the cast keep its bits instead
        // of throwing.
        _rng = new Random(unchecked((int)((uint)Environment.TickCount * 16777619u)));
        _tmp.CharacterSpacing = StartSpacing;
        _tmp.Color = _targetColor with { A = 0.35f };
        _tmp.Text = ScrambleAll(_target);
    }

    /// <summary>
    /// Keeps the length and the white space, so word gaps stay in place while the letters change.
    /// </summary>
    public string ScrambleAll(string s)
    {
        if (string.IsNullOrEmpty(s)) return string.Empty;
        var sb = new StringBuilder(s.Length);
        foreach (var c in s) sb.Append(char.IsWhiteSpace(c) ? c : Glyphs[_rng.Next(Glyphs.Length)]);
        return sb.ToString();
    }

    protected override void Update()
    {
        if (_done || _tmp is null) return;
        _t += Time.UnscaledDeltaTime;
        // The lower bound of 0.001 avoids a division by zero if Duration is set to 0.
        var b = Math.Clamp(_t / MathF.Max(Duration, 0.001f), 0f, 1f);
        // Eases in and out: b = 0.25 gives 0.156, so a spacing going from 80 to 0 is still at
        // 67.5.
        var e = b * b * (3 - 2 * b);
        _tmp.CharacterSpacing = StartSpacing + (_targetSpacing - StartSpacing) * e;
        _tmp.Color = _targetColor with { A = 0.35f + (_targetColor.A - 0.35f) * e };
        _scrambleTimer += Time.UnscaledDeltaTime;
        // Uses the linear b, not the eased value, so letters lock at an even pace: 7 letters at b
        // = 0.5 give 3.
        var revealed = (int)MathF.Floor(b * _target.Length);
        if (b >= 1)
        {
            _tmp.Text = _target;
            _tmp.CharacterSpacing = _targetSpacing;
            _tmp.Color = _targetColor;
            _done = true;
            Enabled = false;
            return;
        }

        // Text changes at most ScrambleHz times a second, and newly locked letters wait for the
        // same tick. The timer restarts from 0, so the real rate also depends on the frame length.
        if (_scrambleTimer < 1 / ScrambleHz && revealed < _target.Length) return;
        _scrambleTimer = 0;
        var sb = new StringBuilder(_target.Length);
        for (var i = 0; i < _target.Length; i++)
        {
            var c = _target[i];
            sb.Append(i < revealed || char.IsWhiteSpace(c) ? c : Glyphs[_rng.Next(Glyphs.Length)]);
        }

        _tmp.Text = sb.ToString();
    }
}
