using System.Numerics;
using DesertRun.Content.Models;
using DesertRun.Engine;
using DesertRun.Gameplay;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.Run;

/// <summary>
/// Every obstacle can be passed by the move meant for it, at the slowest and the fastest speed. The
/// score is held below 30 so that the spawner stays out of the way.
/// </summary>
public sealed class FairnessTests
{
    // A jump is 33 frames up, one at the top, 33 down at 60 frames a second.
    private const int TopFrame = 34;
    private const float TrexCentreX = -0.1f;

    private static GameTest Running(float speed)
    {
        var g = GameTest.Start(new() { Tutorial = false });
        g.StartRun();
        g.Land();
        g.Game.Score = 0;
        g.Game.GameSpeed = speed;
        return g;
    }

    private static bool Hold(GameTest g, Func<bool> done, int maxFrames = 600) =>
        g.RunUntil(() =>
        {
            g.Game.Score = 0;
            return done() || g.Game.GameOver;
        }, maxFrames) && !g.Game.GameOver;

    /// <summary>A new run after a crash, so that the next case starts on the road.</summary>
    private static void Again(GameTest g, float speed)
    {
        Assert.True(g.RunUntil(() => g.Game.GameStatus == GameController.Stats, 400));
        g.Click(nameof(UIController.OnClickRestart));
        g.Swipe("up");
        Assert.True(g.RunUntil(() => g.Game.IsFirstJump, 3));
        g.Land();
        g.Game.GameSpeed = speed;
    }

    /// <summary>Jumps so that the top of the jump comes when the obstacle's volume is centred on the character's.</summary>
    private static void JumpOver(GameTest g, Transform obstacle, BoxTrigger volume, float speed)
    {
        g.Swipe("up");
        Assert.True(Hold(g, () => g.Trex.IsJump, 3));
        float offset = volume.WorldBox().Center.X - obstacle.Position.X;
        var p = obstacle.Position;
        obstacle.Position = new Vector3(TrexCentreX - offset - speed * TopFrame / 60f, p.Y, p.Z);
    }

    [Theory]
    [InlineData(9f)]
    [InlineData(14f)]
    public void AJumpClearsEveryCactusVariant(float speed)
    {
        var g = Running(speed);
        for (int group = 0; group < 3; group++)
        {
            for (int variant = 0; variant < CactusModels.VariantsPerGroup; variant++)
            {
                var cactus = g.PlaceCactus(group, variant, -30f);
                JumpOver(g, cactus.Transform, cactus.variants[variant].GetComponent<BoxTrigger>()!, speed);
                Assert.True(Hold(g, () => !g.Trex.IsJump), $"group {group} variant {variant} at {speed}: crashed");
                Assert.True(Hold(g, () => !cactus.GameObject.ActiveSelf || cactus.Transform.Position.X > 4f));
                cactus.GameObject.SetActive(false);
            }
        }

        // The same cactus without a jump ends the run, so the cases above did meet their cacti.
        var last = g.PlaceCactus(2, 3, -10f);
        Assert.False(Hold(g, () => last.Transform.Position.X > 4f));
    }

    public enum Move
    {
        Run,
        Jump,
        Duck,
    }

    // Each height is passed by exactly one move; the others crash.
    private static readonly (float Height, Move Move, bool Crash)[] Flights =
    [
        (1.6f, Move.Jump, false),
        (1.6f, Move.Run, true),
        (1.6f, Move.Duck, true),
        (2.6f, Move.Duck, false),
        (2.6f, Move.Run, true),
        (3.6f, Move.Run, false),
        (3.6f, Move.Jump, true),
    ];

    [Theory]
    [InlineData(9f)]
    [InlineData(14f)]
    public void EachPterodactylHeightIsPassedByItsOwnMove(float speed)
    {
        var g = Running(speed);
        foreach (var (height, move, crash) in Flights)
        {
            var ptero = g.PlacePterodactyl(height, -12f);
            var volume = ptero.GetComponent<BoxTrigger>()!;
            if (move == Move.Jump)
            {
                JumpOver(g, ptero.Transform, volume, speed);
            }
            else if (move == Move.Duck)
            {
                g.Swipe("down", hold: (int)MathF.Ceiling(15f / speed * 60f));
            }

            bool passed = Hold(g, () => ptero.Transform.Position.X > 3f);
            Assert.True(crash != passed, $"{move} at height {height}, speed {speed}: {(passed ? "passed" : "crashed")}");
            ptero.GameObject.SetActive(false);
            if (crash)
            {
                Again(g, speed);
            }
            else
            {
                Assert.True(Hold(g, () => !g.Trex.IsJump && !g.Trex.IsPressDown && !g.Driver.GestureInProgress));
                g.Step(2);
            }
        }
    }
}
