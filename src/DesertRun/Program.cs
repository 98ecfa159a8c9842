/*
 * Chooses what to run from the first argument, matched exactly: a named command gets the arguments
 * after its name, and anything else, including none, goes whole to the window program. The chosen
 * runner's result is the exit code.
 */
using DesertRun.Commands;
using DesertRun.Session;

namespace DesertRun;

public static class Program
{
    public static int Main(string[] args)
    {
        Host.Timeline.Mark("main");
        try
        {
            // Before anything of the window: verify never loads raylib, so it runs where no display is.
            if (args.Length > 0 && args[0] == "verify")
            {
                return VerifyCommand.Run(args.AsSpan(1));
            }

            if (args.Length > 0 && args[0] == "simulate")
            {
                return SimulateCommand.Run(args.AsSpan(1));
            }

            if (args.Length > 0 && args[0] == "soak")
            {
                return SoakCommand.Run(args.AsSpan(1));
            }

            if (args.Length > 0 && args[0] == "kill-soak")
            {
                return KillSoakCommand.Run(args.AsSpan(1));
            }

            return Host.WindowProgram.Run(args);
        }
        catch (UsageException e)
        {
            // Only usage errors become one line and code 2; other exceptions pass through.
            Console.Error.WriteLine("desertrun: " + e.Message);
            return 2;
        }
    }
}
