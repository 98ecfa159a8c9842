/*
 * Parses the XML of the string tables into a tree of elements and strings, then answers simple
 * path queries on that tree. A load normalises line ends, runs a fresh recursive-descent parser
 * over the whole text and keeps only the root; a query splits its path at slashes and searches
 * down from the root. The parser's reading methods share one cursor: they start at it and leave it
 * just past what they read. When they throw, the cursor marks the fault, and the load turns it
 * into a line and column. Before a successful load, queries give null.
 */
using System.Globalization;
using System.Text;

namespace DesertRun.Engine;

/// <summary>A text that is not the XML it should be, with where it went wrong.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message)
        : base(message)
    {
    }

    public ContentException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>
/// An XML document with path selection (<c>a/b[@name='v']</c>): a reader of our own for the game's string
/// tables, which need elements, attributes, text, entities, comments and CDATA, and no DTD. The platform's
/// XML stack with its path language weighed a megabyte in the native build.
/// </summary>
public sealed class XmlTextDocument
{
    private XmlTextElement? root;

    /// <summary>Drops the content and parses the text; a malformed text leaves the document empty.</summary>
    public void Load(string text, string sourceName)
    {
        // Cleared before parsing, so a failed load cannot leave the previous table answering
        // queries.
        root = null;
        // The pair \r\n must be replaced before the lone \r, or it would become two line ends and
        // shift the reported lines. The parser knows only \n, both as white space and when it
        // counts lines.
        var parser = new XmlTextParser(text.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n'));
        try
        {
            root = parser.Document();
        }
        catch (FormatException e)
        {
            var (line, column) = parser.Where();
            throw new ContentException($"{sourceName}:{line}:{column}: {e.Message}", e);
        }
    }

    public bool IsEmpty => root == null;

    /// <summary>The text content of the first element the path reaches, or null when none does or the path is not one this reads.</summary>
    public string? SelectText(string path)
    {
        // Null means no such element; an element that is found but holds no text gives an empty
        // string instead.
        if (root == null)
        {
            return null;
        }

        string[] steps = path.Split('/');
        // The root is itself the candidate for the first step, so a path begins with the root's
        // name, not with that of a child.
        var found = Find([root], steps, 0);
        if (found == null)
        {
            return null;
        }

        var text = new StringBuilder();
        found.AppendText(text);
        return text.ToString();
    }

    /// <summary>
    /// Depth-first search with backtracking. For r/a/b, when the first a under r has no b, the loop
    /// goes on to the next a, so the result is the first complete match in document order. The step
    /// must be a valid index into steps.
    /// </summary>
    private static XmlTextElement? Find(List<object> nodes, string[] steps, int step)
    {
        // A step is parsed only when the search reaches its depth; one that cannot be read ends
        // that branch with null, just as a missing element does.
        if (!Step.TryParse(steps[step], out var test))
        {
            return null;
        }

        foreach (object node in nodes)
        {
            if (node is not XmlTextElement element || !test.Matches(element))
            {
                continue;
            }

            if (step == steps.Length - 1)
            {
                return element;
            }

            if (Find(element.Children, steps, step + 1) is { } deeper)
            {
                return deeper;
            }
        }

        return null;
    }

    /// <summary>One step of a path: an element's name and at most one attribute it must have.</summary>
    private readonly record struct Step(string Name, string? Attribute, string? Value)
    {
        /// <summary>
        /// Accepts a plain name or a name with one quoted attribute test; indexes, wildcards and
        /// empty steps are refused. Text after the closing bracket is refused too, since the last
        /// character must be ']'.
        /// </summary>
        public static bool TryParse(string text, out Step step)
        {
            step = default;
            int open = text.IndexOf('[', StringComparison.Ordinal);
            if (open < 0)
            {
                step = new Step(text, null, null);
                return XmlTextParser.IsName(text);
            }

            // [@name='value'] or [@name="value"]
            string name = text[..open], predicate = text[open..];
            if (!XmlTextParser.IsName(name) || predicate.Length < 7 || !predicate.StartsWith("[@", StringComparison.Ordinal) || predicate[^1] != ']')
            {
                return false;
            }

            int equals = predicate.IndexOf('=', StringComparison.Ordinal);
            if (equals < 3 || equals + 2 >= predicate.Length - 1)
            {
                return false;
            }

            string attribute = predicate[2..equals];
            char quote = predicate[equals + 1];
            string value = predicate[(equals + 2)..^2];
            // The value is taken literally, with no entities decoded, so it must not contain the
            // quote that encloses it; the other kind of quote is allowed.
            if (!XmlTextParser.IsName(attribute) || quote is not ('\'' or '"') || predicate[^2] != quote || value.Contains(quote, StringComparison.Ordinal))
            {
                return false;
            }

            step = new Step(name, attribute, value);
            return true;
        }

        public bool Matches(XmlTextElement element) =>
            element.Name == Name && (Attribute == null || element.Attribute(Attribute) == Value);
    }
}

internal sealed class XmlTextElement(string name)
{
    public string Name { get; } = name;

