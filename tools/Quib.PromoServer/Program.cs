using System.Globalization;

namespace Quib.PromoServer;

/// <summary>
/// A promotion server for trying the game's cross-promotion by hand: it answers the game's
/// endpoint with the address of one picture and the link to open, and serves that picture.
/// Point the game's <c>Game:CrossUrl</c> setting at it, start the game twice (the first launch
/// never fetches), and the picture is laid over the machine.
/// </summary>
public static class Program
{
    private const string Usage = """
        quib-promo-server: serves a cross-promotion picture for Quib VIZEV on this machine.

          --port N         port on 127.0.0.1 (default 8080)
          --picture FILE   a PNG or JPEG to serve (default: the first picture under resources/Ads,
                           else resources/bg.png)
          --link URL       the link the overlay opens (default https://quib.example/games)
        """;

    public static int Main(string[] args)
    {
        int port = 8080;
        string? picture = null;
        string link = "https://quib.example/games";
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--port" when int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is > 0 and < 65536:
                    port = p;
                    break;
                case "--picture" when Next() is { } file:
                    picture = file;
                    break;
                case "--link" when Next() is { } url:
                    link = url;
                    break;
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine($"quib-promo-server: '{args[i]}' is not an option or lacks its value.");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        picture ??= DefaultPicture();
        if (picture == null || !File.Exists(picture))
        {
            Console.Error.WriteLine($"quib-promo-server: no picture to serve ({picture ?? "none found"}); give one with --picture.");
            return 2;
        }
        var name = Path.GetFileName(picture);
        var type = name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? "image/png" : "image/jpeg";
        var bytes = File.ReadAllBytes(picture);

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(System.Net.IPAddress.Loopback, port));
        var app = builder.Build();
        var origin = $"http://127.0.0.1:{port}";
        app.MapGet("/cross/", (HttpRequest request) =>
        {
            Console.WriteLine($"{DateTime.Now:HH:mm:ss} endpoint asked: {request.QueryString}");
            return Results.Text($"{origin}/img/{Uri.EscapeDataString(name)}|{link}");
        });
        app.MapGet("/img/{file}", (string file) =>
        {
            Console.WriteLine($"{DateTime.Now:HH:mm:ss} picture asked: {file}");
            return file == name ? Results.Bytes(bytes, type) : Results.NotFound();
        });
        Console.WriteLine($"Serving {picture} at {origin}/cross/ ; start the game with QUIB_GAME__CROSSURL={origin}");
        app.Run();
        return 0;
    }

    private static string? DefaultPicture()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var resources = Path.Combine(dir.FullName, "resources");
            if (!Directory.Exists(resources)) continue;
            var ads = Path.Combine(resources, "Ads");
            var first = Directory.Exists(ads)
                ? Directory.GetFiles(ads, "*.png").Concat(Directory.GetFiles(ads, "*.jpg")).Order(StringComparer.Ordinal).FirstOrDefault()
                : null;
            return first ?? Path.Combine(resources, "bg.png");
        }
        return null;
    }
}
