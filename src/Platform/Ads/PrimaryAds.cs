namespace Hopbeat.Platform.Ads;

/// <summary>
/// The primary house network: banners, interstitials, rewarded videos and native ads. Its ad
/// objects work before <see cref="Initialize"/> too, as the network starts itself on first use.
/// </summary>
public static class PrimaryAds
{
    /// <summary>The network's own test units: they always behave like real ones and carry a "Test ad" mark.</summary>
    public static class TestUnits
    {
        public const string Prefix = "hbads-test/";
        public const string Interstitial = "hbads-test/interstitial/0001";
        public const string Rewarded = "hbads-test/rewarded/0001";
        public const string Banner = "hbads-test/banner/0001";
        public const string Native = "hbads-test/native/0001";
    }

    public static bool IsInitialized => HouseAds.Current.PrimaryInitialized;

    /// <summary>Starts the network; the completion notification comes at the start of the next frame.</summary>
    public static void Initialize(Action<AdInitStatus>? onComplete)
    {
        var ads = HouseAds.Current;
        ads.PrimaryInitialized = true;
        Log.Info("primary ad network initialised");
        if (onComplete != null)
        {
            ads.Post(() => onComplete(new AdInitStatus(true)));
        }
    }

    internal static bool IsTestUnit(string unitId) => unitId.StartsWith(TestUnits.Prefix, StringComparison.Ordinal);
}
