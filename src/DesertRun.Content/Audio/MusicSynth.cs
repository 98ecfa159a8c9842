using System.Runtime.CompilerServices;
using DesertRun.Engine;

namespace DesertRun.Content.Audio;

/// <summary>
/// The two looping music tracks (stereo, 44.1 kHz), written on a step grid and rendered at start-up.
/// Each loop is a whole number of bars and everything that rings past the end wraps to the start.
/// </summary>
public static class MusicSynth
{
    private const int Rate = 44100;

    // Both tracks come out at about -21 LUFS, so the cross-fade between them doesn't jump, and 6 LU under the
    // effects: clearly there beneath a jump or a crash, never over them. Their spectra differ, so the levels that
    // give that loudness do too (about -23 and -22.5 dBFS RMS). Peaks stay below about -4.5 dBFS.
    private const float CalmRms = 2300f;
    private const float DriveRms = 2480f;
    private const float PeakCeiling = 19500f;

    /// <summary>Menu, pause and after a crash: fingerpicked nylon guitar over the Andalusian cadence, with a whistled tune.</summary>
    public static AudioClip Calm()
    {
        const int step = Rate * 60 / 84 / 2; // eighths at 84 BPM
        const int stepsPerBar = 8;
        int[][] chords = [Am, G, F, E, Am, G, F, E, Dm, Am, F, E7];
        var band = new Band(new LoopMix(step * stepsPerBar * chords.Length, Rate), 0x5A1Du, bassAttack: 0.04f, bassDecay: 1f);

        for (int bar = 0; bar < chords.Length; bar++)
        {
            int[] chord = chords[bar];
            int barStart = bar * stepsPerBar * step;
            (int Step, int String, float Velocity)[] pattern = bar < 8 ? SparsePicking : FullPicking;
            foreach ((int at, int str, float velocity) in pattern)
            {
                int start = barStart + (at * step) + band.Jitter(0.004f);
                float gain = 0.3f * velocity * (0.9f + (0.1f * band.Random()));
                band.Pick(start, chord[str], gain, -0.45f + (0.225f * str));
            }
        }

        // Guitar harmonics answer the cadence in the opening bars before the whistle comes in.
        foreach (NoteEvent note in NoteLine.Parse(CalmHarmonics))
        {
            band.Chime(note.Step * step, note.Midi, 0.15f, -0.2f);
        }

        foreach (NoteEvent note in NoteLine.Parse(CalmWhistle))
        {
            band.Whistle(note.Step * step, note.Midi, note.Steps * step, 0.11f, 0.1f);
        }

        // A dotted-quarter echo over everything so far; the bass goes in dry afterwards.
        band.Mix.PingPong(3 * step, 0.2f, 0.35f, 0.5f, Rate * 8);
        for (int bar = 0; bar < chords.Length; bar++)
        {
            band.Bass(bar * stepsPerBar * step, chords[bar][0], 6 * step, 0.2f);
        }

        return band.Mix.ToClip("MusicCalm", CalmRms, PeakCeiling);
    }

