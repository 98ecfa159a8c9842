using DesertRun.Engine;
using Raylib_cs;

namespace DesertRun.Host;

/// <summary>
/// Up to four gamepads, read as held buttons each frame: A jumps, the D-pad moves (down ducks), Back is
/// the back key, Start presses. A pad that goes away lets go of what it held.
/// </summary>
internal sealed class GamepadInput
{
    private const int Pads = 4;

    private static readonly (GamepadButton Button, Key Game)[] Map =
    [
        (GamepadButton.RightFaceDown, Key.Space), (GamepadButton.LeftFaceUp, Key.Up),
        (GamepadButton.LeftFaceDown, Key.Down), (GamepadButton.LeftFaceLeft, Key.Left),
        (GamepadButton.LeftFaceRight, Key.Right), (GamepadButton.MiddleLeft, Key.Escape),
        (GamepadButton.MiddleRight, Key.Enter),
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
