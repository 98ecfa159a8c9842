namespace DesertRun.Gameplay;

/// <summary>The one test every mover of the course makes: a run is in progress.</summary>
public static class CourseState
{
    public static bool Running => GameController.Instance.IsRunning;
}
