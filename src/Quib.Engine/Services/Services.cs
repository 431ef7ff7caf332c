namespace Quib.Engine;

/// <summary>UTC and local wall clocks.</summary>
public interface IClock
{
    DateTime UtcNow { get; }
    DateTime Now { get; }
}

/// <summary>Uniform random integers.</summary>
public interface IRandom
{
    /// <summary>A uniformly drawn integer with <paramref name="minInclusive"/> ≤ R &lt; <paramref name="maxExclusive"/>.</summary>
    int Range(int minInclusive, int maxExclusive);
}

/// <summary>The debug and error logs.</summary>
public interface ILog
{
    void Debug(string message);
    void Warning(string message);
    void Error(string message);
}

/// <summary>A log that writes to the standard error stream.</summary>
public sealed class ConsoleLog : ILog
{
    public bool ShowDebug { get; set; } = true;

    public void Debug(string message)
    {
        if (ShowDebug) Console.Error.WriteLine("[debug] " + message);
    }

    public void Warning(string message) => Console.Error.WriteLine("[warn] " + message);

    public void Error(string message) => Console.Error.WriteLine("[error] " + message);
}

/// <summary>A log that keeps its lines, for tests and for the automation dump.</summary>
public sealed class MemoryLog : ILog
{
    private readonly object _gate = new();
    private readonly List<string> _lines = new();
    public ILog? Forward { get; set; }

    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public void Debug(string message) { Add("debug", message); Forward?.Debug(message); }
    public void Warning(string message) { Add("warn", message); Forward?.Warning(message); }
    public void Error(string message) { Add("error", message); Forward?.Error(message); }

    private void Add(string level, string message)
    {
        lock (_gate) _lines.Add($"[{level}] {message}");
    }
}

/// <summary>
/// The device screen: its size in physical pixels, the safe area (origin at the bottom-left
/// corner, y upwards) and its dots per inch.
/// </summary>
public sealed record ScreenInfo(int Width, int Height, Rect SafeArea, float Dpi)
{
    public static ScreenInfo Full(int width, int height, float dpi) => new(width, height, new Rect(0, 0, width, height), dpi);
}

/// <summary>The orthographic camera: its half-height in canvas units maps the canvas to the screen.</summary>
public sealed class Camera
{
    public float OrthographicSize { get; set; } = 568f;
}
