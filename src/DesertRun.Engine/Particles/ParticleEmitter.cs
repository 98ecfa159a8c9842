using System.Numerics;

namespace DesertRun.Engine;

public enum SimulationSpace
{
    /// <summary>Particles move with the emitter.</summary>
    Local,

    /// <summary>Particles stay where they were emitted when the emitter moves.</summary>
    World,
}

/// <summary>
/// A particle emitter simulated on the CPU over a fixed pool, so its state is the same with or without a
/// window. Emitters on child objects are its child emitters. Stopping stops emission and lets live
/// particles run out; pausing freezes everything until the next play.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private readonly Vector3[] position;
    private readonly Vector3[] velocity;
    private readonly float[] age;
    private readonly float[] lifetime;
    private readonly float[] size;
    private readonly Color[] color;
    private int count;
    private float emitDebt;
    private float cycleTime;
    private bool burstDone;
    private bool playing;
    private Color startColorA = Color.White;
    private Color startColorB = Color.White;
    private bool startColorBetween;
    private int maxParticles;

    public ParticleEmitter()
        : this(128)
    {
    }

    public ParticleEmitter(int capacity)
    {
        Capacity = capacity;
        position = new Vector3[capacity];
        velocity = new Vector3[capacity];
        age = new float[capacity];
        lifetime = new float[capacity];
        size = new float[capacity];
        color = new Color[capacity];
        maxParticles = capacity;
    }

    public int Capacity { get; }

    public bool PlayOnAwake { get; set; }

    public bool Looping { get; set; } = true;

    /// <summary>Seconds of one cycle; a non-looping emitter stops emitting after it.</summary>
    public float Duration { get; set; } = 5f;

    public float RateOverTime { get; set; } = 10f;

    /// <summary>Particles emitted at once at the start of each cycle.</summary>
    public int Burst { get; set; }

    /// <summary>Seconds a new particle lives (the constant's value).</summary>
    public float StartLifetime { get; set; } = 1f;

    public float StartSpeedMin { get; set; } = 1f;

    public float StartSpeedMax { get; set; } = 1f;

    public float StartSizeMin { get; set; } = 0.1f;

    public float StartSizeMax { get; set; } = 0.1f;

    /// <summary>Size at the end of a particle's life, as a fraction of its start size.</summary>
    public float EndSizeFactor { get; set; } = 1f;

    /// <summary>Fade out over the last part of life, a fraction from 0 (none) to 1.</summary>
    public float FadeOut { get; set; } = 0.5f;

    /// <summary>Host hint: draw each particle stretched along its velocity by this factor (speed streaks).</summary>
    public float Stretch { get; set; }

    public float SimulationSpeed { get; set; } = 1f;

    public int MaxParticles
    {
        get => maxParticles;
        set => maxParticles = Math.Clamp(value, 0, Capacity);
    }

    public SimulationSpace Space { get; set; } = SimulationSpace.Local;

    /// <summary>Half size of the box, in the emitter's local frame, where particles are born.</summary>
    public Vector3 ShapeExtents { get; set; }

    /// <summary>Direction of travel in the emitter's local frame.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;

    /// <summary>How much a random unit vector is added to the direction.</summary>
    public float Spread { get; set; }

    /// <summary>World units per second squared.</summary>
    public Vector3 Gravity { get; set; }

    public bool IsPlaying => playing && !IsPaused;

    public bool IsPaused { get; private set; }

    public int ParticleCount => count;

    public Color StartColorA => startColorA;

    public Color StartColorB => startColorB;

    public bool StartColorIsRandomBetweenTwo => startColorBetween;

    public void SetStartColor(Color value)
    {
        startColorA = startColorB = value;
        startColorBetween = false;
    }

    /// <summary>Each new particle takes a random blend of the two colours.</summary>
    public void SetStartColor(Color a, Color b)
    {
        startColorA = a;
        startColorB = b;
        startColorBetween = true;
    }

    public void Play(bool withChildren = true)
    {
        if (IsPaused)
        {
            IsPaused = false;
            playing = true;
        }
        else if (!playing)
        {
            playing = true;
            cycleTime = 0f;
            burstDone = false;
            emitDebt = 0f;
        }

        ForChildren(withChildren, static e => e.Play(false));
    }

    public void Pause(bool withChildren = true)
    {
        IsPaused = true;
        ForChildren(withChildren, static e => e.Pause(false));
    }

    /// <summary>Stops emitting; live particles run out (frozen while paused).</summary>
    public void Stop(bool withChildren = true)
    {
        playing = false;
        ForChildren(withChildren, static e => e.Stop(false));
    }

    public void StopAndClear(bool withChildren = true)
    {
        playing = false;
        count = 0;
        ForChildren(withChildren, static e => e.StopAndClear(false));
    }

    public Vector3 ParticlePosition(int i) =>
        Space == SimulationSpace.World ? position[i] : Transform.TransformPoint(position[i]);

    public Vector3 ParticleVelocity(int i) =>
        Space == SimulationSpace.World ? velocity[i] : Vector3.Transform(velocity[i], Transform.Rotation);

    public float ParticleSize(int i)
    {
        float t = lifetime[i] > 0f ? age[i] / lifetime[i] : 1f;
        return size[i] * (1f + (EndSizeFactor - 1f) * t);
    }

    public Color ParticleColor(int i)
    {
        float t = lifetime[i] > 0f ? age[i] / lifetime[i] : 1f;
        float fade = FadeOut <= 0f ? 1f : Math.Clamp((1f - t) / FadeOut, 0f, 1f);
        var c = color[i];
        return c.WithAlpha(c.A * fade);
    }

    public override void Awake()
    {
        if (PlayOnAwake)
        {
            Play(false);
        }
    }

    internal void Advance(float deltaTime, GameRandom random)
    {
        if (IsPaused || !GameObject.ActiveInHierarchy)
        {
            return;
        }

        float dt = deltaTime * MathF.Max(0f, SimulationSpeed);
        Age(dt);
        if (!playing)
        {
            return;
        }

        if (!burstDone)
        {
            burstDone = true;
            for (int i = 0; i < Burst; i++)
            {
                Emit(random);
            }
        }

        emitDebt += RateOverTime * dt;
        while (emitDebt >= 1f)
        {
            emitDebt -= 1f;
            Emit(random);
        }

        cycleTime += dt;
        if (cycleTime >= Duration)
        {
            if (Looping)
            {
                cycleTime -= Duration;
                burstDone = false;
            }
            else
            {
                playing = false;
            }
        }
    }

    private void Age(float dt)
    {
        for (int i = 0; i < count;)
        {
            age[i] += dt;
            if (age[i] >= lifetime[i])
            {
                count--;
                Move(count, i);
                continue;
            }

            velocity[i] += Gravity * dt;
            position[i] += velocity[i] * dt;
            i++;
        }
    }

    private void Emit(GameRandom random)
    {
        if (count >= maxParticles)
        {
            return;
        }

        int i = count++;
        var local = new Vector3(
            random.Range(-ShapeExtents.X, ShapeExtents.X),
            random.Range(-ShapeExtents.Y, ShapeExtents.Y),
            random.Range(-ShapeExtents.Z, ShapeExtents.Z));
        var dir = Direction + random.InsideUnitSphere * Spread;
        var v = (dir.LengthSquared() > 0f ? Vector3.Normalize(dir) : Vector3.Zero) * random.Range(StartSpeedMin, StartSpeedMax);
        if (Space == SimulationSpace.World)
        {
            position[i] = Transform.TransformPoint(local);
            velocity[i] = Vector3.Transform(v, Transform.Rotation);
        }
        else
        {
            position[i] = local;
            velocity[i] = v;
        }

        age[i] = 0f;
        lifetime[i] = MathF.Max(0.01f, StartLifetime);
        size[i] = random.Range(StartSizeMin, StartSizeMax);
        color[i] = startColorBetween ? Color.Lerp(startColorA, startColorB, random.Value) : startColorA;
    }

    private void Move(int from, int to)
    {
        position[to] = position[from];
        velocity[to] = velocity[from];
        age[to] = age[from];
        lifetime[to] = lifetime[from];
        size[to] = size[from];
        color[to] = color[from];
    }

    private void ForChildren(bool withChildren, Action<ParticleEmitter> action)
    {
        if (!withChildren)
        {
            return;
        }

        var go = GameObject;
        for (int i = 0; i < go.ChildCount; i++)
        {
            ForEmittersBelow(go.GetChild(i), action);
        }
    }

    private static void ForEmittersBelow(GameObject o, Action<ParticleEmitter> action)
    {
        for (int i = 0; i < o.ComponentCount; i++)
        {
            if (o.GetComponentAt(i) is ParticleEmitter e)
            {
                action(e);
            }
        }

        for (int i = 0; i < o.ChildCount; i++)
        {
            ForEmittersBelow(o.GetChild(i), action);
        }
    }
}
