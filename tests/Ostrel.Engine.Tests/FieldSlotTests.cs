/*
 * Checks a field slot's power sum, its starting values, and that CopyFrom and Clone carry over its
 * fields. The copy test walks SlotFields, a reflected list, so a field added to the slot is
 * covered without an edit here as long as its type is one the test can fill.
 */
using System.Reflection;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;

namespace Ostrel.Engine.Tests;

public class FieldSlotTests
{
    /// <summary>
    /// Worked rows: 2 - 3 damage gives -1, held at 0. With life scaling the owner's life is
    /// subtracted, so 12 - 10 = 2. In the fourth row 3 + 2 + 1 + 1 + 1 - 1 weak - 1 damage = 6.
    /// </summary>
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
        // Player indexes start at 0, so -1 is what marks the absence of an original owner.
        Assert.Equal(-1, s.TempControlOriginalOwner);
        Assert.Null(s.Card);
    }

    [Fact]
    public void CopyFrom_copies_every_field_as_a_clone_does()
    {
        // Every field away from its default, so a field the copy forgets shows.
        var source = new FieldSlot();
        int n = 0;
        foreach (FieldInfo f in SlotFields)
        {
            n++;
            // Booleans are flipped and the other values are built from n, so none equals its
            // default; the shift never gives 0. Whatever is not bool, int, Keyword or string is
            // taken to be a Card, so a field of another type would make SetValue throw.
            object value = f.FieldType == typeof(bool) ? !(bool)f.GetValue(source)!
                : f.FieldType == typeof(int) ? 100 + n
                : f.FieldType == typeof(Keyword) ? (Keyword)(1 << (n % 8))
                : f.FieldType == typeof(string) ? "id" + n
                : new Card { Id = "c" + n };
            f.SetValue(source, value);
        }

        var copy = new FieldSlot();
        copy.CopyFrom(source);
        FieldSlot clone = source.Clone();
        foreach (FieldInfo f in SlotFields)
        {
            Assert.Equal(f.GetValue(clone), f.GetValue(copy));
            // Agreement with the clone is not enough: a field forgotten by both would match at its
            // default. This line catches that.
            Assert.NotEqual(f.GetValue(new FieldSlot()), f.GetValue(copy));
        }
    }

    private static readonly FieldInfo[] SlotFields =
        typeof(FieldSlot).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
}
