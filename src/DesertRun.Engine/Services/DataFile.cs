using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace DesertRun.Engine;

/// <summary>
/// Reading a file of the player's data without ever losing it: one that cannot be used is kept aside and
/// reported, one that cannot be read is never saved over. A symbolic link is followed: the file that
/// counts is the link's target.
/// </summary>
public static class DataFile
{
    /// <summary>How long a save waits for another copy of the game to finish its own before going ahead.</summary>
    public static readonly TimeSpan LockWait = TimeSpan.FromSeconds(2);

    private const string InItsPlace = "saved this session's data in its place";

    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// The file's bytes (without a UTF-8 byte-order mark), or null when it is missing, too large (then
    /// kept aside), or a device, a pipe or unreadable (then <paramref name="writable"/> turns false, since
    /// it is not ours to replace). Never reads more than <paramref name="maxBytes"/> and never blocks.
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
            if (FileType.Of(path) is { } special)
            {
                writable = false;
                Log.Warn($"{what} {path} is {special}, not a file; {fresh} and not saving over it");
                return null;
            }

            var bytes = ReadBounded(path, maxBytes);
            if (bytes == null)
            {
                writable = KeepAside(path, what, $"it is more than {maxBytes} bytes, far too large", fresh);
                return null;
            }

            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writable = false;
            Log.Warn($"cannot read {what} {path} ({e.Message}); {fresh} and not saving over it");
            return null;
        }
    }

    /// <summary>Moves the file (a link's target) to <c>.corrupt-&lt;UTC time&gt;</c> with one warning; false when even that failed.</summary>
    public static bool KeepAside(string path, string what, string reason, string fresh)
    {
        try
        {
            string file = Target(path);
            string aside = file + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            File.Move(file, aside, overwrite: false);
            Log.Warn($"{what} {path} could not be read: {reason}; kept it as {aside} and {fresh}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"{what} {path} could not be read: {reason}; could not keep it aside ({e.Message}), so it will not be overwritten");
            return false;
        }
    }

    /// <summary>True when the path (or a link's target) is a device, a pipe or a socket: a file the game never replaces.</summary>
    public static bool IsSpecial(string path) => FileType.Of(path) != null;

    /// <summary>The file a path stands for: a symbolic link's final target, else the path itself, in full.</summary>
    public static string Target(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            return File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return full;
        }
    }

    /// <summary>
    /// Replaces the file with what <paramref name="build"/> makes of it as it is now (null when missing),
    /// atomically; a null from <paramref name="build"/> means the file already holds it. With
    /// <paramref name="locked"/>, the re-read and the rename happen under the file's lock, so two copies of
    /// the game saving one file each merge in the other's news. A stored file too large or not made by us
    /// is kept aside first; a device or a pipe is never replaced. Throws on a failed write.
    /// </summary>
    internal static bool Write(string path, long maxBytes, string what, bool locked, Func<byte[]?, byte[]?> build)
    {
        string target = Target(path);
        using var held = locked ? Lock(target) : null;
        byte[]? current = null;
        if (File.Exists(target))
        {
            if (FileType.Of(target) is { } special)
            {
                throw new IOException($"{target} is {special}, not a file");
            }

            current = ReadBounded(target, maxBytes);
            if (current == null && !KeepAside(target, what, $"it is more than {maxBytes} bytes, far too large", InItsPlace))
            {
                return false;
            }
        }

        byte[]? bytes;
        try
        {
            bytes = build(current);
        }
        catch (InvalidDataException e)
        {
            if (!KeepAside(target, what, e.Message, InItsPlace))
            {
                return false;
            }

            bytes = build(null);
        }

        if (bytes != null)
        {
            AtomicFile.Write(target, bytes);
        }

        return true;
    }

    /// <summary>
    /// A file given on the command line: its bytes, or null when it is larger than <paramref name="maxBytes"/>;
    /// a device or a pipe is refused without being opened. Throws as opening a file does.
    /// </summary>
    public static byte[]? ReadInput(string path, long maxBytes)
    {
        if (FileType.Of(path) is { } special)
        {
            throw new IOException($"it is {special}, not a file");
        }

        return ReadBounded(path, maxBytes);
    }

    private static byte[]? ReadBounded(string path, long maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
        if (stream.Length > maxBytes)
        {
            return null;
        }

        // Files of some file systems tell no size (or a wrong one): read up to one byte past the limit.
        var buffer = new byte[Math.Min(maxBytes + 1, Math.Max(stream.Length + 1, 4096))];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes)
                {
                    return null;
                }

                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
            }

            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0)
            {
                break;
            }

            total += n;
        }

        if (total > maxBytes)
        {
            return null;
        }

        int skip = buffer.AsSpan(0, total).StartsWith(ByteOrderMark) ? ByteOrderMark.Length : 0;
        return buffer.AsSpan(skip, total - skip).ToArray();
    }

    /// <summary>
    /// The advisory lock beside the file (<c>.name.lock</c>, kept: removing it would race with a copy
    /// waiting on it). A copy that holds it for longer than <see cref="LockWait"/> is stuck; the save then
    /// goes ahead unlocked, still merging what it re-reads.
    /// </summary>
    private static FileStream? Lock(string target)
    {
        string folder = Path.GetDirectoryName(target) ?? ".";
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "." + Path.GetFileName(target) + ".lock");
        var wait = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                // FileShare.None is an exclusive flock on Unix and a sharing lock on Windows: between processes and within one.
                return new FileStream(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            }
            catch (IOException e) when (HeldElsewhere(e))
            {
                if (wait.Elapsed >= LockWait)
                {
                    return null;
                }

                Thread.Sleep(2);
            }
        }
    }

    // EWOULDBLOCK on Linux and macOS, a sharing or lock violation on Windows; anything else is a real fault.
    private static bool HeldElsewhere(IOException e) =>
        e.GetType() == typeof(IOException) && e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);
}

