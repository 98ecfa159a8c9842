/*
 * Fills a scene that has no renderers with a small playable course, then runs it. AddIfEmpty
 * reuses or creates the camera and lighting, builds the ground, dunes, runner, cacti, clouds and
 * particle emitters, and calls BuildInterface for the canvas and pause panel. It then attaches a
 * PlaceholderRunner, which gets the cactus transforms, the audio source, the interface handles and
 * the random generator. From there PlaceholderRunner drives the course: Start wires the buttons
 * and starts the wind, Update moves the runner and cacti, and SetPaused switches between play and
 * the panel. Synth computes the two sounds when the runner component is constructed, so no audio
 * assets are loaded.
 */
using System.Numerics;
using DesertRun.Engine;
using EngineColor = DesertRun.Engine.Color;

namespace DesertRun.Host;

/// <summary>
/// A stand-in course for a scene with nothing to draw yet: sand, a road, a box runner, cactus blocks
/// coming along the road, dust, a breeze and a pause panel. It exercises every path of the host:
/// opaque and translucent meshes, particles, text, buttons, focus and audio.
/// </summary>
public static class PlaceholderScene
{
    /// <summary>Adds the stand-in when the scene has no renderers; call before launching it.</summary>
    public static bool AddIfEmpty(Scene scene)
    {
        // This test comes before the first change, so a scene with content of its own is returned
        // untouched.
        if (scene.Renderers.Count > 0)
        {
            return false;
        }

        // A scene may have a camera or lighting but no renderers; those are reused and overwritten
        // with the values below, so a second one is not added.
        var camera = FindComponent<Camera>(scene) ?? scene.CreateObject("Main Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(3.5f, 5.3f, 6.8f);
        camera.Transform.Rotation = Transform.Euler(18f, -142f, 0f);
        camera.FieldOfView = 50f;
        camera.Far = 250f;

        var light = FindComponent<SceneLighting>(scene) ?? scene.CreateObject("Lighting").AddComponent<SceneLighting>();
        light.Direction = Vector3.Normalize(new Vector3(0.3f, -1f, -0.75f));
        light.LightColor = new EngineColor(1f, 0.95f, 0.85f);
        light.Intensity = 0.8f;
        light.Ambient = new EngineColor(0.5f, 0.5f, 0.56f);
        light.SkyTop = new EngineColor(0.33f, 0.58f, 0.86f);
        light.SkyHorizon = new EngineColor(0.93f, 0.86f, 0.72f);
        // The fog takes the horizon's colour so that distant ground fades into the sky without an
        // edge. The horizon must therefore be set first.
        light.Fog = light.SkyHorizon;
        light.FogStart = 45f;
        light.FogEnd = 150f;

        var sand = new Material("Sand", new EngineColor(0.87f, 0.74f, 0.52f));
        var road = new Material("Road", new EngineColor(0.62f, 0.52f, 0.4f));
        var dune = new Material("Dune", new EngineColor(0.82f, 0.66f, 0.45f));
        var skin = new Material("Runner", new EngineColor(0.36f, 0.6f, 0.32f));
        var eye = new Material("Eye", new EngineColor(0.1f, 0.1f, 0.1f));
        var cactus = new Material("Cactus", new EngineColor(0.22f, 0.5f, 0.28f));
        var cloud = new Material("Cloud", new EngineColor(1f, 1f, 1f, 0.7f), transparent: true) { Unlit = true };

        // The road lies 0.02 above the sand; at the same height the two surfaces would flicker
        // through each other. The last argument, 0 or 1, matches the order in which sand and road
        // are passed to AddModel.
        var groundMesh = new HostMeshes(2)
            .Ground(-200f, 40f, -120f, 60f, 0f, 24, 0)
            .Ground(-200f, 40f, -1.6f, 1.6f, 0.02f, 24, 1)
            .Build("Placeholder Ground");
        AddModel(scene, "Ground", groundMesh, Vector3.Zero, sand, road);

        var dunes = new HostMeshes();
        // The constant seed gives the same dunes on each run. The generator is later handed to
        // PlaceholderRunner, which goes on drawing from it for the wind noise and the cactus gaps,
        // so an extra draw here changes those too.
        var rng = new GameRandom(7);
        for (int i = 0; i < 26; i++)
        {
            // The road spans z from -1.6 to 1.6; dune centres stay at least 12 away from its
            // middle.
            float x = rng.Range(-190f, 20f), z = rng.Range(-110f, -12f);
            if (i % 3 == 0)
            {
                // Every third dune (i = 0, 3, ... 24, nine of the 26) moves to the other side of
                // the road. The first z has been drawn by then and is thrown away.
                z = rng.Range(14f, 50f);
            }

            dunes.Pyramid(new Vector3(x, 0f, z), new Vector3(rng.Range(8f, 22f), rng.Range(2f, 7f), rng.Range(8f, 18f)));
        }

        AddModel(scene, "Dunes", dunes.Build("Placeholder Dunes"), Vector3.Zero, dune);

        var runnerMesh = new HostMeshes(2)
            .Box(new Vector3(0f, 1.1f, 0f), new Vector3(1.0f, 1.0f, 0.7f))
            .Box(new Vector3(-0.55f, 1.85f, 0f), new Vector3(0.8f, 0.6f, 0.6f))
            .Box(new Vector3(0.75f, 1.2f, 0f), new Vector3(0.7f, 0.3f, 0.3f))
            .Box(new Vector3(-0.1f, 0.35f, 0.2f), new Vector3(0.25f, 0.7f, 0.25f))
            .Box(new Vector3(-0.1f, 0.35f, -0.2f), new Vector3(0.25f, 0.7f, 0.25f))
            .Box(new Vector3(-0.8f, 1.95f, 0.31f), new Vector3(0.12f, 0.12f, 0.02f), 1)
            .Box(new Vector3(-0.8f, 1.95f, -0.31f), new Vector3(0.12f, 0.12f, 0.02f), 1)
            .Build("Placeholder Runner");
        var runner = AddModel(scene, "Runner", runnerMesh, Vector3.Zero, skin, eye);

        var cactusMesh = new HostMeshes()
            .Box(new Vector3(0f, 1.1f, 0f), new Vector3(0.55f, 2.2f, 0.55f))
            .Box(new Vector3(0f, 1.2f, 0.5f), new Vector3(0.35f, 0.3f, 0.5f))
            .Box(new Vector3(0f, 1.6f, 0.65f), new Vector3(0.3f, 0.8f, 0.3f))
            .Box(new Vector3(0f, 0.9f, -0.45f), new Vector3(0.3f, 0.3f, 0.4f))
            .Box(new Vector3(0f, 1.25f, -0.6f), new Vector3(0.28f, 0.7f, 0.28f))
            .Build("Placeholder Cactus");
        var obstacles = new Transform[5];
        for (int i = 0; i < obstacles.Length; i++)
        {
            // The cacti start at x = -14, -31, -48, -65 and -82. The spacing of 17 is repeated in
            // PlaceholderRunner.Update, which sends them back by the length of the whole row;
            // change both together.
            obstacles[i] = AddModel(scene, "Cactus " + i, cactusMesh, new Vector3(-14f - i * 17f, 0f, 0f), cactus).Transform;
        }

        var cloudMesh = new HostMeshes()
            .Box(Vector3.Zero, new Vector3(12f, 2.5f, 6f))
            .Box(new Vector3(2f, 1.2f, 0.5f), new Vector3(6f, 2.5f, 4f))
            .Build("Placeholder Cloud");
        for (int i = 0; i < 4; i++)
        {
            AddModel(scene, "Cloud " + i, cloudMesh, new Vector3(-70f - i * 28f, 13f + i * 2.5f, -45f + i * 9f), cloud);
        }

        // The emitter is a child of the runner, so it follows the jumps, while world-space
        // simulation leaves the dust already emitted behind.
        var dust = scene.CreateObject("Dust", runner);
        dust.Transform.LocalPosition = new Vector3(0.3f, 0.1f, 0f);
        var emitter = dust.AddComponent(new ParticleEmitter(96)
        {
            PlayOnAwake = true,
            RateOverTime = 28f,
            StartLifetime = 0.7f,
            StartSpeedMin = 1.5f,
            StartSpeedMax = 3f,
            StartSizeMin = 0.15f,
            StartSizeMax = 0.35f,
            EndSizeFactor = 2.2f,
            FadeOut = 0.8f,
            Space = SimulationSpace.World,
            ShapeExtents = new Vector3(0.2f, 0.05f, 0.3f),
            Direction = new Vector3(1f, 0.6f, 0f),
            Spread = 0.35f,
            Gravity = new Vector3(0f, -1.5f, 0f),
        });
        emitter.SetStartColor(new EngineColor(0.9f, 0.8f, 0.62f, 0.75f), new EngineColor(0.8f, 0.68f, 0.5f, 0.55f));

        // Wind streaks rushing past, drawn stretched along their speed.
        var streaks = scene.CreateObject("Streaks");
        streaks.Transform.Position = new Vector3(-18f, 3f, 1f);
        var wind = streaks.AddComponent(new ParticleEmitter(64)
        {
            PlayOnAwake = true,
            RateOverTime = 30f,
            StartLifetime = 0.7f,
            StartSpeedMin = 28f,
            StartSpeedMax = 36f,
            StartSizeMin = 0.06f,
            StartSizeMax = 0.1f,
            FadeOut = 0.6f,
            Stretch = 0.05f,
            Space = SimulationSpace.World,
            ShapeExtents = new Vector3(8f, 2.5f, 6f),
            Direction = Vector3.UnitX,
        });
        wind.SetStartColor(new EngineColor(1f, 1f, 1f, 0.45f));

        var audio = runner.AddComponent<AudioSource>();
        // The interface must exist before the runner component, whose Start puts handlers on the
        // buttons returned here.
        var ui = BuildInterface(scene);
        runner.AddComponent(new PlaceholderRunner(obstacles, audio, ui, rng));
        return true;
    }

    private static PlaceholderInterface BuildInterface(Scene scene)
    {
        var canvas = scene.CreateObject("Canvas");
        Stretch(canvas.AddComponent<UiRect>());
        scene.Canvas = canvas;

        // Anchor and pivot name the same corner, so the position is the gap between the widget's
        // corner and the canvas's. The pause button does the same at its own corner.
        var title = Widget(scene, canvas, "Title", new Vector2(0, 1), new Vector2(0, 1), new Vector2(36, -28), new Vector2(420, 56), new Vector2(0, 1));
        title.AddComponent(new Text { Value = "DesertRun", FontSize = 44, Align = TextAlign.Left, Color = new EngineColor(0.25f, 0.18f, 0.12f) });

        var hint = Widget(scene, canvas, "Hint", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(900, 36), new Vector2(0.5f, 0));
        hint.AddComponent(new Text
        {
            Value = "¡Salta con ↑ o Espacio, agáchate con ↓! Año 2025 · señal de prueba",
            FontSize = 24,
            Bold = false,
            Color = new EngineColor(0.22f, 0.16f, 0.1f),
        });

        var pause = Widget(scene, canvas, "Pause Button", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-28, -28), new Vector2(64, 64), new Vector2(1, 1));
        pause.AddComponent(new Image { Color = new EngineColor(1f, 1f, 1f, 0.85f), Roundness = 0.4f });
        var pauseButton = pause.AddComponent(new Button { Control = FocusNavigator.PauseControl });
        var bars = Widget(scene, pause, "Bars", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64), new Vector2(0.5f, 0.5f));
        bars.AddComponent(new Text { Value = "II", FontSize = 32, Color = new EngineColor(0.25f, 0.18f, 0.12f) });

