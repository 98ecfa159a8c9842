using DesertRun.Engine;

namespace DesertRun.Content;

/// <summary>The built scene and the handles the hosts and the trace need.</summary>
public sealed class GameWorld
{
    internal GameWorld(Scene scene) => Scene = scene;

    public Scene Scene { get; }
}
