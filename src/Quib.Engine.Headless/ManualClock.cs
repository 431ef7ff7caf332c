namespace Quib.Engine.Headless;

/// <summary>A wall clock that moves only when told to. Local time is UTC plus a fixed offset.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime? utcStart = null)
    {
        UtcNow = utcStart ?? new DateTime(2024, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    }

    private DateTime _utcNow;

    public DateTime UtcNow
    {
        get => _utcNow;
        set => _utcNow = DateTime.SpecifyKind(value, DateTimeKind.Utc);
    }

    /// <summary>The local zone's distance from UTC (zero unless a test sets it).</summary>
    public TimeSpan LocalOffset { get; set; }

    public DateTime Now => DateTime.SpecifyKind(_utcNow + LocalOffset, DateTimeKind.Local);

    public void Advance(TimeSpan by) => _utcNow += by;
}
