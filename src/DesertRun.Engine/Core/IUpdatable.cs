namespace DesertRun.Engine;

/// <summary>
/// A component with a per-frame step: every component type that overrides <see cref="Component.Update"/>
/// declares it, and the scene visits only these each frame. Knowing it from the type's declaration keeps
/// the scene build free of reflection, so a trimmed, natively compiled build works the same.
/// </summary>
public interface IUpdatable
{
    void Update();
}
