/*
 * Each icon is a key and a test that says whether a point of the unit square lies inside its
 * shape, put together from polygons, arcs and a cross. Get runs that test over the pixels on the
 * first request, keeps the texture under the key and returns the same one afterwards. The store is
 * shared and guarded by a lock on itself.
 */
using System.Numerics;
using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.SceneDefs;

/// <summary>
/// The song library's icons (star, play, download, speaker with and without sound), drawn once
/// per process as white shapes on transparent textures, so an image's colour tints them.
/// </summary>
internal static class LibraryIcons
{
    private const int Size = 96;
    /// <summary>
    /// The key alone decides what Get returns, so two shapes under one key would both show
    /// whichever was drawn first.
    /// </summary>
    private static readonly Dictionary<string, PixelTexture> Made = new();

    static LibraryIcons()
    {
        // Clearing only forgets the textures; the next request for an icon draws it anew.
        GameStatics.Register(static () =>
        {
            lock (Made)
            {
                Made.Clear();
            }
        });
    }

    public static PixelTexture Star => Get("star", p => InPolygon(p, StarPoints()));

    public static PixelTexture Play => Get("play", p => InPolygon(p, new[] { new Vector2(0.3f, 0.18f), new Vector2(0.84f, 0.5f), new Vector2(0.3f, 0.82f) }));

    /// <summary>
    /// The arrow's stem runs down from 0.12 to 0.46 and its head to a tip at 0.74; the bar below
    /// lies between 0.8 and 0.9.
    /// </summary>
    public static PixelTexture Download => Get("download", p =>
        InPolygon(p, new[]
        {
            new Vector2(0.4f, 0.12f), new Vector2(0.6f, 0.12f), new Vector2(0.6f, 0.46f), new Vector2(0.78f, 0.46f),
            new Vector2(0.5f, 0.74f), new Vector2(0.22f, 0.46f), new Vector2(0.4f, 0.46f),
        }) || (p.Y > 0.8f && p.Y < 0.9f && p.X > 0.18f && p.X < 0.82f));

    public static PixelTexture SpeakerOn => Get("speaker-on", p =>
        Speaker(p) || Arc(p, 0.2f, 0.27f) || Arc(p, 0.34f, 0.41f));

    public static PixelTexture SpeakerOff => Get("speaker-off", p =>
        Speaker(p) || Cross(p, new Vector2(0.76f, 0.5f), 0.13f, 0.045f));

    private static bool Speaker(Vector2 p) => InPolygon(p, new[]
    {
        new Vector2(0.12f, 0.38f), new Vector2(0.3f, 0.38f), new Vector2(0.5f, 0.18f),
        new Vector2(0.5f, 0.82f), new Vector2(0.3f, 0.62f), new Vector2(0.12f, 0.62f),
    });

    // A sound wave: part of a ring about the speaker's mouth, on its right.
    private static bool Arc(Vector2 p, float inner, float outer)
    {
        var d = p - new Vector2(0.5f, 0.5f);
        float r = d.Length();
        // The slope limit of 1.1 keeps a wedge of about 48 degrees above and below the horizontal.
        return r >= inner && r <= outer && d.X > 0.05f && MathF.Abs(d.Y) < d.X * 1.1f;
    }

    private static bool Cross(Vector2 p, Vector2 c, float half, float thick)
    {
        var d = p - c;
        if (MathF.Abs(d.X) > half || MathF.Abs(d.Y) > half)
        {
            return false;
        }
        // A point's distance from a diagonal is |dx - dy| / 1.41, so this keeps points within
        // thick of either one: 0.045 makes arms 0.09 wide.
        return MathF.Abs(d.X - d.Y) < thick * 1.41f || MathF.Abs(d.X + d.Y) < thick * 1.41f;
    }

    private static Vector2[] StarPoints()
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up and turns 36 degrees a step, tips on even steps and notches on
            // odd. The first tip lies at y = 0.53 - 0.47 = 0.06.
            float angle = -MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? 0.47f : 0.2f;
            pts[i] = new Vector2(0.5f + r * MathF.Cos(angle), 0.53f + r * MathF.Sin(angle));
        }
        return pts;
    }

    private static bool InPolygon(Vector2 p, Vector2[] poly)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            // Counts the edges to the right of the point; an odd count means inside. The first
            // test passes only when the ends differ in height, so the division is never by zero.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
            {
                inside = !inside;
            }
        }
        return inside;
    }

    // Four by four samples per pixel give the shapes soft edges; y runs down the texture.
    private static PixelTexture Get(string key, Func<Vector2, bool> shape)
    {
        // Held while drawing, so a second thread asking for the same icon waits and gets the
        // finished texture.
        lock (Made)
        {
            if (Made.TryGetValue(key, out var done))
            {
                return done;
            }
            var tex = new PixelTexture(Size, Size);
            for (int y = 0; y < Size; y++)
            {
                for (int x = 0; x < Size; x++)
                {
                    int hits = 0;
                    for (int sy = 0; sy < 4; sy++)
                    {
                        for (int sx = 0; sx < 4; sx++)
                        {
                            // Samples sit at 0.125, 0.375, 0.625 and 0.875 of the pixel, scaled to
                            // the unit square.
                            var p = new Vector2((x + (sx + 0.5f) / 4f) / Size, (y + (sy + 0.5f) / 4f) / Size);
                            if (shape(p))
                            {
                                hits++;
                            }
                        }
                    }
                    // Coverage becomes alpha: 0 hits give 0, 8 give 127 and 16 give 255.
                    tex.SetPixel(x, y, new Color32(255, 255, 255, (byte)(hits * 255 / 16)));
                }
            }
            tex.Apply();
            Made[key] = tex;
            return tex;
        }
    }
}
