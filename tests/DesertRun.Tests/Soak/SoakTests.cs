/*
 * Plays generated scripts through the game in bulk, and checks that the generator depends on its
 * seed alone, since a reported failure can be replayed only if its seed rebuilds the same script.
 */
using DesertRun.Session;

namespace DesertRun.Tests.Soak;

public sealed class SoakTests
{
    [Fact]
    public void TwoHundredRandomPlayersNeverBreakTheGame()
    {
        // Replay one with: simulate's sibling command `soak --from SEED --seeds 1`.
        var failures = SoakRunner.RunSeeds(from: 1, seeds: 200, frames: 20000);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void TheSameSeedGivesTheSameScript()
    {
        var a = ScriptFuzzer.Generate(77, 5000);
        var b = ScriptFuzzer.Generate(77, 5000);
        Assert.Equal(a.Events, b.Events);
        Assert.Equal(a.Fps, b.Fps);
        Assert.NotEqual(a.Events, ScriptFuzzer.Generate(78, 5000).Events);
    }
}
