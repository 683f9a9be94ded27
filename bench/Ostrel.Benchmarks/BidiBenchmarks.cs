using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ostrel.Game.State;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;

namespace Ostrel.Benchmarks;

/// <summary>
/// A 200-character Hebrew label mixed with numbers, Latin names, brackets and a tag, on a headless
/// host: laid out and meshed again after each text change (parse, fonts, wrapping, bidi order per
/// line, glyphs), and the bidirectional algorithm alone on the same text.
/// </summary>
[MemoryDiagnoser]
public class BidiBenchmarks
{
    private GameHost _host = null!;
    private TextLabel _label = null!;
    private string _a = null!, _b = null!, _plain = null!;
    private bool _flip;
    private readonly BidiParagraph _bidi = new();
    private readonly int[] _map = new int[512];

    /// <summary>200 characters once the tags are read.</summary>
    internal static string MixedText(char digit)
    {
        const string Unit = "ניצחונות 5{0}% מול <b>Ada</b> (דרגה 3) ב־Orbitron, +1,250 נקודות. ";
        var text = "";
        var shown = 0;
        while (shown < 200)
        {
            var chunk = Unit.Replace("{0}", digit.ToString());
            text += chunk;
            shown += chunk.Replace("<b>", "").Replace("</b>", "").Length;
        }

        // Trim the shown characters to exactly 200 from the end (the last name has no tag after it).
        return text[..^(shown - 200)];
    }

    [GlobalSetup]
    public void Setup()
    {
        (_, _host) = UiBenchmarks.StartHost(new SettingsState { animationsEnabled = false });
        var canvas = Canvas.Create("BenchCanvas");
        var go = new GameObject("Label", canvas.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(900, 400);
        _label = go.AddComponent<TextLabel>();
        _label.FontSize = 26;
        _label.IsRightToLeft = true;
        _label.Alignment = TextAlignment.TopRight;
        _a = MixedText('5');
        _b = MixedText('6');
        _plain = _a.Replace("<b>", "").Replace("</b>", "");
        _label.Text = _a;
        for (var i = 0; i < 5; i++) _host.Step(1f / 60f);
        if (_label.CharacterCount != 200) throw new InvalidOperationException("the label shows " + _label.CharacterCount + " characters, not 200");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int LayOutMixedHebrewLabel()
    {
        _flip = !_flip;
        _label.Text = _flip ? _b : _a;
        UiSystem.Update();
        return _label.LineCount;
    }

    [Benchmark]
    public int BidiAlgorithmOnly()
    {
        _bidi.SetText(_plain, BidiDirection.RightToLeft);
        _bidi.ReorderLine(0, _plain.Length, _map);
        return _map[0];
    }
}
