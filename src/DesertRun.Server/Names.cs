using System.Globalization;

namespace DesertRun.Server;

/// <summary>Player names: 1 to 20 printable characters that cannot disguise or reorder the text around them.</summary>
public static class Names
{
    public const int MaxLength = 20;

    /// <summary>Null when the name is acceptable, otherwise why not.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "a name is needed";
        }

        if (name.Length > MaxLength * 4 || new StringInfo(name).LengthInTextElements > MaxLength)
        {
            return $"a name has at most {MaxLength} characters";
        }

        if (char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1]))
        {
            return "a name does not start or end with a space";
        }

        for (int i = 0; i < name.Length; i++)
        {
            bool pair = char.IsHighSurrogate(name[i]) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]);
            if ((!pair && char.IsSurrogate(name[i])) || !Printable(name[i], CharUnicodeInfo.GetUnicodeCategory(name, i)))
            {
                return "a name has only printable characters, with no control, format or direction marks";
            }

            i += pair ? 1 : 0;
        }

        return null;
    }

    /// <summary>What makes two names the same name: case does not count (through lower case first, so the Kelvin sign is a K).</summary>
    public static string Key(string name) => name.ToLowerInvariant().ToUpperInvariant();

    private static bool Printable(char c, UnicodeCategory category)
    {
        // Format characters are invisible: direction marks and overrides reorder what is shown around
        // them, and zero-width ones make a taken name look free. The joiner stays, for emoji sequences.
        if (category == UnicodeCategory.Format)
        {
            return c == '\u200D';
        }

        return category is not (UnicodeCategory.Control or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse or UnicodeCategory.Surrogate);
    }
}
