using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quib.Engine;

namespace Quib.Game.Maths;

/// <summary>
/// Dice that play every possible outcome of a piece of game code, for the exact maths: the code is
/// run once per path of draws, depth first, each draw answering its next value in turn, and each
/// result weighted by the chance of its path (the product of 1 / range size over the draws the
/// path made). The code must be a pure function of the dice and of state it resets itself: the
/// same earlier answers must lead to the same later questions, which is checked on every draw.
/// Draws made only when a test is reached (as in the stop rule) simply make shorter paths.
/// </summary>
public sealed class DrawTree : IRandom
{
    /// <summary>Paths beyond this many mean the code draws without end; the enumeration stops with an error.</summary>
    public const long MaxPaths = 50_000_000;

    private struct Draw
    {
        public int Min;
        public int Count;
        public int Offset;
    }

    private readonly List<Draw> _path = new();
    private int _depth;

    private DrawTree()
    {
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        int count = maxExclusive - minInclusive;
        if (_depth == _path.Count)
        {
            _path.Add(new Draw { Min = minInclusive, Count = count });
        }
        else if (_path[_depth].Min != minInclusive || _path[_depth].Count != count)
        {
            throw new InvalidOperationException(
                $"Draw {_depth + 1} asked for [{minInclusive}, {maxExclusive}) after asking for [{_path[_depth].Min}, {_path[_depth].Min + _path[_depth].Count}) on the same earlier answers: the code is not a function of its dice.");
        }
        var d = _path[_depth++];
        return d.Min + d.Offset;
    }

    /// <summary>Every result <paramref name="run"/> can give, with its exact chance; the chances add up to 1.</summary>
    /// <remarks>A stop distribution is a few hundred thousand paths: compiled fully at once, not first in the runtime's counting form.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static IReadOnlyDictionary<T, Fraction> Outcomes<T>(Func<DrawTree, T> run) where T : notnull
    {
        var tree = new DrawTree();
        // Paths of the same length often share a denominator: count them first, divide once.
        var counts = new Dictionary<(T Result, long Denominator), long>();
        long paths = 0;
        while (true)
        {
            tree._depth = 0;
            T result = run(tree);
            if (tree._depth < tree._path.Count)
                throw new InvalidOperationException("The code made fewer draws than before on the same answers: it is not a function of its dice.");
            long den = 1;
            foreach (var d in tree._path) den = checked(den * d.Count);
            CollectionsMarshal.GetValueRefOrAddDefault(counts, (result, den), out _)++;
            if (++paths > MaxPaths) throw new InvalidOperationException($"More than {MaxPaths:N0} paths of draws: the code does not end for every answer.");

            // The next path: the last draw's next value; a draw that has given every value is dropped.
            int k = tree._path.Count - 1;
            while (k >= 0)
            {
                var d = tree._path[k];
                if (d.Offset + 1 < d.Count)
                {
                    d.Offset++;
                    tree._path[k] = d;
                    break;
                }
                tree._path.RemoveAt(k--);
            }
            if (k < 0) break;
        }

        var outcomes = new Dictionary<T, Fraction>();
        foreach (var ((result, den), n) in counts)
            outcomes[result] = outcomes.GetValueOrDefault(result) + new Fraction(n, den);
        return outcomes;
    }
}
