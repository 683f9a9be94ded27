/*
 * Supplies the menus' design values: fixed constants plus colours that follow the active theme.
 * Theme colours are read through P, which loads the mode from the settings slice on first use and
 * returns the current palette. SetMode swaps that palette and then tells the subscribers. The
 * helpers below derive further colours from these, such as a legible ink for a fill or a hex
 * string.
 */
using System.Globalization;
using System.Numerics;
using Ostrel.Game.State;
using Ostrel.Platform.Text;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Settings;

/// <summary>The design tokens of the menus: two palettes, fixed colours, type, spacing, radii, durations, elevations.</summary>
public static class ThemeTokens
{
    /// <summary>The 19 colours of one theme.</summary>
    public sealed class Palette
    {
        /// <summary>
        /// The fields are writable and each palette is one shared static instance, so assigning to
        /// one changes that colour for every later reader.
        /// </summary>
        public Color PanelBg;
        public Color Surface;
        public Color SurfaceDeep;
        public Color Border;
        public Color Scrim;
        public Color TextPrimary;
        public Color TextSecondary;
        public Color TextDim;
        public Color AccentInk;
        public Color Cyan;
        public Color Info;
        public Color Danger;
        public Color Warning;
        public Color DisabledFill;
        public Color DisabledText;
        public Color Shadow;
        public Color SkeletonFill;
        public Color OnAccent;
        public Color Violet;
    }

    /// <summary>A soft shadow: vertical offset, blur and opacity.</summary>
    public readonly struct Elevation(float offsetY, float blur, float alpha)
    {
        public float OffsetY { get; } = offsetY;

        public float Blur { get; } = blur;

        public float Alpha { get; } = alpha;
    }

    /// <summary>
    /// Border and SkeletonFill are faint black here and faint white in the dark palette, so they
    /// stand out against the surface beneath. A new Palette field needs a value in both palettes,
    /// or it stays at the default colour in one of them.
    /// </summary>
    public static readonly Palette LightPalette = new()
    {
        PanelBg = new(0.973f, 0.973f, 0.957f, 1),
        Surface = new(0.918f, 0.918f, 0.937f, 1),
        SurfaceDeep = new(0.867f, 0.867f, 0.898f, 1),
        Border = new(0, 0, 0, 0.1f),
        Scrim = new(0.04f, 0.04f, 0.05f, 0.72f),
        TextPrimary = new(0.059f, 0.059f, 0.071f, 1),
        TextSecondary = new(0.298f, 0.318f, 0.361f, 1),
        TextDim = new(0.337f, 0.357f, 0.392f, 1),
        AccentInk = new(0.117f, 0.357f, 0.69f, 1),
        Cyan = new(0.063f, 0.557f, 0.62f, 1),
        Info = new(0.231f, 0.51f, 0.965f, 1),
        Danger = new(0.741f, 0.122f, 0.122f, 1),
        Warning = new(0.451f, 0.263f, 0, 1),
        DisabledFill = new(0.55f, 0.55f, 0.58f, 0.6f),
        DisabledText = new(0.55f, 0.55f, 0.58f, 0.85f),
        Shadow = new(0.102f, 0.094f, 0.078f, 1),
        SkeletonFill = new(0, 0, 0, 0.06f),
        OnAccent = new(1, 1, 1, 1),
        Violet = new(0.42f, 0.184f, 0.647f, 1),
    };

    public static readonly Palette DarkPalette = new()
    {
        PanelBg = new(0.11f, 0.118f, 0.149f, 1),
        Surface = new(0.149f, 0.165f, 0.208f, 1),
        SurfaceDeep = new(0.196f, 0.216f, 0.267f, 1),
        Border = new(1, 1, 1, 0.14f),
        Scrim = new(0.02f, 0.02f, 0.03f, 0.82f),
        TextPrimary = new(0.957f, 0.961f, 0.973f, 1),
        TextSecondary = new(0.682f, 0.706f, 0.753f, 1),
        TextDim = new(0.62f, 0.643f, 0.69f, 1),
        AccentInk = new(0.302f, 0.659f, 1, 1),
        Cyan = new(0.184f, 0.816f, 0.878f, 1),
        Info = new(0.357f, 0.608f, 1, 1),
        Danger = new(1, 0.522f, 0.522f, 1),
        Warning = new(0.961f, 0.71f, 0.239f, 1),
        DisabledFill = new(0.4f, 0.41f, 0.45f, 0.55f),
        DisabledText = new(0.55f, 0.57f, 0.62f, 0.85f),
        Shadow = new(0, 0, 0, 1),
        SkeletonFill = new(1, 1, 1, 0.07f),
        // The dark theme's accents are light: what sits on them is dark ink.
        OnAccent = new(0.063f, 0.071f, 0.094f, 1),
        Violet = new(0.69f, 0.533f, 0.957f, 1),
    };

