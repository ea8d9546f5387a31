using System.Drawing;

namespace Hopbeat.Platform.Ads;

/// <summary>
/// Paints the pictures of the house creatives: the application hands one to the ad networks with
/// its creatives (see <see cref="AdContent"/>), so that the engine knows no picture of its own.
/// </summary>
public interface IAdArtist
{
    /// <summary>The creative's picture in a square box; <paramref name="seconds"/> animates it.</summary>
    void PaintArt(IAdCanvas canvas, AdCreative creative, RectangleF box, float seconds);

    /// <summary>The small app icon at the start of a banner, in a square box.</summary>
    void PaintIcon(IAdCanvas canvas, AdCreative creative, RectangleF box, float seconds);

    /// <summary>The native ad's icon as a picture of its own, <paramref name="size"/> pixels a side.</summary>
    AdImage Icon(AdCreative creative, int size);
}
