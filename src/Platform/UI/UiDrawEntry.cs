namespace Hopbeat.Platform.UI;

/// <summary>One graphic in draw order, with what its ancestors impose: a clip rectangle (screen pixels), an alpha, and whether it can be hit.</summary>
public struct UiDrawEntry
{
    public Graphic graphic;
    public RectTransform rect;
    public Rect clip;
    public bool clipped;
    public float alpha;
    public bool blocksRaycasts;

    /// <summary>False for a mask's graphic that only shapes the mask.</summary>
    public bool draw;
}
