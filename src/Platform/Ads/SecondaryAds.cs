namespace Hopbeat.Platform.Ads;

/// <summary>
/// The secondary house network: full-screen videos by placement. The default placement is a
/// short video that can be skipped after a few seconds; the rewarded placements run longer and
/// report whether they were watched to the end. Placements load on start-up and again after
/// each show; one that did not fill tries again later.
/// </summary>
public static class SecondaryAds
{
    public const string DefaultPlacement = "video";

    public static bool IsInitialized => HouseAds.Current.SecondaryState.Initialized;

    public static void Initialize(string gameId, bool testMode) => HouseAds.Current.SecondaryState.Initialize(gameId, testMode);

    public static void AddListener(ISecondaryAdsListener listener) => HouseAds.Current.SecondaryState.AddListener(listener);

    public static void RemoveListener(ISecondaryAdsListener listener) => HouseAds.Current.SecondaryState.RemoveListener(listener);

    /// <summary>Whether the placement (the default one when none is named) has a video ready.</summary>
    public static bool IsReady(string? placementId = null) => HouseAds.Current.SecondaryState.IsReady(placementId ?? DefaultPlacement);

    public static void Show(string? placementId = null) => HouseAds.Current.SecondaryState.Show(placementId ?? DefaultPlacement);
}
