using System.Runtime.InteropServices;

namespace DesertRun;

/// <summary>
/// SIGTERM, SIGHUP and SIGINT (logging out, closing the terminal the game was started from, Ctrl+C)
/// end the game the way its Quit button does: the signal only raises <see cref="Token"/>, the loop sees
/// it at its next frame and quits through the session, which saves. Should that take longer than
/// <see cref="Grace"/>, or a second signal come, the process exits at once.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(5);

    private readonly CancellationTokenSource requested = new();
    private readonly List<PosixSignalRegistration> registrations = new(3);
    private int signal;

    private QuitSignals()
    {
        // On Windows the same three stand for logging off or shutting down, the console closing, and Ctrl+C.
        foreach (var s in (ReadOnlySpan<PosixSignal>)[PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT])
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(s, Handle));
            }
            catch (PlatformNotSupportedException)
            {
            }
        }
    }

    /// <summary>Raised by the first of the signals.</summary>
    public CancellationToken Token => requested.Token;

    /// <summary>128 plus the signal's number once one came (as a shell reports it); null before.</summary>
    public int? ExitCode => Volatile.Read(ref signal) is var s and > 0 ? 128 + s : null;

    public static QuitSignals Listen() => new();

    private void Handle(PosixSignalContext context)
    {
        context.Cancel = true;
        int number = context.Signal switch
        {
            PosixSignal.SIGHUP => 1,
            PosixSignal.SIGINT => 2,
            _ => 15,
        };
        if (Interlocked.CompareExchange(ref signal, number, 0) != 0)
        {
            Console.Error.WriteLine("desertrun: a second signal; leaving without saving");
            Environment.Exit(128 + signal);
        }

        // The watchdog: a loop stuck in a frame, or a save that hangs, still ends in time.
        var watchdog = new Thread(() =>
        {
            Thread.Sleep(Grace);
            Console.Error.WriteLine($"desertrun: did not quit within {Grace.TotalSeconds:0} s of the signal; leaving");
            Environment.Exit(128 + number);
        })
        { IsBackground = true, Name = "quit watchdog" };
        watchdog.Start();
        requested.Cancel();
    }

    public void Dispose()
    {
        foreach (var r in registrations)
        {
            r.Dispose();
        }

        requested.Dispose();
    }
}
