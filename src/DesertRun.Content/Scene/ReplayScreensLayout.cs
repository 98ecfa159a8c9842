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

    // A card in a window narrower than CardNarrowBelow units takes its narrow form, and so do the
    // widgets on it; the bar breaks its row of buttons below BarNarrowBelow.
    private const float NarrowWidth = 700, CardNarrowBelow = 900, OnCardNarrowBelow = 800;
    private const float BarHeight = 150, NarrowBarHeight = 262, BarNarrowBelow = 1240, TrackLeft = 170, TrackRight = 70;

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
        // Opaque: the menu beneath would show through the rows. Fitted to the window, and narrower in a
        // narrow one, where the rows and the page's buttons close in.
        var card = f.CardBox("replaysCard", List, Vector2.Zero, new Vector2(900, 680), 0.08f);
        card.GetComponent<Image>()!.Color = new Color(0.97f, 0.96f, 0.95f, 1f);
        NarrowCard(card, new Vector2(NarrowWidth, 680));
        f.Label("replaysTitle", card, UiFactory.Top, new Vector2(0, -24), new Vector2(600, 64), 52, value: text("ui_replays_title"));
        (BestTab, BestTabLabel) = f.Button("OnClickReplaysBest", Nothing, card, UiFactory.Top, new Vector2(-120, -104), new Vector2(220, 60), fontSize: 28);
        BestTabLabel.Value = text("ui_replays_best");
        (RecentTab, RecentTabLabel) = f.Button("OnClickReplaysRecent", Nothing, card, UiFactory.Top, new Vector2(120, -104), new Vector2(220, 60), fontSize: 28);
        RecentTabLabel.Value = text("ui_replays_recent");
        Rows = new Button[RowsPerPage];
        RowTexts = new Text[RowsPerPage];
        for (int i = 0; i < RowsPerPage; i++)
        {
            // Eight rows down to well above the page's buttons.
            float rowY = -168 - 52 * i;
            (Rows[i], RowTexts[i]) = f.Button("OnClickReplay", Nothing, card, UiFactory.Top, new Vector2(0, rowY), new Vector2(780, 46), argument: i, fontSize: 24);
            OnNarrow(Rows[i], 0, rowY, NarrowWidth - 48);
        }

        Empty = f.Label("replaysEmpty", card, UiFactory.Centre, new Vector2(0, 20), new Vector2(800, 44), 30, new Color(0.4f, 0.4f, 0.4f, 1f), value: text("ui_replays_empty"));
        OnNarrow(Empty, 0, 20, NarrowWidth - 48);
        Previous = f.Button("OnClickReplaysPrevious", Nothing, card, UiFactory.Bottom, new Vector2(-330, 28), new Vector2(90, 60), fontSize: 34).Button;
        OnNarrow(Previous, -276, 28);
        SetLabel(Previous, "<");
        Page = f.Label("replaysPage", card, UiFactory.Bottom, new Vector2(-180, 34), new Vector2(180, 44), 26, new Color(0.4f, 0.4f, 0.4f, 1f));
        OnNarrow(Page, -160, 34, 130);
        Next = f.Button("OnClickReplaysNext", Nothing, card, UiFactory.Bottom, new Vector2(-30, 28), new Vector2(90, 60), fontSize: 34).Button;
        OnNarrow(Next, -44, 28);
        SetLabel(Next, ">");
        Back = f.Button("OnClickReplaysBack", Nothing, card, UiFactory.Bottom, new Vector2(250, 28), new Vector2(260, 64), primary: true, fontSize: 30).Button;
        OnNarrow(Back, 194, 28, 240);
        SetLabel(Back, text("ui_replays_back"));

        // The bar across the window's foot: the timeline over one row of buttons in a wide window; in a
        // narrow one the row breaks into the time and leave, the jumps and pause, and the speeds.
        Playback = f.Panel("replayPlaybackUI", Canvas);
        var bar = f.Box("replayBar", Playback, UiFactory.Bottom, Vector2.Zero, new Vector2(1280, BarHeight), new Color(0.08f, 0.07f, 0.06f, 0.86f), 0f);
        var barRect = bar.GetComponent<UiRect>()!;
        barRect.AnchorMin = Vector2.Zero;
        barRect.AnchorMax = new Vector2(1f, 0f);
        barRect.Size = new Vector2(0, BarHeight);
        barRect.Pivot = new Vector2(0.5f, 0f);
        barRect.Narrow = barRect.Placement with { Size = new Vector2(0, NarrowBarHeight) };
        barRect.NarrowBelow = BarNarrowBelow;

        // Across the bar between the badge and the right edge; the fill and the knob go along it in shares of its length.
        Track = f.Box("replayTrack", bar, UiFactory.Top, new Vector2(TrackLeft - TrackRight, -28) * new Vector2(0.5f, 1f), new Vector2(-(TrackLeft + TrackRight), 14), new Color(1f, 1f, 1f, 0.25f), 1f).GetComponent<UiRect>()!;
        Track.AnchorMin = new Vector2(0f, 1f);
        Track.AnchorMax = Vector2.One;
        Fill = f.Box("replayFill", Track.GameObject, UiFactory.Centre, Vector2.Zero, Vector2.Zero, UiFactory.Accent, 1f).GetComponent<UiRect>()!;
        Fill.AnchorMin = Vector2.Zero;
        Fill.AnchorMax = new Vector2(0f, 1f);
        Knob = f.Box("replayKnob", Track.GameObject, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(30, 30), Color.White, 1f).GetComponent<UiRect>()!;
        Knob.Pivot = UiFactory.Centre;

        // The bar says what is shown, beside the track, where no panel of the game is drawn.
        var badge = f.Label("replayBadgeText", bar, new Vector2(0f, 1f), new Vector2(20, -35), new Vector2(TrackLeft - 34, 32), 22, UiFactory.Accent, TextAlign.Left, text("ui_replay_title"));
        badge.GameObject.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        Time = f.Label("replayTime", bar, new Vector2(0f, 1f), new Vector2(40, -76), new Vector2(220, 40), 28, Color.White, TextAlign.Left);
        Time.GameObject.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);

        float y = 48, transport = 84, speeds = 16;
        (BackTen, _) = f.Button("OnClickReplayBack10", Nothing, bar, UiFactory.Bottom, new Vector2(-330, y - 24), new Vector2(120, 60), fontSize: 26);
        OnNarrowBar(BackTen, -164, transport + 6, 120, 56);
        SetLabel(BackTen, text("ui_replay_back_10"));
        (PlayPause, PlayPauseLabel) = f.Button("OnClickReplayPlay", Nothing, bar, UiFactory.Bottom, new Vector2(-180, y - 30), new Vector2(160, 72), primary: true, fontSize: 30);
        OnNarrowBar(PlayPause, 0, transport, 160, 68);
        (ForwardTen, _) = f.Button("OnClickReplayForward10", Nothing, bar, UiFactory.Bottom, new Vector2(-30, y - 24), new Vector2(120, 60), fontSize: 26);
        OnNarrowBar(ForwardTen, 164, transport + 6, 120, 56);
        SetLabel(ForwardTen, text("ui_replay_forward_10"));
        SpeedButtons = new Button[SpeedNames.Length];
        for (int i = 0; i < SpeedButtons.Length; i++)
        {
            SpeedButtons[i] = f.Button("OnClickReplaySpeed", Nothing, bar, UiFactory.Bottom, new Vector2(110 + 84 * i, y - 24), new Vector2(76, 60), argument: i, fontSize: 24).Button;
            OnNarrowBar(SpeedButtons[i], 84 * (i - 1.5f), speeds, 76, 56);
            SetLabel(SpeedButtons[i], SpeedNames[i]);
        }

        Leave = f.Button("OnClickReplayLeave", Nothing, bar, UiFactory.BottomRight, new Vector2(-40, y - 24), new Vector2(150, 60), fontSize: 28).Button;
        var leave = Leave.GameObject.GetComponent<UiRect>()!;
        leave.Narrow = new UiPlacement(UiFactory.TopRight, UiFactory.TopRight, new Vector2(1f, 0.5f), new Vector2(-24, -76), new Vector2(150, 56));
        leave.NarrowBelow = BarNarrowBelow;
        SetLabel(Leave, text("ui_replay_leave"));

        // Over the bar's right end, apart from its row: racing leaves the playback for a run of the player's own.
        Race = f.Button("OnClickReplayRace", Nothing, Playback, UiFactory.BottomRight, new Vector2(-40, BarHeight + 20), new Vector2(340, 68), primary: true, fontSize: 28).Button;
        var race = Race.GameObject.GetComponent<UiRect>()!;
        race.Pivot = new Vector2(1f, 0f);
        race.Narrow = race.Placement with { Position = new Vector2(-24, NarrowBarHeight + 16) };
        race.NarrowBelow = BarNarrowBelow;
        SetLabel(Race, text("ui_replay_race"));

        Message = f.Panel("replayMessageUI", Canvas, UiFactory.Dim);
        var box = f.CardBox("replayMessageCard", Message, Vector2.Zero, new Vector2(900, 340), 0.1f);
        NarrowCard(box, new Vector2(NarrowWidth, 380));
        OnNarrow(f.Label("replayMessageTitle", box, UiFactory.Top, new Vector2(0, -30), new Vector2(840, 56), 40, value: text("ui_replay_cannot_play")), 0, -30, NarrowWidth - 60);
        MessageText = f.Label("replayMessageText", box, UiFactory.Top, new Vector2(0, -110), new Vector2(840, 110), 22, new Color(0.4f, 0.4f, 0.4f, 1f));
        OnNarrow(MessageText, 0, -100, NarrowWidth - 60, 160);
        MessageOk = f.Button("OnClickReplayMessageOk", Nothing, box, UiFactory.Bottom, new Vector2(0, 28), new Vector2(240, 68), primary: true).Button;
        SetLabel(MessageOk, text("ui_replay_ok"));

        var grey = new Color(0.4f, 0.4f, 0.4f, 1f);
        var paper = new Color(0.97f, 0.96f, 0.95f, 1f);
        NameEntry = f.Panel("onlineNameUI", Canvas, UiFactory.Dim);
        // Opaque, over the sign-in dialog it answers.
        var nameCard = f.CardBox("onlineNameCard", NameEntry, Vector2.Zero, new Vector2(820, 440), 0.1f);
        nameCard.GetComponent<Image>()!.Color = paper;
        NarrowCard(nameCard, new Vector2(NarrowWidth, 440));
        OnNarrow(f.Label("onlineNameTitle", nameCard, UiFactory.Top, new Vector2(0, -28), new Vector2(760, 56), 40, value: text("online_name_title")), 0, -28, NarrowWidth - 60);
        OnNarrow(f.Label("onlineNameNote", nameCard, UiFactory.Top, new Vector2(0, -92), new Vector2(760, 34), 22, grey, value: text("online_name_note")), 0, -88, NarrowWidth - 60, 44);
        (NameField, NameText) = f.Button("OnClickOnlineNameField", Nothing, nameCard, UiFactory.Top, new Vector2(0, -140), new Vector2(600, 72), fontSize: 34);
        NameField.GetComponent<Image>()!.Color = Color.White;
        NameMessage = f.Label("onlineNameMessage", nameCard, UiFactory.Top, new Vector2(0, -232), new Vector2(760, 60), 22, new Color(0.75f, 0.2f, 0.1f, 1f));
        OnNarrow(NameMessage, 0, -232, NarrowWidth - 60);
        NameCancel = f.Button("OnClickOnlineNameCancel", Nothing, nameCard, UiFactory.Bottom, new Vector2(-150, 30), new Vector2(260, 72)).Button;
        SetLabel(NameCancel, text("online_name_cancel"));
        NameOk = f.Button("OnClickOnlineNameOk", Nothing, nameCard, UiFactory.Bottom, new Vector2(150, 30), new Vector2(260, 72), primary: true).Button;
        SetLabel(NameOk, text("online_name_ok"));

        // On the narrow card each entry's name has less room, and the player's own line goes over close.
        Board = f.Panel("onlineBoardUI", Canvas, UiFactory.Dim);
        var boardCard = f.CardBox("onlineBoardCard", Board, Vector2.Zero, new Vector2(960, 700), 0.08f);
        boardCard.GetComponent<Image>()!.Color = paper;
        NarrowCard(boardCard, new Vector2(NarrowWidth, 740));
        OnNarrow(f.Label("onlineBoardTitle", boardCard, UiFactory.Top, new Vector2(0, -20), new Vector2(700, 56), 44, value: text("online_board_title")), 0, -20, NarrowWidth - 60);
        (AllTimeTab, _) = f.Button("OnClickOnlineBoardAllTime", Nothing, boardCard, UiFactory.Top, new Vector2(-120, -80), new Vector2(220, 44), fontSize: 24);
        SetLabel(AllTimeTab, text("online_board_all_time"));
        (TodayTab, _) = f.Button("OnClickOnlineBoardToday", Nothing, boardCard, UiFactory.Top, new Vector2(120, -80), new Vector2(220, 44), fontSize: 24);
        SetLabel(TodayTab, text("online_board_today"));
        BoardStatus = f.Label("onlineBoardStatus", boardCard, UiFactory.Top, new Vector2(0, -128), new Vector2(880, 28), 22, grey);
        OnNarrow(BoardStatus, 0, -128, NarrowWidth - 60);
        var left = new Vector2(0f, 0.5f);
        var right = new Vector2(1f, 0.5f);
        const float rowWidth = 880, narrowRow = NarrowWidth - 48, nameAt = 96, scoreRight = 170, scoreWidth = 150;
        BoardRows = new GameObject[BoardLength];
        BoardRanks = new Text[BoardLength];
        BoardNames = new Text[BoardLength];
        BoardScores = new Text[BoardLength];
        Watch = new Button[BoardLength];
        for (int i = 0; i < BoardLength; i++)
        {
            var row = f.Box("onlineBoardRow", boardCard, UiFactory.Top, new Vector2(0, -160 - 42 * i), new Vector2(rowWidth, 38), new Color(0.9f, 0.9f, 0.9f, 1f), 0.4f);
            OnNarrow(row.GetComponent<UiRect>()!, 0, -160 - 42 * i, narrowRow);
            BoardRows[i] = row;
            BoardRanks[i] = f.Label("onlineBoardRank", row, left, new Vector2(16, 0), new Vector2(70, 34), 24, align: TextAlign.Left);
            BoardRanks[i].GameObject.GetComponent<UiRect>()!.Pivot = left;
            BoardNames[i] = f.Label("onlineBoardPlayer", row, left, new Vector2(nameAt, 0), new Vector2(420, 34), 24, align: TextAlign.Left);
            var nameRect = BoardNames[i].GameObject.GetComponent<UiRect>()!;
            nameRect.Pivot = left;
            nameRect.Narrow = nameRect.Placement with { Size = new Vector2(narrowRow - nameAt - scoreRight - scoreWidth - 8, 34) };
            nameRect.NarrowBelow = (rowWidth + narrowRow) * 0.5f;
            BoardScores[i] = f.Label("onlineBoardScore", row, right, new Vector2(-scoreRight, 0), new Vector2(scoreWidth, 34), 26, align: TextAlign.Right);
            BoardScores[i].GameObject.GetComponent<UiRect>()!.Pivot = right;
            Watch[i] = f.Button("OnClickOnlineWatch", Nothing, row, right, new Vector2(-8, 0), new Vector2(140, 34), argument: i, fontSize: 22).Button;
            Watch[i].GameObject.GetComponent<UiRect>()!.Pivot = right;
            SetLabel(Watch[i], text("online_board_watch"));
        }

        BoardMine = f.Label("onlineBoardMine", boardCard, new Vector2(0f, 0f), new Vector2(40, 60), new Vector2(630, 56), 24, UiFactory.Ink, TextAlign.Left);
        BoardMine.GameObject.GetComponent<UiRect>()!.Pivot = left;
        OnNarrow(BoardMine, 40, 122, NarrowWidth - 80);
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

    public Button AllTimeTab { get; }

    public Button TodayTab { get; }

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

    /// <summary>Races the run being watched, on its own course, with it as the ghost.</summary>
    public Button Race { get; }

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
        Fill.AnchorMax = new Vector2(fraction, 1f);
        Knob.AnchorMin = Knob.AnchorMax = new Vector2(fraction, 0.5f);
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

    private static void NarrowCard(GameObject card, Vector2 size)
    {
        var r = card.GetComponent<UiRect>()!;
        r.Narrow = r.Placement with { Size = size };
        r.NarrowBelow = CardNarrowBelow;
    }

    /// <summary>Where a widget of a card goes on its narrow form: the same anchors, another offset and width.</summary>
    private static void OnNarrow(Component c, float x, float y, float? width = null, float? height = null)
    {
        var r = c.GameObject.GetComponent<UiRect>()!;
        r.Narrow = r.Placement with { Position = new Vector2(x, y), Size = new Vector2(width ?? r.Size.X, height ?? r.Size.Y) };
        r.NarrowBelow = OnCardNarrowBelow;
    }

    /// <summary>Where a button of the bar goes when the bar breaks its row: about the bar's middle, from its foot.</summary>
    private static void OnNarrowBar(Button b, float x, float y, float width, float height)
    {
        var r = b.GameObject.GetComponent<UiRect>()!;
        r.Narrow = new UiPlacement(UiFactory.Bottom, UiFactory.Bottom, UiFactory.Bottom, new Vector2(x, y), new Vector2(width, height));
        r.NarrowBelow = BarNarrowBelow;
    }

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