/// <summary>
/// The saves of one data file over a session. A failed save keeps the data in memory and the next save
/// point tries again: one warning when saving starts to fail, one when it works again.
/// </summary>
public sealed class DataFileSaver(string path, long maxBytes, string what, bool merge)
{
    private bool failing;

    /// <summary>Loading already warned that the file cannot be saved (its folder cannot be made).</summary>
    public void FailedAlready() => failing = true;

    /// <summary>
    /// Writes what <paramref name="build"/> makes of the stored file (see <see cref="DataFile.Write"/>);
    /// true when the file now holds it. Never throws for a file-system fault.
    /// </summary>
    public bool Save(Func<byte[]?, byte[]?> build)
    {
        bool saved;
        try
        {
            saved = DataFile.Write(path, maxBytes, what, merge, build);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (!failing)
            {
                Log.Warn($"cannot save {what} to {path} ({e.Message}); keeping it in memory and trying again at the next save");
            }

            failing = true;
            return false;
        }

        if (saved && failing)
        {
            Log.Warn($"saved {what} to {path} again");
        }

        failing = !saved;
        return saved;
    }
}

/// <summary>Whether a path is something other than a regular file or folder, without opening it (a pipe would block).</summary>
internal static class FileType
{
    private const int AtCurrentFolder = -100;
    private const uint StatxType = 0x1;
    private static bool Unavailable;

    /// <summary>"a pipe", "a device"... for what is not a regular file; null for a file, a folder or when the system cannot tell.</summary>
    public static string? Of(string path)
    {
        if (!OperatingSystem.IsLinux() || Unavailable)
        {
            return null;
        }

        try
        {
            if (Statx(AtCurrentFolder, Path.GetFullPath(path), 0, StatxType, out var status) != 0)
            {
                return null;
            }

            return (status.Mode & 0xF000) switch
            {
                0x1000 => "a pipe",
                0x2000 => "a character device",
                0x6000 => "a block device",
                0xC000 => "a socket",
                _ => null,
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // An older C library: the size limit still holds, only pipes cannot be told apart.
            Unavailable = true;
            return null;
        }
    }

    // statx's buffer has one layout on every Linux architecture, unlike stat's.
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct StatxBuffer
    {
        [FieldOffset(28)]
        public ushort Mode;
    }

    [DllImport("libc.so.6", EntryPoint = "statx", ExactSpelling = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, out StatxBuffer status);
}
