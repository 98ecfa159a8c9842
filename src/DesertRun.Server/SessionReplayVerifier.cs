namespace DesertRun.Server;

/// <summary>
/// Verifies with the game's own session library, headless. The library cannot read replays yet, so
/// until it can, every run is refused with the reason, and nothing reaches the board unproven.
/// </summary>
public sealed class SessionReplayVerifier : IReplayVerifier
{
    public const string NotYet = "this server cannot play replays yet";

    public Verdict Verify(byte[] body) => new(true, false, 0, 0, NotYet);
}