        var panel = scene.CreateObject("Pause Panel", canvas);
        Stretch(panel.AddComponent<UiRect>());
        panel.AddComponent(new Image { Color = new EngineColor(0.1f, 0.07f, 0.05f, 0.55f) });
        var card = Widget(scene, panel, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 330), new Vector2(0.5f, 0.5f));
        card.AddComponent(new Image { Color = new EngineColor(0.98f, 0.93f, 0.83f), Roundness = 0.12f });
        var heading = Widget(scene, card, "Heading", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(400, 60), new Vector2(0.5f, 1));
        heading.AddComponent(new Text { Value = "Pausa", FontSize = 46, Color = new EngineColor(0.3f, 0.2f, 0.12f) });
        var resume = MenuButton(scene, card, "Resume", "Seguir", new Vector2(0, -10), "OnClickResume");
        var quit = MenuButton(scene, card, "Quit", "Salir", new Vector2(0, -100), "OnClickQuit");
        // Hidden at first, to agree with PlaceholderRunner, whose paused flag starts false.
        panel.SetActive(false);

        return new PlaceholderInterface(panel, pauseButton, resume, quit);
    }

    private static Button MenuButton(Scene scene, GameObject parent, string name, string label, Vector2 position, string control)
    {
        var o = Widget(scene, parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, new Vector2(300, 70), new Vector2(0.5f, 0.5f));
        o.AddComponent(new Image { Color = new EngineColor(0.85f, 0.45f, 0.2f), Roundness = 0.5f });
        var b = o.AddComponent(new Button { Control = control });
        // Anchors from zero to one with no extra size make the label fill the button, so its text
        // stays centred if the button's size changes.
        var t = Widget(scene, o, "Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
        t.AddComponent(new Text { Value = label, FontSize = 32, Color = EngineColor.White });
        return b;
    }

    private static GameObject Widget(Scene scene, GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2 pivot)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent(new UiRect { AnchorMin = anchorMin, AnchorMax = anchorMax, Position = position, Size = size, Pivot = pivot });
        return o;
    }

    /// <summary>
    /// With the anchors at opposite corners, Size is what is added to the parent's own size; zero
    /// makes the rectangle match the parent.
    /// </summary>
    private static void Stretch(UiRect r)
    {
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.Size = Vector2.Zero;
    }

    private static GameObject AddModel(Scene scene, string name, Mesh mesh, Vector3 position, params Material[] materials)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Materials = materials;
        return o;
    }

    /// <summary>
    /// Gives the first match in the order of scene.Objects, or null, on which the callers create
    /// the component themselves.
    /// </summary>
    private static T? FindComponent<T>(Scene scene) where T : class
    {
        foreach (var o in scene.Objects)
        {
            if (o.GetComponent<T>() is { } c)
            {
                return c;
            }
        }

        return null;
    }
}

