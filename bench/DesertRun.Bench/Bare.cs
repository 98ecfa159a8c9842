/*
 * Measures what raylib costs without the game's engine, for Program to set beside the game's own
 * figures. Window steps a game session to the moment where measuring starts, turns what its camera
 * sees into Item records, uploads each mesh once and then replays two sorted lists frame after
 * frame, returning the frame times. GL calls need an open window, so the shader, the vertex arrays
 * and the light values come after InitWindow. Upload also serves Icons, which draws with the same
 * shader.
 */
using System.Diagnostics;
using System.Numerics;
using DesertRun.Engine;
using DesertRun.Host;
using DesertRun.Session;
using Raylib_cs;

namespace DesertRun.Bench;

/// <summary>
/// The yardsticks: raylib alone. `bare-window` draws the meshes the game shows at the top speed at night,
/// with the game's shader, as a fixed list of draw calls: no scene step, no culling or sorting per frame,
/// no sky, particles or interface. `bare-startup` opens a window, draws one frame and exits.
/// </summary>
internal static unsafe class Bare
{
    /// <summary>
    /// One submesh draw with its values worked out beforehand, so that Draw only has to send
    /// uniforms and issue the call. Several items can share one Vao; Start and Count pick the
    /// submesh's vertices in it.
    /// </summary>
    private struct Item
    {
        public uint Vao;
        public int Start;
        public int Count;
        public Vector4 Color;
        public float Unlit;
        /// <summary>
        /// True when the world matrix has a negative determinant, as a scale of (-1, 1, 1) gives.
        /// Such a matrix reverses the winding of the triangles, so Draw must cull the other face.
        /// </summary>
        public bool Mirrored;
        /// <summary>
        /// Transposed, because System.Numerics multiplies row vectors and the shader uniform is
        /// sent for column vectors.
        /// </summary>
        public Matrix4x4 Mvp;
        /// <summary>
        /// Sent as matNormal without a transpose. Normals need the inverse transpose of the world
        /// matrix, and going from row to column vectors already supplies the transpose.
        /// </summary>
        public Matrix4x4 Inverse;
        /// <summary>
        /// Found once for the whole renderer, so submeshes of one mesh tie; OrderBy is stable and
        /// keeps them in submesh order.
        /// </summary>
        public float Depth;
        public bool Transparent;
    }

    public static int Startup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        Raylib.EndDrawing();
        // Program.Launch takes its first-frame time when it reads exactly this line, so it must
        // follow EndDrawing and keep its wording. The flush sends it at once, not at exit.
        Console.Out.WriteLine("first frame");
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>Frame seconds of every frame after the first.</summary>
    public static List<double> Window(int frames, string script, out int drawCalls)
    {
        // The game's own run, stepped without a window, only to learn what it draws at that moment.
        var run = SimulationScript.Load(script);
        var game = GameSession.Create(SessionOptions.From(run, events: NullEventRecorder.Instance));
        game.Launch();
        // Stops where the measured frames would begin: a script of 3800 frames with 1200 to
        // measure is stepped 2600 times.
        for (int f = 0; f < run.Frames - frames; f++)
        {
            game.RunFrame();
        }

        var scene = game.World.Scene;
        var camera = scene.MainCamera!;
        var light = scene.Lighting!;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.SetTargetFPS(0);
        var shader = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.Fragment);
        int Loc(string name) => Raylib.GetShaderLocation(shader, name);
        int locMvp = Loc("mvp"), locNormal = Loc("matNormal"), locColor = Loc("colDiffuse"), locUnlit = Loc("unlit");
        uint attribPosition = (uint)Raylib.GetShaderLocationAttrib(shader, "vertexPosition");
        uint attribNormal = (uint)Raylib.GetShaderLocationAttrib(shader, "vertexNormal");

        var view = ViewMath.ForCamera(camera, 1280f / 720f);
        var vaos = new Dictionary<DesertRun.Engine.Mesh, uint>();
        var items = new List<Item>();
        foreach (var renderer in scene.Renderers)
        {
            var mesh = renderer.Mesh;
            if (mesh == null || mesh.VertexCount == 0 || !renderer.IsActiveAndEnabled)
            {
                continue;
            }

            // The game's own culling, done once.
            var world = renderer.Transform.LocalToWorld;
            if (!view.MeshVisible(mesh, world, camera.Far, out float depth))
            {
                continue;
            }

            // Renderers that share a mesh share one upload; only their matrices and colours
            // differ.
            if (!vaos.TryGetValue(mesh, out uint vao))
            {
                vaos[mesh] = vao = Upload(mesh, attribPosition, attribNormal);
            }

            Matrix4x4.Invert(world, out var inverse);
            for (int s = 0; s < mesh.Submeshes; s++)
            {
                var material = renderer.MaterialFor(s);
                if (material == null || mesh.SubmeshCount[s] <= 0 || material.Color.A <= 0.004f)
                {
                    continue;
                }

                var c = material.Color;
                items.Add(new Item
                {
                    Vao = vao,
                    Start = mesh.SubmeshStart[s],
                    Count = mesh.SubmeshCount[s],
                    Color = new Vector4(c.R, c.G, c.B, c.A),
                    Unlit = material.Unlit ? 1f : 0f,
                    Mirrored = world.GetDeterminant() < 0f,
                    Mvp = Matrix4x4.Transpose(world * view.ViewProjection),
                    Inverse = inverse,
                    Depth = depth,
                    Transparent = material.Transparent || c.A < 0.999f,
                });
            }
        }

