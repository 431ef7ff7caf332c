using Quib.Engine;
using Quib.Game.Maths;

namespace Quib.Game.Tests;

/// <summary>Sums made four chains side by side against the plain loop, on figures whose sum depends on the order of its additions.</summary>
public class SerialSumsTests
{
    /// <summary>One part of a chain: cells of an array times a factor, or a single value (Data null).</summary>
    private sealed record Part(double[]? Data, int Start, int Length, double Factor);

    /// <summary>Chains of parts drawn from a seed: lengths from none to a thousand cells, values from 1e-30 to 1e30.</summary>
    private static List<List<Part>> Chains(ulong seed, int count)
    {
        var dice = new Xoshiro256(seed);
        double Wide() => Math.Exp(dice.Range(-690, 690) / 10.0) * (1 + dice.Range(0, 1000) / 1000.0);
        var arrays = Enumerable.Range(0, 3).Select(_ => Enumerable.Range(0, 1500).Select(_ => Wide()).ToArray()).ToArray();
        int[] lengths = [0, 1, 3, 4, 5, 17, 64, 333, 1000];
        var chains = new List<List<Part>>();
        for (int c = 0; c < count; c++)
        {
            var parts = new List<Part>();
            int n = dice.Range(0, 6);
            for (int k = 0; k < n; k++)
            {
                if (dice.Range(0, 4) == 0)
                {
                    parts.Add(new Part(null, 0, 1, Wide()));
                    continue;
                }
                var data = arrays[dice.Range(0, arrays.Length)];
                int length = lengths[dice.Range(0, lengths.Length)];
                parts.Add(new Part(data, dice.Range(0, data.Length - length + 1), length, dice.Range(0, 3) == 0 ? 1 : Wide()));
            }
            chains.Add(parts);
        }
        return chains;
    }

    private static IEnumerable<double> Terms(List<Part> chain) =>
        chain.SelectMany(p => p.Data == null ? [p.Factor] : p.Data.Skip(p.Start).Take(p.Length).Select(x => x * p.Factor));

    private static double Plain(IEnumerable<double> terms)
    {
        double sum = 0;
        foreach (double t in terms) sum += t;
        return sum;
    }

    private static SerialSums Load(List<List<Part>> chains)
    {
        var sums = new SerialSums();
        sums.Reset();
        foreach (var chain in chains)
        {
            sums.Start();
            foreach (var p in chain)
            {
                if (p.Data == null) sums.AddValue(p.Factor);
                else sums.Add(p.Data, p.Start, p.Length, p.Factor);
            }
        }
        return sums;
    }

    [Theory]
    [InlineData(1UL, 1)]
    [InlineData(2UL, 3)]
    [InlineData(3UL, 4)]
    [InlineData(4UL, 5)]
    [InlineData(5UL, 11)]
    [InlineData(6UL, 40)]
    public void Every_chain_sums_to_the_bit_as_a_plain_loop_in_its_order(ulong seed, int count)
    {
        var chains = Chains(seed, count);
        var sums = Load(chains);
        sums.Sum();
        Assert.Equal(count, sums.Count);
        for (int c = 0; c < count; c++) Assert.Equal(Plain(Terms(chains[c])), sums.Sums[c]);

        // Made again after a reset, in two ranges on two threads, the sums are the same.
        var again = Load(chains);
        Parallel.Invoke(() => again.Sum(0, count / 2), () => again.Sum(count / 2, count));
        Assert.Equal(sums.Sums.Take(count), again.Sums.Take(count));
    }

    [Fact]
    public void The_fixture_is_one_whose_sums_change_with_the_order()
    {
        // Otherwise the test above could not tell an order kept from an order lost.
        var chains = Chains(6UL, 40);
        Assert.Contains(chains, c => Plain(Terms(c)) != Plain(Terms(c).Reverse()));
    }

    [Fact]
    public void Parts_outside_their_array_or_before_a_chain_are_refused()
    {
        var sums = new SerialSums();
        var data = new double[8];
        Assert.Throws<InvalidOperationException>(() => sums.AddValue(1));
        sums.Start();
        Assert.Throws<ArgumentOutOfRangeException>(() => sums.Add(data, 5, 4, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => sums.Add(data, -1, 2, 1));
        sums.Add(data, 8, 0, 1);
        sums.Sum();
        Assert.Equal(0.0, sums.Sums[0]);
    }
}