/// <summary>
/// Carries what PlaceholderRunner has to switch or listen to, so it need not search the scene for
/// it by name.
/// </summary>
internal sealed record PlaceholderInterface(GameObject PausePanel, Button PauseButton, Button Resume, Button Quit);

/// <summary>Runs the stand-in course: obstacles roll along the road, the box jumps and ducks.</summary>
internal sealed class PlaceholderRunner(Transform[] obstacles, AudioSource audio, PlaceholderInterface ui, GameRandom random) : Component
{
    /// <summary>
    /// Units per second, and per second squared for gravity. A jump peaks at about 11² / (2 × 32) =
    /// 1.9 units and lasts about 2 × 11 / 32 = 0.69 seconds, in which the cacti roll some 9.6
    /// units.
    /// </summary>
    private const float Speed = 14f, Gravity = -32f, JumpSpeed = 11f;
    private readonly AudioClip jumpClip = Synth.Chirp("placeholder-jump", 0.16f, 420f, 900f, 0.45f);
    /// <summary>
    /// Four seconds of noise give a loop of 3.5, because Wind spends half a second on the
    /// cross-fade.
    /// </summary>
    private readonly AudioClip windClip = Synth.Wind("placeholder-wind", 4f, random);
    private float height, vy, time;
    private bool paused;
    private Vector2 touchStart;

