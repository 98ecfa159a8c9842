using Raylib_cs;

namespace DesertRun.Host;

/// <summary>
/// raylib saves a screenshot of its own on F12 into the folder that was current when the window opened.
/// The window opens from a private temporary folder, so those copies never land in the player's folder
/// (ours go to the pictures folder instead); the folder is emptied after each and removed at the end.
/// </summary>
internal sealed class ScratchFolder : IDisposable
{
    private string? path;

    /// <summary>Opens raylib's window with the private folder current; true when it is ready.</summary>
    public bool InitWindow(int width, int height, string title)
    {
        string cwd = Directory.GetCurrentDirectory();
        try
        {
            path ??= Directory.CreateTempSubdirectory("desertrun-").FullName;
            Directory.SetCurrentDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        try
        {
            Raylib.InitWindow(width, height, title);
            return Raylib.IsWindowReady();
        }
        finally
        {
            Directory.SetCurrentDirectory(cwd);
        }
    }

    /// <summary>Deletes what raylib saved there.</summary>
    public void Clear()
    {
        if (path == null)
        {
            return;
        }

        try
        {
            foreach (string f in Directory.GetFiles(path))
            {
                File.Delete(f);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    public void Dispose()
    {
        if (path == null)
        {
            return;
        }

        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        path = null;
    }
}
