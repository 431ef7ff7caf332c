using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quib.Engine;

/// <summary>
/// xoshiro256** (Blackman and Vigna), the engine's own seeded generator: 256 bits of state, a
/// period of 2^256 − 1, and uniform ranges without the bias of a modulo. A given seed gives the
/// same sequence on every machine and every .NET version, unlike the seeded <see cref="Random"/>.
/// <para>
/// It is a mutable value: pass it by <c>ref</c> (the stop rule takes its dice that way) or hold it
/// in a field, never copy it by accident, or two copies replay the same numbers. The scene takes
/// it wrapped in <see cref="XoshiroRandom"/>. Not for use from two threads at once; give each
/// thread or each simulated player its own, made apart by <see cref="Jump"/>.
/// </para>
/// </summary>
public struct Xoshiro256 : IRandom
{
    private ulong _s0, _s1, _s2, _s3;

    /// <summary>The generator for <paramref name="seed"/>: its state is four outputs of SplitMix64 started at the seed, as the authors advise.</summary>
    public Xoshiro256(ulong seed)
    {
        ulong x = seed;
        _s0 = SplitMix64(ref x);
        _s1 = SplitMix64(ref x);
        _s2 = SplitMix64(ref x);
        _s3 = SplitMix64(ref x);
    }

    /// <summary>A generator with exactly this state (not all zero), for checks against the authors' published outputs.</summary>
    internal Xoshiro256(ulong s0, ulong s1, ulong s2, ulong s3) => (_s0, _s1, _s2, _s3) = (s0, s1, s2, s3);

    private static ulong SplitMix64(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>The next 64 uniform bits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong NextUInt64()
    {
        // Each word read once and written once: where the state cannot stay in registers (a busy
        // loop around the stop rule), this keeps the stores off the path of the next reads.
        ulong s0 = _s0, s1 = _s1, s2 = _s2, s3 = _s3;
        ulong result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        ulong t = s1 << 17;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 45);
        (_s0, _s1, _s2, _s3) = (s0, s1, s2, s3);
        return result;
    }

    /// <summary>
    /// A uniform integer below <paramref name="n"/> (n ≥ 1), by Lemire's multiply-and-reject: the
    /// high half of a 32 × 32-bit product, with the rare low values that would favour some
    /// results drawn again. One multiplication in the common case, no division.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint Below(uint n)
    {
        ulong m = (NextUInt64() >> 32) * n;
        uint low = (uint)m;
        if (low < n)
        {
            uint threshold = (0u - n) % n;
            while (low < threshold)
            {
                m = (NextUInt64() >> 32) * n;
                low = (uint)m;
            }
        }
        return (uint)(m >> 32);
    }

    /// <inheritdoc />
    /// <remarks>An empty range answers its lower end without drawing, as the system generator's adapter does.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : minInclusive + (int)Below((uint)(maxExclusive - minInclusive));

    /// <summary>Moves the state 2^128 draws on: generators made by jumping apart never overlap in any practical run.</summary>
    public void Jump()
    {
        ReadOnlySpan<ulong> jump = [0x180EC6D33CFD0ABAUL, 0xD5A61266F0C9392CUL, 0xA9582618E03FC9AAUL, 0x39ABDC4529B1661CUL];
        ulong s0 = 0, s1 = 0, s2 = 0, s3 = 0;
        foreach (ulong word in jump)
        {
            for (int b = 0; b < 64; b++)
            {
                if ((word & (1UL << b)) != 0)
                {
                    s0 ^= _s0;
                    s1 ^= _s1;
                    s2 ^= _s2;
                    s3 ^= _s3;
                }
                NextUInt64();
            }
        }
        (_s0, _s1, _s2, _s3) = (s0, s1, s2, s3);
    }
}

/// <summary>
/// <see cref="Xoshiro256"/> as the scene's dice: what a run started with a seed uses. The unseeded
/// game keeps the system's generator (<see cref="SeededRandom"/> without a seed).
/// </summary>
public sealed class XoshiroRandom : IRandom
{
    private Xoshiro256 _state;

    public XoshiroRandom(ulong seed) => _state = new Xoshiro256(seed);

    public int Range(int minInclusive, int maxExclusive) => _state.Range(minInclusive, maxExclusive);
}
