using Ostrel.Engine.Game;

namespace Ostrel.Engine.Tests;

public class FieldSlotTests
{
    [Theory]
    [InlineData(2, 0, 0, 0, 0, 0, 3, false, 10, 0)]
    [InlineData(12, 0, 0, 0, 0, 0, 0, true, 10, 2)]
    [InlineData(12, 0, 0, 0, 0, 0, 0, true, 13, 0)]
    [InlineData(3, 2, 1, 1, 1, 1, 1, false, 10, 6)]
    [InlineData(0, 0, -2, 0, 0, 0, 0, false, 0, 0)]
    public void EffectivePower_sums_and_never_goes_negative(int basePower, int tokens, int temp, int passive, int injured,
        int weak, int damage, bool lpScale, int ownerLp, int expected)
    {
        var s = new FieldSlot
        {
            BasePower = basePower, PowerTokens = tokens, TempPowerBuff = temp, PassivePowerBuff = passive,
            InjuredPowerBuff = injured, WeakTokens = weak, TempDamage = damage, HasPassiveLpScale = lpScale,
        };
        Assert.Equal(expected, s.EffectivePower(ownerLp));
    }

    [Fact]
    public void New_slot_is_alive_and_uncontrolled()
    {
        var s = new FieldSlot();
        Assert.True(s.Alive);
        Assert.Equal(-1, s.TempControlOriginalOwner);
        Assert.Null(s.Card);
    }
}
