/*
 * Chooses the display colour of a card colour for the current colour-blind mode. Faction turns the
 * card colour into a row, then Pick takes that row from the set of five belonging to the mode. The
 * mode is read from MotionPrefs on each call, so a change shows once callers ask again; elements
 * already coloured keep their old value.
 */
using Ostrel.Engine.Cards;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI;

/// <summary>Card colours per colour-blind mode, and the identity glyphs shown beside them.</summary>
public static class ColorBlindPalette
{
    public static readonly Color BlueNone = new(0.1f, 0.78f, 0.95f, 1);
    public static readonly Color YellowNone = new(0.95f, 0.78f, 0.1f, 1);
    public static readonly Color GreenNone = new(0.3f, 0.85f, 0.2f, 1);
    public static readonly Color RedNone = new(0.95f, 0.1f, 0.1f, 1);
    public static readonly Color GrayNone = new(0.55f, 0.55f, 0.55f, 1);

    /// <summary>
    /// One set serves both deuteranopia and protanopia.
    /// </summary>
    public static readonly Color BlueDP = new(0.1f, 0.55f, 0.95f, 1);
    public static readonly Color YellowDP = new(1, 0.85f, 0.1f, 1);
    public static readonly Color GreenDP = new(0.1f, 0.85f, 0.85f, 1);
    public static readonly Color RedDP = new(1, 0.35f, 0.55f, 1);
    public static readonly Color GrayDP = new(0.55f, 0.55f, 0.55f, 1);

    public static readonly Color BlueT = new(0.3f, 0.3f, 0.95f, 1);
    public static readonly Color YellowT = new(1, 0.55f, 0.1f, 1);
    public static readonly Color GreenT = new(0.2f, 0.8f, 0.3f, 1);
    public static readonly Color RedT = new(0.95f, 0.1f, 0.1f, 1);
    public static readonly Color GrayT = new(0.55f, 0.55f, 0.55f, 1);

    /// <summary>
    /// Without hue, brightness alone tells the colours apart: 0.3 blue, 0.45 red, 0.65 green, 0.78
    /// gray, 0.95 yellow. Keep the steps apart when changing one.
    /// </summary>
    public static readonly Color BlueM = new(0.3f, 0.3f, 0.3f, 1);
    public static readonly Color YellowM = new(0.95f, 0.95f, 0.95f, 1);
    public static readonly Color GreenM = new(0.65f, 0.65f, 0.65f, 1);
    public static readonly Color RedM = new(0.45f, 0.45f, 0.45f, 1);
    public static readonly Color GrayM = new(0.78f, 0.78f, 0.78f, 1);

    /// <summary>
    /// Indexed by the numeric value of CardColor, so the order must follow the enum.
    /// </summary>
    private static readonly string[] Glyphs = ["B", "Y", "G", "R", "?", "?", "?", "N"];

    public static Color Faction(CardColor c)
    {
        // Card colours without a row of their own share the gray one.
        var row = c switch
        {
            CardColor.Blue => 0,
            CardColor.Yellow => 1,
            CardColor.Green => 2,
            CardColor.Red => 3,
            _ => 4,
        };
        return MotionPrefs.ColorBlind switch
        {
            ColorBlindMode.Deuteranopia or ColorBlindMode.Protanopia => Pick(row, BlueDP, YellowDP, GreenDP, RedDP, GrayDP),
            ColorBlindMode.Tritanopia => Pick(row, BlueT, YellowT, GreenT, RedT, GrayT),
            ColorBlindMode.Monochrome => Pick(row, BlueM, YellowM, GreenM, RedM, GrayM),
            _ => Pick(row, BlueNone, YellowNone, GreenNone, RedNone, GrayNone),
        };
    }

    private static Color Pick(int row, Color b, Color y, Color g, Color r, Color n) => row switch
    {
        0 => b,
        1 => y,
        2 => g,
        3 => r,
        _ => n,
    };

    /// <summary>
    /// Scales the red, green and blue parts by value and replaces the alpha. Blue in the default
    /// mode at 0.5 gives (0.05, 0.39, 0.475). Nothing is clamped, so a value above 1 can push a
    /// part past 1.
    /// </summary>
    public static Color FactionTinted(CardColor c, float value, float alpha)
    {
        var f = Faction(c);
        return new Color(f.R * value, f.G * value, f.B * value, alpha);
    }

    /// <summary>
    /// Values outside the table give "?" instead of an index error.
    /// </summary>
    public static string IdentityGlyph(CardColor c) => (int)c is >= 0 and <= 7 ? Glyphs[(int)c] : "?";

    /// <summary>
    /// Full strength in any colour-blind mode, faint at 0.35 without one.
    /// </summary>
    public static float IdentityIconAlpha() => MotionPrefs.ColorBlind != ColorBlindMode.None ? 1.0f : 0.35f;

    public static bool ShowIdentityBadge => MotionPrefs.ColorBlind != ColorBlindMode.None;
}
