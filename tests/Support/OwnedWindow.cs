using Hopbeat.Platform;
using Hopbeat.Platform.Native;

namespace Hopbeat.Tests.Support;

/// <summary>
/// A window and the data folder made for it; disposing closes one and deletes the other. Like a
/// test engine, it clears the single instances kept outside any engine when it opens and closes.
/// </summary>
public sealed class OwnedWindow : IDisposable
{
    private readonly bool _ownsDir;
    private bool _disposed;

    /// <summary>Opens a window on the options; its data folder is deleted with it unless <paramref name="ownsDir"/> is false.</summary>
    public OwnedWindow(EngineOptions options, bool ownsDir = true)
    {
        _ownsDir = ownsDir;
        Dir = options.DataDir ?? throw new ArgumentException("a test window needs a data folder of its own", nameof(options));
        TestEngine.Starting();
        try
        {
            Window = new WindowHost(options);
        }
        catch
        {
            TestEngine.Ended();
            if (ownsDir)
            {
                TestEngine.DeleteDir(Dir);
            }
            throw;
        }
    }

    public WindowHost Window { get; }
    public Engine Engine => Window.Engine;

    /// <summary>The window's data folder.</summary>
    public string Dir { get; }

    public Texture2D Shot(int frames = 1) => WindowShot.Take(Window, frames);

    /// <summary>Runs the window until the condition holds, for at most <paramref name="limit"/> of real time.</summary>
    public bool RunUntil(Func<bool> condition, TimeSpan limit) => Window.RunUntil(condition, limit);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Window.Dispose();
        TestEngine.Ended();
        if (_ownsDir)
        {
            TestEngine.DeleteDir(Dir);
        }
    }
}