    /// <summary>
    /// Names are unique here, because the parser refuses a repeated attribute before adding it.
    /// </summary>
    public List<(string Name, string Value)> Attributes { get; } = [];

    /// <summary>Elements and texts in document order.</summary>
    public List<object> Children { get; } = [];

    /// <summary>
    /// Exact, case-sensitive lookup; null means absent, while an attribute given as empty returns
    /// an empty string. The parser also uses it to detect duplicates.
    /// </summary>
    public string? Attribute(string attribute)
    {
        foreach (var (n, v) in Attributes)
        {
            if (n == attribute)
            {
                return v;
            }
        }

        return null;
    }

    /// <summary>
    /// Walks the subtree in document order and joins the texts without separators, so
    /// a&lt;b&gt;c&lt;/b&gt;d gives "acd". The cast relies on Children holding nothing but strings
    /// and elements.
    /// </summary>
    public void AppendText(StringBuilder text)
    {
        foreach (object child in Children)
        {
            if (child is string s)
            {
                text.Append(s);
            }
            else
            {
                ((XmlTextElement)child).AppendText(text);
            }
        }
    }
}

/// <summary>Reads one document; a fault is a <see cref="FormatException"/>, and <see cref="Where"/> says where.</summary>
internal sealed class XmlTextParser(string text)
{
    /// <summary>
    /// Index of the next unread character. It is not reset between reads, so a parser serves for
    /// one document.
    /// </summary>
    private int at;

