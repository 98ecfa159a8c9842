/*
 * Creates the scene objects of the 3D world, hangs components on them and fills the fields those
 * components work from, with materials taken from looks. The public methods each build one section
 * under a root object of their own, and the caller picks which to run. CameraAndLight has to come
 * before NightSky, whose graph takes the Lighting made there. The animators and the ground
 * renderer that other code needs later are kept in properties, while the controllers for the
 * T-rex, ghost and obstacles are returned. ModelFactory.Place supplies the models, Box the
 * colliders and Next the star scatter.
 */
using System.Numerics;
using DesertRun.Content.Models;
using DesertRun.Engine;
using DesertRun.Gameplay;

namespace DesertRun.Content;

/// <summary>The 3D world: camera, light, sky, ground, the T-rex, the obstacle pool, rocks and clouds.</summary>
internal sealed class WorldBuilder(Scene scene, Looks looks)
{
    /// <summary>
    /// Null until CameraAndLight has run, in spite of the non-nullable type; the same goes for
    /// Lighting, BackgroundAnimator and LightAnimator.
    /// </summary>
    public Camera Camera { get; private set; } = null!;

    public SceneLighting Lighting { get; private set; } = null!;

    public Animator BackgroundAnimator { get; private set; } = null!;

    public Animator LightAnimator { get; private set; } = null!;

    /// <summary>
    /// Set by NightSky, so it stays null in a scene built without a night sky.
    /// </summary>
    public Animator NightAnimator { get; private set; } = null!;

    /// <summary>
    /// Set by GroundAndRoad, and null before it.
    /// </summary>
    public MeshRenderer Ground { get; private set; } = null!;

    public void CameraAndLight(bool shakeFromCourse = false)
    {
        var camera = scene.CreateObject("Main Camera");
        Camera = camera.AddComponent<Camera>();
        Camera.FieldOfView = 60f;
        camera.AddComponent<CameraShakeController>().FromCourse = shakeFromCourse;
        var sun = scene.CreateObject("Sun");
        Lighting = sun.AddComponent<SceneLighting>();
        Lighting.Direction = Vector3.Normalize(new Vector3(0.35f, -1f, -0.45f));
        // One graph object serves twice: it drives the camera's animator and is handed to the
        // light's graph below. Creating a second one for the light would leave it reading a graph
        // that no animator here runs.
        var background = new BackgroundGraph(Camera, Lighting);
        BackgroundAnimator = camera.AddComponent<Animator>();
        BackgroundAnimator.Graph = background;
        LightAnimator = sun.AddComponent<Animator>();
        LightAnimator.Graph = new LightGraph(Lighting, background);
    }

    public void NightSky()
    {
        var night = scene.CreateObject("Night");
        var moon = ModelFactory.Place(scene, EnvironmentModels.Moon(), night, [looks.Moon]);
        moon.Root.Transform.Position = new Vector3(-70f, 26f, -112f);
        moon.Root.Transform.LocalScale = new Vector3(4f);
        var stars = scene.CreateObject("Stars", night);
        var starModel = EnvironmentModels.Star();
        // A fixed, non-zero seed: the stars land in the same places on every run, and the
        // generator in Next would stay at zero for ever if it started there.
        uint state = 0x9E3779B9u;
        for (int i = 0; i < 70; i++)
        {
            // From -200 to just under -30 degrees. Each star takes five draws in a set order
            // (azimuth, three for elevation, scale), so adding or moving a draw shifts all the
            // stars after it.
            float azimuth = -200f + 170f * Next(ref state);
            // Multiplying two draws crowds the stars towards the horizon: the range is 6 to just
            // under 60 degrees, but the mean is only 6 + 12.5 + 2 = 20.5.
            float elevation = 6f + 50f * Next(ref state) * Next(ref state) + 4f * Next(ref state);
            float a = azimuth * MathF.PI / 180f, e = elevation * MathF.PI / 180f;
            var star = ModelFactory.Place(scene, starModel, stars, [looks.Star]);
            // Turns the two angles into a unit direction and pushes it out to 150 units. Azimuth
            // -90 with elevation 30 gives about (0, 75, -130), so the middle of the field lies
            // towards negative Z.
            star.Root.Transform.Position = new Vector3(MathF.Cos(e) * MathF.Cos(a), MathF.Sin(e), MathF.Cos(e) * MathF.Sin(a)) * 150f;
            star.Root.Transform.LocalScale = new Vector3(1.2f + 2.2f * Next(ref state));
        }

        NightAnimator = night.AddComponent<Animator>();
        NightAnimator.Graph = new NightLayerGraph(Lighting, [looks.Moon, looks.Star]);
    }

