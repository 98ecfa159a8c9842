/*
 * Reads string tables and settings embedded in the assembly and turns them into values the game
 * can use. LoadSettings parses the JSON and builds a GameSettings through small readers that
 * return null after logging a warning, so the caller's ?? puts the default in place. Url and
 * UrlList build on Str and StrList and add an address check. Language choice is separate:
 * LoadSettings hands back the raw language value, and ResolveLanguage narrows it to a supported
 * code when a table is read.
 */
using System.Reflection;
using System.Text.Json;
using DesertRun.Engine;
using DesertRun.Gameplay;

namespace DesertRun.Content;

/// <summary>The data files shipped inside the content assembly: string tables and settings.</summary>
public static class ContentFiles
{
    /// <summary>
    /// Two-letter lower-case codes, because ResolveLanguage compares after cutting and lowering its
    /// input. Each code needs an embedded strings.&lt;code&gt;.xml, or StringTable throws for it.
    /// </summary>
    public static readonly string[] Languages = ["en", "es"];

    public static string ReadResource(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
            ?? throw new InvalidOperationException("missing content resource " + name);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>"auto" or empty picks the table of the system's LANG, else English.</summary>
    public static string ResolveLanguage(string? wanted)
    {
        string pick = string.IsNullOrWhiteSpace(wanted) || wanted == "auto"
            ? (Environment.GetEnvironmentVariable("LANG") ?? string.Empty)
            : wanted;
        // Keeps only the language part of a locale: "es_MX.UTF-8" becomes "es". A shorter value
        // such as "C" stays whole, matches nothing and ends as "en".
        pick = pick.Length >= 2 ? pick[..2].ToLowerInvariant() : pick;
        return Array.IndexOf(Languages, pick) >= 0 ? pick : "en";
    }

    public static string StringTable(string language) => ReadResource($"strings.{ResolveLanguage(language)}.xml");

    public static string SettingsText() => ReadResource("settings.json");

    /// <summary>The shipped settings; a bad entry is reported once and its default kept.</summary>
    public static (GameSettings Settings, string Language) LoadSettings(string? text = null, string source = "settings.json")
    {
        var defaults = new GameSettings();
        try
        {
            // A null text means the embedded settings. The document is disposed on return, so only
            // strings and lists taken out of it may leave this method, never a JsonElement.
            using var doc = JsonDocument.Parse(text ?? SettingsText());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Warn($"settings {source} are not a JSON object; using the defaults");
                return (defaults, "auto");
            }

            var crossPromotions = new List<CrossPromotion>();
            // A missing or non-array value gives an empty list with no warning, unlike most other
            // keys.
            if (root.TryGetProperty("crossPromotions", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                foreach (var entry in list.EnumerateArray())
                {
                    if (entry.ValueKind != JsonValueKind.Object)
                    {
                        Log.Warn($"settings {source}: \"crossPromotions\" holds an entry that is not an object; skipping it");
                        continue;
                    }

                    // An entry with a bad field is still kept: the title becomes empty and the
                    // link falls back to RateLink.
                    string title = Str(entry, "title", source) ?? string.Empty;
                    string link = Url(entry, "link", source) ?? defaults.RateLink;
                    crossPromotions.Add(new CrossPromotion(title, link));
                }
            }

            // Each key falls back on its own, so one bad value leaves the others intact. The
            // server key is looked up before Str is called, which keeps its absence from being
            // logged.
            var settings = new GameSettings
            {
                StoreAddress = Url(root, "storeAddress", source) ?? defaults.StoreAddress,
                PackageId = Str(root, "packageId", source) ?? defaults.PackageId,
                DeveloperId = Str(root, "developerId", source) ?? defaults.DeveloperId,
                BrandMediaLinks = UrlList(root, "brandMediaLinks", source) ?? defaults.BrandMediaLinks,
                NewGameLink = Url(root, "newGameLink", source) ?? defaults.NewGameLink,
                FacebookAddress = Url(root, "facebookAddress", source) ?? defaults.FacebookAddress,
                FacebookAppId = Str(root, "facebookAppId", source) ?? defaults.FacebookAppId,
                TwitterAddress = Url(root, "twitterAddress", source) ?? defaults.TwitterAddress,
                AdUnitIds = StrList(root, "adUnitIds", source) ?? defaults.AdUnitIds,
                CrossPromotions = crossPromotions,
                Server = (root.TryGetProperty("server", out var server) ? Str(root, "server", source) : null) ?? defaults.Server,
            };
            return (settings, Str(root, "language", source) ?? "auto");
        }
        catch (JsonException e)
        {
            Log.Warn($"settings {source} are not valid JSON ({e.Message}); using the defaults");
            return (defaults, "auto");
        }
    }

    /// <summary>
    /// The element must be an object, since TryGetProperty throws on other kinds; LoadSettings
    /// checks that first. An empty string counts as present and is returned.
    /// </summary>
    private static string? Str(JsonElement e, string name, string source)
    {
        if (!e.TryGetProperty(name, out var v))
        {
            Log.Warn($"settings {source}: \"{name}\" is missing; using the default");
            return null;
        }

        if (v.ValueKind != JsonValueKind.String)
        {
            Log.Warn($"settings {source}: \"{name}\" is not a string; using the default");
            return null;
        }

        return v.GetString();
    }

    /// <summary>
    /// Null from Str has already been reported, so the address check skips it and avoids a second
    /// warning.
    /// </summary>
    private static string? Url(JsonElement e, string name, string source)
    {
        string? url = Str(e, name, source);
        if (url != null && !IsWebAddress(url))
        {
            Log.Warn($"settings {source}: \"{name}\" is not an http or https address; using the default");
            return null;
        }

        return url;
    }

    /// <summary>
    /// All or nothing: one non-string item rejects the whole list, and an empty array counts as
    /// missing.
    /// </summary>
    private static List<string>? StrList(JsonElement e, string name, string source)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() == 0)
        {
            Log.Warn($"settings {source}: \"{name}\" is missing or not a list; using the default");
            return null;
        }

        var items = new List<string>();
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String)
            {
                Log.Warn($"settings {source}: \"{name}\" holds something other than text; using the default");
                return null;
            }

            items.Add(item.GetString()!);
        }

        return items;
    }

    private static List<string>? UrlList(JsonElement e, string name, string source)
    {
        var items = StrList(e, name, source);
        if (items != null && !items.TrueForAll(IsWebAddress))
        {
            Log.Warn($"settings {source}: \"{name}\" holds an address that is not http or https; using the default");
            return null;
        }

        return items;
    }

    /// <summary>
    /// The address must be absolute; a relative path or another scheme such as ftp fails. Uri
    /// lower-cases the scheme, so "HTTPS" passes too.
    /// </summary>
    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
