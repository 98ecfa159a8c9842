/*
 * Turns the window's command line into an immutable record of settings that GameWindow reads while
 * it starts and runs. Parse walks the arguments once, replacing the record with a changed copy for
 * each option, and hands numbers and sizes to helpers that check their range. Whatever it cannot
 * accept ends in a UsageException whose message names the option or the argument. Settings left
 * null mean "not given", which lets the game window fall back to a script's value or a default.
 */
using System.Globalization;
using DesertRun.Commands;
using DesertRun.Session;

namespace DesertRun.Host;

public enum MsaaMode
{
    /// <summary>4x MSAA on a hardware renderer, none on a software one.</summary>
    Auto,
    On,
    Off,
}

/// <summary>The window's command line.</summary>
public sealed record HostOptions
{
    /// <summary>
    /// Kept in step with the switch in Parse by hand. The simulate and verify forms are listed for
    /// the reader only: Parse itself would reject those words as unknown arguments.
    /// </summary>
    public const string Usage =
        """
        usage: desertrun [options]
               desertrun simulate --script S.json [--trace T.jsonl] [--prefs P.json] [--every N] [--stats] [--record DIR]
               desertrun verify FILE

        options:
          --help               show this text
          --prefs PATH         preferences file (window.json, settings.json and stats.json are kept beside it)
          --fullscreen         start fullscreen
          --windowed WxH       start in a window of that size, for instance 1280x720
          --no-vsync           do not wait for the display's refresh
          --fps N              cap the frame rate at N (0: no cap)
          --msaa on|off|auto   4x anti-aliasing; auto leaves it off on software renderers
          --seed N             seed of the course (a fresh one each launch otherwise)
          --frames N           quit after N frames
          --screenshot PATH    save the last frame as PNG before quitting
          --script S.json      play a simulate script in the window, on its fixed frame time
          --replay FILE        watch a recorded run (Escape leaves it for the game)
          --server URL         post runs to this leaderboard server (else DESERTRUN_SERVER, else the settings)
          --trace T.jsonl      write the run's trace as simulate does, with the player's input as events
          --mark-first-frame   print "first frame" on stdout once the first frame is shown (start-up timing)
          --stats              print the frames shown and the bytes allocated in steady frames at the end

        keys: F11 or Alt+Enter fullscreen, F12 screenshot, Escape back, Tab or arrows and Enter for menus
        the display flags override the options screen's for this launch only
        """;

    /// <summary>
    /// Null matters beyond the default path: a watched script without this option plays on
    /// preferences held in memory, while naming a file makes it use that file.
    /// </summary>
    public string? PrefsPath { get; init; }

    /// <summary>
    /// Three states: true from --fullscreen, false from --windowed, null when the command line says
    /// neither.
    /// </summary>
    public bool? Fullscreen { get; init; }

    /// <summary>
    /// Set together with Height by --windowed, both from MinSize to MaxSize; null otherwise.
    /// </summary>
    public int? Width { get; init; }

    public int? Height { get; init; }

    public bool Vsync { get; init; } = true;

    /// <summary>Null: the display's refresh rate; 0: no cap.</summary>
    public int? FpsCap { get; init; }

    public MsaaMode Msaa { get; init; } = MsaaMode.Auto;

    /// <summary>
    /// Wins over the script's seed; with neither, the game window draws a random one at launch.
    /// </summary>
    public ulong? Seed { get; init; }

    /// <summary>The leaderboard server named on the command line.</summary>
    public string? Server { get; init; }

    /// <summary>
    /// At least 1 when given. Null leaves the length to the script, or to the player when there is
    /// none.
    /// </summary>
    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// When set, the game window discards the player's input to the game and posts no runs to a
    /// leaderboard server.
    /// </summary>
    public string? ScriptPath { get; init; }

    public string? ReplayPath { get; init; }

    public string? TracePath { get; init; }

    public bool MarkFirstFrame { get; init; }

    /// <summary>
    /// Makes the game window create its own statistics observer, but only if its caller passed
    /// none.
    /// </summary>
    public bool Stats { get; init; }

    public bool Help { get; init; }

    /// <summary>
    /// The smallest window on either side: the interface is laid out for 720 units on the shorter side,
    /// and below 400 pixels its smallest texts would no longer read.
    /// </summary>
    public const int MinSize = 400, MaxSize = 16384;

