using System.Numerics;
using DesertRun.Engine;
using DesertRun.Host;

namespace DesertRun.Tests.Host;

/// <summary>
/// The game's frame is left-handed and OpenGL's right-handed; these project world points through the
/// host's view and projection, as the window draws them, and check which side of the screen they land on.
/// </summary>
public class HandednessTests
{
    private const float W = 1280, H = 720;

    private static Vector2 Screen(ViewMath view, Vector3 world)
    {
        Assert.True(view.Project(world, W, H, out var p), $"{world} should be in front of the camera");
        return p;
    }

    [Fact]
    public void SideViewHasTheRunnerLeftOfCentreAndTheOncomingCourseOnTheRight()
    {
        var view = new ViewMath(new Vector3(-7.5f, 2f, 13f), Transform.Euler(0f, -180f, 0f), 60f, 0.3f, 400f, W / H);

        var runner = Screen(view, Vector3.Zero);
        var obstacle = Screen(view, new Vector3(-30f, 0f, 0f));
        var overhead = Screen(view, new Vector3(0f, 5f, 0f));

        Assert.InRange(runner.X, 0f, W / 2 - 50f);
        Assert.InRange(obstacle.X, W / 2 + 50f, float.MaxValue);
        Assert.True(overhead.Y < runner.Y, "y up in the world is up on screen");
    }

    [Fact]
    public void ThirdPersonViewLooksOverTheRunnerDownTheRoadTowardsNegativeX()
    {
        var view = new ViewMath(new Vector3(3.5f, 5.3f, 6.8f), Transform.Euler(18f, -142f, 0f), 60f, 0.3f, 400f, W / H);

        var runner = Screen(view, Vector3.Zero);
        var near = Screen(view, new Vector3(-15f, 0f, 0f));
        var far = Screen(view, new Vector3(-60f, 0f, 0f));

        // The road recedes up the screen and to the right, away from the runner in the lower half.
        Assert.InRange(runner.X, 0f, W);
        Assert.InRange(runner.Y, H / 2, H);
        Assert.True(near.Y < runner.Y && far.Y < near.Y, "further down the road is higher on screen");
        Assert.True(far.X > near.X && near.X > runner.X, "the road runs off to the right of the runner");
        Assert.InRange(near.X, 0f, W);

        // Behind the runner, the way already run, is behind or beside the camera.
        Assert.True(!view.Project(new Vector3(20f, 0f, 0f), W, H, out var behind) || behind.X < 0f || behind.Y > H);
        Assert.True(view.Depth(new Vector3(-30f, 0f, 0f)) > view.Depth(Vector3.Zero));
    }

    [Fact]
    public void FacesTurnedToTheCameraWindCounterClockwiseOnScreenAfterUpload()
    {
        // OpenGL culls clockwise triangles; a box whose faces all wind the other way must still show
        // the faces the camera sees once the upload has put them in order.
        var view = new ViewMath(new Vector3(3.5f, 5.3f, 6.8f), Transform.Euler(18f, -142f, 0f), 60f, 0.3f, 400f, W / H);
        var mesh = new HostMeshes().Box(new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 1f)).Build("box");
        var pos = (float[])mesh.Positions.Clone();
        for (int t = 0; t < pos.Length; t += 9)
        {
            for (int k = 0; k < 3; k++)
            {
                (pos[t + 3 + k], pos[t + 6 + k]) = (pos[t + 6 + k], pos[t + 3 + k]);
            }
        }

        SceneRenderer.FixWinding(pos, mesh.Normals);

        int facing = 0;
        for (int t = 0; t < pos.Length; t += 9)
        {
            var a = new Vector3(pos[t], pos[t + 1], pos[t + 2]);
            var n = new Vector3(mesh.Normals[t], mesh.Normals[t + 1], mesh.Normals[t + 2]);
            if (Vector3.Dot(n, view.Position - a) <= 0f)
            {
                continue;
            }

            facing++;
            var pa = Screen(view, a);
            var pb = Screen(view, new Vector3(pos[t + 3], pos[t + 4], pos[t + 5]));
            var pc = Screen(view, new Vector3(pos[t + 6], pos[t + 7], pos[t + 8]));

            // Screen y grows downwards, so counter-clockwise (as OpenGL sees it, y up) has a negative cross.
            float cross = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
            Assert.True(cross < 0f, $"triangle {t / 9} faces the camera but would be culled");
        }

        Assert.Equal(6, facing); // top, +x and +z faces, two triangles each
    }
}
