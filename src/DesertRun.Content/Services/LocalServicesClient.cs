using DesertRun.Engine;
using DesertRun.Gameplay;

namespace DesertRun.Content.Services;

/// <summary>
/// Game services on this computer: the player signs in as their system user, once through a dialog and
/// silently from then on; achievements and best scores go to <see cref="ServicesProfile"/>. Reports while
/// nobody is signed in are refused, as a provider with no player would refuse them. Every completion is
/// answered on the game thread between frames.
/// </summary>
public sealed class LocalServicesClient : IGameServicesClient
{
    private readonly Scene scene;
    private readonly OverlayHost host;
    private readonly Func<DateTimeOffset> clock;
    private readonly List<Action<bool>> waitingForSignIn = new(4);

    // Answered, with the answer still on its way: asking again in that frame must not bring the dialog back.
    private readonly List<Action<bool>> answered = new(4);
    private readonly Action clearAnswered;
    private readonly SignInOverlay signIn;
    private readonly AchievementsOverlay achievements;
    private readonly LeaderboardOverlay leaderboard;

    internal LocalServicesClient(Scene scene, OverlayHost host, ServicesProfile profile, string player, Func<DateTimeOffset> clock, string boardId)
    {
        this.scene = scene;
        this.host = host;
        this.clock = clock;
        Profile = profile;
        Player = string.IsNullOrWhiteSpace(player) ? "Player" : player;
        clearAnswered = answered.Clear;
        BoardId = boardId;
        signIn = new SignInOverlay(host, this);
        achievements = new AchievementsOverlay(host, this);
        leaderboard = new LeaderboardOverlay(host, this);
    }

    public ServicesProfile Profile { get; }

    /// <summary>Who the dialog offers to sign in.</summary>
    public string Player { get; }

    /// <summary>The board the leaderboard window shows.</summary>
    public string BoardId { get; }

    public bool IsAuthenticated { get; private set; }

    public Overlay SignInDialog => signIn;

    public Overlay AchievementsScreen => achievements;

    public Overlay LeaderboardScreen => leaderboard;

    /// <summary>Nothing to prepare: the record is read when the client is made.</summary>
    public void Activate()
    {
    }

    /// <summary>
    /// Signed in already, or once before: success without a dialog. Otherwise one dialog, however often
    /// this is asked while it is up; every distinct waiting callback gets the answer once.
    /// </summary>
    public void Authenticate(Action<bool> completed)
    {
        if (answered.Contains(completed))
        {
            return;
        }

        if (IsAuthenticated || Profile.SignedIn)
        {
            bool first = !IsAuthenticated;
            IsAuthenticated = true;
            if (first)
            {
                Profile.RecordSignIn(Player);
                scene.Events.SignIn(true);
            }

            Post(completed, true);
            return;
        }

        if (!waitingForSignIn.Contains(completed))
        {
            waitingForSignIn.Add(completed);
        }

        host.Open(signIn);
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> completed)
    {
        scene.Events.Achievement(achievementId, progress);
        if (IsAuthenticated && progress >= 100.0)
        {
            Profile.Unlock(achievementId, clock());
            RefreshShown();
        }

        Post(completed, IsAuthenticated);
    }

    public void ReportScore(long score, string boardId, Action<bool> completed)
    {
        scene.Events.Leaderboard(boardId, score);
        if (IsAuthenticated)
        {
            Profile.Post(boardId, score, clock());
            RefreshShown();
        }

        Post(completed, IsAuthenticated);
    }

    /// <summary>Shown signed in or not: the window says which, and shows what this computer holds.</summary>
    public void ShowAchievementsUI() => host.Open(achievements);

    public void ShowLeaderboardUI() => host.Open(leaderboard);

    /// <summary>The dialog's answer.</summary>
    internal void SignInAnswered(bool accepted)
    {
        if (accepted)
        {
            IsAuthenticated = true;
            Profile.RecordSignIn(Player);
        }

        scene.Events.SignIn(accepted);
        foreach (var completed in waitingForSignIn)
        {
            answered.Add(completed);
            Post(completed, accepted);
        }

        waitingForSignIn.Clear();
        scene.MainThread.Post(clearAnswered);
    }

    // The game opens a window and then reports, so an open window shows what just arrived.
    private void RefreshShown()
    {
        if (host.Current is ServicesWindow window)
        {
            window.Refresh();
        }
    }

    private void Post(Action<bool> completed, bool success) => scene.MainThread.Post(() => completed(success));
}
