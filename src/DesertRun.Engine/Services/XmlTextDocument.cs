using System.Xml;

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

/// <summary>An XML document with path-expression selection.</summary>
public sealed class XmlTextDocument
{
    private readonly XmlDocument doc = new() { XmlResolver = null };

    /// <summary>Drops the content and parses the text; a malformed text leaves the document empty.</summary>
    public void Load(string text, string sourceName)
    {
        doc.RemoveAll();
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), settings);
            doc.Load(reader);
        }
        catch (XmlException e)
        {
            doc.RemoveAll();
            throw new ContentException($"{sourceName}:{e.LineNumber}:{e.LinePosition}: {e.Message}", e);
        }
    }

    public bool IsEmpty => doc.DocumentElement == null;

    /// <summary>The text content of the first node matching the expression, or null when none does.</summary>
    public string? SelectText(string xpath)
    {
        try
        {
            return doc.SelectSingleNode(xpath)?.InnerText;
        }
        catch (System.Xml.XPath.XPathException)
        {
            return null;
        }
    }
}
