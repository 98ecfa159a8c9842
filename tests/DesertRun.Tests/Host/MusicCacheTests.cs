/*
 * Checks that rendered music loops survive on disk between launches, from the cache class alone up
 * to the built game run twice. Each test has a temporary folder of its own and a string writer put
 * in place of the static log output, so a test can tell a silent miss from a reported one. The
 * cache tests keep a synthetic loop, sometimes spoil the file or the folder, and load again. A
 * fake store then shows how the game's clip synthesis uses whatever store it is given.
 */
using System.Diagnostics;
using DesertRun.Content;
using DesertRun.Engine;
using DesertRun.Host;
using DesertRun.Tests.Simulation;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.Host;

public sealed class MusicCacheTests : IDisposable
{
    /// <summary>
    /// Must not be zero: a cache opened with build 0 loads nothing, as the first test asserts.
    /// </summary>
    private const ulong Build = 0x1234_5678_9ABC_DEF0;
    private readonly TempFolder folder = new();
    private readonly StringWriter warnings = new();

    public MusicCacheTests() => Log.Writer = warnings;

    public void Dispose()
    {
        // Detached before the writer is disposed, so a later log line cannot reach a closed
        // writer.
        Log.Writer = null;
        warnings.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Nothing here creates this folder, which lets one test put a plain file at the same path.
    /// </summary>
    private string Cache => Path.Combine(folder.Path, "cache");

    /// <summary>
    /// Has to match the name the cache writes, so "MusicCalm" is looked for as musiccalm.pcm; case
    /// matters on Linux.
    /// </summary>
    private string FileOf(string name) => Path.Combine(Cache, name.ToLowerInvariant() + ".pcm");

    /// <summary>
    /// The fixed seed makes two calls with the same arguments give equal samples, which the damage
    /// test relies on when it compares against a fresh loop. Values stay within 9000 + 300 = 9300,
    /// so the cast to short cannot overflow.
    /// </summary>
    private static AudioClip Loop(string name, int frames = 9000)
    {
        var random = new GameRandom(7);
        short[] samples = new short[frames * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = (short)((MathF.Sin(i * 0.01f) * 9000f) + random.Range(-300, 300));
        }

        return new AudioClip(name, PackedPcm.Pack(samples, 2), 44100);
    }

    [Fact]
    public void AKeptLoopComesBackSampleForSampleForTheBuildThatKeptItOnly()
    {
        var loop = Loop("MusicCalm");
        var played = new MusicCache(Cache, Build).Keep(loop);
        Assert.True(played.Packed!.InFile, "the rendered samples are still what plays");
        Assert.Equal(loop.ToSamples(), played.ToSamples());

        var kept = new MusicCache(Cache, Build).Load("MusicCalm");
        Assert.NotNull(kept);
        Assert.Equal((loop.Name, loop.SampleRate, loop.Channels, loop.Frames), (kept.Name, kept.SampleRate, kept.Channels, kept.Frames));
        Assert.Equal(loop.ToSamples(), kept.ToSamples());

        // Another build's render, or none at all, is made again without a word.
        Assert.Null(new MusicCache(Cache, Build + 1).Load("MusicCalm"));
        Assert.Null(new MusicCache(Cache, 0).Load("MusicCalm"));
        Assert.Null(new MusicCache(Cache, Build).Load("MusicDrive"));
        Assert.Null(new MusicCache(Path.Combine(folder.Path, "nowhere"), Build).Load("MusicCalm"));
        // A miss is silent; only a damaged file is worth a warning.
        Assert.Equal("", warnings.ToString());
        Assert.Empty(Directory.GetFiles(Cache, "*.tmp"));
    }

    public static TheoryData<string> Damage => ["a flipped bit in the samples", "a flipped bit in the header", "cut short", "one byte more", "empty", "not ours"];

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedFileIsSaidAndMadeAgainNeverPlayed(string damage)
    {
        var cache = new MusicCache(Cache, Build);
        cache.Keep(Loop("MusicDrive"));
        string file = FileOf("MusicDrive");
        byte[] bytes = File.ReadAllBytes(file);
        // A name added to Damage without an arm here falls to the last one and is tested as a
        // foreign file.
        byte[] damaged = damage switch
        {
            "a flipped bit in the samples" => Flip(bytes, bytes.Length - 100),
            "a flipped bit in the header" => Flip(bytes, 33),
            "cut short" => bytes[..^1],
            "one byte more" => [.. bytes, 0],
            "empty" => [],
            _ => "RIFF, not a loop of ours at all"u8.ToArray(),
        };
        File.WriteAllBytes(file, damaged);

        Assert.Null(cache.Load("MusicDrive"));
        Assert.Contains("damaged", warnings.ToString(), StringComparison.Ordinal);

        // The render that follows writes it over whole.
        cache.Keep(Loop("MusicDrive"));
        Assert.Equal(Loop("MusicDrive").ToSamples(), cache.Load("MusicDrive")!.ToSamples());
    }

    [Fact]
    public void AFolderThatTakesNothingCostsTheNextLaunchItsRenderAndNothingElse()
    {
        File.WriteAllText(Cache, "a file where the folder would go");
        var cache = new MusicCache(Cache, Build);

        var rendered = Loop("MusicCalm");

        // When nothing can be written, the caller gets its own clip back and can still play it.
        Assert.Same(rendered, cache.Keep(rendered));
        Assert.Null(cache.Load("MusicCalm"));
        // One line in total for the failed Keep and the Load after it.
        Assert.Single(warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void TheGameTakesTheLoopsItsStoreHoldsAndGivesItTheOnesItHadToMake()
    {
        var store = new OneLoopStore(Loop("MusicCalm"));

        var clips = GameClips.Synthesize(store);

        Assert.Same(store.Held, clips.Calm);
        Assert.Equal(["MusicDrive"], store.Saved.Select(c => c.Name));
        // The game must play the clip Keep returned, not the one it rendered.
        Assert.Same(store.Kept, clips.Drive);
        Assert.True(clips.Drive.Length > 10f, $"the run's loop is {clips.Drive.Length} s");
    }

    [DisplayFact]
    public void TheSecondLaunchPlaysTheMusicTheFirstKept()
    {
        string prefs = Path.Combine(folder.Path, "preferences.json");
        Launch(prefs);
        var calm = new FileInfo(FileOf("MusicCalm"));
        var drive = new FileInfo(FileOf("MusicDrive"));
        Assert.True(calm.Exists && drive.Exists, "the first launch kept no music");
        DateTime written = calm.LastWriteTimeUtc;

        Launch(prefs);
        // An unchanged write time shows that the second launch did not write the loop again.
        Assert.Equal(written, new FileInfo(FileOf("MusicCalm")).LastWriteTimeUtc);
    }

    private static void Launch(string prefs)
    {
        using var p = Process.Start(Executable.StartInfo("--frames", "2", "--prefs", prefs))!;
        // Drained in the background so a full output pipe cannot block the game while the error
        // stream is read.
        _ = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the game did not exit");
        Assert.True(p.ExitCode == 0, err);
        Assert.DoesNotContain("warning", err, StringComparison.Ordinal);
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        byte[] copy = (byte[])bytes.Clone();
        // Flips one bit, for example 0x41 to 0x51, and leaves the length alone, so a size check
        // cannot notice it.
        copy[at] ^= 0x10;
        return copy;
    }

    private sealed class OneLoopStore(AudioClip held) : IMusicStore
    {
        public AudioClip Held => held;

        public List<AudioClip> Saved { get; } = [];

        public AudioClip? Kept { get; private set; }

        public AudioClip? Load(string name) => name == held.Name ? held : null;

        public AudioClip Keep(AudioClip rendered)
        {
            lock (Saved)
            {
                Saved.Add(rendered);
                // A new object over the same packed samples, so Assert.Same can tell it from the
                // rendered clip.
                Kept = new AudioClip(rendered.Name, rendered.Packed!, rendered.SampleRate);
                return Kept;
            }
        }
    }
}
