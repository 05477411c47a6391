using System.Diagnostics;
using Quarry.Engine.Storage;
using Quarry.Engine.Tests.Support;

namespace Quarry.Tests.Regression;

/// <summary>
/// A second game started on the data folder of a running one used to write over its saves. It now
/// says so and exits, leaving the running game's store and log alone.
/// </summary>
public class SecondInstanceTests
{
    private static (int Code, string Stderr) RunGame(params string[] args)
    {
        var dll = typeof(Game).Assembly.Location;
        var muxer = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var start = new ProcessStartInfo(muxer)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var game = Process.Start(start)!;
        var stderr = game.StandardError.ReadToEndAsync();
        game.StandardOutput.ReadToEnd();
        game.WaitForExit();
        return (game.ExitCode, stderr.Result);
    }

    [Fact]
    public void A_game_started_on_a_folder_another_game_holds_exits_with_a_clear_message_and_touches_nothing()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("store.json"), "{\n  \"Coins\": 750\n}\n");
        File.WriteAllText(temp.File("quarry.log"), "the running game's log\n");

        using (DataFolderLock.Acquire(temp.Path))
        {
            var (code, stderr) = RunGame("--headless", "--frames", "1", "--data-dir", temp.Path);

            Assert.Equal(3, code);
            Assert.Contains("another Quarry is already running with the data folder", stderr);
            Assert.Equal(["quarry.lock", "quarry.log", "store.json"], temp.FileNames());
            Assert.Equal("the running game's log\n", File.ReadAllText(temp.File("quarry.log")));
            Assert.Equal("{\n  \"Coins\": 750\n}\n", File.ReadAllText(temp.File("store.json")));
        }

        // Once the first game is gone the folder is free again.
        var (after, _) = RunGame("--headless", "--frames", "1", "--data-dir", temp.Path);
        Assert.Equal(0, after);
        Assert.Contains("Quarry starting", File.ReadAllText(temp.File("quarry.log")));
        Assert.Equal("the running game's log\n", File.ReadAllText(temp.File("quarry.prev.log")));
    }
}
