/*
 * Provides the scene in which the menu tests run. The constructor writes the resources, registers
 * the duel scene and sets the window size before it boots the hub, then builds the audio manager
 * and the menu canvas. A test then changes state through Hub, opens a panel with Show or Router,
 * moves time on with Step or Seconds, and taps through injected input. Dispose clears the static
 * leftovers before it closes the host.
 */
using Ostrel.Game;
using System.Numerics;
using Ostrel.Game.Audio;
using Ostrel.Game.State;
using Ostrel.Game.UI.Fx;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Meta.Panels;
using Ostrel.Game.UI.Overlays;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Ostrel.Tests.State;

namespace Ostrel.Tests.Game.UI.Panels;

/// <summary>
/// A headless menu scene with a state hub: a small card database (b1 blue, r1 red, y1 yellow, g1
/// and g2 gray), a bot catalogue, the router and a stand-in duel scene, in a 540 × 960 window.
/// </summary>
public sealed class MenuBed : IDisposable
{
    public const float Dt = 1f / 60f;

    public const string Cards =
        "{ \"cards\": [" +
        "{ \"id\": \"b1\", \"cardName\": \"Tide\", \"color\": \"Blue\", \"type\": \"Unit\", \"rarity\": \"Common\", \"power\": 1 }," +
        "{ \"id\": \"r1\", \"cardName\": \"Ember\", \"color\": \"Red\", \"type\": \"Unit\", \"rarity\": \"Common\", \"power\": 1 }," +
        "{ \"id\": \"y1\", \"cardName\": \"Sun\", \"color\": \"Yellow\", \"type\": \"Unit\", \"rarity\": \"Common\", \"power\": 1 }," +
        "{ \"id\": \"g1\", \"cardName\": \"Cog\", \"color\": \"Gray\", \"type\": \"Unit\", \"rarity\": \"Common\", \"power\": 1 }," +
        "{ \"id\": \"g2\", \"cardName\": \"Bolt\", \"color\": \"Gray\", \"type\": \"Unit\", \"rarity\": \"Common\", \"power\": 1 }" +
        "] }";

    public const string DefaultBots =
        "{ \"bots\": [" +
        "{ \"id\": \"forge_47\", \"name\": \"Wren\", \"blurb\": \"tides\", \"difficulty\": \"Easy\", \"deck\": [\"r1\", \"g1\", \"b1\", \"r1\"] }," +
        "{ \"id\": \"forge_36\", \"name\": \"Varg\", \"difficulty\": \"Medium\", \"deck\": [\"g1\", \"g2\"] }" +
        "] }";

    public MenuBed(string? bots = null, bool withCards = true, int serverPort = 0)
    {
        S = new StateTestHost();
        if (withCards) S.WriteCards(Cards);
        // Port 0 means that no server configuration is written, so only tests that pass a port get
        // one.
        if (serverPort > 0)
        {
            S.Game.WriteResource("NakamaConfig.json", "{\"host\":\"127.0.0.1\",\"port\":" + serverPort + ",\"timeoutMs\":5000}");
            // The loopback server takes the development key; a machine without a device id signs in as a new install.
            S.Game.Services.Platform.DevelopmentBuild = true;
            S.Game.Services.Platform.UniqueIdentifier = () => "n/a";
        }
        S.Game.WriteResource("training_bots.json", bots ?? DefaultBots);
        // This direction is static and could carry over from an earlier test, so each bed starts
        // from a known value.
        PanelEntryAnimation.NextDirection = PanelEntryAnimation.Direction.Right;
        SceneManager.Register("Duel", _ => { });
        S.Game.Backend.Width = 540;
        S.Game.Backend.Height = 960;
        // Boot comes after the writes above, so that the cards, bots and configuration are in
        // place for whatever reads them.
        Hub = S.Boot();
        new GameObject("AudioManager").AddComponent<AudioManager>();
        Router = MenuCanvas.Build();
        Step();
    }

    public StateTestHost S { get; }

    public GameStateHub Hub { get; }

    public SceneRouter Router { get; }

    public void Step(int frames = 1) => S.Game.Step(Dt, frames);

    /// <summary>
    /// Rounds up to whole frames, so at least the requested time passes: 0.5 s is 30 frames, while
    /// 0.04 s is 2.4 and becomes 3.
    /// </summary>
    public void Seconds(float s) => S.Game.Step(Dt, (int)MathF.Ceiling(s / Dt));

    /// <summary>
    /// The router knows panels by their class name, so T must be registered under it. The half
    /// second lets the entry animation play out, and is also long enough for the home screen's 0.42
    /// s entry check to run.
    /// </summary>
    public T Show<T>() where T : PanelBase
    {
        Router.Reset(typeof(T).Name);
        Seconds(0.5f);
        return (T)Router.Top!;
    }

    /// <summary>
    /// Inactive objects are searched as well, so a match may be hidden. The first one wins when
    /// names repeat, and the result is null when there is none.
    /// </summary>
    public static GameObject? Named(GameObject root, string name) =>
        root.GetComponentsInChildren<RectTransform>(includeInactive: true).Find(r => r.GameObject.Name == name)?.GameObject;

    /// <summary>
    /// Corners 0 and 2 are diagonal opposites, so their average is the centre: x values of 100 and
    /// 300 give 200.
    /// </summary>
    public static Vector2 CentreOf(GameObject go)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        RectTransform.Of(go).GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    /// <summary>
    /// The tap is injected at a position, not sent to the object, so it takes the same route as a
    /// real one and can land on whatever covers the control.
    /// </summary>
    public void Tap(GameObject go)
    {
        GameInput.InjectTap(CentreOf(go));
        Step(2);
    }

    public void TapNamed(PanelBase panel, string name) => Tap(Named(panel.GameObject, name) ?? throw new InvalidOperationException("no " + name));

    /// <summary>Steps until the stand-in duel scene is active (a load through the overlay), bounded.</summary>
    public bool DuelLoaded()
    {
        // Gives up after 120 frames, 2 s of stepped time, so a load that never finishes returns
        // false instead of hanging the test.
        for (var i = 0; i < 120 && SceneManager.ActiveSceneName != "Duel"; i++) Step();
        return SceneManager.ActiveSceneName == "Duel";
    }

    /// <summary>
    /// The active id is stored as given, without a check that one of the decks has it.
    /// </summary>
    public void Library(string active, params DeckEntry[] decks)
    {
        Hub.DeckLibrary.decks = [.. decks];
        Hub.DeckLibrary.activeDeckId = active;
    }

    public static DeckEntry Deck(string id, string? name, params string[] cards) => new() { id = id, name = name!, cardIds = [.. cards] };

    public void Dispose()
    {
        // The ceremony is dismissed while the scene still exists, before the host goes. It and the
        // default font are reached through statics and would otherwise leak into the next test.
        RankUpCeremony.Active?.Dismiss();
        Ostrel.Platform.Text.FontLibrary.Default = null;
        S.Dispose();
    }
}
