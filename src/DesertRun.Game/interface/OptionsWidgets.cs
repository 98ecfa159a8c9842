using DesertRun.Engine;

namespace DesertRun.Gameplay;

/// <summary>The widgets of the options screen, assigned in the scene.</summary>
public sealed class OptionsWidgets
{
    public const int TabCount = 5;
    public const int Sound = 0, Display = 1, Controls = 2, Comfort = 3, General = 4;

    public Text title = null!;
    public Image[] tabImages = [];
    public Text[] tabLabels = [];
    public GameObject[] pages = [];

    /// <summary>Master, music, effects.</summary>
    public Text[] volumeLabels = [];
    public Text[] volumeValues = [];

    /// <summary>Each across its bar as far as the volume goes.</summary>
    public UiRect[] volumeFills = [];
    public Text muteNote = null!;

    /// <summary>Fullscreen, vertical sync, frame-rate cap, anti-aliasing, frames per second.</summary>
    public Text[] displayLabels = [];
    public Text[] displayValues = [];

    public Text keyboardHeader = null!;
    public Text gamepadHeader = null!;
    public Text[] actionLabels = [];

    /// <summary>By action, then device, then slot.</summary>
    public Text[] slotLabels = [];
    public Image[] slotImages = [];
    public Text controlsMessage = null!;
    public Text controlsHelp = null!;
    public Text resetControlsLabel = null!;

    /// <summary>Camera shake, countdown, crash flash.</summary>
    public Text[] comfortLabels = [];
    public Text[] comfortValues = [];

    public Text languageLabel = null!;

    /// <summary>System, English, Español.</summary>
    public Text[] languageChoices = [];
    public Image[] languageImages = [];
    public Text resetProgressLabel = null!;
    public Text resetProgressHelp = null!;

    public GameObject confirm = null!;
    public Text confirmTitle = null!;
    public Text confirmText = null!;
    public Text confirmYes = null!;
    public Text confirmNo = null!;

    /// <summary>Every control under the confirmation, made inert while it asks.</summary>
    public Button[] beneathConfirm = [];

    /// <summary>What the question puts out of sight while it asks: the card and the back button.</summary>
    public GameObject[] hiddenByConfirm = [];

    public Color selected;
    public Color plain;
    public Color ink;
}

/// <summary>The widgets of the record of runs, assigned in the scene.</summary>
public sealed class RecordsWidgets
{
    public Text title = null!;

    /// <summary>Runs played, time running, best score, average of the last runs.</summary>
    public Text[] labels = [];
    public Text[] values = [];
    public Text bestDate = null!;
    public Text chartTitle = null!;
    public Text chartEmpty = null!;
    public Text chartTop = null!;

    /// <summary>Each as tall, up its share of the chart, as its score is against the highest.</summary>
    public UiRect[] bars = [];
    public Text endedByTitle = null!;
    public Text[] obstacleLabels = [];
    public Text[] obstacleValues = [];

    /// <summary>Each across its track as far as its count goes against the largest.</summary>
    public UiRect[] obstacleBars = [];
}

/// <summary>The small texts over the screens: scores on the pause and continue panels, countdowns, notices, frames per second.</summary>
public sealed class HudWidgets
{
    public Text menuRecordsText = null!;
    public Text settingsOptionsText = null!;
    public Text pauseScoreText = null!;
    public Text continueScoreText = null!;
    public Text continueCountdownText = null!;
    public UiRect continueCountdownRing = null!;
    public Text countdownNumberText = null!;
    public Text countdownScoreText = null!;
    public Text newBestText = null!;

    /// <summary>The best score's line in a run, which the new-best mark takes over.</summary>
    public Text gameBestText = null!;
    public Text fpsText = null!;
    public GameObject toast = null!;
    public Text toastTitle = null!;
    public Text toastDetail = null!;
    public Image toastIcon = null!;

    /// <summary>Where the notice's two lines sit beside its picture, and how far left they move without one.</summary>
    public System.Numerics.Vector2 toastTitleAt;
    public System.Numerics.Vector2 toastDetailAt;
    public System.Numerics.Vector2 toastTextSize;
    public float toastIconRoom;

    /// <summary>The notice's place on most screens, and on the menu.</summary>
    public UiPlacement toastAtFoot;
    public UiPlacement toastOnMenu;
    public GameObject crashFlash = null!;

    /// <summary>The tutorial's pictures of the jump and duck keys, with their names.</summary>
    public Image[] tutorialKeys = [];
    public Text[] tutorialKeyNames = [];
    public Sprite keyCap = null!;
    public Sprite padButton = null!;
    public Color keyCapInk;
    public Color padButtonInk;
}
