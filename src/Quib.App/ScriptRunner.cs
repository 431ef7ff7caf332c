using System.Globalization;
using System.Numerics;
using Quib.Engine;
using Quib.Engine.Desktop;

namespace Quib.App;

/// <summary>One line of an automation script.</summary>
public sealed record ScriptCommand(int Line, string Verb, string Argument, float X = 0, float Y = 0, int Frames = 0);

/// <summary>A script line that cannot be run, with its line number.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(int line, string message) : base($"script line {line}: {message}") => Line = line;

    public int Line { get; }
}

/// <summary>
/// Drives the game from a script, one command a line: press &lt;node path&gt; (see <see cref="NodePath"/>;
/// "Panel[2]" is the second child named "Panel"), tap &lt;x&gt; &lt;y&gt;,
/// key &lt;name&gt;, type &lt;text&gt;, wait &lt;seconds&gt;s | &lt;frames&gt;f, screenshot &lt;file.png&gt;, dump &lt;file.json&gt;, quit.
/// Commands run at the start of a frame, before the scene's own frame; a press goes down in one
/// frame and up in the next; a screenshot waits for the frame to be drawn. The run ends after the
/// last line as if it said quit.
/// </summary>
public sealed class ScriptRunner
{
    /// <summary>Keys a script may press.</summary>
    public static readonly IReadOnlySet<string> KeyNames = new HashSet<string>(FocusNavigator.KeyNames.Keys.Append("f11").Append("backspace"), StringComparer.Ordinal);

    private readonly IReadOnlyList<ScriptCommand> _commands;
    private readonly ILog _log;
    private int _next;
    private int _waitFrames;
    private bool _upPending;
    private Vector2 _upPoint;
    private bool _screenshotPending;
    private bool _done;

    public ScriptRunner(IReadOnlyList<ScriptCommand> commands, ILog log)
    {
        _commands = commands;
        _log = log;
    }

    /// <summary>0 while running or after a clean end, 2 after a command failed.</summary>
    public int ExitCode { get; private set; }

    public bool Finished => _done;