    public void GroundAndRoad()
    {
        var ground = scene.CreateObject("Ground");
        // Four models become one mesh drawn by a single renderer. The index lists use 0 to 3, in
        // step with the count of 4, and the dashes share index 2 with the road's second entry; a
        // new index needs a higher count and a matching entry in the ground materials.
        var mesh = MeshMerge.Merge(
            "ground",
            4,
            (EnvironmentModels.Ground(), Vector3.Zero, [0]),
            (EnvironmentModels.Road(), Vector3.Zero, [1, 2]),
            (EnvironmentModels.RoadDashes(), Vector3.Zero, [2]),
            (EnvironmentModels.Mesas(), Vector3.Zero, [3]));
        Ground = ground.AddComponent<MeshRenderer>();
        Ground.Mesh = mesh;
        Ground.Materials = looks.GroundDefault;
    }

    /// <summary>A second T-rex for the ghost: no colliders, no effects, no sound; only its model and pose.</summary>
    public GhostController Ghost()
    {
        var o = scene.CreateObject("Ghost");
        var ghost = o.AddComponent<GhostController>();
        var body = ghost.body = scene.CreateObject("ghostBody", o);
        var model = ModelFactory.Place(scene, TrexModel.Build(), body, looks.Ghost);
        var animator = ghost.animator = body.AddComponent<Animator>();
        // The state source is a constant, so this graph is told Running at all times, whatever the
        // course is doing.
        animator.Graph = new TrexGraph(Rig(model), () => CourseState.Running);
        return ghost;
    }

    /// <summary>The moving parts of a placed T-rex model, for its animation graph.</summary>
    private static TrexRig Rig(ModelInstance model) => new()
    {
        Body = model.Root.Transform,
        BodyRest = model.Root.Transform.LocalPosition,
        Neck = model.Part("neck")?.Transform,
        Tail = model.Part("tail")?.Transform,
        LegLeft = model.Part("legLeft")?.Transform,
        LegRight = model.Part("legRight")?.Transform,
        ArmLeft = model.Part("armLeft")?.Transform,
        ArmRight = model.Part("armRight")?.Transform,
        Jaw = model.Part("jaw")?.Transform,
    };

    public TrexController Trex()
    {
        var o = scene.CreateObject("Trex");
        var model = ModelFactory.Place(scene, TrexModel.Build(), o, looks.TrexDefault);
        var trex = o.AddComponent<TrexController>();
        trex.meshRenderer = model.Renderers;
        trex.defaultMaterials = looks.TrexDefault;
        trex.colorMaterials = looks.TrexColor;
        // Standing box: 0.15 to 2.45 in height and -0.65 to 0.45 along X. The ducking box below
        // keeps the same bottom and the same 0.45 edge, but tops out at 1.45 and reaches back to
        // -1.05.
        trex.basicBoxCollider = Box(o, new Vector3(-0.1f, 1.3f, 0f), new Vector3(1.1f, 2.3f, 0.9f));
        trex.duckBoxCollider = Box(o, new Vector3(-0.3f, 0.8f, 0f), new Vector3(1.5f, 1.3f, 0.9f));
        var animator = o.AddComponent<Animator>();
        animator.Graph = new TrexGraph(Rig(model), () => CourseState.Running);
        EffectsBuilder.Build(scene, trex);
        return trex;
    }

    public ObstaclesController Obstacles()
    {
        var o = scene.CreateObject("Obstacles");
        var obstacles = o.AddComponent<ObstaclesController>();
        // Groups count from zero here, while the objects made for them are named from one: group 0
        // becomes "Cactuses1".
        obstacles.cactusesOne = Cactuses(o, 0);
        obstacles.cactusesTwo = Cactuses(o, 1);
        obstacles.cactusesThree = Cactuses(o, 2);
        obstacles.pterodactyl = Pterodactyl(o);
        return obstacles;
    }

    public void Rocks()
    {
        var o = scene.CreateObject("Rocks");
        var renderers = new List<MeshRenderer>();
        var fades = new List<TransparentMaterialController>();
        for (int i = 0; i < 14; i++)
        {
            var rock = scene.CreateObject("Rock" + i, o);
            var model = ModelFactory.Place(scene, RockModels.Build(i % RockModels.Count), rock, looks.RockDefault);
            // Varies the size without random numbers: i * 7 % 5 runs 0, 2, 4, 1, 3, giving scales
            // 0.8, 1.04, 1.28, 0.92 and 1.16 before it repeats.
            float scale = 0.8f + 0.12f * (i * 7 % 5);
            model.Root.Transform.LocalScale = new Vector3(scale);
            var fade = rock.AddComponent<TransparentMaterialController>();
            fade.renderers = model.Renderers;
            renderers.AddRange(model.Renderers);
            fades.Add(fade);
        }

        // The controller comes after its rocks, so it finds them as children before the first frame.
        var rocks = o.AddComponent<RocksController>();
        rocks.meshRenderers = [.. renderers];
        rocks.transparentMaterials = [.. fades];
        rocks.defaultMaterials = looks.RockDefault;
        rocks.colorMaterials = looks.RockColor;
        // RockFade is called once per rock, in the order of fades, so entry i of this array goes
        // with rock i. ToArray makes the calls now; a lazy sequence would repeat them on each
        // enumeration.
        rocks.defaultMaterialsTransparent = fades.Select(_ => Looks.RockFade(color: false)).ToArray();
        rocks.colorMaterialsTransparent = fades.Select(_ => Looks.RockFade(color: true)).ToArray();
    }

