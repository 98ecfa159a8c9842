using System.Numerics;
using DesertRun.Engine;

namespace DesertRun.Content;

/// <summary>The two ways into the recorded runs: the menu's list and the results screen's last run.</summary>
internal sealed partial class InterfaceBuilder
{
    /// <summary>Over the stats and quit buttons at the menu's foot, in their dark style; smaller than play, which keeps the first focus.</summary>
    private void ReplaysButton(GameObject menu)
    {
        var (button, label) = f.Button("OnClickReplays", ui.OnClickReplays, menu, UiFactory.BottomRight, new Vector2(-24, 120), new Vector2(432, 64), fontSize: 26);
        button.GameObject.GetComponent<Image>()!.Color = new Color(0.2f, 0.2f, 0.2f, 0.82f);
        label.Color = Color.White;
        ui.menuReplaysText = label;
    }

    /// <summary>Between the new-record line and play again.</summary>
    private void WatchReplayButton(GameObject statsCard) =>
        ui.statsWatchReplayText = f.Button("OnClickWatchReplay", ui.OnClickWatchReplay, statsCard, UiFactory.Bottom, new Vector2(0, 248), new Vector2(300, 52), fontSize: 26).Label;
}
