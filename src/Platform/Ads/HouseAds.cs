using System.Drawing;

namespace Hopbeat.Platform.Ads;

/// <summary>
/// The two house ad networks of the running engine: their settings and fill switches, the loads in
/// flight, the banners and the full-screen ad being shown. Everything an SDK would report comes
/// out of <see cref="BeginFrame"/>, before any component runs, so a handler never fires inside a
/// component's own update. Shows never block: a request returns at once.
/// </summary>
public sealed class HouseAds : EngineSystem
{
    private readonly List<(double due, Action<bool> complete, AdNetworkControl network)> _loads = new();
    private readonly List<(double due, Action<bool> complete, AdNetworkControl network)> _dueNow = new();
    // The two swap every frame: both get room up front, or the empty one grows the first time it is posted to.
    private List<Action> _posted = new(16);
    private List<Action> _posting = new(16);
    private readonly List<BannerView> _banners = new();
    private readonly List<UnifiedNativeAd> _nativeIcons = new();
    private AdContent _content = AdContent.Plain;

    private HouseAds(Engine engine)
    {
        Settings = new AdSettings(engine);
        int seed = Settings.Has("ads.seed") ? (int)Settings.GetFloat("ads.seed", 0f) : Environment.TickCount;
        Primary = new AdNetworkControl("primary", Settings, seed);
        Secondary = new AdNetworkControl("secondary", Settings, unchecked(seed * 31 + 7));
        InterstitialCloseDelay = Math.Max(0f, Settings.GetFloat("ads.interstitial.close-delay", 2f));
        RewardedSeconds = Math.Max(1f, Settings.GetFloat("ads.rewarded.seconds", 15f));
        RewardedSkipAfter = Math.Max(0f, Settings.GetFloat("ads.rewarded.skip-after", 0f));
        SecondaryVideoSeconds = Math.Max(1f, Settings.GetFloat("ads.secondary.video-seconds", 6f));
        SecondarySkipAfter = Math.Max(0f, Settings.GetFloat("ads.secondary.skip-after", 3f));
        SecondaryState = new SecondaryNetwork(this);
    }

    /// <summary>The house networks of the running engine, set up on first use.</summary>
    public static HouseAds Current => For(Engine.Current);

    public static HouseAds For(Engine engine) => engine.GetSystem<HouseAds>() ?? engine.AddSystem(new HouseAds(engine));

    public AdSettings Settings { get; }

