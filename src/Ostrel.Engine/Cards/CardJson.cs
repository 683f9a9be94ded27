namespace Ostrel.Engine.Cards;

/// <summary>A card as written in a snake_case JSON card list; reading the file is the tool's job.</summary>
public sealed class CardJson
{
    public string? id;
    public string? name;
    public string? color;
    public string? type;
    public string? rarity;
    public string? subtype;
    public int cost_blue;
    public int cost_yellow;
    public int cost_green;
    public int cost_red;
    public int cost_black;
    public int cost_white;
    public int cost_purple;
    public int power;
    public List<string>? keywords;
    public string? effect;
    public bool unique;
    public string? flavor_text;
    public string? art_prompt;
    public string? art_url;
    public bool banned;
    public string? version;
    public bool playable_from_oblivion;
    // Carried for the card tools; the engine does not read them.
    public List<int>? boost_costs;
    public string? recall_mode;
    public int recall_value;
}
