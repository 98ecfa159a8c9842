using DesertRun.Engine;

namespace DesertRun.Game;

/// <summary>The desktop's keys for the character's jump and duck commands; the character itself reads only touches.</summary>
public sealed class KeyboardControls : Component, IUpdatable
{
    public override void Update()
    {
        var trex = TrexController.Instance;
        if (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.W) || Input.GetKeyDown(Key.Space))
        {
            trex.ArrowUpPress();
        }

        if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.S))
        {
            trex.ArrowDownPress();
        }

        if ((Input.GetKeyUp(Key.Down) || Input.GetKeyUp(Key.S)) && !Input.GetKey(Key.Down) && !Input.GetKey(Key.S))
        {
            trex.ArrowDownRelease();
        }
    }
}
