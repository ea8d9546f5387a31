using Hopbeat.Platform;
using Hopbeat.Platform.Native;

namespace Hopbeat.Tests.Support;

/// <summary>A window and the data folder made for it; disposing closes one and deletes the other.</summary>
public sealed class OwnedWindow : IDisposable
{
    private readonly string _dir;

    public OwnedWindow(WindowHost window, string dir)
    {
        Window = window;
        _dir = dir;
    }

    public WindowHost Window { get; }
    public Engine Engine => Window.Engine;

    public Texture2D Shot(int frames = 1) => WindowShot.Take(Window, frames);

    public void Dispose()
    {
        Window.Dispose();
        TestEngine.DeleteDir(_dir);
    }
}
