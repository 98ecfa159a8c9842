using System.Globalization;

namespace DesertRun.Server;

/// <summary>The boards of the daily course: their names, and the window in which a day takes runs.</summary>
public static class DailyBoards
{
    /// <summary>A day's runs are taken from its start until 24 hours after its end, by the server's clock in UTC.</summary>
    public static bool Open(DateOnly day, DateTimeOffset now)
    {
        var start = new DateTimeOffset(day.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
        return now >= start && now < start.AddDays(2);
    }

    /// <summary>`all-time` (day null) or `daily-YYYY-MM-DD`.</summary>
    public static bool TryParseBoard(string? name, out DateOnly? day)
    {
        day = null;
        if (name == "all-time")
        {
            return true;
        }

        if (name == null || !name.StartsWith("daily-", StringComparison.Ordinal)
            || !DateOnly.TryParseExact(name["daily-".Length..], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d))
        {
            return false;
        }

        day = d;
        return true;
    }
}
