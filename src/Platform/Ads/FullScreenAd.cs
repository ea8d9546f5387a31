namespace Hopbeat.Platform.Ads;

/// <summary>
/// What interstitials and rewarded videos share: a unit id, one load at a time, one show, and
/// the notifications of each step. A shown ad is spent; the caller makes a new one.
/// </summary>
public abstract class FullScreenAd
{
    private int _loadGeneration;

    protected FullScreenAd(string unitId, string format)
    {
        UnitId = unitId ?? "";
        Format = format;
    }

    /// <summary>Not logged: unit ids are configuration.</summary>
    public string UnitId { get; }

    /// <summary>"interstitial" or "rewarded video", for log lines.</summary>
    public string Format { get; }

    public AdLoadState State { get; private set; } = AdLoadState.Idle;

    /// <summary>The creative picked when the load filled.</summary>
    public AdCreative? Creative { get; private set; }

    /// <summary>The overlay while and after this ad is shown.</summary>
    public AdOverlay? Overlay { get; private set; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;

    public bool IsLoaded() => State == AdLoadState.Loaded;

    public void LoadAd(AdRequest request)
    {
        var ads = HouseAds.Current;
        if (State is AdLoadState.Destroyed or AdLoadState.Showing)
        {
            Log.Warning($"primary {Format} load ignored: the ad is {(State == AdLoadState.Destroyed ? "destroyed" : "on the screen")}");
            return;
        }
        CountLoad(ads.Counters);
        State = AdLoadState.Loading;
        int generation = ++_loadGeneration;
        if (string.IsNullOrWhiteSpace(UnitId))
        {
            ads.ScheduleLoad(ads.Primary, _ => Fail(generation, AdErrorCode.InvalidRequest, "no unit id is set"));
            return;
        }
        ads.ScheduleLoad(ads.Primary, filled =>
        {
            if (filled)
            {
                Fill(generation, ads.PickCreative(ads.Primary));
            }
            else
            {
                Fail(generation, AdErrorCode.NoFill, "no fill");
            }
        });
    }

    private protected abstract void CountLoad(AdCounters counters);

    private void Fill(int generation, AdCreative creative)
    {
        if (generation != _loadGeneration || State != AdLoadState.Loading)
        {
            return;
        }
        Creative = creative;
        State = AdLoadState.Loaded;
        Log.Info($"primary {Format} loaded");
        OnAdLoaded?.Invoke(this, EventArgs.Empty);
    }

    private void Fail(int generation, AdErrorCode code, string message)
    {
        if (generation != _loadGeneration || State != AdLoadState.Loading)
        {
            return;
        }
        State = AdLoadState.Failed;
        Log.Info($"primary {Format} failed to load: {message}");
        OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(code, message));
    }

    /// <summary>Puts the ad on the screen if it has loaded; otherwise logs and does nothing.</summary>
    public void Show()
    {
        if (State != AdLoadState.Loaded || Creative == null)
        {
            Log.Warning($"primary {Format} not shown: it has not loaded");
            return;
        }
        var ads = HouseAds.Current;
        var overlay = MakeOverlay(ads, Creative, PrimaryAds.IsTestUnit(UnitId));
        overlay.OnEnded = outcome =>
        {
            if (State == AdLoadState.Destroyed)
            {
                return;
            }
            State = AdLoadState.Closed;
            Log.Info($"primary {Format} closed");
            OnAdClosed?.Invoke(this, EventArgs.Empty);
        };
        if (!ads.TryShow(overlay))
        {
            return;
        }
        Overlay = overlay;
        State = AdLoadState.Showing;
        ads.Counters.PrimaryShows++;
        ads.Post(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    private protected abstract AdOverlay MakeOverlay(HouseAds ads, AdCreative creative, bool isTest);

    /// <summary>Drops the ad: a pending load is forgotten and an ad on the screen is taken down.</summary>
    public void Destroy()
    {
        if (State == AdLoadState.Destroyed)
        {
            return;
        }
        var wasShowing = State == AdLoadState.Showing ? Overlay : null;
        _loadGeneration++;
        State = AdLoadState.Destroyed;
        wasShowing?.End(AdOverlayOutcome.Closed);
    }
}
