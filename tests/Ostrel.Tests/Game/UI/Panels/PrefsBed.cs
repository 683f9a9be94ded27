/*
 * Builds the surroundings that the settings and shop panel tests run in: a headless menu shell, a
 * private data folder, a fixed clock, a state hub and a parsed card list. The constructor ends
 * with the home screen open; tests then reach a panel through the router or by tapping, and the
 * helpers find, scroll to and tap objects by name. The folder override and the shop's card
 * database are set through static members, so a bed must be disposed before another test relies on
 * them.
 */
using Ostrel.Game;
using Ostrel.Game.Data;
using Ostrel.Game.Shop;
using Ostrel.Game.State;
using Ostrel.Game.Support;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Overlays;
using Ostrel.Game.UI.Shell;
using Ostrel.Net;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Storage;
using Ostrel.Platform.UI;
using Ostrel.Tests.Game.UI.Shell;

namespace Ostrel.Tests.Game.UI.Panels;

/// <summary>The headless menu with a state hub on a private data folder and a small card list as the shop's catalogue.</summary>
public sealed class PrefsBed : IDisposable
{
    /// <summary>
    /// The order mixes ids and rarities so that catalogue order differs from sorted order. The two
    /// Epic cards are the ones the shop offers as sleeves, and e1 has an empty name so that a test
    /// can see its caption fall back to E1.
    /// </summary>
    public const string Cards = """
        { "cards": [
          { "id": "c1", "cardName": "Husk", "rarity": "Common", "color": "Gray" },
          { "id": "c2", "cardName": "Spark Grunt", "rarity": "Common", "color": "Red" },
          { "id": "e1", "cardName": "", "rarity": "Epic", "color": "Blue" },
          { "id": "c3", "cardName": "Rot Sprout", "rarity": "Common", "color": "Green" },
          { "id": "r1", "cardName": "Solar Hawk", "rarity": "Rare", "color": "Yellow" },
          { "id": "c4", "cardName": "Coral Guard", "rarity": "Common", "color": "Blue" },
          { "id": "e2", "cardName": "Tidal Monarch", "rarity": "Epic", "color": "Blue" },
          { "id": "c5", "cardName": "Mend", "rarity": "Common", "color": "Gray" },
          { "id": "c6", "cardName": "Rend", "rarity": "Common", "color": "Red" }
        ] }
        """;

    public PrefsBed(string cards = Cards)
    {
        B = new ShellTestBed();
        DataDir = Directory.CreateTempSubdirectory("ostrel-prefs-").FullName;
        // The folder is redirected before the hub is added, so whatever the hub reads or writes
        // goes to the private folder.
        DataFolder.Override(DataDir);
        GameServices.Current.Clock = () => new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);
        Hub = new GameObject("GameStateHub").AddComponent<GameStateHub>();
        CosmeticShop.UseDatabase(CardDatabase.Parse(cards));
        GameServices.Current.AvatarCards = CosmeticShop.AvatarCards;
        B.Step();
        // A returning player: the first visit's tour would cover the bar.
        Hub.Progression.tourCompleted = true;
        B.Router!.Reset("HomePanel");
        B.Seconds(0.5f);
    }

    public ShellTestBed B { get; }

    public GameStateHub Hub { get; }

    public string DataDir { get; }

    public SceneRouter R => B.Router!;

    public string SavePath(string slice) => Path.Combine(DataDir, "ostrel", slice + ".json");

    public T Open<T>() where T : PanelBase
    {
        R.Push(typeof(T).Name);
        B.Seconds(0.5f);
        return Assert.IsType<T>(R.Top);
    }

    public static GameObject Child(GameObject root, string name) =>
        root.GetComponentsInChildren<RectTransform>(includeInactive: true).Select(r => r.GameObject).First(g => g.Name == name);

    /// <summary>Scrolls the screen's list so the named object sits in view, then taps it.</summary>
    public void TapNamed(PanelBase panel, string name) => B.Tap(Reveal(panel, name));

    /// <summary>
    /// Climbs from the named object to the direct child of the scroll content, then scrolls so that
    /// this row sits 300 units below the top of the view, clamped to the scrollable range. With a
    /// row 900 down, content 2000 high and a viewport of 800, the offset is 600 of at most 1200.
    /// </summary>
    public GameObject Reveal(PanelBase panel, string name)
    {
        var go = Child(panel.GameObject, name);
        var sr = panel.GameObject.GetComponentInChildren<ScrollRect>()!;
        var content = sr.Content!;
        var row = go.Transform;
        while (row.Parent is { } up && up != content.Transform) row = up;
        var top = -RectTransform.Of(row.GameObject).AnchoredPosition.Y;
        var max = MathF.Max(0, content.Rect.Height - sr.Viewport!.Rect.Height);
        content.AnchoredPosition = new System.Numerics.Vector2(content.AnchoredPosition.X, Math.Clamp(top - 300, 0, max));
        B.Step(2);
        return go;
    }

    public void Confirm()
    {
        B.Seconds(0.4f);
        B.Tap(ConfirmDialog.Instance!.ConfirmButton!.GameObject);
        B.Seconds(0.4f);
    }

    /// <summary>The newest toast asked for: the last one waiting, else the one showing.</summary>
    public string? Toast => ToastQueue.Instance is { } q ? q.WaitingToasts.Select(t => t.Message).LastOrDefault() ?? q.CurrentMessage : null;

    /// <summary>
    /// The hub goes first, while the override still points at the private folder; the folder is
    /// deleted last, once nothing is directed to it.
    /// </summary>
    public void Dispose()
    {
        GameObject.DestroyImmediate(Hub.GameObject);
        CosmeticShop.UseDatabase(null);
        B.Dispose();
        DataFolder.Override(null);
        Directory.Delete(DataDir, recursive: true);
    }
}
