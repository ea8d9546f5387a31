/*
 * Paints simple ad pictures from flat shapes and the creative's colours. PaintArt and PaintIcon
 * draw on a canvas in fractions of the box they get, while Icon computes an image pixel by pixel.
 */
using System.Drawing;
using System.Numerics;

namespace Hopbeat.Platform.Ads;

/// <summary>The engine's stand-in artist: every creative shows a disc in its accent colour.</summary>
public sealed class PlainAdArtist : IAdArtist
{
    public const string Disc = "disc";

    public void PaintArt(IAdCanvas canvas, AdCreative creative, RectangleF box, float seconds)
    {
        float s = MathF.Min(box.Width, box.Height);
        var o = new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2);
        // Swings between 0.96 and 1.04 about every 3.14 seconds, so the halo's radius stays above
        // 0.32 of the side and never shrinks behind the 0.26 disc.
        float pulse = 1f + MathF.Sin(seconds * 2f) * 0.04f;
        canvas.Circle(o, s * 0.34f * pulse, new AdRgb(255, 255, 255), 0.18f);
        canvas.Circle(o, s * 0.26f, creative.Accent);
    }

    public void PaintIcon(IAdCanvas canvas, AdCreative creative, RectangleF box, float seconds)
    {
        canvas.Rounded(box, box.Width * 0.22f, new AdRgb(255, 255, 255), 0.95f);
        canvas.Circle(new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2), box.Width * 0.28f, creative.Accent);
    }

    /// <summary>A rounded square in the creative's gradient with the accent disc a little above its centre.</summary>
    public AdImage Icon(AdCreative creative, int size)
    {
        var img = AdImage.RoundedSquare(creative.Top, creative.Bottom, size);
        float r = size * 0.17f, cx = size * 0.5f, cy = size * 0.42f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Samples at pixel centres; distance minus radius is negative inside the disc. For
                // size 128 the centre is (64, 53.76) and the radius 21.76.
                float px = x + 0.5f, py = y + 0.5f;
                img.Blend(x, y, creative.Accent, AdImage.Coverage(MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - r));
            }
        }
        return img;
    }
}
