/*
 * Keeps a load-and-show cycle for each placement and tells listeners how it goes. Initialize
 * starts a load for each placement; a fill picks a creative and makes the placement Loaded, and
 * Show then turns it into a video overlay. When the overlay ends, listeners hear the result and
 * the placement loads again. Show works only after a successful Initialize and a fill; refusals
 * reach listeners as posted notifications.
 */
namespace Hopbeat.Platform.Ads;

/// <summary>The secondary network's state inside the house ads system.</summary>
internal sealed class SecondaryNetwork
{
    private sealed class Placement
    {
        public required string Id;
        public bool Rewarded;
        public AdLoadState State;
        public AdCreative? Creative;
        /// <summary>
        /// Number of the latest load; Load raises it so that an answer to an earlier one can be
        /// recognised.
        /// </summary>
        public int Generation;
    }

    private readonly HouseAds _ads;
    private readonly Dictionary<string, Placement> _placements = new(StringComparer.Ordinal);
    private readonly List<ISecondaryAdsListener> _listeners = new();

    public SecondaryNetwork(HouseAds ads)
    {
        _ads = ads;
        _placements[SecondaryAds.DefaultPlacement] = new Placement { Id = SecondaryAds.DefaultPlacement };
        var rewarded = ads.Settings.Get("ads.secondary.rewarded-placements", "rewardedVideo");
        foreach (var id in rewarded.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // An id equal to the default placement overwrites the entry made above, so listing
            // "video" here turns it into a rewarded placement.
            _placements[id] = new Placement { Id = id, Rewarded = true };
        }
    }

    public bool Initialized { get; private set; }
    public bool TestMode { get; private set; }

    public void Initialize(string gameId, bool testMode)
    {
        if (Initialized)
        {
            Log.Info("secondary ad network already initialised");
            return;
        }
        // Initialized stays false on this path, so a later call with a real id can still start the
        // network.
        if (string.IsNullOrWhiteSpace(gameId))
        {
            Log.Warning("secondary ad network not initialised: no game id is set");
            _ads.Post(() => Notify(l => l.OnSecondaryAdsDidError("no game id is set")));
            return;
        }
        Initialized = true;
        TestMode = testMode;
        Log.Info($"secondary ad network initialised{(testMode ? " in test mode" : "")}");
        foreach (var p in _placements.Values)
        {
            Load(p, null);
        }
    }

    public void AddListener(ISecondaryAdsListener listener)
    {
        if (!_listeners.Contains(listener))
        {
            _listeners.Add(listener);
        }
    }

    public void RemoveListener(ISecondaryAdsListener listener) => _listeners.Remove(listener);

    public bool IsReady(string placementId) =>
        Initialized && _placements.TryGetValue(placementId, out var p) && p.State == AdLoadState.Loaded;

    private void Load(Placement p, float? delay)
    {
        p.State = AdLoadState.Loading;
        int generation = ++p.Generation;
        _ads.ScheduleLoad(_ads.Secondary, filled =>
        {
            // Load 3 answering after load 4 has started finds Generation at 4 and leaves the
            // placement alone.
            if (generation != p.Generation)
            {
                return;
            }
            if (filled)
            {
                p.State = AdLoadState.Loaded;
                p.Creative = _ads.PickCreative(_ads.Secondary);
                Log.Info($"secondary placement {p.Id} ready");
                Notify(l => l.OnSecondaryAdsReady(p.Id));
            }
            else
            {
                // An empty placement tries again later, as a live network would; instant loads
                // answer at once, but the wait before a retry holds in every mode.
                Log.Info($"secondary placement {p.Id} did not fill; trying again in {_ads.Secondary.RetryDelay:0.#} s");
                Load(p, _ads.Secondary.RetryDelay);
            }
        }, delay);
    }

    public void Show(string placementId)
    {
        // The placement must be Loaded and hold a creative; otherwise listeners get an error and
        // then a Failed finish, so code waiting for the finish is answered.
        if (!IsReady(placementId) || _placements[placementId].Creative is not { } creative)
        {
            string why = !Initialized ? "the network is not initialised" : _placements.ContainsKey(placementId) ? "the placement is not ready" : "there is no such placement";
            Log.Warning($"secondary placement not shown: {why}");
            _ads.Post(() =>
            {
                Notify(l => l.OnSecondaryAdsDidError(why));
                Notify(l => l.OnSecondaryAdsDidFinish(placementId, ShowResult.Failed));
            });
            return;
        }
        var p = _placements[placementId];
        var overlay = new AdOverlay(AdOverlayKind.Video, $"secondary {p.Id}", creative, TestMode)
        {
            Rewarded = p.Rewarded,
            Duration = p.Rewarded ? _ads.RewardedSeconds : _ads.SecondaryVideoSeconds,
            SkipAfter = p.Rewarded ? _ads.RewardedSkipAfter : _ads.SecondarySkipAfter,
            OnCompleted = p.Rewarded ? () => _ads.Counters.Rewards++ : null,
        };
        overlay.OnEnded = outcome =>
        {
            // Only Skipped is singled out; whatever other outcome the overlay reports counts as
            // Finished.
            var result = outcome == AdOverlayOutcome.Skipped ? ShowResult.Skipped : ShowResult.Finished;
            Log.Info($"secondary {p.Id} {(result == ShowResult.Skipped ? "skipped" : "finished")}");
            // Listeners run before the reload, while the state is still Showing, so IsReady
            // answers false for this placement inside OnSecondaryAdsDidFinish.
            Notify(l => l.OnSecondaryAdsDidFinish(p.Id, result));
            Load(p, null);
        };
        // A refused overlay leaves the placement Loaded with its creative, so it can be shown
        // later without a new load.
        if (!_ads.TryShow(overlay))
        {
            _ads.Post(() => Notify(l => l.OnSecondaryAdsDidFinish(placementId, ShowResult.Failed)));
            return;
        }
        p.State = AdLoadState.Showing;
        _ads.Counters.SecondaryShows++;
        _ads.Post(() => Notify(l => l.OnSecondaryAdsDidStart(p.Id)));
    }

    private void Notify(Action<ISecondaryAdsListener> call)
    {
        // Listeners that are destroyed components hear nothing more.
        _listeners.RemoveAll(l => l is EngineObject eo && !eo.IsAlive);
        // The copy lets a listener add or remove listeners during its call without breaking the
        // loop; such changes take effect from the next notification.
        foreach (var l in _listeners.ToArray())
        {
            HouseAds.Raise("secondary listener", () => call(l));
        }
    }
}
