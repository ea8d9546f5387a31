using System.Globalization;

namespace Hopbeat.Rewards;

/// <summary>
/// The stored form of a gift moment: the decimal text of a signed 64-bit number whose low 62 bits
/// count 100 ns ticks of the UTC instant since 0001-01-01 and whose top bit marks a local time (so
/// the text always starts with "-"). The instant is absolute: a change of the machine's time zone
/// does not move it. Arithmetic on gift moments is done on UTC ticks, never on local wall time.
/// </summary>
public static class GiftDate
{
    private const long TickMask = (1L << 62) - 1;
    private const long LocalFlag = unchecked((long)0x8000_0000_0000_0000UL);
    private const long Wrap = 1L << 62;

    /// <summary>The stored number for a UTC instant.</summary>
    public static long Encode(DateTime utc)
    {
        long ticks = DateTime.SpecifyKind(utc, DateTimeKind.Utc).Ticks;
        return (ticks & TickMask) | LocalFlag;
    }

    /// <summary>The stored number for a local wall-clock moment in the given zone.</summary>
    public static long EncodeLocal(DateTime local, TimeZoneInfo zone)
    {
        var wall = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        long ticks = wall.Ticks - zone.GetUtcOffset(wall).Ticks;
        if (ticks < 0)
        {
            ticks += Wrap;
        }
        return (ticks & TickMask) | LocalFlag;
    }

    public static string Format(long stored) => stored.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The UTC instant and the local wall-clock moment of a stored number. A number whose instant
    /// falls in the last day before the wrap is one that was wrapped on the way in (a local moment
    /// in the first day of year 1, east of UTC); its instant is then before year 1 and is read as
    /// the earliest instant there is. False when the number names no representable moment.
    /// </summary>
    public static bool TryDecode(long stored, TimeZoneInfo zone, out DateTime utc, out DateTime local)
    {
        utc = default;
        local = default;
        long ticks = stored & TickMask;
        if (ticks > Wrap - TimeSpan.TicksPerDay)
        {
            ticks -= Wrap;
        }
        if (ticks > DateTime.MaxValue.Ticks)
        {
            return false;
        }
        utc = new DateTime(Math.Max(0L, ticks), DateTimeKind.Utc);
        long wall = ticks + zone.GetUtcOffset(utc).Ticks;
        if (wall < 0)
        {
            wall += TimeSpan.TicksPerDay;
        }
        if (wall < 0 || wall > DateTime.MaxValue.Ticks)
        {
            return false;
        }
        local = new DateTime(wall, DateTimeKind.Unspecified);
        return true;
    }

    /// <summary>Parses stored text: a decimal 64-bit integer, optional leading minus, nothing else.</summary>
    public static bool TryParse(string? text, TimeZoneInfo zone, out DateTime utc, out DateTime local)
    {
        utc = default;
        local = default;
        return text is not null
            && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v)
            && TryDecode(v, zone, out utc, out local);
    }
}
