using System.Diagnostics;
using DesertRun.Engine;

namespace DesertRun.Session;

public sealed record SimulationOptions
{
    public required SimulationScript Script { get; init; }

    public string? PrefsPath { get; init; }

    public int Every { get; init; } = 1;

    public bool Stats { get; init; }

    /// <summary>A folder that gets a replay of every run that ends; none when null.</summary>
    public string? RecordFolder { get; init; }

    /// <summary>Ends the run early, as the player closing the game would (a signal).</summary>
    public CancellationToken Stop { get; init; }
}

/// <summary>Runs the whole game without a window on the script's fixed frame time, as fast as it goes.</summary>
public static class Simulator
{
    /// <summary>Allocation is counted from this frame on, once start-up has settled.</summary>
    public const int SteadyFrom = 600;

    /// <summary>A script's server keeps its registration beside the preferences, or the recorded runs; without either, for this run only.</summary>
    private static OnlineBoard? OnlineFor(SimulationScript script, SimulationOptions options)
    {
        if (script.Online is not { } o)
        {
            return null;
        }

        string folder = options.PrefsPath != null ? Path.GetDirectoryName(Path.GetFullPath(options.PrefsPath))!
            : options.RecordFolder ?? Directory.CreateTempSubdirectory("desertrun-simulate-").FullName;
        return new OnlineBoard(new Uri(o.Server.TrimEnd('/') + "/"), folder)
        {
            // A registration for this run only goes with it.
            Scratch = options.PrefsPath == null && options.RecordFolder == null,
        };
    }

    public static void Run(SimulationOptions options, Stream output)
    {
        var script = options.Script;
        using var trace = new TraceRecorder(output);
        IPreferenceStore prefs = options.PrefsPath != null ? new JsonFilePreferenceStore(options.PrefsPath) : new MemoryPreferenceStore();
        ((MemoryPreferenceStore)prefs).Saved = trace.PrefsSaved;
        var replays = options.RecordFolder != null ? new ReplayStore(options.RecordFolder, prune: false) : null;
        using var online = OnlineFor(script, options);
        var session = GameSession.Create(SessionOptions.From(script, prefs, trace) with { Record = replays != null, Replays = replays, Online = online });
        var world = session.World;
        trace.Frame = 0;
        session.Launch();

        long logicTicks = 0, steadyBytes = 0;
        int frame = 0;
        for (; frame < script.Frames; frame++)
        {
            trace.Frame = frame;
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            session.RunFrame();
            logicTicks += Stopwatch.GetTimestamp() - t0;
            if (frame >= SteadyFrom)
            {
                steadyBytes += GC.GetAllocatedBytesForCurrentThread() - bytes0;
            }

            if (frame % options.Every == 0 || world.Scene.QuitRequested)
            {
                trace.State(world, frame);
            }

            if (world.Scene.QuitRequested || options.Stop.IsCancellationRequested)
            {
                break;
            }
        }

        int last = Math.Min(frame, script.Frames - 1);

        // The end of a script is the player closing the game: it saves as a quit does.
        if (!world.Scene.QuitRequested && script.Frames > 0)
        {
            trace.Frame = last;
            session.Quit();
        }

        if (options.Stats)
        {
            var w = trace.BeginLine();
            w.WriteStartObject("stats");
            w.WriteNumber("frames", Math.Min(frame + 1, script.Frames));
            w.WriteNumber("logicSeconds", StateLine.Round(logicTicks / (double)Stopwatch.Frequency));
            w.WriteNumber("allocatedBytesSteady", steadyBytes);
            w.WriteEndObject();
            trace.EndLine();
        }

        var f = trace.BeginLine();
        f.WriteStartObject("final");
        f.WriteNumber("frame", Math.Max(last, 0));
        f.WriteStartObject("prefs");
        foreach (var (key, value) in prefs.Entries)
        {
            f.WriteNumber(key, value);
        }

        f.WriteEndObject();
        f.WriteEndObject();
        trace.EndLine();
    }
}
