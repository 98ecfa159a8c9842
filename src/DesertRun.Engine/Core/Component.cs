namespace DesertRun.Engine;

/// <summary>
/// Behaviour attached to a scene object. The scene calls <see cref="Awake"/> on every component,
/// then <see cref="Start"/> on every component, then <see cref="Update"/> once a frame while the
/// object is active within the scene and the component is enabled.
/// </summary>
public abstract class Component
{
    private GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => GameObject.Transform;

    public Scene Scene => GameObject.Scene;

    public bool Enabled { get; set; } = true;

    /// <summary>Enabled, and its object active within the scene.</summary>
    public bool IsActiveAndEnabled => Enabled && gameObject is { ActiveInHierarchy: true };

    protected GameTime Time => Scene.Time;

    protected InputState Input => Scene.Input;

    protected GameRandom Random => Scene.Random;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    internal void Attach(GameObject owner) => gameObject = owner;

    /// <summary>Creation step.</summary>
    public virtual void Awake()
    {
    }

    /// <summary>Before the first frame.</summary>
    public virtual void Start()
    {
    }

    /// <summary>Once a frame.</summary>
    public virtual void Update()
    {
    }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    public virtual void OnApplicationPause(bool paused)
    {
    }

    public virtual void OnApplicationQuit()
    {
    }
}
