using System.Text.Json;
using DesertRun.Gameplay;
using static DesertRun.Tests.Host.PlayedWindow;

namespace DesertRun.Tests.Host;

/// <summary>The keyboard as players use it, in a real window: chords the window takes, first focus, the ring.</summary>
public sealed class RealKeysTests
{
    [PlayerFact]
    public void AltEnterGoesFullscreenAndNoFrameOfTheChordReachesTheScreenBeneath()
    {
        using var w = new PlayedWindow();
        w.Xdo("key", "Escape");

        // The quit screen's first focus is Quit: a chord leaking through would end the game.
        w.WaitFor("the ring on Quit", l => IsEvent(l, "focus", "control", "OnClickQuitGame"));

        // Every key of the chord between two frames; Alt held and let go in the frame Enter comes;
        // Enter held after Alt is let go, then released.
        w.Xdo("key", "alt+Return");
        Pause(0.4);
        w.Xdo("keydown", "alt");
        Pause(0.1);
        w.Xdo("key", "Return", "keyup", "alt");
        Pause(0.4);
        w.Xdo("keydown", "alt", "keydown", "Return");
        Pause(0.3);
        w.Xdo("keyup", "alt");
        Pause(0.3);
        w.Xdo("keyup", "Return");
        Pause(0.5);

        Assert.False(w.Game.HasExited, "a chord pressed Quit");
        Assert.Empty(w.Urls);
        Assert.DoesNotContain(w.Trace(), l => IsEvent(l, "click") || IsEvent(l, "key", "key", "Enter"));
        using (var settings = JsonDocument.Parse(File.ReadAllText(w.WindowSettingsPath)))
        {
            Assert.True(settings.RootElement.GetProperty("fullscreen").GetBoolean(), "three chords leave the window fullscreen");
        }

        // Enter alone presses what the ring shows: Quit, never the promoted game above it.
        w.Xdo("key", "Return");
        Assert.Equal(0, w.WaitForExit());
        Assert.Contains(w.Trace(), l => IsEvent(l, "click", "control", "OnClickQuitGame"));
        Assert.Empty(w.Urls);
    }

    [PlayerFact]
    public void OnTheContinueOfferTheRingIsOnTheVideoAndEnterStartsIt()
    {
        using var w = new PlayedWindow("--seed", "1");
        w.Xdo("key", "Return");
        int playing = w.WaitFor("the run", l => IsStatus(l, GameController.Game));
        w.Xdo("key", "space");

        // The T-rex runs into the first obstacle; the rewarded video is on offer.
        int offer = w.WaitFor("the continue offer", l => IsStatus(l, GameController.Continue), after: playing, seconds: 60);
        w.WaitFor("the ring on the video", l => IsEvent(l, "focus", "control", "OnClickRewardContinue"), after: offer);
        w.Xdo("key", "Return");
        int pressed = w.WaitFor("the video pressed", l => IsEvent(l, "click"), after: offer);
        Assert.True(IsEvent(w.Trace()[pressed], "click", "control", "OnClickRewardContinue"), "Enter pressed " + w.Trace()[pressed]);
        w.WaitFor("the ring on the video's Close", l => IsEvent(l, "focus", "control", "OnClickHouseAdClose"), after: pressed);
    }
}

