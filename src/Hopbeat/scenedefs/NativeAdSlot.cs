using System.Numerics;
using Hopbeat.Ads;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.SceneDefs;

/// <summary>
/// The native ad's place on the menu: a square at the left edge of the best score's row where the ad's icon shows
/// once one has loaded (clear until then), and where a tap counts as a click on the ad.
/// </summary>
internal static class NativeAdSlot
{
    public static RawImage Build(Transform menuThings)
    {
        var r = UiKit.Place("NativeAdIcon", menuThings, new Vector2(0f, 1f), new Vector2(80f, -470f), new Vector2(120f, 120f));
        var raw = r.gameObject.AddComponent<RawImage>();
        raw.color = new Color(1f, 1f, 1f, 0f);
        r.gameObject.AddComponent<NativeAd>();
        return raw;
    }
}
