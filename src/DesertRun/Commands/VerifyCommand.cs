using System.Text.Encodings.Web;
using System.Text.Json;
using DesertRun.Session;

namespace DesertRun.Commands;

/// <summary>
/// `verify FILE`: plays the replay headless and prints one JSON line, the score it reaches beside the
/// score it claims; exit code 0 when they agree and every frame was used, 1 when not, 2 when the file
/// cannot be played at all.
/// </summary>
public static class VerifyCommand
{
    public const string Usage = "verify FILE";

    public static int Run(ReadOnlySpan<string> args)
    {
        if (args.Length != 1 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            throw new UsageException("verify needs one replay file (usage: " + Usage + ")");
        }

        ReplayResult result;
        try
        {
            result = new ReplayPlayer(ReplayFile.Load(args[0])).Verify();
        }
        catch (ReplayFormatException e)
        {
            Console.Error.WriteLine("desertrun: " + e.Message);
            return 2;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever a file holds, the command answers in one line.
            Console.Error.WriteLine($"desertrun: {args[0]} could not be played: {e.GetType().Name}: {e.Message}");
            return 2;
        }

        using (var stdout = Console.OpenStandardOutput())
        {
            using (var w = new Utf8JsonWriter(stdout, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                w.WriteStartObject();
                w.WriteNumber("score", result.Score);
                w.WriteNumber("claimed", result.Claimed);
                w.WriteNumber("frames", result.Frames);
                w.WriteBoolean("match", result.Match);
                if (result.Reason != null)
                {
                    w.WriteString("reason", result.Reason);
                }

                w.WriteEndObject();
            }

            stdout.WriteByte((byte)'\n');
        }

        return result.Match ? 0 : 1;
    }
}
