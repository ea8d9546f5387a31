/*
 * Checks that the app name from the options names the log file and the app, that the title becomes
 * the product name, and that constructing an engine throws when the name is empty, a path or
 * contains whitespace.
 */
namespace Hopbeat.Platform.Tests.Core;

public sealed class AppIdentityTests
{
    [Fact]
    public void The_log_file_and_title_come_from_the_options()
    {
        using var t = new TestEngine(configure: o =>
        {
            o.AppName = "tile-hopper";
            o.Title = "Tile Hopper";
        });
        Log.Info("identity check");
        Assert.Equal(Path.Combine(t.DataDir, "logs", "tile-hopper.log"), Log.FilePath);
        Assert.Contains("identity check", File.ReadAllText(Log.FilePath!));
        Assert.Equal("Tile Hopper", Application.productName);
        Assert.Equal("tile-hopper", t.Engine.App.appName);
    }

    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("../up")]
    [InlineData("two words")]
    [InlineData("tab\tname")]
    public void A_name_that_is_not_one_plain_file_name_is_refused(string name)
    {
        var dir = TestEngine.NewDataDir();
        try
        {
            // The constructor is expected to throw, leaving no engine to dispose, so the finally
            // block removes the folder even if the assertion fails.
            Assert.Throws<ArgumentException>(() => new Engine(new EngineOptions { AppName = name, DataDir = dir, LogToStdErr = false }));
        }
        finally
        {
            TestEngine.DeleteDir(dir);
        }
    }
}
