/*
 * Loads, shows and reloads ads from two networks and adds cash when either reports a completed
 * view. Start sets up both networks and requests the first interstitial, rewarded video and
 * banners; the show methods then use whatever is ready, and the close handlers request the next
 * full-screen ad of the primary network. The failed-load handlers do nothing, so after a failure
 * the next request comes from a show method that finds nothing loaded. Native ads take their own
 * path: a handler stores the ad and raises a flag, and Update does the image work.
 */
using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Platform.Ads;

namespace Hopbeat.Ads;

/// <summary>
/// The one caller of both ad networks. Keeps an interstitial, a rewarded video and one or two
/// banners loaded, reloads a full-screen ad as soon as it closes, and shows from the other
/// network when the first has nothing ready. Lives for the whole run of the game.
/// </summary>
public class AdCalls : Component, ISecondaryAdsListener
{

    /// <summary>
    /// Set by the first component to reach Start and null until then, so callers check it before
    /// use.
    /// </summary>
    public static AdCalls? instance;

    /// <summary>True while a full-screen ad of either network covers the game.</summary>
    public static bool FullScreenAdShowing => Engine.Current is { } engine && engine.GetSystem<HouseAds>()?.Overlay is { IsOpen: true };

    public InterstitialAd? interstitial;
    public BannerView? bannerView;
    public RewardedAd? rewardedAd;
    /// <summary>
    /// Raised by the native load handler and lowered by Update, so each raise leads to one pass of
    /// image work.
    /// </summary>
    public bool unifiedNativeAdLoaded;
    public UnifiedNativeAd? nativeAd;
    public GameObject? RawImg;

    public string SecondaryIdIOS = "";
    public string SecondaryIdAndroid = "";
    public string myPlacementId = "rewardedVideo";

    public string Primary_Interstitial_Android = "";
    public string Primary_Banner_Android1 = "";
    public string Primary_Banner_Android2 = "";
    public string Primary_Rewarded_Android = "";
    public string Primary_Native_Android = "";

    public string Primary_Interstitial_IOS = "";
    public string Primary_Banner_IOS = "";
    public string Primary_Rewarded_IOS = "";
    public string Primary_Native_IOS = "";

    public AdSizes _bannerType = AdSizes.Banner;
    public AdPosition _bannerPosition1 = AdPosition.Bottom;
    public AdPosition _bannerPosition2 = AdPosition.Top;
    /// <summary>
    /// Read once, in Start, where it overwrites the primary network's ids; setting it later changes
    /// nothing.
    /// </summary>
    public bool TestAds;
    public bool TwoBanners;

    // Every banner this component asked for, so that none outlives it on the screen.
    private readonly List<BannerView> _requestedBanners = new();

    static AdCalls()
    {
        // Static fields outlive scenes, so the reset of this one is handed to GameStatics as a
        // callback.
        GameStatics.Register(static () => instance = null);
    }

    public override void Start()
    {
        if (instance == null)
        {
            instance = this;
        }
        else
        {
            Destroy(gameObject);
        }
        DontDestroyOnLoad(gameObject);

        // The ids must be swapped before the requests below, because each ad object takes its unit
        // id when it is constructed.
        if (TestAds)
        {
            Primary_Interstitial_Android = PrimaryAds.TestUnits.Interstitial;
            Primary_Interstitial_IOS = PrimaryAds.TestUnits.Interstitial;
            Primary_Banner_Android1 = PrimaryAds.TestUnits.Banner;
            Primary_Banner_Android2 = PrimaryAds.TestUnits.Banner;
            Primary_Banner_IOS = PrimaryAds.TestUnits.Banner;
            Primary_Native_Android = PrimaryAds.TestUnits.Native;
            Primary_Native_IOS = PrimaryAds.TestUnits.Native;
            Primary_Rewarded_Android = PrimaryAds.TestUnits.Rewarded;
            Primary_Rewarded_IOS = PrimaryAds.TestUnits.Rewarded;
        }

        // Listening starts before Initialize, so callbacks raised during initialization already
        // have a receiver. OnDestroy removes the listener again.
        SecondaryAds.AddListener(this);
        SecondaryAds.Initialize(SecondaryIdAndroid, false);

        PrimaryAds.Initialize(static _ => { });

        RequestInterstitial();
        CreateAndLoadRewardedAd();

        RequestBanner1();
        if (TwoBanners)
        {
            RequestBanner2();
        }
    }

    /// <summary>
    /// Fills the interstitial slot with a new ad object. Start calls it first, then
    /// HandleOnAdClosed after each showing, and the show methods when nothing is loaded.
    /// </summary>
    public void RequestInterstitial()
    {
        Replace(interstitial);
        interstitial = new InterstitialAd(Primary_Interstitial_Android);
        interstitial.LoadAd(new AdRequest());
        interstitial.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        interstitial.OnAdClosed += HandleOnAdClosed;
    }

    /// <summary>
    /// Works like RequestInterstitial for the rewarded slot. The reward and the close arrive as
    /// separate events: the first pays the cash, the second only loads the next video.
    /// </summary>
    public void CreateAndLoadRewardedAd()
    {
        Replace(rewardedAd);
        rewardedAd = new RewardedAd(Primary_Rewarded_Android);
        rewardedAd.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        rewardedAd.OnUserEarnedReward += HandleUserEarnedReward;
        rewardedAd.OnAdClosed += HandleRewardedAdClosed;
        rewardedAd.LoadAd(new AdRequest());
    }

