namespace Hopbeat.Platform.UI;

/// <summary>A texture held in memory, for generated UI art; also usable as a whole-texture sprite.</summary>
public sealed class PixelTexture : IUiTexture, IUiSprite
{
    private readonly Color32[] _pixels;

    public PixelTexture(int width, int height)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        _pixels = new Color32[this.width * this.height];
    }

    public int width { get; }
    public int height { get; }
    public int pixelVersion { get; private set; }

    public ReadOnlySpan<Color32> GetPixelSpan() => _pixels;

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x < (uint)width && (uint)y < (uint)height)
        {
            _pixels[y * width + x] = c;
        }
    }

    public Color32 GetPixel(int x, int y) => _pixels[y * width + x];

    /// <summary>Marks the pixels as changed.</summary>
    public void Apply() => pixelVersion++;

    IUiTexture? IUiSprite.texture => this;
    Rect IUiSprite.textureRect => new(0, 0, width, height);
}
