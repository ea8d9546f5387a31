using System.Numerics;
using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.SceneDefs;

/// <summary>
/// The rewards' icons (a gift box, a padlock, arrows for the character picker), drawn once per
/// process as white shapes on transparent textures, so an image's colour tints them.
/// </summary>
internal static class RewardIcons
{
    private const int Size = 96;
    private static readonly Dictionary<string, PixelTexture> Made = new();

    static RewardIcons()
    {
        GameStatics.Register(static () =>
        {
            lock (Made)
            {
                Made.Clear();
            }
        });
    }

    /// <summary>A box with a lid, a ribbon down the middle and a bow on top.</summary>
    public static PixelTexture Gift => Get("gift", p =>
    {
        bool box = Box(p, 0.2f, 0.46f, 0.8f, 0.88f);
        bool lid = Box(p, 0.12f, 0.32f, 0.88f, 0.44f);
        // The ribbon shows as a strip framed by two thin cuts.
        float off = MathF.Abs(p.X - 0.5f);
        bool cut = off > 0.06f && off < 0.09f;
        var l = (p - new Vector2(0.38f, 0.22f)) / new Vector2(0.13f, 0.08f);
        var r = (p - new Vector2(0.62f, 0.22f)) / new Vector2(0.13f, 0.08f);
        bool bow = l.LengthSquared() < 1f || r.LengthSquared() < 1f;
        return ((box || lid) && !cut) || bow;
    });

    /// <summary>A padlock: a shackle over a body.</summary>
    public static PixelTexture Lock => Get("lock", p =>
    {
        bool body = Box(p, 0.22f, 0.46f, 0.78f, 0.86f);
        var d = p - new Vector2(0.5f, 0.46f);
        float len = d.Length();
        bool shackle = p.Y <= 0.46f && len > 0.15f && len < 0.24f;
        bool hole = (p - new Vector2(0.5f, 0.63f)).Length() < 0.06f;
        return (body && !hole) || shackle;
    });

    public static PixelTexture ArrowLeft => Get("arrow-left", p => Chevron(new Vector2(1f - p.X, p.Y)));

    public static PixelTexture ArrowRight => Get("arrow-right", Chevron);

    private static bool Chevron(Vector2 p)
    {
        // Two thick strokes meeting at a point on the right.
        float dy = MathF.Abs(p.Y - 0.5f);
        float x = 0.66f - dy;
        return dy < 0.3f && p.X > x - 0.16f && p.X < x;
    }

    private static bool Box(Vector2 p, float x0, float y0, float x1, float y1) => p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1;

    // Four by four samples per pixel give the shapes soft edges; y runs down the texture.
    private static PixelTexture Get(string key, Func<Vector2, bool> shape)
    {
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
                            var p = new Vector2((x + (sx + 0.5f) / 4f) / Size, (y + (sy + 0.5f) / 4f) / Size);
                            if (shape(p))
                            {
                                hits++;
                            }
                        }
                    }
                    tex.SetPixel(x, y, new Color32(255, 255, 255, (byte)(hits * 255 / 16)));
                }
            }
            tex.Apply();
            Made[key] = tex;
            return tex;
        }
    }
}
