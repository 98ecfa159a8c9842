/*
 * Builds the interface in code and stores its widgets in the fields of ui, the controller whose
 * handlers the buttons call. Build makes the canvas, sets the sprites that later steps read, then
 * calls the screen methods in turn; they add panels to the canvas through the shared factory f.
 * Texts of the same kind on several screens are gathered in lists and handed over as arrays at the
 * end. Offsets are measured from a widget's anchor, x to the right and y up, and some widgets have
 * a second placement for narrow windows.
 */
using System.Numerics;
using DesertRun.Engine;
using DesertRun.Gameplay;

namespace DesertRun.Content;

/// <summary>Lays out every panel of the interface and assigns the screen controller's fields.</summary>
internal sealed partial class InterfaceBuilder(Scene scene, UIController ui)
{
    private readonly UiFactory f = new(scene);

    /// <summary>
    /// Null until Build has run; Game assigns it, and the same text is also among
    /// ui.bestScoreTexts.
    /// </summary>
    public Text GameBestScoreText { get; private set; } = null!;

    /// <summary>
    /// Null until Build has run; Game assigns it together with ui.animatorScoreInGame, which is the
    /// same animator.
    /// </summary>
    public Animator ScoreAnimator { get; private set; } = null!;

    /// <summary>
    /// Meant to run once per builder: a second call would add another canvas and replace the
    /// widgets held by ui.
    /// </summary>
    public GameObject Build()
    {
        var canvas = scene.CreateObject("Canvas");
        // Anchors at opposite corners with a size of zero make the canvas exactly as large as the
        // area it lies in.
        canvas.AddComponent<UiRect>().AnchorMax = Vector2.One;
        canvas.GetComponent<UiRect>()!.AnchorMin = Vector2.Zero;
        canvas.GetComponent<UiRect>()!.Size = Vector2.Zero;
        scene.Canvas = canvas;

        // The sprites have to be set before the screens are built, as Settings takes its first
        // pictures from soundSprites[1] and musicSprites[1].
        ui.soundSprites = GameSprites.Sound();
        ui.musicSprites = GameSprites.Music();
        ui.crossGameSprites = CrossPromoArt.All();
        // Filled by Menu, Game and Stats in that order, so ui.bestScoreTexts holds the menu's text
        // at 0, the game's at 1 and the results' at 2.
        var bestTexts = new List<Text>();
        var statusTexts = new List<Text>();
        Menu(canvas, bestTexts);
        Game(canvas, bestTexts);
        Continue(canvas);
        Stats(canvas, bestTexts);
        Pause(canvas, statusTexts);
        Settings(canvas);
        Quit(canvas);
        Options(canvas);
        Records(canvas);
        Extras(canvas);
        // Copied to arrays only after the screens have added their texts; a text added to the
        // lists later would not reach ui.
        ui.bestScoreTexts = [.. bestTexts];
        ui.GPSStatusText = [.. statusTexts];
        return canvas;
    }

    // Corner buttons on a card sit inside it, so in a small window the card never slides under them;
    // a title between them keeps clear of both.
    private const float CornerButton = 64f, CornerInset = 16f, TitleClear = 2f * (CornerInset + CornerButton + 8f), OptionsWidth = 160f;

    /// <summary>
    /// Both offsets are negative to bring the button inward from the top right corner. The defaults
    /// suit a panel as large as the window; cards pass CornerButton and CornerInset, the sizes
    /// TitleClear reckons with.
    /// </summary>
    private GameObject SettingsButton(GameObject parent, float diameter = 76f, float inset = 24f) =>
        f.IconButton(nameof(ui.OnClickSettings), ui.OnClickSettings, parent, UiFactory.TopRight, new Vector2(-inset, -inset), diameter, GameSprites.GearGlyph()).Button.GameObject;

    /// <summary>
    /// Leaves 16 units to the card's left and top edges, so the button ends 80 from the side;
    /// TitleClear adds 8 more before a title may begin.
    /// </summary>
    private void BackButton(GameObject card) =>
        f.IconButton(nameof(ui.OnClickBack), ui.OnClickBack, card, UiFactory.TopLeft, new Vector2(CornerInset, -CornerInset), CornerButton, BackArrow());

