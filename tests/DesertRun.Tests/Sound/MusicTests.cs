/*
 * Steps a game frame by frame and reads the volume, position and playing state of its music
 * sources after menu, run, pause and crash. Track 0 is the calm one for the menu and the pause,
 * track 1 the one for the run. Tests that replace the source array build the game with Create and
 * call Launch only afterwards, while the others use Start. Frame counts follow from the fade rate:
 * at 60 frames a second a full fade takes 60 frames, so 70 leaves a margin.
 */
using DesertRun.Engine;
using DesertRun.Gameplay;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.Sound;

/// <summary>The music tracks: the selected one fades in and the others out, a unit of volume a second.</summary>
public sealed class MusicTests
{
    [Fact]
    public void ThePauseCrossFadesToTheCalmTrackInASecondAndBackToTheRunsTrackAfter()
    {
        var g = GameTest.Start(new() { Tutorial = false });
        var (calm, drive) = (Track(g, 0), Track(g, 1));
        g.AddStep("the menu plays the calm track alone", () =>
        {
            g.Step(70);
            Assert.Equal((1f, false), (calm.Volume, drive.IsPlaying));
        });
        g.AddStep("a run plays the run's track alone", () =>
        {
            g.StartRun();
            g.Step(70);
            Assert.Equal((0f, false, 1f), (calm.Volume, calm.IsPlaying, drive.Volume));
        });

        g.AddStep("pause", () => g.Click(nameof(UIController.OnClickPause)));
        g.AddAssert("the calm track selected", 0, () => g.World.Music.GetIndexMusicSource);
        // The count starts after the click, so it measures the fade alone.
        int frames = g.AddUntilStep("the calm track up", () => calm.Volume >= 1f, 70);
        g.AddStep("in a second, the run's track down and stopped", () =>
        {
            // Sixty additions of 1/60 in floating point can end just under 1, and the fade then
            // needs one frame more.
            Assert.InRange(frames, 60, 61);
            Assert.Equal(0f, drive.Volume, 3);
            // The volume reaches zero before the source is stopped, so the stop is checked a
            // little later.
            g.Step(2);
            Assert.False(drive.IsPlaying);
        });

        g.AddStep("back to the run", () => g.Click(nameof(UIController.OnClickBack)));
        frames = g.AddUntilStep("the run's track up", () => drive.Volume >= 1f, 70);
        g.AddStep("in a second, the calm track down", () =>
        {
            Assert.InRange(frames, 60, 61);
            Assert.Equal(0f, calm.Volume, 3);
        });
    }

    [Fact]
    public void MusicOffPausesEveryTrackAtOnceAndOnAgainFadesTheSelectedOneInFromWhereItStood()
    {
        var g = GameTest.Start(new() { Tutorial = false });
        g.Step(90);
        g.StartRun();
        g.Step(70);
        g.Click(nameof(UIController.OnClickPause));
        // Stops the cross-fade about a third of the way, with calm near 0.33 and the run's track
        // near 0.67, so both tracks are audible when the music is cut.
        g.Step(20);
        var tracks = g.World.Music.musicSources;
        Assert.All(tracks, t => Assert.True(t.IsPlaying));
        var before = tracks.Select(t => (t.Volume, t.PlaybackTime, t.MainGeneration)).ToArray();

        g.Click(nameof(UIController.OnClickSettings));
        g.Click(nameof(UIController.OnClickMusic));
        Assert.Equal(0, g.Store.GetInt(GamePreferences.MusicKey));
        // The click stores the preference; the sources are looked at after a frame has run with
        // it.
        g.Step();
        var paused = tracks.Select(t => (t.Volume, t.PlaybackTime, t.MainGeneration)).ToArray();
        Assert.All(tracks, t => Assert.True(t.IsPaused));
        g.Step(60);
        Assert.Equal(paused, tracks.Select(t => (t.Volume, t.PlaybackTime, t.MainGeneration)));
        for (int i = 0; i < tracks.Length; i++)
        {
            // Cut where it stood: no fade and hardly a frame of play.
            Assert.Equal(before[i].Volume, paused[i].Volume, 1);
            Assert.Equal(before[i].MainGeneration, paused[i].MainGeneration);
        }

        g.Click(nameof(UIController.OnClickMusic));
        g.Step();
        var calm = tracks[0];
        Assert.True(calm.IsPlaying);
        Assert.Equal(paused[0].MainGeneration, calm.MainGeneration);
        // One frame at a unit a second adds FrameTime to the volume. The position also moves on by
        // one frame from the cut, where a restarted track would be back near zero.
        Assert.Equal(paused[0].Volume + g.FrameTime, calm.Volume, 5);
        Assert.Equal(paused[0].PlaybackTime + g.FrameTime, calm.PlaybackTime, 4);

        // The other track goes down from its volume at the cut and is stopped once silent.
        Assert.Equal(paused[1].Volume - g.FrameTime, tracks[1].Volume, 5);
        // From about 0.67 the fade needs some 40 frames, well inside the limit of 70.
        g.StepUntil(() => !tracks[1].MainPlaying, 70, "run track stopped");
        Assert.Equal(0f, tracks[1].Volume);
    }

    [Fact]
    public void WithOneTrackTheRunFadesItOutAndTheCrashBringsItBack()
    {
        var g = GameTest.Create(new() { Tutorial = false });
        var calm = Track(g, 0);
        // Replaced before Launch, so the game starts with a single track. The run's track would be
        // at index 1, which this array lacks, so the run has nothing to fade in and must cope with
        // that.
        g.World.Music.musicSources = [calm];
        g.Launch();
        g.Step(70);
        Assert.Equal((true, 1f), (calm.IsPlaying, calm.Volume));

        g.StartRun();
        g.StepUntil(() => !calm.MainPlaying, 70, "track silent in the run");
        Assert.Equal(0f, calm.Volume);
        // A further second shows that the track stays stopped and is not started again during the
        // run.
        g.Step(60);
        Assert.False(calm.IsPlaying);

        g.Crash();
        g.Step(70);
        Assert.Equal((true, 1f), (calm.IsPlaying, calm.Volume));
    }

    [Fact]
    public void ATrackBeyondTheSecondIsNeverSelectedAndStaysSilentOnceFadedOut()
    {
        var g = GameTest.Create(new() { Tutorial = false });
        var extra = g.Scene.CreateObject("MusicExtra").AddComponent<AudioSource>();
        extra.Clip = Track(g, 0).Clip;
        extra.Loop = true;
        // Already playing at half volume, the extra track needs about 30 frames to fade out, hence
        // the limit of 40 below.
        extra.Volume = 0.5f;
        extra.Play();
        g.World.Music.musicSources = [Track(g, 0), Track(g, 1), extra];
        g.Launch();
        g.StepUntil(() => !extra.MainPlaying, 40, "extra track faded out");

        var heard = new List<float>();
        // Set only after the fade-out, so its falling volume is not recorded. From here each frame
        // of menu, run, pause and crash adds a value, and a brief blip between two checks would be
        // caught.
        g.AfterStep = () => heard.Add(extra.IsPlaying ? extra.Volume : 0f);
        g.Step(70);
        g.StartRun();
        g.Step(70);
        g.Click(nameof(UIController.OnClickPause));
        g.Step(70);
        g.Click(nameof(UIController.OnClickBack));
        g.Crash();
        g.Step(70);
        Assert.All(heard, v => Assert.Equal(0f, v));
        Assert.Equal(0f, extra.Volume);
    }

    private static AudioSource Track(GameTest g, int index) => g.World.Music.musicSources[index];
}
