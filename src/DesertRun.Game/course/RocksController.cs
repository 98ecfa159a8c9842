/*
 * Keeps a fixed set of rocks, the children of this object, moving past the road in a loop. Start
 * spreads them out and gives each a side, depth and turn; Move scrolls them while a run is in
 * progress and sends those past the end back to the start with new draws and a fade-in. Rocks,
 * fades and transparent materials are matched by child index, so their arrays must keep the same
 * order.
 */
using System.Numerics;
using DesertRun.Engine;

namespace DesertRun.Gameplay;

/// <summary>The roadside rocks: spread out once, scrolled with the course and recycled at the far end.</summary>
public sealed class RocksController : Component, IUpdatable
{
    public const float X_POS_TO_END = 20f;
    private const float RecycleX = -120f;

    [ThreadStatic]
    private static RocksController? instance;

    public MeshRenderer[] meshRenderers = [];
    /// <summary>
    /// Each entry needs a transparent material at the same index in both looks; a rock beyond the
    /// end of this array is placed without a fade.
    /// </summary>
    public TransparentMaterialController[] transparentMaterials = [];
    public Material[] defaultMaterials = [];
    public Material[] colorMaterials = [];

    /// <summary>Each rock's own fade material per look, in child order: a fade writes its material's alpha.</summary>
    public Material[] defaultMaterialsTransparent = [];
    public Material[] colorMaterialsTransparent = [];

    private GameObject[] rocks = [];
    /// <summary>
    /// Scratch value shared by all the rocks: it holds the latest draw only, so DrawSide must run
    /// just before DrawDepth.
    /// </summary>
    private bool isRockOnRightSide;

    public static RocksController Instance => instance!;

    public IReadOnlyList<GameObject> Rocks => rocks;

    public override void Awake() => instance = this;

    public override void Start()
    {
        rocks = new GameObject[GameObject.ChildCount];
        for (int i = 0; i < rocks.Length; i++)
        {
            rocks[i] = GameObject.GetChild(i);
            DrawSide();
            int d = Random.Range(3, 10);
            // The offset is 3 to 9, so rock 0 starts between -3 and -9, rock 1 between -18 and
            // -24, and neighbours stand 9 to 21 apart.
            rocks[i].Transform.Position = new Vector3(-15f * i - d, 0f, DrawDepth());
            Turn(rocks[i]);
            if (i < transparentMaterials.Length)
            {
                var (transparent, full) = ModeMaterials(i);
                // The fade is only prepared here; StartChange is called when a rock is recycled.
                transparentMaterials[i].InitToTransparent(transparent, full);
            }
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
        float step = GameController.Instance.GameSpeed * Time.DeltaTime;
        for (int i = 0; i < rocks.Length; i++)
        {
            var t = rocks[i].Transform;
            t.Translate(new Vector3(step, 0f, 0f));
            if (t.Position.X > X_POS_TO_END)
            {
                DrawSide();
                // The restart point has no random part: the gaps drawn in Start carry over from
                // lap to lap, give or take a frame's step. A lap is 140 units, 10 seconds at speed
                // 14.
                t.Position = new Vector3(RecycleX, 0f, DrawDepth());
                Turn(rocks[i]);
                if (i < transparentMaterials.Length)
                {
                    var (transparent, full) = ModeMaterials(i);
                    transparentMaterials[i].InitToTransparent(transparent, full);
                    transparentMaterials[i].StartChange();
                }
            }
        }
    }

    public void ChangeBodyMaterials(int colorMode)
    {
        var materials = colorMode != 0 ? colorMaterials : defaultMaterials;
        var transparent = colorMode != 0 ? colorMaterialsTransparent : defaultMaterialsTransparent;
        foreach (var r in meshRenderers)
        {
            r.Materials = materials;
        }

        for (int i = 0; i < transparentMaterials.Length; i++)
        {
            // The renderers already have the full material; this makes a running or later fade use
            // the new look as well.
            transparentMaterials[i].SwitchMaterials(transparent[i], materials[0]);
        }
    }

    private void DrawSide() => isRockOnRightSide = Random.Range(0f, 1f) > 0.5f;

    /// <summary>
    /// Both pairs of bounds keep clear of the road at depth 0, where the obstacles run.
    /// </summary>
    private float DrawDepth() => isRockOnRightSide ? Random.Range(3, 7) : Random.Range(-4, -14);

    private void Turn(GameObject rock)
    {
        if (rock.ChildCount > 0)
        {
            // A quarter turn of the rock's first child, 0, 90, 180 or 270 degrees, leaves the
            // rock's own transform alone.
            rock.GetChild(0).Transform.LocalRotation = Engine.Transform.Euler(0f, Random.Range(0, 4) * 90f, 0f);
        }
    }

    private (Material Transparent, Material Full) ModeMaterials(int rock) =>
        GamePreferences.Instance.ColorMode != 0
            ? (colorMaterialsTransparent[rock], colorMaterials[0])
            : (defaultMaterialsTransparent[rock], defaultMaterials[0]);
}