    /// <summary>
    /// A fixed blue despite its name, equal to the dark palette's AccentInk. The colours in this
    /// group do not change with the theme.
    /// </summary>
    public static readonly Color ToxicGreenBright = new(0.302f, 0.659f, 1, 1);
    /// <summary>
    /// The same numbers as the light palette's Violet, but fixed, so the purple faction looks alike
    /// in both themes.
    /// </summary>
    public static readonly Color SicklyPurple = new(0.42f, 0.184f, 0.647f, 1);
    public static readonly Color BloodRed = new(0.545f, 0, 0, 1);
    public static readonly Color StatBuff = new(0.133f, 0.773f, 0.369f, 1);
    public static readonly Color DuelTargetGreen = new(0.224f, 1, 0.078f, 1);
    public static readonly Color DuelOccupiedRed = new(1, 0.243f, 0.212f, 1);

    public const float FontDisplay = 96, FontTitle = 64, FontH1 = 44, FontH2 = 32, FontH3 = 28, FontBody = 23, FontSmall = 18, FontTiny = 14;

    public const TextWeight WeightDisplay = TextWeight.Bold;
    public const TextWeight WeightHeading = TextWeight.Bold;
    public const TextWeight WeightLabel = TextWeight.Bold;
    public const TextWeight WeightBody = TextWeight.Normal;

    public const float TrackingTight = 2, TrackingNormal = 0, TrackingCaps = 6, TrackingWide = 8;

    public const int SpacingXs = 4, SpacingSm = 8, SpacingMd = 16, SpacingLg = 24, SpacingXl = 40, SpacingXxl = 64, PageGutter = 24;

    public const float RadiusXs = 6, RadiusSm = 10, RadiusMd = 16, RadiusLg = 24, RadiusXl = 32, RadiusFull = 999;

    public const float ProgressBarHeight = 12, HitTargetMin = 56, ButtonHeightSm = 56, ButtonHeight = 80, ButtonHeightLg = 96,
        ButtonHeightHero = 120, TileHeight = 120, HeaderHeight = 80, HeroHeaderHeight = 240;

    public const float DurationTap = 0.04f, DurationLongPress = 0.35f, DurationInstant = 0.08f, DurationQuick = 0.16f,
        DurationSwift = 0.24f, DurationMedium = 0.36f, DurationSlow = 0.52f;

    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    /// <summary>
    /// Offset, blur and opacity all grow with the level, from 2, 4 and 0.1 here to 16, 32 and 0.34
    /// at E5.
    /// </summary>
    public static readonly Elevation E1 = new(2, 4, 0.1f);
    public static readonly Elevation E2 = new(4, 8, 0.14f);
    public static readonly Elevation E3 = new(6, 14, 0.18f);
    public static readonly Elevation E4 = new(10, 22, 0.26f);
    public static readonly Elevation E5 = new(16, 32, 0.34f);

    private static readonly List<Action> ThemeChangedHandlers = new();
    private static ThemeMode _mode = ThemeMode.Dark;
    /// <summary>
    /// Static fields are initialised in the order they are written, so this must stay below
    /// DarkPalette; above it, the field would start as null.
    /// </summary>
    private static Palette _current = DarkPalette;
    private static bool _loaded;

    /// <summary>Raised after <see cref="SetMode"/>. Rebuilding screens is the router's job, not this event's.</summary>
    public static event Action ThemeChanged
    {
        // A handler added twice is called twice, and each removal takes out one entry.
        add => ThemeChangedHandlers.Add(value);
        remove => ThemeChangedHandlers.Remove(value);
    }

    private static Palette P
    {
        get
        {
            EnsureLoaded();
            return _current;
        }
    }

    /// <summary>
    /// These properties ask for the current palette on each read. A colour copied into a field
    /// keeps the old theme after SetMode until it is read again.
    /// </summary>
    public static Color OffBlack => P.PanelBg;
    public static Color Surface => P.Surface;
    public static Color SurfaceDeep => P.SurfaceDeep;
    public static Color Border => P.Border;
    public static Color Scrim => P.Scrim;
    public static Color TextPrimary => P.TextPrimary;
    public static Color TextSecondary => P.TextSecondary;
    public static Color TextDim => P.TextDim;
    /// <summary>
    /// Returns the theme's accent, which is blue in both palettes; Success is the same colour.
    /// </summary>
    public static Color ToxicGreen => P.AccentInk;
    public static Color Success => ToxicGreen;
    public static Color Cyan => P.Cyan;
    public static Color Info => P.Info;
    public static Color Danger => P.Danger;
    public static Color Warning => P.Warning;
    public static Color DisabledFill => P.DisabledFill;
    public static Color DisabledText => P.DisabledText;
    public static Color ShadowColor => P.Shadow;
    public static Color SkeletonFill => P.SkeletonFill;
    public static Color OnAccent => P.OnAccent;