    public void Clouds()
    {
        var o = scene.CreateObject("Clouds");
        for (int i = 0; i < 8; i++)
        {
            var cloud = scene.CreateObject("Cloud" + i, o);
            var model = ModelFactory.Place(scene, CloudModels.Build(i % CloudModels.Count), cloud, [looks.Cloud]);
            model.Root.Transform.LocalScale = new Vector3(1f + 0.15f * (i % 3));
        }

        // The controller is given no list of clouds; it is added once all eight are in place as
        // children.
        o.AddComponent<CloudsController>();
    }

    /// <summary>
    /// Builds one group of variants. The arrays variants, fades and cacti share the index v, so
    /// they must be filled together.
    /// </summary>
    private CactusesController Cactuses(GameObject parent, int group)
    {
        var o = scene.CreateObject("Cactuses" + (group + 1), parent);
        var controller = o.AddComponent<CactusesController>();
        var variants = new GameObject[CactusModels.VariantsPerGroup];
        var fades = new TransparentMaterialController[variants.Length];
        var renderers = new List<MeshRenderer>();
        var cacti = new Transform[variants.Length][];
        for (int v = 0; v < variants.Length; v++)
        {
            var variant = scene.CreateObject($"Variant{v}", o);
            variant.Tag = "Cactus";
            var model = ModelFactory.Place(scene, CactusModels.Variant(group, v), variant, looks.CactusDefault);
            var (min, max) = CactusModels.Bounds(group, v);

            // A little smaller than the model: a near miss is forgiven, an unfair hit never.
            var size = (max - min) * new Vector3(0.78f, 0.88f, 0.8f);
            // The box keeps the model's bottom, so all the lost height comes off the top: a cactus
            // from 0 to 2 gets a box from 0 to 1.76. It is centred on the model in X, but on 0 in
            // Z.
            Box(variant, new Vector3((min.X + max.X) / 2, min.Y + size.Y / 2, 0f), size);
            var fade = variant.AddComponent<TransparentMaterialController>();
            fade.renderers = model.Renderers;
            fades[v] = fade;
            renderers.AddRange(model.Renderers);
            // Leaves out the first part and keeps those directly under the root. Parts nested
            // deeper are not listed, as they hang from one that is.
            cacti[v] = model.Parts.Skip(1).Where(p => p.Parent == model.Root).Select(p => p.Transform).ToArray();
            variants[v] = variant;
        }

        controller.variants = variants;
        controller.transparentMaterials = fades;
        controller.meshRenderers = [.. renderers];
        controller.defaultMaterials = looks.CactusDefault;
        controller.colorMaterials = looks.CactusColor;

        // One variant of a group shows at a time, but two groups can fade in together.
        controller.defaultMaterialTransparent = Looks.CactusFade(color: false);
        controller.colorMaterialTransparent = Looks.CactusFade(color: true);
        controller.animator = o.AddComponent<Animator>();
        controller.animator.Graph = new CactusGraph(cacti);
        return controller;
    }

    private PterodactylController Pterodactyl(GameObject parent)
    {
        var o = scene.CreateObject("Pterodactyl", parent);
        o.Tag = "Pterodactyl";
        // The graph is given this inner holder, while the box and the controller sit on the outer
        // object, so posing the holder does not move the collider.
        var holder = scene.CreateObject("PterodactylModel", o);
        var model = ModelFactory.Place(scene, PterodactylModel.Build(), holder, looks.PterodactylDefault);
        Box(o, Vector3.Zero, new Vector3(1.15f, 0.56f, 1.0f));
        var fade = o.AddComponent<TransparentMaterialController>();
        fade.renderers = model.Renderers;
        var animator = o.AddComponent<Animator>();
        animator.Graph = new PterodactylGraph(holder.Transform, model.Part("wingLeft")?.Transform, model.Part("wingRight")?.Transform, Vector3.Zero);
        var controller = o.AddComponent<PterodactylController>();
        controller.meshRenderer = model.Renderers;
        controller.defaultMaterials = looks.PterodactylDefault;
        controller.colorMaterials = looks.PterodactylColor;
        controller.defaultMaterialTransparent = looks.PterodactylDefaultTransparent;
        controller.colorMaterialTransparent = looks.PterodactylColorTransparent;
        return controller;
    }

    /// <summary>
    /// Size is the full edge length, not half of it: the cactus code puts the centre half a size
    /// above the bottom.
    /// </summary>
    private static BoxTrigger Box(GameObject o, Vector3 center, Vector3 size)
    {
        var box = o.AddComponent<BoxTrigger>();
        box.Center = center;
        box.Size = size;
        return box;
    }

    /// <summary>
    /// A xorshift step that updates the caller's state and returns a value from 0 up to, but not
    /// including, 1. Only the top 24 bits are used, since a float holds these exactly; dividing all
    /// 32 could round up to 1.
    /// </summary>
    private static float Next(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) / 16777216f;
    }
}
