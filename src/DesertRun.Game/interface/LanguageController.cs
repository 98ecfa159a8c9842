using DesertRun.Engine;

namespace DesertRun.Gameplay;

/// <summary>Every text the game shows, looked up by key in the XML string table.</summary>
public sealed class LanguageController : Component
{
    [ThreadStatic]
    private static LanguageController? instance;

    /// <summary>The string table's text, assigned in the scene.</summary>
    public string stringsXmls = "<resources/>";

    /// <summary>Where the table came from, for messages.</summary>
    public string stringsSource = "strings.xml";

    /// <summary>The table used when the assigned one is not well-formed.</summary>
    public string? fallbackXmls;

    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private XmlTextDocument doc = new();

    public static LanguageController Instance => instance!;

    public override void Awake()
    {
        instance = this;
        doc = new XmlTextDocument();
        SelectLanguage();
    }

    /// <summary>Switches to another table at once; callers refresh what is on screen.</summary>
    public void UseTable(string xml, string source)
    {
        stringsXmls = xml;
        stringsSource = source;
        warned.Clear();
        SelectLanguage();
    }

    /// <summary>The text of the key; a key the table lacks comes back as itself, so it is easy to spot.</summary>
    public string GetLanguageString(string name)
    {
        if (!IsKey(name))
        {
            WarnOnce(name, $"string key \"{name}\" is not made of lower-case letters, digits and underscores; not looked up");
            return name;
        }

        string? text = doc.SelectText("resources/string[@name='" + name + "']");
        if (text == null)
        {
            WarnOnce(name, $"the string table {stringsSource} has no \"{name}\"");
            return name;
        }

        return text;
    }

    private void SelectLanguage()
    {
        try
        {
            doc.Load(stringsXmls, stringsSource);
        }
        catch (ContentException e)
        {
            Log.Warn($"string table {e.Message}; using the built-in English texts");
            if (fallbackXmls != null)
            {
                try
                {
                    doc.Load(fallbackXmls, "built-in strings");
                }
                catch (ContentException inner)
                {
                    Log.Warn("string table " + inner.Message);
                }
            }
        }
    }

    private static bool IsKey(string name)
    {
        if (name.Length == 0)
        {
            return false;
        }

        foreach (char c in name)
        {
            if (!((c >= 'a' && c <= 'z') || (c >= '0' && c <= '9') || c == '_'))
            {
                return false;
            }
        }

        return true;
    }

    private void WarnOnce(string key, string message)
    {
        if (warned.Add(key))
        {
            Log.Warn(message);
        }
    }
}