    // The menu's buttons, at its foot: Play, the main action, large and bright in the middle; the runs
    // gone by (Stats, and the replays through it) and the day's course, smaller and dark on either side
    // of it. In a window too narrow for the row they stack, Play over the other two, as wide together as
    // it. Leaving and the settings are the round buttons in the top corners.
    private const float PlayWidth = 340, PlayHeight = 100, SideWidth = 200, SideHeight = 68, MenuGap = 24, MenuFoot = 28;
    /// <summary>
    /// The width of the row plus 56 at either end: 340 + 2 * (24 + 200) + 112 = 900. Wider buttons
    /// or gaps raise the limit by themselves.
    /// </summary>
    private const float MenuNarrowBelow = PlayWidth + 2 * (MenuGap + SideWidth) + 2 * 56;
    /// <summary>
    /// Heights above the window's foot: the lower buttons start at 24 and are 64 high, and after a
    /// gap of 14 Play starts at 102.
    /// </summary>
    private const float ColumnWidth = PlayWidth, ColumnGap = 14, ColumnRow = 64, ColumnFoot = 24, ColumnPlay = ColumnFoot + ColumnRow + ColumnGap;
    private const float RewardWidth = 400, RewardHeight = 96;

    private void Menu(GameObject canvas, List<Text> best)
    {
        var menu = ui.menuUI = f.Panel("menuUI", canvas);

        // The title keeps clear of the settings button in the top right corner.
        ui.menuTitleText = f.WideLabel("title", menu, 1f, -70, 112, 120, 96, UiFactory.Ink);
        ui.menuTaglineText = f.WideLabel("tagline", menu, 1f, -170, 32, 50, 28, new Color(0.35f, 0.33f, 0.3f, 1f));
        ui.menuScoreText = f.Label("menuScoreText", menu, UiFactory.Top, new Vector2(0, -222), new Vector2(600, 56), 44);
        best.Add(f.Label("menuBestScoreText", menu, UiFactory.Top, new Vector2(0, -276), new Vector2(600, 44), 30, new Color(0.4f, 0.4f, 0.4f, 1f)));
        var (playButton, play) = f.Button(nameof(ui.OnClickPlay), ui.OnClickPlay, menu, UiFactory.Bottom, new Vector2(0, MenuFoot), new Vector2(PlayWidth, PlayHeight), primary: true, fontSize: 44);
        // Only the height above the foot changes for Play, from 28 to 102, to make room for the
        // two buttons under it.
        OnNarrowMenu(playButton, 0, ColumnPlay, ColumnWidth, PlayHeight);
        ui.menuPlayGameText = play;
        // In the row, a side button's middle is 270 + 24 = 294 from Play's, and it starts at 28 +
        // 16 = 44, so that buttons 68 and 100 high share a centre line.
        float beside = (PlayWidth + SideWidth) * 0.5f + MenuGap, sideY = MenuFoot + (PlayHeight - SideHeight) * 0.5f;
        // Stacked, two buttons of (340 - 14) / 2 = 163 have their middles at 88.5 on either side,
        // together exactly as wide as Play.
        float half = (ColumnWidth - ColumnGap) * 0.5f, under = (half + ColumnGap) * 0.5f;
        ui.hud.menuRecordsText = MenuButton(menu, nameof(ui.OnClickRecords), ui.OnClickRecords, -beside, sideY, -under, half).Label;
        // The argument is read from the button at the click, not captured here, so a later change
        // of dailyButton.Argument takes effect. The handler may name ui.dailyButton before the
        // next line assigns it, because it runs only when clicked.
        var (daily, dailyLabel) = MenuButton(menu, "OnClickDaily", () => ui.OnClickDaily(ui.dailyButton.Argument ?? 0), beside, sideY, under, half, argument: 0);
        ui.dailyButton = daily;
        ui.menuDailyText = dailyLabel;
        f.IconButton(nameof(ui.OnClickQuit), ui.OnClickQuit, menu, UiFactory.TopLeft, new Vector2(24, -24), 76, GameSprites.QuitGlyph());
        SettingsButton(menu);

        // Over the open road on the right, clear of the T-rex: above the row, or the stacked buttons.
        var reward = ui.rewardObject = f.Box("rewardObject", menu, UiFactory.BottomRight, new Vector2(-24, MenuFoot + PlayHeight + MenuGap), new Vector2(RewardWidth, RewardHeight), UiFactory.Card, 0.3f);
        var rewardRect = reward.GetComponent<UiRect>()!;
        // Copies the wide placement and changes only the position: still at the right edge, but at
        // 102 + 100 + 14 = 216 above the foot, over the stacked Play, instead of 152.
        rewardRect.Narrow = rewardRect.Placement with { Position = new Vector2(-24, ColumnPlay + PlayHeight + ColumnGap) };
        rewardRect.NarrowBelow = MenuNarrowBelow;
        reward.SetActive(false);
        f.Picture("rewardIcon", reward, new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(64, 64), GameSprites.VideoBadge()).GameObject.GetComponent<UiRect>()!.Pivot = new Vector2(0, 0.5f);
        // The text starts at 92, which is the icon's 14 + 64 and another 14, and its 296 units end
        // 12 before the box's right edge. The two lines lie 18 above and below the middle, so at
        // 34 high they stay 2 apart.
        ui.rewardInnerText = f.Label("rewardInnerText", reward, new Vector2(0, 0.5f), new Vector2(92, 18), new Vector2(RewardWidth - 104, 34), 26, UiFactory.Accent, TextAlign.Left);
        ui.rewardBonusText = f.Label("rewardBonusText", reward, new Vector2(0, 0.5f), new Vector2(92, -18), new Vector2(RewardWidth - 104, 34), 20, UiFactory.Ink, TextAlign.Left);
        // With the pivot at the left middle, the offsets above mean a line's left edge and centre
        // height rather than the middle of its width.
        Pivot(ui.rewardInnerText, new Vector2(0, 0.5f));
        Pivot(ui.rewardBonusText, new Vector2(0, 0.5f));
    }

