namespace Hopbeat.Platform;

/// <summary>Where input comes from: the window, or a script that a test or the autoplay bot drives.</summary>
public interface IInputSource
{
    /// <summary>Fills the frame: edges were cleared, held states carry over.</summary>
    void Poll(InputFrame frame);
}
