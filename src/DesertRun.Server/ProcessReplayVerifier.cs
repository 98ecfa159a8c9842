using System.Collections.Concurrent;
using System.Diagnostics;

namespace DesertRun.Server;

/// <summary>
/// Plays replays in helper processes of this server, one per verifier thread, each kept for the next
/// replay. A replay builds a whole game, several megabytes that die with it; in the server's own heap,
/// a dozen of them live at every collection and each collection stops the requests reading the board.
/// In a process of its own, a game's garbage stops only that process. A helper started from a
/// verifier thread inherits its lower priority. A helper that dies fails its replay and is replaced.
/// </summary>
public sealed class ProcessReplayVerifier : IReplayVerifier, IDisposable
{
    /// <summary>The argument that makes the server's executable a helper that verifies what it reads on stdin.</summary>
    public const string HelperArgument = "--verify-helper";

    private readonly ConcurrentBag<Helper> idle = [];
    private readonly ConcurrentDictionary<Helper, bool> all = new();
    private volatile bool disposed;

    public Verdict Verify(byte[] body)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!idle.TryTake(out var helper))
        {
            helper = Helper.Start();
            all[helper] = true;
        }

        try
        {
            var verdict = helper.Verify(body);
            idle.Add(helper);
            return verdict;
        }
        catch
        {
            all.TryRemove(helper, out _);
            helper.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        disposed = true;
        foreach (var helper in all.Keys)
        {
            helper.Dispose();
        }

        all.Clear();
    }

    /// <summary>
    /// The helper's side: reads replays from stdin until it closes (the server stopped or died), and
    /// answers each with its verdict. A replay is its length (4 bytes, little-endian) and its bytes; a
    /// verdict is a status byte, then the verdict's fields.
    /// </summary>
    public static int Serve(Stream input, Stream output, IReplayVerifier verifier)
    {
        using var reader = new BinaryReader(input);
        using var writer = new BinaryWriter(output);
        while (true)
        {
            byte[] body;
            try
            {
                int length = reader.ReadInt32();
                body = reader.ReadBytes(length);
                if (body.Length != length)
                {
                    return 0;
                }
            }
            catch (EndOfStreamException)
            {
                return 0;
            }

            Verdict verdict;
            try
            {
                verdict = verifier.Verify(body);
            }
            catch (Exception)
            {
                // What went wrong stays in this process; the server answers 500 and starts another helper.
                writer.Write((byte)1);
                writer.Flush();
                continue;
            }

            writer.Write((byte)0);
            writer.Write(verdict.IsReplay);
            writer.Write(verdict.Verified);
            writer.Write(verdict.Score);
            writer.Write(verdict.Claimed);
            writer.Write(verdict.Reason);
            writer.Write(verdict.Daily?.DayNumber ?? -1);
            writer.Flush();
        }
    }

    private sealed class Helper : IDisposable
    {
        private readonly Process process;
        private readonly BinaryWriter writer;
        private readonly BinaryReader reader;

        private Helper(Process process)
        {
            this.process = process;
            writer = new BinaryWriter(process.StandardInput.BaseStream);
            reader = new BinaryReader(process.StandardOutput.BaseStream);
        }

        public static Helper Start()
        {
            var (file, prefix) = Command();
            var info = new ProcessStartInfo(file)
            {
                UseShellExecute = false,
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
            };
            foreach (string a in prefix)
            {
                info.ArgumentList.Add(a);
            }

            info.ArgumentList.Add(HelperArgument);

            // One game at a time: the small collector of one thread, not a heap per core in every helper.
            info.Environment["DOTNET_gcServer"] = "0";
            return new Helper(Process.Start(info) ?? throw new InvalidOperationException("the verifier helper did not start"));
        }

        public Verdict Verify(byte[] body)
        {
            writer.Write(body.Length);
            writer.Write(body);
            writer.Flush();
            byte status = reader.ReadByte();
            if (status != 0)
            {
                throw new InvalidOperationException("the verifier failed on a replay");
            }

            bool isReplay = reader.ReadBoolean();
            bool verified = reader.ReadBoolean();
            int score = reader.ReadInt32();
            int claimed = reader.ReadInt32();
            string reason = reader.ReadString();
            int day = reader.ReadInt32();
            return new Verdict(isReplay, verified, score, claimed, reason, day < 0 ? null : DateOnly.FromDayNumber(day));
        }

        public void Dispose()
        {
            try
            {
                process.Kill();
            }
            catch (InvalidOperationException)
            {
                // It had already exited.
            }

            try
            {
                writer.Dispose();
                reader.Dispose();
            }
            catch (IOException)
            {
                // The pipes of a dead helper.
            }

            process.Dispose();
        }

        /// <summary>
        /// This server's executable: its own apphost when it runs as one, else the .NET host with its
        /// assembly (under `dotnet`, or in a test's host).
        /// </summary>
        private static (string File, string[] Prefix) Command()
        {
            string assembly = typeof(ProcessReplayVerifier).Assembly.Location;
            string? self = Environment.ProcessPath;
            if (self != null && Path.GetFileNameWithoutExtension(self) == Path.GetFileNameWithoutExtension(assembly))
            {
                return (self, []);
            }

            string host = self != null && Path.GetFileNameWithoutExtension(self) == "dotnet"
                ? self
                : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } given ? given : "dotnet";
            return (host, [assembly]);
        }
    }
}
