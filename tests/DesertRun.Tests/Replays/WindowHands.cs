using System.Numerics;
using DesertRun.Content;
using DesertRun.Engine;
using DesertRun.Host;
using DesertRun.Session;

namespace DesertRun.Tests.Replays;

/// <summary>
/// A restless player at a window, through the host's own input path: held keyboard and gamepad keys turned
/// into edges by the key router (with the keys the host keeps for menu focus swallowed), the mouse as a
/// finger, presses of shown controls, the window losing and regaining focus, and frame times as a desktop
/// measures them, stalls and all. The same seed does the same things.
/// </summary>
internal sealed class WindowHands(GameSession session, int seed)
{
    private static readonly Key[] Held = [Key.Up, Key.Down, Key.W, Key.S, Key.Space, Key.Enter, Key.Tab, Key.Left, Key.Right, Key.J, Key.K];
    private static readonly Key[] FocusKeys = [Key.Tab, Key.Up, Key.Down, Key.Left, Key.Right];

    private readonly Random random = new(seed);
    private readonly KeyRouter keys = new();
    private readonly MouseTouch mouse = new();
    private readonly HashSet<Key> down = new();
    private bool mouseDown;
    private Vector2 pointer = new(640, 360);
    private bool away;

    private Scene Scene => session.Scene;

    /// <summary>One frame of the window's loop: devices, focus, pointer, keys, then the session's frame.</summary>
    public void Frame()
    {
        keys.BeginFrame();
        if (random.NextDouble() < 0.08)
        {
            var k = Held[random.Next(Held.Length)];
            if (!down.Remove(k))
            {
                down.Add(k);
            }
        }

        foreach (var k in down)
        {
            keys.SetDown(k);
        }

        // Escape (the gamepad's Back too) is a tap, now and then.
        if (random.NextDouble() < 0.0007)
        {
            keys.SetDown(Key.Escape);
        }

        if (random.NextDouble() < (away ? 0.05 : 0.0004))
        {
            away = !away;
            if (away && mouse.Cancel(out var cancelled))
            {
                Scene.Input.AddTouch(cancelled);
            }

            Scene.ApplicationPause(away);
        }

        Pointer();
        if (!session.World.RunInPlay)
        {
            foreach (var k in FocusKeys)
            {
                keys.Swallow(k);
            }

            // Enter on a menu presses the focused control.
            if (keys.Pressed(Key.Enter))
            {
                keys.Swallow(Key.Enter);
                PressAny();
            }
        }

        keys.Deliver(Scene.Input);
        if (random.NextDouble() < 0.004)
        {
            session.Autoplay = !session.Autoplay;
        }

        session.RunFrame(FrameTime());
    }

    private void Pointer()
    {
        // A player in a run rarely reaches for the pause button; on the screens around it they click.
        if (random.NextDouble() < (session.World.RunInPlay ? 0.001 : 0.03))
        {
            PressAny();
            return;
        }

        if (!mouseDown && random.NextDouble() < 0.03)
        {
            mouseDown = true;
            pointer = new Vector2(random.Next(0, 1280), random.Next(0, 720));
        }
        else if (mouseDown && random.NextDouble() < 0.25)
        {
            mouseDown = false;
        }
        else if (mouseDown)
        {
            pointer += new Vector2(random.Next(-40, 41), random.Next(-120, 121));
        }

        if ((mouseDown || mouse.Active) && mouse.Update(mouseDown, pointer, 720, out var touch))
        {
            Scene.Input.AddTouch(touch);
        }
    }

    private void PressAny()
    {
        // Quitting ends the session; the last frames of a test do that on their own.
        var shown = Scene.Buttons.Where(b => b.IsActiveAndEnabled && b.Interactable && b.Control != "OnClickQuitGame").ToList();
        if (shown.Count > 0)
        {
            shown[random.Next(shown.Count)].Click();
        }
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