    /// <summary>
    /// The menu's counterpart of OnNarrow, with the limit of the button row in place of the card's.
    /// It copies the anchors and pivot as they are, so change those first.
    /// </summary>
    private static void OnNarrowMenu(Component c, float x, float y, float width, float height)
    {
        var r = c.GameObject.GetComponent<UiRect>()!;
        r.Narrow = new UiPlacement(r.AnchorMin, r.AnchorMax, r.Pivot, new Vector2(x, y), new Vector2(width, height));
        r.NarrowBelow = MenuNarrowBelow;
    }

    /// <summary>A button beside Play, or under it in a narrow window: dark, so it stands out on the bright road at the menu's foot.</summary>
    private (Button Button, Text Label) MenuButton(GameObject menu, string control, Action handler, float x, float y, float narrowX, float narrowWidth, int? argument = null)
    {
        var (button, label) = f.Button(control, handler, menu, UiFactory.Bottom, new Vector2(x, y), new Vector2(SideWidth, SideHeight), argument: argument, fontSize: 26);
        // Both side buttons stand on the same foot and have the same height when stacked; only x
        // and width come from the caller.
        OnNarrowMenu(button, narrowX, ColumnFoot, narrowWidth, ColumnRow);
        button.GameObject.GetComponent<Image>()!.Color = new Color(0.2f, 0.2f, 0.2f, 0.82f);
        label.Color = Color.White;
        return (button, label);
    }

