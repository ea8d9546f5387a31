namespace Hopbeat.Platform.UI;

/// <summary>
/// Pixels the UI can draw: width by height RGBA, rows from the top. <see cref="pixelVersion"/>
/// changes whenever the pixels do, so the window uploads them again (a video frame, a decoded image).
/// </summary>
public interface IUiTexture
{
    int width { get; }
    int height { get; }
    int pixelVersion { get; }
    ReadOnlySpan<Color32> GetPixelSpan();
}
