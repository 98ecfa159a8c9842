using System.Diagnostics;
using System.Numerics;
using DesertRun.Engine;
using DesertRun.Gameplay;
using DesertRun.Host;
using DesertRun.Tests.Support;
using Raylib_cs;

namespace DesertRun.Tests.Host;

/// <summary>A theory that needs a display; without one it is reported as skipped, with the reason.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        Skip = DisplayFactAttribute.NoDisplay;
    }
}

/// <summary>
/// The built game in real windows of several shapes and in the black-and-white look, and what the
/// player sees in the last frame: the interface at the size of the shorter side, a window's card that
/// hides what is beneath it, and a black-and-white world with a horizon.
/// </summary>
public sealed class WindowShapeTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("desertrun-shape-test-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [DisplayFact]
    public void APortraitWindowOpensAsAskedAndDrawsTheInterfaceAsLargeAsALandscapeOne()
    {
        // The black-and-white look has no orange of its own: the orange in the picture is the play button.
        var landscape = Shot("menu-wide", "1280x720", """{ "frames": 30, "prefs": { "colormode": 0, "firstgame": 1 }, "ads": { "fill": false } }""");
        var portrait = Shot("menu-tall", "720x1280", """{ "frames": 30, "prefs": { "colormode": 0, "firstgame": 1 }, "ads": { "fill": false } }""");

        Assert.Equal((720, 1280), (portrait.Width, portrait.Height));
        var wide = landscape.Bounds(IsAccent);
        var tall = portrait.Bounds(IsAccent);
        Assert.InRange(wide.W, 300, 340);
        Assert.InRange(tall.W, wide.W - 4, wide.W + 4);
        Assert.InRange(tall.H, wide.H - 4, wide.H + 4);
    }

    [DisplayFact]
    public void AWindowOverTheMenuIsAnOpaqueCardAndTheMenuDoesNotReadBeneathIt()
    {
        // A first launch asks to sign in at once, over the menu.
        var shot = Shot("signin", "1280x720", null);

        // A strip of the card between its note and its buttons: the card's own white, nothing beneath.
        var strip = shot.Pixels(340, 394, 600, 24);
        Assert.All(strip, p => Assert.True(p is { R: 255, G: 255, B: 255 }, $"the card shows {p} where it should be white"));

        // Where the menu's title is, above the card, only the dimmed world shows: nothing there is as dark
        // as the title's letters would be even under the backdrop.
        float darkest = shot.Pixels(320, 86, 640, 88).Min(Luminance);
        Assert.True(darkest > 0.18f, $"the title shows beneath the window (lightness {darkest:F2})");
    }

    [DisplayTheory]
    [InlineData(0)]
    [InlineData(1)]
    public void TheBlackAndWhiteLookIsGreyWithAHorizonAndShadedModels(int camera)
    {
        string script = $$"""{ "frames": 40, "prefs": { "colormode": 0, "camera": {{camera}}, "firstgame": 1 }, "events": [ { "frame": 5, "do": "click", "control": "OnClickPlay" } ] }""";
        var shot = Shot("bw-" + camera, "1280x720", script);
        var g = GameTest.Start(new() { Prefs = [(GamePreferences.CameraKey, camera)], Tutorial = false });
        var view = ViewMath.ForCamera(g.Scene.MainCamera!, 1280f / 720f);

        // Grey through and through: the world between the interface's top and bottom rows takes no tint.
        var world = shot.Pixels(100, 140, 1080, 390);
        Assert.All(world, p => Assert.True(Math.Abs(p.R - p.G) <= 3 && Math.Abs(p.G - p.B) <= 3, $"{p} is not grey"));

        // Down every column, near the horizon, the sky gives way to the far ground at a clear step.
        var ahead = Vector3.Normalize(view.Forward with { Y = 0f });
        Assert.True(view.Project(view.Position + ahead * 1000f, 1280, 720, out var horizon));
        var steps = new List<float>();
        for (int x = 200; x < 1080; x += 8)
        {
            var column = shot.Pixels(x, (int)horizon.Y - 40, 1, 80).Select(Luminance).ToList();
            steps.Add(Enumerable.Range(0, column.Count - 4).Max(i => column[i] - column[i + 4]));
        }

        steps.Sort();
        Assert.True(steps[steps.Count / 2] > 0.1f, $"no horizon near row {horizon.Y:F0}: the sky steps down to the ground by {steps[steps.Count / 2]:F2}");

        // The T-rex stands out dark against the sand and its faces show the light.
        var (min, max) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        foreach (var r in g.Scene.Renderers)
        {
            if (r.Mesh is { VertexCount: > 0 } mesh && r.GameObject.ActiveInHierarchy && IsUnder(r.GameObject, g.Trex.GameObject))
            {
                for (int i = 0; i < 8; i++)
                {
                    var c = new Vector3((i & 1) == 0 ? mesh.BoundsMin.X : mesh.BoundsMax.X, (i & 2) == 0 ? mesh.BoundsMin.Y : mesh.BoundsMax.Y, (i & 4) == 0 ? mesh.BoundsMin.Z : mesh.BoundsMax.Z);
                    view.Project(Vector3.Transform(c, r.Transform.LocalToWorld), 1280, 720, out var p);
                    (min, max) = (Vector2.Min(min, p), Vector2.Max(max, p));
                }
            }
        }

        var box = shot.Pixels((int)min.X, (int)min.Y, (int)(max.X - min.X), (int)(max.Y - min.Y)).Select(Luminance).OrderBy(l => l).ToList();
        var body = box.Where(l => l < box[^1] - 0.15f).ToList();
        Assert.True(body.Count > 200, $"the T-rex does not stand out from the ground ({body.Count} pixels)");
        float spread = body[(int)(body.Count * 0.9)] - body[(int)(body.Count * 0.1)];
        Assert.True(spread > 0.12f, $"the T-rex looks flat: its faces span {spread:F2} of lightness");
    }

    private static bool IsAccent(Raylib_cs.Color c) => Math.Abs(c.R - 238) < 14 && Math.Abs(c.G - 132) < 14 && Math.Abs(c.B - 52) < 14;

    private static float Luminance(Raylib_cs.Color c) => (0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B) / 255f;

    private static bool IsUnder(GameObject o, GameObject root)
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

    /// <summary>Runs the game in a window of the size, a script's frames or 90 of a player's, and reads the last frame.</summary>
    private Picture Shot(string name, string size, string? script)
    {
        string shot = Path.Combine(dir, name + ".png");
        var info = Executable.StartInfo();
        string data = Path.Combine(dir, name);
        Directory.CreateDirectory(data);
        info.Environment["XDG_DATA_HOME"] = data;
        info.Environment["LANG"] = "en_US.UTF-8";
        if (script != null)
        {
            string path = Path.Combine(dir, name + ".json");
            File.WriteAllText(path, script.Replace("{ \"frames\"", "{ \"seed\": 3, \"fps\": 60, \"frames\"", StringComparison.Ordinal));
            info.ArgumentList.Add("--script");
            info.ArgumentList.Add(path);
        }
        else
        {
            info.ArgumentList.Add("--frames");
            info.ArgumentList.Add("90");
        }

        foreach (string a in (string[])["--windowed", size, "--seed", "3", "--screenshot", shot, "--prefs", Path.Combine(data, "preferences.json")])
        {
            info.ArgumentList.Add(a);
        }

        var (code, stdout, stderr) = Executable.Run(info, TimeSpan.FromSeconds(90));
        Assert.True(code == 0 && File.Exists(shot), $"exit {code}: {stderr}{stdout}");
        return Picture.Load(shot);
    }

    /// <summary>A screenshot's pixels, row 0 at the top.</summary>
    private sealed unsafe class Picture
    {
        private readonly Raylib_cs.Color[] pixels;

        private Picture(int width, int height, Raylib_cs.Color[] pixels)
        {
            Width = width;
            Height = height;
            this.pixels = pixels;
        }

        public int Width { get; }

        public int Height { get; }

        public static Picture Load(string png)
        {
            var image = Raylib.LoadImage(png);
            try
            {
                Assert.True(image.Width > 0, "the PNG does not load");
                var colors = Raylib.LoadImageColors(image);
                var copy = new Raylib_cs.Color[image.Width * image.Height];
                for (int i = 0; i < copy.Length; i++)
                {
                    copy[i] = colors[i];
                }

                Raylib.UnloadImageColors(colors);
                return new Picture(image.Width, image.Height, copy);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }

        public List<Raylib_cs.Color> Pixels(int x, int y, int w, int h)
        {
            var list = new List<Raylib_cs.Color>(Math.Max(0, w * h));
            for (int row = Math.Max(0, y); row < Math.Min(Height, y + h); row++)
            {
                for (int col = Math.Max(0, x); col < Math.Min(Width, x + w); col++)
                {
                    list.Add(pixels[row * Width + col]);
                }
            }

            return list;
        }

        /// <summary>The smallest box holding every pixel that matches.</summary>
        public (int X, int Y, int W, int H) Bounds(Func<Raylib_cs.Color, bool> match)
        {
            int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
            for (int row = 0; row < Height; row++)
            {
                for (int col = 0; col < Width; col++)
                {
                    if (match(pixels[row * Width + col]))
                    {
                        (x0, y0, x1, y1) = (Math.Min(x0, col), Math.Min(y0, row), Math.Max(x1, col), Math.Max(y1, row));
                    }
                }
            }

            Assert.True(x1 >= 0, "nothing in the picture matches");
            return (x0, y0, x1 - x0 + 1, y1 - y0 + 1);
        }
    }
}
