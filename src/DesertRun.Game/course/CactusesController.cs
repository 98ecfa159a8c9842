/*
 * Handles one reusable cactus group. Init draws a variant and a start position from the course's
 * generator and activates the object; Update then moves it toward positive x while the course
 * runs, and Move deactivates it past the end, ready for another Init. The character's crash code
 * calls Hit, and a change of look goes through ChangeBodyMaterials.
 */
using DesertRun.Engine;

namespace DesertRun.Gameplay;

/// <summary>A cactus group: picks a variant, enters at the far end, scrolls past the character, falls when struck.</summary>
public sealed class CactusesController : Component, IUpdatable
{
    public const float X_POS_TO_END = 10f;
    public const float X_POS_RESPAWN = -65f;

    public GameObject[] variants = [];
    public Animator animator = null!;
    public MeshRenderer[] meshRenderers = [];
    public TransparentMaterialController[] transparentMaterials = [];
    public Material[] defaultMaterials = [];
    public Material[] colorMaterials = [];
    public Material defaultMaterialTransparent = null!;
    public Material colorMaterialTransparent = null!;

    private int indexOfVariant;

    public int IndexOfVariant => indexOfVariant;

    public void Init()
    {
        // The variant is drawn before the position. Both come from the course's generator, so
        // swapping them would change the layout a given sequence of draws produces.
        SelectRandomVariant();
        Transform.Position = new System.Numerics.Vector3(ObstaclesController.Instance.Course.Range(X_POS_RESPAWN, -60f), 0f, 0f);
        GameObject.SetActive(true);
        animator.Rebind();
    }

    public void SelectRandomVariant()
    {
        indexOfVariant = ObstaclesController.Instance.Course.Range(0, variants.Length);
        for (int i = 0; i < variants.Length; i++)
        {
            variants[i].SetActive(i == indexOfVariant);
        }

        // A variant without a fade controller at its index simply appears without the fade.
        if (indexOfVariant < transparentMaterials.Length)
        {
            bool color = GamePreferences.Instance.ColorMode != 0;
            var fade = transparentMaterials[indexOfVariant];
            fade.InitToTransparent(color ? colorMaterialTransparent : defaultMaterialTransparent, (color ? colorMaterials : defaultMaterials)[0]);
            fade.StartChange();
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
        Transform.Translate(new System.Numerics.Vector3(GameController.Instance.GameSpeed * Time.DeltaTime, 0f, 0f));
        // From x -60 at a game speed of 10, the group is switched off after about 7 seconds.
        if (Transform.Position.X > X_POS_TO_END)
        {
            GameObject.SetActive(false);
        }
    }

    public void Hit()
    {
        // The variant's index, passed as a float, tells the animator which group is falling.
        animator.SetFloat("Down", indexOfVariant);
        animator.SetTrigger("SetDown");
    }

    public void ChangeBodyMaterials(int colorMode)
    {
        var materials = colorMode != 0 ? colorMaterials : defaultMaterials;
        var transparent = colorMode != 0 ? colorMaterialTransparent : defaultMaterialTransparent;
        foreach (var r in meshRenderers)
        {
            r.Materials = materials;
        }

        // Fades of hidden variants are switched too, and the first material of the chosen set is
        // the solid one they end on.
        foreach (var fade in transparentMaterials)
        {
            fade.SwitchMaterials(transparent, materials[0]);
            fade.StartChange();
        }
    }
}
