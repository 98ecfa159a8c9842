/*
 * Turns a script's events into scene input, one frame at a time. Each Apply call first lifts keys
 * that are due, then runs the events that have come up, then advances the running swipes, so a
 * swipe begun by an event touches down in that same call. The event cursor, the held keys and the
 * gesture slots carry over between calls, so frames must be passed in rising order. Fps, Autoplay
 * and QuitRequested only store what the script asked for; acting on them is up to the caller.
 */
using System.Numerics;
using DesertRun.Engine;

namespace DesertRun.Session;

/// <summary>
/// Feeds a script's events into a scene frame by frame, as a player's hands would: swipes become touch
/// phases over several frames, keys are pressed and later released.
/// </summary>
public sealed class ScriptDriver
{
    public const float ScreenWidth = 1280, ScreenHeight = 720;

    private readonly Scene scene;
    /// <summary>
    /// Must be sorted by frame: Apply stops at the first event still ahead, so an earlier one
    /// behind it would wait.
    /// </summary>
    private readonly IReadOnlyList<ScriptEvent> events;
    /// <summary>
    /// Only the first gestureCount slots are live, in no particular order.
    /// </summary>
    private readonly Gesture[] gestures = new Gesture[InputState.MaxTouches];
    private int gestureCount;
    private readonly List<(Key Key, int ReleaseFrame)> heldKeys = new(4);
    private int next;

    public ScriptDriver(Scene scene, IReadOnlyList<ScriptEvent> events, double fps)
    {
        this.scene = scene;
        this.events = events;
        Fps = fps;
    }

    public double Fps { get; private set; }

    public bool Autoplay { get; set; }

    public bool QuitRequested { get; private set; }

    /// <summary>
    /// Stays true after the last event until its swipes have ended and its keys are up.
    /// </summary>
    public bool HasPendingEvents => next < events.Count || gestureCount > 0 || heldKeys.Count > 0;

    /// <summary>Applies every event of this frame, then the running gestures; call before the frame's step.</summary>
    public void Apply(int frame)
    {
        // Keys go up before new events run, so a key released and pressed again in one frame gets
        // both edges. Walking backwards keeps RemoveAt from skipping an entry.
        for (int i = heldKeys.Count - 1; i >= 0; i--)
        {
            if (heldKeys[i].ReleaseFrame <= frame)
            {
                scene.Input.ReleaseKey(heldKeys[i].Key);
                heldKeys.RemoveAt(i);
            }
        }

        // An event whose frame was passed over still runs, timed from the current frame.
        while (next < events.Count && events[next].Frame <= frame)
        {
            Run(events[next++], frame);
        }

        for (int i = gestureCount - 1; i >= 0; i--)
        {
            if (gestures[i].Feed(scene.Input, frame))
            {
                // The last live gesture fills the gap; the downward walk has already fed it this
                // frame, so it is not fed twice.
                gestures[i] = gestures[--gestureCount];
            }
        }
    }

    /// <summary>Starts a swipe now: began this frame, moved the next, ended <paramref name="hold"/> frames later.</summary>
    public void Swipe(string dir, int frame, int hold = 0, float length = 100f, int finger = 0, float x = float.NaN, float y = float.NaN)
    {
        // NaN means the screen's centre, 640 or 360. The frame must be one Apply has yet to
        // process, since the touch begins only on that exact frame.
        var start = new Vector2(float.IsNaN(x) ? ScreenWidth / 2 : x, float.IsNaN(y) ? ScreenHeight / 2 : y);
        var step = dir switch
        {
            "up" => new Vector2(0, length),
            "down" => new Vector2(0, -length),
            "left" => new Vector2(-length, 0),
            _ => new Vector2(length, 0),
        };
        // With every slot taken, the swipe is dropped silently.
        if (gestureCount < gestures.Length)
        {
            gestures[gestureCount++] = new Gesture(finger, start, start + step, frame, hold);
        }
    }

    /// <summary>True while a finger of a scripted gesture is down.</summary>
    public bool GestureInProgress => gestureCount > 0;

    private void Run(ScriptEvent e, int frame)
    {
        switch (e.Do)
        {
            case ScriptAction.Click:
                // The daily button carries today's date; a script presses it as it stands.
                scene.Click(e.Control!, e.Arg == null && e.Control == nameof(Gameplay.UIController.OnClickDaily) ? Gameplay.UIController.Instance.dailyButton.Argument : e.Arg);
                break;
            case ScriptAction.Swipe:
                Swipe(e.Dir!, frame, e.Hold, e.Length, e.Id, e.X, e.Y);
                break;
            case ScriptAction.Touch:
                // Raw touches take no gesture slot, so the script must send the ending phase
                // itself.
                scene.Input.AddTouch(new Touch(e.Id, new Vector2(e.X, e.Y), ParsePhase(e.Phase!)));
                break;
            case ScriptAction.Key:
                var key = Enum.Parse<Key>(e.Key!);
                scene.Input.PressKey(key);
                // Pressed at frame 10 with hold 5, the key lifts at 16. The sum is made in long so
                // that a huge hold caps instead of overflowing.
                heldKeys.Add((key, (int)Math.Min((long)frame + 1 + e.Hold, int.MaxValue)));
                break;
            case ScriptAction.Fps:
                Fps = e.Number;
                break;
            case ScriptAction.App:
                switch (e.Text)
                {
                    case "pause":
                        scene.ApplicationPause(true);
                        break;
                    case "resume":
                        scene.ApplicationPause(false);
                        break;
                    // Any other text, or none, asks to quit.
                    default:
                        QuitRequested = true;
                        break;
                }

                break;
            case ScriptAction.Autoplay:
                Autoplay = e.Flag;
                break;
        }
    }

    private static TouchPhase ParsePhase(string phase) => phase switch
    {
        "began" => TouchPhase.Began,
        "moved" => TouchPhase.Moved,
        "stationary" => TouchPhase.Stationary,
        "ended" => TouchPhase.Ended,
        _ => TouchPhase.Canceled,
    };

    /// <summary>One finger: down, one move, held still, lifted.</summary>
    private readonly struct Gesture(int finger, Vector2 from, Vector2 to, int startFrame, int hold)
    {
        public bool Feed(InputState input, int frame)
        {
            // Started at frame 10 with hold 3: began 10, moved 11, stationary 12 to 14, ended 15.
            int k = frame - startFrame;
            if (k == 0)
            {
                input.AddTouch(new Touch(finger, from, TouchPhase.Began));
            }
            else if (k == 1)
            {
                input.AddTouch(new Touch(finger, to, TouchPhase.Moved));
            }
            else if (k < 2L + hold)
            {
                input.AddTouch(new Touch(finger, to, TouchPhase.Stationary));
            }
            else
            {
                input.AddTouch(new Touch(finger, to, TouchPhase.Ended));
                return true;
            }

            return false;
        }
    }
}