    /// <summary>Reads a script; a bad line throws <see cref="ScriptException"/>.</summary>
    public static List<ScriptCommand> Parse(IEnumerable<string> lines)
    {
        var list = new List<ScriptCommand>();
        int n = 0;
        foreach (var raw in lines)
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int space = line.IndexOf(' ');
            var verb = space < 0 ? line : line[..space];
            var arg = space < 0 ? "" : line[(space + 1)..].Trim();
            switch (verb)
            {
                case "press":
                    if (arg.Length == 0) throw new ScriptException(n, $"press needs a node path, such as {AppScene.SpinPath}");
                    if (!NodePath.IsWellFormed(arg, out var bad))
                        throw new ScriptException(n, $"'{bad}' in the path counts from 1, as in Panel[2]");
                    list.Add(new ScriptCommand(n, verb, arg));
                    break;
                case "tap":
                {
                    var p = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (p.Length != 2 || !TryFloat(p[0], out float x) || !TryFloat(p[1], out float y))
                        throw new ScriptException(n, $"tap needs two numbers, x and y in screen pixels, not '{arg}'");
                    list.Add(new ScriptCommand(n, verb, arg, x, y));
                    break;
                }
                case "key":
                    if (!KeyNames.Contains(arg)) throw new ScriptException(n, $"unknown key '{arg}' (known: {string.Join(", ", KeyNames)})");
                    list.Add(new ScriptCommand(n, verb, arg));
                    break;
                case "type":
                    if (arg.Length == 0) throw new ScriptException(n, "type needs the text to type, such as: type Lucky Lou");
                    list.Add(new ScriptCommand(n, verb, arg));
                    break;
                case "wait":
                    list.Add(new ScriptCommand(n, verb, arg, Frames: ParseWait(n, arg)));
                    break;
                case "screenshot":
                case "dump":
                    if (arg.Length == 0) throw new ScriptException(n, $"{verb} needs a file name");
                    if (verb == "screenshot" && !arg.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && !DesktopHost.IsJpegName(arg))
                        throw new ScriptException(n, $"screenshot writes a .png, .jpg or .jpeg file, not '{arg}'");
                    list.Add(new ScriptCommand(n, verb, arg));
                    break;
                case "quit":
                    if (arg.Length != 0) throw new ScriptException(n, "quit takes nothing after it");
                    list.Add(new ScriptCommand(n, verb, arg));
                    break;
                default:
                    throw new ScriptException(n, $"unknown command '{verb}' (known: press, tap, key, type, wait, screenshot, dump, quit)");
            }
        }
        return list;
    }

    /// <summary>The lines of a script file's bytes (UTF-8, with or without a byte order mark).</summary>
    public static IEnumerable<string> Lines(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        var lines = new List<string>();
        while (reader.ReadLine() is { } line) lines.Add(line);
        return lines;
    }

    private static bool TryFloat(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    /// <summary>Frames to wait: "2s" is 120 frames of 1/60 s, "5f" is 5 frames.</summary>
    private static int ParseWait(int line, string arg)
    {
        if (arg.Length >= 2)
        {
            var num = arg[..^1];
            char unit = arg[^1];
            if (unit == 'f' && int.TryParse(num, NumberStyles.None, CultureInfo.InvariantCulture, out int f) && f <= 1_000_000) return f;
            if (unit == 's' && double.TryParse(num, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s) && s <= 100_000)
                return (int)Math.Ceiling(s / DesktopHost.FixedFrameSeconds - 1e-6);
        }
        throw new ScriptException(line, $"wait needs seconds or frames, such as 1.5s or 30f, not '{arg}'");
    }

    /// <summary>Runs the commands due at the start of this frame.</summary>
    public void OnFrame(DesktopHost host)
    {
        if (_done) return;
        var scene = host.Scene;
        if (_upPending)
        {
            _upPending = false;
            scene.Pointer.Up(_upPoint);
            return;
        }
        if (_screenshotPending)
        {
            if (host.ScreenshotPending) return;
            _screenshotPending = false;
            // A screenshot that could not be written fails the script, as a failed dump does.
            if (host.ScreenshotError is { } error)
            {
                Fail(host, $"script line {_commands[_next - 1].Line}: screenshot failed: {error}");
                return;
            }
        }
        if (_waitFrames > 0)
        {
            _waitFrames--;
            if (_waitFrames > 0) return;
        }
        while (_next < _commands.Count)
        {
            var c = _commands[_next++];
            try
            {
                if (!Run(c, host)) return;
            }
            catch (ScriptException e)
            {
                Fail(host, e.Message);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Fail(host, $"script line {c.Line}: {c.Verb} failed: {e.Message}");
                return;
            }
        }
        _done = true;
        host.Exit();
    }

    private void Fail(DesktopHost host, string message)
    {
        _log.Error(message);
        ExitCode = 2;
        _done = true;
        host.Exit();
    }

    /// <summary>Runs one command; false when the script must wait for a later frame.</summary>
    private bool Run(ScriptCommand c, DesktopHost host)
    {
        var scene = host.Scene;
        switch (c.Verb)
        {
            case "press":
            {
                var node = NodePath.Find(scene.Root, c.Argument, out var missing)
                    ?? throw new ScriptException(c.Line, $"no node at '{c.Argument}' (nothing matches '{missing}')");
                if (!node.ActiveInHierarchy) throw new ScriptException(c.Line, $"'{c.Argument}' is not active");
                _upPoint = node.WorldRect.Center;
                scene.Pointer.Down(_upPoint);
                _upPending = true;
                return false;
            }
            case "tap":
                _upPoint = scene.PixelToCanvas(new Vector2(c.X, c.Y));
                scene.Pointer.Down(_upPoint);
                _upPending = true;
                return false;
            case "key":
                host.InjectKey(c.Argument);
                return true;
            case "type":
                foreach (char ch in c.Argument) scene.Text.Type(ch);
                return true;
            case "wait":
                _waitFrames = c.Frames;
                return c.Frames == 0;
            case "screenshot":
                host.SaveScreenshot(Path.GetFullPath(c.Argument));
                _screenshotPending = true;
                return false;
            case "dump":
                SceneDump.Write(scene, Path.GetFullPath(c.Argument), host.WindowBounds());
                return true;
            case "quit":
                _done = true;
                host.Exit();
                return false;
            default:
                throw new ScriptException(c.Line, $"unknown command '{c.Verb}'");
        }
    }
}
