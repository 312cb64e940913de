namespace GearHawks.Game;

/// <summary>Whole-second time stamps as 32-bit integers. Times past 2038-01-19 03:14:07 UTC saturate at int.MaxValue.</summary>
public static class TimeUtil
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

#pragma warning disable RS0030 // wall-clock time stamps for the scripts' calendars (daily rewards)
    /// <summary>Seconds since 1970-01-01 UTC, rounded half to even.</summary>
    public static int GetTimestamp() => ToSeconds(DateTime.UtcNow - Epoch);

    /// <summary>The same, read from the local clock as if it were UTC.</summary>
    public static int GetLocalTimestamp() => ToSeconds(DateTime.SpecifyKind(DateTime.Now, DateTimeKind.Utc) - Epoch);

    /// <summary>The time stamp shifted by the current local offset from UTC.</summary>
    public static int TimestampToLocal(int timestamp) => TimestampToLocal(timestamp, TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow));
#pragma warning restore RS0030

    internal static int TimestampToLocal(int timestamp, TimeSpan offset) => Saturate(timestamp + (long)Math.Truncate(offset.TotalSeconds));

    internal static int ToSeconds(TimeSpan span) => Saturate((long)Math.Round(span.TotalSeconds, MidpointRounding.ToEven));

    private static int Saturate(long v) => v > int.MaxValue ? int.MaxValue : v < int.MinValue ? int.MinValue : (int)v;
}
