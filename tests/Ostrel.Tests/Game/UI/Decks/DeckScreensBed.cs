/*
 * Brings up a running menu for the deck screen tests, with storage, card data and player state
 * under the tests' control. The constructor redirects the data folder, writes the generated card
 * database, creates the state hub and moves the router to the home screen. Tests then put decks or
 * owned cards into Hub, enter a screen through OpenDecks or OpenEditor, and read it back with
 * Child and Label. The data folder override and the edited deck id are static, so two beds must
 * not be alive at once, and Dispose has to run to put both back.
 */
using System.Globalization;
using Ostrel.Game.Data;
using Ostrel.Game.State;
using Ostrel.Game.Support;
using Ostrel.Game.UI.Meta.Panels;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Storage;
using Ostrel.Platform.UI;
using Ostrel.Tests.Game.UI.Shell;

namespace Ostrel.Tests.Game.UI.Decks;

/// <summary>
/// The menu router over a state hub with an empty library and collection, a private data folder and
/// a small card database: red and blue commons r01.. and b01.., gray g01.., a rare and an epic.
/// </summary>
public sealed class DeckScreensBed : IDisposable
{
    private readonly string _data;

    public DeckScreensBed()
    {
        _data = Directory.CreateTempSubdirectory("ostrel-decks-").FullName;
        // The override comes before the shell and the hub exist, so what they load or save goes to
        // the temporary folder.
        DataFolder.Override(_data);
        // This id and the column preference outlive a single panel, so a value left by an earlier
        // test would otherwise carry over into this one.
        DeckEditorPanel.EditingDeckId = string.Empty;
        Preferences.DeleteKey(DeckEditorPanel.ColumnsPrefKey);
        B = new ShellTestBed();
        B.LoadFonts();
        B.T.WriteResource("CardDatabase.json", Db());
        Hub = new GameObject("GameStateHub").AddComponent<GameStateHub>();
        Hub.DeckLibrary = new DeckLibrary();
        Hub.Collection = new Collection();
        // A returning player: the first-run tour would cover the home screen.
        Hub.Progression.tourCompleted = true;
        AnalyticsService.SetUser("p1", "Ann");
        B.Step();
        Router.Reset("HomePanel");
        B.Seconds(0.5f);
    }

    public ShellTestBed B { get; }

    public GameStateHub Hub { get; }

    public SceneRouter Router => B.Router!;

    public static string Db()
    {
        var cards = new List<string>();
        void Add(string id, string name, string color, string rarity, int cost = 1, string costField = "costRed") =>
            cards.Add($"{{ \"id\": \"{id}\", \"cardName\": \"{name}\", \"color\": \"{color}\", \"type\": \"Unit\", \"rarity\": \"{rarity}\", \"power\": 1, \"{costField}\": {cost} }}");
        // The costs cycle through 2, 3, 4, 1: r01 costs 2, r03 costs 4 and r04 is back at 1.
        for (var i = 1; i <= 12; i++) Add($"r{i:00}", $"Red {i:00}", "Red", "Common", i % 4 + 1);
        for (var i = 1; i <= 12; i++) Add($"b{i:00}", $"Blue {i:00}", "Blue", "Common", i % 4 + 1, "costBlue");
        for (var i = 1; i <= 4; i++) Add($"g{i:00}", $"Gray {i:00}", "Gray", "Common", 0);
        Add("rare", "Rare Red", "Red", "Rare", 2);
        Add("epic", "Epic Red", "Red", "Epic", 3);
        return "{ \"cards\": [" + string.Join(",", cards) + "] }";
    }

    /// <summary>
    /// Sets the count instead of adding to it: owning r01 five times and then calling this with 2
    /// leaves 2. An id not yet in the collection gets a new entry.
    /// </summary>
    public void Own(string id, int count)
    {
        var have = Hub.Collection.owned.Find(c => c.cardId == id);
        if (have is null) Hub.Collection.owned.Add(new CardCount { cardId = id, count = count });
        else have.count = count;
    }

    /// <summary>Owns every card of the fixture five times.</summary>
    public void OwnAll(int count = 5)
    {
        foreach (var so in CardDatabase.Load()!.All) Own(so.id!, count);
    }

    /// <summary>
    /// Puts the deck straight into the library, without checking its size or its ids and without
    /// making it active. The ids are copied by ToList, so changing the caller's list later does not
    /// alter the deck.
    /// </summary>
    public DeckEntry AddDeck(string id, string name, IEnumerable<string> cards, string identity = "red")
    {
        var d = new DeckEntry { id = id, name = name, cardIds = cards.ToList(), colorIdentity = identity };
        Hub.DeckLibrary.decks.Add(d);
        return d;
    }

    /// <summary>n distinct-enough ids of one colour: three copies of each common in turn.</summary>
    public static List<string> Cards(int n, char colour = 'r')
    {
        var ids = new List<string>();
        // Integer division moves to the next id after three cards: 20 cards give r01 to r06 three
        // times and r07 twice. The database stops at 12 commons for red and for blue, so a 37th
        // card would be r13, which it does not know.
        for (var i = 0; i < n; i++) ids.Add(string.Create(CultureInfo.InvariantCulture, $"{colour}{i / 3 + 1:00}"));
        return ids;
    }

    public DecksPanel OpenDecks()
    {
        var bar = Router.BottomNav!;
        // Goes in through the bottom bar tab as a player would; the half second that follows lets
        // the screen change finish before the top panel is checked.
        B.Tap(bar.Tabs.First(t => t.Id == "Decks").Root!.GameObject);
        B.Seconds(0.5f);
        return Assert.IsType<DecksPanel>(Router.Top);
    }

    public DeckEditorPanel OpenEditor(string deckId)
    {
        OpenDecks();
        // Push is given only a screen name, so the deck id travels through this static and must be
        // set first.
        DeckEditorPanel.EditingDeckId = deckId;
        var p = Assert.IsType<DeckEditorPanel>(Router.Push("DeckEditorPanel"));
        B.Seconds(0.5f);
        return p;
    }

    /// <summary>
    /// Searches inactive objects too and throws when nothing matches. Names such as StatusPill
    /// repeat in several deck boxes and the first match wins, so pass the box as root to reach the
    /// right one.
    /// </summary>
    public static GameObject Child(GameObject root, string name) =>
        root.GetComponentsInChildren<RectTransform>(includeInactive: true).First(r => r.Name == name).GameObject;

    public static TextLabel Label(GameObject root, string name) => Child(root, name).GetComponent<TextLabel>()!;

    public List<string> Events => AnalyticsService.Pending.Select(e => e.Name).ToList();

    public string? Toast => Ostrel.Game.UI.Overlays.ToastQueue.Instance?.CurrentMessage;

    public void Dispose()
    {
        // The shell goes first, while the override still points at the temporary folder; only then
        // is the override lifted and the folder deleted. An IOException from the delete is
        // swallowed so that a file still in use does not fail a test.
        B.Dispose();
        DataFolder.Override(null);
        DeckEditorPanel.EditingDeckId = string.Empty;
        try { Directory.Delete(_data, true); }
        catch (IOException) { }
    }
}
