using Hopbeat.Platform;

namespace Hopbeat.Ads;

/// <summary>Shows the native ad's icon on this object: hands the object to the ad caller and asks for an ad.</summary>
public class NativeAd : Component
{
    public AdCalls? _ads;

    public override void Start()
    {
        _ads = FindObjectOfType<AdCalls>();
        if (_ads == null)
        {
            Log.Warning("NativeAd: there is no AdCalls in the loaded scenes");
            return;
        }
        _ads.RawImg = gameObject;
        _ads.RequestNativeAd();
    }
}
