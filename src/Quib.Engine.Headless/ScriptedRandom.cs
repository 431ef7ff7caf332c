namespace Quib.Engine.Headless;

/// <summary>
/// Dice for tests: the values queued with <see cref="Enqueue"/> come out first, in order; after
/// that a generator seeded with the given seed answers. Every draw is recorded.
/// </summary>
public sealed class ScriptedRandom : IRandom
{
    private readonly Queue<int> _script = new();
    private readonly List<(int Min, int Max, int Value)> _draws = new();
    private readonly SeededRandom _fallback;

    public ScriptedRandom(int seed = 1) => _fallback = new SeededRandom(seed);

    /// <summary>Queues values for the next draws. Each must lie in the range its draw asks for.</summary>
    public void Enqueue(params int[] values)
    {
        foreach (var v in values) _script.Enqueue(v);
    }

    /// <summary>Queued values not drawn yet.</summary>
    public int Pending => _script.Count;

    /// <summary>Every draw made so far, in order: the range asked for and the value given.</summary>
    public IReadOnlyList<(int Min, int Max, int Value)> Draws => _draws;

    public int Range(int minInclusive, int maxExclusive)
    {
        int value;
        if (_script.Count > 0)
        {
            value = _script.Peek();
            bool inRange = maxExclusive <= minInclusive ? value == minInclusive : value >= minInclusive && value < maxExclusive;
            if (!inRange)
                throw new InvalidOperationException(
                    $"Scripted draw {value} (draw {_draws.Count + 1}) is outside the range asked for, [{minInclusive}, {maxExclusive})");
            _script.Dequeue();
        }
        else
        {
            value = _fallback.Range(minInclusive, maxExclusive);
        }
        _draws.Add((minInclusive, maxExclusive, value));
        return value;
    }
}
