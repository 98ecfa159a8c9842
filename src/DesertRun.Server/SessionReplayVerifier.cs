namespace DesertRun.Server;

/// <summary>Verifies with the game's own session library, headless.</summary>
public sealed class SessionReplayVerifier : IReplayVerifier
{
    public Verdict Verify(byte[] body) => throw new NotImplementedException("replays are not readable yet");
}