    /// <summary>Near-black or near-white, whichever reads better on the fill (a faction-coloured pill).</summary>
    public static Color InkOn(Color fill)
    {
        // Both inks come straight from the palettes, so the answer depends on the fill alone and
        // not on the active theme. A tie goes to the dark ink.
        var dark = LightPalette.TextPrimary;
        var light = DarkPalette.TextPrimary;
        return Ostrel.Platform.UI.ContrastAudit.Ratio(dark, fill) >= Ostrel.Platform.UI.ContrastAudit.Ratio(light, fill) ? dark : light;
    }

    /// <summary>The colour pulled toward the theme's text colour just far enough to read as text (4.5:1) on the ground.</summary>
    public static Color ReadableOn(Color colour, Color ground)
    {
        var c = colour;
        // Each step blends from the original colour, not from the last result, so the steps are an
        // even 10 percent. If 30 percent is the first blend to reach 4.5, that blend is returned;
        // a colour that already passes comes back unchanged. The limit is 1.001 because adding
        // 0.1f ten times lands slightly above 1, and the full text colour must still be tried.
        // That last blend is returned even if it misses 4.5.
        for (var t = 0.1f; Ostrel.Platform.UI.ContrastAudit.Ratio(c, ground) < 4.5 && t <= 1.001f; t += 0.1f) c = Color.Lerp(colour, TextPrimary, t);
        return c;
    }

    /// <summary>The menus' purple accent, readable as text on either theme (the card faction's purple stays <see cref="SicklyPurple"/>).</summary>
    public static Color Violet => P.Violet;

    public static ThemeMode Mode
    {
        get
        {
            EnsureLoaded();
            return _mode;
        }
    }

    public static bool IsDark => Mode == ThemeMode.Dark;

    /// <summary>Switches the palette; the settings slice is left to the settings screen.</summary>
    public static void SetMode(ThemeMode mode)
    {
        // Mode, palette and loaded flag are all set before the handlers run, so a handler already
        // reads the new colours. The flag also keeps a later first read from replacing this choice
        // with the stored setting. Handlers run even if the mode is the same as before.
        _mode = mode;
        _current = mode == ThemeMode.Dark ? DarkPalette : LightPalette;
        _loaded = true;
        // Loops over a copy, since a handler may subscribe or unsubscribe while it runs, and
        // changing the list during its own enumeration would throw.
        foreach (var h in ThemeChangedHandlers.ToArray()) h();
    }

    /// <summary>Back to the dark theme, to be read from the settings again (at engine start).</summary>
    internal static void ResetStatics()
    {
        _current = DarkPalette;
        _mode = ThemeMode.Dark;
        _loaded = false;
    }

    private static void EnsureLoaded()
    {
        if (_loaded) return;
        var s = SettingsAccess.Current;
        if (s is null)
        {
            _current = DarkPalette;
            _mode = ThemeMode.Dark;
            // Leaves the loaded flag unset, so reads made before the settings exist get the dark
            // theme and the next read looks again.
            return;
        }

        _mode = s.themeMode;
        _current = _mode == ThemeMode.Dark ? DarkPalette : LightPalette;
        _loaded = true;
    }

    public static Color WithAlpha(Color c, float a) => c with { A = a };

    /// <summary>
    /// Alpha is dropped. SicklyPurple (0.42, 0.184, 0.647) gives channels 107, 47 and 165, hence
    /// "#6B2FA5".
    /// </summary>
    public static string Hex(Color c) =>
        string.Format(CultureInfo.InvariantCulture, "#{0:X2}{1:X2}{2:X2}", Channel(c.R), Channel(c.G), Channel(c.B));

    /// <summary>
    /// Clamping first keeps the result within 0 to 255, so each channel fits two hex digits: 1.2
    /// gives 255, and 0.5 gives 127.5, rounded to the even 128.
    /// </summary>
    private static int Channel(float v) => (int)Math.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);

    /// <summary>The colour of a colour name (exact, case-sensitive); anything else is the primary text colour.</summary>
    public static Color Faction(string? color) => color switch
    {
        "green" => new Color(0.3f, 0.85f, 0.2f, 1),
        "yellow" => new Color(0.95f, 0.78f, 0.1f, 1),
        "red" => new Color(0.85f, 0.1f, 0.1f, 1),
        "black" => new Color(0.2f, 0.05f, 0.2f, 1),
        "blue" => new Color(0.1f, 0.78f, 0.95f, 1),
        "purple" => SicklyPurple,
        "gray" => new Color(0.4f, 0.4f, 0.4f, 1),
        "white" => new Color(0.85f, 0.85f, 0.85f, 1),
        _ => TextPrimary,
    };
}
