using System.ComponentModel;
using System.Numerics;
using Quarry.Engine.Platform;
using Quarry.Engine.Tests.Fixtures;
using Quarry.Engine.UI;

namespace Quarry.Engine.Tests.Api;

public class PlatformTests
{
    private static (Runtime rt, RecordingUrlOpener opener) Make()
    {
        var opener = new RecordingUrlOpener();
        return (new Runtime(new RuntimeOptions { Seed = 1, UrlOpener = opener }), opener);
    }

    [Theory]
    [InlineData("https://example.com/app?id=com.example.quarry", "https://example.com/app?id=com.example.quarry")]
    [InlineData("HTTPS://Example.COM", "https://example.com/")]
    [InlineData("https://example.com/a%20b", "https://example.com/a%20b")]
    [InlineData("https://bücher.example/", "https://xn--bcher-kva.example/")]
    [InlineData("https://example.com:8443/x#top", "https://example.com:8443/x#top")]
    public void An_https_address_is_handed_on_once_as_one_absolute_address(string url, string handed)
    {
        var (rt, opener) = Make();

        Assert.True(rt.Platform.OpenUrl(url));

        Assert.Equal([handed], opener.Opened);
        Assert.Equal(0, rt.Log.Count(Diagnostics.LogLevel.Warning));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("http://example.com")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("example.com/page")]
    [InlineData("//example.com/page")]
    [InlineData("https:example.com")]
    [InlineData(" https://example.com")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/\n--new-window")]
    [InlineData("https://example.com/\u202Egnp.exe")]
    [InlineData("https://user:secret@example.com/")]
    [InlineData("https://example.com\\@evil.example/")]
    [InlineData("https://")]
    [InlineData("ftp://example.com")]
    public void Anything_but_a_plain_https_address_is_refused_with_one_log_line(string? url)
    {
        var (rt, opener) = Make();

        Assert.False(rt.Platform.OpenUrl(url));

        Assert.Empty(opener.Opened);
        var line = Assert.Single(rt.Log.Lines);
        Assert.StartsWith("<color=red>Address not opened</color>", line);
        Assert.DoesNotContain("secret", line.Replace("user:secret", ""), StringComparison.Ordinal);
    }

    [Fact]
    public void A_longer_than_sensible_address_is_refused()
    {
        var (rt, opener) = Make();
        Assert.False(rt.Platform.OpenUrl("https://example.com/" + new string('a', 5000)));
        Assert.Empty(opener.Opened);
        Assert.True(rt.Log.Lines.Single().Length < 400);
    }

    [Theory]
    [InlineData(false, null)]
    [InlineData(true, "no opener")]
    public void An_opener_that_declines_or_fails_is_logged_and_reported_as_not_opened(bool throws, string? message)
    {
        var (rt, opener) = Make();
        opener.Accept = false;
        if (throws) opener.Failure = new Win32Exception(2, message);

        Assert.False(rt.Platform.OpenUrl("https://example.com/"));

        var line = Assert.Single(rt.Log.Lines);
        Assert.Contains("could not be handed to the desktop", line);
        if (message is not null) Assert.Contains(message, line);
    }

    [Fact]
    public void Headless_addresses_are_only_logged()
    {
        var rt = Runtime.CreateForTests();

        Assert.True(rt.Platform.OpenUrl("https://example.com/more"));

        Assert.IsType<LoggingUrlOpener>(rt.Platform.UrlOpener);
        Assert.Contains("Not opening https://example.com/more", Assert.Single(rt.Log.Lines));
    }

    [Theory]
    [InlineData(1280, 720, ScreenOrientation.LandscapeLeft)]
    [InlineData(720, 1280, ScreenOrientation.Portrait)]
    [InlineData(800, 800, ScreenOrientation.LandscapeLeft)]
    [InlineData(0, 0, ScreenOrientation.Unknown)]
    [InlineData(float.NaN, 600, ScreenOrientation.Unknown)]
    public void The_orientation_follows_the_windows_aspect(float width, float height, ScreenOrientation expected)
    {
        var rt = Runtime.CreateForTests();
        rt.Ui.ScreenSize = new Vector2(width, height);

        Assert.Equal(expected, rt.Platform.Orientation);
        Assert.Equal(expected == ScreenOrientation.Portrait, rt.Platform.Orientation.IsPortrait());
        Assert.Equal(expected == ScreenOrientation.LandscapeLeft, rt.Platform.Orientation.IsLandscape());
    }
}
