namespace DesertRun.Host;

/// <summary>The game in a desktop window.</summary>
public static class WindowProgram
{
    public static int Run(string[] args)
    {
        _ = args;
        Console.Error.WriteLine("desertrun: the window is not built yet; try 'simulate'");
        return 2;
    }
}
