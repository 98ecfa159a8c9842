using System.Text;
using System.Text.Json;
using DesertRun.Engine;
using DesertRun.Gameplay;
using DesertRun.Session;

namespace DesertRun.Tests.Options;

/// <summary>Sessions and traces from a script, as simulate runs them.</summary>
internal static class Scripted
{
    /// <summary>A launched session of the script; <paramref name="game"/> adds to how the scene is built.</summary>
    public static GameSession Start(string script, Func<Content.GameOptions, Content.GameOptions>? game = null, EventLog? events = null)
    {
        var parsed = SimulationScript.Parse(script, "test.json");
        var options = SessionOptions.From(parsed, events: events);
        if (game != null)
        {
            options = options with { Game = game(options.Game) };
        }

        return GameSession.Start(options);
    }

    /// <summary>The trace's event lines of one kind, parsed.</summary>
    public static List<JsonElement> Events(string script, string kind)
    {
        using var stream = new MemoryStream();
        Simulator.Run(new SimulationOptions { Script = SimulationScript.Parse(script, "test.json") }, stream);
        var found = new List<JsonElement>();
        foreach (var line in Encoding.UTF8.GetString(stream.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            using var doc = JsonDocument.Parse(line);
            if (doc.RootElement.TryGetProperty("event", out var e) && e.GetString() == kind)
            {
                found.Add(doc.RootElement.Clone());
            }
        }

        return found;
    }

    public static void Click(this GameSession s, string control, int? arg = null) =>
        Assert.True(s.Scene.Click(control, arg), $"{control} {arg} is not shown");

    /// <summary>One frame with the key pressed, released before the next.</summary>
    public static void Press(this GameSession s, Key key)
    {
        s.Scene.Input.PressKey(key);
        s.RunFrame();
        s.Scene.Input.ReleaseKey(key);
    }

    public static void Steps(this GameSession s, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            s.RunFrame();
        }
    }

    public static int Status(this GameSession s) => s.World.Game.GameStatus;

    /// <summary>From the menu to the options screen.</summary>
    public static void OpenOptions(this GameSession s, int tab)
    {
        s.Click(nameof(UIController.OnClickSettings));
        s.Click(nameof(UIController.OnClickOptions));
        s.Click(nameof(UIController.OnClickOptionsTab), tab);
        Assert.Equal(GameController.Options, s.Status());
    }
}
