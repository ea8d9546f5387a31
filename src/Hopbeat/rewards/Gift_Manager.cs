using System.Globalization;
using Glimmo.Tamba;
using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Rewards;

/// <summary>
/// Timed gifts. The clock runs from a stored install moment: when the menu starts, the first gift
/// of the schedule (in its order) whose delay has run out is offered on the gift button. Pressing
/// it pays the gift, stores the new install moment at once and takes the button away, so each
/// due period pays once however often the menu is rebuilt. Elapsed time is measured between UTC
/// instants, so neither a daylight-saving change nor a new time zone moves a gift.
/// </summary>
public sealed class Gift_Manager : Component
{

    /// <summary>What the second gift of the schedule pays.</summary>
    public const int FixedGiftCoins = 5000;

    public static Gift_Manager? instance;
    public static int currentGiftIndex;

    /// <summary>The wall clock (UTC) and the zone local moments are read in; tests set both.</summary>
    public static Func<DateTime> utcNow = static () => DateTime.UtcNow;
    public static TimeZoneInfo timeZone = TimeZoneInfo.Local;

    /// <summary>Local wall-clock moments, for display and the log; the arithmetic uses their UTC instants.</summary>
    public DateTime appInstallTime;
    public DateTime lastGiftTime;

    public GameObject? gift_Button;
    public RETENTION_GIFT[] retention_gift = Array.Empty<RETENTION_GIFT>();

    /// <summary>Shows what the gift on offer pays ("+5000"); optional.</summary>
    public Text? giftAmountText;

    /// <summary>Shown for a moment after a collection, with the amount paid; optional.</summary>
    public Text? collectedText;

    /// <summary>
    /// On the very first run the clock starts as if the shortest gift's delay had already passed,
    /// so a new player finds a welcome gift waiting. Later runs measure from the stored moment.
    /// </summary>
    public bool firstRunGift;

    private DateTime _installUtc;
    private DateTime _lastUtc;
    private bool _offered;
    private float _collectedUntil = -1f;

    static Gift_Manager()
    {
        GameStatics.Register(static () =>
        {
            instance = null;
            currentGiftIndex = 0;
            utcNow = static () => DateTime.UtcNow;
            timeZone = TimeZoneInfo.Local;
        });
    }

    /// <summary>Whether a gift is on offer right now.</summary>
    public bool offered => _offered;

    public DateTime appInstallTimeUtc => _installUtc;

    public override void Awake()
    {
        instance = this;
        var now = Now();
        _installUtc = _lastUtc = now;
        appInstallTime = lastGiftTime = ToLocal(now);
    }

    public override void Start()
    {
        ReadData();
        CheckForGift();
    }

    public override void Update()
    {
        if (_collectedUntil >= 0f && Time.unscaledTime >= _collectedUntil)
        {
            _collectedUntil = -1f;
            collectedText?.gameObject.SetActive(false);
        }
    }

    public void ReadData()
    {
        var now = Now();
        bool firstRun = !PrefsStore.HasKey(PrefKeys.AppInstallTime);
        _installUtc = Read(PrefKeys.AppInstallTime, now);
        _lastUtc = Read(PrefKeys.LastGiftTime, now);
        if (firstRun && firstRunGift && ShortestDelayHours() is { } hours)
        {
            _installUtc = now - TimeSpan.FromHours(Math.Min(hours, 24.0 * 365));
            Log.Info("Gift_Manager: first run, a welcome gift is waiting");
        }
        appInstallTime = ToLocal(_installUtc);
        lastGiftTime = ToLocal(_lastUtc);
    }

    /// <summary>
    /// A stored moment, or now when it is missing. A damaged one is logged and replaced by now, and
    /// so is one later than now (the clock was set back): the next write stores the replacement,
    /// so neither keeps gifts away for good.
    /// </summary>
    private static DateTime Read(string key, DateTime now)
    {
        if (!PrefsStore.HasKey(key))
        {
            return now;
        }
        string text = PrefsStore.GetString(key, "");
        if (!GiftDate.TryParse(text, timeZone, out var utc, out _))
        {
            Log.Warning($"Gift_Manager: stored \"{key}\" is not a moment ('{Clip(text)}'); the gift clock starts again from now");
            return now;
        }
        if (utc > now)
        {
            Log.Warning($"Gift_Manager: stored \"{key}\" lies in the future ({utc:u}); the gift clock starts again from now");
            return now;
        }
        return utc;
    }

