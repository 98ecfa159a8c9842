namespace DesertRun.Gameplay;

/// <summary>
/// A game-services client. Completion callbacks must arrive on the game thread between frames, since
/// the game acts on them directly.
/// </summary>
public interface IGameServicesClient
{
    /// <summary>Makes the client ready; repeatable.</summary>
    void Activate();

    void Authenticate(Action<bool> completed);

    bool IsAuthenticated { get; }

    void ReportProgress(string achievementId, double progress, Action<bool> completed);

    void ReportScore(long score, string boardId, Action<bool> completed);

    void ShowAchievementsUI();

    void ShowLeaderboardUI();
}

/// <summary>No game services: every sign-in fails at once.</summary>
public sealed class NoGameServicesClient : IGameServicesClient
{
    public bool IsAuthenticated => false;

    public void Activate()
    {
    }

    public void Authenticate(Action<bool> completed) => completed(false);

    public void ReportProgress(string achievementId, double progress, Action<bool> completed)
    {
    }

    public void ReportScore(long score, string boardId, Action<bool> completed)
    {
    }

    public void ShowAchievementsUI()
    {
    }

    public void ShowLeaderboardUI()
    {
    }
}
