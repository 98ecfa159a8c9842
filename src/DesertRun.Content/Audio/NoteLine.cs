namespace DesertRun.Content.Audio;

/// <summary>A note on the step grid.</summary>
internal struct NoteEvent
{
    /// <summary>First step.</summary>
    public int Step;

    /// <summary>MIDI pitch.</summary>
    public int Midi;

    /// <summary>Length in steps.</summary>
    public int Steps;
}

/// <summary>
/// Tracker-style note lines, one token per step: a pitch such as "e4" or "f#5" starts a note,
/// "-" holds it one more step, "." is silence and "|" only marks bars for the reader.
/// </summary>
internal static class NoteLine
{
    public static NoteEvent[] Parse(string line)
    {
        int count = 0;
        for (int i = 0; i < line.Length; i++)
        {
            if (char.IsAsciiLetter(line[i]) && (i == 0 || line[i - 1] == ' '))
            {
                count++;
            }
        }

        var notes = new NoteEvent[count];
        int n = -1, step = 0;
        bool open = false;
        for (int i = 0; i < line.Length;)
        {
            if (line[i] == ' ')
            {
                i++;
                continue;
            }

            int start = i;
            while (i < line.Length && line[i] != ' ')
            {
                i++;
            }

            switch (line[start])
            {
                case '|':
                    continue;
                case '-':
                    if (open)
                    {
                        notes[n].Steps++;
                    }

                    break;
                case '.':
                    open = false;
                    break;
                default:
                    notes[++n] = new NoteEvent { Step = step, Midi = ParsePitch(line.AsSpan(start, i - start)), Steps = 1 };
                    open = true;
                    break;
            }

            step++;
        }

        return notes;
    }

    /// <summary>"a4" is 69; "#" sharpens and a "b" after the letter flattens.</summary>
    public static int ParsePitch(ReadOnlySpan<char> token)
    {
        int semitone = char.ToLowerInvariant(token[0]) switch
        {
            'c' => 0,
            'd' => 2,
            'e' => 4,
            'f' => 5,
            'g' => 7,
            'a' => 9,
            'b' => 11,
            _ => throw BadNote(token),
        };
        int i = 1;
        if (i < token.Length - 1 && token[i] is '#' or 'b')
        {
            semitone += token[i] == '#' ? 1 : -1;
            i++;
        }

        if (i != token.Length - 1 || !char.IsAsciiDigit(token[i]))
        {
            throw BadNote(token);
        }

        return (12 * (token[i] - '0' + 1)) + semitone;
    }

    private static FormatException BadNote(ReadOnlySpan<char> token) => new("bad note '" + token.ToString() + "'");
}
