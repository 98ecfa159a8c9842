using DesertRun.Engine;

namespace DesertRun.Gameplay;

/// <summary>Launches obstacles from the fixed pool at random stretches of course.</summary>
public sealed class ObstaclesController : Component, IUpdatable
{
    [ThreadStatic]
    private static ObstaclesController? instance;

    public PterodactylController pterodactyl = null!;
    public CactusesController cactusesOne = null!;
    public CactusesController cactusesTwo = null!;
    public CactusesController cactusesThree = null!;

    private float distance;
    private GameRandom? daily;
    private bool onDaily;

    public static ObstaclesController Instance => instance!;

    /// <summary>
    /// The generator the obstacles are drawn from: the scene's own for a run of Play, which so keeps the
    /// course it always had, or one seeded from the date alone on the day's course, so that nothing played
    /// before in the session changes it.
    /// </summary>
    public GameRandom Course => onDaily ? daily! : Random;

    /// <summary>The day's course from <paramref name="seed"/>, or the scene's generator again (null).</summary>
    public void UseCourse(ulong? seed)
    {
        onDaily = seed.HasValue;
        if (seed is { } s)
        {
            (daily ??= new GameRandom(s)).Reseed(s);
        }
    }

    public float Distance => distance;

    public override void Awake() => instance = this;

    public override void Start() => Init();

    public void Init()
    {
        distance = 0f;
        pterodactyl.GameObject.SetActive(false);
        cactusesOne.GameObject.SetActive(false);
        cactusesTwo.GameObject.SetActive(false);
        cactusesThree.GameObject.SetActive(false);
    }

    public override void Update()
    {
        if (!CourseState.Running || GameController.Instance.Score < 30)
        {
            return;
        }

        if (distance > 0f)
        {
            distance -= GameController.Instance.GameSpeed * Time.DeltaTime;
        }
        else
        {
            distance = GenerateObstacle() ? Course.Range(18f, 26f) : 1f;
        }
    }

    public bool GenerateObstacle()
    {
        float draw = Course.Range(0f, 1f);
        if (draw > 0.5f && GameController.Instance.Score >= 400 && !pterodactyl.GameObject.ActiveInHierarchy)
        {
            pterodactyl.Init();
            return true;
        }

        foreach (var group in Groups())
        {
            if (!group.GameObject.ActiveInHierarchy)
            {
                group.Init();
                return true;
            }
        }

        return false;
    }

    public void ChangeBodyMaterials(int colorMode)
    {
        pterodactyl.ChangeBodyMaterial(colorMode);
        cactusesOne.ChangeBodyMaterials(colorMode);
        cactusesTwo.ChangeBodyMaterials(colorMode);
        cactusesThree.ChangeBodyMaterials(colorMode);
    }

    private GroupList Groups() => new(this);

    /// <summary>The three groups in the order they are tried, without an allocation.</summary>
    private readonly struct GroupList(ObstaclesController owner)
    {
        public Enumerator GetEnumerator() => new(owner);

        public struct Enumerator(ObstaclesController owner)
        {
            private int index = -1;

            public readonly CactusesController Current => index switch
            {
                0 => owner.cactusesOne,
                1 => owner.cactusesTwo,
                _ => owner.cactusesThree,
            };

            public bool MoveNext() => ++index < 3;
        }
    }
}