/// <summary>The mouse as players use it, in a real window: taps between two frames, drags cut by focus loss.</summary>
public sealed class RealMouseTests
{
    [PlayerFact]
    public void NoClickOrKeyPressBetweenTwoFramesIsLostOrMerged()
    {
        using var w = new PlayedWindow();

        // xdotool clicks press and release at once, as a touchpad's tap does (Sound and Music head the settings card).
        w.PointAt(Width - 62, 62);
        w.Xdo("click", "1");
        w.WaitFor("the settings", l => IsStatus(l, GameController.Settings));
        Pause(0.5);
        w.PointAt(465, 190);
        w.Xdo("click", "1");
        w.PointAt(815, 190);
        w.Xdo("click", "--repeat", "2", "--delay", "5", "1");
        Pause(0.3);

        // The first key after the mouse only shows the ring; two Tabs 5 ms apart move it twice.
        w.Xdo("key", "Tab");
        int ring = w.WaitFor("the ring", l => IsEvent(l, "focus") && l.GetProperty("control").ValueKind == JsonValueKind.String);
        w.Xdo("key", "--delay", "5", "Tab", "Tab");
        int first = w.WaitFor("the first move", l => IsEvent(l, "focus"), after: ring);
        w.WaitFor("the second move", l => IsEvent(l, "focus"), after: first, seconds: 5);

        w.Xdo("key", "--delay", "150", "Escape", "Escape");
        w.WaitFor("the ring on Quit", l => IsEvent(l, "focus", "control", "OnClickQuitGame"));
        w.Xdo("key", "Return");
        Assert.Equal(0, w.WaitForExit());

        var clicks = w.Trace().Where(l => IsEvent(l, "click")).Select(l => l.GetProperty("control").GetString() ?? "").ToArray();
        Assert.Equal(["OnClickSettings", "OnClickSound", "OnClickMusic", "OnClickMusic", "OnClickQuitGame"], clicks);
        using var prefs = JsonDocument.Parse(File.ReadAllText(w.PrefsPath));
        Assert.True(prefs.RootElement.GetProperty("sound").GetInt32() == 0, "the click on Sound was lost");
        Assert.True(prefs.RootElement.GetProperty("music").GetInt32() == 1, "a double click on Music is two clicks");
    }

    [PlayerFact]
    public void LosingFocusMidDragCancelsTheTouchWhileTheRunStillPlays()
    {
        using var w = new PlayedWindow("--seed", "1");
        string other = w.StartOther("--windowed", "400x400");
        w.Xdo("windowmove", other, "0", "860");
        w.Xdo("windowfocus", "--sync", w.WindowId);
        w.Xdo("key", "Return");
        int playing = w.WaitFor("the run", l => IsStatus(l, GameController.Game));
        w.Xdo("key", "space");
        int landed = w.WaitFor("the first jump's landing", l => l.TryGetProperty("trex", out var t) && l.GetProperty("firstJump").GetBoolean() && !t.GetProperty("jump").GetBoolean(), after: playing);

        // A drag down the window: the swipe ducks.
        w.PointAt(640, 300);
        w.Xdo("mousedown", "1");
        Pause(0.1);
        w.PointAt(640, 460);
        int ducked = w.WaitFor("the duck", l => l.TryGetProperty("trex", out var t) && t.GetProperty("duck").GetBoolean(), after: landed);
        w.Xdo("windowfocus", "--sync", other);

        int cancel = w.WaitFor("the cancelled touch", l => IsEvent(l, "touch", "phase", "cancelled"), after: playing);
        int frame = w.Trace()[cancel].GetProperty("frame").GetInt32();
        var state = w.Trace()[w.WaitFor("the state after the cancel", l => l.TryGetProperty("status", out _), after: cancel)];
        Assert.Equal(frame, state.GetProperty("frame").GetInt32());
        Assert.True(IsStatus(state, GameController.Game), "the touch was cancelled after the run had paused: " + state.GetProperty("status"));
        w.WaitFor("the pause", l => IsStatus(l, GameController.Pause), after: cancel);

        // Back, with the button still down and moving, then let go: nothing of the old drag comes back.
        w.Xdo("windowfocus", "--sync", w.WindowId);
        w.PointAt(640, 520);
        Pause(0.3);
        w.Xdo("mouseup", "1");
        Pause(0.3);
        Assert.DoesNotContain(w.Trace().Skip(cancel + 1), l => IsEvent(l, "touch"));

        // Enter resumes, and the T-rex runs upright: the cancelled touch let go of the duck.
        w.Xdo("key", "Return");
        int resumed = w.WaitFor("the run again", l => IsStatus(l, GameController.Game), after: cancel);
        w.WaitFor("the duck let go", l => l.TryGetProperty("trex", out var t) && !t.GetProperty("duck").GetBoolean(), after: resumed, seconds: 5);
    }
}
