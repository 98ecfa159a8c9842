using DesertRun.Engine;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.Run;

public sealed class SwipeTests
{
    private const float X = 640f, Y = 360f;

    /// <summary>A run waiting for its first jump: nothing moves, the character can still duck.</summary>
    private static GameTest Waiting()
    {
        var g = GameTest.Start(new() { Tutorial = false });
        g.Click(nameof(UIController.OnClickPlay));
        g.Step();
        return g;
    }

    private static string Command(GameTest g) =>
        g.Game.IsFirstJump || g.Trex.IsJump ? "jump" : g.Trex.IsPressDown ? "duck" : "none";

    // Offsets in pixels, y up: a finger moving up the screen jumps, down ducks.
    private static readonly (float Dx, float Dy, string Command)[] Moves =
    [
        (0f, 45f, "none"),
        (0f, 45.5f, "jump"),
        (0f, -45f, "none"),
        (0f, -45.5f, "duck"),
        (46f, 0f, "none"),
        (-46f, 0f, "none"),
        (32f, 32f, "jump"),      // exactly 45 degrees counts as vertical
        (-32f, -32f, "duck"),
        (33f, 32f, "none"),      // just past 45 degrees is sideways
        (31.8f, -31.8f, "none"), // 44.97 pixels
    ];

    [Fact]
    public void ASwipeCommandsByItsLengthAndDirection()
    {
        var g = Waiting();
        foreach (var (dx, dy, expected) in Moves)
        {
            g.Touch(0, X, Y, TouchPhase.Began);
            g.Step();
            g.Touch(0, X + dx, Y + dy, TouchPhase.Moved);
            g.Step();
            Assert.True(expected == Command(g), $"({dx}, {dy}) gave {Command(g)}, not {expected}");
            g.Touch(0, X + dx, Y + dy, TouchPhase.Ended);
            g.Step();
            Assert.False(g.Trex.IsPressDown);

            // A new run from the pause screen waits for its first jump again.
            g.Key(Key.Escape);
            g.Click(nameof(UIController.OnClickRestart));
            g.Step();
        }
    }

    [Fact]
    public void ASidewaysSwipeUsesUpTheTouchAndAShortMoveCanGrowIntoASwipe()
    {
        var g = Waiting();
        g.Touch(0, X, Y, TouchPhase.Began);
        g.Step();
        g.Touch(0, X + 60f, Y, TouchPhase.Moved);
        g.Step();
        g.Touch(0, X + 60f, Y + 200f, TouchPhase.Moved);
        g.Step();
        Assert.Equal("none", Command(g));
        g.Touch(0, X + 60f, Y + 200f, TouchPhase.Ended);
        g.Step();

        g.Touch(0, X, Y, TouchPhase.Began);
        g.Step();
        g.Touch(0, X, Y + 30f, TouchPhase.Moved);
        g.Step();
        Assert.Equal("none", Command(g));
        g.Touch(0, X, Y + 50f, TouchPhase.Moved);
        g.Step();
        Assert.Equal("jump", Command(g));
    }

    [Fact]
    public void ACancelledTouchEndsTheSwipeAndReleasesTheDuck()
    {
        var g = Waiting();
        g.Touch(0, X, Y, TouchPhase.Began);
        g.Step();
        g.Touch(0, X, Y - 100f, TouchPhase.Moved);
        g.Step(30);
        Assert.True(g.Trex.IsDucking);

        // The system takes the touch away (a call, a gesture of its own): the duck ends as if lifted.
        g.Touch(0, X, Y - 100f, TouchPhase.Canceled);
        g.Step();
        Assert.False(g.Trex.IsPressDown);
        g.Step();
        Assert.False(g.Trex.IsDucking);
        Assert.True(g.Trex.basicBoxCollider.Enabled && !g.Trex.duckBoxCollider.Enabled);
        Assert.Equal(1, g.Heard("Duck"));

        // The gesture is over too: the next finger's swipe up jumps with no other touch ending first.
        g.Touch(1, X, Y, TouchPhase.Began);
        g.Step();
        g.Touch(1, X, Y + 100f, TouchPhase.Moved);
        g.Step();
        Assert.True(g.Trex.IsJump);
    }
}
