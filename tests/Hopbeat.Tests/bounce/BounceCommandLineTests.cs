/*
 * Follows --miss-at from the argument list through CommandLine.Parse and GameLauncher.OptionsFrom
 * to the settings, and checks the message for values that are refused. A refused line gives a null
 * result with the reason in error; an accepted one leaves error null.
 */
using Hopbeat.Cli;

namespace Hopbeat.Tests.Bounce;

/// <summary>The command line that reaches the bounce game and its bot: --scene Bounce --autoplay --miss-at N.</summary>
public sealed class BounceCommandLineTests
{
    [Fact]
    public void Miss_at_reaches_the_bots_as_a_setting()
    {
        var cl = CommandLine.Parse(new[] { "--scene", "Bounce", "--autoplay", "--miss-at", "7", "--headless" }, out var error);
        Assert.Null(error);
        Assert.Equal(7, cl!.MissAt);
        var options = GameLauncher.OptionsFrom(cl);
        // Settings hold strings, so the parsed number 7 is turned back into text here.
        Assert.Equal("7", options.Settings["autoplay-miss"]);
        Assert.Equal("1", options.Settings["autoplay"]);
        Assert.Equal("Bounce", cl.Scene);
        Assert.Contains("--miss-at N", CommandLine.Usage);
    }

    /// <summary>
    /// Zero and negatives are out of range, "two" is no number, and 99999999999 is beyond the int
    /// limit of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("two")]
    [InlineData("99999999999")]
    public void A_miss_at_that_is_not_a_positive_whole_number_is_refused(string value)
    {
        Assert.Null(CommandLine.Parse(new[] { "--miss-at", value }, out var error));
        Assert.Equal($"--miss-at needs a positive whole number, not '{value}'", error);
    }

    [Fact]
    public void Miss_at_without_a_value_is_refused()
    {
        Assert.Null(CommandLine.Parse(new[] { "--autoplay", "--miss-at" }, out var error));
        Assert.Equal("--miss-at needs a value", error);
    }
}
