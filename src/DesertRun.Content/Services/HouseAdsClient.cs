using DesertRun.Engine;
using DesertRun.Gameplay;

namespace DesertRun.Content.Services;

/// <summary>
/// The studio's own rewarded videos: a five-second film for one of its other games. A load takes a set
/// time of frames and fills at a set rate; the notifications are raised on another thread, as a real
/// provider may raise them, so the game's two-thread flags are used for real. A film watched to its end
/// earns the reward, raised as the window closes and just before the close, so the run never resumes
/// behind the film.
/// </summary>
public sealed class HouseAdsClient : IAdsClient, IRewardedVideo
{
    public const float DefaultLoadSeconds = 1.5f;
    public const double DefaultFillRate = 1.0;
    private static readonly TimeSpan NotifyTimeout = TimeSpan.FromSeconds(2);

    private readonly Scene scene;
    private readonly OverlayHost host;
    private readonly HouseAdOverlay overlay;
    private readonly IReadOnlyList<string> unitIds;
    private readonly IReadOnlyList<CrossPromotion> games;
    private readonly Sprite[] pictures;

    // Its own stream, so that the fill draw never moves where the obstacles fall.
    private readonly GameRandom fillRandom;
    private float loadLeft = -1f;
    private string loadingUnit = string.Empty;
    private bool loaded;
    private string loadedUnit = string.Empty;

    internal HouseAdsClient(Scene scene, OverlayHost host, GameSettings settings, Sprite[] pictures, float loadSeconds, double fillRate, ulong seed)
    {
        this.scene = scene;
        this.host = host;
        this.pictures = pictures;
        unitIds = settings.AdUnitIds;
        games = settings.CrossPromotions;
        LoadSeconds = Checked(loadSeconds, 0f, float.MaxValue, DefaultLoadSeconds, "ad load time");
        FillRate = Checked((float)fillRate, 0f, 1f, (float)DefaultFillRate, "ad fill rate");
        fillRandom = new GameRandom(seed ^ 0x40A5F111UL);
        overlay = new HouseAdOverlay(host, this);
        host.Clock = Tick;
    }

    public event EventHandler<Reward>? Rewarded;

    public event EventHandler? Closed;

    public IRewardedVideo RewardedVideo => this;

    public float LoadSeconds { get; }

    public float FillRate { get; }

    /// <summary>The film's window, for hosts and checks.</summary>
    public Overlay Screen => overlay;

    public AdRequest BuildRequest() => new();

    /// <summary>Starts a load; a newer request replaces one still under way.</summary>
    public void LoadAd(AdRequest request, string adUnitId)
    {
        scene.Events.AdLoad(adUnitId);
        loaded = false;
        loadingUnit = adUnitId;
        loadLeft = LoadSeconds;
        if (loadLeft <= 0f)
        {
            FinishLoad();
        }
    }

    public bool IsLoaded() => loaded;

    public void Show()
    {
        if (!loaded || overlay.Root.ActiveSelf)
        {
            return;
        }

        loaded = false;
        scene.Events.AdShow();
        var (title, picture) = GameOf(loadedUnit);
        overlay.Play(title, picture);
        host.Open(overlay);
    }

    /// <summary>
    /// The film closed, watched to its end or not. The notifications go out on a thread of their own, and
    /// the frame waits for them as a phone's game stands still under a provider's window: the game reads
    /// the reward when the close arrives, so no frame may run between the two.
    /// </summary>
    internal void FilmClosed(bool watchedToEnd)
    {
        var notifier = new Thread(() => Notify(watchedToEnd)) { IsBackground = true, Name = "house-ads notifications" };
        notifier.Start();
        if (!notifier.Join(NotifyTimeout))
        {
            Log.Warn("the house ad's notifications are late; the game goes on without waiting");
        }
    }

    /// <summary>The ad unit's game: its place in the unit list picks the game, so each unit always shows the same one.</summary>
    internal (string Title, Sprite? Picture) GameOf(string unitId)
    {
        int index = -1;
        for (int i = 0; i < unitIds.Count; i++)
        {
            if (unitIds[i] == unitId)
            {
                index = i;
                break;
            }
        }

        if (index < 0)
        {
            // A unit outside the settings still maps to a fixed game; string hashes vary between runs.
            uint h = 2166136261;
            foreach (char c in unitId)
            {
                h = (h ^ c) * 16777619;
            }

            index = (int)(h % 1024);
        }

        string title = games.Count > 0 ? games[index % games.Count].Title : "DesertRun";
        Sprite? picture = pictures.Length > 0 ? pictures[index % pictures.Length] : null;
        return (title, picture);
    }

    private void Tick(float dt)
    {
        if (loadLeft < 0f)
        {
            return;
        }

        loadLeft -= dt;
        if (loadLeft <= 0f)
        {
            FinishLoad();
        }
    }

    private void FinishLoad()
    {
        loadLeft = -1f;

        // Uniform in [0, 1): a rate of 0 never fills and a rate of 1 always does.
        float draw = (fillRandom.NextUInt() >> 8) * (1f / (1 << 24));
        loaded = draw < FillRate;
        loadedUnit = loadingUnit;
    }

    // A full watch raises the reward first and the close right after, so the order holds.
    private void Notify(bool rewarded)
    {
        if (rewarded)
        {
            Rewarded?.Invoke(this, new Reward("continue", 1));
        }

        Closed?.Invoke(this, EventArgs.Empty);
    }

    private static float Checked(float value, float min, float max, float fallback, string what)
    {
        if (!float.IsFinite(value))
        {
            Log.Warn($"{what} {value} is not a number; using {fallback}");
            return fallback;
        }

        if (value < min || value > max)
        {
            float clamped = Math.Clamp(value, min, max);
            Log.Warn($"{what} {value} is out of range; using {clamped}");
            return clamped;
        }

        return value;
    }
}
