/// <summary>
/// The boss's morning window in Central European time: UTC+1, and UTC+2 from the last Sunday of
/// March 02:00 local time to the last Sunday of October 03:00 local time. Worked out from the rule
/// itself, so every machine agrees whatever its time-zone database calls the zone.
/// </summary>
public static class BossWindow
{
    private sealed class KeptState { public Func<DateTime> utcNow = static () => DateTime.UtcNow; }

    /// <summary>The clock the window is read from, once per world; tests and the simulator set it.</summary>
    public static Func<DateTime> UtcNow
    {
        get => Ringout.Engine.World.RunningState<KeptState>().utcNow;
        set => Ringout.Engine.World.RunningState<KeptState>().utcNow = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Central European local time for a moment in UTC.</summary>
    public static DateTime ToCentralEuropean(DateTime utc)
    {
        utc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        // Both switches happen at 01:00 UTC: 02:00 standard time in March, 03:00 summer time in October.
        var summerStart = LastSunday(utc.Year, 3).AddHours(1);
        var summerEnd = LastSunday(utc.Year, 10).AddHours(1);
        bool summer = utc >= summerStart && utc < summerEnd;
        return DateTime.SpecifyKind(utc.AddHours(summer ? 2 : 1), DateTimeKind.Unspecified);
    }

    /// <summary>True from 08:00:00 to 10:59:59 Central European time.</summary>
    public static bool IsOpen(DateTime utc)
    {
        int hour = ToCentralEuropean(utc).Hour;
        return hour is 8 or 9 or 10;
    }

    private static DateTime LastSunday(int year, int month)
    {
        var last = new DateTime(year, month, DateTime.DaysInMonth(year, month), 0, 0, 0, DateTimeKind.Utc);
        return last.AddDays(-(int)last.DayOfWeek);
    }
}
