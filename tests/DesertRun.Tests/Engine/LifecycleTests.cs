/*
 * Pins down the engine's contract with its components and transforms. Small scenes are built by
 * hand, launched and stepped once where timing matters, then inspected. The tests cover the order
 * of Awake, Start and Update, the limits on frame time, the order of Euler turns, and how a child
 * moves with its parent. One test uses reflection over the game's assemblies instead of a scene,
 * to catch component types that would not be stepped.
 */
using System.Reflection;
using DesertRun.Engine;

namespace DesertRun.Tests.Engine;

public sealed class LifecycleTests
{
    /// <summary>
    /// Writes each call into a list shared by several objects, so the order between objects shows
    /// as well as the order within one.
    /// </summary>
    private sealed class Witness : Component, IUpdatable
    {
        public required List<string> Log { get; init; }

        public required string Name { get; init; }

        public override void Awake() => Log.Add("awake " + Name);

        public override void Start() => Log.Add("start " + Name);

        public override void Update() => Log.Add("update " + Name);
    }

    [Fact]
    public void EveryCreationStepRunsBeforeAnyFirstFrameStepAndFramesComeLast()
    {
        var log = new List<string>();
        var scene = TestScenes.Empty();
        var a = scene.CreateObject("a");
        a.AddComponent(new Witness { Log = log, Name = "a" });
        scene.CreateObject("b", a).AddComponent(new Witness { Log = log, Name = "b" });
        var c = scene.CreateObject("c");
        c.AddComponent(new Witness { Log = log, Name = "c" });
        // Switched off before Launch, so c shows what an object that is inactive from the start
        // still receives.
        c.SetActive(false);

        scene.Launch();
        scene.Step(1 / 60f);

        // Inactive objects are created and set up too, but get no frames.
        Assert.Equal(["awake a", "awake b", "awake c", "start a", "start b", "start c", "update a", "update b"], log);
    }

    [Fact]
    public void EveryComponentTypeWithAFrameStepDeclaresIt()
    {
        // The scene visits a component each frame when its type declares IUpdatable; a type that
        // overrides Update without declaring it would silently never step.
        Assembly[] ours =
        [
            typeof(Component).Assembly, typeof(DesertRun.Gameplay.GameController).Assembly,
            typeof(DesertRun.Content.GameBuilder).Assembly, typeof(DesertRun.Session.GameSession).Assembly,
            typeof(DesertRun.Program).Assembly, typeof(LifecycleTests).Assembly,
        ];
        // The test assembly is in the list too, so Witness is held to the same rule.
        var components = ours.SelectMany(a => a.GetTypes()).Where(t => t.IsSubclassOf(typeof(Component)) && !t.IsAbstract).ToList();
        // GetMethod finds the most derived Update. Its declaring type is Component only if no
        // class in between overrides it, so an inherited override counts as well.
        var overriding = components
            .Where(t => t.GetMethod(nameof(Component.Update), BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)!.DeclaringType != typeof(Component))
            .Select(t => t.FullName).Order().ToList();
        var declaring = components.Where(t => t.IsAssignableTo(typeof(IUpdatable))).Select(t => t.FullName).Order().ToList();

        // Guards against a search that finds nothing: two empty lists would be equal and pass.
        Assert.Contains(typeof(DesertRun.Gameplay.GameController).FullName, overriding);
        // Fails both ways, for an override without the interface and for the interface without an
        // override.
        Assert.Equal(overriding, declaring);
    }

    /// <summary>
    /// A 5 s stall counts as 0.1 s, and negative time as none. NaN needs its own case because it
    /// compares false with everything and can slip through a plain clamp.
    /// </summary>
    [Theory]
    [InlineData(1 / 60f, 1 / 60f)]
    [InlineData(5f, 0.1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void FrameTimeIsCappedSoAStalledFrameCannotSkipTheCourse(float raw, float expected)
    {
        var scene = TestScenes.Empty();
        scene.Launch();
        scene.Step(raw);
        Assert.Equal(expected, scene.Time.DeltaTime, 6);
    }

    [Fact]
    public void EulerAnglesTurnAboutZThenXThenY()
    {
        // The order shows in the result: with yaw first, +z would go to +x and pitch would leave
        // it there, giving X 1 and Y 0.
        var q = Transform.Euler(90f, 90f, 0f);

        // Pitch 90 takes +z to -y; then yaw 90 leaves -y alone. Forward (+z) ends pointing down.
        var forward = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, q);
        Assert.Equal(0f, forward.X, 5);
        Assert.Equal(-1f, forward.Y, 5);

        // Roll first: z 90 takes +x to +y, then pitch 90 takes +y to +z, then yaw 90 takes +z to +x.
        var x = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitX, Transform.Euler(90f, 90f, 90f));
        Assert.Equal(1f, x.X, 5);
    }

    [Fact]
    public void ChildrenFollowTheirParentsTurnAndMoveAlongTheirOwnAxes()
    {
        var scene = TestScenes.Empty();
        var parent = scene.CreateObject("parent");
        parent.Transform.LocalPosition = new(10, 0, 0);
        parent.Transform.LocalRotation = Transform.Euler(0, 90, 0);
        var child = scene.CreateObject("child", parent);
        child.Transform.LocalPosition = new(0, 0, 2);

        // The parent's yaw takes the child's local +z to world +x, so 10 + 2 = 12.
        Assert.Equal(12f, child.Transform.Position.X, 5);
        // Moves along the child's own z, which is world x here; a move along world z would leave X
        // at 12.
        child.Transform.Translate(new(0, 0, 1));
        Assert.Equal(13f, child.Transform.Position.X, 5);
        // Sets a world position, so the parent has to be undone: the local position becomes (0, 5,
        // -10). Stored as local unchanged, it would give a world X of 10.
        child.Transform.Position = new(0, 5, 0);
        Assert.Equal(0f, child.Transform.Position.X, 4);
        Assert.Equal(5f, child.Transform.Position.Y, 4);
    }
}
