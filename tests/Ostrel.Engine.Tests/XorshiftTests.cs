/*
 * Pins down the exact output of the Xorshift generator and of the methods built on it. Seeded
 * duels can only replay if these numbers, and how many of them each call consumes, stay the same.
 * The tests therefore run two generators from one seed and compare their next values.
 */
using Ostrel.Engine.Util;

namespace Ostrel.Engine.Tests;

public class XorshiftTests
{
    /// <summary>
    /// Advances the generator it is given by n steps, so each comparison needs a fresh one.
    /// </summary>
    private static uint[] Take(Xorshift rng, int n)
    {
        var values = new uint[n];
        for (int i = 0; i < n; i++) values[i] = rng.NextUint();
        return values;
    }

    [Fact]
    public void Seed_one_gives_the_reference_xorshift32_sequence()
    {
        // Marsaglia's 13/17/5 from state 1.
        Assert.Equal(new uint[] { 270369u, 67634689u, 2647435461u }, Take(new Xorshift(1u), 3));
    }

    [Fact]
    public void Zero_seed_is_replaced_and_equal_seeds_agree()
    {
        // A state of zero would stay zero under shifts and xors, so seed 0 is swapped for this
        // constant.
        Assert.Equal(Take(new Xorshift(0x9E3779B9u), 16), Take(new Xorshift(0u), 16));
        Assert.Equal(Take(new Xorshift(-5), 16), Take(new Xorshift(unchecked((uint)-5)), 16));
        Assert.Equal(Take(new Xorshift(42), 16), Take(new Xorshift(42), 16));
    }

    [Fact]
    public void NextInt_reduces_modulo_and_zero_gives_the_raw_value()
    {
        var a = new Xorshift(99u);
        var b = new Xorshift(99u);
        for (int i = 0; i < 50; i++)
        {
            Assert.Equal(0, a.NextInt(1));
            b.NextUint(); // NextInt(1) still advances the state
        }

        Assert.Equal(b.NextUint(), a.NextUint());

        // A bound of 0 skips the modulo and returns the raw 32 bits, which can be negative as an
        // int.
        var raw = new Xorshift(7u);
        uint expected = new Xorshift(7u).NextUint();
        Assert.Equal(unchecked((int)expected), raw.NextInt(0));

        var mod = new Xorshift(7u);
        Assert.Equal((int)(expected % 10), mod.NextInt(10));
    }

    [Fact]
    public void NextDouble_uses_the_top_24_bits()
    {
        uint v = new Xorshift(123u).NextUint();
        double d = new Xorshift(123u).NextDouble();
        // Dividing 24 bits by 2^24 keeps the result below 1: the largest value is 16777215 /
        // 16777216.
        Assert.Equal((v >> 8) / 16777216.0, d);
        var rng = new Xorshift(5u);
        for (int i = 0; i < 1000; i++) Assert.InRange(rng.NextDouble(), 0.0, 0.9999999999);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(20, 19)]
    public void Shuffle_consumes_count_minus_one_values(int count, int consumed)
    {
        var list = Enumerable.Range(0, count).ToList();
        var rng = new Xorshift(77u);
        rng.Shuffle(list);
        var reference = new Xorshift(77u);
        // Lists of zero or one element consume nothing. Equal next values prove that the shuffle
        // used exactly this many numbers.
        for (int i = 0; i < consumed; i++) reference.NextUint();
        Assert.Equal(reference.NextUint(), rng.NextUint());
        Assert.Equal(Enumerable.Range(0, count), list.Order());
    }

    [Fact]
    public void Shuffle_walks_from_the_end_swapping_with_NextInt()
    {
        var list = new List<char> { 'a', 'b', 'c', 'd' };
        new Xorshift(3u).Shuffle(list);

        var expected = new List<char> { 'a', 'b', 'c', 'd' };
        var rng = new Xorshift(3u);
        // The moduli are 4, 3 and 2, so an element may stay in place: seed 3 first yields 811107,
        // giving j = 3, and 'd' does not move.
        for (int i = 3; i >= 1; i--)
        {
            int j = (int)(rng.NextUint() % (uint)(i + 1));
            (expected[i], expected[j]) = (expected[j], expected[i]);
        }

        Assert.Equal(expected, list);
    }
}
