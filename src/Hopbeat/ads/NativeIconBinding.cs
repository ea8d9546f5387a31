using System.Drawing;
using System.Runtime.InteropServices;
using Hopbeat.Platform;
using Hopbeat.Platform.Ads;
using Hopbeat.Platform.UI;

namespace Hopbeat.Ads;

/// <summary>
/// Puts a native ad's icon on the raw image of an object and makes the image opaque white. It also
/// tells the ad networks where UI objects are on the screen, so a click on the icon counts for the ad.
/// </summary>
internal static class NativeIconBinding
{
    public static void Apply(GameObject? target, UnifiedNativeAd? ad)
    {
        HouseAds.Current.ScreenRectOf ??= ScreenRectOf;
        if (target == null || ad == null)
        {
            return;
        }
        var raw = target.GetComponent<RawImage>();
        if (raw == null)
        {
            Log.Warning($"NativeAd: '{target.name}' has no raw image to show the ad's icon on");
            return;
        }
        raw.texture = ToTexture(ad.GetIconTexture());
        raw.color = Platform.Color.white;
    }

    private static Texture2D ToTexture(AdImage icon)
    {
        // Clamped, so the rounded corners do not pick up the opposite edge when filtered.
        var tex = new Texture2D(icon.Width, icon.Height) { name = "NativeAdIcon", wrapMode = TextureWrapMode.Clamp };
        MemoryMarshal.Cast<byte, Color32>(icon.Rgba).CopyTo(tex.Pixels);
        tex.Apply();
        return tex;
    }

    /// <summary>Where a UI object was laid out on the screen, in pixels from the top left; null for anything else.</summary>
    private static RectangleF? ScreenRectOf(GameObject go)
    {
        if (go.GetComponent<RectTransform>() is not { } rt)
        {
            return null;
        }
        var r = rt.screenRect;
        return new RectangleF(r.x, r.y, r.width, r.height);
    }
}
