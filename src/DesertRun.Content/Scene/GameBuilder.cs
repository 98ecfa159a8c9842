using System.Numerics;
using DesertRun.Engine;

namespace DesertRun.Content;

/// <summary>Builds the game's scene: every object, its components and their wiring.</summary>
public static class GameBuilder
{
    public static GameWorld Build(SceneServices services)
    {
        var scene = new Scene(services);
        var camera = scene.CreateObject("Main Camera");
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(3.5f, 5.3f, 6.8f);
        scene.CreateObject("Lighting").AddComponent<SceneLighting>();
        return new GameWorld(scene);
    }
}
