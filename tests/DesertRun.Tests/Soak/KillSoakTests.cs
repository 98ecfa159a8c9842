/*
 * Runs the kill-soak loop for 30 rounds inside the test process and fails with the collected
 * failures, one on a line.
 */
using DesertRun.Commands;
using DesertRun.Session;

namespace DesertRun.Tests.Soak;

public sealed class KillSoakTests
{
    [Fact]
    public void KilledMidSaveThePreferencesAndServicesFilesAreAlwaysTheOldOrTheNewOne()
    {
        // The same loop as `kill-soak --rounds 300`, shorter.
        var result = KillSoakCommand.Soak(rounds: 30);
        Assert.True(result.Failures.Count == 0, string.Join("\n", result.Failures));
    }
}
