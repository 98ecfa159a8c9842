/*
 * Renders the game's T-rex to square PNGs and packs them into icon files for macOS and Windows.
 * Run collects the model's parts from a short game session, opens a hidden window for its GL
 * context and, for each size, passes the parts through Draw, Downsample and Save. The finished
 * PNGs are then read back from the folder, and Icns and Ico wrap those bytes without encoding them
 * again. Pixel buffers are RGBA with four bytes a pixel and the top row first throughout.
 */
using System.Numerics;
using DesertRun.Engine;
using DesertRun.Host;
using DesertRun.Session;
using Raylib_cs;
using Material = DesertRun.Engine.Material;

namespace DesertRun.Bench;

/// <summary>
/// `icons DIR`: the game's icon, the T-rex as the game builds it (its own model, its colour look, its
/// pose on the menu) drawn with the game's shader in front of a desert sun, written to DIR/N.png for
/// each size a desktop asks for, and the same pictures gathered into desertrun.icns (macOS) and
/// desertrun.ico (Windows). Each size is drawn four or more times larger and averaged down, so the
/// edges are smooth at 48 pixels as at 512. Needs a display (xvfb-run -a).
/// </summary>
internal static unsafe class Icons
{
    /// <summary>
    /// Run writes one PNG for each entry. Icns looks up 64, 128, 256 and 512 by key, so removing
    /// one of those makes it throw; Ico takes whatever is here up to 256.
    /// </summary>
    public static readonly int[] Sizes = [48, 64, 128, 256, 512];

