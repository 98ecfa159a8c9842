using DesertRun.Session;

namespace DesertRun.Server;

/// <summary>
/// Verifies with the game's own session library, headless: the replay is read and checked as
/// `desertrun verify` reads it, then played in a fresh game on the calling thread (a game belongs to the
/// thread that plays it, so each of the pool's threads plays its own).
/// </summary>
public sealed class SessionReplayVerifier : IReplayVerifier
{
    public Verdict Verify(byte[] body)
    {
        Replay replay;
        try
        {
            replay = ReplayFile.Parse(body, "the replay");
        }
        catch (ReplayFormatException e)
        {
            return new Verdict(false, false, 0, 0, e.Message);
        }

        var result = new ReplayPlayer(replay).Verify();
        return new Verdict(true, result.Match, result.Score, result.Claimed, result.Reason ?? string.Empty, replay.Daily?.Date);
    }
}
