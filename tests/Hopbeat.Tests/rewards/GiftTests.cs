/*
 * Checks when a gift falls due, what a press pays, and the text form in which the install moment
 * is stored. The first tests call GiftDate alone. The others store or omit an install moment, set
 * the clock through _now, build a menu and read what Gift_Manager offers. Building several menus
 * in one test imitates the menu's rebuild after a run: the preferences and the manager's static
 * members carry over, while the button and the schedule records are new. The clock and the stored
 * moment must be set before Menu is called, because it runs the frames in which the offer is made.
 */
using Glimmo.Tamba;
using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Rewards;

namespace Hopbeat.Tests.Rewards;

/// <summary>
/// The test framework constructs this class anew for each test, so each one starts with its own
/// engine and with the clock back at its first value.
/// </summary>
public sealed class GiftTests : IDisposable
{
    private static readonly TimeZoneInfo Utc = TimeZoneInfo.Utc;

    /// <summary>UTC+1 in winter, UTC+2 from the last Sunday of March to the last Sunday of October.</summary>
    private static readonly TimeZoneInfo Summer = TimeZoneInfo.CreateCustomTimeZone("Test/Summer", TimeSpan.FromHours(1), "Summer", "Summer",
        "Summer DST", new[]
        {
            TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday)),
        });

    /// <summary>
    /// Ten hours behind UTC, which puts it fifteen hours behind East.
    /// </summary>
    private static readonly TimeZoneInfo FarWest = TimeZoneInfo.CreateCustomTimeZone("Test/West", TimeSpan.FromHours(-10), "West", "West");
    private static readonly TimeZoneInfo East = TimeZoneInfo.CreateCustomTimeZone("Test/East", TimeSpan.FromHours(5), "East", "East");

    private readonly TestEngine _t;
    private DateTime _now = new(2026, 6, 1, 8, 0, 0, DateTimeKind.Utc);

    public GiftTests()
    {
        _t = new TestEngine();
        // The delegate reads the field at each call, so assigning _now moves the time for managers
        // that already exist as well as for later ones.
        Gift_Manager.utcNow = () => _now;
        Gift_Manager.timeZone = Utc;
    }

    public void Dispose()
    {
        _t.Dispose();
    }

    // --- the stored text ---

    [Theory]
    // Known values: the tick count since 0001-01-01 UTC with the top bit set, as a signed decimal.
    [InlineData("2026-12-25T00:00:00", "UTC", "-8584034500854775808")]
    [InlineData("2026-03-29T01:30:00", "Summer", "-8584268626854775808")] // 00:30 UTC, winter time (+1)
    [InlineData("2026-12-25T05:00:00", "East", "-8584034500854775808")] // the same instant as the first
    [InlineData("0001-01-01T03:00:00", "East", "-4611686090427387904")] // before year 1 in UTC: wrapped by 2^62
    public void A_local_moment_is_stored_as_its_instant_and_reads_back(string local, string zoneName, string stored)
    {
        var zone = zoneName switch { "Summer" => Summer, "East" => East, _ => Utc };
        var wall = DateTime.Parse(local, System.Globalization.CultureInfo.InvariantCulture);
        // For the first row, adding 2^63 to the stored number gives 639337536000000000 ticks,
        // which is 739974 whole days from 0001-01-01 to 2026-12-25. The last row lies two hours
        // before year 1 in UTC, so its count is -72000000000 ticks, and 2^62 is added before the
        // top bit is set.
        Assert.Equal(stored, GiftDate.Format(GiftDate.EncodeLocal(wall, zone)));
        Assert.StartsWith("-", stored);
        Assert.True(GiftDate.TryParse(stored, zone, out _, out var back));
        Assert.Equal(wall, back);
    }

    [Fact]
    public void The_stored_text_is_the_platform_own_binary_form_of_a_local_date()
    {
        // The runtime's own encoding of a local date is the reference the stored files were written with.
        var now = DateTime.Now;
        var expected = now.ToBinary();
        Assert.Equal(expected, GiftDate.EncodeLocal(now, TimeZoneInfo.Local));
        // Encoding the UTC instant must give the same number as encoding the local time, since
        // both name one moment.
        Assert.Equal(expected, GiftDate.Encode(now.ToUniversalTime()));
        Assert.True(GiftDate.TryDecode(expected, TimeZoneInfo.Local, out var utc, out var local));
        Assert.Equal(DateTime.FromBinary(expected), DateTime.SpecifyKind(local, DateTimeKind.Local));
        Assert.Equal(now.ToUniversalTime(), utc);
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("12x")]
    [InlineData(" -8584034500854775808")]
    [InlineData("-99999999999999999999")]
    [InlineData("-5764607523034234880")] // bits 0..61 hold a count past the year 9999
    public void Text_that_names_no_moment_is_refused(string text)
    {
        // The refusals differ in kind: letters, no digits, trailing or leading characters, a
        // number too large for 64 bits, and one that parses but is out of range. That last one
        // holds 3458764513820540928 ticks, while DateTime ends at 3155378975999999999.
        Assert.False(GiftDate.TryParse(text, Utc, out _, out _));
    }

    // --- the schedule ---

    private Gift_Manager Menu(params (float hours, int coins)[] schedule)
    {
        // Makes a new button and manager at each call. The button starts inactive, so finding it
        // active later means the manager switched it on. The frames at the end let the manager
        // start and decide before the caller looks at it.
        var button = new GameObject("GiftButton");
        button.SetActive(false);
        var gifts = new GameObject("GiftManager").AddComponent<Gift_Manager>();
        gifts.gift_Button = button;
        gifts.retention_gift = schedule.Select(s => new RETENTION_GIFT { hours = s.hours, coins = s.coins }).ToArray();
        _t.Frames(2);
        return gifts;
    }

    /// <summary>
    /// Writes the preference directly, as if an earlier run had left it, so the manager does not
    /// treat the next menu as a first run.
    /// </summary>
    private static void StoreInstall(DateTime utc) => PrefsStore.SetString(PrefKeys.AppInstallTime, GiftDate.Format(GiftDate.Encode(utc)));

    private static DateTime StoredInstall()
    {
        // Unreadable text fails the test here, so callers compare only instants that were really
        // stored.
        Assert.True(GiftDate.TryParse(PrefsStore.GetString(PrefKeys.AppInstallTime, ""), Utc, out var utc, out _));
        return utc;
    }

    [Theory]
    [InlineData(-1.0, false)]
    [InlineData(-0.001, false)]
    [InlineData(0.0, true)]
    [InlineData(1.0, true)]
    [InlineData(-86400.0, false)]
    public void A_gift_falls_due_at_its_delay_to_the_second(double secondsPastDue, bool offered)
    {
        var install = _now;
        StoreInstall(install);
        // With -86400 the clock is back at the install itself. With -0.001 it is one millisecond
        // short, which shows that the elapsed time is not rounded up to the delay.
        _now = install.AddHours(24).AddSeconds(secondsPastDue);
        var gifts = Menu((24f, 100));
        Assert.Equal(offered, gifts.offered);
        Assert.Equal(offered, gifts.gift_Button!.activeSelf);
        Assert.Contains(_t.Lines(LogLevel.Info), l => l.StartsWith("BEFORE TotalSeconds ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_day_is_twenty_four_real_hours_across_a_daylight_saving_change()
    {
        // Noon local on the Saturday before the clocks go forward; noon local on Sunday is only 23 hours later.
        Gift_Manager.timeZone = Summer;
        // 11:00 UTC is noon in Summer's winter time, one hour ahead.
        var install = new DateTime(2026, 3, 28, 11, 0, 0, DateTimeKind.Utc);
        StoreInstall(install);
        _now = install.AddHours(23);
        // 23 hours later it is 10:00 UTC, which is noon again now that the zone is two hours
        // ahead. Subtracting wall clock times would give 24 hours and offer the gift an hour
        // early.
        Assert.Equal(new DateTime(2026, 3, 29, 12, 0, 0), TimeZoneInfo.ConvertTimeFromUtc(_now, Summer));
        Assert.False(Menu((24f, 100)).offered);
        _now = install.AddHours(24).AddSeconds(-1);
        Assert.False(Menu((24f, 100)).offered);
        _now = install.AddHours(24);
        var gifts = Menu((24f, 100));
        Assert.True(gifts.offered);
        Assert.Equal(new DateTime(2026, 3, 28, 12, 0, 0), gifts.appInstallTime);
    }

    [Fact]
    public void Moving_to_another_time_zone_does_not_move_a_gift()
    {
        Gift_Manager.timeZone = East;
        var install = _now;
        // Called for its effect: with nothing stored yet, this first menu records the install
        // moment while the zone is East.
        Menu((6f, 100));
        Assert.Equal(install, StoredInstall());
        string stored = PrefsStore.GetString(PrefKeys.AppInstallTime, "");

        // Fifteen hours west: the wall clock jumps back, the instant stays.
        Gift_Manager.timeZone = FarWest;
        _now = install.AddHours(6).AddSeconds(-1);
        var gifts = Menu((6f, 100));
        Assert.False(gifts.offered);
        Assert.Equal(stored, PrefsStore.GetString(PrefKeys.AppInstallTime, ""));
        // The same instant, 08:00 UTC on 1 June, is 13:00 in East and 22:00 on 31 May in FarWest.
        // Only the displayed local time follows the zone.
        Assert.Equal(TimeZoneInfo.ConvertTimeFromUtc(install, FarWest), gifts.appInstallTime);
        _now = install.AddHours(6);
        Assert.True(Menu((6f, 100)).offered);
    }

    [Fact]
    public void The_first_due_gift_in_schedule_order_is_offered_and_pays_once_per_period()
    {
        StoreInstall(_now);
        // Thirteen hours is past the 12 hour record and short of the 24 hour one, so the offer
        // must skip index 0 and stop at index 1.
        _now = _now.AddHours(13);
        Util.SetDiamond(40);
        var gifts = Menu((24f, 9000), (12f, 7));
        Assert.True(gifts.offered);
        Assert.Equal(1, Gift_Manager.currentGiftIndex);

        // The menu is rebuilt after every run: that alone pays nothing.
        for (int i = 0; i < 3; i++)
        {
            gifts = Menu((24f, 9000), (12f, 7));
        }
        Assert.Equal(40, Util.GetDiamond());

        // A press pays the fixed gift of the second record, saves the new clock at once and takes the button away.
        gifts.GiftClick();
        // The second record pays the fixed amount and not the 7 in its coins field, so a changed
        // schedule does not change this sum.
        Assert.Equal(40 + Gift_Manager.FixedGiftCoins, Util.GetDiamond());
        Assert.False(gifts.gift_Button!.activeSelf);
        Assert.Equal(_now, StoredInstall());
        // The press restarts the install moment alone. The other key is written on a first run,
        // which this test bypassed by storing an install.
        Assert.False(PrefsStore.HasKey(PrefKeys.LastGiftTime));
        Assert.Equal(1, gifts.retention_gift[1].takenStatus);

        // A second press, and a press in the next menu, find nothing on offer.
        gifts.GiftClick();
        gifts = Menu((24f, 9000), (12f, 7));
        Assert.False(gifts.offered);
        gifts.GiftClick();
        Assert.Equal(40 + Gift_Manager.FixedGiftCoins, Util.GetDiamond());

        // The next period: twelve hours after the press.
        _now = _now.AddHours(12);
        // This is 25 hours after the original install but only 12 after the press, so the 12 hour
        // record is due by the restarted clock.
        gifts = Menu((24f, 9000), (12f, 7));
        Assert.True(gifts.offered);
        gifts.GiftClick();
        Assert.Equal(40 + 2 * Gift_Manager.FixedGiftCoins, Util.GetDiamond());
    }

    [Fact]
    public void A_gift_never_wraps_the_balance()
    {
        StoreInstall(_now.AddHours(-30));
        // Only 10 more gems fit below the largest int. Adding the record's 500 in plain int
        // arithmetic would turn the balance negative, so the sum has to stop at the maximum.
        Util.SetDiamond(int.MaxValue - 10);
        var gifts = Menu((24f, 500));
        gifts.GiftClick();
        Assert.Equal(int.MaxValue, Util.GetDiamond());
    }

    [Fact]
    public void A_first_run_stores_its_moment_and_a_zero_hour_gift_is_due_at_once()
    {
        // With nothing stored, the install moment becomes now and the elapsed time is zero. That
        // meets a delay of 0 hours but not one of 24.
        var gifts = Menu((0f, 50), (24f, 10));
        Assert.True(gifts.offered);
        Assert.Equal(0, Gift_Manager.currentGiftIndex);
        Assert.Equal(_now, StoredInstall());
        Assert.True(GiftDate.TryParse(PrefsStore.GetString(PrefKeys.LastGiftTime, ""), Utc, out var last, out _));
        Assert.Equal(_now, last);
    }

    [Fact]
    public void With_a_welcome_gift_a_new_player_finds_the_shortest_gift_waiting_and_later_runs_do_not()
    {
        // Built by hand because firstRunGift has to be set before the frames run, and Menu offers
        // no way to do that.
        var button = new GameObject("GiftButton");
        button.SetActive(false);
        var gifts = new GameObject("GiftManager").AddComponent<Gift_Manager>();
        gifts.gift_Button = button;
        gifts.firstRunGift = true;
        // The shortest delay comes last, at index 2, so picking the first record would fail. No
        // time has passed, so none of the three is due by the schedule itself.
        gifts.retention_gift = new[] { new RETENTION_GIFT { hours = 24f, coins = 900 }, new RETENTION_GIFT { hours = 12f }, new RETENTION_GIFT { hours = 1f, coins = 300 } };
        _t.Frames(2);
        Assert.True(gifts.offered);
        Assert.Equal(2, Gift_Manager.currentGiftIndex);
        gifts.GiftClick();
        Assert.Equal(300, Util.GetDiamond());
        // The clock has not moved since the press restarted it, so even the one hour record is not
        // due.
        Assert.False(Menu((24f, 900), (12f, 0), (1f, 300)).offered);
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("-5764607523034234880")]
    public void A_damaged_stored_moment_is_logged_and_rewritten_so_gifts_work_again(string damaged)
    {
        PrefsStore.SetString(PrefKeys.AppInstallTime, damaged);
        var gifts = Menu((2f, 100));
        Assert.False(gifts.offered);
        Assert.Contains(_t.Lines(LogLevel.Warning), l => l.Contains("appInstallTime", StringComparison.Ordinal));
        // Unreadable text is replaced by the current moment, so the wait starts over from here and
        // the 2 hour gift is due exactly two hours later.
        Assert.Equal(_now, StoredInstall());
        _now = _now.AddHours(2);
        Assert.True(Menu((2f, 100)).offered);
    }

    [Fact]
    public void A_stored_moment_before_now_counts_and_one_after_now_restarts_the_clock()
    {
        // Before: stored three hours ago.
        StoreInstall(_now.AddHours(-3));
        Assert.True(Menu((2f, 100)).offered);

        // After: the clock was set back a year; the stored moment is replaced by now instead of blocking gifts for a year.
        StoreInstall(_now.AddDays(365));
        // The stored moment lies 365 days ahead, so the elapsed time is negative. The manager
        // warns and stores now, which makes the gift due two hours later instead of after a year
        // and two hours.
        Assert.False(Menu((2f, 100)).offered);
        Assert.Contains(_t.Lines(LogLevel.Warning), l => l.Contains("future", StringComparison.Ordinal));
        Assert.Equal(_now, StoredInstall());
        _now = _now.AddHours(2);
        Assert.True(Menu((2f, 100)).offered);
    }

    [Fact]
    public void An_empty_schedule_offers_nothing_and_a_press_does_nothing()
    {
        var gifts = Menu();
        Assert.False(gifts.offered);
        Util.SetDiamond(7);
        // Pressing with no offer must leave the balance at 7, even though no record exists for an
        // index to point at.
        gifts.GiftClick();
        Assert.Equal(7, Util.GetDiamond());
        Assert.DoesNotContain(_t.Lines(LogLevel.Info), l => l == "IN Gift");
    }
}
