namespace Quib.Services.Server;

/// <summary>
/// The ranks of one server instance, held in memory: each board span is an order-statistic tree (a treap
/// whose nodes count their subtree), so a rank, a place or a page costs about log n. Filled from the SQL
/// store at start; spans that are no longer current are dropped as soon as a newer one is written.
/// </summary>
/// <remarks>Safe from any thread: one lock guards all spans, held only for the tree walk itself.</remarks>
internal sealed class MemoryRankIndex : IRankIndex
{
    private readonly Dictionary<(string Board, string Period), Span> _spans = new();
    private readonly Lock _lock = new();

    public Task RaiseAsync(string board, string period, long accountId, long score, DateTime? expires)
    {
        lock (_lock)
        {
            if (!_spans.TryGetValue((board, period), out var span))
            {
                span = new Span(expires);
                _spans[(board, period)] = span;
                DropExpired(expires);
            }
            span.Raise(accountId, score);
        }
        return Task.CompletedTask;
    }

    public Task<long> CountAsync(string board, string period)
    {
        lock (_lock)
            return Task.FromResult(_spans.TryGetValue((board, period), out var span) ? (long)span.Count : 0L);
    }

    public Task<Standing?> StandingAsync(string board, string period, long accountId)
    {
        lock (_lock)
        {
            if (!_spans.TryGetValue((board, period), out var span) || !span.Scores.TryGetValue(accountId, out long score))
                return Task.FromResult<Standing?>(null);
            return Task.FromResult<Standing?>(new Standing(span.Tree.CountAbove(score) + 1, score, span.Tree.IndexOf(score, accountId)));
        }
    }

    public Task<IReadOnlyList<RankedEntry>> RangeAsync(string board, string period, long start, int count)
    {
        lock (_lock)
        {
            if (!_spans.TryGetValue((board, period), out var span) || start >= span.Count || count <= 0)
                return Task.FromResult<IReadOnlyList<RankedEntry>>([]);
            var rows = new List<RankedEntry>(Math.Min(count, span.Count));
            long place = Math.Max(0, start);
            span.Tree.Walk((int)place, count, (id, score) =>
            {
                long rank = rows.Count > 0 && rows[^1].Score == score ? rows[^1].Rank
                    : rows.Count > 0 ? place + 1 : span.Tree.CountAbove(score) + 1;
                rows.Add(new RankedEntry(id, score, rank));
                place++;
            });
            return Task.FromResult<IReadOnlyList<RankedEntry>>(rows);
        }
    }

    public Task RemoveAsync(long accountId, IReadOnlyList<(string Board, string Period)> spans)
    {
        lock (_lock)
        {
            foreach (var key in spans)
                if (_spans.TryGetValue(key, out var span)) span.Remove(accountId);
        }
        return Task.CompletedTask;
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    private void DropExpired(DateTime? newest)
    {
        if (newest == null) return;
        List<(string, string)>? old = null;
        foreach (var (key, span) in _spans)
            if (span.Expires != null && span.Expires <= newest.Value.AddDays(-8))
                (old ??= []).Add(key);
        if (old != null)
            foreach (var key in old) _spans.Remove(key);
    }

    private sealed class Span(DateTime? expires)
    {
        public readonly DateTime? Expires = expires;
        public readonly Dictionary<long, long> Scores = new();
        public readonly OrderTree Tree = new();

        public int Count => Scores.Count;

        public void Raise(long id, long score)
        {
            if (Scores.TryGetValue(id, out long old))
            {
                if (old >= score) return;
                Tree.Remove(old, id);
            }
            Scores[id] = score;
            Tree.Insert(score, id);
        }

        public void Remove(long id)
        {
            if (!Scores.Remove(id, out long old)) return;
            Tree.Remove(old, id);
        }
    }
}

/// <summary>
/// An order-statistic treap of (score, id) pairs in board order: higher score first, then lower id.
/// Each node counts its subtree, which turns "how many are ahead" and "the k-th" into one walk down.
/// </summary>
internal sealed class OrderTree
{
    private sealed class Node(long score, long id, uint priority)
    {
        public readonly long Score = score;
        public readonly long Id = id;
        public readonly uint Priority = priority;
        public Node? Left;
        public Node? Right;
        public int Size = 1;
    }

