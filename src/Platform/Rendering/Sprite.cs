using System.Numerics;
using Hopbeat.Platform.UI;

namespace Hopbeat.Platform;

/// <summary>
/// A rectangle of a texture (in pixels, origin at the texture's top left) with a pivot (0..1 of
/// the rectangle, from its bottom left). An <see cref="Image"/> draws it as its sprite.
/// </summary>
public sealed class Sprite : IUiSprite
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
    }

    public string name = "Sprite";
    public Texture2D texture { get; }
    public Rect rect { get; }
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }

    IUiTexture? IUiSprite.texture => texture;
    Rect IUiSprite.textureRect => rect;

    /// <summary>The rectangle as texture coordinates: (u0, v0) bottom left to (u1, v1) top right.</summary>
    public Vector4 uvRect => new(
        rect.x / texture.width,
        1f - (rect.y + rect.height) / texture.height,
        (rect.x + rect.width) / texture.width,
        1f - rect.y / texture.height);

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var r = Rect.MinMax(
            Math.Clamp(rect.xMin, 0, texture.width), Math.Clamp(rect.yMin, 0, texture.height),
            Math.Clamp(rect.xMax, 0, texture.width), Math.Clamp(rect.yMax, 0, texture.height));
        return new Sprite(texture, r, pivot, pixelsPerUnit <= 0 ? 100f : pixelsPerUnit) { name = texture.name };
    }

    /// <summary>The whole texture, pivot in the centre.</summary>
    public static Sprite Create(Texture2D texture) =>
        Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
}
