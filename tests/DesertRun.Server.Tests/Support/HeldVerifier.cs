namespace DesertRun.Server.Tests.Support;

/// <summary>Holds every verification until released, as a replay far too long to play in time would.</summary>
internal sealed class HeldVerifier : IReplayVerifier, IDisposable
{
    private readonly ManualResetEventSlim gate = new();
    private readonly FakeReplayVerifier inner = new(TimeSpan.Zero);

    public void Release() => gate.Set();

    public void Dispose() => gate.Dispose();

    public Verdict Verify(byte[] body)
    {
        gate.Wait(TimeSpan.FromSeconds(30));
        return inner.Verify(body);
    }
}
