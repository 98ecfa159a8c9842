/*
 * Holds XmlTextDocument to the behaviour of the platform's XmlDocument. The first test loads the
 * same text into both and compares the answer for each name found, using two shipped string tables
 * and one text full of awkward syntax. The others cover refusals: malformed text must throw with
 * its position and leave the document empty, and a path outside the supported form must yield
 * null.
 */
using System.Xml;
using DesertRun.Content;
using DesertRun.Engine;

namespace DesertRun.Tests.Engine;

public sealed class XmlTextDocumentTests
{
    private const string Tricky = """
        <?xml version="1.0" encoding="utf-8"?>
        <!-- before the root -->
        <resources>
          <string name="entities">&lt;b&gt; &amp; &quot;q&quot; &apos;a&apos; &#233; &#x1F996;</string>
          <string name='single'>quoted once</string>
          <string name="cdata"><![CDATA[<not a tag> & more]]></string>
          <string name="mixed">Swipe <b>up</b> or press <key><i>Space</i></key><!-- a note --> to jump</string>
          <string name="spaced">  keeps its spaces  </string>
          <string name="lines">one
        two</string>
          <string name="attr" extra="&amp;&#65;">with another attribute</string>
          <string name="first">first</string>
          <string name="first">second</string>
          <string name="empty"></string>
          <string name="closed"/>
          <group><string name="deep">not a child of the root</string></group>
        </resources>
        """;

    /// <summary>
    /// The first two are names of content tables; "tricky" selects the constant above instead.
    /// </summary>
    public static TheoryData<string> Tables => ["en", "es", "tricky"];

    [Theory]
    [MemberData(nameof(Tables))]
    public void Every_key_reads_as_the_platforms_XML_and_path_language_read_it(string table)
    {
        string xml = table == "tricky" ? Tricky : ContentFiles.StringTable(table);
        // Without a resolver the reference parser fetches no external resources.
        var reference = new XmlDocument { XmlResolver = null };
        reference.LoadXml(xml);
        var ours = new XmlTextDocument();
        ours.Load(xml, table);

        // The search goes to any depth, so "deep" is asked for although the path below reaches
        // only children of the root and must give null. "first" occurs twice and must give the
        // first text, and "absent" covers a name that is missing altogether.
        var keys = reference.SelectNodes("//string/@name")!.Cast<XmlAttribute>().Select(a => a.Value).Append("absent").ToList();
        Assert.True(keys.Count > 5);
        foreach (string key in keys)
        {
            string path = "resources/string[@name='" + key + "']";
            Assert.Equal(reference.SelectSingleNode(path)?.InnerText, ours.SelectText(path));
        }
    }

    /// <summary>
    /// Positions count from 1 and point at where reading failed. In the first case the opening tags
    /// take 11 + 17 characters and "Broken" 6, so the wrong closing tag starts at column 35. An
    /// unfinished text is reported one past its end: 11 characters give column 12.
    /// </summary>
    [Theory]
    [InlineData("<resources><string name=\"a\">Broken</resources>", 1, 35)]
    [InlineData("<resources>\n  <string name=\"a\">x &bogus; y</string>\n</resources>", 2, 22)]
    [InlineData("<!DOCTYPE r [<!ENTITY e \"boom\">]><r/>", 1, 1)]
    [InlineData("<resources><string name=\"a\" name=\"b\"/></resources>", 1, 37)]
    [InlineData("<a/><b/>", 1, 5)]
    [InlineData("", 1, 1)]
    [InlineData("<resources><string name=a>x</string></resources>", 1, 25)]
    [InlineData("<resources>", 1, 12)]
    public void A_text_that_is_not_well_formed_is_refused_with_where(string xml, int line, int column)
    {
        var doc = new XmlTextDocument();
        // A good load first, so that the checks at the end can show that a failed load also drops
        // the earlier content.
        doc.Load("<resources><string name=\"kept\">k</string></resources>", "good");

        var e = Assert.Throws<ContentException>(() => doc.Load(xml, "bad.xml"));

        Assert.StartsWith($"bad.xml:{line}:{column}: ", e.Message);
        Assert.True(doc.IsEmpty);
        Assert.Null(doc.SelectText("resources/string[@name='kept']"));
    }

    /// <summary>
    /// The first two are valid XPath that would match the string here, so null shows that they are
    /// refused and not half understood. The last closes its quote with the wrong character.
    /// </summary>
    [Theory]
    [InlineData("resources/string[@name='a'] | //string")]
    [InlineData("//string")]
    [InlineData("resources/string[@name=a]")]
    [InlineData("resources/string[@name='a\"]")]
    public void A_path_this_does_not_read_finds_nothing(string path)
    {
        var doc = new XmlTextDocument();
        doc.Load("<resources><string name=\"a\">x</string></resources>", "t");

        Assert.Null(doc.SelectText(path));
    }
}
