using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using DesertRun.Engine;
using Raylib_cs;

namespace DesertRun.Host;

/// <summary>
/// A looping packed clip played through a raylib audio stream: the device's thread asks for frames and
/// they are unpacked straight into its buffer, so the music is held once, packed, and never copied whole.
/// </summary>
/// <remarks>
/// raylib's stream callback carries no context, so each stream takes one of a few fixed slots, each with
/// an entry point of its own. The game plays two tracks at most at once (a cross-fade).
/// </remarks>
internal sealed unsafe class MusicStream : IDisposable
{
    private const int SlotCount = 4;
    private static readonly PackedPcm.Reader?[] Readers = new PackedPcm.Reader?[SlotCount];
    private static readonly long[] Fed = new long[SlotCount];
    private static readonly bool[] Broken = new bool[SlotCount];

    private readonly int slot;
    private readonly int sampleRate;
    private AudioStream stream;
    private bool disposed;

    private MusicStream(int slot, AudioClip clip)
    {
        this.slot = slot;
        sampleRate = clip.SampleRate;
        stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, (uint)clip.Channels);
        Readers[slot] = new PackedPcm.Reader(clip.Packed!);
        Volatile.Write(ref Broken[slot], false);
        Volatile.Write(ref Fed[slot], 0);
        Raylib.SetAudioStreamCallback(stream, Entry(slot));
    }

    /// <summary>Seconds of the track the device has taken since it started.</summary>
    public float Played => Volatile.Read(ref Fed[slot]) / (float)sampleRate;

    /// <summary>A stream for a packed clip, or null when every slot is in use.</summary>
    public static MusicStream? Open(AudioClip clip)
    {
        for (int i = 0; i < SlotCount; i++)
        {
            if (Readers[i] == null)
            {
                return new MusicStream(i, clip);
            }
        }

        return null;
    }

    public void Play() => Raylib.PlayAudioStream(stream);

    public void Pause() => Raylib.PauseAudioStream(stream);

    public void Resume() => Raylib.ResumeAudioStream(stream);

    public void SetVolume(float volume) => Raylib.SetAudioStreamVolume(stream, volume);

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;

        // Once unloaded (under raylib's audio lock) the device's thread no longer calls this slot.
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        stream = default;
        Readers[slot] = null;
    }

    private static void Fill(int slot, void* buffer, uint frames)
    {
        var reader = Readers[slot];
        if (buffer == null || frames == 0 || frames > int.MaxValue / 4)
        {
            return;
        }

        int channels = reader != null ? reader.Channels : 2;
        var output = new Span<short>(buffer, (int)frames * channels);
        if (reader == null || Volatile.Read(ref Broken[slot]))
        {
            output.Clear();
            return;
        }

        try
        {
            reader.Read(output);
        }
        catch (Exception)
        {
            // Nothing may leave the device's thread: a track that cannot be read goes quiet, not the game down.
            output.Clear();
            Volatile.Write(ref Broken[slot], true);
            return;
        }

        Volatile.Write(ref Fed[slot], Volatile.Read(ref Fed[slot]) + frames);
    }

    private static delegate* unmanaged[Cdecl]<void*, uint, void> Entry(int slot) => slot switch
    {
        0 => &Fill0,
        1 => &Fill1,
        2 => &Fill2,
        _ => &Fill3,
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill0(void* buffer, uint frames) => Fill(0, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill1(void* buffer, uint frames) => Fill(1, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill2(void* buffer, uint frames) => Fill(2, buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill3(void* buffer, uint frames) => Fill(3, buffer, frames);
}
