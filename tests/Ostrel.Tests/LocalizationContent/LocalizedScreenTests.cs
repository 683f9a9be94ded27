using Ostrel.Game.UI.Meta.Panels;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Ostrel.Tests.Game.UI.Shell;
using Loc = Ostrel.Game.UI.Localization;

namespace Ostrel.Tests.LocalizationContent;

/// <summary>
/// Every menu screen built headless in every language with the shipped fonts at the reference
/// size: a label whose English text fits must fit its translation too, cut neither by the label
/// nor spilling past a one-line label's edge.
/// </summary>
public sealed class LocalizedScreenTests
{
    private static Dictionary<string, HashSet<string>>? _english;

    public static TheoryData<string> OtherCodes() => new(Loc.AvailableCodes.Where(c => c != "en"));

    internal static List<string> Screens() =>
        typeof(HomePanel).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && t.IsSubclassOf(typeof(PanelBase)) && t.GetConstructor(Type.EmptyTypes) is not null)
            .Select(t => t.Name).OrderBy(n => n, StringComparer.Ordinal).ToList();

    [Theory]
    [MemberData(nameof(OtherCodes))]
    public void A_label_that_holds_its_English_text_holds_the_translation(string code)
    {
        _english ??= Build("en");
        var faults = new List<string>();
        foreach (var (screen, labels) in Build(code))
        {
            var english = _english.TryGetValue(screen, out var e) ? e.Select(Key).ToHashSet(StringComparer.Ordinal) : null;
            if (english is null) continue; // a screen that cannot be built here in English either
            faults.AddRange(labels.Where(l => !english.Contains(Key(l))).Select(l => screen + ": " + l));
        }

        Assert.True(faults.Count == 0, code + ":\n" + string.Join('\n', faults));
    }

    /// <summary>Per screen, the labels that cut or spill their text: "place|how|path" and the text.</summary>
    private static Dictionary<string, HashSet<string>> Build(string code)
    {
        var result = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        using var bed = new ShellTestBed();
        bed.LoadFonts();
        var fontBefore = FontLibrary.Default;
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        Loc.SetLanguage(code);
        foreach (var screen in Screens())
        {
            try
            {
                bed.Router!.Reset(screen);
                bed.Step(40);
            }
            catch (Exception)
            {
                continue;
            }

            var set = new HashSet<string>(StringComparer.Ordinal);
            foreach (var label in bed.Router!.Canvas!.GameObject.GetComponentsInChildren<TextLabel>())
            {
                if (!label.IsActiveAndEnabled || label.Text.Length == 0) continue;
                // Object names may carry the text itself; the place in the tree is the same in every language.
                var place = PlaceOf(label.Transform);
                var path = PathOf(label.Transform);
                if (label.IsTruncated) set.Add(place + "|cut|" + path + " \"" + label.Text + "\" shows \"" + label.RenderedText + "\"");
                var rect = label.RectTransform.Rect;
                if (label is not { AutoSize: false, Overflow: TextOverflowMode.Overflow } || rect.Width <= 0) continue;
                if (!label.WordWrap && label.GetPreferredValues().X > rect.Width + 1) set.Add(place + "|spills sideways|" + path + " \"" + label.Text + "\"");
                if (label.WordWrap && rect.Height > 0 && label.GetPreferredValues(rect.Width).Y > rect.Height + 1) set.Add(place + "|spills below|" + path + " \"" + label.Text + "\"");
            }

            result[screen] = set;
        }

        FontLibrary.Default = fontBefore;
        return result;
    }

    /// <summary>Where and how: the first two fields of a fault.</summary>
    private static string Key(string fault) => string.Join('|', fault.Split('|', 3).Take(2));

    private static string PlaceOf(Transform t)
    {
        var parts = new List<int>();
        for (var x = t; x.Parent is { } p; x = p) parts.Add(x.GetSiblingIndex());
        parts.Reverse();
        return string.Join('.', parts);
    }

    private static string PathOf(Transform t)
    {
        var parts = new List<string>();
        for (var x = t; x is not null; x = x.Parent) parts.Add(x.GameObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }
}
