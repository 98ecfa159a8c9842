using System.Runtime.InteropServices;
using Tmds.DBus.Protocol;

namespace DesertRun.Host;

/// <summary>
/// Holds the screen saver and screen blanking off while asked to. The game thread only flips a flag; a
/// thread of its own talks to the system, since a bus call can take as long as the bus likes. Where the
/// system has no way to do it (no session bus, no screen saver service) nothing happens and nothing is said.
/// </summary>
internal sealed partial class ScreenAwake : IDisposable
{
    private readonly Func<IInhibitor> open;
    private readonly AutoResetEvent wake = new(false);
    private Thread? worker;
    private volatile bool wanted;
    private volatile bool closing;
    private bool asked;

    /// <summary>The platform's own way.</summary>
    public ScreenAwake()
        : this(Native)
    {
    }

    /// <summary>Tests pass their own way in.</summary>
    public ScreenAwake(Func<IInhibitor> open) => this.open = open;

    /// <summary>What holds the screen awake on one system; called on the worker thread only.</summary>
    public interface IInhibitor : IDisposable
    {
        void Inhibit();

        void Release();
    }

    /// <summary>Cheap and never waits: called every frame.</summary>
    public void Hold(bool hold)
    {
        if (hold == asked || closing)
        {
            return;
        }

        asked = hold;
        wanted = hold;
        if (worker == null)
        {
            worker = new Thread(Work) { IsBackground = true, Name = "screen awake" };
            worker.Start();
        }

        wake.Set();
    }

    /// <summary>Lets the screen sleep again, waiting a moment at most for the system to hear it.</summary>
    public void Dispose()
    {
        if (closing)
        {
            return;
        }

        Hold(false);
        closing = true;
        wake.Set();
        if (worker == null || worker.Join(TimeSpan.FromSeconds(1)))
        {
            wake.Dispose();
        }
    }

    private void Work()
    {
        IInhibitor? inhibitor = null;
        bool held = false;
        try
        {
            inhibitor = open();
            while (true)
            {
                bool want = wanted && !closing;
                if (want != held)
                {
                    held = want;
                    if (want)
                    {
                        inhibitor.Inhibit();
                    }
                    else
                    {
                        inhibitor.Release();
                    }

                    continue;
                }

                if (closing)
                {
                    break;
                }

                wake.WaitOne();
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The system could not take the request: the screen saver keeps its own counsel.
        }
        finally
        {
            inhibitor?.Dispose();
        }
    }

    private static IInhibitor Native()
    {
        if (OperatingSystem.IsWindows())
        {
            return new WindowsInhibitor();
        }

        if (OperatingSystem.IsMacOS())
        {
            return new MacInhibitor();
        }

        return new FreedesktopInhibitor(DBusAddress.Session);
    }

    /// <summary>
    /// org.freedesktop.ScreenSaver on the session bus. The desktops drop an inhibition when its caller's
    /// connection closes, so the connection is kept open for as long as the game runs.
    /// </summary>
    public sealed class FreedesktopInhibitor(string? address, TimeSpan patience) : IInhibitor
    {
        private const string Service = "org.freedesktop.ScreenSaver";

        public FreedesktopInhibitor(string? address)
            : this(address, TimeSpan.FromSeconds(5))
        {
        }

        private DBusConnection? connection;
        private uint? cookie;

        // An inhibition the bus had not answered in time: it may still have taken it, and only its
        // answer names it to lift.
        private Task<uint>? late;

        public void Inhibit()
        {
            if (cookie != null || late != null || string.IsNullOrEmpty(address))
            {
                return;
            }

            try
            {
                if (connection == null)
                {
                    connection = new DBusConnection(address);
                    if (!connection.ConnectAsync().AsTask().Wait(patience))
                    {
                        throw new IOException("the session bus did not answer");
                    }
                }

                using var writer = connection.GetMessageWriter();
                writer.WriteMethodCallHeader(destination: Service, path: "/org/freedesktop/ScreenSaver", @interface: Service, member: "Inhibit", signature: "ss");
                writer.WriteString("DesertRun");
                writer.WriteString("Playing a run");
                var call = connection.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null);
                if (call.Wait(patience))
                {
                    cookie = call.Result;
                }
                else
                {
                    late = call;
                }
            }
            catch (Exception e) when (e is DBusExceptionBase or AggregateException or IOException or InvalidOperationException or ArgumentException or NotSupportedException or System.Net.Sockets.SocketException)
            {
                // No bus, or no screen saver on it: a bus that cannot be reached is not asked again.
                connection?.Dispose();
                connection = null;
                address = null;
            }
        }

        public void Release()
        {
            if (late != null)
            {
                Answered();
            }

            if (cookie is not { } held || connection == null)
            {
                return;
            }

            cookie = null;
            try
            {
                using var writer = connection.GetMessageWriter();
                writer.WriteMethodCallHeader(destination: Service, path: "/org/freedesktop/ScreenSaver", @interface: Service, member: "UnInhibit", signature: "u");
                writer.WriteUInt32(held);
                connection.CallMethodAsync(writer.CreateMessage()).Wait(patience);
            }
            catch (Exception e) when (e is DBusExceptionBase or AggregateException or IOException or InvalidOperationException)
            {
                // Closing the connection releases it too.
            }
        }

        public void Dispose()
        {
            Release();
            connection?.Dispose();
        }

        /// <summary>The late inhibition's cookie, given the same patience once more; past that, closing the connection lifts it.</summary>
        private void Answered()
        {
            var call = late!;
            late = null;
            try
            {
                if (call.Wait(patience))
                {
                    cookie = call.Result;
                }
            }
            catch (AggregateException)
            {
                // Refused after all: nothing to lift.
            }
        }
    }

