namespace Hopbeat.Platform.UI;

/// <summary>A texture drawn over the rectangle, with a choice of the texture's part (<see cref="uvRect"/>, 0..1 from the top left).</summary>
public sealed class RawImage : Graphic
{
    public IUiTexture? texture;
    public Rect uvRect = new(0f, 0f, 1f, 1f);
}
