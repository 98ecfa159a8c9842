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
            char c = name[i];
            if (char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
            {
                if (CharUnicodeInfo.GetUnicodeCategory(name, i) == UnicodeCategory.OtherNotAssigned)
                {
                    return "a name has only assigned characters";
                }

                i++;
                continue;
            }

            if (char.IsSurrogate(c) || !Printable(c))
            {
                return "a name has only printable characters, with no control or direction marks";
            }
        }

        return null;
    }

    /// <summary>What makes two names the same name: case does not count.</summary>
    public static string Key(string name) => name.ToUpperInvariant();

    private static bool Printable(char c)
    {
        // Direction marks and overrides reorder what is shown around them.
        if (c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069'))
        {
            return false;
        }

        var category = CharUnicodeInfo.GetUnicodeCategory(c);
        return category is not (UnicodeCategory.Control or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse);
    }
}
