/*
 * Moves the one pooled pterodactyl along the course. ObstaclesController calls Init to place, show
 * and fade it in; Update then moves it at the game's speed until it is past the end and switches
 * itself off. Being inactive is what marks it as free to launch again.
 */
using System.Numerics;
using DesertRun.Engine;

namespace DesertRun.Gameplay;

/// <summary>The flying obstacle: one of three heights, enters at the far end, flies past the character.</summary>
public sealed class PterodactylController : Component, IUpdatable
{
    public const float X_POS_TO_END = 10f;
    public const float X_POS_RESPAWN = -65f;

    public MeshRenderer[] meshRenderer = [];
    public Material[] defaultMaterials = [];
    public Material[] colorMaterials = [];
    public Material defaultMaterialTransparent = null!;
    public Material colorMaterialTransparent = null!;

    private Animator? animator;
    private TransparentMaterialController? transparentMaterial;

    public override void Awake()
    {
        animator = GetComponent<Animator>();
        transparentMaterial = GetComponent<TransparentMaterialController>();
    }

    public void Init()
    {
        animator?.Rebind();
        // The height is 1.6, 2.6 or 3.6. Both draws come from the course's generator, height
        // first, so another order or an extra draw would change every later obstacle of a seeded
        // day.
        int h = ObstaclesController.Instance.Course.Range(1, 4);
        Transform.Position = new Vector3(ObstaclesController.Instance.Course.Range(X_POS_RESPAWN, -60f), h + 0.6f, 0f);
        GameObject.SetActive(true);
        bool color = GamePreferences.Instance.ColorMode != 0;
        transparentMaterial?.InitToTransparent(color ? colorMaterialTransparent : defaultMaterialTransparent, (color ? colorMaterials : defaultMaterials)[0]);
        // InitToTransparent holds the fade at zero, so this call must follow it.
        transparentMaterial?.StartChange();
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
        Transform.Translate(new Vector3(GameController.Instance.GameSpeed * Time.DeltaTime, 0f, 0f));
        // From -65 the flight is 75 units, or 7.5 seconds at speed 10.
        if (Transform.Position.X > X_POS_TO_END)
        {
            GameObject.SetActive(false);
        }
    }

    public void Hit() => animator?.SetTrigger("Hit");

    public void ChangeBodyMaterial(int colorMode)
    {
        var materials = colorMode != 0 ? colorMaterials : defaultMaterials;
        foreach (var r in meshRenderer)
        {
            r.Materials = materials;
        }

        // A fade under way carries on with the new pair at its present alpha.
        transparentMaterial?.SwitchMaterials(colorMode != 0 ? colorMaterialTransparent : defaultMaterialTransparent, materials[0]);
    }
}
