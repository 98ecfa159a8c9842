using DesertRun.Engine;
using DesertRun.Gameplay;

namespace DesertRun.Session;

/// <summary>
/// The game's own game-services client (local or scripted) with a leaderboard server beside it: the game
/// hears only the inner client's answers, so what it does never waits on the network, and a run played
/// online replays the same offline. A sign-in registers the player once and posts what waits; a posted
/// best score sends what waits too (the session queues the replay of each run that sets a best). Without
/// a name (the window's, whose player types one) it leaves registering to the host.
/// </summary>
internal sealed class OnlineServicesClient(IGameServicesClient inner, OnlineBoard board, string? name) : IGameServicesClient, IMainThreadClient
{
    private readonly Dictionary<Action<bool>, Action<bool>> wrapped = new(4);
    private MainThreadQueue? mainThread;
    private bool registering;

    public IGameServicesClient Inner => inner;

    public OnlineBoard Board => board;

    /// <summary>How the last registration went, handed over on the game thread.</summary>
    public RegisterOutcome? LastRegister { get; private set; }

    public bool IsAuthenticated => inner.IsAuthenticated;

    public void Activate() => inner.Activate();

    public void Authenticate(Action<bool> completed)
    {
        if (!wrapped.TryGetValue(completed, out var tapped))
        {
            tapped = ok =>
            {
                if (ok)
                {
                    SignedIn();
                }

                completed(ok);
            };
            wrapped[completed] = tapped;
        }

        inner.Authenticate(tapped);
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> completed) => inner.ReportProgress(achievementId, progress, completed);

    public void ReportScore(long score, string boardId, Action<bool> completed)
    {
        inner.ReportScore(score, boardId, completed);
        if (inner.IsAuthenticated)
        {
            board.Kick();
        }
    }

    public void ShowAchievementsUI() => inner.ShowAchievementsUI();

    public void ShowLeaderboardUI() => inner.ShowLeaderboardUI();

    public void UseMainThread(MainThreadQueue queue)
    {
        mainThread = queue;
        (inner as IMainThreadClient)?.UseMainThread(queue);
    }

    private void SignedIn()
    {
        if (board.Registered)
        {
            board.Kick();
            return;
        }

        if (registering || name is not { } who)
        {
            return;
        }

        registering = true;
        _ = Task.Run(async () =>
        {
            var outcome = await board.RegisterAsync(who).ConfigureAwait(false);
            if (outcome is RegisterOutcome.NameTaken or RegisterOutcome.BadName)
            {
                Log.Warn($"the leaderboard server {board.Server} would not register \"{who}\" ({(outcome == RegisterOutcome.NameTaken ? "the name is taken" : "the name breaks its rules")})");
            }

            void Answer()
            {
                registering = false;
                LastRegister = outcome;
            }

            if (mainThread != null)
            {
                mainThread.Post(Answer);
            }
            else
            {
                Answer();
            }
        });
    }
}
