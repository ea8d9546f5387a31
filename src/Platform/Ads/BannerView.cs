/*
 * Tracks one banner from creation to destruction and registers it with HouseAds, which tests
 * clicks against its rectangle until Destroy removes it. LoadAd only queues a request; the answer
 * comes in a later HouseAds.BeginFrame, where the callback sets the state and raises the matching
 * event. Whether the banner is wanted on screen is kept apart from the load state, and it shows
 * only when both agree.
 */
using System.Drawing;

namespace Hopbeat.Platform.Ads;

/// <summary>
/// A banner of the primary network: a strip at one of seven screen positions. It shows itself
/// once loaded unless hidden; a destroyed banner is gone for good.
/// </summary>
public sealed class BannerView
{
    /// <summary>
    /// Raised by each accepted load and by Destroy, so a queued answer can tell whether it is still
    /// the current one.
    /// </summary>
    private int _loadGeneration;

    public BannerView(string unitId, AdSize size, AdPosition position)
    {
        UnitId = unitId ?? "";
        Size = size;
        Position = position;
        HouseAds.Current.AddBanner(this);
    }

    public string UnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public AdLoadState State { get; private set; } = AdLoadState.Idle;
    public AdCreative? Creative { get; private set; }
    public bool IsTest => PrimaryAds.IsTestUnit(UnitId);

    /// <summary>Wanted on the screen (it appears once loaded).</summary>
    public bool Visible { get; private set; } = true;

    public bool IsLoaded => State == AdLoadState.Loaded;
    public bool IsDestroyed => State == AdLoadState.Destroyed;

    /// <summary>On the screen right now.</summary>
    public bool IsShowing => IsLoaded && Visible;

    public int Clicks { get; internal set; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public RectangleF ScreenRect(float width, float height) => AdLayout.Banner(Size, Position, width, height);

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed)
        {
            Log.Warning("primary banner load ignored: the banner is destroyed");
            return;
        }
        var ads = HouseAds.Current;
        ads.Counters.BannerLoads++;
        // Reloading a loaded banner takes it off the screen until the new answer arrives, because
        // IsShowing needs the Loaded state.
        State = AdLoadState.Loading;
        int generation = ++_loadGeneration;
        bool hasUnit = !string.IsNullOrWhiteSpace(UnitId);
        // A blank unit id is queued too, so its failure reaches the handler through the event
        // after the usual delay, not inside this call.
        ads.ScheduleLoad(ads.Primary, filled =>
        {
            // With two loads in flight, the first holds 1 while the field is 2, so its answer is
            // dropped and raises no event.
            if (generation != _loadGeneration || State != AdLoadState.Loading)
            {
                return;
            }
            if (hasUnit && filled)
            {
                Creative = ads.PickCreative(ads.Primary);
                // Set before the event is raised, so a handler already sees IsLoaded as true.
                State = AdLoadState.Loaded;
                Log.Info("primary banner loaded");
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            }
            else
            {
                State = AdLoadState.Failed;
                string why = hasUnit ? "no fill" : "no unit id is set";
                Log.Info($"primary banner failed to load: {why}");
                OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(hasUnit ? AdErrorCode.NoFill : AdErrorCode.InvalidRequest, why));
            }
        });
    }

    public void Show()
    {
        if (!IsDestroyed)
        {
            Visible = true;
        }
    }

    /// <summary>
    /// A load in flight carries on; if it fills, the banner stays off the screen until Show.
    /// </summary>
    public void Hide() => Visible = false;

    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        _loadGeneration++;
        State = AdLoadState.Destroyed;
        Visible = false;
        HouseAds.Current.RemoveBanner(this);
        Log.Info("primary banner destroyed");
    }
}
