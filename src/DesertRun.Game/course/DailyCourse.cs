using System.Globalization;

namespace DesertRun.Gameplay;

/// <summary>
/// The day's course: one seed a day, the same for every player, drawn from the date alone (UTC). The date
/// reaches the game as data, as the argument of the daily button (yyyymmdd), so a replay carries it.
/// </summary>
public static class DailyCourse
{
    public static ulong Seed(DateOnly day)
    {
        // SplitMix64's finaliser over the date, so two neighbouring days share nothing.
        ulong z = ((ulong)ToArgument(day) * 0x9E3779B97F4A7C15UL) ^ 0xD417C0035EUL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public static int ToArgument(DateOnly day) => (day.Year * 10000) + (day.Month * 100) + day.Day;

    public static bool TryFromArgument(int argument, out DateOnly day)
    {
        day = default;
        int y = argument / 10000, m = argument / 100 % 100, d = argument % 100;
        if (y < 1 || y > 9999 || m < 1 || m > 12 || d < 1 || d > DateTime.DaysInMonth(y, m))
        {
            return false;
        }

        day = new DateOnly(y, m, d);
        return true;
    }

    public static string Name(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static bool TryParse(string? text, out DateOnly day) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day);
}
