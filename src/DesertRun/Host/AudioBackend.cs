/*
 * Open prepares the device and returns a backend that is either ready or inert. Update then pairs
 * each audio source with the SourceState at the same index, and Mirror compares the two, calling
 * raylib where they differ: StopMain and StartMain for the main clip, MirrorVoice for the
 * one-shots, SetPaused last. Loaded sounds and packed copies are cached by clip and shared by all
 * sources, while aliases and music streams belong to a single state. Dispose releases it all and
 * closes the device.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using DesertRun.Engine;
using Raylib_cs;

namespace DesertRun.Host;

/// <summary>
/// Plays the scene's audio sources through raylib by mirroring their state: the engine keeps the
/// clocks (so a machine without a sound card plays the same game), and this only starts, stops,
/// pauses and sets volumes when that state changes. A looping main clip streams as music, unpacked
/// as the device takes it; other clips are sounds, and each one-shot voice has its own alias so they overlap.
/// Without an audio device nothing here touches raylib.
/// </summary>
internal sealed unsafe class AudioBackend : IDisposable
{
    /// <summary>
    /// One loaded sound for each clip, owning the sample data that its aliases play from, so an
    /// entry stays loaded until Dispose.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> sounds = new();
    private readonly Dictionary<AudioClip, AudioClip> packedCopies = new();
    /// <summary>
    /// Matched to scene.AudioSources by position, not by object, and only ever grown.
    /// </summary>
    private readonly List<SourceState> states = new();

    private AudioBackend(bool ready) => Ready = ready;

    public bool Ready { get; private set; }

    /// <summary>Opens the default device; without one, says so in one line and stays silent.</summary>
    public static AudioBackend Open()
    {
        // The handler has to be in place before InitAudioDevice, which is the call that makes ALSA
        // probe for a card.
        QuietAlsa();
        // raylib's own log is muted just for the opening, since a failure is reported below in one
        // line.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        bool ready = Raylib.IsAudioDeviceReady();
        if (!ready)
        {
            Console.Error.WriteLine("desertrun: no audio device; playing silent");
        }
        else
        {
            Raylib.AttachAudioMixedProcessor(&MasterLimiter.Process);
        }

        return new AudioBackend(ready);
    }

    public void Update(Scene scene)
    {
        if (!Ready || !Raylib.IsAudioDeviceReady())
        {
            return;
        }

        var sources = scene.AudioSources;
        while (states.Count < sources.Count)
        {
            states.Add(new SourceState());
        }

        float dt = scene.Time.DeltaTime;
        for (int i = 0; i < sources.Count; i++)
        {
            Mirror(sources[i], states[i], dt);
        }
    }

    private void Mirror(AudioSource src, SourceState st, float dt)
    {
        bool paused = src.IsPaused;
        // Null stands for "nothing should play", so stopping, starting and changing clips all go
        // through the one comparison below. The generation catches what the clip alone cannot: the
        // same clip started again, which has to be stopped and played from its beginning.
        var want = src.MainPlaying ? src.Clip : null;
        if (want != st.MainClip || (want != null && src.MainGeneration != st.MainGeneration))
        {
            StopMain(st);
            if (want != null)
            {
                StartMain(src, st, want);
            }
        }

        if (st.MainClip != null)
        {
            if (st.IsMusic)
            {
                // While paused the follower is not stepped, so its volume holds still until the
                // source resumes.
                if (!paused)
                {
                    float volume = st.Follower.Step(src.OutputVolume, st.Music?.Played ?? 0f, dt);
                    if (st.Volume != volume)
                    {
                        st.Volume = volume;
                        st.Music?.SetVolume(volume);
                    }
                }
            }
            else if (st.Volume != src.OutputVolume)
            {
                st.Volume = src.OutputVolume;
                Raylib.SetSoundVolume(st.MainSound, st.Volume);
            }
        }

        // Voices come before the pause check, so one that starts in the same update as a pause is
        // already loaded when SetPaused runs and is paused with the rest.
        for (int v = 0; v < AudioSource.VoiceCount; v++)
        {
            MirrorVoice(src, st, v);
        }

        if (paused != st.Paused)
        {
            st.Paused = paused;
            SetPaused(st, paused);
        }
    }

    private void MirrorVoice(AudioSource src, SourceState st, int v)
    {
        // By reference, because Voice is a struct: changes to a copy would be lost.
        ref var voice = ref st.Voices[v];
        var clip = src.VoiceClip(v);
        int generation = src.VoiceGeneration(v);
        if (clip != null && generation != voice.Generation)
        {
            voice.Generation = generation;
            // A slot playing the same clip again reuses its alias, and PlaySound restarts it from
            // the beginning. The alias is replaced only when the clip changes.
            if (voice.Clip != clip)
            {
                if (voice.Clip != null)
                {
                    Raylib.UnloadSoundAlias(voice.Alias);
                }

                voice.Alias = Raylib.LoadSoundAlias(SoundFor(clip));
                voice.Clip = clip;
            }

            Raylib.SetSoundVolume(voice.Alias, src.OutputVolume * src.VoiceVolume(v));
            Raylib.PlaySound(voice.Alias);
            voice.Playing = true;
        }
        else if (clip == null && voice.Playing)
        {
            // Ended on the engine's clock: let the tail ring out, unless the source was stopped early.
            voice.Playing = false;
            // LastTime is the position seen at the previous update, and the 0.1 s margin allows
            // for the step between that and the end. For a clip of 1 s, a voice last seen at 0.95
            // rings out, while one last seen at 0.4 was cut short and is stopped.
            if (voice.Clip != null && voice.LastTime < voice.Clip.Length - 0.1f)
            {
                Raylib.StopSound(voice.Alias);
            }
        }

        // Written last, since the check above needs the previous update's value.
        voice.LastTime = clip != null ? src.VoiceTime(v) : 0f;
    }

    private void StartMain(AudioSource src, SourceState st, AudioClip clip)
    {
        st.MainClip = clip;
        st.MainGeneration = src.MainGeneration;
        st.Volume = src.OutputVolume;
        // Recorded at the start, so that StopMain later frees the kind of playback that was
        // opened, even if the source's Loop has changed since.
        st.IsMusic = src.Loop;
        if (st.IsMusic)
        {
            // If there is no stream, the calls on it do nothing, and MainClip, already set, keeps
            // Mirror from trying to open it again on every update.
            st.Music = MusicStream.Open(Packed(clip));
            st.Follower.Reset(st.Volume);
            st.Music?.SetVolume(st.Volume);
            st.Music?.Play();
        }
        else
        {
            st.MainSound = Raylib.LoadSoundAlias(SoundFor(clip));
            Raylib.SetSoundVolume(st.MainSound, st.Volume);
            Raylib.PlaySound(st.MainSound);
        }

        // Mirror calls SetPaused only when the pause state changes, so a clip started on a source
        // that was already paused would otherwise be heard.
        if (src.IsPaused)
        {
            SetPaused(st, true);
        }
    }

    private static void StopMain(SourceState st)
    {
        if (st.MainClip == null)
        {
            return;
        }

        if (st.IsMusic)
        {
            st.Music?.Dispose();
            st.Music = null;
        }
        else
        {
            Raylib.StopSound(st.MainSound);
            Raylib.UnloadSoundAlias(st.MainSound);
        }

        st.MainClip = null;
    }

    private static void SetPaused(SourceState st, bool paused)
    {
        if (st.MainClip != null)
        {
            if (st.IsMusic)
            {
                if (paused)
                {
                    st.Music?.Pause();
                }
                else
                {
                    st.Music?.Resume();
                }
            }
            else if (paused)
            {
                Raylib.PauseSound(st.MainSound);
            }
            else
            {
                Raylib.ResumeSound(st.MainSound);
            }
        }

        // Goes by loaded alias rather than by Playing, so a tail still ringing out after the
        // engine's clock ended the voice pauses too.
        for (int v = 0; v < AudioSource.VoiceCount; v++)
        {
            if (st.Voices[v].Clip != null)
            {
                if (paused)
                {
                    Raylib.PauseSound(st.Voices[v].Alias);
                }
                else
                {
                    Raylib.ResumeSound(st.Voices[v].Alias);
                }
            }
        }
    }

    private Sound SoundFor(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var sound))
        {
            return sound;
        }

        short[] samples = clip.ToSamples();
        fixed (short* data = samples)
        {
            // raylib measures length in frames, one sample for every channel, and SampleSize in
            // bits, here those of a short.
            var wave = new Wave
            {
                SampleCount = (uint)clip.Frames,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = data,
            };

            // raylib copies the samples here, so they need no pinning afterwards.
            sound = Raylib.LoadSoundFromWave(wave);
        }

        sounds.Add(clip, sound);
        return sound;
    }

    /// <summary>The clip's packed samples; a plain clip that loops is packed once.</summary>
    private AudioClip Packed(AudioClip clip)
    {
        if (clip.Packed != null)
        {
            return clip;
        }

        // Keyed by the plain clip, so starting the same loop again finds its packed copy instead
        // of packing it anew.
        if (!packedCopies.TryGetValue(clip, out var packed))
        {
            packed = new AudioClip(clip.Name, PackedPcm.Pack(clip.Samples, clip.Channels), clip.SampleRate);
            packedCopies.Add(clip, packed);
        }

        return packed;
    }

    public void Dispose()
    {
        if (!Ready)
        {
            return;
        }

        // Aliases play from their sound's sample data, so they are all stopped and unloaded before
        // the sounds, and the device closes last.
        foreach (var st in states)
        {
            StopMain(st);
            for (int v = 0; v < AudioSource.VoiceCount; v++)
            {
                if (st.Voices[v].Clip != null)
                {
                    Raylib.StopSound(st.Voices[v].Alias);
                    Raylib.UnloadSoundAlias(st.Voices[v].Alias);
                    st.Voices[v].Clip = null;
                }
            }
        }

        foreach (var s in sounds.Values)
        {
            Raylib.UnloadSound(s);
        }

        sounds.Clear();
        Raylib.DetachAudioMixedProcessor(&MasterLimiter.Process);
        Raylib.CloseAudioDevice();
        // Makes a second Dispose, or an Update after this one, return at once.
        Ready = false;
    }

    /// <summary>
    /// ALSA prints a screenful of errors when a machine has no sound card; one line from us says it
    /// better. Its error handler is process-wide, so a silent one set here holds for raylib too.
    /// </summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib))
        {
            return;
        }

        // The library handle is not freed, so the library stays loaded and keeps the handler set
        // here.
        if (NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set))
        {
            ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)set)(&IgnoreAlsaError);
        }
    }

    /// <summary>
    /// The attribute lets the method's address be taken as an unmanaged function pointer; C# code
    /// cannot call it directly.
    /// </summary>
    [UnmanagedCallersOnly]
    private static void IgnoreAlsaError(nint file, int line, nint function, int err, nint format)
    {
    }

    private sealed class SourceState
    {
        public AudioClip? MainClip;
        public int MainGeneration;
        public bool IsMusic;
        public MusicStream? Music;
        public readonly StreamFollower Follower = new();
        public Sound MainSound;
        /// <summary>
        /// The volume last handed to raylib for the main clip. StartMain sets it before Mirror
        /// first compares against it.
        /// </summary>
        public float Volume = -1f;
        public bool Paused;
        public readonly Voice[] Voices = new Voice[AudioSource.VoiceCount];
    }

    private struct Voice
    {
        public AudioClip? Clip;
        public Sound Alias;
        public int Generation;
        /// <summary>
        /// Whether the engine still had the voice running at the last update, not whether the
        /// device is still sounding it.
        /// </summary>
        public bool Playing;
        public float LastTime;
    }
}
