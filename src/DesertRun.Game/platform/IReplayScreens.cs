namespace DesertRun.Gameplay;

/// <summary>
/// The host's screens for recorded runs, where the results screen's watch button and the menu's replays
/// button lead. A game without them (headless, or a replay being played) has none, and the buttons only
/// click: they never change what happens in the game.
/// </summary>
public interface IReplayScreens
{
    /// <summary>Plays back the run that just ended.</summary>
    void WatchLastRun();

    /// <summary>Shows the recorded runs to pick one from.</summary>
    void ShowReplays();
}
