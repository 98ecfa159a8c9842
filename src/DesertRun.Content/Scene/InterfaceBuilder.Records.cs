using System.Numerics;
using DesertRun.Engine;
using DesertRun.Game;

namespace DesertRun.Content;

/// <summary>The record of runs: four figures on the left, a chart of the last scores on the right, what ended runs below.</summary>
internal sealed partial class InterfaceBuilder
{
    private void Records(GameObject canvas)
    {
        var w = ui.recordsPanel;
        var panel = ui.recordsUI = f.Panel("recordsUI", canvas, UiFactory.Dim);
        var card = f.Box("recordsCard", panel, UiFactory.Centre, Vector2.Zero, new Vector2(1040, 640), UiFactory.Card, 0.08f);
        Pivot(card, UiFactory.Centre);
        w.title = f.Label("recordsTitle", card, UiFactory.Top, new Vector2(0, -22), new Vector2(800, 64), 46);

        w.labels = new Text[4];
        w.values = new Text[4];
        for (int i = 0; i < 4; i++)
        {
            float y = -120 - i * 76;
            var label = f.Label("recordsLabel", card, UiFactory.Top, new Vector2(-470, y), new Vector2(270, 52), 24, Grey, TextAlign.Left);
            Pivot(label, new Vector2(0f, 1f));
            w.labels[i] = label;
            var value = f.Label("recordsValue", card, UiFactory.Top, new Vector2(-40, y), new Vector2(200, 52), 36, align: TextAlign.Right);
            Pivot(value, new Vector2(1f, 1f));
            w.values[i] = value;
        }

        // Under the best score, small: the day it was set.
        w.bestDate = f.Label("recordsBestDate", card, UiFactory.Top, new Vector2(-40, -120 - 2 * 76 - 46), new Vector2(200, 24), 18, Grey, TextAlign.Right);
        Pivot(w.bestDate, new Vector2(1f, 1f));

        Chart(w, card);
        EndedBy(w, card);
        f.IconButton("OnClickBack", ui.OnClickBack, panel, UiFactory.TopLeft, new Vector2(24, -24), 76, BackArrow());
        panel.SetActive(false);
    }

    private void Chart(RecordsWidgets w, GameObject card)
    {
        const float width = 470, height = 236, inset = 8;
        w.chartTitle = f.Label("chartTitle", card, UiFactory.Top, new Vector2(255, -108), new Vector2(width, 34), 24, Grey);
        var chart = f.Box("chart", card, UiFactory.Top, new Vector2(255, -146), new Vector2(width, height), new Color(0.93f, 0.91f, 0.88f, 1f), 0.06f);
        w.chartHeight = height - 2 * inset - 26;
        w.bars = new UiRect[RunRecords.Kept];
        float step = (width - 2 * inset) / w.bars.Length;
        for (int i = 0; i < w.bars.Length; i++)
        {
            var bar = f.Box("bar", chart, UiFactory.BottomLeft, new Vector2(inset + i * step + 1, inset), new Vector2(step - 2.5f, w.chartHeight), UiFactory.Accent, 0.3f);
            w.bars[i] = bar.GetComponent<UiRect>()!;
            bar.SetActive(false);
        }

        w.chartTop = f.Label("chartTop", chart, UiFactory.TopLeft, new Vector2(inset + 2, -4), new Vector2(200, 24), 18, Grey, TextAlign.Left);
        w.chartEmpty = f.Label("chartEmpty", chart, UiFactory.Centre, Vector2.Zero, new Vector2(width - 40, height - 40), 24, Grey);
        Pivot(w.chartEmpty, UiFactory.Centre);
    }

    private void EndedBy(RecordsWidgets w, GameObject card)
    {
        const float barWidth = 200;
        w.obstacleBarWidth = barWidth;
        w.endedByTitle = f.Label("endedByTitle", card, UiFactory.Top, new Vector2(0, -418), new Vector2(900, 36), 26);
        w.obstacleLabels = new Text[4];
        w.obstacleValues = new Text[4];
        w.obstacleBars = new UiRect[4];
        for (int i = 0; i < 4; i++)
        {
            float x = -375 + 250 * i;
            w.obstacleLabels[i] = f.Label("obstacleLabel", card, UiFactory.Top, new Vector2(x, -466), new Vector2(240, 34), 22, Grey);
            w.obstacleValues[i] = f.Label("obstacleValue", card, UiFactory.Top, new Vector2(x, -502), new Vector2(240, 48), 36, UiFactory.Accent);
            var track = f.Box("obstacleTrack", card, UiFactory.Top, new Vector2(x, -562), new Vector2(barWidth, 12), new Color(0.88f, 0.86f, 0.83f, 1f), 1f);
            var bar = f.Box("obstacleBar", track, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(barWidth, 12), UiFactory.Accent, 1f);
            w.obstacleBars[i] = bar.GetComponent<UiRect>()!;
        }
    }
}
