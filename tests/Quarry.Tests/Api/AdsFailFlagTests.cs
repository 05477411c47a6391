/*
 * Checks that --ads-fail accepts a share from 0 to 1, bounds included, and refuses other values
 * with an error naming the range.
 */
namespace Quarry.Tests.Api;

public class AdsFailFlagTests
{
    [Theory]
    [InlineData(new[] { "--ads-fail", "0" }, 0f)]
    [InlineData(new[] { "--ads-fail", "0.25" }, 0.25f)]
    [InlineData(new[] { "--ads-fail=1" }, 1f)]
    public void The_ad_failure_rate_is_a_share_from_zero_to_one(string[] args, float rate)
    {
        var cl = CommandLine.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal(rate, cl!.AdsFail);
    }

    /// <summary>
    /// NaN parses as a float and compares false with both bounds, so it needs its own row.
    /// </summary>
    [Theory]
    [InlineData("-0.1")]
    [InlineData("1.5")]
    [InlineData("half")]
    [InlineData("NaN")]
    public void A_rate_that_is_not_a_share_is_refused(string value)
    {
        Assert.Null(CommandLine.Parse(["--ads-fail", value], out var error));
        Assert.Contains("--ads-fail takes a number from 0 to 1", error);
    }

    /// <summary>
    /// Null means not given, which differs from an explicit 0.
    /// </summary>
    [Fact]
    public void Without_the_flag_the_setting_is_left_alone() => Assert.Null(CommandLine.Parse([], out _)!.AdsFail);
}
