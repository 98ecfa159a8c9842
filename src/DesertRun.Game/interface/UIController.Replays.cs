using DesertRun.Engine;

namespace DesertRun.Gameplay;

/// <summary>The buttons that lead to the host's replay screens.</summary>
public partial class UIController
{
    public Text statsWatchReplayText = null!;
    
    /// <summary>On the stats screen: the list of recorded runs.</summary>
    public Text recordsReplaysText = null!;

    /// <summary>Set by a host that has replay screens; none headless or in a replay.</summary>
    public IReplayScreens? Replays { get; set; }

    public virtual void OnClickWatchReplay()
    {
        Click();
        Replays?.WatchLastRun();
    }

    public virtual void OnClickReplays()
    {
        Click();
        Replays?.ShowReplays();
    }

    private void UpdateReplayTexts()
    {
        statsWatchReplayText.Value = T("ui_stats_watch_replay");
        recordsReplaysText.Value = T("ui_menu_replays");
    }
}
