namespace Quib.Engine;

#pragma warning disable RS0030 // The one place that reads the real clock and seeds a generator.

/// <summary>The system's wall clocks.</summary>
public sealed class SystemClock : IClock
{
    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime Now => DateTime.Now;
}

/// <summary>A seeded generator of uniform integers (reproducible for a given seed).</summary>
public sealed class SeededRandom : IRandom
{
    private readonly Random _random;

    public SeededRandom(int? seed = null) => _random = seed is int s ? new Random(s) : new Random();

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);
}

#pragma warning restore RS0030