    public override void Start()
    {
        ui.PauseButton.OnClick = () => SetPaused(true);
        ui.Resume.OnClick = () => SetPaused(false);
        ui.Quit.OnClick = Scene.Platform.Quit;
        audio.Clip = windClip;
        audio.Loop = true;
        audio.Volume = 0.35f;
        audio.Play();
    }

    /// <summary>
    /// Only the loss of the application is acted on. When it comes back the panel stays up until
    /// the player resumes, so the course does not restart unattended.
    /// </summary>
    public override void OnApplicationPause(bool pausedByHost)
    {
        if (pausedByHost)
        {
            SetPaused(true);
        }
    }

    public override void Update()
    {
        // Read before the paused check below, or Escape could open the panel but not close it.
        if (Input.GetKeyDown(Key.Escape))
        {
            SetPaused(!paused);
        }

        // Leaving here freezes time, height and cacti together, so a jump paused in mid-air
        // continues from the same point.
        if (paused)
        {
            return;
        }

        float dt = Time.DeltaTime;
        time += dt;
        bool jump = Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.W) || Input.GetKeyDown(Key.Space);
        foreach (var t in Input.Touches)
        {
            // An upward swipe is judged on release, by its total rise; touch y grows upwards.
            // Begun at y = 200, it jumps when lifted at 241 but not at 240.
            if (t.Phase == TouchPhase.Began)
            {
                touchStart = t.Position;
            }
            else if (t.Phase == TouchPhase.Ended && t.Position.Y - touchStart.Y > 40f)
            {
                jump = true;
            }
        }

        // Only a runner on the ground can jump; a press in the air is dropped, not saved for the
        // landing.
        if (jump && height <= 0f)
        {
            vy = JumpSpeed;
            audio.PlayOneShot(jumpClip);
        }

        // Speed changes before height. With dt = 0.02 a jump's first frame gives vy = 11 - 0.64 =
        // 10.36 and height 0.207. On the ground the same step falls below zero, is clamped, and vy
        // is cleared; otherwise gravity would pile up while running.
        vy += Gravity * dt;
        height = MathF.Max(0f, height + vy * dt);
        if (height <= 0f)
        {
            vy = 0f;
        }

