/*
 * Pins down the command-line grammar: which flags are read, which values and combinations are
 * refused, and how the result feeds the launch settings and replays. Parse returns either a
 * CommandLine and a null error, or null and a reason. Whole results are compared with
 * Assert.Equal, so a flag that also changes some other property fails the test. The last theory
 * follows a recorded run's arguments through ShapingArguments and WithRecorded into a replay.
 */
using System.Collections;
using Quarry.Engine.Storage;

namespace Quarry.Tests.Api;

public class CommandLineTests
{
    [Fact]
    public void Every_flag_is_read()
    {
        // The seed may be negative, unlike the scene, and environment 3 is the highest accepted,
        // since 4 is refused below.
        var cl = CommandLine.Parse(new[] { "--headless", "--scene", "1", "--frames", "600", "--seed", "-7", "--data-dir", "D", "--screenshot", "s.png", "--log", "l.txt", "--dev", "--environment", "3", "--start", "2" }, out var error);
        Assert.Null(error);
        Assert.Equal(new CommandLine { Headless = true, Scene = 1, Frames = 600, Seed = -7, DataDir = "D", ScreenshotPath = "s.png", LogPath = "l.txt", Dev = true, Environment = 3, Start = 2 }, cl);
    }

    [Fact]
    public void The_viewer_and_its_exhibit_are_read()
    {
        var cl = CommandLine.Parse(new[] { "--viewer", "--exhibit", "deer:run", "--frames", "30", "--screenshot", "deer.png" }, out var error);
        Assert.Null(error);
        Assert.Equal(new CommandLine { Viewer = true, Exhibit = "deer:run", Frames = 30, ScreenshotPath = "deer.png" }, cl);
        Assert.False(CommandLine.Parse(new[] { "--scene", "1" }, out _)!.Viewer);
    }

    [Fact]
    public void Autoplay_and_its_level_count_are_read()
    {
        var cl = CommandLine.Parse(new[] { "--headless", "--autoplay", "--levels", "50", "--seed", "11" }, out var error);
        Assert.Null(error);
        Assert.Equal(new CommandLine { Headless = true, Autoplay = true, Levels = 50, Seed = 11 }, cl);
        // Levels stays null when it isn't given, so the caller can tell no count from a count.
        Assert.Null(CommandLine.Parse(new[] { "--autoplay" }, out _)!.Levels);
    }

    [Fact]
    public void Developer_keys_are_off_unless_asked_for()
    {
        Assert.False(CommandLine.Parse(new[] { "--headless", "--scene", "1" }, out _)!.Dev);
    }

    [Fact]
    public void Name_equals_value_reads_like_name_then_value()
    {
        var cl = CommandLine.Parse(new[] { "--scene=1", "--data-dir=/tmp/q", "--log=q.log" }, out var error);
        Assert.Null(error);
        Assert.Equal(new CommandLine { Scene = 1, DataDir = "/tmp/q", LogPath = "q.log" }, cl);
    }

    /// <summary>
    /// The rows cover several rules. Switches take no value, and a flag is never taken as the value
    /// of the one before it. --exhibit needs --viewer, and --levels needs --autoplay. A replay
    /// can't be combined with recording or with flags that shape the game, such as seed, scene or
    /// dev, because those come from the recording. The long seed doesn't fit in 32 bits.
    /// </summary>
    [Theory]
    [InlineData("--headless=yes")]
    [InlineData("--dev=1")]
    [InlineData("--viewer=1")]
    [InlineData("--exhibit", "deer")]
    [InlineData("--viewer", "--exhibit")]
    [InlineData("--scene=")]
    [InlineData("--bogus")]
    [InlineData("--scene")]
    [InlineData("--scene", "-1")]
    [InlineData("--scene", "one")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "--headless")]
    [InlineData("--seed", "99999999999")]
    [InlineData("--data-dir", " ")]
    [InlineData("headless")]
    [InlineData("--environment", "4")]
    [InlineData("--environment", "-1")]
    [InlineData("--environment", "forest")]
    [InlineData("--start", "-1")]
    [InlineData("--record")]
    [InlineData("--replay", "--headless")]
    [InlineData("--record", "a.rec", "--replay", "b.rec")]
    [InlineData("--replay", "b.rec", "--seed", "3")]
    [InlineData("--replay", "b.rec", "--scene", "1")]
    [InlineData("--replay", "b.rec", "--dev")]
    [InlineData("--environment=2", "--replay", "b.rec")]
    [InlineData("--autoplay=1")]
    [InlineData("--levels", "2")]
    [InlineData("--autoplay", "--levels", "0")]
    [InlineData("--autoplay", "--levels", "many")]
    [InlineData("--replay", "b.rec", "--autoplay")]
    public void Bad_flags_and_values_are_refused_with_a_reason(params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    /// <summary>
    /// The third row repeats both flags, and the last value given wins.
    /// </summary>
    [Theory]
    [InlineData("--data-dir", "/saves", "--log", "run.txt")]
    [InlineData("--data-dir=/saves", "--log=run.txt")]
    [InlineData("--log", "other.txt", "--data-dir", "/old", "--data-dir", "/saves", "--log", "run.txt")]
    public void The_data_folder_and_log_come_from_the_parsed_command_line(params string[] args)
    {
        var cl = CommandLine.Parse(args, out _)!;

        // The environment names another folder, so the asserts also show that the command line
        // takes precedence over it.
        var settings = LaunchSettings.Resolve(cl.DataDir, cl.LogPath, new Hashtable { ["QUARRY_DATA_DIR"] = "/env" });

        Assert.Equal(Path.GetFullPath("/saves"), settings.DataDir);
        Assert.Equal(Path.GetFullPath("run.txt"), settings.LogFile);
        Assert.Empty(settings.Warnings);
    }

    [Fact]
    public void Recording_and_replaying_are_read_and_a_replay_still_takes_its_host_flags()
    {
        Assert.Equal("run.rec", CommandLine.Parse(["--headless", "--scene", "1", "--record", "run.rec"], out _)!.RecordPath);
        // Headless, frames and data folder describe the machine the replay runs on, not the game
        // being replayed, so they are accepted beside --replay.
        var replay = CommandLine.Parse(["--replay=run.rec", "--headless", "--frames", "100", "--data-dir", "D"], out var error);
        Assert.Null(error);
        Assert.Equal(new CommandLine { ReplayPath = "run.rec", Headless = true, Frames = 100, DataDir = "D" }, replay);
    }

    [Theory]
    [InlineData("--scene", "1")]
    [InlineData("--headless", "--scene", "1", "--environment", "2", "--start", "1", "--dev", "--ads-fail", "0.25")]
    [InlineData("--viewer", "--exhibit", "deer:run")]
    public void A_replay_starts_the_game_with_the_recorded_arguments_and_seed(params string[] recordedArgs)
    {
        // Recorded and replayed runs are parsed separately, as they would be in two processes.
        var recorded = CommandLine.Parse(recordedArgs, out _)!;
        var replay = CommandLine.Parse(["--replay", "run.rec"], out _)!.WithRecorded(recorded.ShapingArguments(), 42, out var error);
        Assert.Null(error);
        // Headless follows the replay's own command line, which lacks the flag here, while
        // RecordedHeadless keeps the recorded value. For the second row that gives Headless false
        // and GameHeadless true, so the game behaves as it did when recorded even with a window
        // open.
        Assert.Equal(recorded with { Seed = 42, ReplayPath = "run.rec", Headless = false, RecordedHeadless = recorded.Headless }, replay);
        Assert.Equal(recorded.Headless, replay!.GameHeadless);
    }
}
