/*
 * Chooses whether texture sampling past an edge wraps round or holds the edge pixel.
 */
namespace Hopbeat.Platform;

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}
