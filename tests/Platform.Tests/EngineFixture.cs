/*
 * Gives a test a headless host over a temporary folder with a unique name, and on disposal shuts
 * the host down before deleting the folder it used.
 */
namespace Hopbeat.Platform.Tests;

/// <summary>A fresh headless engine with its own data folder, for one test.</summary>
public sealed class EngineFixture : IDisposable
{
    private readonly string _dir;

    public EngineFixture(int width = 540, int height = 960)
    {
        _dir = Path.Combine(Path.GetTempPath(), "hopbeat-ptest-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new EngineOptions { DataDir = _dir, Width = width, Height = height });
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;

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
