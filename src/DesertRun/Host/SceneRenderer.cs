using System.Numerics;
using DesertRun.Engine;
using Raylib_cs;
using EngineColor = DesertRun.Engine.Color;
using RlColor = Raylib_cs.Color;
using Mesh = DesertRun.Engine.Mesh;
using Camera = DesertRun.Engine.Camera;
using Material = DesertRun.Engine.Material;

namespace DesertRun.Host;

/// <summary>
/// Draws the 3D view: the sky gradient, the frame's <see cref="DrawList"/> with the scene shader (opaque
/// front to back, then translucent back to front without depth writes) and the particles as
/// camera-facing quads in one batch. Meshes go to the GPU once, when their renderer is first active.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int SkyBands = 12;
    private const int EvictAfterFrames = 600;

    private readonly Shader shader;
    private readonly int locMvp, locNormal, locColor, locLightDir, locLightColor, locAmbient, locFogColor, locFogScale, locUnlit;
    private readonly uint attribPosition, attribNormal;
    private readonly Dictionary<Mesh, GpuMesh> meshes = new();
    private readonly HashSet<Mesh> held = new();
    private Scene? prepared;
    private int preparedCount;
    private readonly DrawList list = new();
    private GpuMesh?[] bySource = new GpuMesh?[128];
    private readonly Texture2D particleTexture;
    private long frame;

    public SceneRenderer()
    {
        shader = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.Fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("the scene shader did not compile (OpenGL 3.3 is needed)");
        }

        locMvp = Uniform("mvp");
        locNormal = Uniform("matNormal");
        locColor = Uniform("colDiffuse");
        locLightDir = Uniform("lightDir");
        locLightColor = Uniform("lightColor");
        locAmbient = Uniform("ambient");
        locFogColor = Uniform("fogColor");
        locFogScale = Uniform("fogScale");
        locUnlit = Uniform("unlit");
        attribPosition = (uint)Raylib.GetShaderLocationAttrib(shader, "vertexPosition");
        attribNormal = (uint)Raylib.GetShaderLocationAttrib(shader, "vertexNormal");
        particleTexture = MakeParticleTexture();
    }

    public int DrawCalls { get; private set; }

    public int UploadedMeshes => meshes.Count;

    public void Draw(Scene scene, int width, int height)
    {
        frame++;
        DrawCalls = 0;
        var camera = scene.MainCamera;
        if (camera == null || width <= 0 || height <= 0)
        {
            list.Clear();
            Raylib.ClearBackground(RlColor.Black);
            return;
        }

        var light = scene.Lighting;
        var view = ViewMath.ForCamera(camera, width / (float)height);

        // What the game needs to place a widget over a point of the world as this window shows it.
        camera.Framing = new CameraFraming(view.Position - camera.Transform.Position, view.TanHalfFov, width / (float)height, view.Shift);
        DrawSky(view, camera, light, width, height);
        UploadShown(scene);
        list.Build(scene, view, camera.Far);
        Submit(view, camera, light);
        DrawParticles(scene, view);
        Rlgl.DisableDepthTest();
        if (frame % EvictAfterFrames == 0)
        {
            EvictUnheld(scene);
        }
    }

    private void Submit(in ViewMath view, Camera camera, SceneLighting? light)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableShader(shader.Id);
        SetFrameUniforms(view, camera, light);

        // Blending stays on in raylib; opaque faces without it skip reading the colour buffer back.
        Rlgl.DisableColorBlend();
        bool translucent = false;
        foreach (var batch in list.Batches)
        {
            if (batch.Transparent && !translucent)
            {
                translucent = true;
                Rlgl.EnableColorBlend();
                Rlgl.DisableDepthMask();
            }

            Submit(batch, view);
        }

        if (translucent)
        {
            Rlgl.EnableDepthMask();
        }
        else
        {
            Rlgl.EnableColorBlend();
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.SetCullFace(1);
    }

    private void SetFrameUniforms(ViewMath view, Camera camera, SceneLighting? light)
    {
        Vector3 dir = light != null && light.Direction.LengthSquared() > 0 ? Vector3.Normalize(light.Direction) : new Vector3(0f, -1f, 0f);
        Vector3 lightColor = light != null ? Rgb(light.LightColor) * light.Intensity : new Vector3(0.7f);
        Vector3 ambient = light != null ? Rgb(light.Ambient) : new Vector3(0.45f);
        Vector3 fog = light != null ? Rgb(light.Fog) : Rgb(camera.Background);

        // Fog runs from 0 at FogStart to 1 at FogEnd: fog = depth * scale + offset.
        Vector2 fogScale = Vector2.Zero;
        if (light != null)
        {
            float span = MathF.Max(light.FogEnd - light.FogStart, 1e-3f);
            fogScale = new Vector2(1f / span, -light.FogStart / span);
        }

        Rlgl.SetUniform(locLightDir, &dir, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(locLightColor, &lightColor, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(locAmbient, &ambient, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(locFogColor, &fog, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(locFogScale, &fogScale, (int)ShaderUniformDataType.Vec2, 1);
    }

    /// <summary>
    /// Every active renderer's mesh is on the GPU before the list is worked out, culled or not, so one
    /// coming into view later costs nothing then.
    /// </summary>
    private void UploadShown(Scene scene)
    {
        var renderers = scene.Renderers;
        if (bySource.Length < renderers.Count)
        {
            Array.Resize(ref bySource, renderers.Count * 2);
        }

        if (scene != prepared || renderers.Count != preparedCount)
        {
            // Every mesh the scene holds goes up at once, the pooled ones still hidden too: one shown for the
            // first time late in a run (the first pterodactyl can come after a minute) would cost that frame
            // its upload and its scratch.
            prepared = scene;
            preparedCount = renderers.Count;
            for (int r = 0; r < renderers.Count; r++)
            {
                if (renderers[r].Mesh is { VertexCount: > 0 } mesh)
                {
                    Upload(mesh);
                }
            }

            Prepared = null;
        }

        for (int r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            bySource[r] = renderer.Mesh is { VertexCount: > 0 } mesh && renderer.IsActiveAndEnabled ? Upload(mesh) : null;
        }
    }

    private void Submit(DrawBatch batch, in ViewMath view)
    {
        ref readonly var first = ref list[batch.First];
        var gpu = bySource[first.Source]!;
        var world = first.World;
        Matrix4x4.Invert(world, out var inverse);
        Rlgl.SetUniformMatrix(locMvp, Matrix4x4.Transpose(world * view.ViewProjection));

        // The normal matrix is the inverse transpose; transposed once more for OpenGL that is the inverse.
        Rlgl.SetUniformMatrix(locNormal, inverse);

        // A mirrored model turns its faces inside out; cull the other side for it.
        Rlgl.SetCullFace(first.Mirrored ? 0 : 1);
        Rlgl.EnableVertexArray(gpu.Vao);
        for (int i = batch.First; i < batch.First + batch.Count; i++)
        {
            ref readonly var item = ref list[i];
            var color = item.Color;
            float unlit = item.Unlit ? 1f : 0f;
            Rlgl.SetUniform(locColor, &color, (int)ShaderUniformDataType.Vec4, 1);
            Rlgl.SetUniform(locUnlit, &unlit, (int)ShaderUniformDataType.Float, 1);
            Rlgl.DrawVertexArray(item.Start, item.Count);
            DrawCalls++;
        }
    }

    /// <summary>
    /// The scene's meshes' positions as they go to the GPU, worked out on any thread: the window's
    /// game has them worked out while the window opens, so its first frame only uploads them.
    /// </summary>
    public static Dictionary<Mesh, float[]> Prepare(Scene scene)
    {
        var prepared = new Dictionary<Mesh, float[]>();
        foreach (var renderer in scene.Renderers)
        {
            if (renderer.Mesh is { VertexCount: > 0 } mesh && !prepared.ContainsKey(mesh))
            {
                prepared.Add(mesh, Wound(mesh));
            }
        }

        return prepared;
    }

    /// <summary>Meshes worked out by <see cref="Prepare"/>, each taken by its first upload.</summary>
    public Dictionary<Mesh, float[]>? Prepared { get; set; }

    private static float[] Wound(Mesh mesh)
    {
        var pos = (float[])mesh.Positions.Clone();
        FixWinding(pos, mesh.Normals);
        return pos;
    }

    private GpuMesh Upload(Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var gpu))
        {
            return gpu;
        }

        // Meshes never change once made, so one worked out before is as good as one made now.
        var pos = Prepared != null && Prepared.Remove(mesh, out var ready) ? ready : Wound(mesh);
        var nrm = mesh.Normals;
        gpu = new GpuMesh { Vao = Rlgl.LoadVertexArray() };
        Rlgl.EnableVertexArray(gpu.Vao);
        fixed (float* p = pos)
        {
            gpu.VboPosition = Rlgl.LoadVertexBuffer(p, pos.Length * sizeof(float), false);
        }

        Rlgl.SetVertexAttribute(attribPosition, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(attribPosition);
        fixed (float* p = nrm)
        {
            gpu.VboNormal = Rlgl.LoadVertexBuffer(p, nrm.Length * sizeof(float), false);
        }

        Rlgl.SetVertexAttribute(attribNormal, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(attribNormal);
        Rlgl.DisableVertexArray();
        meshes.Add(mesh, gpu);
        return gpu;
    }

    /// <summary>
    /// Orders each triangle so that, seen through the mirrored view, it winds counter-clockwise from
    /// the side its normal faces: OpenGL's front face. Meshes may come wound either way; the normal decides.
    /// </summary>
    public static void FixWinding(float[] pos, float[] nrm)
    {
        for (int t = 0; t < pos.Length; t += 9)
        {
            var a = new Vector3(pos[t], pos[t + 1], pos[t + 2]);
            var b = new Vector3(pos[t + 3], pos[t + 4], pos[t + 5]);
            var c = new Vector3(pos[t + 6], pos[t + 7], pos[t + 8]);
            var n = new Vector3(nrm[t] + nrm[t + 3] + nrm[t + 6], nrm[t + 1] + nrm[t + 4] + nrm[t + 7], nrm[t + 2] + nrm[t + 5] + nrm[t + 8]);

            // The mirror reverses orientation, so the game-frame winding must be clockwise about the normal.
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), n) > 0f)
            {
                for (int k = 0; k < 3; k++)
                {
                    (pos[t + 3 + k], pos[t + 6 + k]) = (pos[t + 6 + k], pos[t + 3 + k]);
                }
            }
        }
    }

    private static void DrawSky(ViewMath view, Camera camera, SceneLighting? light, int width, int height)
    {
        if (light == null)
        {
            Raylib.ClearBackground(ToRl(camera.Background));
            return;
        }

        Raylib.ClearBackground(ToRl(light.SkyHorizon));

        // Rows above the horizon get the colour of their elevation; below it the ground takes over.
        // The full top colour sits at 30 degrees up, or at the top of the window when that is lower,
        // so a camera tilted down still shows the whole gradient.
        float top = Elevation(view, 0f, height);
        if (top <= 0f)
        {
            return;
        }

        float full = MathF.Min(0.52f, top);
        float prevY = 0f;
        var prevColor = SkyAt(light, top, full);
        for (int i = 1; i <= SkyBands; i++)
        {
            float y = height * i / (float)SkyBands;
            var color = SkyAt(light, Elevation(view, y, height), full);
            int y0 = (int)prevY, y1 = (int)MathF.Ceiling(y);
            Raylib.DrawRectangleGradientV(0, y0, width, y1 - y0, prevColor, color);
            if (Elevation(view, y, height) <= 0f)
            {
                break;
            }

            prevY = y;
            prevColor = color;
        }
    }

    private static float Elevation(ViewMath view, float y, float height)
    {
        var dir = view.Forward + view.Up * (view.Shift.Y + (1f - 2f * y / height) * view.TanHalfFov);
        return MathF.Asin(Math.Clamp(dir.Y / dir.Length(), -1f, 1f));
    }

    private static RlColor SkyAt(SceneLighting light, float elevation, float full)
    {
        float t = MathF.Pow(Math.Clamp(elevation / full, 0f, 1f), 0.6f);
        return ToRl(EngineColor.Lerp(light.SkyHorizon, light.SkyTop, t));
    }

    private void DrawParticles(Scene scene, ViewMath view)
    {
        var emitters = scene.Emitters;
        bool any = false;
        for (int e = 0; e < emitters.Count && !any; e++)
        {
            any = emitters[e].ParticleCount > 0 && emitters[e].GameObject.ActiveInHierarchy;
        }

        if (!any)
        {
            return;
        }

        var projection = Rlgl.GetMatrixProjection();
        var modelview = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(particleTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        var right = view.Right;
        var up = view.Up;
        var forward = view.Forward;
        for (int e = 0; e < emitters.Count; e++)
        {
            var emitter = emitters[e];
            int count = emitter.ParticleCount;
            if (count == 0 || !emitter.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            float stretch = emitter.Stretch;
            for (int i = 0; i < count; i++)
            {
                var c = emitter.ParticleColor(i);
                if (c.A <= 0.004f)
                {
                    continue;
                }

                var p = emitter.ParticlePosition(i);
                float half = emitter.ParticleSize(i) * 0.5f;
                Vector3 ax = right * half, ay = up * half;
                if (stretch > 0f)
                {
                    // Speed streaks: long along the on-screen direction of travel.
                    var v = emitter.ParticleVelocity(i);
                    v -= forward * Vector3.Dot(v, forward);
                    float speed = v.Length();
                    if (speed > 1e-4f)
                    {
                        var along = v / speed;
                        ax = along * (half + speed * stretch * 0.5f);
                        ay = Vector3.Cross(forward, along) * half;
                    }
                }

                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Color4ub(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
                Corner(p - ax - ay, 0f, 1f);
                Corner(p + ax - ay, 1f, 1f);
                Corner(p + ax + ay, 1f, 0f);
                Corner(p - ax + ay, 0f, 0f);
            }
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelview);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Pooled objects sit inactive for a while and their meshes stay on the GPU all the same: only meshes
    /// that no renderer holds any more are let go.
    /// </summary>
    private void EvictUnheld(Scene scene)
    {
        held.Clear();
        var renderers = scene.Renderers;
        for (int r = 0; r < renderers.Count; r++)
        {
            if (renderers[r].Mesh is { } mesh)
            {
                held.Add(mesh);
            }
        }

        foreach (var (mesh, gpu) in meshes)
        {
            if (!held.Contains(mesh))
            {
                gpu.Unload();
                meshes.Remove(mesh);
            }
        }
    }

    private static Texture2D MakeParticleTexture()
    {
        const int size = 32;
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp((1f - r) / 0.45f, 0f, 1f);
                int o = (y * size + x) * 4;
                pixels[o] = pixels[o + 1] = pixels[o + 2] = 255;
                pixels[o + 3] = (byte)(a * a * (3f - 2f * a) * 255f);
            }
        }

        fixed (byte* p = pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    private int Uniform(string name) => Raylib.GetShaderLocation(shader, name);

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    public static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public static RlColor ToRl(EngineColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public void Dispose()
    {
        foreach (var gpu in meshes.Values)
        {
            gpu.Unload();
        }

        meshes.Clear();
        Raylib.UnloadTexture(particleTexture);
        Raylib.UnloadShader(shader);
    }

    private sealed class GpuMesh
    {
        public uint Vao;
        public uint VboPosition;
        public uint VboNormal;

        public void Unload()
        {
            Rlgl.UnloadVertexBuffer(VboPosition);
            Rlgl.UnloadVertexBuffer(VboNormal);
            Rlgl.UnloadVertexArray(Vao);
        }
    }
}
