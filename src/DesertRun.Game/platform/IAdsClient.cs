namespace DesertRun.Gameplay;

/// <summary>The reward of a watched video; the game ignores its type and amount.</summary>
public sealed class Reward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;

    public double Amount { get; } = amount;
}

/// <summary>An ad request with no options.</summary>
public sealed class AdRequest
{
}

/// <summary>The client's single rewarded-video object. Its notifications may arrive on any thread.</summary>
public interface IRewardedVideo
{
    event EventHandler<Reward>? Rewarded;

    event EventHandler? Closed;

    void LoadAd(AdRequest request, string adUnitId);

    bool IsLoaded();

    void Show();
}

/// <summary>A rewarded-video ads client.</summary>
public interface IAdsClient
{
    IRewardedVideo RewardedVideo { get; }

    AdRequest BuildRequest();
}

/// <summary>No ads at all: nothing ever loads.</summary>
public sealed class NoAdsClient : IAdsClient, IRewardedVideo
{
    public event EventHandler<Reward>? Rewarded
    {
        add { }
        remove { }
    }

    public event EventHandler? Closed
    {
        add { }
        remove { }
    }

    public IRewardedVideo RewardedVideo => this;

    public AdRequest BuildRequest() => new();

    public void LoadAd(AdRequest request, string adUnitId)
    {
    }

    public bool IsLoaded() => false;

    public void Show()
    {
    }
}