    private void Game(GameObject canvas, List<Text> best)
    {
        var game = ui.gameUI = f.Panel("gameUI", canvas);

        // The score's column: the score, the best under it, and below both the level-up number, which
        // pops and slides down into space of its own.
        ui.scoreText = f.Label("scoreText", game, UiFactory.TopRight, new Vector2(-32, -24), new Vector2(360, 60), 52, align: TextAlign.Right);
        GameBestScoreText = f.Label("gameBestScoreText", game, UiFactory.TopRight, new Vector2(-34, -86), new Vector2(360, 36), 26, new Color(0.4f, 0.4f, 0.4f, 1f), TextAlign.Right);
        // The one text used twice: in the list it is treated like the other best scores, and the
        // property gives it to whoever called Build.
        best.Add(GameBestScoreText);
        ui.scoreLevelUpText = f.Label("scoreLevelUpText", game, UiFactory.TopRight, new Vector2(-32, -128), new Vector2(360, 56), 44, align: TextAlign.Right);
        // Invisible through its alpha and not switched off; its rect goes to ScoreGraph below,
        // which is why this text has to exist before the animator gets its graph.
        ui.scoreLevelUpText.GameObject.GetComponent<UiRect>()!.Alpha = 0f;
        ui.jumpAndPlayText = f.WideLabel("jumpAndPlayText", game, 0f, 80, 32, 96, 36);
        // Above the T-rex; where the window is too narrow for it to pass beside the score's column, lower,
        // under the level-up number's way.
        ui.gameOverText = f.WideLabel("gameOverText", game, 0.5f, 120, 32, 200, 84);
        var gameOverRect = ui.gameOverText.GameObject.GetComponent<UiRect>()!;
        // Keeps the full-width anchors at half height and moves the text from 120 down to 20 above
        // the middle. A width of -64 leaves 32 on each side: in a game panel 1000 wide the text
        // gets 936.
        gameOverRect.Narrow = new UiPlacement(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), UiFactory.Centre, new Vector2(0, 20), new Vector2(-64, 200));
        gameOverRect.NarrowBelow = 1200;