    /// <summary>
    /// Uses the same character tests as the reading of tags, so path steps and tags agree on what a
    /// name is.
    /// </summary>
    public static bool IsName(string name)
    {
        if (name.Length == 0 || !IsNameStart(name[0]))
        {
            return false;
        }

        foreach (char c in name)
        {
            if (!IsNameChar(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The line and column, from 1, of where reading stopped.</summary>
    public (int Line, int Column) Where()
    {
        int line = 1, column = 1;
        for (int i = 0; i < Math.Min(at, text.Length); i++)
        {
            if (text[i] == '\n')
            {
                line++;
                column = 1;
            }
            else
            {
                column++;
            }
        }

        return (line, column);
    }

    public XmlTextElement Document()
    {
        // A leading byte order mark is not white space to SkipSpace, so without this step it would
        // be taken for text before the root.
        if (text.Length > 0 && text[0] == '\uFEFF')
        {
            at = 1;
        }

        XmlTextElement? root = null;
        while (true)
        {
            SkipSpace();
            if (at >= text.Length)
            {
                return root ?? throw new FormatException("the root element is missing");
            }

            // The longer openers must be tested before the bare "<", which matches them all. The
            // XML declaration is skipped here like any processing instruction, and both it and
            // comments may stand before or after the root.
            if (Starts("<?"))
            {
                SkipPast("?>", "a processing instruction is not closed");
            }
            else if (Starts("<!--"))
            {
                Comment();
            }
            else if (Starts("<!DOCTYPE"))
            {
                throw new FormatException("a document type definition is not allowed");
            }
            else if (Starts("<") && root == null)
            {
                root = Element();
            }
            else
            {
                throw new FormatException(root == null ? "the root element is missing" : "there is more than one root element, or text after it");
            }
        }
    }

    /// <summary>
    /// Expects the cursor on '&lt;' and leaves it past the element's end, whether that is "/&gt;"
    /// or the matching end tag.
    /// </summary>
    private XmlTextElement Element()
    {
        at++;
        var element = new XmlTextElement(Name());
        while (true)
        {
            bool spaced = SkipSpace();
            if (Starts("/>"))
            {
                at += 2;
                return element;
            }

            if (Starts(">"))
            {
                at++;
                break;
            }

            // White space must separate attributes, so a="1"b="2" is refused; it is optional
            // before '>' and "/>" and around '='.
            if (!spaced)
            {
                throw new FormatException($"'{Peek()}' is unexpected in the tag of <{element.Name}>");
            }

            string attribute = Name();
            SkipSpace();
            Expect('=');
            SkipSpace();
            string value = Quoted();
            if (element.Attribute(attribute) != null)
            {
                throw new FormatException($"the attribute '{attribute}' is given twice");
            }

            element.Attributes.Add((attribute, value));
        }

        Content(element);
        return element;
    }

    /// <summary>
    /// Reads from just after the start tag through the matching end tag, calling Element for
    /// children, so each level of nesting is one pair of calls.
    /// </summary>
    private void Content(XmlTextElement element)
    {
        // Text gathers here across comments, CDATA, entities and processing instructions, so a<!--
        // x -->b becomes the single text "ab"; only a child's tag or the end tag flushes it.
        var pending = new StringBuilder();
        while (true)
        {
            if (at >= text.Length)
            {
                throw new FormatException($"<{element.Name}> is not closed");
            }

            if (Starts("</"))
            {
                Flush(element, pending);
                int tag = at;
                at += 2;
                string name = Name();
                if (name != element.Name)
                {
                    // Moves back to the "</", so the reported place is the start of the wrong tag
                    // and not its end.
                    at = tag;
                    throw new FormatException($"</{name}> closes <{element.Name}>");
                }

                SkipSpace();
                Expect('>');
                return;
            }

            if (Starts("<!--"))
            {
                Comment();
            }
            else if (Starts("<![CDATA["))
            {
                int end = text.IndexOf("]]>", at + 9, StringComparison.Ordinal);
                if (end < 0)
                {
                    throw new FormatException("a CDATA section is not closed");
                }

                // Nine is the length of "<![CDATA[". The section is copied as it stands, so an &
                // or < in it stays literal.
                pending.Append(text, at + 9, end - at - 9);
                at = end + 3;
            }
            else if (Starts("<?"))
            {
                SkipPast("?>", "a processing instruction is not closed");
            }
            else if (Starts("<"))
            {
                // The text before the child must be stored first, or it would land after the child
                // and break document order.
                Flush(element, pending);
                element.Children.Add(Element());
            }
            else if (Starts("&"))
            {
                pending.Append(Entity());
            }
            else
            {
                pending.Append(text[at++]);
            }
        }
    }

    /// <summary>A text between tags; one of white space alone is layout, not content.</summary>
    private static void Flush(XmlTextElement element, StringBuilder pending)
    {
        // Kept text is not trimmed. In Hi <b>x</b> <i>y</i> the first text keeps its trailing
        // space but the lone space between the tags is dropped, giving "Hi xy". Blank CDATA is
        // dropped in the same way.
        if (pending.Length > 0 && !string.IsNullOrWhiteSpace(pending.ToString()))
        {
            element.Children.Add(pending.ToString());
        }

        pending.Clear();
    }

    /// <summary>
    /// Either quote may open the value and only the same one closes it, so "it's" is fine. Line
    /// breaks and tabs inside are kept, and entities are decoded.
    /// </summary>
    private string Quoted()
    {
        char quote = Peek();
        if (quote is not ('"' or '\''))
        {
            throw new FormatException("an attribute's value must be quoted");
        }

        at++;
        var value = new StringBuilder();
        while (true)
        {
            if (at >= text.Length)
            {
                throw new FormatException("an attribute's value is not closed");
            }

            char c = text[at];
            if (c == quote)
            {
                at++;
                return value.ToString();
            }

            if (c == '<')
            {
                throw new FormatException("'<' is not allowed in an attribute's value");
            }

            if (c == '&')
            {
                value.Append(Entity());
            }
            else
            {
                value.Append(c);
                at++;
            }
        }
    }

    private string Entity()
    {
        int end = text.IndexOf(';', at);
        // Allows at most 11 characters between '&' and ';', enough for #x10FFFF, so a stray '&' is
        // not paired with a semicolon far away.
        if (end < 0 || end - at > 12)
        {
            throw new FormatException("'&' does not begin an entity reference");
        }

        string name = text[(at + 1)..end];
        string? value = name switch
        {
            "lt" => "<",
            "gt" => ">",
            "amp" => "&",
            "quot" => "\"",
            "apos" => "'",
            _ => CharacterReference(name),
        };
        if (value == null)
        {
            throw new FormatException($"'&{name};' is not an entity this reads");
        }

        // Advances only after success, so a fault points at the '&'. The decoded text is not read
        // again: &amp;lt; yields the literal characters &lt;.
        at = end + 1;
        return value;
    }

    /// <summary>
    /// Both #65 and #x41 give "A"; the x must be lower case, and signs or spaces are refused. Null
    /// tells Entity to report the fault. Surrogate halves, 0xD800 to 0xDFFF, are refused because
    /// ConvertFromUtf32 throws on them. A code above 0xFFFF gives a string of two chars.
    /// </summary>
    private static string? CharacterReference(string name)
    {
        bool hex = name.StartsWith("#x", StringComparison.Ordinal);
        if (!name.StartsWith('#') ||
            !int.TryParse(name.AsSpan(hex ? 2 : 1), hex ? NumberStyles.AllowHexSpecifier : NumberStyles.None, CultureInfo.InvariantCulture, out int code) ||
            code is 0 or > 0x10FFFF or (>= 0xD800 and <= 0xDFFF))
        {
            return null;
        }

        return char.ConvertFromUtf32(code);
    }

    private void Comment()
    {
        SkipPast("-->", "a comment is not closed");
    }

    /// <summary>
    /// Takes the longest run of name characters. A colon counts as one of them, so a prefix stays
    /// part of the name and is compared with it.
    /// </summary>
    private string Name()
    {
        int start = at;
        if (at >= text.Length || !IsNameStart(text[at]))
        {
            throw new FormatException(at >= text.Length ? "the text ends inside a tag" : $"'{text[at]}' cannot begin a name");
        }

        while (at < text.Length && IsNameChar(text[at]))
        {
            at++;
        }

        return text[start..at];
    }

    /// <summary>
    /// The result tells Element whether attributes were separated. \r is not listed because Load
    /// has already turned it into \n.
    /// </summary>
    private bool SkipSpace()
    {
        int start = at;
        while (at < text.Length && text[at] is ' ' or '\t' or '\n')
        {
            at++;
        }

        return at > start;
    }

    /// <summary>
    /// If the end is missing the cursor stays at the opener, so the fault is reported where the
    /// unclosed construct begins.
    /// </summary>
    private void SkipPast(string end, string fault)
    {
        int found = text.IndexOf(end, at, StringComparison.Ordinal);
        if (found < 0)
        {
            throw new FormatException(fault);
        }

        at = found + end.Length;
    }

    private void Expect(char c)
    {
        if (Peek() != c)
        {
            throw new FormatException(at >= text.Length ? $"the text ends where '{c}' was expected" : $"'{text[at]}' is where '{c}' was expected");
        }

        at++;
    }

    /// <summary>
    /// Past the end it gives '\0', which matches none of the characters the callers look for, so
    /// they need no bounds check of their own.
    /// </summary>
    private char Peek() => at < text.Length ? text[at] : '\0';

    /// <summary>
    /// Near the end of the text fewer characters are compared, which makes them unequal instead of
    /// throwing; this holds as long as the cursor is not beyond the text's length.
    /// </summary>
    private bool Starts(string s) => string.CompareOrdinal(text, at, s, 0, s.Length) == 0;

    private static bool IsNameStart(char c) => char.IsLetter(c) || c is '_' or ':';

    /// <summary>
    /// Digits, '-' and '.' may continue a name but not begin one. The tests see single UTF-16
    /// units, so letters outside the basic plane are not accepted.
    /// </summary>
    private static bool IsNameChar(char c) => char.IsLetterOrDigit(c) || c is '_' or ':' or '-' or '.';
}