    private double? ShortestDelayHours()
    {
        double? shortest = null;
        foreach (var g in retention_gift)
        {
            if (g is not null && float.IsFinite(g.hours) && (shortest is null || g.hours < shortest))
            {
                shortest = Math.Max(0.0, g.hours);
            }
        }
        return shortest;
    }

    public void WriteData()
    {
        PrefsStore.SetString(PrefKeys.AppInstallTime, GiftDate.Format(GiftDate.Encode(_installUtc)));
        PrefsStore.SetString(PrefKeys.LastGiftTime, GiftDate.Format(GiftDate.Encode(_lastUtc)));
        PrefsStore.Save();
    }

    public void ResetData()
    {
        PrefsStore.DeleteKey(PrefKeys.AppInstallTime);
        PrefsStore.DeleteKey(PrefKeys.LastGiftTime);
        PrefsStore.DeleteKey(PrefKeys.TakenStatus);
    }

    /// <summary>Offers the first gift of the schedule whose delay since the install moment has run out.</summary>
    public void CheckForGift()
    {
        WriteData();
        var now = Now();
        for (int i = 0; i < retention_gift.Length; i++)
        {
            var gift = retention_gift[i];
            if (gift is null)
            {
                continue;
            }
            double elapsed = SecondsPastDue(gift, now);
            Log.Info("BEFORE TotalSeconds " + elapsed.ToString(CultureInfo.InvariantCulture) + " " + gift.takenStatus);
            if (elapsed >= 0)
            {
                gift.availableStatus = 1;
                currentGiftIndex = i;
                _offered = true;
                if (giftAmountText is not null)
                {
                    giftAmountText.text = "+" + CoinsFor(i).ToString(CultureInfo.InvariantCulture);
                }
                gift_Button?.SetActive(true);
                return;
            }
        }
    }

    /// <summary>Seconds since the gift fell due (negative while it is still to come), between UTC instants.</summary>
    public double SecondsPastDue(RETENTION_GIFT gift, DateTime nowUtc)
    {
        // A delay that is not a number is never due.
        double hours = float.IsNaN(gift.hours) ? double.PositiveInfinity : gift.hours;
        return (nowUtc.Ticks - _installUtc.Ticks) / (double)TimeSpan.TicksPerSecond - hours * 3600.0;
    }

    /// <summary>What the gift at an index pays.</summary>
    public int CoinsFor(int index) =>
        index == 1 ? FixedGiftCoins : index >= 0 && index < retention_gift.Length ? Math.Max(0, retention_gift[index]?.coins ?? 0) : 0;

    /// <summary>
    /// The gift button: pays the gift on offer, restarts the clock and stores it at once, and
    /// takes the button away. With nothing on offer it does nothing.
    /// </summary>
    public void GiftClick()
    {
        if (!_offered)
        {
            Log.Info("Gift_Manager: no gift on offer");
            return;
        }
        _offered = false;
        Log.Info("IN Gift");
        int index = currentGiftIndex;
        var now = Now();
        _lastUtc = now;
        lastGiftTime = ToLocal(now);
        if (index >= 0 && index < retention_gift.Length && retention_gift[index] is { } gift)
        {
            gift.takenStatus = 1;
        }
        int paid = CoinsFor(index);
        Util.AddDiamond(paid);
        ResetData();
        _installUtc = now;
        appInstallTime = ToLocal(now);
        PrefsStore.SetString(PrefKeys.AppInstallTime, GiftDate.Format(GiftDate.Encode(now)));
        PrefsStore.Save();
        gift_Button?.SetActive(false);
        if (collectedText is not null)
        {
            collectedText.text = "+" + paid.ToString(CultureInfo.InvariantCulture) + " gems";
            collectedText.gameObject.SetActive(true);
            _collectedUntil = Time.unscaledTime + 2.5f;
        }
    }

    /// <summary>The gift is never doubled here.</summary>
    public void GiftClickDouble() { }

    /// <summary>No coins come through an advertisement here.</summary>
    public void Collect_1000_Coins_Ads() { }

    /// <summary>No reminder is scheduled on the desktop.</summary>
    public void PrepareNotifcations() { }

    public void OnAppEnter() { }

    private static DateTime Now() => DateTime.SpecifyKind(utcNow(), DateTimeKind.Utc);

    private static DateTime ToLocal(DateTime utc) => TimeZoneInfo.ConvertTimeFromUtc(utc, timeZone);

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
