/*
 * Drives the two input adapters by hand, one simulated frame at a time, with no window. MouseTouch
 * turns a button state and a position into at most one touch per update, while KeyRouter queues
 * key events and hands them to an InputState. Each frame runs in the order Deliver, query,
 * EndFrame, because EndFrame is what clears the edges.
 */
using System.Numerics;
using DesertRun.Engine;
using DesertRun.Host;

namespace DesertRun.Tests.Host;

public class InputTests
{
    [Fact]
    public void MouseDragUpTheScreenIsAnUpwardSwipeWithTouchPhases()
    {
        var mouse = new MouseTouch();
        const float height = 720f;
        var seen = new List<Touch>();
        void Frame(bool down, float x, float y)
        {
            if (mouse.Update(down, new Vector2(x, y), height, out var t))
            {
                seen.Add(t);
            }
        }

        Frame(false, 640, 500);
        Frame(true, 640, 500);
        Frame(true, 640, 380);
        Frame(true, 640, 380);
        Frame(false, 640, 300);
        Frame(false, 640, 300);

        // Six updates give four touches: the idle frames before the press and after the release
        // report nothing.
        Assert.Equal([TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended], seen.Select(t => t.Phase));
        Assert.All(seen, t => Assert.Equal(MouseTouch.FingerId, t.FingerId));
        Assert.Equal(new Vector2(640, 220), seen[0].Position); // origin bottom-left
        // The window's y runs down and a touch's y runs up, so 500 becomes 720 - 500 = 220 and 300
        // becomes 420, a rise of 200.
        Assert.True(seen[^1].Position.Y - seen[0].Position.Y > 100f, "dragging up the window must be an upward swipe");
    }

    [Fact]
    public void FocusLossCancelsAHeldDragOnce()
    {
        var mouse = new MouseTouch();
        mouse.Update(true, new Vector2(10, 10), 100, out _);

        Assert.True(mouse.Cancel(out var t));
        Assert.Equal(TouchPhase.Canceled, t.Phase);
        Assert.False(mouse.Cancel(out _));
        // The release that follows a cancel reports nothing either, so the game gets one end per
        // touch.
        Assert.False(mouse.Update(false, new Vector2(10, 10), 100, out _));
    }

    [Fact]
    public void SwallowedPressesAndTheirReleasesNeverReachTheGame()
    {
        var router = new KeyRouter();
        var input = new InputState();

        router.Press(Key.Down);
        router.Press(Key.Tab);
        // Swallow has to come before Deliver, while the press is still waiting; the later release
        // of Tab is then dropped too.
        router.Swallow(Key.Tab);
        router.Deliver(input);
        Assert.True(input.GetKeyDown(Key.Down));
        Assert.False(input.GetKeyDown(Key.Tab));
        input.EndFrame();

        // Held: no new edges; then both released.
        router.Deliver(input);
        Assert.False(input.GetKeyDown(Key.Down));
        Assert.True(input.GetKey(Key.Down));
        input.EndFrame();

        router.Release(Key.Down);
        router.Release(Key.Tab);
        router.Deliver(input);
        Assert.True(input.GetKeyUp(Key.Down));
        Assert.False(input.GetKeyUp(Key.Tab));
        Assert.False(input.GetKey(Key.Down));
    }

    [Fact]
    public void TapsWithinOneFrameReachTheGameOneEdgePerFrameAndNoneIsMerged()
    {
        var router = new KeyRouter();
        var input = new InputState();
        var seen = new List<string>();
        void Frame()
        {
            router.Deliver(input);
            // The edges are asked before the held state, since a key that has just gone down also
            // counts as held.
            seen.Add(input.GetKeyDown(Key.Space) ? "down" : input.GetKeyUp(Key.Space) ? "up" : input.GetKey(Key.Space) ? "held" : "-");
            input.EndFrame();
        }

        // Two taps between two frames, then a key held on the keyboard and a gamepad at once.
        router.Press(Key.Space);
        router.Release(Key.Space);
        router.Press(Key.Space);
        router.Release(Key.Space);
        Frame();
        Frame();
        Frame();
        Frame();
        router.Press(Key.Space);
        // Two presses stand for two devices. The first release leaves the key held and the second
        // gives the up edge, hence "down", "held", "up", "-".
        router.Press(Key.Space);
        Frame();
        router.Release(Key.Space);
        Frame();
        router.Release(Key.Space);
        Frame();
        Frame();

        Assert.Equal(["down", "up", "down", "up", "down", "held", "up", "-"], seen);
    }
}