        bool duck = Input.GetKey(Key.Down) || Input.GetKey(Key.S);
        // The absolute sine gives a hop of up to 0.08 about every π / 14 = 0.22 seconds, and only
        // on the ground. It is added for display and kept out of height, which would otherwise
        // block jumps.
        float bob = height > 0f ? 0f : MathF.Abs(MathF.Sin(time * 14f)) * 0.08f;
        Transform.LocalPosition = new Vector3(0f, height + bob, 0f);
        // The runner's mesh has its feet at y = 0, so squashing it lowers the head and leaves the
        // feet in place.
        Transform.LocalScale = duck ? new Vector3(1.25f, 0.55f, 1f) : Vector3.One;

        foreach (var o in obstacles)
        {
            var p = o.LocalPosition + new Vector3(Speed * dt, 0f, 0f);
            if (p.X > 12f)
            {
                // Subtracting, rather than setting a fixed x, keeps the overshoot of a long frame.
                // A cactus at 12.1 with a draw of 3 goes to 12.1 - (5 × 17 + 3) = -75.9; the draw
                // makes the gaps uneven.
                p.X -= obstacles.Length * 17f + random.Range(0f, 6f);
            }

            o.LocalPosition = p;
        }
    }

    /// <summary>
    /// The buttons, Escape and the host's pause all come through here, which keeps the flag, panel,
    /// pause button and sound in step.
    /// </summary>
    private void SetPaused(bool value)
    {
        paused = value;
        ui.PausePanel.SetActive(value);
        ui.PauseButton.GameObject.SetActive(!value);
        if (value)
        {
            audio.Pause();
        }
        else
        {
            audio.UnPause();
        }
    }
}

/// <summary>Sounds made in code for the stand-in scene.</summary>
internal static class Synth
{
    public const int Rate = 22050;

    /// <summary>A short sine sweep with a quick attack and a soft tail.</summary>
    public static AudioClip Chirp(string name, float seconds, float fromHz, float toHz, float gain)
    {
        int n = (int)(seconds * Rate);
        var s = new short[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            // The phase is summed step by step because the pitch changes with each sample; this
            // keeps the wave continuous through the sweep. At 420 Hz a step is about 0.12 radians.
            phase += 2 * Math.PI * (fromHz + (toHz - fromHz) * t) / Rate;
            // The attack is complete at t = 1/40, 4 ms into a 0.16 second chirp, and the squared
            // tail falls to almost nothing at the end, so neither end clicks.
            float env = MathF.Min(1f, t * 40f) * (1f - t) * (1f - t);
            // The envelope stays within 0 to 1, so a gain of at most 1 fits a short; there is no
            // clamp here as there is in Wind.
            s[i] = (short)(Math.Sin(phase) * env * gain * short.MaxValue);
        }

        return new AudioClip(name, s, Rate, 1);
    }

    /// <summary>Soft low-passed noise that loops without a click (it fades into its own start).</summary>
    public static AudioClip Wind(string name, float seconds, GameRandom random)
    {
        int n = (int)(seconds * Rate);
        var raw = new float[n];
        float lp = 0f, lp2 = 0f;
        for (int i = 0; i < n; i++)
        {
            // Two whole swells over the raw noise, between 0.2 and 1.0 of its loudness.
            float swell = 0.6f + 0.4f * MathF.Sin(i * MathF.Tau * 2f / n);
            // Two smoothing filters in series: each moves a small part of the way to its input, 2%
            // and then 5%, which takes the hiss out of the noise. Smaller factors sound duller and
            // quieter.
            lp += (random.Range(-1f, 1f) - lp) * 0.02f;
            lp2 += (lp - lp2) * 0.05f;
            raw[i] = lp2 * swell;
        }

        // Half a second, 11025 samples, is cut from the end and blended into the start. The length
        // asked for must exceed half a second, and be at least one second for the whole fade to
        // fit.
        int fade = Rate / 2;
        var s = new short[n - fade];
        for (int i = 0; i < s.Length; i++)
        {
            float v = raw[i];
            if (i < fade)
            {
                float t = i / (float)fade;
                // At i = 0 this is exactly raw[n - fade], the sample that follows the loop's last
                // one, so the wrap is seamless. By i = fade the weight has moved wholly to the
                // start's own noise.
                v = v * t + raw[n - fade + i] * (1f - t);
            }

            // Filtering leaves the noise faint, hence the factor of 6. Values beyond 1/6 would
            // then exceed a short, and the clamp flattens them instead of letting the cast spoil
            // them.
            s[i] = (short)Math.Clamp(v * 6f * short.MaxValue, short.MinValue, short.MaxValue);
        }

        return new AudioClip(name, s, Rate, 1);
    }
}
