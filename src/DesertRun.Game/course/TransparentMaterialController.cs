using DesertRun.Engine;

namespace DesertRun.Game;

/// <summary>Fades an object in from transparent over one second of running time, then puts its full material back.</summary>
public sealed class TransparentMaterialController : Component
{
    public MeshRenderer[] renderers = [];

    private bool isTransparent;
    private bool isChangeDone;
    private float alpha;
    private Material? materialTransparent;
    private Material? materialFull;

    // One list per renderer: the scene hands renderers shared material lists, which a fade must not write into.
    private Material[][] own = [];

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
        materialTransparent = transparent;
        materialFull = full;
    }

    public override void Update()
    {
        var game = GameController.Instance;
        if (game.GameStatus != GameController.Game || game.GameOver || !game.IsFirstJump || isTransparent || isChangeDone)
        {
            return;
        }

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

            alpha = 1f;
            isChangeDone = true;
        }
    }

    public override void Awake() => OwnLists();

    private void SetAll(Material material)
    {
        if (own.Length != renderers.Length)
        {
            OwnLists();
        }

        for (int i = 0; i < renderers.Length; i++)
        {
            own[i][0] = material;
            renderers[i].Materials = own[i];
        }
    }

    private void OwnLists()
    {
        own = new Material[renderers.Length][];
        for (int i = 0; i < own.Length; i++)
        {
            own[i] = new Material[1];
        }
    }
}
