using System.Globalization;
using DesertRun.Engine;
using Raylib_cs;

namespace DesertRun.Host;

/// <summary>Saves what the window shows as PNG, read back from the frame being drawn.</summary>
internal static class Screenshots
{
    /// <summary>Call after everything is drawn and before the frame ends.</summary>
    public static bool Save(string path)
    {
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"cannot create the folder for screenshot {path} ({e.Message})");
            return false;
        }

        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!ok)
        {
            Log.Warn($"cannot write screenshot {path}");
        }

        return ok;
    }

    /// <summary>$XDG_PICTURES_DIR when it is set, else ~/Pictures/DesertRun.</summary>
    public static string Folder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return xdg;
        }

        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures", "DesertRun");
    }

    /// <summary>A new file name in the folder, from the local time, never overwriting an older shot.</summary>
    public static string NextPath(string folder, DateTime now)
    {
        string stem = "desertrun-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png");
        }

        return path;
    }
}
