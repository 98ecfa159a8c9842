using System.Numerics;
using DesertRun.Engine;

namespace DesertRun.Content;

/// <summary>
/// The widgets of the replay screens, on a canvas of their own that a host draws over a game: the list of
/// recorded runs (best and recent, a page at a time), the playback bar (timeline, time, pause, speeds, a
/// jump back and forward, leave) and a message box. They are drawn in the game's style; what they do is
/// the host's, which sets each button's action.
/// </summary>
public sealed class ReplayScreensLayout
{
    public const int RowsPerPage = 8;
    public const float TimelineWidth = 1040f;

    /// <summary>The playback speeds, slowest first.</summary>
    public static readonly string[] SpeedNames = ["0.5×", "1×", "2×", "4×"];

    private ReplayScreensLayout(Scene scene, Func<string, string> text)
    {
        var f = new UiFactory(scene);
        Canvas = scene.CreateObject("replayCanvas");
        var full = Canvas.AddComponent<UiRect>();
        full.AnchorMin = Vector2.Zero;
        full.AnchorMax = Vector2.One;
        full.Size = Vector2.Zero;
        Scene = scene;

        List = f.Panel("replaysUI", Canvas, UiFactory.Dim);
        // Opaque: the menu beneath would show through the rows.
        var card = f.Box("replaysCard", List, UiFactory.Centre, Vector2.Zero, new Vector2(900, 660), new Color(0.97f, 0.96f, 0.95f, 1f), 0.08f);
        Pivot(card, UiFactory.Centre);
        f.Label("replaysTitle", card, UiFactory.Top, new Vector2(0, -24), new Vector2(600, 64), 52, value: text("ui_replays_title"));
        (BestTab, BestTabLabel) = f.Button("OnClickReplaysBest", Nothing, card, UiFactory.Top, new Vector2(-120, -104), new Vector2(220, 60), fontSize: 28);
        BestTabLabel.Value = text("ui_replays_best");
        (RecentTab, RecentTabLabel) = f.Button("OnClickReplaysRecent", Nothing, card, UiFactory.Top, new Vector2(120, -104), new Vector2(220, 60), fontSize: 28);
        RecentTabLabel.Value = text("ui_replays_recent");
        Rows = new Button[RowsPerPage];
        RowTexts = new Text[RowsPerPage];
        for (int i = 0; i < RowsPerPage; i++)
        {
            (Rows[i], RowTexts[i]) = f.Button("OnClickReplay", Nothing, card, UiFactory.Top, new Vector2(0, -172 - 54 * i), new Vector2(780, 48), argument: i, fontSize: 24);
        }

        Empty = f.Label("replaysEmpty", card, UiFactory.Centre, new Vector2(0, 20), new Vector2(800, 44), 30, new Color(0.4f, 0.4f, 0.4f, 1f), value: text("ui_replays_empty"));
        Previous = f.Button("OnClickReplaysPrevious", Nothing, card, UiFactory.Bottom, new Vector2(-330, 28), new Vector2(90, 60), fontSize: 34).Button;
        SetLabel(Previous, "<");
        Page = f.Label("replaysPage", card, UiFactory.Bottom, new Vector2(-180, 34), new Vector2(180, 44), 26, new Color(0.4f, 0.4f, 0.4f, 1f));
        Next = f.Button("OnClickReplaysNext", Nothing, card, UiFactory.Bottom, new Vector2(-30, 28), new Vector2(90, 60), fontSize: 34).Button;
        SetLabel(Next, ">");
        Back = f.Button("OnClickReplaysBack", Nothing, card, UiFactory.Bottom, new Vector2(250, 28), new Vector2(260, 64), primary: true, fontSize: 30).Button;
        SetLabel(Back, text("ui_replays_back"));

        Playback = f.Panel("replayPlaybackUI", Canvas);
        var bar = f.Box("replayBar", Playback, UiFactory.Bottom, Vector2.Zero, new Vector2(1280, 150), new Color(0.08f, 0.07f, 0.06f, 0.86f), 0f);
        bar.GetComponent<UiRect>()!.AnchorMin = Vector2.Zero;
        bar.GetComponent<UiRect>()!.AnchorMax = new Vector2(1f, 0f);
        bar.GetComponent<UiRect>()!.Size = new Vector2(0, 150);
        bar.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0f);
        Track = f.Box("replayTrack", bar, UiFactory.Top, new Vector2(0, -28), new Vector2(TimelineWidth, 14), new Color(1f, 1f, 1f, 0.25f), 1f).GetComponent<UiRect>()!;
        var left = new Vector2(0f, 0.5f);
        Fill = f.Box("replayFill", Track.GameObject, left, Vector2.Zero, new Vector2(0, 14), UiFactory.Accent, 1f).GetComponent<UiRect>()!;
        Fill.Pivot = left;
        Knob = f.Box("replayKnob", Track.GameObject, left, Vector2.Zero, new Vector2(30, 30), Color.White, 1f).GetComponent<UiRect>()!;
        Knob.Pivot = UiFactory.Centre;
        // The bar says what is shown, beside the track, where no panel of the game is drawn.
        var badge = f.Label("replayBadgeText", bar, new Vector2(0f, 1f), new Vector2(20, -35), new Vector2(96, 32), 22, UiFactory.Accent, TextAlign.Left, text("ui_replay_title"));
        badge.GameObject.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        Time = f.Label("replayTime", bar, new Vector2(0f, 1f), new Vector2(40, -76), new Vector2(220, 40), 28, Color.White, TextAlign.Left);
        Time.GameObject.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);

        float y = 48;
        (BackTen, _) = f.Button("OnClickReplayBack10", Nothing, bar, UiFactory.Bottom, new Vector2(-330, y - 24), new Vector2(120, 60), fontSize: 26);
        SetLabel(BackTen, text("ui_replay_back_10"));
        (PlayPause, PlayPauseLabel) = f.Button("OnClickReplayPlay", Nothing, bar, UiFactory.Bottom, new Vector2(-180, y - 30), new Vector2(160, 72), primary: true, fontSize: 30);
        (ForwardTen, _) = f.Button("OnClickReplayForward10", Nothing, bar, UiFactory.Bottom, new Vector2(-30, y - 24), new Vector2(120, 60), fontSize: 26);
        SetLabel(ForwardTen, text("ui_replay_forward_10"));
        SpeedButtons = new Button[SpeedNames.Length];
        for (int i = 0; i < SpeedButtons.Length; i++)
        {
            SpeedButtons[i] = f.Button("OnClickReplaySpeed", Nothing, bar, UiFactory.Bottom, new Vector2(110 + 84 * i, y - 24), new Vector2(76, 60), argument: i, fontSize: 24).Button;
            SetLabel(SpeedButtons[i], SpeedNames[i]);
        }

        Leave = f.Button("OnClickReplayLeave", Nothing, bar, UiFactory.BottomRight, new Vector2(-40, y - 24), new Vector2(150, 60), fontSize: 28).Button;
        SetLabel(Leave, text("ui_replay_leave"));

        Message = f.Panel("replayMessageUI", Canvas, UiFactory.Dim);
        var box = f.Box("replayMessageCard", Message, UiFactory.Centre, Vector2.Zero, new Vector2(900, 340), UiFactory.Card, 0.1f);
        Pivot(box, UiFactory.Centre);
        f.Label("replayMessageTitle", box, UiFactory.Top, new Vector2(0, -30), new Vector2(840, 56), 40, value: text("ui_replay_cannot_play"));
        MessageText = f.Label("replayMessageText", box, UiFactory.Top, new Vector2(0, -110), new Vector2(840, 110), 22, new Color(0.4f, 0.4f, 0.4f, 1f));
        MessageOk = f.Button("OnClickReplayMessageOk", Nothing, box, UiFactory.Bottom, new Vector2(0, 28), new Vector2(240, 68), primary: true).Button;
        SetLabel(MessageOk, text("ui_replay_ok"));

        var grey = new Color(0.4f, 0.4f, 0.4f, 1f);
        NameEntry = f.Panel("onlineNameUI", Canvas, UiFactory.Dim);
        // Opaque, over the sign-in dialog it answers.
        var nameCard = f.Box("onlineNameCard", NameEntry, UiFactory.Centre, Vector2.Zero, new Vector2(820, 440), new Color(0.97f, 0.96f, 0.95f, 1f), 0.1f);
        Pivot(nameCard, UiFactory.Centre);
        f.Label("onlineNameTitle", nameCard, UiFactory.Top, new Vector2(0, -28), new Vector2(760, 56), 40, value: text("online_name_title"));
        f.Label("onlineNameNote", nameCard, UiFactory.Top, new Vector2(0, -92), new Vector2(760, 34), 22, grey, value: text("online_name_note"));
        (NameField, NameText) = f.Button("OnClickOnlineNameField", Nothing, nameCard, UiFactory.Top, new Vector2(0, -140), new Vector2(600, 72), fontSize: 34);
        NameField.GetComponent<Image>()!.Color = Color.White;
        NameMessage = f.Label("onlineNameMessage", nameCard, UiFactory.Top, new Vector2(0, -232), new Vector2(760, 60), 22, new Color(0.75f, 0.2f, 0.1f, 1f));
        NameCancel = f.Button("OnClickOnlineNameCancel", Nothing, nameCard, UiFactory.Bottom, new Vector2(-150, 30), new Vector2(260, 72)).Button;
        SetLabel(NameCancel, text("online_name_cancel"));
        NameOk = f.Button("OnClickOnlineNameOk", Nothing, nameCard, UiFactory.Bottom, new Vector2(150, 30), new Vector2(260, 72), primary: true).Button;
        SetLabel(NameOk, text("online_name_ok"));

        Board = f.Panel("onlineBoardUI", Canvas, UiFactory.Dim);
        var boardCard = f.Box("onlineBoardCard", Board, UiFactory.Centre, Vector2.Zero, new Vector2(960, 700), new Color(0.97f, 0.96f, 0.95f, 1f), 0.08f);
        Pivot(boardCard, UiFactory.Centre);
        f.Label("onlineBoardTitle", boardCard, UiFactory.Top, new Vector2(0, -20), new Vector2(700, 56), 44, value: text("online_board_title"));
        BoardStatus = f.Label("onlineBoardStatus", boardCard, UiFactory.Top, new Vector2(0, -80), new Vector2(880, 32), 22, grey);
        var right = new Vector2(1f, 0.5f);
        BoardRows = new GameObject[BoardLength];
        BoardRanks = new Text[BoardLength];
        BoardNames = new Text[BoardLength];
        BoardScores = new Text[BoardLength];
        Watch = new Button[BoardLength];
        for (int i = 0; i < BoardLength; i++)
        {
            var row = f.Box("onlineBoardRow", boardCard, UiFactory.Top, new Vector2(0, -138 - 48 * i), new Vector2(880, 44), new Color(0.9f, 0.9f, 0.9f, 1f), 0.4f);
            BoardRows[i] = row;
            BoardRanks[i] = f.Label("onlineBoardRank", row, left, new Vector2(16, 0), new Vector2(70, 38), 24, align: TextAlign.Left);
            BoardRanks[i].GameObject.GetComponent<UiRect>()!.Pivot = left;
            BoardNames[i] = f.Label("onlineBoardPlayer", row, left, new Vector2(96, 0), new Vector2(420, 38), 24, align: TextAlign.Left);
            BoardNames[i].GameObject.GetComponent<UiRect>()!.Pivot = left;
            BoardScores[i] = f.Label("onlineBoardScore", row, right, new Vector2(-170, 0), new Vector2(150, 38), 26, align: TextAlign.Right);
            BoardScores[i].GameObject.GetComponent<UiRect>()!.Pivot = right;
            Watch[i] = f.Button("OnClickOnlineWatch", Nothing, row, right, new Vector2(-8, 0), new Vector2(140, 38), argument: i, fontSize: 22).Button;
            Watch[i].GameObject.GetComponent<UiRect>()!.Pivot = right;
            SetLabel(Watch[i], text("online_board_watch"));
        }

        BoardMine = f.Label("onlineBoardMine", boardCard, new Vector2(0f, 0f), new Vector2(40, 60), new Vector2(630, 56), 24, UiFactory.Ink, TextAlign.Left);
        BoardMine.GameObject.GetComponent<UiRect>()!.Pivot = left;
        BoardClose = f.Button("OnClickOnlineBoardClose", Nothing, boardCard, UiFactory.BottomRight, new Vector2(-40, 28), new Vector2(220, 64), primary: true).Button;
        BoardClose.GameObject.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 0f);
        SetLabel(BoardClose, text("online_board_close"));

        List.SetActive(false);
        Playback.SetActive(false);
        Message.SetActive(false);
        NameEntry.SetActive(false);
        Board.SetActive(false);
    }

    /// <summary>Entries the online board screen shows.</summary>
    public const int BoardLength = 10;

    public GameObject NameEntry { get; }

    /// <summary>The name being typed; pressing it puts the caret back in it.</summary>
    public Button NameField { get; }

    public Text NameText { get; }

    public Text NameMessage { get; }

    public Button NameCancel { get; }

    public Button NameOk { get; }

    public GameObject Board { get; }

    public Text BoardStatus { get; }

    public GameObject[] BoardRows { get; }

    public Text[] BoardRanks { get; }

    public Text[] BoardNames { get; }

    public Text[] BoardScores { get; }

    public Button[] Watch { get; }

    public Text BoardMine { get; }

    public Button BoardClose { get; }

    public Scene Scene { get; }

    public GameObject Canvas { get; }

    public GameObject List { get; }

    public Button BestTab { get; }

    public Text BestTabLabel { get; }

    public Button RecentTab { get; }

    public Text RecentTabLabel { get; }

    public Button[] Rows { get; }

    public Text[] RowTexts { get; }

    public Text Empty { get; }

    public Button Previous { get; }

    public Text Page { get; }

    public Button Next { get; }

    public Button Back { get; }

    public GameObject Playback { get; }

    /// <summary>The timeline's track; <see cref="Fill"/> and <see cref="Knob"/> sit on it.</summary>
    public UiRect Track { get; }

    public UiRect Fill { get; }

    public UiRect Knob { get; }

    public Text Time { get; }

    public Button BackTen { get; }

    public Button PlayPause { get; }

    public Text PlayPauseLabel { get; }

    public Button ForwardTen { get; }

    public Button[] SpeedButtons { get; }

    public Button Leave { get; }

    public GameObject Message { get; }

    public Text MessageText { get; }

    public Button MessageOk { get; }

    /// <summary>A scene of its own holding only these widgets: nothing in it steps, so it changes no game.</summary>
    public static ReplayScreensLayout Build(Func<string, string> text) =>
        new(new Scene(new SceneServices { Preferences = new MemoryPreferenceStore(), Platform = new NoPlatform() }), text);

    /// <summary>Shows the timeline at <paramref name="fraction"/> of the run.</summary>
    public void ShowProgress(float fraction)
    {
        fraction = Math.Clamp(float.IsFinite(fraction) ? fraction : 0f, 0f, 1f);
        Fill.Size = new Vector2(TimelineWidth * fraction, Fill.Size.Y);
        Knob.Position = new Vector2(TimelineWidth * fraction, 0f);
    }

    /// <summary>Marks the chosen one of a set of buttons (a tab, a speed) in the accent colour.</summary>
    public static void Choose(Button[] buttons, int chosen)
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            var image = buttons[i].GetComponent<Image>()!;
            image.Color = i == chosen ? UiFactory.Accent : UiFactory.Card;
            LabelOf(buttons[i]).Color = i == chosen ? Color.White : UiFactory.Ink;
        }
    }

    public static Text LabelOf(Button button) => button.GameObject.GetChild(0).GetComponent<Text>()!;

    private static void SetLabel(Button button, string value) => LabelOf(button).Value = value;

    private static void Nothing()
    {
    }

    private static void Pivot(GameObject o, Vector2 pivot) => o.GetComponent<UiRect>()!.Pivot = pivot;

    private sealed class NoPlatform : IPlatform
    {
        public void OpenUrl(string url)
        {
        }

        public void Quit()
        {
        }

        public void SetNeverSleep()
        {
        }
    }
}
