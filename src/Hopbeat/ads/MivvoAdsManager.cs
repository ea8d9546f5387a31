using Hopbeat.Core;
using Hopbeat.Platform;

namespace Hopbeat.Ads;

/// <summary>
/// The game's one entry point for ads: every request goes on to the ad caller when there is one
/// and is dropped when there is none. Lives for the whole run; checks its configuration when created.
/// </summary>
public class MivvoAdsManager : Component
{
    /// <summary>Only its presence is checked. Set from the ad settings before the manager is created.</summary>
    public static string networkAppKey = "";

    /// <summary>The primary network's app id. Set from the ad settings before the manager is created.</summary>
    public static string primaryAppId = "";

    public static MivvoAdsManager? instance;

    /// <summary>The song whose download was last paid for with a rewarded video.</summary>
    public static string ID = "";

    public bool _isRewardedAvailable;
    public bool _isBannerAvailable;
    public bool isAdLoaded;

    private bool _setUp;

    static MivvoAdsManager()
    {
        GameStatics.Register(static () =>
        {
            instance = null;
            ID = "";
            networkAppKey = "";
            primaryAppId = "";
        });
    }

    public static string getPrimaryAppId() => primaryAppId;

    public override void Awake()
    {
        if (string.IsNullOrEmpty(networkAppKey) || string.IsNullOrEmpty(primaryAppId))
        {
            Log.Error("Make sure you set up networkAppKey and primaryAppId");
            return;
        }
        if (instance == null)
        {
            instance = this;
        }
        else if (!ReferenceEquals(instance, this))
        {
            Destroy(gameObject);
        }
        DontDestroyOnLoad(gameObject);
        _setUp = true;
    }

    public override void Start()
    {
        if (!_setUp)
        {
            return;
        }
        // The key itself stays out of the log.
        Log.Info("MivvoAdsManager --> Start() init with key (" + (networkAppKey.Length > 0 ? "set" : "empty") + ")");
    }

    public void showBannerAdMivvo()
    {
        Log.Error("showBannerAdMivvo");
        Log.Error("Inside Condition");
        if (AdCalls.instance != null)
        {
            AdCalls.instance.ShowBanner();
        }
    }

    public void hideBannerAdMivvo()
    {
        if (AdCalls.instance != null)
        {
            AdCalls.instance.RemoveBanner();
        }
        Log.Error("hideBannerAdMivvo");
    }

    public void destroyBannerAdMivvo() => _isBannerAvailable = false;

    public void showInterstitialAdMivvo()
    {
        Log.Error("Calling Interstial Ad");
        if (AdCalls.instance != null)
        {
            AdCalls.instance.Primary_Secondary();
        }
    }

    public void showRewardedVideoAdMivvo()
    {
        if (AdCalls.instance != null)
        {
            AdCalls.instance.RewardVideo();
        }
    }

    public override void OnApplicationPause(bool paused) { }
}
