using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Quib.Platform.Tests;

/// <summary>
/// A private D-Bus daemon for one test: its own socket in a fresh folder, a configuration that lets every
/// connection own names and call anything, and no service files, so nothing of the machine's desktop can
/// be started on it. Stopped and its folder removed on dispose.
/// </summary>
public sealed class PrivateBus : IDisposable
{
    private readonly Process _daemon;

    public PrivateBus()
    {
        Folder = Directory.CreateTempSubdirectory("quib-bus-").FullName;
        var config = Path.Combine(Folder, "bus.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
             "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={Path.Combine(Folder, "bus")}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var psi = new ProcessStartInfo("dbus-daemon") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--config-file=" + config, "--nofork", "--print-address=1" }) psi.ArgumentList.Add(a);
        try
        {
            _daemon = Process.Start(psi) ?? throw new InvalidOperationException("dbus-daemon did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Directory.Delete(Folder, recursive: true);
            throw new InvalidOperationException($"The D-Bus tests need dbus-daemon (apt-get install dbus-daemon): {e.Message}");
        }
        // The daemon prints its address once it listens; nothing is timed, the line simply comes.
        Address = _daemon.StandardOutput.ReadLine()?.Trim() ?? throw new InvalidOperationException("dbus-daemon printed no address: " + _daemon.StandardError.ReadToEnd());
    }

    public string Folder { get; }

    public string Address { get; }

    public void Dispose()
    {
        try
        {
            if (!_daemon.HasExited)
            {
                _daemon.Kill();
                _daemon.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        _daemon.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>One call the stand-in notification service received.</summary>
public sealed record NotifyCall(string Member, string AppName, uint ReplacesId, string AppIcon, string Summary, string Body,
    IReadOnlyDictionary<string, string> Hints, int ExpireTimeout, uint Id);

/// <summary>
/// A stand-in for the desktop's notification service on a private bus: it owns
/// <c>org.freedesktop.Notifications</c>, answers Notify with ids 1, 2, 3… and CloseNotification, and
/// records every call it gets, in order.
/// </summary>
public sealed class StandInNotifications : IPathMethodHandler, IDisposable
{
    /// <summary>How the stand-in answers "Notify".</summary>
    public enum Answer { Show, Refuse, Silent }

    private readonly List<NotifyCall> _calls = new();
    private readonly List<NotifyCall> _shown = new();
    // A silent answer holds its call open until the stand-in goes (a handler that returns unanswered is answered for it).
    private readonly TaskCompletionSource _silence = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>How the next "Notify" calls are answered: shown with an id (the default), refused with an error, or never.</summary>
    public Answer Mode { get; set; } = Answer.Show;

    /// <summary>The notifications that were shown: answered with an id.</summary>
    public IReadOnlyList<NotifyCall> Shown
    {
        get { lock (_calls) return _shown.ToArray(); }
    }
    private DBusConnection _connection = null!;
    private uint _next;

    public static async Task<StandInNotifications> StartAsync(string address)
    {
        var service = new StandInNotifications();
        service._connection = new DBusConnection(address);
        await service._connection.ConnectAsync();
        service._connection.AddMethodHandler(service);
        await service._connection.RequestNameAsync(DbusDesktopNotifier.ServiceName);
        return service;
    }

    public string Path => DbusDesktopNotifier.ObjectPath;

    public bool HandlesChildPaths => false;

    public IReadOnlyList<NotifyCall> Calls
    {
        get { lock (_calls) return _calls.ToArray(); }
    }

    public IReadOnlyList<NotifyCall> Notified => Calls.Where(c => c.Member == "Notify").ToArray();

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        string member = request.MemberAsString ?? "";
        if (request.InterfaceAsString != DbusDesktopNotifier.ServiceName)
        {
            context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }
        switch (member)
        {
            case "Notify":
            {
                var reader = request.GetBodyReader();
                string app = reader.ReadString();
                uint replaces = reader.ReadUInt32();
                string icon = reader.ReadString();
                string summary = reader.ReadString();
                string body = reader.ReadString();
                reader.ReadArrayOfString();
                var hints = new Dictionary<string, string>(StringComparer.Ordinal);
                var end = reader.ReadDictionaryStart();
                while (reader.HasNext(end))
                {
                    string key = reader.ReadString();
                    hints[key] = reader.ReadVariantValue().ToString(false);
                }
                int expire = reader.ReadInt32();
                uint id;
                var mode = Mode;
                lock (_calls)
                {
                    id = mode == Answer.Show ? ++_next : 0;
                    var call = new NotifyCall(member, app, replaces, icon, summary, body, hints, expire, id);
                    _calls.Add(call);
                    if (mode == Answer.Show) _shown.Add(call);
                }
                if (mode == Answer.Silent) return new ValueTask(_silence.Task);
                if (mode == Answer.Refuse)
                {
                    context.ReplyError("org.freedesktop.Notifications.Error.Refused", "not now");
                    break;
                }
                using var writer = context.CreateReplyWriter("u");
                writer.WriteUInt32(id);
                context.Reply(writer.CreateMessage());
                break;
            }
            case "CloseNotification":
            {
                var reader = request.GetBodyReader();
                uint id = reader.ReadUInt32();
                lock (_calls) _calls.Add(new NotifyCall(member, "", 0, "", "", "", new Dictionary<string, string>(), 0, id));
                using var writer = context.CreateReplyWriter(null);
                context.Reply(writer.CreateMessage());
                break;
            }
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return ValueTask.CompletedTask;
    }

    public void Dispose()
    {
        _silence.TrySetResult();
        _connection.Dispose();
    }
}