        // Over the ghost's head, wherever the camera shows it.
        ui.ghostNameText = f.Label("ghostNameText", game, UiFactory.Centre, Vector2.Zero, new Vector2(400, 34), 24, new Color(0.2f, 0.3f, 0.5f, 0.9f));
        ui.ghostNameText.GameObject.SetActive(false);
        // Centred on its own position, so a position set on it is the middle of the name.
        Pivot(ui.ghostNameText, UiFactory.Centre);
        f.IconButton(nameof(ui.OnClickPause), ui.OnClickPause, game, UiFactory.TopLeft, new Vector2(24, -24), 76, GameSprites.PauseGlyph());
        ScoreAnimator = ui.scoreText.GameObject.AddComponent<Animator>();
        ScoreAnimator.Graph = new ScoreGraph(ui.scoreLevelUpText.GameObject.GetComponent<UiRect>()!);
        ui.animatorScoreInGame = ScoreAnimator;
        Tutorial(game);
    }

    private void Tutorial(GameObject game)
    {
        // These lists are filled by the local Row below, one picture and one name per call, and so
        // stay in step with each other.
        var keyPictures = new List<Image>();
        var keyNames = new List<Text>();
        var tutorial = ui.tutorialUI = f.Panel("tutorialUI", game, new Color(0.08f, 0.07f, 0.06f, 0.3f));
        tutorial.SetActive(false);
        // Between the score's column at the top and the hint at the bottom, which stay in sight around it.
        var card = f.CardBox("tutorialCard", tutorial, new Vector2(0, 26), new Vector2(700, 396), 0.12f);
        // The key pictures are blank caps with the bound key's name over them.
        var keyCap = ui.hud.keyCap = GameSprites.KeyCap();
        // The gamepad's picture and both ink colours are only stored in the hud here; the rows
        // themselves start out with the keyboard's cap.
        ui.hud.padButton = GameSprites.PadButton();
        ui.hud.keyCapInk = UiFactory.Ink;
        ui.hud.padButtonInk = Color.White;
        // The order of the two calls fixes the indexes: jump is 0 and down is 1 in both
        // tutorialKeys and tutorialKeyNames.
        Row(card, 96, GameSprites.Swipe(true), keyCap, out ui.tutorialJumpText);
        Row(card, -16, GameSprites.Swipe(false), keyCap, out ui.tutorialDownText);
        // Has to come after both rows, since the arrays are copies of the lists as they are now.
        ui.hud.tutorialKeys = [.. keyPictures];
        ui.hud.tutorialKeyNames = [.. keyNames];
        var (_, label) = f.Button(nameof(ui.HideTutorial), ui.HideTutorial, card, UiFactory.Bottom, new Vector2(0, 24), new Vector2(260, 76), primary: true);
        ui.tutorialClickAndContinue = label;

        // Inside Tutorial this name hides the class's Row(int), which gives a row's height on the
        // options pages. Here y is the centre line of the whole row, measured from the card's
        // middle.
        void Row(GameObject parent, float y, Sprite swipe, Sprite key, out Text text)
        {
            f.Picture("swipe", parent, UiFactory.Centre, new Vector2(-280, y), new Vector2(88, 88), swipe).GameObject.GetComponent<UiRect>()!.Pivot = UiFactory.Centre;
            var keyPicture = f.Picture("key", parent, UiFactory.Centre, new Vector2(-170, y), new Vector2(140, 70), key);
            keyPicture.GameObject.GetComponent<UiRect>()!.Pivot = UiFactory.Centre;
            // A child of the key's picture, so it moves with the cap; it sits 3 units above the
            // cap's middle.
            var name = f.Label("keyName", keyPicture.GameObject, UiFactory.Centre, new Vector2(0, 3), new Vector2(130, 56), 22);
            Pivot(name, UiFactory.Centre);
            keyPictures.Add(keyPicture);
            keyNames.Add(name);
            // With its pivot at the left the text runs from -80 to 330, which is 20 short of the
            // edge of a card 700 wide.
            text = f.Label("tutorialText", parent, UiFactory.Centre, new Vector2(-80, y), new Vector2(410, 104), 28, align: TextAlign.Left);
            Pivot(text, new Vector2(0, 0.5f));
        }
    }

    private void Continue(GameObject canvas)
    {
        var panel = ui.continueUI = f.Panel("continueUI", canvas, UiFactory.Dim);
        var card = f.CardBox("continueCard", panel, Vector2.Zero, new Vector2(620, 360), 0.12f);
        f.Picture("continueIcon", card, UiFactory.Top, new Vector2(0, -30), new Vector2(90, 90), GameSprites.VideoBadge());
        var (_, cont) = f.Button(nameof(ui.OnClickRewardContinue), ui.OnClickRewardContinue, card, UiFactory.Centre, new Vector2(0, -10), new Vector2(520, 88), primary: true, fontSize: 32);
        // The factory's button was discarded above, so it is reached as its label's parent. The
        // pivot makes the offset of -10 count to the button's middle.
        Pivot(cont.GameObject.Parent!, UiFactory.Centre);
        ui.continueText = cont;
        var (_, skip) = f.Button(nameof(ui.OnClickSkipReward), ui.OnClickSkipReward, card, UiFactory.Bottom, new Vector2(0, 30), new Vector2(300, 70));
        ui.continueNoThanksText = skip;
    }

    private void Stats(GameObject canvas, List<Text> best)
    {
        var panel = ui.statsUI = f.Panel("statsUI", canvas, UiFactory.Dim);
        var card = f.CardBox("statsCard", panel, new Vector2(0, 10), new Vector2(640, 520), 0.1f);

        // A daily run's place among the day's runs, over the card, under the corner's frame rate, as wide
        // as the window allows.
        ui.dailyResultText = f.WideLabel("dailyResultText", panel, 1f, -26, 24, 34, 26, Color.White);
        // Starts where the line above ends, at -26 - 34 = -60, so a taller daily result needs this
        // one moved down.
        ui.dailyStreakText = f.WideLabel("dailyStreakText", panel, 1f, -60, 24, 28, 22, Color.White);
        // 640 - 176 = 464 wide, which keeps the score clear of the settings button on the right
        // and, being centred, leaves the same 88 on the left.
        ui.resultScoreText = f.Label("resultScoreText", card, UiFactory.Top, new Vector2(0, -44), new Vector2(640 - TitleClear, 80), 60);
        best.Add(f.Label("statsBestScoreText", card, UiFactory.Top, new Vector2(0, -130), new Vector2(600, 44), 32, new Color(0.4f, 0.4f, 0.4f, 1f)));
        ui.newRecordText = f.Label("newRecordText", card, UiFactory.Top, new Vector2(0, -182), new Vector2(600, 50), 38, UiFactory.Accent);
        var (_, restart) = f.Button(nameof(ui.OnClickRestart), ui.OnClickRestart, card, UiFactory.Bottom, new Vector2(0, 150), new Vector2(400, 88), primary: true, fontSize: 36);
        ui.statsRestartText = restart;
        // Under play again, a row of the smaller ones: share, the replay of the run, the menu.
        var (_, share) = f.Button(nameof(ui.OnClickShareScore), ui.OnClickShareScore, card, UiFactory.Bottom, new Vector2(-ResultsStep, 40), new Vector2(ResultsButton, 68), fontSize: 24);
        ui.statsShareScoreText = share;
        var (_, menu) = f.Button(nameof(ui.OnClickMenu), ui.OnClickMenu, card, UiFactory.Bottom, new Vector2(ResultsStep, 40), new Vector2(ResultsButton, 68), fontSize: 24);
        ui.statsGoToMenuText = menu;
        // The middle of the row: buttons of 190 at -202, 0 and 202 leave gaps of 12 and take 594
        // of the card's 640.
        ui.statsWatchReplayText = f.Button(nameof(ui.OnClickWatchReplay), ui.OnClickWatchReplay, card, UiFactory.Bottom, new Vector2(0, 40), new Vector2(ResultsButton, 68), fontSize: 24).Label;
        SettingsButton(card, CornerButton, CornerInset);
    }

    /// <summary>
    /// The distance between the middles of neighbouring buttons; deriving it from the width keeps
    /// the gap at 12 if the buttons are resized.
    /// </summary>
    private const float ResultsButton = 190, ResultsStep = ResultsButton + 12;

    private void Pause(GameObject canvas, List<Text> status)
    {
        var panel = ui.pauseUI = f.Panel("pauseUI", canvas, UiFactory.Dim);
        var card = f.CardBox("pauseCard", panel, new Vector2(0, 30), new Vector2(560, 470), 0.1f);
        ui.pauseText = f.Label("pauseText", card, UiFactory.Top, new Vector2(0, -36), new Vector2(560 - TitleClear, 70), 56);
        // Resuming is going back: it calls the same handler as the round back buttons of the
        // cards.
        var (_, resume) = f.Button(nameof(ui.OnClickBack), ui.OnClickBack, card, UiFactory.Top, new Vector2(0, -130), new Vector2(400, 84), primary: true, fontSize: 36);
        ui.pauseResumeText = resume;
        // The four smaller buttons form two columns at -105 and 105; being 200 wide, they leave 10
        // between them.
        var (_, restart) = f.Button(nameof(ui.OnClickRestart), ui.OnClickRestart, card, UiFactory.Top, new Vector2(-105, -232), new Vector2(200, 68));
        ui.pauseRestartText = restart;
        var (_, menu) = f.Button(nameof(ui.OnClickMenu), ui.OnClickMenu, card, UiFactory.Top, new Vector2(105, -232), new Vector2(200, 68));
        ui.pauseGoToMenuText = menu;
        var (_, board) = f.Button(nameof(ui.OnClickHighscore), ui.OnClickHighscore, card, UiFactory.Top, new Vector2(-105, -316), new Vector2(200, 68), fontSize: 24);
        ui.pauseHighscoreText = board;
        var (_, achievements) = f.Button(nameof(ui.OnClickAchievements), ui.OnClickAchievements, card, UiFactory.Top, new Vector2(105, -316), new Vector2(200, 68), fontSize: 24);
        ui.pauseAchievementsText = achievements;
        status.Add(f.Label("GPSStatusText", card, UiFactory.Bottom, new Vector2(0, 28), new Vector2(500, 40), 24, new Color(0.4f, 0.4f, 0.4f, 1f)));
        SettingsButton(card, CornerButton, CornerInset);

        // A child of the pause panel and not of the card: it goes away with the panel, can be
        // switched by itself, and its button stands at the window's foot instead of the card's.
        var newGame = ui.newGameUI = f.Panel("newGameUI", panel);
        var (_, label) = f.Button(nameof(ui.OnClickNewGame), ui.OnClickNewGame, newGame, UiFactory.Bottom, new Vector2(0, 24), new Vector2(520, 64), fontSize: 26);
        ui.newGameText = label;
    }

    private void Settings(GameObject canvas)
    {
        var panel = ui.settingsUI = f.Panel("settingsUI", canvas, UiFactory.Dim);
        var card = f.CardBox("settingsCard", panel, Vector2.Zero, new Vector2(720, 620), 0.08f);
        // Back in the top left corner, the options in the top right, the title between them.
        ui.settingsText = f.Label("settingsText", card, UiFactory.Top, new Vector2(0, -24), new Vector2(720 - 2 * (CornerInset + OptionsWidth + 8), 64), 52);
        // The title is centred and must clear this wider button, so it gets 720 - 2 * (16 + 160 +
        // 8) = 352 and not the width TitleClear would give.
        ui.hud.settingsOptionsText = f.Button(nameof(ui.OnClickOptions), ui.OnClickOptions, card, UiFactory.TopRight, new Vector2(-CornerInset, -CornerInset - 4), new Vector2(OptionsWidth, 56), primary: true, fontSize: 24).Label;

        var (soundButton, soundLabel) = f.Button(nameof(ui.OnClickSound), ui.OnClickSound, card, UiFactory.Top, new Vector2(-165, -104), new Vector2(310, 72), fontSize: 28);
        ui.soundText = soundLabel;
        // Makes room for the picture added next, which is a child of the button beside the label
        // and takes no space from it.
        Indent(soundLabel, 52);
        // A first picture only; index 1 has to exist in the sprites that Build set beforehand.
        ui.soundImage = f.Picture("soundImage", soundButton.GameObject, new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(52, 52), ui.soundSprites[1]);
        Pivot(ui.soundImage, new Vector2(0, 0.5f));
        var (musicButton, musicLabel) = f.Button(nameof(ui.OnClickMusic), ui.OnClickMusic, card, UiFactory.Top, new Vector2(165, -104), new Vector2(310, 72), fontSize: 28);
        ui.musicText = musicLabel;
        Indent(musicLabel, 52);
        ui.musicImage = f.Picture("musicImage", musicButton.GameObject, new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(52, 52), ui.musicSprites[1]);
        Pivot(ui.musicImage, new Vector2(0, 0.5f));

        ui.settingsCameraText = f.Button(nameof(ui.OnClickCameraChange), ui.OnClickCameraChange, card, UiFactory.Top, new Vector2(-165, -188), new Vector2(310, 72), fontSize: 26).Label;
        ui.settingsModeText = f.Button(nameof(ui.OnClickColorMode), ui.OnClickColorMode, card, UiFactory.Top, new Vector2(165, -188), new Vector2(310, 72), fontSize: 24).Label;

        // Two rows of the same networks, each under a heading that says what its buttons do.
        ui.settingsShareGameText = f.Label("settingsShareGameText", card, UiFactory.Top, new Vector2(0, -276), new Vector2(600, 36), 28);
        // The position in this array equals the number passed to OnClickShareGame. The handlers
        // use constants, so no copy of a loop variable is needed.
        ui.shareGameMediaTexts =
        [
            f.Button("OnClickShareGame", () => ui.OnClickShareGame(0), card, UiFactory.Top, new Vector2(-165, -316), new Vector2(310, 60), argument: 0, fontSize: 24).Label,
            f.Button("OnClickShareGame", () => ui.OnClickShareGame(1), card, UiFactory.Top, new Vector2(165, -316), new Vector2(310, 60), argument: 1, fontSize: 24).Label,
        ];

        ui.settingsFollowText = f.Label("settingsFollowText", card, UiFactory.Top, new Vector2(0, -392), new Vector2(600, 36), 28);
        var brand = new Text[3];
        for (int i = 0; i < brand.Length; i++)
        {
            // A copy per round: the handlers outlive the loop, and with i itself they would all
            // pass 3.
            int m = i;
            // Middles at -200, 0 and 200 with a width of 180 leave 20 between the buttons.
            brand[i] = f.Button("OnClickBrandMedia", () => ui.OnClickBrandMedia(m), card, UiFactory.Top, new Vector2(-200 + 200 * i, -432), new Vector2(180, 52), argument: i, fontSize: 20).Label;
        }

        ui.brandMediaTexts = brand;
        ui.settingsPlayMoreText = f.Button(nameof(ui.OnClickBrand), ui.OnClickBrand, card, UiFactory.Top, new Vector2(0, -504), new Vector2(320, 60), fontSize: 26).Label;

        BackButton(card);
    }

    private void Quit(GameObject canvas)
    {
        var panel = ui.quitUI = f.Panel("quitUI", canvas, UiFactory.Dim);
        var card = f.CardBox("quitCard", panel, Vector2.Zero, new Vector2(700, 560), 0.08f);
        ui.quitText = f.Label("quitText", card, UiFactory.Top, new Vector2(0, -32), new Vector2(700 - TitleClear, 70), 48);
        ui.quitCrossPromoText = f.Label("quitCrossPromoText", card, UiFactory.Top, new Vector2(0, -110), new Vector2(640, 40), 28, new Color(0.4f, 0.4f, 0.4f, 1f));
        // The whole preview is one button; its own label is discarded, and the picture and name
        // below are added as its children.
        var (promo, _) = f.Button(nameof(ui.OnClickGameCrossPromotion), ui.OnClickGameCrossPromotion, card, UiFactory.Top, new Vector2(0, -160), new Vector2(420, 230));
        promo.GameObject.GetComponent<Image>()!.Roundness = 0.12f;
        // Starts without a sprite. It ends 14 + 160 = 174 below the button's top, and the name, 44
        // high and 10 from the bottom of 230, begins at 176.
        ui.crossGameImage = f.Picture("crossGameImage", promo.GameObject, UiFactory.Top, new Vector2(0, -14), new Vector2(288, 160), null);
        ui.crossGameText = f.Label("crossGameText", promo.GameObject, UiFactory.Bottom, new Vector2(0, 10), new Vector2(400, 44), 30);
        ui.quitRateText = f.Button(nameof(ui.OnClickRate), ui.OnClickRate, card, UiFactory.Bottom, new Vector2(-130, 40), new Vector2(220, 72)).Label;
        ui.quitQuitText = f.Button(nameof(ui.OnClickQuitGame), ui.OnClickQuitGame, card, UiFactory.Bottom, new Vector2(130, 40), new Vector2(220, 72), primary: true).Label;
        BackButton(card);
    }

    /// <summary>Keeps a button's label clear of an icon on its left.</summary>
    private static void Indent(Text label, float by)
    {
        var r = label.GameObject.GetComponent<UiRect>()!;
        // Moving the middle by half of what the width loses keeps the right edge in place: for 52
        // the label shifts by 26 and only its left edge gives way. This holds for a pivot in the
        // middle; another one would move the right edge too.
        r.Position += new Vector2(by * 0.5f, 0f);
        r.Size -= new Vector2(by, 0f);
    }

    /// <summary>
    /// Paints a new sprite at each call, so each back button has one of its own.
    /// </summary>
    private static Sprite BackArrow()
    {
        var p = new SpritePainter(64, 64);
        p.Line(18, 32, 48, 32, 8, UiFactory.Ink);
        // The head reaches from its tip at 12 to 30, overlapping the shaft that starts at 18, so
        // no seam shows between them.
        p.Polygon(UiFactory.Ink, new(12, 32), new(30, 16), new(30, 48));
        return p.ToSprite("back");
    }

    private static void Pivot(Component c, Vector2 pivot) => Pivot(c.GameObject, pivot);

    /// <summary>
    /// Changes neither position nor size, so the widget shifts: a label 480 wide at -470 covers
    /// -470 to 10 with the pivot at its left, but -710 to -230 with it in the middle. A narrow
    /// placement made earlier keeps the old pivot.
    /// </summary>
    private static void Pivot(GameObject o, Vector2 pivot) => o.GetComponent<UiRect>()!.Pivot = pivot;
}
