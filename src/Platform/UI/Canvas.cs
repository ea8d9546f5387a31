namespace Hopbeat.Platform.UI;

/// <summary>
/// The root of a UI tree drawn over the 3D view. Canvases draw in order of
/// <see cref="sortingOrder"/> (higher on top; equal orders keep creation order), and inside one
/// canvas later siblings draw over earlier ones. A canvas inside another canvas is part of it.
/// </summary>
public sealed class Canvas : Component
{
    private static int _serial;

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;

    internal int serial;

    /// <summary>Screen pixels per canvas unit, from the canvas scaler (1 without one).</summary>
    public float scaleFactor { get; internal set; } = 1f;

    public bool isRootCanvas => transform.parent == null || transform.parent.gameObject.GetComponentInParent<Canvas>() == null;

    public override void Awake() => serial = ++_serial;

    public override void OnEnable() => UISystem.Of(engine)?.Register(this);

    public override void OnDisable() => UISystem.Of(engine)?.Unregister(this);

    public override void OnDestroy() => UISystem.Of(engine)?.Unregister(this);
}
