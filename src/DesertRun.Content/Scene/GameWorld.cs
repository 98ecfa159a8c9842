/*
 * Gathers the finished scene and its main controllers in one object, which GameBuilder.Build
 * returns once everything is wired. The controller references are fixed at creation, but Panels
 * and RunInPlay read the live controllers at each use, so their answers follow the game's state.
 */
using DesertRun.Engine;
using DesertRun.Gameplay;

namespace DesertRun.Content;

/// <summary>The built scene and the handles the hosts, the trace and the tests need.</summary>
public sealed class GameWorld
{
    /// <summary>
    /// Internal, so code outside this assembly receives a world but cannot make one. The required
    /// properties oblige the caller to name each controller in the initialiser, and a forgotten one
    /// fails to compile.
    /// </summary>
    internal GameWorld(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    public required GameController Game { get; init; }

    public required TrexController Trex { get; init; }

    public required ObstaclesController Obstacles { get; init; }

    public required EnvironmentController Environment { get; init; }

    public required MusicController Music { get; init; }

    public required SoundController Sound { get; init; }

    public required UIController UI { get; init; }

    public required GhostController Ghost { get; init; }

    public required AdsVideoController Ads { get; init; }

    public required PlayServicesController PlayServices { get; init; }

    public required OptionsController Options { get; init; }

    public required RecordsController Records { get; init; }

    /// <summary>The panels the trace reports, in the screen controller's order.</summary>
    public IEnumerable<(string Name, GameObject Panel)> Panels
    {
        // Runs lazily: each panel is read from the UI as the caller reaches it. Hidden panels are
        // returned too, so a caller that wants the visible ones must check for itself.
        get
        {
            // The names come from the field names, so renaming a field also changes the name
            // reported with its panel.
            yield return (nameof(UIController.menuUI), UI.menuUI);
            yield return (nameof(UIController.gameUI), UI.gameUI);
            yield return (nameof(UIController.continueUI), UI.continueUI);
            yield return (nameof(UIController.statsUI), UI.statsUI);
            yield return (nameof(UIController.pauseUI), UI.pauseUI);
            yield return (nameof(UIController.settingsUI), UI.settingsUI);
            yield return (nameof(UIController.newGameUI), UI.newGameUI);
            yield return (nameof(UIController.quitUI), UI.quitUI);
            yield return (nameof(UIController.rewardObject), UI.rewardObject);
            yield return (nameof(UIController.tutorialUI), UI.tutorialUI);
            yield return (nameof(UIController.optionsUI), UI.optionsUI);
            yield return (nameof(UIController.recordsUI), UI.recordsUI);
            yield return (nameof(UIController.countdownUI), UI.countdownUI);
        }
    }

    /// <summary>A run is in play: keys and arrows belong to the character, not to menu focus.</summary>
    public bool RunInPlay => Game.GameStatus == GameController.Game && !UI.IsTutorialActive;
}
