using System.Text.Json.Nodes;

namespace Quib.Window.Tests;

/// <summary>
/// The real game on a 1440 × 2560 screen (2.25 pixels a canvas unit) draws its art from the dense
/// pages: the SPIN button's lettering has hard edges, many times more of them than the same screen
/// drawn from the 1× art alone, which can only be stretched.
/// </summary>
[Collection("window")]
public sealed class ArtDensityWindowTests
{
    private const string Spin = "GameView/GameView/Button Box/Spin";
    private const string Backdrop = "GameView/GameView";

    private readonly XDisplay _display;

    public ArtDensityWindowTests(XDisplay display) => _display = display;

    private static string RepoResources()
    {
        for (var d = new DirectoryInfo(App.OutputFolder); d != null; d = d.Parent)
        {
            var r = Path.Combine(d.FullName, "resources");
            if (File.Exists(Path.Combine(r, "SpriteAtlas@3x.json"))) return r;
        }
        throw new InvalidOperationException("the repository's resources were not found above " + App.OutputFolder);
    }

    /// <summary>A copy of the resources with the 1× art only: the indexes list no other density.</summary>
    private static void WriteOneXOnly(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var name in new[] { "SpriteAtlas.png", "bg.png", "icon_0.png", "icon_1.png" })
            File.Copy(Path.Combine(from, name), Path.Combine(to, name));
        foreach (var name in new[] { "SpriteAtlas.json", "bg.json" })
        {
            var json = JsonNode.Parse(File.ReadAllText(Path.Combine(from, name)))!.AsObject();
            json.Remove("densities");
            File.WriteAllText(Path.Combine(to, name), json.ToJsonString());
        }
        Directory.CreateDirectory(Path.Combine(to, "Sounds"));
        foreach (var wav in Directory.EnumerateFiles(Path.Combine(from, "Sounds"), "*.wav"))
            File.Copy(wav, Path.Combine(to, "Sounds", Path.GetFileName(wav)));
    }

    /// <summary>The number of neighbouring pixel pairs across the SPIN button that differ by a hard step.</summary>
    private (int Steps, int Width) HardEdges(string resources)
    {
        using var data = new TempFolder("quib-art-data-");
        var result = App.Run(_display.Name, ["wait 20f", "dump {dir}/tree.json", "screenshot {dir}/shot.png", "quit"],
            ["--screen", "1440x2560", "--dpi", "480", "--resources", resources, "--mute", "--seed", "3", "--data-dir", data.Path],
            standardArgs: false, timeoutSeconds: 60);
        using (result)
        {
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr}");
            var tree = new SceneTree(result.PathOf("tree.json"));
            var shot = new Picture(result.PathOf("shot.png"));
            var screen = tree.First(Backdrop);
            var spin = tree.First(Spin);
            float k = shot.Width / screen.Width;
            int x0 = (int)((spin.X - screen.X) * k), x1 = (int)((spin.X + spin.Width - screen.X) * k);
            int y0 = (int)((screen.Y + screen.Height - spin.Y - spin.Height) * k), y1 = (int)((screen.Y + screen.Height - spin.Y) * k);
            int steps = 0;
            for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1 - 1; x++)
            {
                var (r, g, b) = shot[x, y];
                var (r2, g2, b2) = shot[x + 1, y];
                if (Math.Abs(r - r2) + Math.Abs(g - g2) + Math.Abs(b - b2) > 250) steps++;
            }
            return (steps, shot.Width);
        }
    }

    [Fact]
    public void A_dense_screen_draws_the_buttons_from_the_dense_art()
    {
        using var oneX = new TempFolder("quib-art-1x-");
        WriteOneXOnly(RepoResources(), oneX.Path);

        var (dense, width) = HardEdges(RepoResources());
        var (stretched, _) = HardEdges(oneX.Path);

        Assert.Equal(1440, width);
        Assert.True(dense >= 3 * Math.Max(stretched, 20),
            $"the SPIN button has {dense} hard edge steps from the dense art and {stretched} from the 1x art stretched");
    }
}
