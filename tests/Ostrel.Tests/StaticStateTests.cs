using System.Reflection;
using Ostrel.Game;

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
        Assert.NotEmpty(declared);
        Assert.Empty(declared.Except(registered));
    }
}
