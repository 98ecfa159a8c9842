using System.Globalization;

namespace DesertRun.Engine;

/// <summary>
/// Reading a file of the player's data without ever losing it: one that cannot be used is kept aside and
/// reported, one that cannot be read is never saved over.
/// </summary>
public static class DataFile
{
    /// <summary>
    /// The file's bytes, or null when it is missing, too large (then kept aside) or unreadable (then
    /// <paramref name="writable"/> turns false, since we cannot know what it holds).
    /// </summary>
    public static byte[]? Read(string path, long maxBytes, string what, string fresh, out bool writable)
    {
        writable = true;
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            var info = new FileInfo(path);
            if (info.Length > maxBytes)
            {
                writable = KeepAside(path, what, $"it is {info.Length} bytes, far too large", fresh);
                return null;
            }

            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writable = false;
            Log.Warn($"cannot read {what} {path} ({e.Message}); {fresh} and not saving over it");
            return null;
        }
    }

    /// <summary>Moves the file to <c>.corrupt-&lt;UTC time&gt;</c> with one warning; false when even that failed.</summary>
    public static bool KeepAside(string path, string what, string reason, string fresh)
    {
        string aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside, overwrite: false);
            Log.Warn($"{what} {path} could not be read: {reason}; kept it as {aside} and {fresh}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"{what} {path} could not be read: {reason}; could not keep it aside ({e.Message}), so it will not be overwritten");
            return false;
        }
    }

    /// <summary>Writes the file atomically; a failure is one warning and false, and the data stays in memory.</summary>
    public static bool Save(string path, byte[] bytes, string what)
    {
        try
        {
            AtomicFile.Write(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warn($"cannot save {what} to {path} ({e.Message}); keeping it in memory until the game closes");
            return false;
        }
    }
}
