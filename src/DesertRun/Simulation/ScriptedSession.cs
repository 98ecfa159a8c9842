using DesertRun.Content;
using DesertRun.Engine;

namespace DesertRun.Simulation;

/// <summary>
/// The whole game driven by a script: the scene with its scripted outside clients, the player's input
/// and the bot. One call of <see cref="RunFrame"/> is one frame, as a player's machine would run it.
/// </summary>
public sealed class ScriptedSession
{
    private readonly ScriptedAdsClient ads;
    private readonly HeadlessPlatform platform;
    private readonly AutoPlayer bot;

    public ScriptedSession(SimulationScript script, IPreferenceStore prefs, IEventRecorder events)
    {
        foreach (var (key, value) in script.Prefs)
        {
            prefs.SetInt(key, value);
        }

        platform = new HeadlessPlatform(events);
        ads = new ScriptedAdsClient(script.Ads, events);
        var services = new ScriptedServicesClient(script.Services, events);
        World = GameBuilder.Build(
            new SceneServices { Preferences = prefs, Platform = platform, Seed = script.Seed, Events = events },
            new GameOptions { Ads = ads, PlayServices = services });
        services.MainThread = World.Scene.MainThread;
        Driver = new ScriptDriver(World.Scene, script.Events, script.Fps) { Autoplay = script.Autoplay };
        bot = new AutoPlayer(World, Driver);
        Preferences = prefs;
    }

    public GameWorld World { get; }

    public ScriptDriver Driver { get; }

    public IPreferenceStore Preferences { get; }

    public bool Ended => World.Scene.QuitRequested;

    public void Launch() => World.Scene.Launch();

    /// <summary>Input, then the frame; a quit from the script or the game ends the session.</summary>
    public void RunFrame(int frame)
    {
        ads.Tick();
        if (Driver.Autoplay)
        {
            bot.Think(frame);
        }

        Driver.Apply(frame);
        if (Driver.QuitRequested || platform.QuitRequested)
        {
            World.Scene.Quit();
            return;
        }

        World.Scene.Step((float)(1.0 / Driver.Fps));
        if (platform.QuitRequested)
        {
            World.Scene.Quit();
        }
    }
}
