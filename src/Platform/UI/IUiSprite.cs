namespace Hopbeat.Platform.UI;

/// <summary>A region of a texture, in texture pixels from its top left.</summary>
public interface IUiSprite
{
    IUiTexture? texture { get; }
    Rect textureRect { get; }
}
