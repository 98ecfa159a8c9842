using System.Globalization;
using System.Numerics;
using DesertRun.Content;
using DesertRun.Content.Services;
using DesertRun.Engine;
using DesertRun.Gameplay;
using DesertRun.Session;

namespace DesertRun.Host;

/// <summary>
/// The window's screens for recorded runs, over the game: the list of them (best and recent) and the
/// playback of one, with pause, four speeds, a timeline to jump along and a jump of ten seconds either
/// way. While one shows, the window's input (mouse, keys, gamepad, through the same focus and pointer
/// handling as the game's menus) goes to these widgets and the game beneath stands still. The replay is
/// a game of its own, with its own preferences and record in memory, built and stepped on a thread of
/// its own and drawn in place of the window's game; nothing it does reaches the player's files.
/// </summary>
internal sealed class ReplayScreens : IReplayScreens, IDisposable
{
    private const double JumpSeconds = 10;

    // A timeline is easier to hit than its thin track.
    private const float TrackReach = 26f;

    private readonly GameSession live;
    private readonly ReplayStore? store;
    private readonly ReplayScreensLayout layout;
    private readonly SessionThread worker = new("replay playback");
    private readonly Func<string, string> text;
    private readonly Action advance;
    private double advanceSeconds;
    private ReplayViewer? viewer;
    private Mode mode;
    private Mode afterWatching;
    private bool showBest;
    private int page;
    private List<ReplayEntry> entries = [];
    private int speed = 1;
    private bool dragging;
    private float dragAt;
    private readonly OnlineBoard? online;
    private readonly TextEntry name = new(20);
    private Task<RegisterOutcome>? registering;
    private Action<bool>? named;
    private Task<BoardView?>? fetching;
    private Task<byte[]?>? downloading;
    private BoardView? board;
    private DateOnly today;
    private bool daily;
    private Action? boardClosed;
    private string watchedName = string.Empty;
    private string? downloadingName;
    private readonly Action stepRace;
    private readonly Action handRace;
    private ReplayRace? race;
    private Action<GameSession>? raceHands;
    private volatile Replay? raceRun;
    private bool raceWatchAsked;

    public ReplayScreens(GameSession live, ReplayStore? store, Func<string, string> text)
    {
        this.live = live;
        this.store = store;
        online = live.Online;
        this.text = text;
        layout = ReplayScreensLayout.Build(text);
        advance = () => viewer?.Advance(advanceSeconds);
        stepRace = () => race?.Session.RunFrame(advanceSeconds);
        handRace = () =>
        {
            if (race != null)
            {
                raceHands?.Invoke(race.Session);
            }
        };

        layout.BestTab.OnClick = () => ShowList(best: true);
        layout.RecentTab.OnClick = () => ShowList(best: false);
        layout.Previous.OnClick = () => Turn(-1);
        layout.Next.OnClick = () => Turn(1);
        layout.Back.OnClick = Leave;
        for (int i = 0; i < layout.Rows.Length; i++)
        {
            int row = i;
            layout.Rows[i].OnClick = () => Pick(row);
        }

        layout.MessageOk.OnClick = CloseMessage;
        layout.PlayPause.OnClick = PlayOrPause;
        layout.BackTen.OnClick = () => Jump(-JumpSeconds);
        layout.ForwardTen.OnClick = () => Jump(JumpSeconds);
        for (int i = 0; i < layout.SpeedButtons.Length; i++)
        {
            int s = i;
            layout.SpeedButtons[i].OnClick = () => SetSpeed(s);
        }

        layout.Leave.OnClick = Leave;
        layout.Race.OnClick = OnClickReplayRace;
        layout.NameOk.OnClick = SubmitName;
        layout.NameCancel.OnClick = () => CloseName(false);
        layout.BoardClose.OnClick = CloseBoard;
        layout.AllTimeTab.OnClick = () => ChooseBoard(false);
        layout.TodayTab.OnClick = () => ChooseBoard(true);
        for (int i = 0; i < layout.Watch.Length; i++)
        {
            int row = i;
            layout.Watch[i].OnClick = () => WatchEntry(row);
        }
    }

    private enum Mode
    {
        None,
        List,
        Watching,
        Naming,
        Board,
        Racing,
    }

