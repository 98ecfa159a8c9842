using DesertRun.Engine;

namespace DesertRun.Content;

/// <summary>Erasing the player's files on their request.</summary>
public static class ProgressFiles
{
    /// <summary>Deletes every file in the folder (not the folder, nor anything below it); a failure is one warning.</summary>
    public static void EmptyFolder(string folder, string what)
    {
        try
        {
            if (!Directory.Exists(folder))
            {
                return;
            }

            foreach (string file in Directory.EnumerateFiles(folder))
            {
                File.Delete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"cannot erase the {what} in {folder} ({e.Message})");
        }
    }
}
