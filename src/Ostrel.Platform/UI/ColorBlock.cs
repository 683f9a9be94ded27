using Ostrel.Platform.Render;

namespace Ostrel.Platform.UI;

/// <summary>The tint of a control's graphic in each state, times a multiplier, faded over a duration.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled, float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    public static ColorBlock Default => new(Color.White, new Color(0.96f, 0.96f, 0.96f, 1), new Color(0.78f, 0.78f, 0.78f, 1), new Color(0.96f, 0.96f, 0.96f, 1), new Color(0.78f, 0.78f, 0.78f, 0.5f), 1f, 0.1f);
}
