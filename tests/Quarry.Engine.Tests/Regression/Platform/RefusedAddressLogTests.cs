using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Regression.Platform;

public class RefusedAddressLogTests
{
    [Theory]
    [InlineData("https://user:hunter2@example.com/", "example.com/")]
    [InlineData("http://admin:hunter2@example.com/page?x=1", "example.com/page?x=1")]
    [InlineData("ftp://hunter2@files.example/", "files.example/")]
    [InlineData("https://user:hunter2@evil.example@example.com/", "example.com/")]
    public void A_refused_address_is_logged_without_the_credentials_it_carries(string url, string kept)
    {
        // The refusal line quoted the address as given, so a password in it went to the log in the clear.
        var rt = new Runtime(new RuntimeOptions { Seed = 1, UrlOpener = new RecordingUrlOpener() });

        Assert.False(rt.Platform.OpenUrl(url));

        var line = Assert.Single(rt.Log.Lines);
        Assert.DoesNotContain("hunter2", line, StringComparison.Ordinal);
        Assert.Contains(kept, line, StringComparison.Ordinal);
    }
}
