namespace Hopbeat.Platform.UI;

/// <summary>
/// A drawable UI element. Its colour is multiplied by the tint of a control that targets it (a
/// button's colour states) and by the alpha of enclosing canvas groups. With
/// <see cref="raycastTarget"/> on it takes pointer hits, blocking what is drawn under it.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    public Color color = Color.white;
    public bool raycastTarget = true;

    /// <summary>Set by a control that targets this graphic.</summary>
    internal Color tint = Color.white;

    public RectTransform rectTransform
    {
        get
        {
            if (_rect is null || _rect.destroyed)
            {
                _rect = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
            }
            return _rect;
        }
    }

    public Canvas? canvas => rectTransform.canvas;

    public override void Awake() => _ = rectTransform;

    /// <summary>The colour the window draws with: colour times tint times the inherited alpha.</summary>
    internal Color DrawColor(float alpha)
    {
        var c = color * tint;
        c.a *= alpha;
        return c;
    }

    /// <summary>Sets the colour's alpha, keeping red, green and blue.</summary>
    public void SetAlpha(float alpha) => color.a = alpha;
}
