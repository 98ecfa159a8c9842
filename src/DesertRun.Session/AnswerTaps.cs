using DesertRun.Engine;
using DesertRun.Gameplay;

namespace DesertRun.Session;

/// <summary>Where the taps note the answers they hear.</summary>
internal interface IAnswerSink
{
    void Answer(ReplayAnswerKind kind);
}

/// <summary>
/// Stands between the game and its ads client and notes each answer the game gets: the is-loaded answer
/// when it changes, the reward and the close. Everything else passes straight through.
/// </summary>
internal sealed class AdsAnswerTap : IAdsClient, IRewardedVideo, IMainThreadClient
{
    private readonly IAdsClient inner;
    private readonly IRewardedVideo video;
    private readonly IAnswerSink recorder;
    private int ready = -1;

    public AdsAnswerTap(IAdsClient inner, IAnswerSink recorder)
    {
        this.inner = inner;
        this.recorder = recorder;
        video = inner.RewardedVideo;

        // The client may raise these on its own thread; the game's handlers only set flags.
        video.Rewarded += (sender, reward) =>
        {
            recorder.Answer(ReplayAnswerKind.AdReward);
            Rewarded?.Invoke(this, reward);
        };
        video.Closed += (sender, args) =>
        {
            recorder.Answer(ReplayAnswerKind.AdClosed);
            Closed?.Invoke(this, args);
        };
    }

    public IAdsClient Inner => inner;

    public event EventHandler<Reward>? Rewarded;

    public event EventHandler? Closed;

    public IRewardedVideo RewardedVideo => this;

    public AdRequest BuildRequest() => inner.BuildRequest();

    public void LoadAd(AdRequest request, string adUnitId) => video.LoadAd(request, adUnitId);

    public bool IsLoaded()
    {
        bool loaded = video.IsLoaded();
        int now = loaded ? 1 : 0;
        if (now != ready)
        {
            ready = now;
            recorder.Answer(loaded ? ReplayAnswerKind.AdReady : ReplayAnswerKind.AdNotReady);
        }

        return loaded;
    }

    public void Show() => video.Show();

    public void UseMainThread(MainThreadQueue queue) => (inner as IMainThreadClient)?.UseMainThread(queue);
}

/// <summary>Notes every sign-in answer the game gets from its game-services client.</summary>
internal sealed class ServicesAnswerTap(IGameServicesClient inner, IAnswerSink recorder) : IGameServicesClient, IMainThreadClient
{
    // The game asks again every frame while a sign-in is open, with the same callback: one wrapper each.
    private readonly Dictionary<Action<bool>, Action<bool>> wrapped = new(4);

    public IGameServicesClient Inner => inner;

    public bool IsAuthenticated => inner.IsAuthenticated;

    public void Activate() => inner.Activate();

    public void Authenticate(Action<bool> completed)
    {
        if (!wrapped.TryGetValue(completed, out var tapped))
        {
            tapped = ok =>
            {
                recorder.Answer(ok ? ReplayAnswerKind.SignIn : ReplayAnswerKind.SignInFailed);
                completed(ok);
            };
            wrapped[completed] = tapped;
        }

        inner.Authenticate(tapped);
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> completed) => inner.ReportProgress(achievementId, progress, completed);

    public void ReportScore(long score, string boardId, Action<bool> completed) => inner.ReportScore(score, boardId, completed);

    public void ShowAchievementsUI() => inner.ShowAchievementsUI();

    public void ShowLeaderboardUI() => inner.ShowLeaderboardUI();

    public void UseMainThread(MainThreadQueue queue) => (inner as IMainThreadClient)?.UseMainThread(queue);
}
