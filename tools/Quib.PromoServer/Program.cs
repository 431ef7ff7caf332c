/*
 * Reads the options, loads one picture into memory, then answers two GET routes until the process
 * is stopped. The picture comes from the given file or is cut from the house-ad page by CutPoster,
 * which finds the art through FindAds. Both happen before the server starts, so a bad option or
 * missing picture ends the program with code 2 and no port is opened. The route handlers only read
 * the name, bytes and link settled by then.
 */
using System.Globalization;
using System.Text.Json;
using Quib.Platform.Web;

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
          --picture FILE   a PNG or JPEG to serve (default: a poster of the house-ad art)
          --poster NAME    which poster of resources/Ads/HouseAds to serve (default lantern_lake;
                           also orbit_otters, pocket_petunia, mocha_mountain)
          --link URL       the link the overlay opens (default https://quib.example/games)
        """;

    public static int Main(string[] args)
    {
        int port = 8080;
        string? picture = null;
        string poster = "lantern_lake";
        string link = "https://quib.example/games";
        for (int i = 0; i < args.Length; i++)
        {
            // Takes the following argument and moves i onto it, so the loop skips it afterwards.
            // It returns null at the end of the list, which fails the guard and leads to the
            // default case. For "--port abc" i has already moved, so the message quotes abc.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                // NumberStyles.None accepts digits only, so signs and spaces are refused, and the
                // port must lie in 1 to 65535.
                case "--port" when int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is > 0 and < 65536:
                    port = p;
                    break;
                case "--picture" when Next() is { } file:
                    picture = file;
                    break;
                case "--poster" when Next() is { } chosen:
                    poster = chosen;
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

        string name;
        byte[]? bytes;
        // A given file wins over a poster name, which is then not looked up. Either branch leaves
        // bytes filled or returns.
        if (picture != null)
        {
            if (!File.Exists(picture))
            {
                Console.Error.WriteLine($"quib-promo-server: there is no picture {picture}.");
                return 2;
            }
            name = Path.GetFileName(picture);
            bytes = File.ReadAllBytes(picture);
        }
        else
        {
            name = poster + ".png";
            bytes = CutPoster(poster, out var why);
            if (bytes == null)
            {
                Console.Error.WriteLine($"quib-promo-server: {why}; give a picture with --picture.");
                return 2;
            }
            // From here on picture is only the text for the start message.
            picture = $"the {poster} poster of the house-ad art";
        }
        // The extension alone decides the type, in either case of letters; the content is not
        // examined.
        var type = name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? "image/png" : "image/jpeg";

        var builder = WebApplication.CreateSlimBuilder();
        // With the framework's log providers removed, the console shows the request lines written
        // by the handlers below.
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(System.Net.IPAddress.Loopback, port));
        var app = builder.Build();
        var origin = $"http://127.0.0.1:{port}";
        app.MapGet("/cross/", (HttpRequest request) =>
        {
            Console.WriteLine($"{DateTime.Now:HH:mm:ss} endpoint asked: {request.QueryString}");
            // The reply is a single line, picture address and link with a bar between. Escaping
            // keeps a space or bar in the file name from breaking it: "my pic.png" becomes
            // my%20pic.png.
            return Results.Text($"{origin}/img/{Uri.EscapeDataString(name)}|{link}");
        });
        app.MapGet("/img/{file}", (string file) =>
        {
            Console.WriteLine($"{DateTime.Now:HH:mm:ss} picture asked: {file}");
            // Routing has already decoded the segment, so it is compared with the plain name, case
            // included. The bytes come from memory and no request opens a file.
            return file == name ? Results.Bytes(bytes, type) : Results.NotFound();
        });
        Console.WriteLine($"Serving {picture} at {origin}/cross/ ; start the game with QUIB_GAME__CROSSURL={origin}");
        app.Run();
        return 0;
    }

    /// <summary>Cuts the named poster out of the house-ad art's 1x page, as PNG bytes.</summary>
    private static byte[]? CutPoster(string poster, out string why)
    {
        var ads = FindAds();
        if (ads == null)
        {
            why = "no resources/Ads folder was found above the program";
            return null;
        }
        // The sprite found below is a view into this document, so the document has to stay open
        // until its numbers are read.
        using var index = JsonDocument.Parse(File.ReadAllText(Path.Combine(ads, "HouseAds.json")));
        var sprite = index.RootElement.GetProperty("sprites").EnumerateArray()
            .FirstOrDefault(e => e.GetProperty("name").GetString() == poster + "_poster");
        // JsonElement is a struct, so a failed search gives a default element of kind Undefined
        // and not null.
        if (sprite.ValueKind != JsonValueKind.Object)
        {
            why = $"the house-ad art has no poster '{poster}'";
            return null;
        }
        var page = ImageCodec.TryDecode(File.ReadAllBytes(Path.Combine(ads, index.RootElement.GetProperty("texture").GetString()!)), out var error);
        if (page == null)
        {
            why = "the house-ad art cannot be read: " + error;
            return null;
        }
        int x = sprite.GetProperty("x").GetInt32(), y = sprite.GetProperty("y").GetInt32();
        int w = sprite.GetProperty("w").GetInt32(), h = sprite.GetProperty("h").GetInt32();
        // Four bytes a pixel, copied row by row because the page is wider than the cut. On a page
        // 100 wide, a sprite at (10, 5) starts at byte (5 × 100 + 10) × 4 = 2040.
        var rgba = new byte[w * h * 4];
        for (int row = 0; row < h; row++)
            Array.Copy(page.Rgba, ((y + row) * page.Width + x) * 4, rgba, row * w * 4, w * 4);
        why = "";
        return ImageCodec.Encode(DecodedImage.FromRgba(w, h, rgba), png: true);
    }

    /// <summary>
    /// Climbs from the program's own folder to the root, so it works from a build folder deep in
    /// the tree. It tests for HouseAds.json, so an Ads folder without it is passed over.
    /// </summary>
    private static string? FindAds()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var ads = Path.Combine(dir.FullName, "resources", "Ads");
            if (File.Exists(Path.Combine(ads, "HouseAds.json"))) return ads;
        }
        return null;
    }
}
