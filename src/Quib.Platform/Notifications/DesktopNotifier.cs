using Tmds.DBus.Protocol;

namespace Quib.Platform;

/// <summary>A reminder as the desktop is asked to show it.</summary>
public sealed record DesktopNotification(string AppName, string Icon, string Title, string Body);

/// <summary>
/// The desktop's notification service. Every call may take a while (it talks to another process), so it
/// is made off the main thread; failures come back as false or 0, never as an exception.
/// </summary>
public interface IDesktopNotifier : IAsyncDisposable
{
    /// <summary>Whether a notification service answers (or can be started) on the bus.</summary>
    Task<bool> IsAvailableAsync();

    /// <summary>Shows one notification; its id on the desktop, or 0 when it could not be shown.</summary>
    Task<uint> ShowAsync(DesktopNotification notification);

    /// <summary>Takes a shown notification off the desktop.</summary>
    Task CloseAsync(uint id);
}

/// <summary>
/// Talks to <c>org.freedesktop.Notifications</c> on the session bus (or the bus at a given address).
/// One connection is made on first use and kept; a connection that breaks is made anew on the next call.
/// </summary>
public sealed class DbusDesktopNotifier : IDesktopNotifier
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";

    /// <summary>How long one call may take before the service counts as not answering.</summary>
    public static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(10);

    private readonly string? _address;
    private readonly Action<string> _warn;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private DBusConnection? _connection;
    private string? _lastFault;

    /// <param name="address">A D-Bus address; null for the session bus of this login.</param>
    /// <param name="warn">Where a failure is reported (once per distinct failure).</param>
    public DbusDesktopNotifier(string? address, Action<string> warn)
    {
        _address = string.IsNullOrWhiteSpace(address) ? null : address;
        _warn = warn ?? throw new ArgumentNullException(nameof(warn));
    }

    public async Task<bool> IsAvailableAsync()
    {
        try
        {
            var connection = await ConnectAsync().ConfigureAwait(false);
            if (connection == null) return false;
            var running = await WithTimeout(connection.ListServicesAsync()).ConfigureAwait(false);
            if (running.Contains(ServiceName)) return true;
            var startable = await WithTimeout(connection.ListActivatableServicesAsync()).ConfigureAwait(false);
            if (startable.Contains(ServiceName)) return true;
            Report($"No desktop notification service ({ServiceName}) is on the session bus; reminders cannot be shown.");
            return false;
        }
        catch (Exception ex) when (IsBusFailure(ex))
        {
            Drop(ex);
            return false;
        }
    }

    public async Task<uint> ShowAsync(DesktopNotification n)
    {
        ArgumentNullException.ThrowIfNull(n);
        try
        {
            var connection = await ConnectAsync().ConfigureAwait(false);
            if (connection == null) return 0;
            MessageBuffer message;
            using (var writer = connection.GetMessageWriter())
            {
                // Notify(app_name s, replaces_id u, app_icon s, summary s, body s, actions as, hints a{sv}, expire_timeout i)
                writer.WriteMethodCallHeader(ServiceName, ObjectPath, ServiceName, "Notify", "susssasa{sv}i", MessageFlags.None);
                writer.WriteString(BusText(n.AppName));
                writer.WriteUInt32(0);
                writer.WriteString(BusText(n.Icon));
                writer.WriteString(BusText(n.Title));
                writer.WriteString(EscapeBody(BusText(n.Body)));
                writer.WriteArray(Array.Empty<string>());
                var hints = writer.WriteDictionaryStart();
                if (n.Icon.Length > 0)
                {
                    writer.WriteDictionaryEntryStart();
                    writer.WriteString("image-path");
                    writer.WriteVariantString(BusText(n.Icon));
                }
                writer.WriteDictionaryEntryStart();
                writer.WriteString("urgency");
                writer.WriteVariantByte(1);
                writer.WriteDictionaryEnd(hints);
                writer.WriteInt32(-1);
                message = writer.CreateMessage();
            }
            uint id = await WithTimeout(connection.CallMethodAsync(message, static (m, _) => m.GetBodyReader().ReadUInt32(), null)).ConfigureAwait(false);
            _lastFault = null;
            return id;
        }
        catch (Exception ex) when (IsBusFailure(ex))
        {
            Drop(ex);
            return 0;
        }
    }

    public async Task CloseAsync(uint id)
    {
        if (id == 0) return;
        try
        {
            var connection = await ConnectAsync().ConfigureAwait(false);
            if (connection == null) return;
            MessageBuffer message;
            using (var writer = connection.GetMessageWriter())
            {
                writer.WriteMethodCallHeader(ServiceName, ObjectPath, ServiceName, "CloseNotification", "u", MessageFlags.None);
                writer.WriteUInt32(id);
                message = writer.CreateMessage();
            }
            await WithTimeout(connection.CallMethodAsync(message)).ConfigureAwait(false);
        }
        catch (DBusErrorReplyException)
        {
            // The notification was already gone (closed by the player or expired).
        }
        catch (Exception ex) when (IsBusFailure(ex))
        {
            Drop(ex);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            _connection?.Dispose();
            _connection = null;
        }
        finally
        {
            _gate.Release();
        }
    }

    private async Task<DBusConnection?> ConnectAsync()
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_connection != null) return _connection;
            string? address = _address ?? DBusAddress.Session;
            if (string.IsNullOrEmpty(address))
            {
                Report("There is no session bus (DBUS_SESSION_BUS_ADDRESS is not set); reminders cannot be shown.");
                return null;
            }
            var connection = new DBusConnection(address);
            try
            {
                await WithTimeout(connection.ConnectAsync().AsTask()).ConfigureAwait(false);
            }
            catch
            {
                connection.Dispose();
                throw;
            }
            _connection = connection;
            return connection;
        }
        finally
        {
            _gate.Release();
        }
    }

    private static async Task<T> WithTimeout<T>(Task<T> task) => await task.WaitAsync(CallTimeout).ConfigureAwait(false);

    private static async Task WithTimeout(Task task) => await task.WaitAsync(CallTimeout).ConfigureAwait(false);

    private static bool IsBusFailure(Exception ex) =>
        ex is DBusExceptionBase or IOException or TimeoutException or System.Net.Sockets.SocketException or ObjectDisposedException or InvalidOperationException or ArgumentException or NotSupportedException or UnauthorizedAccessException;

    private void Drop(Exception ex)
    {
        _connection?.Dispose();
        _connection = null;
        Report($"The desktop notification service could not be reached: {ex.Message}");
    }

    private void Report(string message)
    {
        if (message == _lastFault) return;
        _lastFault = message;
        _warn(message);
    }

    /// <summary>
    /// A text as the bus accepts it. A bus string is UTF-8 without NUL, and a message breaking that rule makes
    /// the bus drop the whole connection; a reminder's texts come from a file that may be damaged or crafted, so
    /// NUL and other control characters (but line breaks and tabs) are left out and a lone surrogate becomes
    /// U+FFFD. A text that needs none of it is returned as it is.
    /// </summary>
    internal static string BusText(string text)
    {
        static bool Bad(string t, int i)
        {
            char c = t[i];
            if (char.IsHighSurrogate(c)) return i + 1 >= t.Length || !char.IsLowSurrogate(t[i + 1]);
            if (char.IsLowSurrogate(c)) return i == 0 || !char.IsHighSurrogate(t[i - 1]);
            return char.IsControl(c) && c is not ('\n' or '\t');
        }
        int first = 0;
        while (first < text.Length && !Bad(text, first)) first++;
        if (first == text.Length) return text;
        var sb = new System.Text.StringBuilder(text.Length);
        sb.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            if (!Bad(text, i)) sb.Append(text[i]);
            else if (char.IsSurrogate(text[i])) sb.Append('\uFFFD');
        }
        return sb.ToString();
    }

    // The body may carry simple markup on some desktops; the game's texts are plain, so markup characters are escaped.
    private static string EscapeBody(string body) =>
        body.Replace("&", "&amp;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal).Replace(">", "&gt;", StringComparison.Ordinal);
}
