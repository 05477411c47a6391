namespace Quarry.Tests.Api;

public class CommandLineTests
{
    [Fact]
    public void Every_flag_is_read()
    {
        var cl = CommandLine.Parse(new[] { "--headless", "--scene", "1", "--frames", "600", "--seed", "-7", "--data-dir", "D", "--screenshot", "s.png", "--log", "l.txt", "--environment", "3", "--start", "2" }, out var error);
        Assert.Null(error);
        Assert.Equal(new CommandLine { Headless = true, Scene = 1, Frames = 600, Seed = -7, DataDir = "D", ScreenshotPath = "s.png", LogPath = "l.txt", Environment = 3, Start = 2 }, cl);
    }

    [Fact]
    public void Name_equals_value_reads_like_name_then_value()
    {
        var cl = CommandLine.Parse(new[] { "--scene=1", "--data-dir=/tmp/q", "--log=q.log" }, out var error);
        Assert.Null(error);
        Assert.Equal(new CommandLine { Scene = 1, DataDir = "/tmp/q", LogPath = "q.log" }, cl);
    }

    [Theory]
    [InlineData("--headless=yes")]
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
    public void Bad_flags_and_values_are_refused_with_a_reason(params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}
