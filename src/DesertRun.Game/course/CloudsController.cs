/*
 * Moves the child objects as a band of clouds. Start collects the children and spreads them along
 * negative x; Update shifts them toward positive x while the course runs and sends those past the
 * limit back to the far end. Children added after Start are not moved.
 */
using System.Numerics;
using DesertRun.Engine;

namespace DesertRun.Gameplay;

/// <summary>Clouds drifting at a third of the course speed, recycled far behind the horizon.</summary>
public sealed class CloudsController : Component, IUpdatable
{
    public const float X_POS_TO_END = 30f;
    private const float RecycleX = -150f;
    private const float Depth = -11.5f;

    private GameObject[] clouds = [];

    public IReadOnlyList<GameObject> Clouds => clouds;

    public override void Start()
    {
        clouds = new GameObject[GameObject.ChildCount];
        for (int i = 0; i < clouds.Length; i++)
        {
            clouds[i] = GameObject.GetChild(i);
            int d = Random.Range(0, 10);
            float y = Random.Range(5.5f, 10f);
            // Slots are 15 units apart with a random shift: cloud 2 with d of 4 starts at 10 - 30
            // - 4 = -24.
            clouds[i].Transform.Position = new Vector3(10f - 15f * i - d, y, Depth);
        }
    }

    public override void Update()
    {
        if (CourseState.Running)
        {
            Move();
        }
    }

    public void Move()
    {
        float step = GameController.Instance.GameSpeed / 3f * Time.DeltaTime;
        foreach (var cloud in clouds)
        {
            var t = cloud.Transform;
            t.Translate(new Vector3(step, 0f, 0f));
            if (t.Position.X > X_POS_TO_END)
            {
                // A recycled cloud gets a new height, so the same cloud does not return on the
                // same line.
                t.Position = new Vector3(RecycleX, Random.Range(5.5f, 10f), Depth);
            }
        }
    }
}