    /// <summary>The creatives the ads show and the artist that paints them; plain ones until the application sets its own.</summary>
    public AdContent Content
    {
        get => _content;
        set => _content = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal AdCreative PickCreative(AdNetworkControl network) => _content.Creatives[network.NextInt(_content.Creatives.Count)];
    public AdNetworkControl Primary { get; }
    public AdNetworkControl Secondary { get; }
    public AdCounters Counters { get; } = new();

    public float InterstitialCloseDelay { get; set; }
    public float RewardedSeconds { get; set; }
    public float RewardedSkipAfter { get; set; }
    public float SecondaryVideoSeconds { get; set; }
    public float SecondarySkipAfter { get; set; }

    internal bool PrimaryInitialized { get; set; }
    internal SecondaryNetwork SecondaryState { get; }

    /// <summary>The full-screen ad being shown, if any.</summary>
    public AdOverlay? Overlay { get; private set; }

    /// <summary>Banners that have been created and not destroyed, in creation order.</summary>
    public IReadOnlyList<BannerView> Banners => _banners;

    /// <summary>Native ads whose icon has been given an object to show it on.</summary>
    public IReadOnlyList<UnifiedNativeAd> NativeIcons => _nativeIcons;

    /// <summary>
    /// Finds where an object is drawn on the screen, so a click on a native ad's icon counts. The UI
    /// toolkit supplies it; without it, clicks on icons are not detected.
    /// </summary>
    public Func<GameObject, RectangleF?>? ScreenRectOf { get; set; }

    /// <summary>Makes both networks fill (or fail) every load and answer on the next frame.</summary>
    public void ForceAll(AdFill fill, bool instant = true)
    {
        Primary.Force = fill;
        Secondary.Force = fill;
        Primary.InstantLoads = instant;
        Secondary.InstantLoads = instant;
    }

    internal void ScheduleLoad(AdNetworkControl network, Action<bool> complete, float? delay = null)
    {
        double now = Engine.Time.unscaledTimeAsDouble;
        _loads.Add((now + (delay ?? network.CurrentDelay), complete, network));
    }

    /// <summary>Queues a notification for the start of the next frame.</summary>
    internal void Post(Action notification) => _posted.Add(notification);

    internal bool TryShow(AdOverlay overlay)
    {
        if (Overlay != null)
        {
            Log.Warning($"{overlay.Label} not shown: another ad is on the screen");
            return false;
        }
        Overlay = overlay;
        var previousEnd = overlay.OnEnded;
        overlay.OnEnded = outcome =>
        {
            Engine.Input.Release(overlay);
            if (ReferenceEquals(Overlay, overlay))
            {
                Overlay = null;
            }
            previousEnd?.Invoke(outcome);
        };
        // From now on the game under the ad reads blank input.
        Engine.Input.Capture(overlay);
        Log.Info($"{overlay.Label} shown");
        return true;
    }

    internal void AddBanner(BannerView b) => _banners.Add(b);
    internal void RemoveBanner(BannerView b) => _banners.Remove(b);

    internal void AddNativeIcon(UnifiedNativeAd ad)
    {
        if (!_nativeIcons.Contains(ad))
        {
            _nativeIcons.Add(ad);
        }
    }

    internal static void Raise(string what, Action notification)
    {
        try
        {
            notification();
        }
        catch (Exception e)
        {
            // A failing handler is the game's fault, not the network's: log it and go on.
            Log.Error($"ad notification ({what}) failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    public override void BeginFrame()
    {
        var input = Engine.Input.Raw;
        float w = Engine.Screen.width, h = Engine.Screen.height;
        var overlay = Overlay;
        if (overlay != null)
        {
            StepOverlay(overlay, input, w, h);
        }
        else if (input.pointerUp)
        {
            CountClicks(input, w, h);
        }

        double now = Engine.Time.unscaledTimeAsDouble;
        for (int i = 0; i < _loads.Count;)
        {
            if (_loads[i].due <= now)
            {
                _dueNow.Add(_loads[i]);
                _loads.RemoveAt(i);
            }
            else
            {
                i++;
            }
        }
        foreach (var load in _dueNow)
        {
            bool filled = load.network.DecideFill();
            Raise($"{load.network.Name} load", () => load.complete(filled));
        }
        _dueNow.Clear();

        // Handlers may post more; those wait for the next frame.
        (_posting, _posted) = (_posted, _posting);
        foreach (var n in _posting)
        {
            Raise("posted", n);
        }
        _posting.Clear();
    }

    /// <summary>
    /// Kept out of <see cref="BeginFrame"/>: a lambda there would capture the frame's locals, and
    /// the compiler allocates that capture on every call, overlay or not.
    /// </summary>
    private void StepOverlay(AdOverlay overlay, InputFrame input, float w, float h) =>
        Raise(overlay.Label, () => overlay.Step(Engine.Time.unscaledDeltaTime, input, w, h));

    private void CountClicks(InputFrame input, float w, float h)
    {
        var p = input.pointer;
        for (int i = _banners.Count - 1; i >= 0; i--)
        {
            var b = _banners[i];
            if (b.IsShowing && b.ScreenRect(w, h).Contains(p.X, p.Y))
            {
                Counters.Clicks++;
                b.Clicks++;
                Log.Info("primary banner clicked");
                return;
            }
        }
        if (ScreenRectOf == null)
        {
            return;
        }
        foreach (var ad in _nativeIcons)
        {
            var target = ad.IconObject;
            if (target != null && target.activeInHierarchy && ScreenRectOf(target) is { } r && r.Contains(p.X, p.Y))
            {
                Counters.Clicks++;
                ad.Clicks++;
                Log.Info("primary native ad clicked");
                return;
            }
        }
    }

    public override void ObjectDestroyed(GameObject go) => _nativeIcons.RemoveAll(a => a.IconObject == null);

    public override void Dispose()
    {
        if (Overlay != null)
        {
            Engine.Input.Release(Overlay);
            Overlay = null;
        }
        _loads.Clear();
        _posted.Clear();
    }
}
