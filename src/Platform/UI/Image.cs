namespace Hopbeat.Platform.UI;

/// <summary>
/// A sprite, or a plain colour when it has none, stretched over the rectangle. Filled images draw
/// only part of it (progress bars, radial timers). <see cref="cornerRadius"/> rounds the corners
/// of a plain-colour image, in canvas units.
/// </summary>
public sealed class Image : Graphic
{
    public IUiSprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;
    public int fillOrigin;
    public bool fillClockwise = true;
    public bool preserveAspect;
    public float cornerRadius;

    private float _fillAmount = 1f;

    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }
}