    private Node? _root;
    // The treap's balance only needs priorities that look random; a fixed seed keeps runs alike.
    private uint _seed = 2463534242;

    public int Count => _root?.Size ?? 0;

    /// <summary>True when (a, aId) comes before (b, bId) on the board.</summary>
    private static bool Before(long a, long aId, long b, long bId) => a > b || (a == b && aId < bId);

    private static int Size(Node? n) => n?.Size ?? 0;

    private static void Fix(Node n) => n.Size = 1 + Size(n.Left) + Size(n.Right);

    private uint NextPriority()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return _seed;
    }

    /// <summary>Splits into the pairs before (score, id) and the rest.</summary>
    private static (Node? Ahead, Node? Behind) Split(Node? n, long score, long id)
    {
        if (n == null) return (null, null);
        if (Before(n.Score, n.Id, score, id))
        {
            var (b, r) = Split(n.Right, score, id);
            n.Right = b;
            Fix(n);
            return (n, r);
        }
        else
        {
            var (b, r) = Split(n.Left, score, id);
            n.Left = r;
            Fix(n);
            return (b, n);
        }
    }

    private static Node? Merge(Node? a, Node? b)
    {
        if (a == null) return b;
        if (b == null) return a;
        if (a.Priority > b.Priority)
        {
            a.Right = Merge(a.Right, b);
            Fix(a);
            return a;
        }
        b.Left = Merge(a, b.Left);
        Fix(b);
        return b;
    }

    public void Insert(long score, long id)
    {
        var (before, rest) = Split(_root, score, id);
        _root = Merge(Merge(before, new Node(score, id, NextPriority())), rest);
    }

    public void Remove(long score, long id) => _root = Remove(_root, score, id);

    private static Node? Remove(Node? n, long score, long id)
    {
        if (n == null) return null;
        if (n.Score == score && n.Id == id) return Merge(n.Left, n.Right);
        if (Before(score, id, n.Score, n.Id)) n.Left = Remove(n.Left, score, id);
        else n.Right = Remove(n.Right, score, id);
        Fix(n);
        return n;
    }

    /// <summary>How many pairs have a score strictly above <paramref name="score"/>.</summary>
    public long CountAbove(long score)
    {
        long count = 0;
        var n = _root;
        while (n != null)
        {
            if (n.Score > score)
            {
                count += Size(n.Left) + 1;
                n = n.Right;
            }
            else
            {
                n = n.Left;
            }
        }
        return count;
    }

    /// <summary>The place (0 first) of (score, id), which must be in the tree.</summary>
    public long IndexOf(long score, long id)
    {
        long index = 0;
        var n = _root;
        while (n != null)
        {
            if (n.Score == score && n.Id == id) return index + Size(n.Left);
            if (Before(score, id, n.Score, n.Id))
            {
                n = n.Left;
            }
            else
            {
                index += Size(n.Left) + 1;
                n = n.Right;
            }
        }
        return -1;
    }

    /// <summary>Visits up to <paramref name="count"/> pairs in board order from place <paramref name="start"/>.</summary>
    public void Walk(int start, int count, Action<long, long> visit)
    {
        int remaining = count;
        Walk(_root, start, ref remaining, visit);
    }

    private static void Walk(Node? n, int skip, ref int remaining, Action<long, long> visit)
    {
        if (n == null || remaining <= 0) return;
        int left = Size(n.Left);
        if (skip < left) Walk(n.Left, skip, ref remaining, visit);
        if (remaining <= 0) return;
        if (skip <= left)
        {
            visit(n.Id, n.Score);
            remaining--;
        }
        if (remaining > 0) Walk(n.Right, Math.Max(0, skip - left - 1), ref remaining, visit);
    }
}
