using System.Diagnostics;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Regression;

/// <summary>
/// The same seed and input give the same world in another process: a hunt recorded here, down to the
/// ragdoll of the animal it kills, and a run the game records itself, each replayed by a separate game process;
/// a recording run stopped by Ctrl+C or killed outright leaves a file that replays the frames it got to.
/// </summary>
public sealed class CrossProcessReplayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"quarry-replay-{Guid.NewGuid():N}");

    public CrossProcessReplayTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void A_hunt_recorded_here_replays_to_the_same_hashes_in_the_game_process()
    {
        var hunt = new RecordedHunt();
        hunt.StartHunt();
        hunt.WalkAndLearnTheMouse();
        hunt.HuntUntilAKill();
        var file = Path.Combine(_dir, "hunt.rec");
        File.WriteAllBytes(file, hunt.Finish());

        var (code, output, errors) = Game("--headless", "--replay", file, "--data-dir", Path.Combine(_dir, "replay"));
        Assert.True(code == 0, $"exit {code}: {errors}");
        Assert.Equal(hunt.Hashes, HashLines(output));
        Assert.Contains($"replay finished: {hunt.Runtime.FrameIndex} frames", output);
    }

    [Fact]
    public void A_run_the_game_records_replays_to_the_same_hashes_in_another_process()
    {
        var file = Path.Combine(_dir, "run.rec");
        var recorded = Game("--headless", "--scene", "1", "--seed", "3", "--frames", "600", "--record", file, "--data-dir", Path.Combine(_dir, "a"));
        Assert.True(recorded.Code == 0, $"exit {recorded.Code}: {recorded.Errors}");
        var replayed = Game("--headless", "--replay", file, "--data-dir", Path.Combine(_dir, "b"));
        Assert.True(replayed.Code == 0, $"exit {replayed.Code}: {replayed.Errors}");
        Assert.Equal(10, HashLines(recorded.Output).Count);
        Assert.Equal(HashLines(recorded.Output), HashLines(replayed.Output));
    }

    [Fact]
    public async Task A_bot_level_won_by_a_kill_replays_alike_in_two_processes_through_the_ragdoll_and_the_ads()
    {
        // The bot shoots a deer, whose ragdoll falls and settles on the ground while the level is won, an
        // interstitial shows and the level-complete panel follows: the solver sees bodies sleep and wake.
        var file = Path.Combine(_dir, "bot.rec");
        var recorded = Game("--headless", "--autoplay", "--levels", "1", "--seed", "4", "--record", file, "--data-dir", Path.Combine(_dir, "bot"));
        Assert.True(recorded.Code == 0, $"exit {recorded.Code}: {recorded.Errors}");
        Assert.Contains("won", recorded.Errors);
        Assert.Contains("showing interstitial", recorded.Errors);

        var first = Task.Run(() => Game("--headless", "--replay", file, "--data-dir", Path.Combine(_dir, "bot-b")));
        var second = Task.Run(() => Game("--headless", "--replay", file, "--data-dir", Path.Combine(_dir, "bot-c")));
        var lines = HashLines(recorded.Output);
        Assert.True(lines.Count > 30, $"{lines.Count} hash lines recorded");
        foreach (var replayed in await Task.WhenAll(first, second))
        {
            Assert.True(replayed.Code == 0, $"exit {replayed.Code}: {replayed.Errors}");
            Assert.Equal(lines, HashLines(replayed.Output));
        }
    }

    [Theory]
    [InlineData("INT", "replay finished")]
    [InlineData("KILL", "is cut off after frame")]
    public void A_recording_stopped_by_a_signal_replays_the_frames_it_holds(string signal, string ending)
    {
        var file = Path.Combine(_dir, $"{signal}.rec");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Quarry.dll"), "--headless", "--scene", "0", "--seed", "4", "--record", file, "--data-dir", Path.Combine(_dir, signal) })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var printed = new List<string>();
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        // Stop it once it has printed a few hash lines: it is well into the run, mid-frame or between frames.
        while (printed.Count < 4 && p.StandardOutput.ReadLine() is { } line)
            if (line.StartsWith("frame ", StringComparison.Ordinal)) printed.Add(line);
        using (var kill = Process.Start("kill", ["-" + signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        while (p.StandardOutput.ReadLine() is { } line)
            if (line.StartsWith("frame ", StringComparison.Ordinal)) printed.Add(line);
        Assert.True(p.WaitForExit(60_000));
        if (signal == "INT") Assert.Equal(0, p.ExitCode);

        var replayed = Game("--headless", "--replay", file, "--data-dir", Path.Combine(_dir, signal + "-replay"));
        Assert.True(replayed.Code == 0, $"exit {replayed.Code}: {replayed.Errors}");
        Assert.Contains(ending, replayed.Output);
        var lines = HashLines(replayed.Output);
        Assert.True(lines.Count >= 4, $"{lines.Count} hash lines replayed");
        // Every line the recording run printed before it stopped comes out the same; the replay may hold a frame or so more.
        Assert.Equal(printed.Take(lines.Count), lines.Take(printed.Count));
    }

    private static List<string> HashLines(string output) =>
        output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("frame ", StringComparison.Ordinal)).ToList();

    /// <summary>Runs the game's own entry point (the Quarry.dll beside these tests) in a new process.</summary>
    internal static (int Code, string Output, string Errors) Game(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quarry.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("QUARRY_DATA_DIR");
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not end: {string.Join(' ', args)}");
        }
        return (p.ExitCode, output.Result, errors.Result);
    }
}
