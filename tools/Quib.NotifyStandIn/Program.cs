using System.Text.Json;
using Tmds.DBus.Protocol;

namespace Quib.NotifyStandIn;

/// <summary>
/// A stand-in for the desktop's notification service, for checking an installed game by hand or in CI:
/// it owns org.freedesktop.Notifications on the bus it is given, answers Notify with ids 1, 2, 3… and
/// CloseNotification, writes one JSON line per call to its output, and runs until it is stopped or the
/// time it was given is up.
/// </summary>
/// <remarks>
/// Usage: quib-notify-stand-in --bus ADDRESS [--seconds N]. The line "ready" on the error output says the
/// name is owned, so a script can start the game only then.
/// </remarks>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        string? address = null;
        int seconds = 120;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--bus") address = args[i + 1];
            else if (args[i] == "--seconds" && int.TryParse(args[i + 1], out var s) && s > 0) seconds = s;
            else
            {
                Console.Error.WriteLine($"quib-notify-stand-in: unknown option '{args[i]}'");
                return 2;
            }
        }
        if (address == null)
        {
            Console.Error.WriteLine("usage: quib-notify-stand-in --bus ADDRESS [--seconds N]");
            return 2;
        }
        using var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        connection.AddMethodHandler(new Service());
        await connection.RequestNameAsync("org.freedesktop.Notifications");
        Console.Error.WriteLine("ready");
        // Bounded: it ends by itself even when the script that started it forgets to stop it.
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        return 0;
    }

    private sealed class Service : IPathMethodHandler
    {
        private uint _next;

        public string Path => "/org/freedesktop/Notifications";

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.InterfaceAsString != "org.freedesktop.Notifications")
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }
            switch (request.MemberAsString)
            {
                case "Notify":
                {
                    var reader = request.GetBodyReader();
                    string app = reader.ReadString();
                    reader.ReadUInt32();
                    string icon = reader.ReadString();
                    string summary = reader.ReadString();
                    string body = reader.ReadString();
                    uint id = Interlocked.Increment(ref _next);
                    Write(new Dictionary<string, object> { ["call"] = "Notify", ["id"] = id, ["app"] = app, ["icon"] = icon, ["summary"] = summary, ["body"] = body });
                    using var writer = context.CreateReplyWriter("u");
                    writer.WriteUInt32(id);
                    context.Reply(writer.CreateMessage());
                    break;
                }
                case "CloseNotification":
                {
                    uint id = request.GetBodyReader().ReadUInt32();
                    Write(new Dictionary<string, object> { ["call"] = "CloseNotification", ["id"] = id });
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

        private static void Write(Dictionary<string, object> call)
        {
            lock (Console.Out) Console.Out.WriteLine(JsonSerializer.Serialize(call));
            Console.Out.Flush();
        }
    }
}
