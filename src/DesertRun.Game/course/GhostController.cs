using System.Numerics;
using DesertRun.Engine;

namespace DesertRun.Gameplay;

/// <summary>
/// The translucent T-rex of the best run of the day, beside the player's: posed from its track, never
/// in the collisions, the course's generator or anything else of the run, so a run plays the same with
/// it or without it. It also measures how far along the course every run goes, which is what a track
/// is recorded by.
/// </summary>
public sealed class GhostController : Component, IUpdatable
{
    /// <summary>Beside the player's T-rex, on the far side of the road from the camera.</summary>
    public const float Beside = -1.7f;

    [ThreadStatic]
    private static GhostController? instance;

    public GameObject body = null!;
    public Animator animator = null!;
    public Text nameText = null!;
    public UiRect nameRect = null!;

    private GhostTrack? track;
    private GhostTrack? arriving;
    private float distance;
    private int at;
    private bool failed;
    private bool raced;
    private DateOnly? wanted;

    public static GhostController? Instance => instance;

    /// <summary>Where the ghosts come from; none on playback and in tests unless given.</summary>
    public IGhostSource? Source { get; set; }

    /// <summary>How far the course has moved in this run, since its first jump.</summary>
    public float Distance => distance;

    public GhostTrack? Track => track;

    /// <summary>This run races a recorded one, whose ghost shows on any course.</summary>
    public bool Raced => raced;

    /// <summary>The ghost's frame of its track.</summary>
    public int At => at;

    public override void Awake() => instance = this;

    public override void Start() => body.SetActive(false);

    /// <summary>A run begins: the daily course's ghost for <paramref name="day"/>, or none.</summary>
    public void Begin(DateOnly? day)
    {
        track = null;
        Volatile.Write(ref arriving, null);
        wanted = day;
        at = 0;
        failed = false;
        raced = false;
        if (day is { } d && Source is { } source && OptionsController.Instance.settings.Ghosts)
        {
            source.Find(d, t => Offer(d, t));
        }
    }

    /// <summary>
    /// The run about to start races a recorded one on its course: that run's ghost, asked for by the
    /// player, so it shows on a course of Play too and with the day's ghosts turned off. The next run
    /// begun from the menu has the day's ghost or none again.
    /// </summary>
    public void Race(GhostTrack ghost)
    {
        Begin(null);
        raced = true;
        Volatile.Write(ref arriving, ghost);
    }

    /// <summary>From any thread: the track found for <paramref name="day"/>.</summary>
    public void Offer(DateOnly day, GhostTrack ghost)
    {
        if (wanted == day)
        {
            Volatile.Write(ref arriving, ghost);
        }
    }

    public override void Update()
    {
        var game = GameController.Instance;
        if (CourseState.Running)
        {
            distance += game.GameSpeed * Time.DeltaTime;
        }
        else if (!game.IsFirstJump)
        {
            distance = 0f;
            at = 0;
        }

        if (Interlocked.Exchange(ref arriving, null) is { } fresh)
        {
            track = fresh;
            at = 0;
            failed = false;
            // The player's own run (or a raced replay) goes by its score; another player's by their name.
            nameText.Value = fresh.Name.Length > 0
                ? fresh.Name
                : LanguageController.Instance.GetLanguageString(raced ? "ui_ghost_raced" : "ui_ghost_own").Replace("{0}", fresh.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }

        int status = game.GameStatus;
        bool show = track is { Length: > 0 } && (raced || (game.Daily != null && OptionsController.Instance.settings.Ghosts))
            && (status == GameController.Game || status == GameController.Pause || status == GameController.Continue || status == GameController.Countdown);
        if (body.ActiveSelf != show)
        {
            body.SetActive(show);
        }

        if (nameText.GameObject.ActiveSelf != show)
        {
            nameText.GameObject.SetActive(show);
        }

        if (!show)
        {
            return;
        }

        Pose(track!);
    }

    private void Pose(GhostTrack t)
    {
        // One recorded frame for each frame at the same point of the course, so the same run plays frame
        // for frame, and where the course stood still (a crash, the results) the ghost plays on at one frame
        // a frame; behind the player it skips ahead to where the player is.
        while (at + 1 < t.Length && t.Distance[at + 1] < distance)
        {
            at++;
        }

        if (at + 1 < t.Length && t.Distance[at + 1] == distance)
        {
            at++;
        }

        bool last = at == t.Length - 1;
        var trex = TrexController.Instance.Transform.Position;

        // Past its end the ghost stays where its run stopped, and the course carries it away.
        float x = trex.X + (last ? MathF.Max(0f, distance - t.End) : 0f);
        var position = new Vector3(x, t.Height[at], Beside);
        body.Transform.Position = position;
        animator.SetBool("IsJump", t.Height[at] > 0.01f);
        animator.SetBool("IsDuck", t.Ducking[at]);
        if (last && t.Crashed && !failed && distance >= t.End)
        {
            failed = true;
            animator.SetTrigger("Fail");
        }

        PlaceName(position + new Vector3(0f, 3.2f, 0f));
    }

    /// <summary>The name over the ghost's head, where the window shows that point.</summary>
    private void PlaceName(Vector3 world)
    {
        var camera = Scene.MainCamera;
        if (camera == null)
        {
            return;
        }

        if (!camera.ViewportPoint(world, out var at))
        {
            nameRect.Alpha = 0f;
            return;
        }

        nameRect.Alpha = 1f;
        nameRect.AnchorMin = nameRect.AnchorMax = at;
        nameRect.Position = Vector2.Zero;
    }
}
