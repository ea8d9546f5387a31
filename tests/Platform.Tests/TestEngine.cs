/*
 * Gives each test its own engine without a window, working in a uniquely named temp folder.
 */
using Hopbeat.Platform;

namespace Hopbeat.Platform.Tests;

/// <summary>A headless engine on a fresh data folder, disposed with the test.</summary>
internal sealed class TestEngine : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hopbeat-ui-test-" + Guid.NewGuid().ToString("N"));

    public TestEngine(int width = 540, int height = 960)
    {
        Host = new HeadlessHost(new EngineOptions { DataDir = _dir, Width = width, Height = height, RethrowComponentExceptions = true });
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public ScriptedInput Script => Host.Script!;

    /// <summary>
    /// The host goes first so that the engine is shut down before its folder is deleted; an
    /// IOException from the delete is swallowed, so a leftover folder fails no test.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}