    /// <summary>The run: a galloping western groove in E minor with a twangy tremolo lead.</summary>
    public static AudioClip Drive()
    {
        const int step = Rate * 60 / 126 / 4; // sixteenths at 126 BPM
        const int stepsPerBar = 16;
        int[][] chords = [Em4, D4, C4, B74, Em4, D4, C4, B74, Am4, Em4, Am4, B74, Em4, D4, C4, B74];
        int bars = chords.Length;
        var band = new Band(new LoopMix(step * stepsPerBar * bars, Rate), 0xD21Eu, bassAttack: 0.008f, bassDecay: 0.35f);
        float[] kick = Kick(), snare = Brush(), block = Block(820f), lowBlock = Block(610f);
        float[][] shakers = [Shaker(0x51u), Shaker(0x52u), Shaker(0x53u)];

        // Only the lead echoes (dotted eighth); the rhythm section goes in dry afterwards to keep the groove tight.
        int leadFrom = 4 * stepsPerBar * step;
        foreach (NoteEvent note in NoteLine.Parse(DriveLead))
        {
            band.Twang(leadFrom + (note.Step * step), note.Midi, note.Steps * step, 2 * step, 0.6f, 0.2f);
        }

        band.Mix.PingPong(3 * step, 0.25f, 0.3f, 0.45f, Rate * 4);

        for (int bar = 0; bar < bars; bar++)
        {
            int[] chord = chords[bar];
            int barStart = bar * stepsPerBar * step;
            int root = chord[0] - 12;
            bool intro = bar < 4, gallop = bar is >= 8 and < 12, last = bar == bars - 1;

            // Bass: root, root, fifth, then an octave pop leading into the next bar.
            band.Bass(barStart, root, (5 * step) + (step / 2), 0.3f);
            band.Bass(barStart + (6 * step), root, step + (step / 2), 0.24f);
            band.Bass(barStart + (8 * step), root + 7, (5 * step) + (step / 2), 0.28f);
            band.Bass(barStart + (14 * step), root + 12, step + (step / 2), 0.18f);

            // Guitar "chick" on two and four, and from bar three a lighter up-stroke on the last sixteenth of those beats.
            for (int at = 4; at < stepsPerBar; at += 8)
            {
                band.Strum(barStart + (at * step), chord, down: true, gain: 0.18f);
                if (bar >= 2)
                {
                    band.Strum(barStart + ((at + 3) * step), chord, down: false, gain: 0.1f);
                }
            }

            band.Play(barStart, kick, 0.36f, 0f);
            band.Play(barStart + (8 * step), kick, 0.32f, 0f);
            if (bar >= 8)
            {
                band.Play(barStart + (10 * step), kick, 0.22f, 0f);
            }

            if (!intro)
            {
                band.Play(barStart + (4 * step), snare, 0.36f, 0.05f);
                if (!last)
                {
                    band.Play(barStart + (12 * step), snare, 0.36f, 0.05f);
                }
            }

            if (last)
            {
                // A short brush roll hands back to the top of the loop.
                for (int i = 0; i < 4; i++)
                {
                    band.Play(barStart + ((12 + i) * step), snare, 0.22f + (0.07f * i), 0.05f - (0.1f * i));
                }
            }

            for (int at = 0; at < stepsPerBar; at++)
            {
                bool eighth = at % 2 == 0;
                if (!eighth && bar < 12)
                {
                    continue;
                }

                float accent = !eighth ? 0.35f : at % 4 == 2 ? 1f : 0.6f;
                band.Play(barStart + (at * step) + band.Jitter(0.003f), shakers[at % 3], 0.3f * accent, 0.45f);
            }

            if (gallop)
            {
                // Coconut-shell hooves: da-ga-dum on every beat.
                for (int beat = 0; beat < 4; beat++)
                {
                    int beatStart = barStart + (beat * 4 * step);
                    band.Play(beatStart, lowBlock, 0.2f, -0.45f);
                    band.Play(beatStart + (2 * step), block, 0.15f, -0.3f);
                    band.Play(beatStart + (3 * step), block, 0.17f, -0.3f);
                }
            }
        }

        return band.Mix.ToClip("MusicDrive", DriveRms, PeakCeiling);
    }

    private static readonly float[] BassWave = Dsp.BuildTable([1f, 0.3f, 0.1f]);
    private static readonly float[] WhistleWave = Dsp.BuildTable([1f, 0.06f, 0.03f]);

    // Calm voicings, low to high: bass, fifth, octave, third, top.
    private static readonly int[] Am = [45, 52, 57, 60, 64];
    private static readonly int[] G = [43, 50, 55, 59, 62];
    private static readonly int[] F = [41, 48, 53, 57, 60];
    private static readonly int[] E = [40, 47, 52, 56, 59];
    private static readonly int[] Dm = [38, 45, 50, 53, 57];
    private static readonly int[] E7 = [40, 47, 50, 56, 59];

    // Drive strums, four strings each; the first also sets the bass root.
    private static readonly int[] Em4 = [52, 55, 59, 64];
    private static readonly int[] D4 = [50, 54, 57, 62];
    private static readonly int[] C4 = [48, 55, 60, 64];
    private static readonly int[] B74 = [47, 54, 57, 63];
    private static readonly int[] Am4 = [45, 52, 57, 60];

    private static readonly (int Step, int String, float Velocity)[] SparsePicking =
        [(0, 0, 1f), (2, 2, 0.6f), (3, 3, 0.7f), (4, 1, 0.55f), (6, 4, 0.65f), (7, 3, 0.5f)];

    private static readonly (int Step, int String, float Velocity)[] FullPicking =
        [(0, 0, 1f), (1, 2, 0.5f), (2, 3, 0.65f), (3, 4, 0.6f), (4, 1, 0.6f), (5, 3, 0.5f), (6, 4, 0.6f), (7, 2, 0.45f)];

    private const string CalmHarmonics =
        "e5 . . . a5 . . . | d5 . . . g5 . . . | c5 . . . f5 . . . | b4 . . . e5 . . .";

