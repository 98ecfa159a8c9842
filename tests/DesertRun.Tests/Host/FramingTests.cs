using System.Numerics;
using DesertRun.Engine;
using DesertRun.Gameplay;
using DesertRun.Host;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.Host;

/// <summary>
/// Projects what the player must see through the host's view of the game's camera, as the window
/// draws it, in windows from 21:9 to beyond 9:16: the T-rex standing, at the top of its jump and where
/// a crash throws it, the obstacles where they enter, and the sky.
/// </summary>
public sealed class FramingTests
{
    public static TheoryData<int, int, int> Windows()
    {
        var data = new TheoryData<int, int, int>();
        foreach (int camera in new[] { 0, 1 })
        {
            foreach (var (w, h) in new[] { (2560, 1080), (1280, 720), (800, 600), (480, 480), (960, 1040), (720, 1280), (400, 900) })
            {
                data.Add(camera, w, h);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void TheTrexTheRoadAheadAndTheSkyStayInThePicture(int camera, int w, int h)
    {
        var g = GameTest.Start(new() { Prefs = [(GamePreferences.CameraKey, camera)], Tutorial = false });
        var view = ViewMath.ForCamera(g.Scene.MainCamera!, w / (float)h);
        var trex = g.Trex.Transform;
        var missing = new List<string>();

        foreach (var (name, at) in new[] { ("standing", Vector3.Zero), ("at the top of its jump", new Vector3(0f, 3.8f, 0f)), ("thrown by a crash", new Vector3(-3.5f, 0f, 0f)) })
        {
            trex.Position = at;
            Check("the T-rex " + name, Bounds(g.Trex.GameObject));
        }

        trex.Position = Vector3.Zero;
        if (camera == 0)
        {
            // The 3D view looks down the road to where every obstacle enters.
            foreach (float x in new[] { -65f, -60f })
            {
                for (int variant = 0; variant < g.Group(2).variants.Length; variant++)
                {
                    Check($"the widest cactus group at x = {x}", Bounds(g.PlaceCactus(2, variant, x).GameObject));
                }

                foreach (float height in new[] { 1.6f, 3.6f })
                {
                    Check($"the pterodactyl at x = {x}, height {height}", Bounds(g.PlacePterodactyl(height, x).GameObject));
                }
            }
        }
        else
        {
            // The side view cannot reach the far end; it keeps the stretch of road a 16:9 window shows.
            Check("the road 16 units ahead", (new Vector3(-16f, 0f, 0f), new Vector3(-16f, 2.5f, 0f)));
        }

        // A tenth of the picture at least is sky above the horizon, and the horizon is in the picture.
        var ahead = Vector3.Normalize(view.Forward with { Y = 0f });
        Assert.True(view.Project(view.Position + ahead * 350f, w, h, out var horizon));
        Assert.InRange(horizon.Y, 0.1f * h, h - 1f);
        Assert.True(missing.Count == 0, $"{w}x{h}, camera {camera}: " + string.Join("; ", missing));

        void Check(string what, (Vector3 Min, Vector3 Max) box)
        {
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
                if (!view.Project(corner, w, h, out var p) || p.X < 0f || p.X > w || p.Y < 0f || p.Y > h)
                {
                    missing.Add($"{what}: {corner} lands at {p}");
                    return;
                }
            }
        }
    }

    [Fact]
    public void A169WindowSeesFromTheStoredPoseAndTheStoredFieldOfView()
    {
        foreach (int camera in new[] { 0, 1 })
        {
            var g = GameTest.Start(new() { Prefs = [(GamePreferences.CameraKey, camera)] });
            var cam = g.Scene.MainCamera!;
            var frame = ViewMath.Frame(cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView, cam.MaxFieldOfView, 16f / 9f, cam.KeepInViewMin, cam.KeepInViewMax);

            Assert.Equal(cam.Transform.Position, frame.Position);
            Assert.Equal(cam.FieldOfView, frame.FovY, 3);

            // A narrow window widens, a tall one steps back, and neither turns the camera.
            var tall = ViewMath.ForCamera(cam, 9f / 16f);
            Assert.Equal(cam.Transform.Rotation, tall.Rotation);
            Assert.True(tall.TanHalfFov > MathF.Tan(cam.FieldOfView * MathF.PI / 360f));
        }
    }

    /// <summary>The world box of every active mesh under an object.</summary>
    private static (Vector3 Min, Vector3 Max) Bounds(GameObject root)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in root.Scene.Renderers)
        {
            if (r.Mesh is not { VertexCount: > 0 } mesh || !r.GameObject.ActiveInHierarchy || !Under(r.GameObject, root))
            {
                continue;
            }

            var world = r.Transform.LocalToWorld;
            for (int i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) == 0 ? mesh.BoundsMin.X : mesh.BoundsMax.X, (i & 2) == 0 ? mesh.BoundsMin.Y : mesh.BoundsMax.Y, (i & 4) == 0 ? mesh.BoundsMin.Z : mesh.BoundsMax.Z);
                var p = Vector3.Transform(c, world);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }

        Assert.True(min.X <= max.X, root.Name + " has no mesh to frame");
        return (min, max);
    }

    private static bool Under(GameObject o, GameObject root)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }

        return false;
    }
}
