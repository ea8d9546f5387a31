/*
 * Holds one pixel as four bytes compared by value; both operators and the object overload defer to
 * the typed Equals.
 */
namespace Hopbeat.Platform;

/// <summary>An RGBA colour with byte channels, the layout of texture pixels.</summary>
public struct Color32 : IEquatable<Color32>
{
    /// <summary>
    /// ManagedImageDecoder casts RGBA bytes straight onto this struct, so field order and size must
    /// stay.
    /// </summary>
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a = 255)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);

    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;

    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);

    /// <summary>
    /// One byte per channel, so different colours never collide: (1, 2, 0, 0) gives 513.
    /// </summary>
    public override readonly int GetHashCode() => r | (g << 8) | (b << 16) | (a << 24);

    public override readonly string ToString() => $"RGBA32({r}, {g}, {b}, {a})";
}
