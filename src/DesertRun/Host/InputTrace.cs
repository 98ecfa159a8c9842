using DesertRun.Engine;
using DesertRun.Session;

namespace DesertRun.Host;

/// <summary>What the player's devices handed the game, for a window run's trace.</summary>
public interface IInputTrace
{
    void Key(Key key, bool down);

    void Touch(in Touch touch);

    /// <summary>The host pressed a shown button: a click, or Enter or Space on the focused one.</summary>
    void Click(Button button);

    /// <summary>The focus ring moved to the button, or went away (null).</summary>
    void Focus(Button? button);
}

/// <summary>Writes the player's input as event lines of the trace, in the frame the game got it.</summary>
internal sealed class InputTraceWriter(TraceRecorder trace) : IInputTrace
{
    private static readonly string[] KeyNames = Enum.GetNames<Key>();
    private static readonly string[] PhaseNames = ["began", "moved", "stationary", "ended", "cancelled"];

    public void Key(Key key, bool down)
    {
        var w = Begin("key");
        w.WriteString("key", KeyNames[(int)key]);
        w.WriteBoolean("down", down);
        trace.EndLine();
    }

    public void Touch(in Touch touch)
    {
        var w = Begin("touch");
        w.WriteNumber("id", touch.FingerId);
        w.WriteString("phase", PhaseNames[(int)touch.Phase]);
        w.WriteNumber("x", touch.Position.X);
        w.WriteNumber("y", touch.Position.Y);
        trace.EndLine();
    }

    public void Click(Button button)
    {
        var w = Begin("click");
        w.WriteString("control", button.Control);
        if (button.Argument is { } arg)
        {
            w.WriteNumber("arg", arg);
        }

        trace.EndLine();
    }

    public void Focus(Button? button)
    {
        var w = Begin("focus");
        if (button != null)
        {
            w.WriteString("control", button.Control);
        }
        else
        {
            w.WriteNull("control");
        }

        trace.EndLine();
    }

    private System.Text.Json.Utf8JsonWriter Begin(string name)
    {
        var w = trace.BeginLine();
        w.WriteNumber("frame", trace.Frame);
        w.WriteString("event", name);
        return w;
    }
}
