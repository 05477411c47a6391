using System.Diagnostics;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Regression;

/// <summary>
/// The same seed and input give the same world in another process: a hunt recorded here, down to the
/// ragdoll of the animal it kills, and a run the game records itself, each replayed by a separate game process.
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
