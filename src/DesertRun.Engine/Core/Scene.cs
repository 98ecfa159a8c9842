namespace DesertRun.Engine;

/// <summary>What a scene reaches outside itself.</summary>
public sealed class SceneServices
{
    public required IPreferenceStore Preferences { get; init; }

    public required IPlatform Platform { get; init; }

    public ulong Seed { get; init; } = 1;

    public IEventRecorder Events { get; init; } = NullEventRecorder.Instance;
}

/// <summary>
/// Every object of the game and the frame loop over them. Launch runs every creation step, then every
/// before-first-frame step; each <see cref="Step"/> is one frame: callbacks from other threads, the
/// per-frame steps, animation, particles, audio clocks, then trigger contacts.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> objects = new(256);
    private readonly List<Component> components = new(256);
    private readonly List<Component> updating = new(128);
    private readonly List<Animator> animators = new(32);
    private readonly List<ParticleEmitter> emitters = new(16);
    private readonly List<AudioSource> audioSources = new(8);
    private readonly List<MeshRenderer> renderers = new(128);
    private readonly List<Button> buttons = new(64);
    private readonly TriggerSystem triggers = new();

    public Scene(SceneServices services)
    {
        Preferences = services.Preferences;
        Platform = services.Platform;
        Events = services.Events;
        Random = new GameRandom(services.Seed);

        // Effects draw from their own stream so that particles never change where obstacles fall.
        EffectsRandom = new GameRandom(services.Seed ^ 0x5EEDEFFEC7UL);

        // And the camera's shake from one of its own, so that when a jump comes never moves the course.
        ShakeRandom = new GameRandom(services.Seed ^ 0x5A4E5EEDUL);
    }

    public GameTime Time { get; } = new();

    public InputState Input { get; } = new();

    public GameRandom Random { get; }

    public GameRandom EffectsRandom { get; }

    public GameRandom ShakeRandom { get; }

    public IPreferenceStore Preferences { get; }

    public IPlatform Platform { get; }

    public IEventRecorder Events { get; }

    public MainThreadQueue MainThread { get; } = new();

    /// <summary>Hears every input that reaches the scene (a replay's recording); none when null.</summary>
    public IInputObserver? InputObserver
    {
        get => Input.Observer;
        set => Input.Observer = value;
    }

    public Camera? MainCamera { get; set; }

    public SceneLighting? Lighting { get; set; }

    /// <summary>The root of the interface; its children are drawn over the 3D view in order.</summary>
    public GameObject? Canvas { get; set; }

    public bool Launched { get; private set; }

    public bool QuitRequested { get; private set; }

    public IReadOnlyList<GameObject> Objects => objects;

    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    public IReadOnlyList<ParticleEmitter> Emitters => emitters;

    public IReadOnlyList<AudioSource> AudioSources => audioSources;

    public IReadOnlyList<Button> Buttons => buttons;

    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var o = new GameObject(this, name);
        objects.Add(o);
        o.SetParent(parent);
        return o;
    }

    public GameObject? Find(string name)
    {
        foreach (var o in objects)
        {
            if (o.Name == name)
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>Every creation step in scene order, then every before-first-frame step.</summary>
    public void Launch()
    {
        if (Launched)
        {
            throw new InvalidOperationException("the scene is already launched");
        }

        Launched = true;
        for (int i = 0; i < components.Count; i++)
        {
            components[i].Awake();
        }

        for (int i = 0; i < components.Count; i++)
        {
            components[i].Start();
        }
    }

    /// <summary>One frame of <paramref name="frameSeconds"/> (capped); the host fills <see cref="Input"/> first.</summary>
    public void Step(float frameSeconds)
    {
        Time.Advance(frameSeconds);
        float dt = Time.DeltaTime;
        MainThread.Drain();
        for (int i = 0; i < updating.Count; i++)
        {
            var c = updating[i];
            if (c.IsActiveAndEnabled)
            {
                c.Update();
            }
        }

        for (int i = 0; i < animators.Count; i++)
        {
            if (animators[i].IsActiveAndEnabled)
            {
                animators[i].Advance(dt);
            }
        }

        for (int i = 0; i < emitters.Count; i++)
        {
            emitters[i].Advance(dt, EffectsRandom);
        }

        for (int i = 0; i < audioSources.Count; i++)
        {
            audioSources[i].Advance(dt);
        }

        triggers.Step();
        Input.EndFrame();
    }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    public void ApplicationPause(bool paused)
    {
        Input.Observer?.ApplicationPause(paused);
        for (int i = 0; i < components.Count; i++)
        {
            components[i].OnApplicationPause(paused);
        }
    }

    /// <summary>Tells every component the application quits, once.</summary>
    public void Quit()
    {
        if (QuitRequested)
        {
            return;
        }

        QuitRequested = true;
        for (int i = 0; i < components.Count; i++)
        {
            components[i].OnApplicationQuit();
        }

        Events.Quit();
    }

    /// <summary>Presses the shown button bound to the control, as a player's click would.</summary>
    public bool Click(string control, int? argument = null)
    {
        for (int i = buttons.Count - 1; i >= 0; i--)
        {
            var b = buttons[i];
            if (b.Control == control && b.Argument == argument && b.Click())
            {
                return true;
            }
        }

        Events.ClickIgnored(control);
        return false;
    }

    internal void Register(Component component)
    {
        components.Add(component);
        // Only components that have a per-frame step are visited each frame.
        if (component is IUpdatable)
        {
            updating.Add(component);
        }

        switch (component)
        {
            case Animator a:
                animators.Add(a);
                break;
            case ParticleEmitter e:
                emitters.Add(e);
                break;
            case AudioSource s:
                audioSources.Add(s);
                break;
            case MeshRenderer r:
                renderers.Add(r);
                break;
            case Button b:
                buttons.Add(b);
                break;
            case BoxTrigger t:
                triggers.Add(t);
                break;
        }
    }
}
