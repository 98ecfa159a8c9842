/*
 * Runs the real ScreenAwake, alone or inside a whole game process, against a private D-Bus daemon
 * and checks which calls reach the screen saver there. A test that needs the bus first gets its
 * address from Bus, then starts FakeScreenSaver on it, so that the service name is owned before
 * the first hold. Hold and Dispose send their calls in the background, so the tests poll with
 * WaitFor before they compare the recorded list. The daemon's socket, the script and the
 * preferences share one temporary directory, which Dispose removes after the daemon has ended.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using DesertRun.Host;
using Tmds.DBus.Protocol;

namespace DesertRun.Tests.Host;

/// <summary>
/// The screen saver is held off during a run and let go in menus and pause, on a private session bus of
/// our own with a stand-in screen saver that answers as the desktops' do (slowly, to show no frame waits).
/// </summary>
public sealed class ScreenAwakeTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("desertrun-bus-").FullName;
    /// <summary>
    /// Set only by Bus and null in a test that starts no daemon. A second Bus call in one test
    /// would overwrite it and leave the first daemon running, since Dispose stops just this one.
    /// </summary>
    private Process? daemon;

    /// <summary>
    /// The daemon is killed and waited for before the directory goes, because its socket lies in
    /// there.
    /// </summary>
    public void Dispose()
    {
        if (daemon is { HasExited: false })
        {
            daemon.Kill();
            daemon.WaitForExit();
        }

        daemon?.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void HoldingInhibitsOnTheSessionBusAndLettingGoUninhibitsThatCookieWithoutWaitingForTheBus()
    {
        if (Bus() is not { } address)
        {
            return;
        }

        using var saver = FakeScreenSaver.Start(address, replyDelay: TimeSpan.FromMilliseconds(300));
        var awake = new ScreenAwake(() => new ScreenAwake.FreedesktopInhibitor(address));
        var clock = Stopwatch.StartNew();
        awake.Hold(true);
        awake.Hold(true);
        // The bound lies well under the 300 ms reply delay, so a Hold that waited for the bus's
        // answer would fail here.
        Assert.True(clock.ElapsedMilliseconds < 100, $"holding took {clock.ElapsedMilliseconds} ms on the calling thread");
        saver.WaitFor(1);
        awake.Hold(false);
        saver.WaitFor(2);
        awake.Hold(true);
        saver.WaitFor(3);
        awake.Dispose();

        // Dispose waits a moment for the last call, not for the bus's slow answer.
        saver.WaitFor(4);
        // The repeated Hold(true) adds no second Inhibit. The last UnInhibit comes from Dispose,
        // as the second hold was still on, and it carries cookie 2, not the spent cookie 1.
        Assert.Equal(["Inhibit DesertRun 1", "UnInhibit 1", "Inhibit DesertRun 2", "UnInhibit 2"], saver.Calls);
    }

    [Fact]
    public void AnInhibitionTheBusAnswersLateIsStillLiftedWhenTheRunEnds()
    {
        if (Bus() is not { } address)
        {
            return;
        }

        // The bus takes the inhibition but answers after the inhibitor stopped waiting; its cookie, come
        // late, is still what letting go lifts, or the screen would stay awake until the game quits.
        using var saver = FakeScreenSaver.Start(address, replyDelay: TimeSpan.FromMilliseconds(2500));
        // The inhibitor waits 1 s and the answer takes 2.5 s. The saver records an Inhibit only
        // after its delay, so WaitFor(1) returns when that wait has long run out, and Hold(false)
        // must still send cookie 1.
        var awake = new ScreenAwake(() => new ScreenAwake.FreedesktopInhibitor(address, TimeSpan.FromSeconds(1)));
        awake.Hold(true);
        saver.WaitFor(1);
        awake.Hold(false);
        saver.WaitFor(2);
        awake.Dispose();
        Assert.Equal(["Inhibit DesertRun 1", "UnInhibit 1"], saver.Calls);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("unix:path=/nonexistent/desertrun/bus")]
    [InlineData("not an address")]
    public void WithoutASessionBusNothingHappensAndNothingWaits(string? address)
    {
        var awake = new ScreenAwake(() => new ScreenAwake.FreedesktopInhibitor(address));
        var clock = Stopwatch.StartNew();
        awake.Hold(true);
        awake.Hold(false);
        awake.Hold(true);
        awake.Dispose();

        // One limit covers all four calls together, so neither a failed connection nor the final
        // Dispose may stall the caller.
        Assert.True(clock.ElapsedMilliseconds < 2000, $"took {clock.ElapsedMilliseconds} ms");
    }

    [DisplayFact]
    public void TheWindowHoldsTheScreenAwakeOnlyWhileARunIsPlayed()
    {
        if (Bus() is not { } address)
        {
            return;
        }

        using var saver = FakeScreenSaver.Start(address, replyDelay: TimeSpan.Zero);
        string script = Path.Combine(dir, "run.json");
        // Play at frame 40 and Back at frame 160 each begin 60 frames of running, which the pauses
        // at 100 and 220 end. A full record is therefore two Inhibit and UnInhibit pairs.
        File.WriteAllText(script, """
            { "seed": 3, "fps": 60, "frames": 330, "prefs": {"firstgame": 1},
              "events": [
                {"frame": 40, "do": "click", "control": "OnClickPlay"},
                {"frame": 100, "do": "click", "control": "OnClickPause"},
                {"frame": 160, "do": "click", "control": "OnClickBack"},
                {"frame": 220, "do": "click", "control": "OnClickPause"},
                {"frame": 250, "do": "click", "control": "OnClickMenu"} ] }
            """);
        var game = Executable.StartInfo("--script", script, "--prefs", Path.Combine(dir, "prefs.json"));
        // Points the game at the private bus, so its calls reach the fake and not the desktop's
        // own screen saver.
        game.Environment["DBUS_SESSION_BUS_ADDRESS"] = address;
        using var p = Process.Start(game)!;
        // Standard output is drained in the background while standard error is read to its end; a
        // full pipe would otherwise block the game and this test with it.
        _ = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();

        Assert.True(p.ExitCode == 0, err);

        // A flip the bus had no time to hear is folded into the next (a loaded machine can take seconds
        // to connect), so the second hold may never reach the bus; the screen is never left held.
        saver.WaitFor(2);
        // WaitFor(2) returns at the second call, so this leaves time for later ones to arrive
        // before the list is read.
        Thread.Sleep(200);
        string[] calls = saver.Calls;
        string[] both = ["Inhibit DesertRun 1", "UnInhibit 1", "Inhibit DesertRun 2", "UnInhibit 2"];
        // Either both pairs or just the first pair passes. A list that ends in an Inhibit fails,
        // because the screen would still be held.
        Assert.True(calls.SequenceEqual(both) || calls.AsSpan().SequenceEqual(both.AsSpan(0, 2)), string.Join(", ", calls));
    }

    /// <summary>A session bus of this test's own, or null (the test then says nothing and passes) without dbus-daemon.</summary>
    private string? Bus()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/dbus-daemon"))
        {
            return null;
        }

        var info = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With --nofork the started process is the daemon itself, so Dispose can kill it.
        // --print-address=1 writes the address to standard output, where the first line is read
        // below.
        foreach (string a in new[] { "--session", "--nofork", "--nopidfile", "--print-address=1", "--address=unix:path=" + Path.Combine(dir, "bus") })
        {
            info.ArgumentList.Add(a);
        }

        daemon = Process.Start(info)!;
        _ = daemon.StandardError.ReadToEndAsync();
        var line = daemon.StandardOutput.ReadLineAsync();
        // A daemon that exits without printing gives a null line, which fails here just as ten
        // seconds of silence does.
        Assert.True(line.Wait(TimeSpan.FromSeconds(10)) && !string.IsNullOrEmpty(line.Result), "dbus-daemon gave no address");
        return line.Result!.Trim();
    }

    /// <summary>Owns org.freedesktop.ScreenSaver on the bus and writes down every call, cookies counting from 1.</summary>
    private sealed class FakeScreenSaver : IPathMethodHandler, IDisposable
    {
        private readonly DBusConnection connection;
        private readonly TimeSpan replyDelay;
        /// <summary>
        /// Filled by the connection's message handling while the test thread counts and copies it,
        /// hence a concurrent queue.
        /// </summary>
        private readonly ConcurrentQueue<string> calls = new();
        private uint cookies;

        private FakeScreenSaver(DBusConnection connection, TimeSpan replyDelay)
        {
            this.connection = connection;
            this.replyDelay = replyDelay;
        }

        public string Path => "/org/freedesktop/ScreenSaver";

        public bool HandlesChildPaths => false;

        public string[] Calls => calls.ToArray();

        /// <summary>
        /// The handler is added before the name is requested, so a client that finds the name owned
        /// also finds an object that answers. Each step is waited for, and the returned saver is
        /// ready for calls.
        /// </summary>
        public static FakeScreenSaver Start(string address, TimeSpan replyDelay)
        {
            var connection = new DBusConnection(address);
            connection.ConnectAsync().AsTask().Wait();
            var saver = new FakeScreenSaver(connection, replyDelay);
            connection.AddMethodHandler(saver);
            connection.RequestNameAsync("org.freedesktop.ScreenSaver").Wait();
            return saver;
        }

        /// <summary>
        /// Polls every 10 ms until at least count calls are recorded and fails after 10 s with the
        /// list so far. It doesn't notice extra calls; callers compare Calls for that.
        /// </summary>
        public void WaitFor(int count)
        {
            var clock = Stopwatch.StartNew();
            while (calls.Count < count)
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"the screen saver heard {calls.Count} calls, not {count}: {string.Join(", ", calls)}");
                Thread.Sleep(10);
            }
        }

        public async ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            // Calls to other interfaces get an error reply and leave no record, so they can't
            // upset the expected lists.
            if (request.InterfaceAsString != "org.freedesktop.ScreenSaver")
            {
                context.ReplyUnknownMethodError();
                return;
            }

            var body = request.GetBodyReader();
            switch (request.MemberAsString)
            {
                case "Inhibit":
                    string app = body.ReadString();
                    // Inhibit carries two strings, the application and a reason; the reason is
                    // read and dropped.
                    body.ReadString();
                    // The cookie is taken when the call arrives but recorded after the delay, just
                    // before the reply goes out. A recorded Inhibit thus means its answer is
                    // imminent, not that the client has it.
                    uint cookie = ++cookies;
                    await Task.Delay(replyDelay);
                    calls.Enqueue($"Inhibit {app} {cookie}");
                    using (var writer = context.CreateReplyWriter("u"))
                    {
                        writer.WriteUInt32(cookie);
                        context.Reply(writer.CreateMessage());
                    }

                    break;
                case "UnInhibit":
                    // Records the cookie the client sent, which shows whether it lifts the right
                    // inhibition. The empty reply goes out without the delay.
                    calls.Enqueue($"UnInhibit {body.ReadUInt32()}");
                    using (var writer = context.CreateReplyWriter(null))
                    {
                        context.Reply(writer.CreateMessage());
                    }

                    break;
                default:
                    context.ReplyUnknownMethodError();
                    break;
            }
        }

        public void Dispose() => connection.Dispose();
    }
}
