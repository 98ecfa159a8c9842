/*
 * Checks that wiring mistakes are reported by name instead of surfacing later as null references
 * or silent no-ops. SceneCheck is run on a small scene with one complete and one incomplete
 * component, then on the scene a real session builds, which must come back clean. The animator
 * cases use a private graph that declares one bool and one state, so that other names are slips.
 */
using DesertRun.Engine;

namespace DesertRun.Tests.Engine;

public sealed class SceneCheckTests
{
    [Fact]
    public void UnassignedReferencesAreNamedWithTheirObject()
    {
        var scene = TestScenes.Empty();
        var wired = scene.CreateObject("wired").AddComponent<Wired>();
        wired.target = scene.CreateObject("target");
        wired.targets = [wired.target];
        var loose = scene.CreateObject("loose").AddComponent<Wired>();
        // Two kinds of gap at once: target is left null, and targets is assigned but holds a null
        // element. Each field is listed once, in declaration order.
        loose.targets = [wired.target, null!];

        var missing = SceneCheck.Unassigned(scene);

        Assert.Equal(["Wired.target on 'loose'", "Wired.targets on 'loose'"], missing);
        Assert.Throws<InvalidOperationException>(() => SceneCheck.ThrowIfUnassigned(scene));
    }

    [Fact]
    public void TheGamesSceneIsFullyWired()
    {
        var session = DesertRun.Session.GameSession.Create(new DesertRun.Session.SessionOptions());
        Assert.Empty(SceneCheck.Unassigned(session.Scene));
    }

    [Theory]
    [InlineData("set an undeclared bool")]
    [InlineData("read an undeclared float")]
    [InlineData("play an undeclared state")]
    public void AnAnimatorStopsOnNamesItsGraphDoesNotDeclare(string slip)
    {
        var animator = TestScenes.Empty().CreateObject("model").AddComponent<Animator>();
        animator.Graph = new Graph();
        // Declared names have to pass here, outside the Throws check below; otherwise an animator
        // that refused everything would satisfy the test.
        animator.SetBool("isOpen", true);
        animator.Play("Open");

        Action act = slip switch
        {
            "set an undeclared bool" => () => animator.SetBool("isShut", true),
            "read an undeclared float" => () => animator.GetFloat("Speed"),
            _ => () => animator.Play("Closed"),
        };
        var e = Assert.Throws<InvalidOperationException>(act);
        Assert.Contains("'model'", e.Message, StringComparison.Ordinal);
    }

    private sealed class Wired : Component
    {
        public GameObject target = null!;
        public GameObject[] targets = [];
    }

    private sealed class Graph : IAnimationGraph
    {
        public string InitialState => "Shut";

        public void Declare(Animator animator)
        {
            animator.DeclareBool("isOpen");
            animator.DeclareState("Open");
        }

        public void Evaluate(Animator animator, float deltaTime)
        {
        }
    }
}
