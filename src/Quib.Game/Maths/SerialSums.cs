using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quib.Game.Maths;

/// <summary>
/// Sums that must each be added up in one fixed order, to the last bit (a stretch's chance, a
/// table's total, a rich lump in <see cref="NewPlayerCourse"/>), worked out several at a time.
/// A sum in order is one chain of additions, each waiting for the one before, so a core adding
/// four chains side by side takes little longer than for one; every chain still takes its own
/// additions in its own order, so each sum comes out exactly as a plain loop makes it.
/// <para>
/// Lifecycle: <see cref="Reset"/>, then for each chain <see cref="Start"/> followed by its parts
/// in order (<see cref="Add"/>: some cells of an array times a factor; <see cref="AddValue"/>:
/// one value), then <see cref="Sum()"/> (or <see cref="Sum(int, int)"/> for a range of chains,
/// which different threads may run at once for ranges apart), then read <see cref="Sums"/>. The
/// arrays a chain names must not change until its sum is made. Reused from one round to the next
/// without allocating once its buffers have grown. Its loops run millions of times in one short
/// run of the maths, so they are compiled fully at once rather than first in the runtime's quick,
/// counting form.
/// </para>
/// </summary>
internal sealed class SerialSums
{
    private struct Segment
    {
        /// <summary>Null for a single value, which is then <see cref="Factor"/>.</summary>
        public double[]? Data;
        public int Start, Length;
        public double Factor;
    }

    /// <summary>A chain in flight: where it is in its segments and the sum so far.</summary>
    private struct Lane
    {
        public int Chain, Segment, End, Position, Left;
        public double[]? Data;
        public double Factor, Sum;
    }

    [InlineArray(Width)]
    private struct Lanes
    {
        private Lane _lane;
    }

    /// <summary>Chains added side by side: enough to hide an addition's wait on the cores of today.</summary>
    private const int Width = 4;

    private Segment[] _segments = new Segment[64];
    private int[] _firsts = new int[17];
    private int _segmentCount, _chainCount;

    /// <summary>Each chain's sum once it has been summed, by the order the chains were started.</summary>
    public double[] Sums { get; private set; } = new double[16];

    public int Count => _chainCount;

    public void Reset() => _segmentCount = _chainCount = 0;

    public void Start()
    {
        if (Sums.Length <= _chainCount) Sums = new double[Sums.Length * 2];
        if (_chainCount + 2 > _firsts.Length) Array.Resize(ref _firsts, _firsts.Length * 2);
        _firsts[_chainCount++] = _segmentCount;
        _firsts[_chainCount] = _segmentCount;
    }

    /// <summary>Adds <paramref name="length"/> cells of <paramref name="data"/> from <paramref name="start"/> on, each times <paramref name="factor"/>, to the chain started last.</summary>
    public void Add(double[] data, int start, int length, double factor)
    {
        if ((uint)start > (uint)data.Length || (uint)length > (uint)(data.Length - start)) throw new ArgumentOutOfRangeException(nameof(length));
        if (length > 0) Push(new Segment { Data = data, Start = start, Length = length, Factor = factor });
    }

    /// <summary>Adds one value to the chain started last.</summary>
    public void AddValue(double value) => Push(new Segment { Factor = value });

    private void Push(Segment s)
    {
        if (_chainCount == 0) throw new InvalidOperationException("Start a chain before adding to it.");
        if (_segmentCount == _segments.Length) Array.Resize(ref _segments, _segments.Length * 2);
        _segments[_segmentCount++] = s;
        _firsts[_chainCount] = _segmentCount;
    }

    /// <summary>Sums every chain.</summary>
    public void Sum() => Sum(0, _chainCount);

    /// <summary>Sums the chains <paramref name="first"/> up to (not with) <paramref name="end"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Sum(int first, int end)
    {
        var buffer = default(Lanes);
        Span<Lane> lanes = buffer;
        int next = first, active = 0;
        while (true)
        {
            while (active < Width && next < end)
            {
                lanes[active] = new Lane { Chain = next, Segment = _firsts[next], End = _firsts[next + 1] };
                next++;
                if (Settle(ref lanes[active])) active++;
            }
            // Fewer than four chains left: each runs on alone.
            if (active < Width) break;
            int n = Math.Min(Math.Min(lanes[0].Left, lanes[1].Left), Math.Min(lanes[2].Left, lanes[3].Left));
            Run4(ref lanes[0], ref lanes[1], ref lanes[2], ref lanes[3], n);
            for (int k = 0; k < active;)
            {
                if (lanes[k].Left == 0 && !Settle(ref lanes[k])) lanes[k] = lanes[--active];
                else k++;
            }
        }
        for (int k = 0; k < active; k++)
        {
            do Run1(ref lanes[k]);
            while (Settle(ref lanes[k]));
        }
    }

    /// <summary>Moves a lane on to a segment with cells left, adding single values on the way; false once its chain is done (and its sum stored).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Settle(ref Lane lane)
    {
        while (lane.Left == 0)
        {
            if (lane.Segment == lane.End)
            {
                Sums[lane.Chain] = lane.Sum;
                return false;
            }
            ref readonly var s = ref _segments[lane.Segment++];
            if (s.Data == null) lane.Sum += s.Factor;
            else (lane.Data, lane.Position, lane.Left, lane.Factor) = (s.Data, s.Start, s.Length, s.Factor);
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Run1(ref Lane l)
    {
        var x = l.Data.AsSpan(l.Position, l.Left);
        double a = l.Sum, f = l.Factor;
        for (int i = 0; i < x.Length; i++) a += x[i] * f;
        (l.Sum, l.Position, l.Left) = (a, l.Position + x.Length, 0);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Run4(ref Lane l0, ref Lane l1, ref Lane l2, ref Lane l3, int n)
    {
        // The slices check the bounds once; the loop then reads without checks.
        ref double x0 = ref MemoryMarshal.GetReference(l0.Data.AsSpan(l0.Position, n));
        ref double x1 = ref MemoryMarshal.GetReference(l1.Data.AsSpan(l1.Position, n));
        ref double x2 = ref MemoryMarshal.GetReference(l2.Data.AsSpan(l2.Position, n));
        ref double x3 = ref MemoryMarshal.GetReference(l3.Data.AsSpan(l3.Position, n));
        double a0 = l0.Sum, a1 = l1.Sum, a2 = l2.Sum, a3 = l3.Sum;
        double f0 = l0.Factor, f1 = l1.Factor, f2 = l2.Factor, f3 = l3.Factor;
        for (int i = 0; i < n; i++)
        {
            a0 += Unsafe.Add(ref x0, i) * f0;
            a1 += Unsafe.Add(ref x1, i) * f1;
            a2 += Unsafe.Add(ref x2, i) * f2;
            a3 += Unsafe.Add(ref x3, i) * f3;
        }
        (l0.Sum, l0.Position, l0.Left) = (a0, l0.Position + n, l0.Left - n);
        (l1.Sum, l1.Position, l1.Left) = (a1, l1.Position + n, l1.Left - n);
        (l2.Sum, l2.Position, l2.Left) = (a2, l2.Position + n, l2.Left - n);
        (l3.Sum, l3.Position, l3.Left) = (a3, l3.Position + n, l3.Left - n);
    }
}
