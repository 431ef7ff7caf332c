using Xunit.Abstractions;

namespace Quib.Window.Tests;

/// <summary>
/// The sounds of a spin as they reach the audio device: OpenAL Soft writes the mix to a wave file,
/// and each of the game's clips is found in it by normalised cross-correlation.
/// </summary>
[Collection("window")]
public sealed class GameSoundTests
{
    // A clip playing over the others still correlates well above this; unrelated sound stays far below.
    private const double Found = 0.5;

    // The loop is looked for by a 0.3 s piece of it that begins after the press's own click has ended.
    private const double LoopPieceAt = 0.06;
    private const double LoopPiece = 0.3;
    private const double LoopFound = 0.8;

    private readonly XDisplay _display;
    private readonly ITestOutputHelper _out;

    public GameSoundTests(XDisplay display, ITestOutputHelper output)
    {
        _display = display;
        _out = output;
    }

    private static WaveSamples Clip(string name) => WaveSamples.Read(Path.Combine(App.OutputFolder, "resources", "Sounds", name + ".wav"));

    /// <summary>The clip's peaks in the recording as (seconds, correlation), earliest first.</summary>
    private List<(double At, double Value)> Find(WaveSamples recording, string clip, double spacingSeconds, out double max)
    {
        var ncc = ClipFinder.Correlate(recording, Clip(clip));
        max = ClipFinder.Max(ncc);
        var peaks = ClipFinder.Peaks(ncc, Found, (int)(spacingSeconds * recording.Rate))
            .Select(p => (At: p.At / (double)recording.Rate, p.Value))
            .OrderBy(p => p.At)
            .ToList();
        _out.WriteLine($"{clip,-7} max {max:0.000}; peaks: {string.Join(", ", peaks.Select(p => $"{p.At:0.000} s ({p.Value:0.000})"))}");
        return peaks;
    }

    private static double MaxBetween(double[] ncc, int rate, double from, double to)
    {
        double best = 0;
        for (int i = Math.Max(0, (int)(from * rate)); i < Math.Min(ncc.Length, (int)(to * rate)); i++) best = Math.Max(best, ncc[i]);
        return best;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_spin_plays_the_press_the_reel_loop_three_stops_and_the_win_sound_only_on_a_win(bool winning)
    {
        var run = winning ? GameRuns.Winning(_display) : GameRuns.Losing(_display);
        var tree = new SceneTree(run.Result.PathOf("end.json"));
        Assert.True(winning == tree.Number(GameRun.WinLabel) > 0, $"the seed's first spin was expected to {(winning ? "win" : "lose")}");
        var wave = run.ReadRecording();
        _out.WriteLine($"recording: {wave.Seconds:0.000} s at {wave.Rate} Hz");

        var press = Assert.Single(Find(wave, "button", 0.1, out _));

        // The game picks one of the two reel loops at random and starts it in the frame of the press.
        var loop = new[] { "reel_0", "reel_1" }
            .Select(name => (Name: name, Ncc: ClipFinder.Correlate(wave, Clip(name).Part(LoopPieceAt, LoopPiece))))
            .Select(l => (l.Name, l.Ncc, AtPress: MaxBetween(l.Ncc, wave.Rate, press.At + LoopPieceAt - 0.05, press.At + LoopPieceAt + 0.05)))
            .OrderByDescending(l => l.AtPress)
            .First();
        var heard = Enumerable.Range(0, loop.Ncc.Length).Where(i => loop.Ncc[i] >= LoopFound).Select(i => i / (double)wave.Rate - LoopPieceAt).ToList();
        _out.WriteLine($"{loop.Name} at the press {loop.AtPress:0.000}; heard from {heard.FirstOrDefault():0.000} s to {heard.LastOrDefault() + LoopPieceAt + LoopPiece:0.000} s");
        Assert.True(loop.AtPress >= LoopFound, $"no reel loop at the press (best correlation {loop.AtPress:0.000}, {loop.Name})");
        // reel_0 repeats every 0.2 s, so a stretch that starts up to 0.2 s early can still half match.
        Assert.True(heard[0] >= press.At - 0.2, $"the reel loop sounds at {heard[0]:0.000} s, before the press at {press.At:0.000} s");
        double loopStart = press.At;

        var stops = Find(wave, "stop", 0.1, out _);
        Assert.True(stops.Count == 3, $"{stops.Count} reel stops heard, expected 3");
        // Reel 1 is told where to stop 0.6 s after the press at the earliest, and still has cells to pass.
        double first = stops[0].At - loopStart;
        Assert.InRange(first, 0.6, 4.0);
        for (int i = 1; i < 3; i++)
            Assert.True(stops[i].At - stops[i - 1].At >= 0.1, $"stop {i + 1} only {stops[i].At - stops[i - 1].At:0.000} s after stop {i}");
        double lastStop = stops[2].At;
        // The loop is stopped with the last reel.
        double loopEnd = heard[^1] + LoopPieceAt + LoopPiece;
        Assert.True(loopEnd <= lastStop + 0.1, $"the reel loop still sounds at {loopEnd:0.000} s, after the last stop at {lastStop:0.000} s");

        var wins = Find(wave, "win", 0.5, out double winMax);
        if (winning)
        {
            var win = Assert.Single(wins);
            // The win is paid 0.3 s after the last reel comes to rest.
            Assert.InRange(win.At - lastStop, 0.25, 1.0);
        }
        else
        {
            Assert.True(winMax < 0.3, $"a losing spin sounds like the win sound (correlation {winMax:0.000})");
        }
        _out.WriteLine($"loop {loop.Name} from {loopStart:0.000} s; stops {first:0.000}, {stops[1].At - loopStart:0.000}, {lastStop - loopStart:0.000} s after it"
            + (winning ? $"; win {wins[0].At - lastStop:0.000} s after the last stop" : ""));
    }
}