    // Silent for the first four bars; the last bar walks down D, C, B over E7 so the loop lands home on A minor.
    private const string CalmWhistle =
        ". . . . . . . . | . . . . . . . . | . . . . . . . . | . . . . . . . . | " +
        "e5 - - - - - a4 c5 | d5 - - b4 g4 - - - | c5 - - a4 f4 - a4 c5 | b4 - - - - - . . | " +
        "a5 - - - f5 - d5 - | e5 - - - c5 - a4 - | f5 - e5 - d5 - c5 - | d5 - c5 - b4 - - -";

    // Starts at bar five, after the groove has settled in.
    private const string DriveLead =
        "e4 - - - g4 - - - b4 - - - a4 - g4 - | f#4 - - - a4 - - - d5 - - - - - - - | " +
        "e5 - - - d5 - c5 - b4 - - - g4 - - - | f#4 - - - - - - - d#4 - - - f#4 - - - | " +
        "a4 - - - c5 - - - e5 - - - - - d5 - | e5 - - - b4 - - - g4 - - - - - - - | " +
        "a4 - - - c5 - e5 - a5 - - - g5 - e5 - | f#5 - - - - - - - d#5 - - - b4 - - - | " +
        "e5 - - - - - b4 - e5 - - - g5 - - - | f#5 - - - e5 - d5 - a4 - - - - - - - | " +
        "g4 - - - a4 - - - b4 - c5 - b4 - a4 - | b4 - - - - - - - . . . . . . . .";

    private static int Samples(float seconds) => (int)(seconds * Rate);

    private static float[] Kick()
    {
        var buf = new float[Samples(0.25f)];
        Voices.Tone(buf, Rate, Dsp.SineTable, 45f, 1f, 0.1f, 75f, 0.025f);
        Dsp.FadeEdges(buf, Samples(0.0015f), Samples(0.03f));
        return buf;
    }

    private static float[] Brush()
    {
        var buf = new float[Samples(0.22f)];
        var noise = new Noise(0xB2u);
        Voices.NoiseBurst(buf, Rate, ref noise, 900f, 7000f, 1f, 0.004f, 0.06f);
        Voices.Tone(buf, Rate, Dsp.SineTable, 185f, 0.3f, 0.03f);
        Dsp.FadeEdges(buf, 0, Samples(0.03f));
        return buf;
    }

    private static float[] Shaker(uint seed)
    {
        var buf = new float[Samples(0.09f)];
        var noise = new Noise(seed);
        Voices.NoiseBurst(buf, Rate, ref noise, 6000f, 12000f, 1f, 0.01f, 0.025f);
        Dsp.FadeEdges(buf, 0, Samples(0.02f));
        return buf;
    }

    private static float[] Block(float hz)
    {
        var buf = new float[Samples(0.07f)];
        Voices.Tone(buf, Rate, Dsp.SineTable, hz, 1f, 0.02f);
        Voices.Tone(buf, Rate, Dsp.SineTable, hz * 2.7f, 0.4f, 0.008f);
        Dsp.FadeEdges(buf, Samples(0.001f), Samples(0.015f));
        return buf;
    }

    /// <summary>
    /// Renders voices and drops them onto the loop bus. Notes that come out identical every time are rendered
    /// once and reused, the way a sampler would; muted strums keep a few takes per pitch so repeats don't sound stamped.
    /// </summary>
    private sealed class Band
    {
        private const int MuteTakes = 3;

        private readonly float[] voice = new float[Rate * 3];
        private readonly float[] line = new float[Pluck.MaxPeriod];
        private readonly float[]?[] mutes = new float[]?[128 * MuteTakes];
        private readonly Dictionary<int, float[]> basses = [];
        private readonly float bassAttack;
        private readonly float bassDecay;
        private Noise noise;
        private int take;

        public Band(LoopMix mix, uint seed, float bassAttack, float bassDecay)
        {
            Mix = mix;
            noise = new Noise(seed);
            this.bassAttack = bassAttack;
            this.bassDecay = bassDecay;
        }

        public LoopMix Mix { get; }

        public float Random() => noise.Next();

        /// <summary>Timing push or drag of up to <paramref name="seconds"/>, so the guitar doesn't sound quantised.</summary>
        public int Jitter(float seconds) => (int)(noise.Next() * seconds * Rate);

        /// <summary>Fingerpicked nylon string, left to ring.</summary>
        public void Pick(int start, int midi, float gain, float pan)
        {
            Span<float> v = voice.AsSpan(0, Samples(1.2f));
            Pluck.Render(v, Dsp.MidiToHz(midi), Rate, 2f, 0.3f, ref noise, line);
            Dsp.FadeEdges(v, 0, Samples(0.3f));
            Mix.Add(start, v, gain, pan);
        }