        drawCalls = items.Count;
        // Nearest first for the opaque items, so the depth test can reject hidden pixels early;
        // farthest first for the transparent ones, because blending depends on what is already
        // drawn.
        var opaque = items.Where(i => !i.Transparent).OrderBy(i => i.Depth).ToArray();
        var transparent = items.Where(i => i.Transparent).OrderByDescending(i => i.Depth).ToArray();
        SetLight(shader, light);
        var clear = SceneRenderer.ToRl(light.SkyHorizon);

        // As in the game's measured frames, the shader and buffers are warm before the count starts.
        const int WarmUp = 120;
        var times = new List<double>(frames);
        long last = Stopwatch.GetTimestamp();
        // The extra frame gives the first sample a starting time. With 1200 frames the loop runs
        // 1321 times: frame 120 only sets last, and frames 121 to 1320 add one sample each.
        // Closing the window early leaves fewer.
        for (int frame = 0; frame < WarmUp + frames + 1 && !Raylib.WindowShouldClose(); frame++)
        {
            long now = Stopwatch.GetTimestamp();
            if (frame > WarmUp)
            {
                times.Add((now - last) / (double)Stopwatch.Frequency);
            }

            last = now;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(clear);
            // Flushes what raylib has batched before the raw rlgl calls change the GL state under
            // it.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableShader(shader.Id);
            Rlgl.DisableColorBlend();
            Draw(opaque, locMvp, locNormal, locColor, locUnlit);
            Rlgl.EnableColorBlend();
            // Transparent items are still tested against the opaque depth but write none, so they
            // cannot hide one another.
            Rlgl.DisableDepthMask();
            Draw(transparent, locMvp, locNormal, locColor, locUnlit);
            Rlgl.EnableDepthMask();
            // Puts back the state that raylib's own drawing in EndDrawing and the next frame start
            // from.
            Rlgl.DisableVertexArray();
            Rlgl.DisableShader();
            Rlgl.SetCullFace(1);
            Rlgl.DisableDepthTest();
            Raylib.EndDrawing();
        }

        Raylib.CloseWindow();
        return times;
    }

    /// <summary>
    /// Sends each item's uniforms and draws it. Rlgl.SetUniform writes to the bound program, so the
    /// caller must have enabled the shader first, and it also chooses blending and depth writes.
    /// </summary>
    private static void Draw(Item[] list, int locMvp, int locNormal, int locColor, int locUnlit)
    {
        for (int i = 0; i < list.Length; i++)
        {
            ref var item = ref list[i];
            Rlgl.SetUniformMatrix(locMvp, item.Mvp);
            Rlgl.SetUniformMatrix(locNormal, item.Inverse);
            var color = item.Color;
            float unlit = item.Unlit;
            Rlgl.SetUniform(locColor, &color, (int)ShaderUniformDataType.Vec4, 1);
            Rlgl.SetUniform(locUnlit, &unlit, (int)ShaderUniformDataType.Float, 1);
            Rlgl.SetCullFace(item.Mirrored ? 0 : 1);
            Rlgl.EnableVertexArray(item.Vao);
            Rlgl.DrawVertexArray(item.Start, item.Count);
        }
    }

    private static void SetLight(Shader shader, SceneLighting light)
    {
        Vector3 dir = Vector3.Normalize(light.Direction);
        Vector3 lightColor = new Vector3(light.LightColor.R, light.LightColor.G, light.LightColor.B) * light.Intensity;
        Vector3 ambient = new(light.Ambient.R, light.Ambient.G, light.Ambient.B);
        Vector3 fog = new(light.Fog.R, light.Fog.G, light.Fog.B);
        // The floor keeps the division finite when the fog starts and ends at the same distance.
        float span = MathF.Max(light.FogEnd - light.FogStart, 1e-3f);
        // Packs the fog ramp as scale and offset, so that d * X + Y is 0 at FogStart and 1 at
        // FogEnd. For 20 and 60 the span is 40 and the pair (0.025, -0.5): 20 gives 0, 60 gives 1.
        Vector2 fogScale = new(1f / span, -light.FogStart / span);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDir"), dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightColor"), lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambient"), ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogColor"), fog, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogScale"), fogScale, ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// Builds a vertex array with separate, tightly packed position and normal buffers, three
    /// floats a vertex and no index buffer. It needs a current GL context and leaves no vertex
    /// array bound, so callers must bind the result before drawing.
    /// </summary>
    internal static uint Upload(DesertRun.Engine.Mesh mesh, uint attribPosition, uint attribNormal)
    {
        // FixWinding gets a copy of the positions, so the mesh the game holds keeps its own array.
        var pos = (float[])mesh.Positions.Clone();
        var nrm = mesh.Normals;
        SceneRenderer.FixWinding(pos, nrm);
        uint vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        fixed (float* p = pos)
        {
            _ = Rlgl.LoadVertexBuffer(p, pos.Length * sizeof(float), false);
        }

        // Takes its data from the buffer bound last, so each attribute must be set up before the
        // next buffer is loaded.
        Rlgl.SetVertexAttribute(attribPosition, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(attribPosition);
        fixed (float* p = nrm)
        {
            _ = Rlgl.LoadVertexBuffer(p, nrm.Length * sizeof(float), false);
        }

        Rlgl.SetVertexAttribute(attribNormal, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(attribNormal);
        Rlgl.DisableVertexArray();
        return vao;
    }
}