    /// <summary>The thread's execution state: this worker thread lives as long as the game, so its state holds.</summary>
    private sealed partial class WindowsInhibitor : IInhibitor
    {
        private const uint Continuous = 0x80000000, SystemRequired = 0x1, DisplayRequired = 0x2;

        public void Inhibit() => _ = SetThreadExecutionState(Continuous | SystemRequired | DisplayRequired);

        public void Release() => _ = SetThreadExecutionState(Continuous);

        public void Dispose() => Release();

        [LibraryImport("kernel32.dll")]
        private static partial uint SetThreadExecutionState(uint flags);
    }

    /// <summary>A power-management assertion that keeps the display from sleeping while the user is idle.</summary>
    private sealed partial class MacInhibitor : IInhibitor
    {
        private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
        private const string IOKit = "/System/Library/Frameworks/IOKit.framework/IOKit";
        private const uint Utf8 = 0x08000100, LevelOn = 255;

        private uint assertion;

        public void Inhibit()
        {
            if (assertion != 0)
            {
                return;
            }

            nint type = CFStringCreateWithCString(0, "PreventUserIdleDisplaySleep", Utf8);
            nint name = CFStringCreateWithCString(0, "DesertRun: playing a run", Utf8);
            try
            {
                if (type != 0 && name != 0 && IOPMAssertionCreateWithName(type, LevelOn, name, out uint id) == 0)
                {
                    assertion = id;
                }
            }
            finally
            {
                Release(type);
                Release(name);
            }
        }

        public void Release()
        {
            if (assertion != 0)
            {
                _ = IOPMAssertionRelease(assertion);
                assertion = 0;
            }
        }

        public void Dispose() => Release();

        private static void Release(nint cf)
        {
            if (cf != 0)
            {
                CFRelease(cf);
            }
        }

        [LibraryImport(CoreFoundation, StringMarshalling = StringMarshalling.Utf8)]
        private static partial nint CFStringCreateWithCString(nint allocator, string text, uint encoding);

        [LibraryImport(CoreFoundation)]
        private static partial void CFRelease(nint cf);

        [LibraryImport(IOKit)]
        private static partial int IOPMAssertionCreateWithName(nint type, uint level, nint name, out uint id);

        [LibraryImport(IOKit)]
        private static partial int IOPMAssertionRelease(uint id);
    }
}
