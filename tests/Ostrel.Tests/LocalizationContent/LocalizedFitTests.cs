using Ostrel.Game.Data;
using Ostrel.Game.Settings;
using Ostrel.Game.UI;
using Ostrel.Game.UI.Cards;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Ostrel.Tests.Content;
using Loc = Ostrel.Game.Settings.Localization;

namespace Ostrel.Tests.LocalizationContent;

/// <summary>
/// Translated texts measured headless with the shipped fonts at the reference size: every card
/// face label holds its text in every language; texts whose label is not known here stay within
/// a budget drawn from their English text.
/// </summary>
public sealed class LocalizedFitTests : IDisposable
{
    private readonly GameTestHost _t = new();
    private readonly UiFont? _fontBefore = FontLibrary.Default;
    private readonly UiFont _body;

    public LocalizedFitTests()
    {
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        _body = GameFonts.Load() ?? throw new InvalidOperationException("no shipped body font");
    }

    public void Dispose()
    {
        FontLibrary.Default = _fontBefore;
        _t.Dispose();
    }

    public static TheoryData<string> Codes() => new(Loc.AvailableCodes);

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_card_face_label_holds_its_text(string code)
    {
        Loc.SetLanguage(code);
        var view = CardFactory.Spawn(null, ContentFiles.Cards[0]);
        // Latin and Cyrillic faces keep the card font; the other scripts take the body font whole.
        Assert.Same(code is "ja" or "ko" or "zh" or "he" ? _body : CardView.LoadCardFont(), view.NameLabel!.Font);
        var cut = new List<string>();
        foreach (var so in ContentFiles.Cards)
        {
            view.Bind(so);
            _t.Step();
            view.Face!.GameObject.GetComponent<WorldCanvasRenderer>()!.Rebuild();
            foreach (var (part, label) in new[] { ("name", view.NameLabel), ("effect", view.EffectText), ("type", view.TypeLabel), ("cost", view.CostLineLabel) })
            {
                if (label is { IsActiveAndEnabled: true, IsTruncated: true }) cut.Add(so.id + " " + part + ": \"" + label.Text + "\" shows \"" + label.RenderedText + "\"");
            }
        }

        GameObject.DestroyImmediate(view.GameObject);
        Assert.True(cut.Count == 0, code + ":\n" + string.Join('\n', cut));
    }

    /// <summary>
    /// Where the label is only known once its screen is built, a label-sized text (English up to 40
    /// characters on one line) may take twice its English width (short words six letters' room
    /// more) and a longer text half as many lines again plus one, at body size across the
    /// reference content width.
    /// </summary>
    [Theory]
    [MemberData(nameof(Codes))]
    public void Texts_stay_within_the_room_their_English_text_has(string code)
    {
        const float size = ThemeTokens.FontBody;
        const float contentWidth = 1080 - 2 * ThemeTokens.PageGutter;
        var en = LocalizationContentTests.Table("en");
        var probe = Label(size);
        var over = new List<string>();
        foreach (var (key, text) in LocalizationContentTests.Table(code))
        {
            if (!en.TryGetValue(key, out var english) || english.Length == 0) continue;
            var (enW, enLines) = Measure(probe, english, contentWidth);
            var (w, lines) = Measure(probe, text, contentWidth);
            var paragraph = enLines > 1 || english.Contains('\n') || english.Length > 40;
            if (!paragraph && w > MathF.Max(enW * 2, enW + 6 * size)) over.Add(key + ": " + w.ToString("0") + " px against " + enW.ToString("0") + " in English: \"" + text + "\"");
            if (paragraph && lines > MathF.Ceiling(enLines * 1.5f) + 1) over.Add(key + ": " + lines + " lines against " + enLines + " in English");
        }

        Assert.True(over.Count == 0, code + ":\n" + string.Join('\n', over));
    }

    private TextLabel Label(float size)
    {
        var go = new GameObject("Probe");
        var label = go.AddComponent<TextLabel>();
        label.Font = _body;
        label.FontSize = size;
        label.FontStyle = FontStyles.Bold;
        return label;
    }

    private static (float Width, int Lines) Measure(TextLabel probe, string text, float width)
    {
        probe.Text = text;
        var oneLine = probe.GetPreferredValues().X;
        var lineHeight = LineHeight(probe);
        var lines = (int)MathF.Round(probe.GetPreferredValues(width).Y / lineHeight);
        return (oneLine, Math.Max(1, lines));
    }

    private static float LineHeight(TextLabel probe)
    {
        var text = probe.Text;
        probe.Text = "Ag";
        var h = probe.GetPreferredValues().Y;
        probe.Text = text;
        return h;
    }
}