    /// <summary>The name is being typed: keys are text, not menu moves.</summary>
    public bool Typing => mode == Mode.Naming && !layout.Message.ActiveSelf;

    /// <summary>
    /// Asks the name to register under on the leaderboard server; <paramref name="done"/> hears whether
    /// the player is registered when the screen closes.
    /// </summary>
    public void AskName(string suggestion, Action<bool> done)
    {
        name.Set(suggestion);
        named = done;
        registering = null;
        mode = Mode.Naming;
        Unhover(live.Scene);
        layout.NameMessage.Value = string.Empty;
        layout.NameEntry.SetActive(true);
        ShowName();
    }

    /// <summary>
    /// The online board, fetched afresh (the last one fetched when offline), all-time first with the board of
    /// <paramref name="day"/>'s daily course a tab away; <paramref name="closed"/> when it is left.
    /// </summary>
    public void ShowBoard(DateOnly day, Action closed)
    {
        boardClosed = closed;
        today = day;
        mode = Mode.Board;
        Unhover(live.Scene);
        layout.Board.SetActive(true);
        Fetch(false);
    }

    private void ChooseBoard(bool day)
    {
        if (mode == Mode.Board && day != daily)
        {
            Fetch(day);
        }
    }

    private void Fetch(bool day)
    {
        daily = day;
        board = null;
        downloading = null;
        fetching = online == null ? null : day ? online.FetchDailyBoardAsync(today) : online.FetchBoardAsync();
        ReplayScreensLayout.Choose([layout.AllTimeTab, layout.TodayTab], day ? 1 : 0);
        FillBoard(loading: true);
    }

    /// <summary>A screen of these shows: the window's input goes to <see cref="Controls"/> and the game stands still.</summary>
    public bool Active => mode != Mode.None || layout.Message.ActiveSelf;

    public bool Watching => mode == Mode.Watching;

    /// <summary>The player races a recorded run: the window's input and frame go to the race's game.</summary>
    public bool Racing => mode == Mode.Racing && race != null;

    /// <summary>How the window hands its input to the race's game, on that game's thread.</summary>
    public void HandsForRace(Action<GameSession> hands) => raceHands = hands;

    /// <summary>The player's input for the race's frame, on its thread.</summary>
    public void DeliverToRace() => RunSafely(handRace);

    /// <summary>The window went to the background or came back, in the race's game.</summary>
    public void PauseRace(bool paused)
    {
        if (race is { } r)
        {
            RunSafely(() => r.Session.Scene.ApplicationPause(paused));
        }
    }

    /// <summary>The game closes: a race under way ends as any run does when the game closes, and is written.</summary>
    public void Close()
    {
        if (race is { } r)
        {
            RunSafely(r.Session.Quit);
            FoldRace();
        }
    }

    /// <summary>The scene holding these screens' widgets, which takes the window's input while they show.</summary>
    public Scene Controls => layout.Scene;

    /// <summary>Drawn over <see cref="Shown"/>'s own interface, which cannot be pressed meanwhile.</summary>
    public GameObject Canvas => layout.Canvas;

    /// <summary>The game to draw: the replay being watched, or the window's game under the list.</summary>
    public Scene Shown => mode == Mode.Watching && viewer != null ? viewer.Session.Scene : Racing ? race!.Session.Scene : live.Scene;

    public void WatchLastRun()
    {
        if (live.LastReplay is { } replay)
        {
            Watch(replay, Mode.None);
        }
    }

    public void ShowReplays()
    {
        Load();
        ShowList(best: false);
    }

    /// <summary>A replay from a file (the command line's); one that cannot be played says why.</summary>
    public void Open(Replay replay) => Watch(replay, Mode.None);

