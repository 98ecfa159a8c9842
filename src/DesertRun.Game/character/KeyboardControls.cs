using DesertRun.Engine;

namespace DesertRun.Gameplay;

/// <summary>
/// The desktop's keys and gamepad buttons for the character's jump and duck commands, as the player bound
/// them; the character itself reads only touches.
/// </summary>
public sealed class KeyboardControls : Component, IUpdatable
{
    public override void Update()
    {
        var keys = OptionsController.Keys;
        keys.Observe(Input);

        // A key being bound on the options screen is an answer, not a command.
        if (keys.Capturing)
        {
            return;
        }

        var trex = TrexController.Instance;
        if (keys.Pressed(InputAction.Jump, Input))
        {
            trex.ArrowUpPress();
        }

        if (keys.Pressed(InputAction.Duck, Input))
        {
            trex.ArrowDownPress();
        }

        if (keys.Released(InputAction.Duck, Input) && !keys.Held(InputAction.Duck, Input))
        {
            trex.ArrowDownRelease();
        }
    }
}
