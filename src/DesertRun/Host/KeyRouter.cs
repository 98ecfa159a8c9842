using DesertRun.Engine;

namespace DesertRun.Host;

/// <summary>
/// Turns the held state of the game's keys (keyboard and gamepad merged) into press and release edges
/// for the scene. A press the host uses itself (menu focus, fullscreen) is swallowed together with its
/// release, so the game never sees half of it.
/// </summary>
public sealed class KeyRouter
{
    public static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] down = new bool[KeyCount];
    private readonly bool[] wasDown = new bool[KeyCount];
    private readonly bool[] swallowed = new bool[KeyCount];

    /// <summary>Starts a frame: every key up until <see cref="SetDown"/> says otherwise.</summary>
    public void BeginFrame() => Array.Clear(down);

    public void SetDown(Key key) => down[(int)key] = true;

    /// <summary>Went down this frame.</summary>
    public bool Pressed(Key key) => down[(int)key] && !wasDown[(int)key];

    public bool IsDown(Key key) => down[(int)key];

    /// <summary>The host used this frame's press; the game gets neither it nor its release.</summary>
    public void Swallow(Key key)
    {
        if (Pressed(key))
        {
            swallowed[(int)key] = true;
        }
    }

    /// <summary>Hands the edges that are the game's to the scene's input and ends the frame.</summary>
    public void Deliver(InputState input)
    {
        for (int k = 1; k < KeyCount; k++)
        {
            if (down[k] == wasDown[k])
            {
                continue;
            }

            if (down[k])
            {
                if (!swallowed[k])
                {
                    input.PressKey((Key)k);
                }
            }
            else if (swallowed[k])
            {
                swallowed[k] = false;
            }
            else
            {
                input.ReleaseKey((Key)k);
            }

            wasDown[k] = down[k];
        }
    }
}
