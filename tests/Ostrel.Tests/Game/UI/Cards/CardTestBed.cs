/*
 * Sets up the host, shader files and cards that the card tests share. A test creates the bed
 * before it touches CardFactory or the renderer and disposes it at the end, which disposes the
 * host.
 */
using Ostrel.Engine.Cards;
using Ostrel.Game.Data;
using Ostrel.Game.UI.Cards;
using Ostrel.Platform.Scene;

namespace Ostrel.Tests.Game.UI.Cards;

/// <summary>A headless game host with clean card caches and, on request, the shipped foil shaders.</summary>
public sealed class CardTestBed : IDisposable
{
    public CardTestBed(params string[] shaders)
    {
        // Comes first, since the shader files below are written into this host's resources.
        Game = new GameTestHost();
        // A fresh 3D device forgets shaders loaded from other tests' resource folders.
        _ = Ostrel.Platform.Render3D.RenderPipeline3D.Recorded;
        foreach (var s in shaders)
        {
            Game.WriteResource("Shaders/" + s + ".glsl", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Shaders", s + ".glsl")));
        }
    }

    public static readonly string[] AllShaders = ["card_frame_shader", "OstrelUIFrameFoil", "OstrelUISparkle"];

    public GameTestHost Game { get; }

    /// <summary>
    /// Only a null name gets the default "Test " plus id; an empty string is kept, which is how
    /// tests make a nameless card.
    /// </summary>
    public static CardSO Card(string id, CardRarity rarity = CardRarity.Common, CardType type = CardType.Unit, CardColor color = CardColor.Blue, int power = 3,
        int blue = 0, int red = 0, string? effect = null, string? name = null) => new()
    {
        id = id,
        cardName = name ?? "Test " + id,
        rarity = rarity,
        type = type,
        color = color,
        power = power,
        costBlue = blue,
        costRed = red,
        effect = effect,
        subtype = type == CardType.Unit ? "Scout" : null,
    };

    /// <summary>
    /// Single throws when the name is missing or occurs twice. Inactive objects are searched too,
    /// since optional layers start hidden.
    /// </summary>
    public static T Child<T>(CardView view, string name) where T : Component =>
        view.GameObject.GetComponentsInChildren<T>(includeInactive: true).Single(c => c.Name == name);

    /// <summary>
    /// Lists direct children only, in sibling order.
    /// </summary>
    public static IEnumerable<string> ChildNames(Transform t)
    {
        for (var i = 0; i < t.ChildCount; i++) yield return t.GetChild(i).GameObject.Name;
    }

    public void Dispose()
    {
        Game.Dispose();
    }
}
