/*
 * Runs a fade in three steps: InitToTransparent shows the transparent material at alpha 0 and
 * holds it, StartChange lets it go, and Update raises alpha by the frame time until the full
 * material replaces it. The flags isTransparent and isChangeDone both stop Update, one before the
 * fade and one after.
 */
using DesertRun.Engine;

namespace DesertRun.Gameplay;

/// <summary>Fades an object in from transparent over one second of running time, then puts its full material back.</summary>
public sealed class TransparentMaterialController : Component, IUpdatable
{
    public MeshRenderer[] renderers = [];

    private bool isTransparent;
    private bool isChangeDone;
    private float alpha;
    private Material? materialTransparent;
    private Material? materialFull;

    public bool IsTransparent => isTransparent;

    public bool IsChangeDone => isChangeDone;

    public float Alpha => alpha;

    public Material? MaterialTransparent => materialTransparent;

    public Material? MaterialFull => materialFull;

    public void InitToTransparent(Material transparent, Material full)
    {
        materialTransparent = transparent;
        materialFull = full;
        alpha = 0f;
        // Alpha is written into the material itself, so objects sharing one would fade together.
        transparent.Color = transparent.Color.WithAlpha(0f);
        SetAll(transparent);
        isTransparent = true;
        isChangeDone = false;
    }

    public void StartChange()
    {
        isTransparent = false;
        isChangeDone = false;
    }

    public void SwitchMaterials(Material transparent, Material full)
    {
        // Alpha and the renderers are left alone; a fade in progress applies the new material on
        // its next running frame.
        materialTransparent = transparent;
        materialFull = full;
    }

    public override void Update()
    {
        if (!CourseState.Running || isTransparent || isChangeDone)
        {
            return;
        }

        // With frames of 0.25 seconds, four bring alpha to 1 and the fifth puts the full material
        // on.
        if (alpha < 1f)
        {
            alpha += Time.DeltaTime;
            if (materialTransparent != null)
            {
                materialTransparent.Color = materialTransparent.Color.WithAlpha(alpha);
                SetAll(materialTransparent);
            }
        }
        else
        {
            if (materialFull != null)
            {
                SetAll(materialFull);
            }

            // The last step may have carried alpha a little past 1.
            alpha = 1f;
            isChangeDone = true;
        }
    }

    private void SetAll(Material material)
    {
        foreach (var r in renderers)
        {
            r.Material = material;
        }
    }
}
