/*
 * Measures how far the camera strays from its rest position in each frame of a shake, and for how
 * many frames. A test notes the rest pose, triggers a shake through a jump, landing or crash, then
 * hands over to ShakeOffsets, which steps the game until the shake ends. The number of offsets
 * returned is the shake's length in frames at 60 a second, and the last step leaves the camera
 * where it settled.
 */
using System.Numerics;
using DesertRun.Engine;
using DesertRun.Gameplay;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.World;

/// <summary>The camera shake of take-off, landing and crash, about the rest pose of the current view.</summary>
public sealed class ShakeTests
{
    /// <summary>
    /// Name, largest offset, and length in seconds.
    /// </summary>
    public static TheoryData<string, float, float> Kinds => new()
    {
        { "take-off", 0.1f, 0.15f },
        { "landing", 0.12f, 0.25f },
        { "crash", 0.25f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKindShakesItsAmountForItsTimeThenRestsExactly(string kind, float amount, float seconds)
    {
        var g = GameTest.Start(new() { Tutorial = false });
        g.Click(nameof(UIController.OnClickPlay));
        // Must be read after play is clicked and before the jump, while the camera is still.
        var rest = g.Camera.Position;
        var turn = g.Camera.Rotation;
        switch (kind)
        {
            case "take-off":
                g.Jump();
                break;
            case "landing":
                g.Jump();
                g.StepUntil(() => !g.Trex.IsJump, 120, "landing");
                break;
            default:
                g.Jump();
                // Waits out the landing's shake too, so that only the crash's is measured.
                g.StepUntil(() => !g.Trex.IsJump && !CameraShakeController.Instance.IsShake, 120, "landing");
                g.Crash();
                break;
        }

        var offsets = ShakeOffsets(g, rest, turn);
        // 0.15 s gives 9 frames, 0.25 s 15 and 0.5 s 30. Rounding guards against a float product
        // just under the whole number.
        int frames = (int)MathF.Round(seconds * 60f);
        Assert.InRange(offsets.Count, frames, frames + 1);
        Assert.All(offsets, d => Assert.InRange(d, 0f, amount + 1e-5f));
        // A shake that barely moves would satisfy the upper bound alone.
        Assert.True(offsets.Max() > amount * 0.5f, $"largest offset {offsets.Max()} of {amount}");
        Assert.Equal(rest, g.Camera.Position);
    }

    [Fact]
    public void ALandingAfterACrashInTheAirReplacesWhatIsLeftOfTheCrashShake()
    {
        var g = GameTest.Start(new() { Tutorial = false });
        g.StartRun();
        g.Step(2);
        // The take-off shake is still running, so the camera's own position is not the rest
        // position here.
        var rest = CameraShakeController.Instance.OriginalPosition;
        g.Crash(inTheAir: true);
        Assert.True(g.Trex.IsJump, "the crash came on the ground");

        int fromCrash = 0;
        while (g.Trex.IsJump)
        {
            g.Step();
            fromCrash++;
        }

        // The landing's own shake: 0.12 for 0.25 s from the landing, not the rest of the crash's 0.5 s.
        var offsets = ShakeOffsets(g, rest, g.Camera.Rotation);
        Assert.InRange(offsets.Count, 15, 16);
        Assert.All(offsets, d => Assert.InRange(d, 0f, 0.12f + 1e-5f));
        // The crash's shake alone would last 30 frames, so a shorter total shows that the landing
        // cut it off.
        Assert.True(fromCrash + offsets.Count < 30, $"the shake lasted {fromCrash + offsets.Count} frames after the crash");
    }

    [Fact]
    public void AViewChangeDuringAShakeCarriesItOnAboutTheNewPoseAndSettlesThere()
    {
        var g = GameTest.Start(new() { Tutorial = false });
        g.StartRun();
        g.Step();
        Assert.True(CameraShakeController.Instance.IsShake);
        g.Click(nameof(UIController.OnClickPause));
        g.Click(nameof(UIController.OnClickSettings));
        g.Click(nameof(UIController.OnClickCameraChange));
        var rest = new Vector3(-7.5f, 2f, 13f);
        var offsets = ShakeOffsets(g, rest, Transform.Euler(0f, -180f, 0f));
        // At least one shaking frame after the switch proves that the view change did not simply
        // end the shake.
        Assert.NotEmpty(offsets);
        Assert.All(offsets, d => Assert.InRange(d, 0f, 0.1f + 1e-5f));
        Assert.Equal(rest, g.Camera.Position);
    }

    /// <summary>Steps until the shake is over and returns the camera's distance from rest in each shaking frame.</summary>
    private static List<float> ShakeOffsets(GameTest g, Vector3 rest, Quaternion turn)
    {
        var offsets = new List<float>();
        // One second, twice the longest shake tested.
        for (int i = 0; i < 60; i++)
        {
            g.Step();
            Assert.Equal(turn, g.Camera.Rotation);
            // The frame on which the shake ends is left out, so the count holds shaking frames
            // only.
            if (!CameraShakeController.Instance.IsShake)
            {
                return offsets;
            }

            offsets.Add(Vector3.Distance(rest, g.Camera.Position));
        }

        Assert.Fail("the shake never ended");
        return offsets;
    }
}