        /// <summary>Palm-muted strum; strings sound a few milliseconds apart, low to high on a down-stroke.</summary>
        public void Strum(int start, int[] chord, bool down, float gain)
        {
            int spread = Samples(0.007f);
            int count = down ? chord.Length : chord.Length - 1;
            for (int k = 0; k < count; k++)
            {
                int midi = down ? chord[k] : chord[chord.Length - 1 - k];
                ref float[]? v = ref mutes[(midi * MuteTakes) + (take++ % MuteTakes)];
                if (v is null)
                {
                    v = new float[Samples(0.22f)];
                    Pluck.Render(v, Dsp.MidiToHz(midi), Rate, 0.3f, 0.25f, ref noise, line);
                    Dsp.FadeEdges(v, 0, Samples(0.06f));
                }

                Mix.Add(start + (k * spread) + Jitter(0.002f), v, gain * (1f - (0.08f * k)), -0.35f + (0.05f * k));
            }
        }

        /// <summary>Bright pluck with tremolo locked to the beat, so it repeats exactly around the loop.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Twang(int start, int midi, int hold, int tremoloPeriod, float gain, float pan)
        {
            int release = Samples(0.04f);
            Span<float> v = voice.AsSpan(0, Math.Min(voice.Length, hold + release));
            Pluck.Render(v, Dsp.MidiToHz(midi), Rate, 2.5f, 0.7f, ref noise, line);
            Dsp.FadeEdges(v, Samples(0.004f), release);
            float[] sine = Dsp.SineTable;
            uint step = (uint)(4294967296.0 / tremoloPeriod);
            uint phase = (uint)(start % tremoloPeriod) * step;
            for (int i = 0; i < v.Length; i++)
            {
                v[i] *= 0.82f + (0.18f * Dsp.Wave(sine, phase));
                phase += step;
            }

            Mix.Add(start, v, gain, pan);
        }

        /// <summary>Soft round bass: sine with a little second and third harmonic for small speakers. Cached per pitch and length.</summary>
        public void Bass(int start, int midi, int hold, float gain)
        {
            int key = (hold * 128) + midi;
            if (!basses.TryGetValue(key, out float[]? v))
            {
                v = new float[hold + Samples(0.06f)];
                Voices.Tone(v, Rate, BassWave, Dsp.MidiToHz(midi), 1f, bassDecay);
                Dsp.FadeEdges(v, Samples(bassAttack), v.Length - hold);
                basses[key] = v;
            }

            Mix.Add(start, v, gain, 0f);
        }

        /// <summary>Bell-like guitar harmonic: nearly pure sine with a fast strike and a long fade.</summary>
        public void Chime(int start, int midi, float gain, float pan)
        {
            Span<float> v = voice.AsSpan(0, Samples(1.6f));
            v.Clear();
            float hz = Dsp.MidiToHz(midi);
            Voices.Tone(v, Rate, Dsp.SineTable, hz, 1f, 0.5f);
            Voices.Tone(v, Rate, Dsp.SineTable, 2f * hz, 0.15f, 0.11f);
            Dsp.FadeEdges(v, Samples(0.003f), Samples(0.2f));
            Mix.Add(start, v, gain, pan);
        }

        /// <summary>Whistled note: scoops up into pitch, then a slow vibrato grows in.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Whistle(int start, int midi, int hold, float gain, float pan)
        {
            // Pitch moves slowly, so it is updated once per block rather than every sample.
            const int block = 32;
            Span<float> v = voice.AsSpan(0, Math.Min(voice.Length, hold + Samples(0.18f)));
            float[] wave = WhistleWave;
            float cycles = Dsp.MidiToHz(midi) / Rate * 4294967296f;
            uint phase = 0;
            float vibrato = 0f, vibratoStep = 5.2f * block / Rate;
            float scoop = 1f, scoopDecay = Dsp.Decay(0.04f / block, Rate);
            float depth = 0f, depthStep = 0.005f * block / Samples(0.35f);
            for (int from = 0; from < v.Length; from += block)
            {
                uint step = (uint)(cycles * (1f - (0.025f * scoop)) * (1f + (depth * Dsp.Sin(vibrato))));
                int to = Math.Min(v.Length, from + block);
                for (int i = from; i < to; i++)
                {
                    v[i] = Dsp.Wave(wave, phase);
                    phase += step;
                }

                vibrato += vibratoStep;
                scoop *= scoopDecay;
                depth = MathF.Min(0.005f, depth + depthStep);
            }

            Dsp.FadeEdges(v, Samples(0.07f), v.Length - hold);
            Mix.Add(start, v, gain, pan);
        }

        /// <summary>Plays a pre-rendered one-shot such as a drum.</summary>
        public void Play(int start, float[] sample, float gain, float pan) => Mix.Add(start, sample, gain, pan);
    }
}