    /// <summary>One window frame while a screen shows: its keys, the timeline, the replay's frames.</summary>
    public void Frame(double seconds, int width, int height)
    {
        // The window keeps the focus of the button that opened a screen until its next frame.
        Unhover(live.Scene);
        var input = Controls.Input;
        if (Racing)
        {
            RaceFrame(seconds);
            input.EndFrame();
            return;
        }

        if (input.GetKeyDown(Key.Escape))
        {
            Escape();
        }
        else if (mode == Mode.Watching && !layout.Message.ActiveSelf && input.GetKeyDown(Key.Space))
        {
            PlayOrPause();
        }

        if (mode == Mode.Naming)
        {
            NameFrame(input);
        }
        else if (mode == Mode.Board)
        {
            BoardFrame();
        }

        if (mode == Mode.Watching && viewer != null)
        {
            Timeline(input, width, height);
            advanceSeconds = Math.Min(seconds, 0.25);
            if (!RunSafely(advance))
            {
                return;
            }

            ShowBar();
        }

        input.EndFrame();
    }

    public void Dispose() => worker.Dispose();

    private PlaybackOptions ViewerOptions() => new()
    {
        Language = "auto",
        Viewer = live.Preferences.Entries.Where(e => Replay.IsViewerKey(e.Key)).ToList(),
        ViewerSettings = live.World.Options.settings,
    };

    private void Watch(Replay replay, Mode back, string name = "")
    {
        var options = ViewerOptions();
        ReplayViewer? made = null;
        try
        {
            worker.Run(() => made = new ReplayViewer(replay, options));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ShowMessage(e.Message);
            return;
        }

        viewer = made;
        watchedName = name;
        afterWatching = back;
        mode = Mode.Watching;
        layout.Board.SetActive(false);
        speed = 1;
        viewer!.Speed = ReplayViewer.Speeds[speed];
        ReplayScreensLayout.Choose(layout.SpeedButtons, speed);
        Unhover(live.Scene);
        layout.List.SetActive(false);
        layout.Playback.SetActive(true);
        ShowBar();
    }

    private void Leave()
    {
        if (mode == Mode.Racing)
        {
            EndRace();
            return;
        }

        if (mode == Mode.Watching)
        {
            viewer = null;
            dragging = false;
            layout.Playback.SetActive(false);
            BackFromReplay(reload: false);
            return;
        }

        if (mode == Mode.Naming)
        {
            CloseName(false);
            return;
        }

        if (mode == Mode.Board)
        {
            CloseBoard();
            return;
        }

        mode = Mode.None;
        layout.List.SetActive(false);
    }

    /// <summary>
    /// Races the run being watched: its session from the launch, played headless to the run's first jump,
    /// then the player's, with that run as the ghost, drawn and stepped in place of the window's game.
    /// </summary>
    private void OnClickReplayRace()
    {
        if (mode == Mode.Watching && viewer is { } v)
        {
            BeginRace(v.Replay, null);
        }
    }

    private void BeginRace(Replay replay, GhostTrack? ghost)
    {
        var options = ViewerOptions();
        int best = live.Preferences.GetInt(GamePreferences.BestScoreKey);
        var records = live.World.Records.records;
        ReplayRace? made = null;
        try
        {
            ghost ??= GhostTracks.Aside(replay, watchedName);
            worker.Run(() =>
            {
                made = new ReplayRace(replay, ghost, options, store, best, records);
                made.World.UI.Replays = new RaceReplays(this);
                made.Session.RunRecorded += r => raceRun = r;
                made.Start();
            });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Watching, the replay stays on; a race that cannot start again ends.
            if (mode == Mode.Racing)
            {
                EndRace();
            }

            ShowMessage(e.Message);
            return;
        }

        viewer = null;
        dragging = false;
        race = made;
        raceRun = null;
        raceWatchAsked = false;
        mode = Mode.Racing;
        layout.Playback.SetActive(false);
        layout.List.SetActive(false);
        layout.Board.SetActive(false);
        Unhover(live.Scene);
    }

    /// <summary>
    /// One frame of the race. Play again or Restart races the same run again from its start; the menu
    /// (from the pause screen or the results) ends the race, back to where the replay was watched from.
    /// </summary>
    private void RaceFrame(double seconds)
    {
        advanceSeconds = seconds;
        if (!RunSafely(stepRace) || race is not { } r)
        {
            return;
        }

        FoldRace();
        if (raceWatchAsked)
        {
            // The results' Watch replay: the racer's own run, the race over.
            var mine = r.Session.LastReplay;
            EndRace();
            if (mine != null)
            {
                Watch(mine, afterWatching);
            }

            return;
        }

        // A run begun again on the race's own screens (Play again, Restart) is a new race of the same run.
        if (r.Session.Ended || r.World.Game.GameStatus == GameController.Menu)
        {
            EndRace();
        }
        else if (!r.World.Ghost.Raced)
        {
            BeginRace(r.Replay, r.Ghost);
        }
    }

