using DesertRun.Engine;

namespace DesertRun.Host;

/// <summary>
/// The game's keys from every device (keyboard and gamepads merged), as press and release edges for the
/// scene: at most one edge per key per frame, so a tap that came and went between two frames is down
/// for one frame and two taps in one frame are two presses on two frames. A press the host uses itself
/// (menu focus) is swallowed together with its release, so the game never sees half of it.
/// </summary>
public sealed class KeyRouter
{
    /// <summary>Edges waiting per key; a burst beyond it loses whole taps, never half of one.</summary>
    public const int MaxPending = 8;

    public static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly int[] holders = new int[KeyCount];
    private readonly int[] pending = new int[KeyCount];
    private readonly bool[] down = new bool[KeyCount];
    private readonly bool[] swallowed = new bool[KeyCount];

    /// <summary>A key went down on some device since the last delivery: the player is on the keys.</summary>
    public bool AnyPress { get; private set; }

    /// <summary>A device's key went down. Keys held on two devices at once stay down until both let go.</summary>
    public void Press(Key key)
    {
        AnyPress = true;
        if (holders[(int)key]++ == 0)
        {
            Queue((int)key);
        }
    }

    public void Release(Key key)
    {
        if (holders[(int)key] > 0 && --holders[(int)key] == 0)
        {
            Queue((int)key);
        }
    }

    /// <summary>This frame hands the game a press of the key (unless the host swallows it).</summary>
    public bool Pressed(Key key) => pending[(int)key] > 0 && !down[(int)key];

    /// <summary>Down as the game sees it.</summary>
    public bool IsDown(Key key) => down[(int)key];

    /// <summary>The host uses this frame's press; the game gets neither it nor its release.</summary>
    public void Swallow(Key key)
    {
        if (Pressed(key))
        {
            swallowed[(int)key] = true;
        }
    }

    /// <summary>Hands the game each key's next edge and ends the frame.</summary>
    public void Deliver(InputState input, IInputTrace? trace = null)
    {
        AnyPress = false;
        for (int k = 1; k < KeyCount; k++)
        {
            if (pending[k] == 0)
            {
                continue;
            }

            pending[k]--;
            down[k] = !down[k];
            if (swallowed[k])
            {
                swallowed[k] = down[k];
                continue;
            }

            if (down[k])
            {
                input.PressKey((Key)k);
            }
            else
            {
                input.ReleaseKey((Key)k);
            }

            trace?.Key((Key)k, down[k]);
        }
    }

    private void Queue(int k)
    {
        // Edges alternate from the delivered state, so dropping the last two keeps them in step.
        if (++pending[k] > MaxPending)
        {
            pending[k] -= 2;
        }
    }
}
