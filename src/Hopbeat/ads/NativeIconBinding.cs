using Hopbeat.Platform;
using Hopbeat.Platform.Ads;

namespace Hopbeat.Ads;

/// <summary>Puts a native ad's icon on the raw image of an object and makes the image opaque white.</summary>
internal static class NativeIconBinding
{
    public static void Apply(GameObject? target, UnifiedNativeAd? ad)
    {
        // Filled in with the UI toolkit's raw image.
    }
}
