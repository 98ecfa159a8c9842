namespace DesertRun.Engine;

/// <summary>What an animation controller does to its model: states, transitions and poses, as scene content.</summary>
public interface IAnimationGraph
{
    string InitialState { get; }

    /// <summary>Declares the parameters with their defaults, and the states besides the initial one.</summary>
    void Declare(Animator animator);

    /// <summary>One frame: follow transitions (consuming triggers) and pose the model.</summary>
    void Evaluate(Animator animator, float deltaTime);
}

/// <summary>
/// An animation controller: bool, float and trigger parameters by name, a current state and its time,
/// and a playback speed. A name the graph does not declare is a content slip: debug builds (and so the
/// tests) stop on it at once; a player's build ignores it rather than stop the game.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, int> index = new(StringComparer.Ordinal);
    private readonly List<float> values = new(8);
    private readonly List<float> defaults = new(8);
    private readonly HashSet<string> states = new(StringComparer.Ordinal);
    private IAnimationGraph? graph;

    public IAnimationGraph? Graph
    {
        get => graph;
        set
        {
            graph = value;
            index.Clear();
            values.Clear();
            defaults.Clear();
            states.Clear();
            if (graph != null)
            {
                states.Add(graph.InitialState);
                graph.Declare(this);
            }

            Rebind();
        }
    }

    public float Speed { get; set; } = 1f;

    public string State { get; private set; } = string.Empty;

    /// <summary>Seconds in the current state, scaled by <see cref="Speed"/>.</summary>
    public float StateTime { get; set; }

    /// <summary>The state left by the last change, for blending.</summary>
    public string PreviousState { get; private set; } = string.Empty;

    /// <summary>Seconds since the last change of state.</summary>
    public float TransitionTime { get; private set; } = float.MaxValue;

    public void DeclareBool(string name, bool value = false) => Declare(name, value ? 1f : 0f);

    public void DeclareFloat(string name, float value = 0f) => Declare(name, value);

    public void DeclareTrigger(string name) => Declare(name, 0f);

    public void DeclareState(string name) => states.Add(name);

    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f);

    public bool GetBool(string name) => Get(name) != 0f;

    public void SetFloat(string name, float value) => Set(name, value);

    public float GetFloat(string name) => Get(name);

    public void SetTrigger(string name) => Set(name, 1f);

    public void ResetTrigger(string name) => Set(name, 0f);

    /// <summary>For graphs: whether the trigger is set, clearing it.</summary>
    public bool ConsumeTrigger(string name)
    {
        if (!index.TryGetValue(name, out int i))
        {
            Slip("parameter", name);
            return false;
        }

        if (values[i] == 0f)
        {
            return false;
        }

        values[i] = 0f;
        return true;
    }

    /// <summary>Jumps to a state at once.</summary>
    public void Play(string state)
    {
        if (graph != null && !states.Contains(state))
        {
            Slip("state", state);
        }

        PreviousState = State;
        State = state;
        StateTime = 0f;
        TransitionTime = 0f;
    }

    /// <summary>Back to the initial state with every parameter at its default.</summary>
    public void Rebind()
    {
        for (int i = 0; i < values.Count; i++)
        {
            values[i] = defaults[i];
        }

        State = graph?.InitialState ?? string.Empty;
        PreviousState = State;
        StateTime = 0f;
        TransitionTime = float.MaxValue;
    }

    internal void Advance(float deltaTime)
    {
        if (graph == null)
        {
            return;
        }

        float dt = deltaTime * Speed;
        StateTime += dt;
        if (TransitionTime < float.MaxValue)
        {
            TransitionTime += dt;
        }

        graph.Evaluate(this, dt);

        // Triggers nobody consumed this frame stay set, as they do in common engines.
    }

    private void Declare(string name, float value)
    {
        if (index.ContainsKey(name))
        {
            return;
        }

        index[name] = values.Count;
        values.Add(value);
        defaults.Add(value);
    }

    private void Set(string name, float value)
    {
        if (index.TryGetValue(name, out int i))
        {
            values[i] = value;
        }
        else
        {
            Slip("parameter", name);
        }
    }

    private float Get(string name)
    {
        if (index.TryGetValue(name, out int i))
        {
            return values[i];
        }

        Slip("parameter", name);
        return 0f;
    }

    [System.Diagnostics.Conditional("DEBUG")]
    private void Slip(string what, string name) =>
        throw new InvalidOperationException($"the animator of '{GameObject.Name}' declares no {what} \"{name}\"");
}
