using System.Buffers;
using System.Buffers.Binary;
using DesertRun.Content;
using DesertRun.Engine;
using Microsoft.Win32.SafeHandles;

namespace DesertRun.Host;

/// <summary>
/// The rendered music loops, kept in the user's cache folder so that only the first launch of a build
/// renders them, and played straight from there: the system's file cache holds them, not the game. A
/// file holds one loop: a header naming the build that made it and a checksum of the packed samples,
/// then the samples. A file from another build, or one that fails its checksum, is rendered again and
/// written over; nothing in it is the player's.
/// </summary>
internal sealed class MusicCache(string folder, ulong build) : IMusicStore
{
    private const ulong Magic = 0x3143_4D50_4E55_5244; // "DRUNPMC1", little-endian
    private const int HeaderBytes = 40;
    private const int MaxBytes = 64 << 20;

    public string Folder => folder;

    /// <summary>
    /// Beside the preferences when they were named (tests and benches keep to their own folders),
    /// else the system's cache folder for this user.
    /// </summary>
    public static string FolderFor(string? prefsPath)
    {
        if (prefsPath != null)
        {
            return Path.Combine(Path.GetDirectoryName(Path.GetFullPath(prefsPath))!, "cache");
        }

        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "DesertRun", "cache");
        }

        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Caches", "DesertRun");
        }

        string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        return Path.Combine(!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".cache"), "desertrun");
    }

    /// <summary>
    /// Which build is running, from the files the music code and its packing live in (the content and
    /// engine libraries, or the native executable that holds everything): their sizes and times. A new
    /// build renders afresh; 0 when they cannot be found, and nothing is kept then.
    /// </summary>
    public static ulong ThisBuild()
    {
        string[] libraries = [Path.Combine(AppContext.BaseDirectory, "DesertRun.Content.dll"), Path.Combine(AppContext.BaseDirectory, "DesertRun.Engine.dll")];
        string?[] files = File.Exists(libraries[0]) ? libraries : new[] { Environment.ProcessPath };
        ulong h = Hash.Seed;
        foreach (string? file in files)
        {
            var info = file != null ? new FileInfo(file) : null;
            if (info is not { Exists: true })
            {
                return 0;
            }

            h = Hash.Step(Hash.Step(h, (ulong)info.Length), (ulong)info.LastWriteTimeUtc.Ticks);
        }

        return h;
    }

    /// <summary>The kept loop, played from its file as it plays; null when there is none this build can use.</summary>
    public AudioClip? Load(string name)
    {
        string path = PathOf(name);
        SafeFileHandle? file = null;
        try
        {
            // Shared for deletion too, so another copy of the game can write a new render over it.
            file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            var clip = Read(file, name, path);
            if (clip != null)
            {
                file = null;
            }

            return clip;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"the music kept in {path} could not be read ({e.Message}); it is made again");
            return null;
        }
        finally
        {
            file?.Dispose();
        }
    }

    public AudioClip Keep(AudioClip rendered)
    {
        if (rendered.Packed is not { InFile: false } packed || build == 0)
        {
            return rendered;
        }

        string path = PathOf(rendered.Name);
        string temp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(folder);
            using (var file = File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Span<byte> header = stackalloc byte[HeaderBytes];
                BinaryPrimitives.WriteUInt64LittleEndian(header, Magic);
                BinaryPrimitives.WriteUInt64LittleEndian(header[8..], build);
                BinaryPrimitives.WriteUInt64LittleEndian(header[16..], Sum(Hash.Of(packed.Bytes), rendered.SampleRate, packed.Channels, packed.Frames));
                BinaryPrimitives.WriteInt32LittleEndian(header[24..], rendered.SampleRate);
                BinaryPrimitives.WriteInt32LittleEndian(header[28..], packed.Channels);
                BinaryPrimitives.WriteInt32LittleEndian(header[32..], packed.Frames);
                BinaryPrimitives.WriteInt32LittleEndian(header[36..], packed.PackedBytes);
                RandomAccess.Write(file, header, 0);
                RandomAccess.Write(file, packed.Bytes, HeaderBytes);
            }

            // Whole or not at all: another copy of the game may be reading it right now.
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"the music could not be kept in {folder} ({e.Message}); the next launch makes it again");
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do about a folder that takes nothing.
            }

            return rendered;
        }

        // Played from the file from now on, so the rendered samples are not held too.
        return Load(rendered.Name) ?? rendered;
    }

    private AudioClip? Read(SafeFileHandle file, string name, string path)
    {
        long length = RandomAccess.GetLength(file);
        Span<byte> header = stackalloc byte[HeaderBytes];
        if (length < HeaderBytes || RandomAccess.Read(file, header, 0) != HeaderBytes || BinaryPrimitives.ReadUInt64LittleEndian(header) != Magic)
        {
            return Damaged(path);
        }

        if (build == 0 || BinaryPrimitives.ReadUInt64LittleEndian(header[8..]) != build)
        {
            // Another build's render: this one's replaces it.
            return null;
        }

        ulong sum = BinaryPrimitives.ReadUInt64LittleEndian(header[16..]);
        int rate = BinaryPrimitives.ReadInt32LittleEndian(header[24..]);
        int channels = BinaryPrimitives.ReadInt32LittleEndian(header[28..]);
        int frames = BinaryPrimitives.ReadInt32LittleEndian(header[32..]);
        int bytes = BinaryPrimitives.ReadInt32LittleEndian(header[36..]);
        if (rate <= 0 || channels is < 1 or > 2 || frames < 0 || bytes is < 0 or > MaxBytes || length != HeaderBytes + (long)bytes)
        {
            return Damaged(path);
        }

        if (Checksum(file, bytes) is not { } found || Sum(found, rate, channels, frames) != sum)
        {
            return Damaged(path);
        }

        return new AudioClip(name, PackedPcm.FromFile(file, HeaderBytes, bytes, frames, channels), rate);
    }

    /// <summary>The samples' checksum, read a piece at a time: the loop is never held whole to be checked.</summary>
    private static ulong? Checksum(SafeFileHandle file, int bytes)
    {
        byte[] piece = ArrayPool<byte>.Shared.Rent(1 << 16);
        try
        {
            var hash = new Hash.Running(bytes);
            for (long at = 0; at < bytes;)
            {
                int n = RandomAccess.Read(file, piece.AsSpan(0, (int)Math.Min(piece.Length & ~7, bytes - at)), HeaderBytes + at);
                if (n <= 0)
                {
                    return null;
                }

                hash.Add(piece.AsSpan(0, n));
                at += n;
            }

            return hash.Finish();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(piece);
        }
    }

    // The samples and how they are to be read: a frame count off by one bit would read past the end.
    private static ulong Sum(ulong samples, int rate, int channels, int frames) =>
        Hash.Step(Hash.Step(Hash.Step(samples, (ulong)rate), (ulong)channels), (ulong)frames);

    private string PathOf(string name) => Path.Combine(folder, name.ToLowerInvariant() + ".pcm");

    private static AudioClip? Damaged(string path)
    {
        Log.Warn($"the music kept in {path} is damaged; it is made again");
        return null;
    }

    /// <summary>A 64-bit checksum, eight bytes a step: quick enough for megabytes at start-up, and any changed byte shows.</summary>
    internal static class Hash
    {
        public const ulong Seed = 0x9E37_79B9_7F4A_7C15;

        public static ulong Of(ReadOnlySpan<byte> bytes)
        {
            var running = new Running(bytes.Length);
            running.Add(bytes);
            return running.Finish();
        }

        public static ulong Step(ulong h, ulong value)
        {
            h ^= value * 0xBF58_476D_1CE4_E5B9;
            h = ulong.RotateLeft(h, 27) * 0x94D0_49BB_1331_11EB;
            return h ^ (h >> 31);
        }

        /// <summary>The same checksum over pieces given in order, each a whole number of words but the last.</summary>
        public struct Running(long length)
        {
            private ulong h = Step(Seed, (ulong)length);
            private ulong tail;
            private bool ended;

            public void Add(ReadOnlySpan<byte> piece)
            {
                if (ended)
                {
                    throw new InvalidOperationException("only the last piece may end between words");
                }

                int whole = piece.Length & ~7;
                for (int i = 0; i < whole; i += 8)
                {
                    h = Step(h, BinaryPrimitives.ReadUInt64LittleEndian(piece[i..]));
                }

                for (int i = whole; i < piece.Length; i++)
                {
                    tail |= (ulong)piece[i] << (8 * (i - whole));
                    ended = true;
                }
            }

            public readonly ulong Finish() => Step(h, tail);
        }
    }
}
