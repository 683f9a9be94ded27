using System.Globalization;

namespace Ostrel.Engine.Cards;

public static class KeywordExtensions
{
    /// <summary>True when every bit of <paramref name="flag"/> is in <paramref name="set"/>; None is always contained.</summary>
    public static bool Has(this Keyword set, Keyword flag) => (set & flag) == flag;

    /// <summary>A printed keyword word to its flag; rule words and unknown tokens give None.</summary>
    public static Keyword Parse(string? token)
    {
        if (string.IsNullOrEmpty(token)) return Keyword.None;
        return token.Trim().ToUpper(CultureInfo.InvariantCulture) switch
        {
            "DASH" => Keyword.Dash,
            "FLY" => Keyword.Fly,
            "OVERRUN" => Keyword.Overrun,
            "DEFENDER" => Keyword.Defender,
            "HARVEST" => Keyword.Harvest,
            "ROT" => Keyword.Rot,
            "OVERLOAD" => Keyword.Overload,
            "GROWTH" => Keyword.Growth,
            "ENCORE" => Keyword.Encore,
            "SCRAP" => Keyword.Scrap,
            _ => Keyword.None,
        };
    }

    /// <summary>The word of a single keyword flag as it heads a text section; null for None and combinations.</summary>
    public static string? ToToken(this Keyword flag) => flag switch
    {
        Keyword.Dash => "DASH",
        Keyword.Fly => "FLY",
        Keyword.Overrun => "OVERRUN",
        Keyword.Defender => "DEFENDER",
        Keyword.Harvest => "HARVEST",
        Keyword.Rot => "ROT",
        Keyword.Overload => "OVERLOAD",
        Keyword.Growth => "GROWTH",
        Keyword.Encore => "ENCORE",
        Keyword.Scrap => "SCRAP",
        _ => null,
    };
}
