using DesertRun.Engine;
using DesertRun.Gameplay;

namespace DesertRun.Session;

/// <summary>
/// Random scripts of what players and machines do to a game: clicks on every control whether shown or
/// not, touches and swipes of any length and angle with several fingers, cancelled touches, the back
/// key, the application going away and coming back, frame rates from 20 to 240, stalled frames, and
/// every outcome of the outside clients. The same seed gives the same script.
/// </summary>
public static class ScriptFuzzer
{
    /// <summary>A name no button carries, so clicks that reach nothing are played too.</summary>
    public const string NoSuchControl = "OnClickNothing";

    private static readonly Lazy<string[]> SceneControls = new(() => ControlsOf(GameSession.Create(new SessionOptions()).Scene));

    /// <summary>Every control the built scene's buttons are bound to, in the order they were built, and one that none is.</summary>
    public static IReadOnlyList<string> Controls => SceneControls.Value;

    public static string[] ControlsOf(Scene scene)
    {
        var names = new List<string>();
        foreach (var b in scene.Buttons)
        {
            if (!names.Contains(b.Control))
            {
                names.Add(b.Control);
            }
        }

        names.Add(NoSuchControl);
        return [.. names];
    }

    private static readonly string[] ArgumentControls =
    [
        nameof(UIController.OnClickOptionsTab), nameof(UIController.OnClickVolumeDown), nameof(UIController.OnClickVolumeUp),
        nameof(UIController.OnClickRebind), nameof(UIController.OnClickLanguageChoice),
    ];

    private static readonly string[] Keys = ["Escape", "Up", "Down", "W", "S", "Space", "Enter", "Tab", "P", "Delete", "PadA", "PadDown", "PadStart", "J"];
    private static readonly string[] Dirs = ["up", "down", "left", "right"];

    public static SimulationScript Generate(ulong seed, int frames)
    {
        var r = new GameRandom(seed * 7919 + 13);
        var events = new List<ScriptEvent>();
        int frame = 0;
        while (true)
        {
            frame += r.Range(1, 90);
            if (frame >= frames)
            {
                break;
            }

            events.Add(Event(r, frame));
        }

        // A quit ends the session, so only a few scripts have one, late.
        if (r.Range(0, 20) == 0)
        {
            events.Add(new ScriptEvent { Frame = r.Range(frames / 2, frames), Do = ScriptAction.App, Text = "quit" });
            events.Sort((a, b) => a.Frame.CompareTo(b.Frame));
        }

        return new SimulationScript
        {
            Seed = seed,
            Fps = r.Range(0, 3) == 0 ? r.Range(20, 241) : 60,
            Frames = frames,
            Prefs = r.Range(0, 2) == 0 ? [new("firstgame", 1)] : [],
            Ads = new AdsSettings(r.Range(0, 5) != 0, r.Range(0, 120), SimulationScript.AdOutcomes[r.Range(0, SimulationScript.AdOutcomes.Length)]),
            Services = new ServicesSettings(SimulationScript.SignInOutcomes[r.Range(0, 3)]),
            Autoplay = r.Range(0, 3) != 0,
            Events = events,
        };
    }

    private static ScriptEvent Event(GameRandom r, int frame)
    {
        int kind = r.Range(0, 100);
        if (kind < 35)
        {
            var controls = Controls;
            string control = controls[r.Range(0, controls.Count)];

            // A real quit would end the soak early; it is exercised, just rarely.
            if (control == nameof(UIController.OnClickQuitGame) && r.Range(0, 200) != 0)
            {
                control = nameof(UIController.OnClickPlay);
            }

            // The options' controls all take an argument (a tab, a slider, a key slot); the rest mostly none.
            int? arg = Array.IndexOf(ArgumentControls, control) >= 0 ? r.Range(-1, 13) : r.Range(0, 3) == 0 ? r.Range(-1, 4) : null;
            return new ScriptEvent { Frame = frame, Do = ScriptAction.Click, Control = control, Arg = arg };
        }

        if (kind < 55)
        {
            return new ScriptEvent
            {
                Frame = frame,
                Do = ScriptAction.Swipe,
                Dir = Dirs[r.Range(0, 4)],
                Hold = r.Range(0, 40),
                Length = r.Range(5f, 400f),
                Id = r.Range(0, 3),
                X = r.Range(0f, 1280f),
                Y = r.Range(0f, 720f),
            };
        }

        if (kind < 70)
        {
            string[] phases = ["began", "moved", "stationary", "ended", "cancelled"];
            return new ScriptEvent { Frame = frame, Do = ScriptAction.Touch, Id = r.Range(0, 4), Phase = phases[r.Range(0, 5)], X = r.Range(-50f, 1330f), Y = r.Range(-50f, 770f) };
        }

        if (kind < 82)
        {
            return new ScriptEvent { Frame = frame, Do = ScriptAction.Key, Key = Keys[r.Range(0, Keys.Length)], Hold = r.Range(0, 30) };
        }

        if (kind < 90)
        {
            // Mostly ordinary rates, sometimes one stalled frame of seconds.
            double fps = r.Range(0, 6) == 0 ? r.Range(0.2f, 2f) : r.Range(20, 241);
            return new ScriptEvent { Frame = frame, Do = ScriptAction.Fps, Number = fps };
        }

        if (kind < 96)
        {
            return new ScriptEvent { Frame = frame, Do = ScriptAction.App, Text = r.Range(0, 2) == 0 ? "pause" : "resume" };
        }

        return new ScriptEvent { Frame = frame, Do = ScriptAction.Autoplay, Flag = r.Range(0, 2) == 0 };
    }
}
