namespace DesertRun.Host;

/// <summary>The game in a desktop window.</summary>
public static class WindowProgram
{
    public static int Run(string[] args)
    {
        var options = HostOptions.Parse(args);
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }

        using var signals = QuitSignals.Listen();
        int code = GameWindow.Run(options, stop: signals.Token);
        return signals.ExitCode ?? code;
    }
}
