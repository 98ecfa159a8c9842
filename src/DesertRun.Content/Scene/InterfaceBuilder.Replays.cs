using System.Numerics;
using DesertRun.Engine;

namespace DesertRun.Content;

/// <summary>The two ways into the recorded runs: the menu's list and the results screen's last run.</summary>
internal sealed partial class InterfaceBuilder
{
    /// <summary>Bottom right, across from the reward offer, and smaller than play, which keeps the first focus.</summary>
    private void ReplaysButton(GameObject menu) =>
        ui.menuReplaysText = f.Button("OnClickReplays", ui.OnClickReplays, menu, UiFactory.BottomRight, new Vector2(-24, 24), new Vector2(240, 72), fontSize: 28).Label;

    /// <summary>Between the new-record line and play again.</summary>
    private void WatchReplayButton(GameObject statsCard) =>
        ui.statsWatchReplayText = f.Button("OnClickWatchReplay", ui.OnClickWatchReplay, statsCard, UiFactory.Bottom, new Vector2(0, 248), new Vector2(300, 52), fontSize: 26).Label;
}
