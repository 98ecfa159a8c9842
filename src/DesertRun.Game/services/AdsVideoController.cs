using DesertRun.Engine;

namespace DesertRun.Gameplay;

/// <summary>
/// Keeps one rewarded video loaded and turns the client's notifications into a continued run or the
/// results. The notifications may come on another thread, so they only set two flags.
/// </summary>
public sealed class AdsVideoController : Component, IUpdatable
{
    [ThreadStatic]
    private static AdsVideoController? instance;

    /// <summary>The ads client, assigned in the scene.</summary>
    public IAdsClient client = new NoAdsClient();

    private string[] adVideoId = [];
    private IRewardedVideo? startRewardBasedVideo;
    private int isRewardSuccess;
    private int isRewardFail;

    // Whether the video on screen has earned its reward. The frame clears isRewardSuccess as soon as it
    // continues the run, so a close that comes frames later must not read that flag as "no reward".
    private int isRewardEarned;

    public AdsVideoController()
    {
    }

    public static AdsVideoController Instance => instance!;

    /// <summary>The ad unit ids, from the settings.</summary>
    public IReadOnlyList<string> AdVideoId
    {
        get => adVideoId;
        set => adVideoId = [.. value];
    }

    public bool IsRewardSuccess => Volatile.Read(ref isRewardSuccess) != 0;

    public bool IsRewardFail => Volatile.Read(ref isRewardFail) != 0;

    public override void Awake() => instance = this;

    public override void Start()
    {
        startRewardBasedVideo = client.RewardedVideo;
        startRewardBasedVideo.Rewarded += HandleStartRewardBasedVideoRewarded;
        startRewardBasedVideo.Closed += HandleStartRewardBasedVideoClosed;
        RequestStartRewardedVideo();
    }

    public override void Update()
    {
        if (Interlocked.Exchange(ref isRewardFail, 0) != 0)
        {
            GameController.Instance.GoToStats();
            RequestStartRewardedVideo();
        }

        if (Interlocked.Exchange(ref isRewardSuccess, 0) != 0)
        {
            var game = GameController.Instance;
            game.ContinueGame();
            game.GameStatus = GameController.Game;
            game.GameOver = false;
            UIController.Instance.UpdateUI();
            UIController.Instance.CountdownAfterContinue();
            RequestStartRewardedVideo();
        }
    }

    public bool IsRewardedVideoReady() => startRewardBasedVideo?.IsLoaded() ?? false;

    public void ShowRewardedVideo()
    {
        Volatile.Write(ref isRewardSuccess, 0);
        Volatile.Write(ref isRewardFail, 0);
        Volatile.Write(ref isRewardEarned, 0);
        startRewardBasedVideo?.Show();
    }

    public void RequestStartRewardedVideo()
    {
        if (startRewardBasedVideo == null || adVideoId.Length == 0)
        {
            return;
        }

        var request = client.BuildRequest();
        startRewardBasedVideo.LoadAd(request, adVideoId[Random.Range(0, adVideoId.Length)]);
    }

    public void HandleStartRewardBasedVideoRewarded(object? sender, Reward args)
    {
        Volatile.Write(ref isRewardEarned, 1);
        Volatile.Write(ref isRewardSuccess, 1);
    }

    public void HandleStartRewardBasedVideoClosed(object? sender, EventArgs args) =>
        Volatile.Write(ref isRewardFail, Volatile.Read(ref isRewardEarned) != 0 ? 0 : 1);
}
