using System.Numerics;
using DesertRun.Engine;
using DesertRun.Gameplay;

namespace DesertRun.Content;

/// <summary>
/// The record of runs: four figures on the left, a chart of the last scores on the right, what ended
/// runs below, and the way to their replays; on the narrow card the chart goes under the figures.
/// </summary>
internal sealed partial class InterfaceBuilder
{
    private const float FigureStep = 76, NarrowFigureStep = 56;

    private void Records(GameObject canvas)
    {
        var w = ui.recordsPanel;
        var panel = ui.recordsUI = f.Panel("recordsUI", canvas, UiFactory.Dim);
        var card = FlexCard("recordsCard", panel, new Vector2(WideCard, 640), new Vector2(NarrowCard, 900));
        // Back in the top left corner, the recorded runs in the top right, the title between them.
        const float replays = 190, narrowReplays = 170;
        w.title = f.Label("recordsTitle", card, UiFactory.Top, new Vector2(0, -22), new Vector2(WideCard - 2 * (CornerInset + replays + 8), 64), 46);
        OnNarrow(w.title, 0, -22, NarrowCard - 2 * (CornerInset + narrowReplays + 8));
        BackButton(card);
        var (replaysButton, replaysLabel) = f.Button(nameof(ui.OnClickReplays), ui.OnClickReplays, card, UiFactory.TopRight, new Vector2(-CornerInset, -CornerInset - 4), new Vector2(replays, 56), fontSize: 24);
        OnNarrow(replaysButton, -CornerInset, -CornerInset - 4, narrowReplays);
        ui.recordsReplaysText = replaysLabel;

        // On the narrow card the best score's day has a line of its own under it, before the average.
        w.labels = new Text[4];
        w.values = new Text[4];
        for (int i = 0; i < 4; i++)
        {
            float y = -120 - i * FigureStep, ny = -100 - i * NarrowFigureStep - (i == 3 ? 24 : 0);
            var label = f.Label("recordsLabel", card, UiFactory.Top, new Vector2(-470, y), new Vector2(270, 52), 24, Grey, TextAlign.Left);
            Pivot(label, new Vector2(0f, 1f));
            OnNarrow(label, NarrowLeft, ny, 400);
            w.labels[i] = label;
            var value = f.Label("recordsValue", card, UiFactory.Top, new Vector2(-40, y), new Vector2(200, 52), 36, align: TextAlign.Right);
            Pivot(value, new Vector2(1f, 1f));
            OnNarrow(value, NarrowRight, ny);
            w.values[i] = value;
        }

        // Under the best score, small: the day it was set.
        w.bestDate = f.Label("recordsBestDate", card, UiFactory.Top, new Vector2(-40, -120 - 2 * FigureStep - 46), new Vector2(200, 24), 18, Grey, TextAlign.Right);
        Pivot(w.bestDate, new Vector2(1f, 1f));
        OnNarrow(w.bestDate, NarrowRight, -100 - 2 * NarrowFigureStep - 48);

        Chart(w, card);
        EndedBy(w, card);
        panel.SetActive(false);
    }

    private void Chart(RecordsWidgets w, GameObject card)
    {
        const float width = 470, height = 236, inset = 8, top = 26, narrowY = -372;
        w.chartTitle = f.Label("chartTitle", card, UiFactory.Top, new Vector2(255, -108), new Vector2(width, 34), 24, Grey);
        OnNarrow(w.chartTitle, 0, narrowY, NarrowInside);
        var chart = f.Box("chart", card, UiFactory.Top, new Vector2(255, -146), new Vector2(width, height), new Color(0.93f, 0.91f, 0.88f, 1f), 0.06f);
        OnNarrow(chart, 0, narrowY - 38, NarrowInside);

        // The bars stand in the chart's inside, each a fiftieth of its width, so they follow it to any
        // width; a bar is at least two units tall.
        var plot = Stretched(f.Node("plot", chart, UiFactory.Centre, new Vector2(0, -top * 0.5f), new Vector2(-2 * inset, -2 * inset - top)));
        w.bars = new UiRect[RunRecords.Kept];
        for (int i = 0; i < w.bars.Length; i++)
        {
            var bar = f.Box("bar", plot.GameObject, UiFactory.Centre, new Vector2(0, 1), new Vector2(-2.5f, 2), UiFactory.Accent, 0.3f);
            var r = w.bars[i] = Stretched(bar);
            r.AnchorMin = new Vector2((float)i / w.bars.Length, 0f);
            r.AnchorMax = new Vector2((float)(i + 1) / w.bars.Length, 1f);
            bar.SetActive(false);
        }

        w.chartTop = f.Label("chartTop", chart, UiFactory.TopLeft, new Vector2(inset + 2, -4), new Vector2(200, 24), 18, Grey, TextAlign.Left);
        w.chartEmpty = f.Label("chartEmpty", chart, UiFactory.Centre, Vector2.Zero, new Vector2(width - 40, height - 40), 24, Grey);
        Pivot(w.chartEmpty, UiFactory.Centre);
    }

    private void EndedBy(RecordsWidgets w, GameObject card)
    {
        const float barWidth = 200, narrowY = -672, narrowStep = 163;
        w.endedByTitle = f.Label("endedByTitle", card, UiFactory.Top, new Vector2(0, -418), new Vector2(900, 36), 26);
        OnNarrow(w.endedByTitle, 0, narrowY, NarrowInside);
        w.obstacleLabels = new Text[4];
        w.obstacleValues = new Text[4];
        w.obstacleBars = new UiRect[4];
        for (int i = 0; i < 4; i++)
        {
            float x = -375 + 250 * i, nx = -1.5f * narrowStep + narrowStep * i;
            w.obstacleLabels[i] = f.Label("obstacleLabel", card, UiFactory.Top, new Vector2(x, -466), new Vector2(240, 34), 22, Grey);
            OnNarrow(w.obstacleLabels[i], nx, narrowY - 42, narrowStep - 8, 52);
            w.obstacleValues[i] = f.Label("obstacleValue", card, UiFactory.Top, new Vector2(x, -502), new Vector2(240, 48), 36, UiFactory.Accent);
            OnNarrow(w.obstacleValues[i], nx, narrowY - 96, narrowStep - 8);
            var track = f.Box("obstacleTrack", card, UiFactory.Top, new Vector2(x, -562), new Vector2(barWidth, 12), new Color(0.88f, 0.86f, 0.83f, 1f), 1f);
            OnNarrow(track, nx, narrowY - 150, narrowStep - 24);
            w.obstacleBars[i] = Stretched(f.Box("obstacleBar", track, UiFactory.Centre, Vector2.Zero, Vector2.Zero, UiFactory.Accent, 1f));
        }
    }
}