    // The T-rex looks down the road (-x); the icon sees it from in front and to its left, a little above.
    private static readonly Vector3 ViewFrom = Vector3.Normalize(new Vector3(-1f, 0.32f, 0.9f));
    /// <summary>
    /// The direction the light travels, normalised. It replaces the scene's own lighting, so the
    /// icon doesn't change with the time of day in the game.
    /// </summary>
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.35f, -0.8f, -0.5f));

    /// <summary>
    /// Returns 1 without a display, since no icon gets written then; the benchmarks in Program
    /// treat the same case as a skip and return 0.
    /// </summary>
    public static int Run(string folder)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("icons: needs a display (run it under xvfb-run -a)");
            return 1;
        }

        // Needs no window, so a missing T-rex or material throws before the folder is made or a
        // window opened.
        var parts = TrexOnTheMenu();
        Directory.CreateDirectory(folder);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        // The window's size doesn't matter, because Draw renders into textures of its own.
        Raylib.InitWindow(64, 64, "icons");
        try
        {
            var shader = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.Fragment);
            foreach (int size in Sizes)
            {
                // Renders near 1024 pixels where that is at least four times the size: 48 gives 21
                // and a picture of 1008, 256 gives 4 and 1024, 512 gives 4 and 2048. The render
                // size is a whole multiple of the icon size, so Downsample has no pixels left
                // over.
                int scale = Math.Max(4, 1024 / size);
                var pixels = Draw(shader, parts, size * scale);
                string path = Path.Combine(folder, size + ".png");
                Save(Downsample(pixels, size * scale, scale), size, path);
                Console.WriteLine($"icons: {path}");
            }

            var pngs = Sizes.ToDictionary(size => size, size => File.ReadAllBytes(Path.Combine(folder, size + ".png")));
            File.WriteAllBytes(Path.Combine(folder, "desertrun.icns"), Icns(pngs));
            File.WriteAllBytes(Path.Combine(folder, "desertrun.ico"), Ico(pngs));
            Console.WriteLine($"icons: {Path.Combine(folder, "desertrun.icns")}, {Path.Combine(folder, "desertrun.ico")}");

            Raylib.UnloadShader(shader);
        }
        finally
        {
            Raylib.CloseWindow();
        }

        return 0;
    }

    /// <summary>The T-rex's meshes and materials where the game has them a few frames into the menu, in colour.</summary>
    private static List<(DesertRun.Engine.Mesh Mesh, Material[] Materials, Matrix4x4 World)> TrexOnTheMenu()
    {
        var game = GameSession.Create(new SessionOptions { Prefs = [("colormode", 1), ("firstgame", 1)] });
        game.Launch();
        for (int f = 0; f < 3; f++)
        {
            game.RunFrame();
        }

        var trex = game.Scene.Find("Trex") ?? throw new InvalidOperationException("the scene has no T-rex");
        var parts = new List<(DesertRun.Engine.Mesh, Material[], Matrix4x4)>();
        // Walks the T-rex and its descendants with a stack. Children are pushed before the object
        // itself is judged, so a parent without a mesh doesn't cut off its children. The order of
        // the parts doesn't matter, as Draw uses the depth test.
        var stack = new Stack<GameObject>([trex]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            for (int i = 0; i < o.ChildCount; i++)
            {
                stack.Push(o.GetChild(i));
            }

            if (o.ActiveInHierarchy && o.GetComponent<MeshRenderer>() is { Mesh: { VertexCount: > 0 } mesh, Enabled: true } r)
            {
                var materials = new Material[mesh.Submeshes];
                // One material for each submesh, at the same index, as Draw expects. A gap throws
                // here instead of leaving a hole in the icon.
                for (int s = 0; s < materials.Length; s++)
                {
                    materials[s] = r.MaterialFor(s) ?? throw new InvalidOperationException($"'{o.Name}' has no material {s}");
                }

                parts.Add((mesh, materials, r.Transform.LocalToWorld));
            }
        }

        return parts;
    }

    /// <summary>One square picture, RGBA, top row first.</summary>
    private static byte[] Draw(Shader shader, List<(DesertRun.Engine.Mesh Mesh, Material[] Materials, Matrix4x4 World)> parts, int size)
    {
        // Fit the model into the middle of the square: project every vertex once, then scale and shift
        // in clip space so the farthest reaches 6 % from the edge.
        var centre = Vector3.Zero;
        // Counts the parts to average the centres of their bounding boxes, so there must be at
        // least one. The average only aims the camera; the exact framing comes from the projected
        // vertices below.
        int n = 0;
        foreach (var (mesh, _, world) in parts)
        {
            centre += Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, world);
            n++;
        }

        centre /= n;
        var eye = centre + ViewFrom * 9f;
        var look = Vector3.Normalize(centre - eye);
        // Turns the look direction into pitch and yaw in degrees. Looking down gives a positive
        // pitch, hence the minus sign; yaw is 0 along +z and 90 along +x.
        var rotation = DesertRun.Engine.Transform.Euler(MathF.Asin(-look.Y) * 180f / MathF.PI, MathF.Atan2(look.X, look.Z) * 180f / MathF.PI, 0f);
        var view = new ViewMath(eye, rotation, 30f, 0.5f, 40f, 1f);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var (mesh, _, world) in parts)
        {
            var toClip = world * view.ViewProjection;
            for (int i = 0; i < mesh.Positions.Length; i += 3)
            {
                var c = Vector4.Transform(new Vector3(mesh.Positions[i], mesh.Positions[i + 1], mesh.Positions[i + 2]), toClip);
                var ndc = new Vector2(c.X, c.Y) / c.W;
                min = Vector2.Min(min, ndc);
                max = Vector2.Max(max, ndc);
            }
        }

        // Clip space is 2 wide, so 0.88 of it is 1.76. A model 0.8 wide and 1.1 high is scaled by
        // 1.76 / 1.1 = 1.6: its height then spans 1.76 and its width 1.28. Using the larger extent
        // for both axes keeps the proportions.
        float fit = 0.88f * 2f / MathF.Max(max.X - min.X, max.Y - min.Y);
        var mid = (min + max) * 0.5f;
        // The shift sits in the row that is multiplied by w, so after the perspective divide a
        // point lands at (ndc - mid) * fit. Depth and w pass through unchanged.
        var toSquare = new Matrix4x4(fit, 0, 0, 0, 0, fit, 0, 0, 0, 0, 1, 0, -mid.X * fit, -mid.Y * fit, 0, 1);

        var target = Raylib.LoadRenderTexture(size, size);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));

        // The sun: a warm disc low behind the T-rex, fading to sand at its rim.
        Raylib.DrawCircleGradient(size / 2, (int)(size * 0.56f), size * 0.40f, new Raylib_cs.Color(255, 196, 92, 255), new Raylib_cs.Color(236, 128, 62, 255));
        // The disc is only batched until here. It has to reach the texture before the model, or it
        // would be drawn over it.
        Rlgl.DrawRenderBatchActive();

        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableShader(shader.Id);
        int Loc(string name) => Raylib.GetShaderLocation(shader, name);
        int locMvp = Loc("mvp"), locNormal = Loc("matNormal"), locColor = Loc("colDiffuse"), locUnlit = Loc("unlit");
        Raylib.SetShaderValue(shader, Loc("lightDir"), LightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Loc("lightColor"), new Vector3(0.78f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Loc("ambient"), new Vector3(0.42f), ShaderUniformDataType.Vec3);
        // Scale and offset are both zero, where Bare derives a ramp from the fog distances, so
        // distance adds no fog to the icon.
        Raylib.SetShaderValue(shader, Loc("fogScale"), Vector2.Zero, ShaderUniformDataType.Vec2);
        uint attribPosition = (uint)Raylib.GetShaderLocationAttrib(shader, "vertexPosition");
        uint attribNormal = (uint)Raylib.GetShaderLocationAttrib(shader, "vertexNormal");
        var vaos = new List<uint>();
        foreach (var (mesh, materials, world) in parts)
        {
            uint vao = Bare.Upload(mesh, attribPosition, attribNormal);
            vaos.Add(vao);
            Matrix4x4.Invert(world, out var inverse);
            Rlgl.SetUniformMatrix(locMvp, Matrix4x4.Transpose(world * view.ViewProjection * toSquare));
            Rlgl.SetUniformMatrix(locNormal, inverse);
            Rlgl.SetCullFace(world.GetDeterminant() < 0f ? 0 : 1);
            // Has to come after Upload, which unbinds the vertex array on its way out.
            Rlgl.EnableVertexArray(vao);
            for (int s = 0; s < mesh.Submeshes; s++)
            {
                var c = materials[s].Color;
                // Alpha is forced to 1, so the T-rex is solid whatever its materials say.
                var color = new Vector4(c.R, c.G, c.B, 1f);
                float unlit = materials[s].Unlit ? 1f : 0f;
                Rlgl.SetUniform(locColor, &color, (int)ShaderUniformDataType.Vec4, 1);
                Rlgl.SetUniform(locUnlit, &unlit, (int)ShaderUniformDataType.Float, 1);
                Rlgl.DrawVertexArray(mesh.SubmeshStart[s], mesh.SubmeshCount[s]);
            }
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();

        var image = Raylib.LoadImageFromTexture(target.Texture);
        // GL hands a texture back with its bottom row first; flipping it gives the row order that
        // Downsample and Save work in.
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        // Copies the pixels into managed memory before UnloadImage frees the native ones. The
        // format conversion above guarantees the four bytes a pixel that this length counts on.
        var pixels = new ReadOnlySpan<byte>(image.Data, size * size * 4).ToArray();
        Raylib.UnloadImage(image);
        Raylib.UnloadRenderTexture(target);
        foreach (uint vao in vaos)
        {
            Rlgl.UnloadVertexArray(vao);
        }

        return pixels;
    }

    /// <summary>Averages each square of <paramref name="scale"/> pixels, weighting colour by its cover.</summary>
    internal static byte[] Downsample(byte[] big, int bigSize, int scale)
    {
        int size = bigSize / scale;
        var small = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Sums over one block. Each colour is multiplied by its alpha, so transparent
                // pixels don't darken the edges. With scale 2, one opaque pixel of red 200 and
                // three clear ones give red 200 * 255 / 255 = 200 and alpha 255 / 4, rounded to
                // 64.
                double r = 0, g = 0, b = 0, a = 0;
                for (int dy = 0; dy < scale; dy++)
                {
                    int row = ((y * scale) + dy) * bigSize;
                    for (int dx = 0; dx < scale; dx++)
                    {
                        int p = (row + (x * scale) + dx) * 4;
                        double alpha = big[p + 3];
                        r += big[p] * alpha;
                        g += big[p + 1] * alpha;
                        b += big[p + 2] * alpha;
                        a += alpha;
                    }
                }

                int q = ((y * size) + x) * 4;
                // A block with no cover stays zero, which also avoids dividing by zero.
                if (a > 0)
                {
                    small[q] = (byte)Math.Round(r / a);
                    small[q + 1] = (byte)Math.Round(g / a);
                    small[q + 2] = (byte)Math.Round(b / a);
                    small[q + 3] = (byte)Math.Round(a / (scale * scale));
                }
            }
        }

        return small;
    }

    /// <summary>An Apple icon file: its magic and length, then each picture as PNG under the type of its size.</summary>
    internal static byte[] Icns(IReadOnlyDictionary<int, byte[]> pngs)
    {
        (string Type, int Size)[] entries = [("ic11", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512)];
        using var file = new MemoryStream();
        file.Write("icns"u8);
        // Lengths in this format include their own 8-byte header, for the file as for each entry:
        // a PNG of 1000 bytes is written with length 1008.
        file.Write(BigEndian(8 + entries.Sum(e => 8 + pngs[e.Size].Length)));
        foreach (var (type, size) in entries)
        {
            file.Write(System.Text.Encoding.ASCII.GetBytes(type));
            file.Write(BigEndian(8 + pngs[size].Length));
            file.Write(pngs[size]);
        }

        return file.ToArray();
    }

    /// <summary>A Windows icon file: a directory of the pictures (256 is written as 0), each stored as PNG.</summary>
    internal static byte[] Ico(IReadOnlyDictionary<int, byte[]> pngs)
    {
        // A directory entry stores width and height in one byte each, so 512 cannot be listed and
        // is left out.
        int[] sizes = [.. pngs.Keys.Where(s => s <= 256).Order()];
        using var file = new MemoryStream();
        using var w = new BinaryWriter(file);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)sizes.Length);
        // The pictures follow the 6-byte header and one 16-byte entry each. Four sizes put the
        // first picture at 6 + 64 = 70; if it is 1000 bytes long, the second starts at 1070.
        int offset = 6 + 16 * sizes.Length;
        foreach (int size in sizes)
        {
            w.Write((byte)(size % 256));
            w.Write((byte)(size % 256));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(pngs[size].Length);
            w.Write(offset);
            offset += pngs[size].Length;
        }

        // Must go through the sizes in the same order as the directory, since the offsets were
        // added up in that order.
        foreach (int size in sizes)
        {
            w.Write(pngs[size]);
        }

        return file.ToArray();
    }

    /// <summary>
    /// Most significant byte first, as the icns format wants its lengths: 1008 becomes 0, 0, 3,
    /// 240.
    /// </summary>
    private static byte[] BigEndian(int value) => [(byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value];

    private static void Save(byte[] rgba, int size, string path)
    {
        fixed (byte* p = rgba)
        {
            // The image only borrows the pinned array, so it must not be passed to UnloadImage,
            // and it is valid only inside the fixed block. ExportImage picks the file format from
            // the extension of the path.
            var image = new Raylib_cs.Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!Raylib.ExportImage(image, path))
            {
                throw new IOException("could not write " + path);
            }
        }
    }
}
