namespace Hopbeat.Platform.UI;

public enum ImageType
{
    /// <summary>The sprite (or colour) fills the rectangle.</summary>
    Simple,
    /// <summary>Only part of the rectangle is drawn, by <see cref="Image.fillMethod"/> and <see cref="Image.fillAmount"/>.</summary>
    Filled,
}
