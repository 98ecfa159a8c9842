using System.Numerics;
using DesertRun.Engine;
using DesertRun.Gameplay;

namespace DesertRun.Content.Services;

/// <summary>A window of the local clients drawn above the whole interface: one shows at a time.</summary>
public abstract class Overlay
{
    private protected Overlay(OverlayHost host, GameObject root)
    {
        Host = host;
        Root = root;
        root.SetActive(false);
        host.Add(this);
    }

    public GameObject Root { get; }

    /// <summary>Shown now (not merely waiting its turn).</summary>
    public bool IsShown => Host.Current == this;

    private protected OverlayHost Host { get; }

    /// <summary>Takes its words from the string table, once the table is loaded (before the first frame).</summary>
    internal abstract void Localise(Func<string, string> text);

    /// <summary>Just became the shown window.</summary>
    internal virtual void Shown()
    {
    }

    /// <summary>A frame while shown.</summary>
    internal virtual void Tick(float dt)
    {
    }

    /// <summary>Escape: what a close control would do.</summary>
    internal abstract void Dismiss();

    /// <summary>A text of the table with the values put in for {0}, {1} and {2}; a table may order them as its language needs.</summary>
    private protected static string Fill(string template, string first, string? second = null, string? third = null)
    {
        string s = template.Replace("{0}", first, StringComparison.Ordinal);
        if (second != null)
        {
            s = s.Replace("{1}", second, StringComparison.Ordinal);
        }

        return third != null ? s.Replace("{2}", third, StringComparison.Ordinal) : s;
    }
}

/// <summary>
/// Holds the local clients' windows on a layer above the interface and runs their frame clock. A shown
/// window is modal: the interface beneath is put out of sight and every button in it made inert until
/// the last window closes, so only the game's world shows, dimmed, around the window's card; Escape goes
/// to the window alone. It must be added before the screen controller, so that it takes Escape first.
/// </summary>
public sealed class OverlayHost : Component, IUpdatable
{
    private readonly Queue<Overlay> waiting = new(4);
    private readonly List<Overlay> all = new(4);
    private readonly List<Button> blocked = new(64);
    private readonly List<(UiRect Rect, float Alpha)> hidden = new(16);
    private bool modal;

    /// <summary>The layer under the canvas that holds every window; made by <see cref="BuildLayer"/>.</summary>
    public GameObject Layer { get; private set; } = null!;

    public Overlay? Current { get; private set; }

    /// <summary>Something driven by frame time even while no window shows (the ad loads).</summary>
    internal Action<float>? Clock { get; set; }

    /// <summary>The layer goes last under the canvas, so it draws above everything built before it.</summary>
    internal void BuildLayer(GameObject canvas)
    {
        var layer = Scene.CreateObject("localClientsUI", canvas);
        var r = layer.AddComponent<UiRect>();
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.Size = Vector2.Zero;
        Layer = layer;
    }

    /// <summary>The windows are made with the scene, before the string table loads; they take their words here.</summary>
    public override void Start()
    {
        var strings = LanguageController.Instance;
        foreach (var overlay in all)
        {
            overlay.Localise(strings.GetLanguageString);
        }
    }

    public override void Update()
    {
        Clock?.Invoke(Time.DeltaTime);
        if (Current is not { } shown)
        {
            return;
        }

        if (Input.TakeKeyDown(Key.Escape))
        {
            shown.Dismiss();
        }

        // Dismissing may have closed it or brought the next one up, which starts on its next frame.
        if (Current == shown)
        {
            shown.Tick(Time.DeltaTime);
        }
    }

    /// <summary>Shows the window, or queues it behind the one shown; asking again for one already up does nothing.</summary>
    internal void Open(Overlay overlay)
    {
        if (Current == overlay || waiting.Contains(overlay))
        {
            return;
        }

        if (Current == null)
        {
            Show(overlay);
        }
        else
        {
            waiting.Enqueue(overlay);
        }
    }

    internal void Add(Overlay overlay) => all.Add(overlay);

    internal void Close(Overlay overlay)
    {
        if (Current != overlay)
        {
            return;
        }

        overlay.Root.SetActive(false);
        Current = null;
        if (waiting.TryDequeue(out var next))
        {
            Show(next);
        }
        else
        {
            Unblock();
        }
    }

    private void Show(Overlay overlay)
    {
        if (!modal)
        {
            Block();
            modal = true;
        }

        Current = overlay;
        overlay.Root.SetActive(true);
        overlay.Shown();
    }

    private void Block()
    {
        var canvas = Layer.Parent;
        for (int i = 0; canvas != null && i < canvas.ChildCount; i++)
        {
            var panel = canvas.GetChild(i);
            if (panel != Layer && panel.GetComponent<UiRect>() is { } rect)
            {
                hidden.Add((rect, rect.Alpha));
                rect.Alpha = 0f;
            }
        }

        var buttons = Scene.Buttons;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (b.Interactable && !IsOnLayer(b.GameObject))
            {
                b.Interactable = false;
                blocked.Add(b);
            }
        }
    }

    private void Unblock()
    {
        modal = false;
        foreach (var b in blocked)
        {
            b.Interactable = true;
        }

        blocked.Clear();
        foreach (var (rect, alpha) in hidden)
        {
            rect.Alpha = alpha;
        }

        hidden.Clear();
    }

    private bool IsOnLayer(GameObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p == Layer)
            {
                return true;
            }
        }

        return false;
    }
}
