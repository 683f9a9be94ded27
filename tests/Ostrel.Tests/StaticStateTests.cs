/*
 * Checks that one call to StaticState.ResetAll returns the game's static state to its defaults.
 * The first test compares, by reflection, the reset methods declared in the game assembly with the
 * registered ones. The second installs a set of services, changes them and looks at what is
 * current after the reset.
 */
using System.Reflection;
using Ostrel.Game;
using Ostrel.Platform.App;

namespace Ostrel.Tests;

public sealed class StaticStateTests
{
    [Fact]
    public void Every_reset_of_static_state_in_the_game_runs_in_the_one_reset()
    {
        const BindingFlags all = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var declared = typeof(StaticState).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(all))
            .Where(m => m.Name == "ResetStatics" && m.GetParameters().Length == 0)
            .Select(m => m.DeclaringType!.FullName + "." + m.Name)
            .ToHashSet();
        var registered = StaticState.Registered.Select(m => m.DeclaringType!.FullName + "." + m.Name).ToHashSet();
        // Without this, renaming the resets would leave the set empty and the next check would
        // pass with nothing compared.
        Assert.NotEmpty(declared);
        Assert.Empty(declared.Except(registered));
    }

    [Fact]
    public void Installing_the_game_services_installs_their_engine_services_and_the_one_reset_drops_both()
    {
        var services = new GameServices();
        GameServices.Use(services);
        Assert.Same(services.Platform, PlatformServices.Current);
        // The default is remembered and then inverted, so the last assertion notices a missed
        // reset whichever value the build starts with.
        var buildDefault = services.Platform.DevelopmentBuild;
        services.Platform.UniqueIdentifier = () => "stand-in";
        services.Platform.LinkHandler = _ => true;
        services.Platform.DevelopmentBuild = !buildDefault;
        Assert.Equal("stand-in", DeviceInfo.UniqueIdentifier);

        StaticState.ResetAll();

        Assert.NotSame(services, GameServices.Current);
        Assert.Same(GameServices.Current.Platform, PlatformServices.Current);
        Assert.NotEqual("stand-in", DeviceInfo.UniqueIdentifier);
        Assert.Null(PlatformServices.Current.LinkHandler);
        Assert.Equal(buildDefault, PlatformServices.Current.DevelopmentBuild);
    }
}
