/*
 * Checks when a BoxTrigger reports contact, by stepping a small scene in which an obstacle moves
 * along x past a still player. Setup builds both objects and launches the scene; the Mover shifts
 * the obstacle in its Update, and the Counter, set as listener on the player's box, tallies the
 * enters. The tests then choose size, speed and start so that the obstacle passes normally, passes
 * while switched off, jumps over the player within one frame, or is placed elsewhere.
 */
using System.Numerics;
using DesertRun.Engine;

namespace DesertRun.Tests.Engine;

public sealed class TriggerTests
{
    private sealed class Counter : Component, ITriggerListener
    {
        public int Enters { get; private set; }

        public void OnTriggerEnter(BoxTrigger own, BoxTrigger other) => Enters++;
    }

    private sealed class Mover : Component, IUpdatable
    {
        public Vector3 Velocity { get; set; }

        public override void Update() => Transform.Translate(Velocity * Time.DeltaTime);
    }

    /// <summary>
    /// The player's box spans -0.5 to 0.5 in x and 0 to 2 in y, since its centre is raised by half
    /// its height. The obstacle is raised likewise, so both stand on y = 0 and only x decides
    /// whether they meet.
    /// </summary>
    private static (Scene Scene, Counter Counter, GameObject Obstacle, BoxTrigger Box) Setup(Vector3 obstacleSize, Vector3 velocity, float startX)
    {
        var scene = TestScenes.Empty();
        var player = scene.CreateObject("player");
        var counter = player.AddComponent<Counter>();
        var own = player.AddComponent<BoxTrigger>();
        own.Size = new Vector3(1, 2, 1);
        own.Center = new Vector3(0, 1, 0);
        own.Listener = counter;
        var obstacle = scene.CreateObject("obstacle");
        obstacle.Transform.Position = new Vector3(startX, 0, 0);
        var box = obstacle.AddComponent<BoxTrigger>();
        box.Size = obstacleSize;
        box.Center = new Vector3(0, obstacleSize.Y / 2, 0);
        obstacle.AddComponent<Mover>().Velocity = velocity;
        scene.Launch();
        return (scene, counter, obstacle, box);
    }

    [Fact]
    public void AnEnterFiresOncePerOverlapAndAgainForTheNextOne()
    {
        var (scene, counter, obstacle, _) = Setup(new Vector3(1, 1, 1), new Vector3(6, 0, 0), -5f);
        for (int i = 0; i < 120; i++)
        {
            scene.Step(1 / 60f);
        }

        Assert.Equal(1, counter.Enters);

        // Back in front of the player: a second pass is a second contact.
        obstacle.Transform.Position = new Vector3(-5, 0, 0);
        // The first pass took 120 steps of 0.1 units, from -5 to about 7. The jump back to -5 also
        // crosses the player, yet the total below is 2, so only the second pass may add a contact.
        for (int i = 0; i < 120; i++)
        {
            scene.Step(1 / 60f);
        }

        Assert.Equal(2, counter.Enters);
    }

    [Fact]
    public void ADisabledOrInactiveVolumeNeverFires()
    {
        var (scene, counter, obstacle, box) = Setup(new Vector3(1, 1, 1), new Vector3(6, 0, 0), -5f);
        box.Enabled = false;
        for (int i = 0; i < 120; i++)
        {
            scene.Step(1 / 60f);
        }

        box.Enabled = true;
        obstacle.SetActive(false);
        obstacle.Transform.Position = new Vector3(-5, 0, 0);
        for (int i = 0; i < 120; i++)
        {
            scene.Step(1 / 60f);
        }

        Assert.Equal(0, counter.Enters);
    }

    [Fact]
    public void AThinFastVolumeCrossingInOneCappedFrameStillFires()
    {
        // 30 units a second for a frame capped at 0.1 s: 3 units in one step, through a 0.1-thick box.
        var (scene, counter, _, _) = Setup(new Vector3(0.1f, 1, 1), new Vector3(30, 0, 0), -1.6f);
        // This step moves the centre from -1.6 to -1.1, leaving the front face at -1.05, short of
        // the player's at -0.5. The capped step ends at 1.9 with the rear face at 1.85, beyond
        // 0.5, so neither end position overlaps and only a swept test can notice the crossing.
        scene.Step(1 / 60f);
        Assert.Equal(0, counter.Enters);
        scene.Step(5f);
        Assert.Equal(1, counter.Enters);
    }

    [Fact]
    public void APlacementFarAwayIsNotSweptThroughThePlayer()
    {
        var (scene, counter, obstacle, _) = Setup(new Vector3(1, 1, 1), Vector3.Zero, 20f);
        // A step at x = 20 comes first, so the next one sees a move of 80 units straight across
        // the player, which must count as a placement and not as travel.
        scene.Step(1 / 60f);
        obstacle.Transform.Position = new Vector3(-60, 0, 0);
        scene.Step(1 / 60f);
        Assert.Equal(0, counter.Enters);
    }
}
