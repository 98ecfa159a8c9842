using DesertRun.Session;

namespace DesertRun.Host;

/// <summary>The game in a desktop window.</summary>
public static class WindowProgram
{
    public static int Run(string[] args)
    {
        if (MenuLaunch.Watches(args))
        {
            return MenuLaunch.Watch(args);
        }

        MenuLaunch.FlushNativeLinesWhenWatched();
        var options = HostOptions.Parse(args.Where(a => a != MenuLaunch.Flag).ToArray());
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }

        // The player's executable keeps its rendered music between launches; a window opened inside
        // another program (the bench, the tests) renders its own.
        Content.GameBuilder.MusicStore = new MusicCache(MusicCache.FolderFor(options.PrefsPath), MusicCache.ThisBuild());
        try
        {
            using var signals = QuitSignals.Listen();
            int code = GameWindow.Run(options, stop: signals.Token);
            return signals.ExitCode ?? code;
        }
        catch (Exception e) when (e is not UsageException)
        {
            // Started from a menu, a crash would otherwise close the window without a word.
            return StartFailure.Report($"stopped by an error: {e.GetType().Name}: {e.Message}", e.ToString());
        }
    }
}
