using System.Globalization;
using System.Text;
using DesertRun.Engine;

namespace DesertRun.Content;

/// <summary>
/// A line of text the player types into, with a caret: typed characters go in at the caret, Backspace
/// and Delete take one out either side, Left, Right, Home and End move it. It counts characters as a
/// reader does, so an accented letter or an emoji is one, and stops at its length.
/// </summary>
public sealed class TextEntry(int maxLength)
{
    private readonly StringBuilder value = new();

    public int MaxLength { get; } = maxLength;

    public string Value => value.ToString();

    /// <summary>Where typing goes, in UTF-16 units from the start.</summary>
    public int Caret { get; private set; }

    /// <summary>Characters as a reader counts them.</summary>
    public int Length => new StringInfo(value.ToString()).LengthInTextElements;

    public void Set(string text)
    {
        value.Clear();
        Insert(text);
    }

    /// <summary>Puts the text in at the caret, as much of it as fits.</summary>
    public void Insert(ReadOnlySpan<char> text)
    {
        var elements = StringInfo.GetTextElementEnumerator(text.ToString());
        while (elements.MoveNext())
        {
            string e = elements.GetTextElement();
            if (Length >= MaxLength || char.IsControl(e[0]))
            {
                continue;
            }

            value.Insert(Caret, e);
            Caret += e.Length;
        }
    }

    /// <summary>This frame's typing and editing keys; true when Enter was pressed.</summary>
    public bool Edit(InputState input)
    {
        if (input.TypedCount > 0)
        {
            Insert(input.Typed);
        }

        if (input.GetKeyDown(Key.Backspace) && Caret > 0)
        {
            int from = PreviousBoundary(Caret);
            value.Remove(from, Caret - from);
            Caret = from;
        }

        if (input.GetKeyDown(Key.Delete) && Caret < value.Length)
        {
            value.Remove(Caret, NextBoundary(Caret) - Caret);
        }

        if (input.GetKeyDown(Key.Left))
        {
            Caret = PreviousBoundary(Caret);
        }

        if (input.GetKeyDown(Key.Right))
        {
            Caret = NextBoundary(Caret);
        }

        if (input.GetKeyDown(Key.Home))
        {
            Caret = 0;
        }

        if (input.GetKeyDown(Key.End))
        {
            Caret = value.Length;
        }

        return input.GetKeyDown(Key.Enter);
    }

    /// <summary>The text with a bar where the caret is.</summary>
    public string Shown(bool caret) => caret ? value.ToString().Insert(Caret, "|") : value.ToString();

    private int PreviousBoundary(int at)
    {
        int last = 0;
        string s = value.ToString();
        for (int i = 0; i < at; i += StringInfo.GetNextTextElementLength(s, i))
        {
            last = i;
        }

        return at == 0 ? 0 : last;
    }

    private int NextBoundary(int at)
    {
        string s = value.ToString();
        return at >= s.Length ? s.Length : at + StringInfo.GetNextTextElementLength(s, at);
    }
}
