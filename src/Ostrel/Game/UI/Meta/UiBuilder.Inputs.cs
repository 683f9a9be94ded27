/*
 * Builds a text field from the shared makers: Make for the box, MakePanel for the viewport, and
 * Label for the typed text and the placeholder, which share that viewport. The InputField is added
 * once these exist and is then wired to them, so the caller gets a complete field.
 */
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Meta;

public static partial class UiBuilder
{
    /// <summary>
    /// A single-line text field: a filled box, a masked viewport (inset <paramref name="inset"/>)
    /// holding the typed text, shown without reading tags, and the placeholder.
    /// </summary>
    public static InputField MakeInputField(Transform parent, string name, Color fill, float radius, Vector2 inset, float fontSize, Color textColour, TextAlignment alignment, string placeholder, FontStyles placeholderStyle, int characterLimit)
    {
        var go = Make(parent, name);
        var bg = go.AddComponent<Image>();
        bg.Color = fill;
        // A radius of zero or less leaves the box with its plain image.
        if (radius > 0) RoundedRect.Apply(bg, radius);
        var viewport = MakePanel(go.Transform, "Viewport");
        viewport.AddComponent<RectMask2D>();
        Insets(viewport.GetComponent<RectTransform>()!, inset.X, inset.Y, inset.X, inset.Y);
        var text = Label(viewport.Transform, "Text", string.Empty, fontSize, textColour, alignment, FontStyles.Bold);
        // MakeText turns on rich text and wrapping, so both are switched off here: typed tags stay
        // literal and the text keeps to one line.
        text.RichText = false;
        text.WordWrap = false;
        var ph = Label(viewport.Transform, "Placeholder", placeholder, fontSize, ThemeTokens.TextDim, alignment, placeholderStyle);
        ph.WordWrap = false;
        var field = go.AddComponent<InputField>();
        field.TargetGraphic = bg;
        field.TextComponent = text;
        field.Placeholder = ph;
        field.CharacterLimit = characterLimit;
        field.CaretColor = textColour;
        field.Navigation = false;
        field.Colors = MultiplierBlock(ThemeTokens.ToxicGreen);
        return field;
    }
}