    /// <summary>A run of the race that ended counts in the player's own record, and goes to the online board as theirs would.</summary>
    private void FoldRace()
    {
        if (raceRun is not { } run || race is not { } r)
        {
            return;
        }

        raceRun = null;
        RunRecords? runs = null;
        worker.Run(() => runs = r.TakeRuns());
        live.World.Records.CountFrom(runs!, run.End == ReplayEnd.Results ? run.Score : 0);
        online?.Offer(() => ReplayFile.ToBytes(run), run.Score, run.Daily?.Date);
    }

    private void EndRace()
    {
        race = null;

        // The race's own runs join the list, once written.
        BackFromReplay(reload: true);
    }

    /// <summary>Back to where the replay was watched from: the list (read again when runs were added to it) or the board.</summary>
    private void BackFromReplay(bool reload)
    {
        mode = afterWatching;
        if (mode == Mode.List)
        {
            if (reload)
            {
                store?.Flush();
                Load();
            }

            ShowList(showBest);
        }
        else if (mode == Mode.Board)
        {
            layout.Board.SetActive(true);
        }
    }

    /// <summary>The race's results lead here: Watch replay plays the racer's own run.</summary>
    private sealed class RaceReplays(ReplayScreens screens) : IReplayScreens
    {
        public void WatchLastRun() => screens.raceWatchAsked = true;

        public void ShowReplays()
        {
        }
    }

    private void Escape()
    {
        if (layout.Message.ActiveSelf)
        {
            CloseMessage();
        }
        else
        {
            Leave();
        }
    }

    private void NameFrame(InputState input)
    {
        if (registering is { IsCompleted: true } done)
        {
            registering = null;
            var outcome = done.Result;
            if (outcome == RegisterOutcome.Registered)
            {
                CloseName(true);
                return;
            }

            layout.NameMessage.Value = text(outcome switch
            {
                RegisterOutcome.NameTaken => "online_name_taken",
                RegisterOutcome.BadName => "online_name_bad",
                _ => "online_name_offline",
            });
            layout.NameOk.Interactable = true;
        }

        if (registering == null && !layout.Message.ActiveSelf)
        {
            // Ctrl+V pastes; the control key held makes no typed character of the V.
            if (input.GetKeyDown(Key.V) && (input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl)))
            {
                name.Insert((Raylib_cs.Raylib.GetClipboardText_() ?? string.Empty).Trim());
            }

            if (name.Edit(input))
            {
                SubmitName();
            }
        }