    /// <summary>A replaced ad object is released unless it is the one on the screen.</summary>
    private static void Replace(FullScreenAd? old)
    {
        // An ad in the Showing state is left alone, since destroying it would pull it from under
        // the player; a null slot, as on the first request, is skipped.
        if (old != null && old.State != AdLoadState.Showing)
        {
            old.Destroy();
        }
    }

    public void RequestBanner1() => RequestBanner(Primary_Banner_Android1, _bannerPosition1);

    public void RequestBanner2() => RequestBanner(Primary_Banner_Android2, _bannerPosition2);

    private void RequestBanner(string unitId, AdPosition position)
    {
        var size = _bannerType == AdSizes.SmartBanner ? AdSize.SmartBanner : AdSize.Banner;
        // The field holds just the latest banner, so with TwoBanners on, ShowBanner and
        // RemoveBanner act on the second one. The list keeps both for OnDestroy.
        bannerView = new BannerView(unitId, size, position);
        _requestedBanners.Add(bannerView);
        bannerView.LoadAd(new AdRequest());
    }

    public void ShowBanner() => bannerView?.Show();

    public void RemoveBanner() => bannerView?.Destroy();

    /// <summary>Interstitial, primary network first.</summary>
    public void Primary_Secondary()
    {
        if (interstitial != null && interstitial.IsLoaded())
        {
            interstitial.Show();
            return;
        }
        // The new request is for a later call, as loading takes time; this call can still show an
        // ad from the secondary network. If that has none ready either, nothing appears.
        RequestInterstitial();
        if (SecondaryAds.IsReady())
        {
            SecondaryAds.Show();
        }
    }

    /// <summary>Interstitial, secondary network first.</summary>
    public void Secondary_Primary()
    {
        if (SecondaryAds.IsReady())
        {
            SecondaryAds.Show();
        }
        else if (interstitial != null && interstitial.IsLoaded())
        {
            interstitial.Show();
        }
        else
        {
            // Reached when neither network has an ad ready: this call shows nothing and prepares
            // the primary one for next time.
            RequestInterstitial();
        }
    }

    public void CallPrimary()
    {
        if (interstitial != null && interstitial.IsLoaded())
        {
            interstitial.Show();
        }
    }

    public void SecondaryInterstitial()
    {
        if (SecondaryAds.IsReady())
        {
            SecondaryAds.Show();
        }
    }

    /// <summary>Rewarded video, primary network first.</summary>
    public void RewardVideo()
    {
        if (rewardedAd != null && rewardedAd.IsLoaded())
        {
            rewardedAd.Show();
            return;
        }
        // Same fallback as in Primary_Secondary, but the secondary network is asked for the
        // placement in myPlacementId, not its default one.
        CreateAndLoadRewardedAd();
        if (SecondaryAds.IsReady(myPlacementId))
        {
            SecondaryAds.Show(myPlacementId);
        }
    }

    /// <summary>
    /// RawImg should be set before this is called, since Update puts the icon on that object once
    /// the ad has loaded.
    /// </summary>
    public void RequestNativeAd()
    {
        var adLoader = new NativeAdLoader(Primary_Native_Android, NativeAdFormat.Unified);
        adLoader.OnUnifiedNativeAdLoaded += HandleUnifiedNativeAdLoaded;
        adLoader.LoadAd(new AdRequest());
    }

    public override void Update()
    {
        if (!unifiedNativeAdLoaded)
        {
            return;
        }
        // Lowered before the work, so the icon is applied once per loaded ad and not on every
        // frame.
        unifiedNativeAdLoaded = false;
        // Apply comes first because it also gives the house ads the function that finds a UI
        // object's place on the screen, which click handling on the registered icon relies on.
        NativeIconBinding.Apply(RawImg, nativeAd);
        nativeAd?.RegisterIconImageGameObject(RawImg);
    }

    public void HandleOnAdClosed(object? sender, EventArgs args) => RequestInterstitial();

    public void HandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) { }

    public void HandleRewardedAdClosed(object? sender, EventArgs args) => CreateAndLoadRewardedAd();

    public void HandleRewardedAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) { }

    public void HandleUserEarnedReward(object? sender, Reward args) => AddCash();

    public void HandleUnifiedNativeAdLoaded(object? sender, NativeAdEventArgs args)
    {
        Log.Info("Unified native ad loaded.");
        // The ad is stored before the flag goes up, so Update finds it in place when it sees the
        // flag.
        nativeAd = args.nativeAd;
        unifiedNativeAdLoaded = true;
    }

    public void OnSecondaryAdsReady(string placementId) { }

    public void OnSecondaryAdsDidError(string message) { }

    public void OnSecondaryAdsDidStart(string placementId) { }

    public void OnSecondaryAdsDidFinish(string placementId, ShowResult showResult)
    {
        switch (showResult)
        {
            case ShowResult.Failed:
                Log.Warning("The ad did not finish due to an error.");
                break;
            case ShowResult.Skipped:
                break;
            case ShowResult.Finished:
                AddCash();
                break;
        }
    }

    private static void AddCash()
    {
        // A missing balance counts as 0, so a first reward gives 1000 and a balance of 2500
        // becomes 3500. Save follows at once, so the reward does not wait for a later save.
        PrefsStore.SetInt(PrefKeys.Cash, PrefsStore.GetInt(PrefKeys.Cash, 0) + 1000);
        PrefsStore.Save();
    }

    public override void OnDestroy()
    {
        // The networks' objects belong to this component: a copy that destroys itself must not
        // leave its banners on the screen or its ads loading for nobody.
        foreach (var b in _requestedBanners)
        {
            b.Destroy();
        }
        _requestedBanners.Clear();
        interstitial?.Destroy();
        rewardedAd?.Destroy();
        SecondaryAds.RemoveListener(this);
    }
}
