using System.Numerics;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.Run;

public sealed class JumpTests
{
    private const float Rise = 7f / 60f, Quick = 14f / 60f;

    /// <summary>The height change of each frame until the character is on the ground again.</summary>
    private static List<float> Arc(GameTest g, Action<int>? during = null)
    {
        var steps = new List<float>();
        float y = g.Trex.Transform.Position.Y;
        for (int i = 0; g.Trex.IsJump && i < 120; i++)
        {
            during?.Invoke(i);
            g.Step();
            float now = g.Trex.Transform.Position.Y;
            steps.Add(now - y);
            y = now;
        }

        return steps;
    }

    private static int Run(List<float> steps, int from, float size)
    {
        int n = 0;
        while (from + n < steps.Count && MathF.Abs(steps[from + n] - size) < 1e-4f)
        {
            n++;
        }

        return n;
    }

    [Fact]
    public void AJumpRisesAtSevenHoldsTheTopOneFrameAndFallsAtSeven()
    {
        var g = GameTest.Start(new() { Tutorial = false });
        g.StartRun();
        g.Land();
        g.Swipe("up");
        Assert.True(g.RunUntil(() => g.Trex.IsJump, 3));
        int grounds = g.Heard("Ground");
        float top = 0f;

        // An up swipe in the air changes nothing.
        var steps = Arc(g, i =>
        {
            top = MathF.Max(top, g.Trex.Transform.Position.Y);
            if (i == 40)
            {
                g.Swipe("up");
            }
        });
        Assert.Equal(2, g.Heard("Jump"));

        // 32 full steps and a short one up to 3.8, one still frame, the same down to the origin.
        Assert.Equal(67, steps.Count);
        Assert.Equal(32, Run(steps, 0, Rise));
        Assert.Equal(3.8f - 32 * Rise, steps[32], 4);
        Assert.Equal(3.8f, top, 5);
        Assert.Equal(0f, steps[33]);
        Assert.Equal(32, Run(steps, 34, -Rise));
        Assert.Equal(Vector3.Zero, g.Trex.Transform.Position);
        Assert.Equal(grounds + 1, g.Heard("Ground"));
        Assert.False(g.Trex.IsJump);
    }

    [Fact]
    public void HoldingDownQuickensTheFallUntilTheFingerIsLiftedAndALandingWithItHeldDucks()
    {
        var g = GameTest.Start(new() { Tutorial = false });
        g.StartRun();
        g.Land();

        // Down at the top for six frames more than the swipe itself: the fall doubles, then slows again.
        g.Swipe("up");
        Assert.True(g.RunUntil(() => g.Trex.IsJump, 3));
        var steps = Arc(g, i =>
        {
            if (i == 34)
            {
                g.Swipe("down", hold: 6);
            }
        });
        int quickFrom = steps.FindIndex(s => MathF.Abs(s + Quick) < 1e-4f);
        Assert.Equal(36, quickFrom);
        Assert.Equal(7, Run(steps, quickFrom, -Quick));
        Assert.True(Run(steps, quickFrom + 7, -Rise) > 5);
        Assert.Equal(Vector3.Zero, g.Trex.Transform.Position);

        // Down while rising: the rise ends at once, the fall is quick, and the landing ducks while held.
        g.Step(3);
        g.Swipe("up");
        Assert.True(g.RunUntil(() => g.Trex.IsJump, 3));
        g.Step(10);
        g.Swipe("down", hold: 40);
        steps = Arc(g);
        Assert.Equal(2, Run(steps, 0, Rise));
        Assert.True(Run(steps, 2, -Quick) >= steps.Count - 3, string.Join(" ", steps));
        g.Step();
        Assert.True(g.Trex.IsDucking);
        Assert.True(g.RunUntil(() => !g.Trex.IsDucking, 40));
        Assert.False(g.Trex.IsPressDown);
    }

    // The character stands at x 0; a pterodactyl at 1.6 moves 0.15 units in the frame of the contact.
    [Theory]
    [InlineData(true, -0.5f, -3.5f)]   // from above, level with the character
    [InlineData(true, -1.3f, 0f)]      // from above, but more than one unit ahead
    [InlineData(false, -0.5f, 0f)]     // from below
    public void APterodactylStruckFromAboveSendsTheFallAheadOfIt(bool fromAbove, float x, float groundX)
    {
        var g = GameTest.Start(new() { Tutorial = false });
        g.StartRun();
        g.Land();
        g.Swipe("up");
        Assert.True(g.RunUntil(() => g.Trex.IsJump, 3));
        Func<bool> ready = fromAbove
            ? () => g.Trex.JumpDirection == TrexController.JumpDirectionEnum.Down && g.Trex.Transform.Position.Y < 1.85f
            : () => g.Trex.Transform.Position.Y > 0.9f;
        Assert.True(g.RunUntil(ready, 80));
        int grounds = g.Heard("Ground");
        var ptero = g.PlacePterodactyl(1.6f, x);
        g.Step();
        Assert.True(g.Game.GameOver, "no contact");

        var ground = new Vector3(groundX, 0f, 0f);
        Assert.Equal(ground, g.Trex.GroundPosition);
        Assert.True(g.RunUntil(() => g.Trex.Transform.Position == ground, 60), $"stopped at {g.Trex.Transform.Position}");
        g.Step(20);
        Assert.Equal(ground, g.Trex.Transform.Position);
        Assert.Equal("Tumble", ptero.GetComponent<DesertRun.Engine.Animator>()!.State);

        // Landing counts only at the origin: ahead of the pterodactyl the character stays in its jump.
        bool landed = groundX == 0f;
        Assert.Equal(!landed, g.Trex.IsJump);
        Assert.Equal(grounds + (landed ? 1 : 0), g.Heard("Ground"));
    }
}
