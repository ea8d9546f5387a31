namespace Hopbeat.Platform.Ads;

/// <summary>
/// A rewarded video of the primary network: a countdown, a progress bar and a skip control. The
/// reward is announced when the video reaches its end; a skip announces nothing.
/// </summary>
public sealed class RewardedAd : FullScreenAd
{
    public RewardedAd(string unitId) : base(unitId, "rewarded video") { }

    public event EventHandler<Reward>? OnUserEarnedReward;

    private protected override void CountLoad(AdCounters counters) => counters.RewardedLoads++;

    private protected override AdOverlay MakeOverlay(HouseAds ads, AdCreative creative, bool isTest) =>
        new(AdOverlayKind.Video, "primary rewarded video", creative, isTest)
        {
            Rewarded = true,
            Duration = ads.RewardedSeconds,
            SkipAfter = ads.RewardedSkipAfter,
            OnCompleted = () =>
            {
                ads.Counters.Rewards++;
                Log.Info("primary rewarded video watched to the end; reward earned");
                OnUserEarnedReward?.Invoke(this, new Reward("coins", 1));
            },
        };
}
