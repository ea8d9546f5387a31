using System.Numerics;
using Hopbeat.Platform;
using Hopbeat.Platform.Ads;
using Hopbeat.Platform.UI;

namespace Hopbeat.SceneDefs;

/// <summary>
/// Keeps a full-screen block's lowest controls clear of the banner at the bottom of the window. A
/// landscape window's banner takes more of the canvas's height than a portrait one's; there the
/// block shrinks evenly about its top edge, just enough, so that what sat above the banner in a
/// tall window still does. It never grows.
/// </summary>
public sealed class FitAboveBanner : Component
{
    /// <summary>The bottom edge of the block's lowest control, in canvas units above the block's bottom.</summary>
    public float lowest;

    /// <summary>Room kept between that control and the banner, in canvas units.</summary>
    public float margin = 12f;

    public override void LateUpdate()
    {
        var rect = GetComponent<RectTransform>();
        var scaler = FindScaler();
        if (rect is null || scaler is null)
        {
            return;
        }
        float scale = scaler.ComputeScale(Screen.width, Screen.height);
        float banner = AdLayout.Banner(AdSize.Banner, AdPosition.Bottom, Screen.width, Screen.height).Height / scale;
        float height = rect.rect.height;
        float s = 1f;
        if (height > lowest && banner + margin > lowest)
        {
            s = Math.Clamp((height - banner - margin) / (height - lowest), 0.5f, 1f);
        }
        if (rect.pivot != new Vector2(0.5f, 1f))
        {
            // About the top edge (the block stretches over its parent, so its edges stay put).
            rect.pivot = new Vector2(0.5f, 1f);
        }
        if (MathF.Abs(transform.localScale.X - s) > 1e-4f)
        {
            transform.localScale = new Vector3(s, s, 1f);
        }
    }

    private CanvasScaler? FindScaler()
    {
        for (var t = transform; t != null; t = t.parent)
        {
            if (t.gameObject.GetComponent<CanvasScaler>() is { } c)
            {
                return c;
            }
        }
        return null;
    }
}
