/*
 * Runs the program once for each bad command line or script and checks the whole answer: exit code
 * 2, nothing on stdout, and a single stderr line that starts with "desertrun: " and names the
 * fault. A new fault needs only a new row in the table, with its arguments and a part of the
 * expected message.
 */
namespace DesertRun.Tests.Reliability;

/// <summary>Input that used to end in a stack trace: one line naming the fault, and exit code 2.</summary>
public sealed class BadInputTests : IDisposable
{
    private readonly DataFolder data = new();

    public void Dispose() => data.Dispose();

    /// <summary>
    /// Several numbers are picked to catch silent narrowing: 4294967301 is 2^32 + 5 and 4294967296
    /// is 2^32, which cut to 32 bits would pass as frame 5 and argument 0.
    /// </summary>
    [Fact]
    public void BadInputGivesOneLineNamingTheFaultAndExitCodeTwo()
    {
        // Returns the path of the script it wrote, so each row can hold its own file inline.
        string Script(string name, string json)
        {
            File.WriteAllText(data[name], json);
            return data[name];
        }

        // A valid script, so that in the rows using it only the other argument can be at fault.
        string ok = Script("ok.json", """{"frames": 5}""");
        // Nothing ever writes to this pipe, so opening it for a plain read would block instead of
        // failing.
        DataFolder.MakeFifo(data["pipe.json"]);
        (string[] Args, string Says)[] cases =
        [
            (["simulate", "--script", Script("key.json", """{"events": [{"frame": 1, "do": "key", "key": "99"}]}""")], "unknown key \"99\""),
            (["simulate", "--script", Script("frame.json", """{"events": [{"frame": 4294967301, "do": "key", "key": "Up"}]}""")], "\"frame\" must be at most 2147483647"),
            (["simulate", "--script", Script("frames.json", """{"frames": 99999999999}""")], "\"frames\" must be at most 2147483647"),
            (["simulate", "--script", Script("fps.json", """{"fps": 1e-300}""")], "\"fps\" must be from 0.1 to 1000"),
            (["simulate", "--script", Script("step.json", """{"events": [{"frame": 1, "do": "fps", "value": 1e-300}]}""")], "fps \"value\" must be from 0.1"),
            (["simulate", "--script", Script("x.json", """{"events": [{"frame": 1, "do": "touch", "phase": "began", "x": 1e300, "y": 0}]}""")], "\"x\" must be from"),
            (["simulate", "--script", Script("arg.json", """{"events": [{"frame": 1, "do": "click", "control": "OnClickPlay", "arg": 4294967296}]}""")], "\"arg\" must be from"),
            (["simulate", "--script", ok, "--prefs", ""], "--prefs needs a value"),
            (["simulate", "--script", ""], "--script needs a value"),
            (["--prefs", ""], "--prefs needs a value"),
            (["--script", ""], "--script needs a value"),
            (["simulate", "--script", ok, "--trace", "/dev/full"], "cannot write trace /dev/full"),
            (["simulate", "--script", data["pipe.json"]], "is a pipe, not a file"),
            (["simulate", "--script", "/dev/zero"], "is a character device, not a file"),
            (["kill-soak", "--services-save-loop", data["services.json"], "many"], "needs a file and a round number"),
            (["kill-soak", "--services-save-loop"], "needs a file and a round number"),
        ];

        // The runs go in parallel, and ToList waits for all of them, so the assertions below run
        // one after another. Each row must therefore not depend on files another row changes.
        var results = cases.AsParallel().Select(c => (c, DataFolder.Run(c.Args))).ToList();
        foreach (var ((args, says), (code, stdout, stderr)) in results)
        {
            string line = string.Join(' ', args);
            Assert.True(code == 2, $"'{line}' exited {code}: {stderr}");
            Assert.True(stdout.Length == 0, $"'{line}' printed to stdout: {stdout}");
            string only = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("desertrun: ", only);
            Assert.Contains(says, only);
        }
    }
}
