using Ostrel.Game.Duel;
using Ostrel.Game.Haptics;
using Ostrel.Game.Shop;
using Ostrel.Game.State;
using Ostrel.Game.Tutorial;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Overlays;
using Ostrel.Game.UI.Shell;
using Ostrel.Net;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;

namespace Ostrel.Game;

/// <summary>
/// What the game reaches for outside itself: the clock, the settings, the online link, the disk,
/// the device and the overlays that lower rooms may not name. Program installs the desktop set;
/// each test bed installs its own, so no test leaves a stand-in behind for the next.
/// </summary>
public sealed class GameServices
{
    /// <summary>The services in use; a fresh default set until Program or a test bed installs one.</summary>
    public static GameServices Current { get; private set; } = new() { Platform = PlatformServices.Current };

    /// <summary>Installs the set, and with it its engine services.</summary>
    public static void Use(GameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        PlatformServices.Use(services.Platform);
        Current = services;
    }

    /// <summary>The running game's set: real tooltips, avatar cards and the card detail modal.</summary>
    public static GameServices ForDesktop() => new()
    {
        Tooltips = new TooltipTrigger.Attacher(),
        AvatarCards = CosmeticShop.AvatarCards,
        CardDetailModal = () => Ostrel.Game.UI.Overlays.CardDetailModal.Instance?.GameObject,
    };

    /// <summary>What the engine reaches for: the machine's identifier, the link handler, the development flag.</summary>
    public PlatformServices Platform { get; init; } = new();

    /// <summary>The UTC wall clock the save logic reads; null reads the system clock.</summary>
    public Func<DateTime>? Clock { get; set; }

    /// <summary>The settings slice while no state hub exists (tests of a single service).</summary>
    public Func<SettingsState?>? Settings { get; set; }

    /// <summary>The duel scene's online link; null (or a null link) plays an online hand-off against the AI.</summary>
    public Func<OnlineDuelManager, IOnlineDuelLink?>? OnlineLink { get; set; } = m => new OnlineDuelLink(m);

    /// <summary>Attaches the tutorial's driver to a tutorial duel; null plays it as a plain duel.</summary>
    public Func<DuelController, ITutorialDriver?>? AttachTutorial { get; set; } = TutorialController.AttachTo;

    /// <summary>How the widget kit adds a tooltip to a row; null adds none.</summary>
    public ITooltipAttacher? Tooltips { get; set; }

    /// <summary>Where an avatar finds its card's art; null shows the plain avatar.</summary>
    public IAvatarCardSource? AvatarCards { get; set; }

    /// <summary>The open card detail modal, which the router's back key closes first.</summary>
    public Func<GameObject?>? CardDetailModal { get; set; }

    /// <summary>Stands in for the server's friend calls; while set, the player counts as signed in.</summary>
    public Func<string, string, Task<string?>>? FriendCall { get; set; }

    /// <summary>A challenge's time-out wait.</summary>
    public Func<int, Task> ChallengeDelay { get; set; } = ms => Task.Delay(ms);

    /// <summary>How a friend challenge reaches the player: toasts, the confirm dialog, the duel scene.</summary>
    public IChallengeScreens Challenges { get; set; } = new ChallengeScreens();

    /// <summary>The challenger's wait for the friend to join.</summary>
    public Func<string, string, Task> BeginChallengerWait { get; set; } = OnlineMatchLauncher.BeginChallengerWait;

    /// <summary>The wait between the friend-code fetch's looks for sign-in.</summary>
    public Func<int, Task> FriendCodeDelay { get; set; } = ms => Task.Delay(ms);

    /// <summary>Finds the device's vibrator; returns none when the device has none to give.</summary>
    internal Func<IVibrator?> Vibrator { get; set; } = () => new DesktopVibrator();

    /// <summary>Writes a new save file's bytes and forces them to the disk.</summary>
    internal Action<string, byte[]> SaveWriter { get; set; } = StoreSerializer.WriteToDisk;
}
