using DesertRun.Engine;
using DesertRun.Gameplay;

namespace DesertRun.Session;

/// <summary>
/// The rewarded-video client of a scripted run: loads take a number of frames and succeed as the script
/// says; a shown video rewards, closes, both, or does nothing, one frame after it is shown.
/// </summary>
public sealed class ScriptedAdsClient(AdsSettings settings, IEventRecorder events) : IAdsClient, IRewardedVideo
{
    private int loadFramesLeft = -1;
    private bool loaded;
    private int showFramesLeft = -1;

    public event EventHandler<Reward>? Rewarded;

    public event EventHandler? Closed;

    public IRewardedVideo RewardedVideo => this;

    public AdRequest BuildRequest() => new();

    public void LoadAd(AdRequest request, string adUnitId)
    {
        events.AdLoad(adUnitId);
        loaded = false;
        loadFramesLeft = settings.Fill ? settings.LoadFrames : -1;
        if (loadFramesLeft == 0)
        {
            loaded = true;
            loadFramesLeft = -1;
        }
    }

    public bool IsLoaded() => loaded;

    public void Show()
    {
        if (!loaded)
        {
            return;
        }

        events.AdShow();
        loaded = false;
        showFramesLeft = 1;
    }

    /// <summary>One frame of the client's own clock, before the game's frame.</summary>
    public void Tick()
    {
        if (loadFramesLeft > 0 && --loadFramesLeft == 0)
        {
            loaded = true;
            loadFramesLeft = -1;
        }

        if (showFramesLeft > 0 && --showFramesLeft == 0)
        {
            showFramesLeft = -1;
            Finish();
        }
    }

    private void Finish()
    {
        switch (settings.Outcome)
        {
            case "reward":
                Rewarded?.Invoke(this, new Reward("continue", 1));
                Closed?.Invoke(this, EventArgs.Empty);
                break;
            case "close":
                Closed?.Invoke(this, EventArgs.Empty);
                break;
            case "close-then-reward":
                Closed?.Invoke(this, EventArgs.Empty);
                Rewarded?.Invoke(this, new Reward("continue", 1));
                break;
            case "reward-only":
                Rewarded?.Invoke(this, new Reward("continue", 1));
                break;
        }
    }
}

/// <summary>
/// The game-services client of a scripted run: sign-in succeeds, fails or never completes. It counts the
/// calls the trace leaves out, and writes the screens it is asked to show into a session's
/// <see cref="EventLog"/> in order with the other events.
/// </summary>
public sealed class ScriptedServicesClient(ServicesSettings settings, IEventRecorder events) : IGameServicesClient, IMainThreadClient
{
    private readonly List<Action<bool>> waiting = new();
    private bool signedIn;
    private bool pending;

    /// <summary>The scene's queue, handed over when the scene is built.</summary>
    public MainThreadQueue? MainThread { get; private set; }

    public void UseMainThread(MainThreadQueue queue) => MainThread = queue;

    public bool IsAuthenticated => signedIn;

    public int Activations { get; private set; }

    /// <summary>Every sign-in asked for, answered or not.</summary>
    public int SignInRequests { get; private set; }

    public void Activate() => Activations++;

    public void Authenticate(Action<bool> completed)
    {
        SignInRequests++;
        if (settings.SignIn == "never" || MainThread == null)
        {
            return;
        }

        // One sign-in at a time, like a real client's single dialog; every request made meanwhile gets
        // the same answer, on the game thread between frames.
        waiting.Add(completed);
        if (pending)
        {
            return;
        }

        pending = true;
        bool ok = settings.SignIn == "success";
        MainThread.Post(() =>
        {
            pending = false;
            signedIn = ok;
            events.SignIn(ok);
            var answered = waiting.ToArray();
            waiting.Clear();
            foreach (var callback in answered)
            {
                callback(ok);
            }
        });
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> completed)
    {
        events.Achievement(achievementId, progress);
        completed(signedIn);
    }

    public void ReportScore(long score, string boardId, Action<bool> completed)
    {
        events.Leaderboard(boardId, score);
        completed(signedIn);
    }

    public void ShowAchievementsUI() => Shown("achievements");

    public void ShowLeaderboardUI() => Shown("leaderboard");

    // A trace has no line for a screen, so only the session's own log hears of it.
    private void Shown(string screen) => (events as EventLog)?.Add("screen", screen);
}