    /// <summary>
    /// Arguments are read left to right, and a repeated option keeps its last value: "--fps 60
    /// --fps 30" caps at 30. An empty list gives the defaults.
    /// </summary>
    public static HostOptions Parse(ReadOnlySpan<string> args)
    {
        var o = new HostOptions();
        bool windowed = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--help":
                case "-h":
                    // Reading goes on after this, so a bad argument later on still throws.
                    o = o with { Help = true };
                    break;
                case "--prefs":
                    // The index goes by reference so that the value is consumed with its option;
                    // otherwise the loop would meet the path next and reject it as unknown.
                    o = o with { PrefsPath = SimulateCommand.Value(args, ref i) };
                    break;
                case "--fullscreen":
                    o = o with { Fullscreen = true };
                    break;
                case "--windowed":
                    var (w, h) = ParseSize(SimulateCommand.Value(args, ref i));
                    o = o with { Fullscreen = false, Width = w, Height = h };
                    windowed = true;
                    break;
                case "--no-vsync":
                    o = o with { Vsync = false };
                    break;
                case "--fps":
                    // Zero is let through because it means no cap, which differs from leaving the
                    // option out.
                    o = o with { FpsCap = ParseInt(a, SimulateCommand.Value(args, ref i), 0, 1000) };
                    break;
                case "--msaa":
                    o = o with
                    {
                        Msaa = SimulateCommand.Value(args, ref i) switch
                        {
                            "on" => MsaaMode.On,
                            "off" => MsaaMode.Off,
                            "auto" => MsaaMode.Auto,
                            var v => throw new UsageException($"--msaa takes on, off or auto, not '{v}'"),
                        },
                    };
                    break;
                case "--seed":
                    string s = SimulateCommand.Value(args, ref i);
                    // Parsed here and not by ParseInt, since a seed may use the whole unsigned
                    // 64-bit range. Digits only: a sign or a space is refused.
                    if (!ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out ulong seed))
                    {
                        throw new UsageException($"--seed needs a whole number, not '{s}'");
                    }

                    o = o with { Seed = seed };
                    break;
                case "--frames":
                    o = o with { Frames = ParseInt(a, SimulateCommand.Value(args, ref i), 1, int.MaxValue) };
                    break;
                case "--screenshot":
                    o = o with { ScreenshotPath = SimulateCommand.Value(args, ref i) };
                    break;
                case "--script":
                    o = o with { ScriptPath = SimulateCommand.Value(args, ref i) };
                    break;
                case "--replay":
                    o = o with { ReplayPath = SimulateCommand.Value(args, ref i) };
                    break;
                case "--server":
                    string url = SimulateCommand.Value(args, ref i);
                    // Being absolute is not enough, as an ftp address is that too, so the scheme
                    // is checked as well. The text is stored as typed, not in the form Uri would
                    // give it.
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                    {
                        throw new UsageException($"--server needs an http or https address, not '{url}'");
                    }

                    o = o with { Server = url };
                    break;
                case "--trace":
                    o = o with { TracePath = SimulateCommand.Value(args, ref i) };
                    break;
                case "--mark-first-frame":
                    o = o with { MarkFirstFrame = true };
                    break;
                case "--stats":
                    o = o with { Stats = true };
                    break;
                default:
                    throw new UsageException($"unknown argument '{a}' (try --help)");
            }

            if (windowed && o.Fullscreen == true)
            {
                throw new UsageException("--fullscreen and --windowed cannot be combined");
            }
        }

        // Checked after the loop, so only the last path given counts; the case of the ending does
        // not matter.
        if (o.ScreenshotPath != null && !o.ScreenshotPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new UsageException($"--screenshot writes PNG: '{o.ScreenshotPath}' should end in .png");
        }

        return o;
    }

    /// <summary>
    /// Both bounds are inclusive. NumberStyles.None admits digits alone, so "-1", "+5" and "1,000"
    /// fail to parse, as does a number too large for an int, and all of them get the same message
    /// as a value out of range.
    /// </summary>
    private static int ParseInt(string option, string text, int min, int max)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
        {
            throw new UsageException($"{option} needs a whole number from {min} to {max}, not '{text}'");
        }

        return v;
    }

    private static (int W, int H) ParseSize(string text)
    {
        // Splits at the first x of either case: "1280x720" gives 1280 and 720. A missing width
        // puts the x at 0 and a missing x gives -1, both stopped by the test for x > 0. In
        // "1280x720x2" the rest, "720x2", is not a number, so it fails too.
        int x = text.IndexOfAny(['x', 'X']);
        if (x > 0 &&
            int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w) &&
            int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h) &&
            w is >= MinSize and <= MaxSize && h is >= MinSize and <= MaxSize)
        {
            return (w, h);
        }

        throw new UsageException($"--windowed needs a size such as 1280x720 (at least {MinSize}x{MinSize}), not '{text}'");
    }
}