        ShowName();
    }

    private void ShowName() => layout.NameText.Value = name.Shown(caret: registering == null);

    private void SubmitName()
    {
        if (registering != null || online == null)
        {
            return;
        }

        if (name.Length == 0 || string.IsNullOrWhiteSpace(name.Value))
        {
            layout.NameMessage.Value = text("online_name_bad");
            return;
        }

        layout.NameMessage.Value = text("online_name_wait");
        layout.NameOk.Interactable = false;
        registering = online.RegisterAsync(name.Value);
        ShowName();
    }

    private void CloseName(bool registered)
    {
        if (mode != Mode.Naming)
        {
            return;
        }

        // A registration still on its way lands in the file; the next sign-in finds it.
        registering = null;
        mode = Mode.None;
        layout.NameOk.Interactable = true;
        layout.NameEntry.SetActive(false);
        var done = named;
        named = null;
        done?.Invoke(registered);
    }

    private void BoardFrame()
    {
        if (fetching is { IsCompleted: true } f)
        {
            fetching = null;
            board = f.Result;
            FillBoard(loading: false);
        }

        if (downloading is { IsCompleted: true } d)
        {
            downloading = null;
            Replay? replay = null;
            try
            {
                replay = d.Result is { } bytes ? ReplayFile.Parse(bytes, "the board") : null;
            }
            catch (ReplayFormatException)
            {
                replay = null;
            }

            if (replay != null)
            {
                Watch(replay, Mode.Board, downloadingName ?? string.Empty);
            }
            else
            {
                ShowMessage(text("online_watch_failed"));
            }
        }
    }

    private void FillBoard(bool loading)
    {
        var top = board?.Top ?? [];
        for (int i = 0; i < layout.BoardRows.Length; i++)
        {
            layout.BoardRows[i].SetActive(i < top.Count);
            if (i < top.Count)
            {
                var e = top[i];
                layout.BoardRanks[i].Value = e.Rank.ToString(CultureInfo.InvariantCulture) + ".";
                layout.BoardNames[i].Value = e.Player;
                layout.BoardScores[i].Value = e.Score.ToString("00000", CultureInfo.InvariantCulture);
            }
        }

        layout.BoardStatus.Value = loading ? text("online_board_loading")
            : board == null ? text("online_board_none")
            : board.Offline ? text("online_board_offline")
            : top.Count == 0 ? text("online_board_empty")
            : string.Empty;
        layout.BoardMine.Value = board == null ? string.Empty
            : board.Mine is { } mine ? text("online_board_rank")
                .Replace("{0}", mine.Rank.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("{1}", board.Total.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            : text(daily ? "online_board_unranked_today" : "online_board_unranked");
    }

    private void WatchEntry(int row)
    {
        if (online != null && downloading == null && board is { } b && row < b.Top.Count)
        {
            downloading = online.DownloadReplayAsync(b.Top[row].RunId);
            downloadingName = b.Top[row].Player;
        }
    }

    private void CloseBoard()
    {
        if (mode != Mode.Board)
        {
            return;
        }

        mode = Mode.None;
        fetching = null;
        downloading = null;
        layout.Board.SetActive(false);
        var closed = boardClosed;
        boardClosed = null;
        closed?.Invoke();
    }

    private void Load()
    {
        entries = store != null ? [.. store.List()] : [];
    }

    private void ShowList(bool best)
    {
        if (showBest != best)
        {
            page = 0;
        }

        showBest = best;
        mode = Mode.List;
        Unhover(live.Scene);
        layout.List.SetActive(true);
        layout.Playback.SetActive(false);
        ReplayScreensLayout.Choose([layout.BestTab, layout.RecentTab], best ? 0 : 1);
        var list = Listed();
        int pages = Math.Max(1, (list.Count + layout.Rows.Length - 1) / layout.Rows.Length);
        page = Math.Clamp(page, 0, pages - 1);
        for (int i = 0; i < layout.Rows.Length; i++)
        {
            int at = page * layout.Rows.Length + i;
            layout.Rows[i].GameObject.SetActive(at < list.Count);
            if (at < list.Count)
            {
                layout.RowTexts[i].Value = Describe(list[at]);
            }
        }

        layout.Empty.GameObject.SetActive(list.Count == 0);
        layout.Page.Value = text("ui_replays_page")
            .Replace("{0}", (page + 1).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{1}", pages.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        layout.Previous.Interactable = page > 0;
        layout.Next.Interactable = page < pages - 1;
    }

    private List<ReplayEntry> Listed() => showBest ? [.. ReplayStore.Best(entries)] : entries;

    private void Turn(int by)
    {
        page += by;
        ShowList(showBest);
    }

    private void Pick(int row)
    {
        var list = Listed();
        int at = page * layout.Rows.Length + row;
        if (at >= list.Count)
        {
            return;
        }

        Replay replay;
        try
        {
            replay = ReplayFile.Load(list[at].Path);
        }
        catch (ReplayFormatException e)
        {
            ShowMessage(e.Message.Replace(list[at].Path, Path.GetFileName(list[at].Path), StringComparison.Ordinal));
            return;
        }

        Watch(replay, Mode.List);
    }

    private string Describe(ReplayEntry e)
    {
        if (e.Header is not { } h)
        {
            return Path.GetFileName(e.Path) + " · " + text("ui_replays_unreadable");
        }

        return string.Create(CultureInfo.InvariantCulture,
            $"{h.Score:00000}    {h.Date.ToLocalTime():yyyy-MM-dd HH:mm}    {Clock(h.Seconds)}");
    }

    private static string Clock(double seconds)
    {
        int s = (int)Math.Max(0, Math.Floor(seconds));
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }

    private void ShowMessage(string message)
    {
        layout.MessageText.Value = message;
        layout.Message.SetActive(true);
        Unhover(live.Scene);
        Modal(true);
    }

    private void CloseMessage()
    {
        layout.Message.SetActive(false);
        Modal(false);
        if (mode == Mode.List)
        {
            ShowList(showBest);
        }
    }

    /// <summary>While the message shows, only its button can be pressed.</summary>
    private void Modal(bool on)
    {
        foreach (var b in Controls.Buttons)
        {
            if (b != layout.MessageOk)
            {
                b.Interactable = !on;
            }
        }
    }

    private void PlayOrPause()
    {
        if (viewer == null)
        {
            return;
        }

        if (viewer.AtEnd)
        {
            RunSafely(viewer.Restart);
        }
        else
        {
            viewer.Paused = !viewer.Paused;
        }

        ShowBar();
    }

    private void Jump(double by)
    {
        if (viewer is { } v)
        {
            RunSafely(() => v.Seek(v.Position + by));
            ShowBar();
        }
    }

    private void SetSpeed(int index)
    {
        speed = index;
        if (viewer != null)
        {
            viewer.Speed = ReplayViewer.Speeds[index];
        }

        ReplayScreensLayout.Choose(layout.SpeedButtons, index);
    }

    /// <summary>A press on the timeline moves its knob; the replay jumps there when the press lets go.</summary>
    private void Timeline(InputState input, int width, int height)
    {
        if (viewer == null || width <= 0 || height <= 0)
        {
            return;
        }

        float scale = UiLayout.CanvasScale(width, height);
        var (x, y, w, h) = CanvasRect(layout.Track.GameObject, width / scale, height / scale);
        foreach (var t in input.Touches)
        {
            var p = t.Position / scale;
            float along = Math.Clamp((p.X - x) / w, 0f, 1f);
            if (t.Phase == TouchPhase.Began && p.X >= x - TrackReach && p.X <= x + w + TrackReach && MathF.Abs(p.Y - (y + h / 2)) <= TrackReach)
            {
                dragging = true;
                dragAt = along;
            }
            else if (dragging && t.Phase is TouchPhase.Moved or TouchPhase.Stationary)
            {
                dragAt = along;
            }
            else if (dragging && t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                dragging = false;
                var v = viewer;
                double target = along * v.Length;
                if (t.Phase == TouchPhase.Ended)
                {
                    RunSafely(() => v.Seek(target));
                }
            }
        }
    }

    private void ShowBar()
    {
        if (viewer is not { } v)
        {
            return;
        }

        double length = Math.Max(v.Length, 1e-6);
        layout.ShowProgress(dragging ? dragAt : (float)(v.Position / length));
        layout.Time.Value = Clock(dragging ? dragAt * length : v.Position) + " / " + Clock(v.Length);
        layout.PlayPauseLabel.Value = text(v.AtEnd ? "ui_replay_again" : v.Paused ? "ui_replay_play" : "ui_replay_pause");
    }

    /// <summary>Work on the replay's thread; a replay that breaks the game is left with a message instead.</summary>
    private bool RunSafely(Action work)
    {
        try
        {
            worker.Run(work);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Leave();
            ShowMessage($"{e.GetType().Name}: {e.Message}");
            Controls.Input.EndFrame();
            return false;
        }
    }

    /// <summary>The game under these screens keeps no hover or focus highlight from before.</summary>
    private static void Unhover(Scene scene)
    {
        foreach (var b in scene.Buttons)
        {
            b.Hovered = b.Pressed = b.Focused = false;
        }
    }

    /// <summary>A widget's rectangle in canvas units, through its parents' anchors.</summary>
    private static (float X, float Y, float W, float H) CanvasRect(GameObject o, float canvasWidth, float canvasHeight)
    {
        var rect = o.GetComponent<UiRect>();
        var (px, py, pw, ph) = o.Parent is { } parent ? CanvasRect(parent, canvasWidth, canvasHeight) : (0f, 0f, canvasWidth, canvasHeight);
        return rect != null && o.Parent != null ? rect.Resolve(px, py, pw, ph) : (px, py, pw, ph);
    }
}
