using DesertRun.Engine;
using Raylib_cs;

namespace DesertRun.Host;

/// <summary>
/// Up to four gamepads, read as held buttons each frame; each button is its own key for the player's
/// bindings, and Back is also the back key, Escape. A pad that goes away lets go of what it held.
/// </summary>
internal sealed class GamepadInput
{
    private const int Pads = 4;

    private static readonly (GamepadButton Button, Key Game)[] Map =
    [
        (GamepadButton.RightFaceDown, Key.PadA), (GamepadButton.RightFaceRight, Key.PadB),
        (GamepadButton.RightFaceLeft, Key.PadX), (GamepadButton.RightFaceUp, Key.PadY),
        (GamepadButton.LeftFaceUp, Key.PadUp), (GamepadButton.LeftFaceDown, Key.PadDown),
        (GamepadButton.LeftFaceLeft, Key.PadLeft), (GamepadButton.LeftFaceRight, Key.PadRight),
        (GamepadButton.LeftTrigger1, Key.PadLeftBumper), (GamepadButton.RightTrigger1, Key.PadRightBumper),
        (GamepadButton.LeftTrigger2, Key.PadLeftTrigger), (GamepadButton.RightTrigger2, Key.PadRightTrigger),
        (GamepadButton.MiddleLeft, Key.PadBack), (GamepadButton.MiddleLeft, Key.Escape),
        (GamepadButton.MiddleRight, Key.PadStart), (GamepadButton.LeftThumb, Key.PadLeftStick),
        (GamepadButton.RightThumb, Key.PadRightStick),
    ];

    private readonly bool[] down = new bool[Pads * Map.Length];

    public void Poll(KeyRouter router)
    {
        for (int pad = 0; pad < Pads; pad++)
        {
            bool available = Raylib.IsGamepadAvailable(pad);
            for (int i = 0; i < Map.Length; i++)
            {
                bool now = available && Raylib.IsGamepadButtonDown(pad, Map[i].Button);
                ref bool was = ref down[pad * Map.Length + i];
                if (now == was)
                {
                    continue;
                }

                was = now;
                if (now)
                {
                    router.Press(Map[i].Game);
                }
                else
                {
                    router.Release(Map[i].Game);
                }
            }
        }
    }
}
