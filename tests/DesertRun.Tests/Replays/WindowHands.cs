using System.Numerics;
using DesertRun.Content;
using DesertRun.Engine;
using DesertRun.Host;
using DesertRun.Session;

namespace DesertRun.Tests.Replays;

/// <summary>
/// A restless player at a 1280x720 window, through the host's own input handlers: keys pressed and let
/// go on the key router (keyboard and gamepad), the mouse's presses queued and delivered one per frame
/// onto the buttons as they are laid out on screen (a click on a shown button, a drag as a touch), the
/// menus' keyboard focus, the window losing and regaining focus, and frame times as a desktop measures
/// them, stalls and all. Everything a real window does but read the devices. The same seed does the same.
/// </summary>
internal sealed class WindowHands(GameSession session, int seed) : IDisposable
{
    public const int Width = 1280, Height = 720;

    private static readonly Key[] Held = [Key.Up, Key.Down, Key.W, Key.S, Key.Space, Key.Enter, Key.Tab, Key.Left, Key.Right, Key.J, Key.K, Key.PadA, Key.PadDown];

    private readonly Random random = new(seed);
    private readonly KeyRouter keys = new();
    private readonly MouseInput mouse = new(null);
    private readonly MenuFocus focus = new();
    private readonly HashSet<Key> down = new();
    private readonly List<ShownButton> shown = new();
    private bool mouseDown;
    private Vector2 pointer = new(640, 360);
    private bool away;
    private bool pausing;

    private Scene Scene => session.Scene;

    public void Dispose() => mouse.Dispose();

    /// <summary>One frame of the window's loop: devices, the window going away or back, the input, the session's frame.</summary>
    public void Frame()
    {
        // This player does not quit (the session would end): on the quit screen they let go and go back.
        if (session.World.Game.GameStatus == DesertRun.Gameplay.GameController.Quit)
        {
            foreach (var k in down)
            {
                keys.Release(k);
            }

            down.Clear();
            keys.Press(Key.Escape);
            keys.Release(Key.Escape);
        }
        else if (random.NextDouble() < 0.08)
        {
            var k = Held[random.Next(Held.Length)];
            if (down.Remove(k))
            {
                keys.Release(k);
            }
            else
            {
                down.Add(k);
                keys.Press(k);
            }
        }

        // Escape (the gamepad's Back too) is a tap, now and then.
        if (random.NextDouble() < 0.0007)
        {
            keys.Press(Key.Escape);
            keys.Release(Key.Escape);
        }

        bool moved = Pointer();
        if (pausing)
        {
            pausing = false;
            Scene.ApplicationPause(true);
        }

        if (random.NextDouble() < (away ? 0.05 : 0.0004))
        {
            away = !away;
            if (away)
            {
                mouse.Cancel(Scene.Input, null);
                pausing = true;
            }
            else
            {
                Scene.ApplicationPause(false);
            }
        }

        Layout();
        var list = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(shown);
        foreach (var b in Scene.Buttons)
        {
            b.Hovered = b.Pressed = b.Focused = false;
        }

        mouse.Deliver(Scene.Input, list, pointer, moved, true, Height, null);
        if (mouse.Used)
        {
            focus.PointerUsed();
        }

        if (!session.World.Options.settings.Keys.Capturing)
        {
            focus.Step(list, keys, false, null);
        }

        keys.Deliver(Scene.Input);
        if (random.NextDouble() < 0.004)
        {
            session.Autoplay = !session.Autoplay;
        }

        session.RunFrame(FrameTime());
    }

    /// <summary>A press on a shown button now and then (rarely in a run), else drags anywhere.</summary>
    private bool Pointer()
    {
        var before = pointer;
        if (!mouseDown && random.NextDouble() < (session.World.RunInPlay ? 0.001 : 0.03))
        {
            Layout();
            var targets = shown.Where(s => s.Button.Interactable && s.Button.Control != "OnClickQuitGame").ToList();
            if (targets.Count > 0)
            {
                // Quitting ends the session; the last frames of a test do that on their own.
                pointer = targets[random.Next(targets.Count)].Rect.Centre;
                mouse.Enqueue(true);
                mouse.Enqueue(false);
            }
        }
        else if (!mouseDown && random.NextDouble() < 0.03)
        {
            mouseDown = true;
            pointer = new Vector2(random.Next(0, Width), random.Next(0, Height));
            mouse.Enqueue(true);
        }
        else if (mouseDown && random.NextDouble() < 0.25)
        {
            mouseDown = false;
            mouse.Enqueue(false);
        }
        else if (mouseDown)
        {
            pointer += new Vector2(random.Next(-40, 41), random.Next(-120, 121));
        }

        return pointer != before;
    }

    private double FrameTime()
    {
        double p = random.NextDouble();
        return p switch
        {
            < 0.6 => 1.0 / 60 + (random.NextDouble() - 0.5) * 0.002,
            < 0.8 => 1.0 / 144 + random.NextDouble() * 0.001,
            < 0.9 => 1.0 / 30,
            < 0.995 => random.NextDouble() * 0.05,
            < 0.998 => 0.4,
            _ => random.Next(3) switch { 0 => 0, 1 => -0.01, _ => double.NaN },
        };
    }

    /// <summary>The buttons as the interface renderer lays them out on a 1280x720 window, in drawing order.</summary>
    private void Layout()
    {
        shown.Clear();
        if (Scene.Canvas is { } canvas)
        {
            Node(canvas, 0, 0, Width, Height, 1f);
        }
    }

    private void Node(GameObject o, float px, float py, float pw, float ph, float alpha)
    {
        if (!o.ActiveSelf)
        {
            return;
        }

        float x = px, y = py, w = pw, h = ph;
        if (o.GetComponent<UiRect>() is { } rect)
        {
            (x, y, w, h) = rect.Resolve(px, py, pw, ph);
            alpha *= rect.Alpha;
        }

        if (alpha <= 0.002f)
        {
            return;
        }

        if (o.GetComponent<Button>() is { Enabled: true } button)
        {
            shown.Add(new ShownButton(button, new ScreenRect(x, Height - (y + h), w, h)));
        }

        for (int i = 0; i < o.ChildCount; i++)
        {
            Node(o.GetChild(i), x, y, w, h, alpha);
        }
    }

    /// <summary>Where everything in the game stands, to the last bit (the camera aside, which follows the viewer's choice).</summary>
    public static ulong Fingerprint(GameWorld world)
    {
        ulong h = 14695981039346656037UL;
        void Mix(long v)
        {
            h = (h ^ (ulong)v) * 1099511628211UL;
        }

        void MixFloat(float v) => Mix(BitConverter.SingleToInt32Bits(v));

        var g = world.Game;
        Mix(g.GameStatus);
        Mix(g.Score);
        MixFloat(g.GameSpeed);
        Mix((g.GameOver ? 1 : 0) | (g.IsFirstJump ? 2 : 0) | (g.IsContinue ? 4 : 0));
        Mix(BitConverter.DoubleToInt64Bits(world.Scene.Time.Elapsed));
        var camera = world.Scene.MainCamera?.GameObject;
        foreach (var o in world.Scene.Objects)
        {
            if (o == camera || o.Parent == camera)
            {
                continue;
            }

            var p = o.Transform.Position;
            var q = o.Transform.Rotation;
            Mix(o.ActiveSelf ? 1 : 0);
            MixFloat(p.X);
            MixFloat(p.Y);
            MixFloat(p.Z);
            MixFloat(q.X);
            MixFloat(q.Y);
            MixFloat(q.Z);
            MixFloat(q.W);
        }

        return h;
    }
}
