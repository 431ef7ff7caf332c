/*
 * Checks the random generator from fixed seeds, so each run sees the same draws and the
 * statistical limits cannot fail by chance. Known outputs pin down the algorithm and its seeding,
 * counts and means check Range, and pairs of equally seeded generators show what advances the
 * state and what Jump does.
 */
namespace Quib.Engine.Tests;

public class XoshiroTests
{
    [Fact]
    public void The_generator_gives_the_published_outputs_and_is_seeded_through_splitmix64()
    {
        // The reference outputs of xoshiro256** from the state {1, 2, 3, 4}.
        var g = new Xoshiro256(1, 2, 3, 4);
        Assert.Equal(new ulong[] { 11520, 0, 1509978240, 1215971899390074240 }, Enumerable.Range(0, 4).Select(_ => g.NextUInt64()));

        // SplitMix64 started at 0 gives these four words; seed 0 must start from exactly that state.
        var seeded = new Xoshiro256(0);
        var byHand = new Xoshiro256(0xE220A8397B1DCDAF, 0x6E789E6AA1B965F4, 0x06C45D188009454F, 0xF88BB8A8724C81EC);
        for (int i = 0; i < 100; i++) Assert.Equal(byHand.NextUInt64(), seeded.NextUInt64());
    }

    [Theory]
    [InlineData(38)]
    [InlineData(1000)]
    [InlineData(3 << 29)]
    public void Ranges_are_uniform_without_the_bias_of_a_modulo(int n)
    {
        // For n = 3·2^29 a 32-bit modulo would give the lowest third of the range 37.5 % of all draws.
        var g = new Xoshiro256(42);
        const int draws = 300_000;
        int low = 0;
        // A long, because 300,000 draws of up to about 1.6 billion do not fit an int.
        long sum = 0;
        for (int i = 0; i < draws; i++)
        {
            int v = g.Range(0, n);
            Assert.InRange(v, 0, n - 1);
            if (v < n / 3) low++;
            sum += v;
        }
        // The integer division matches the count above: n = 38 has 12 values below n / 3, so p is
        // 12/38. For 3·2^29 about 100,000 low draws are expected, give or take 1,291, while the
        // modulo's 37.5 % would give 112,500.
        double p = (n / 3) / (double)n, sd = Math.Sqrt(draws * p * (1 - p));
        Assert.InRange(low, draws * p - 5 * sd, draws * p + 5 * sd);
        // A uniform range has a standard deviation of about n / √12, and averaging divides it by
        // √draws.
        double mean = sum / (double)draws, meanSd = n / Math.Sqrt(12.0 * draws);
        Assert.InRange(mean, (n - 1) / 2.0 - 5 * meanSd, (n - 1) / 2.0 + 5 * meanSd);
    }

    [Fact]
    public void Every_value_of_a_small_range_comes_out_and_an_empty_range_draws_nothing()
    {
        var g = new Xoshiro256(7);
        var seen = new int[38];
        for (int i = 0; i < 10_000; i++) seen[g.Range(0, 38)]++;
        // 10,000 draws over 38 values average about 263 each.
        Assert.All(seen, c => Assert.InRange(c, 150, 400));

        var a = new Xoshiro256(9);
        var b = new Xoshiro256(9);
        Assert.Equal(5, a.Range(5, 5));
        Assert.Equal(-3, a.Range(-3, -7));
        // Both empty ranges gave back their first argument. Had either used up a draw, a would now
        // be ahead of b.
        Assert.Equal(b.Range(10, 20), a.Range(10, 20));
        Assert.InRange(a.Range(-10, -5), -10, -6);
    }

    [Fact]
    public void A_jump_leaves_the_sequence_and_two_equal_generators_jump_alike()
    {
        var a = new Xoshiro256(3);
        var b = new Xoshiro256(3);
        // Never jumped, so it gives the numbers that a would have given.
        var before = new Xoshiro256(3);
        a.Jump();
        b.Jump();
        var fromA = Enumerable.Range(0, 8).Select(_ => a.NextUInt64()).ToArray();
        Assert.Equal(fromA, Enumerable.Range(0, 8).Select(_ => b.NextUInt64()));
        // The jumped stream shares no output with the first 10,000 of the unjumped one.
        var early = new HashSet<ulong>(Enumerable.Range(0, 10_000).Select(_ => before.NextUInt64()));
        Assert.DoesNotContain(fromA, early.Contains);
    }

    [Fact]
    public void The_scene_dice_replay_a_seed()
    {
        var a = new XoshiroRandom(123);
        var b = new XoshiroRandom(123);
        var c = new XoshiroRandom(124);
        var first = Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)));
        Assert.NotEqual(first, Enumerable.Range(0, 20).Select(_ => c.Range(0, 1000)));
    }
}
