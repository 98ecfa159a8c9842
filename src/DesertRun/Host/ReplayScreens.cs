using System.Globalization;
using System.Numerics;
using DesertRun.Content;
using DesertRun.Engine;
using DesertRun.Game;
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

    public ReplayScreens(GameSession live, ReplayStore? store, Func<string, string> text)
    {
        this.live = live;
        this.store = store;
        this.text = text;
        layout = ReplayScreensLayout.Build(text);
        advance = () => viewer?.Advance(advanceSeconds);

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
    }

    private enum Mode
    {
        None,
        List,
        Watching,
    }

    /// <summary>A screen of these shows: the window's input goes to <see cref="Controls"/> and the game stands still.</summary>
    public bool Active => mode != Mode.None || layout.Message.ActiveSelf;

    public bool Watching => mode == Mode.Watching;

    /// <summary>The scene holding these screens' widgets, which takes the window's input while they show.</summary>
    public Scene Controls => layout.Scene;

    /// <summary>Drawn over <see cref="Shown"/>'s own interface, which cannot be pressed meanwhile.</summary>
    public GameObject Canvas => layout.Canvas;

    /// <summary>The game to draw: the replay being watched, or the window's game under the list.</summary>
    public Scene Shown => mode == Mode.Watching && viewer != null ? viewer.Session.Scene : live.Scene;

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
        if (input.GetKeyDown(Key.Escape))
        {
            Escape();
        }
        else if (mode == Mode.Watching && !layout.Message.ActiveSelf && input.GetKeyDown(Key.Space))
        {
            PlayOrPause();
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

    private void Watch(Replay replay, Mode back)
    {
        var options = new PlaybackOptions
        {
            Language = "auto",
            Viewer = live.Preferences.Entries.Where(e => Replay.IsViewerKey(e.Key)).ToList(),
            ViewerSettings = live.World.Options.settings,
        };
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
        afterWatching = back;
        mode = Mode.Watching;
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
        if (mode == Mode.Watching)
        {
            viewer = null;
            dragging = false;
            layout.Playback.SetActive(false);
            mode = afterWatching;
            if (mode == Mode.List)
            {
                ShowList(showBest);
            }

            return;
        }

        mode = Mode.None;
        layout.List.SetActive(false);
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

        float scale = UiRenderer.CanvasScale(width, height);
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
