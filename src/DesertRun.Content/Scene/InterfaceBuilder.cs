using System.Numerics;
using DesertRun.Engine;
using DesertRun.Game;

namespace DesertRun.Content;

/// <summary>Lays out every panel of the interface and assigns the screen controller's fields.</summary>
internal sealed partial class InterfaceBuilder(Scene scene, UIController ui)
{
    private readonly UiFactory f = new(scene);

    public Text GameBestScoreText { get; private set; } = null!;

    public Animator ScoreAnimator { get; private set; } = null!;

    public GameObject Build()
    {
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<UiRect>().AnchorMax = Vector2.One;
        canvas.GetComponent<UiRect>()!.AnchorMin = Vector2.Zero;
        canvas.GetComponent<UiRect>()!.Size = Vector2.Zero;
        scene.Canvas = canvas;

        ui.soundSprites = GameSprites.Sound();
        ui.musicSprites = GameSprites.Music();
        ui.crossGameSprites = CrossPromoArt.All();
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
        ui.bestScoreTexts = [.. bestTexts];
        ui.GPSStatusText = [.. statusTexts];
        return canvas;
    }

    private GameObject SettingsButton(GameObject panel) =>
        f.IconButton("OnClickSettings", ui.OnClickSettings, panel, UiFactory.TopRight, new Vector2(-24, -24), 76, GameSprites.GearGlyph()).Button.GameObject;

    private void Menu(GameObject canvas, List<Text> best)
    {
        var menu = ui.menuUI = f.Panel("menuUI", canvas);
        ui.menuTitleText = f.Label("title", menu, UiFactory.Top, new Vector2(0, -70), new Vector2(900, 120), 96, UiFactory.Ink);
        ui.menuTaglineText = f.Label("tagline", menu, UiFactory.Top, new Vector2(0, -170), new Vector2(900, 50), 28, new Color(0.35f, 0.33f, 0.3f, 1f));
        ui.menuScoreText = f.Label("menuScoreText", menu, UiFactory.Top, new Vector2(0, -222), new Vector2(600, 56), 44);
        best.Add(f.Label("menuBestScoreText", menu, UiFactory.Top, new Vector2(0, -276), new Vector2(600, 44), 30, new Color(0.4f, 0.4f, 0.4f, 1f)));
        var (_, play) = f.Button("OnClickPlay", ui.OnClickPlay, menu, UiFactory.Bottom, new Vector2(0, 64), new Vector2(320, 96), primary: true, fontSize: 44);
        ui.menuPlayGameText = play;
        // Above Replays, in the same dark style, so the T-rex on the menu stays clear.
        var (daily, dailyLabel) = f.Button("OnClickDaily", () => ui.OnClickDaily(ui.dailyButton.Argument ?? 0), menu, UiFactory.BottomRight, new Vector2(-24, 196), new Vector2(432, 64), argument: 0, fontSize: 26);
        daily.GameObject.GetComponent<Image>()!.Color = new Color(0.2f, 0.2f, 0.2f, 0.82f);
        dailyLabel.Color = Color.White;
        ui.dailyButton = daily;
        ui.menuDailyText = dailyLabel;
        SettingsButton(menu);
        ReplaysButton(menu);

        var reward = ui.rewardObject = f.Box("rewardObject", menu, UiFactory.BottomLeft, new Vector2(24, 24), new Vector2(420, 96), UiFactory.Card, 0.3f);
        reward.SetActive(false);
        f.Picture("rewardIcon", reward, new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(68, 68), GameSprites.VideoBadge()).GameObject.GetComponent<UiRect>()!.Pivot = new Vector2(0, 0.5f);
        ui.rewardInnerText = f.Label("rewardInnerText", reward, new Vector2(0, 0.5f), new Vector2(96, 18), new Vector2(310, 34), 26, UiFactory.Accent, TextAlign.Left);
        ui.rewardBonusText = f.Label("rewardBonusText", reward, new Vector2(0, 0.5f), new Vector2(96, -18), new Vector2(310, 34), 20, UiFactory.Ink, TextAlign.Left);
        Pivot(ui.rewardInnerText, new Vector2(0, 0.5f));
        Pivot(ui.rewardBonusText, new Vector2(0, 0.5f));
    }

    private void Game(GameObject canvas, List<Text> best)
    {
        var game = ui.gameUI = f.Panel("gameUI", canvas);
        ui.scoreText = f.Label("scoreText", game, UiFactory.TopRight, new Vector2(-32, -24), new Vector2(360, 60), 52, align: TextAlign.Right);
        ui.scoreLevelUpText = f.Label("scoreLevelUpText", game, UiFactory.TopRight, new Vector2(-32, -70), new Vector2(360, 60), 44, align: TextAlign.Right);
        ui.scoreLevelUpText.GameObject.GetComponent<UiRect>()!.Alpha = 0f;
        GameBestScoreText = f.Label("gameBestScoreText", game, UiFactory.TopRight, new Vector2(-34, -132), new Vector2(360, 36), 26, new Color(0.4f, 0.4f, 0.4f, 1f), TextAlign.Right);
        best.Add(GameBestScoreText);
        ui.jumpAndPlayText = f.Label("jumpAndPlayText", game, UiFactory.Bottom, new Vector2(0, 90), new Vector2(1000, 54), 36);
        ui.gameOverText = f.Label("gameOverText", game, UiFactory.Centre, new Vector2(0, 120), new Vector2(900, 110), 84);
        ui.ghostNameText = f.Label("ghostNameText", game, UiFactory.Centre, Vector2.Zero, new Vector2(400, 34), 24, new Color(0.2f, 0.3f, 0.5f, 0.9f));
        ui.ghostNameText.GameObject.SetActive(false);
        Pivot(ui.ghostNameText, UiFactory.Centre);
        f.IconButton("OnClickPause", ui.OnClickPause, game, UiFactory.TopLeft, new Vector2(24, -24), 76, GameSprites.PauseGlyph());
        ScoreAnimator = ui.scoreText.GameObject.AddComponent<Animator>();
        ScoreAnimator.Graph = new ScoreGraph(ui.scoreLevelUpText.GameObject.GetComponent<UiRect>()!);
        ui.animatorScoreInGame = ScoreAnimator;
        Tutorial(game);
    }

    private void Tutorial(GameObject game)
    {
        var keyPictures = new List<Image>();
        var keyNames = new List<Text>();
        var tutorial = ui.tutorialUI = f.Panel("tutorialUI", game, new Color(0.08f, 0.07f, 0.06f, 0.3f));
        tutorial.SetActive(false);
        var card = f.Box("tutorialCard", tutorial, UiFactory.Centre, Vector2.Zero, new Vector2(760, 430), UiFactory.Card, 0.12f);
        Pivot(card, UiFactory.Centre);
        // The key pictures are blank caps with the bound key's name over them.
        var keyCap = ui.hud.keyCap = GameSprites.KeyCap();
        ui.hud.padButton = GameSprites.PadButton();
        ui.hud.keyCapInk = UiFactory.Ink;
        ui.hud.padButtonInk = Color.White;
        Row(card, 110, GameSprites.Swipe(true), keyCap, out ui.tutorialJumpText);
        Row(card, -10, GameSprites.Swipe(false), keyCap, out ui.tutorialDownText);
        ui.hud.tutorialKeys = [.. keyPictures];
        ui.hud.tutorialKeyNames = [.. keyNames];
        var (_, label) = f.Button("HideTutorial", ui.HideTutorial, card, UiFactory.Bottom, new Vector2(0, 30), new Vector2(260, 76), primary: true);
        ui.tutorialClickAndContinue = label;

        void Row(GameObject parent, float y, Sprite swipe, Sprite key, out Text text)
        {
            f.Picture("swipe", parent, UiFactory.Centre, new Vector2(-310, y), new Vector2(88, 88), swipe).GameObject.GetComponent<UiRect>()!.Pivot = UiFactory.Centre;
            var keyPicture = f.Picture("key", parent, UiFactory.Centre, new Vector2(-180, y), new Vector2(150, 75), key);
            keyPicture.GameObject.GetComponent<UiRect>()!.Pivot = UiFactory.Centre;
            var name = f.Label("keyName", keyPicture.GameObject, UiFactory.Centre, new Vector2(0, 3), new Vector2(140, 60), 22);
            Pivot(name, UiFactory.Centre);
            keyPictures.Add(keyPicture);
            keyNames.Add(name);
            text = f.Label("tutorialText", parent, UiFactory.Centre, new Vector2(-90, y), new Vector2(450, 100), 28, align: TextAlign.Left);
            Pivot(text, new Vector2(0, 0.5f));
        }
    }

    private void Continue(GameObject canvas)
    {
        var panel = ui.continueUI = f.Panel("continueUI", canvas, UiFactory.Dim);
        var card = f.Box("continueCard", panel, UiFactory.Centre, Vector2.Zero, new Vector2(620, 360), UiFactory.Card, 0.12f);
        Pivot(card, UiFactory.Centre);
        f.Picture("continueIcon", card, UiFactory.Top, new Vector2(0, -30), new Vector2(90, 90), GameSprites.VideoBadge());
        var (_, cont) = f.Button("OnClickRewardContinue", ui.OnClickRewardContinue, card, UiFactory.Centre, new Vector2(0, -10), new Vector2(520, 88), primary: true, fontSize: 32);
        Pivot(cont.GameObject.Parent!, UiFactory.Centre);
        ui.continueText = cont;
        var (_, skip) = f.Button("OnClickSkipReward", ui.OnClickSkipReward, card, UiFactory.Bottom, new Vector2(0, 30), new Vector2(300, 70));
        ui.continueNoThanksText = skip;
    }

    private void Stats(GameObject canvas, List<Text> best)
    {
        var panel = ui.statsUI = f.Panel("statsUI", canvas, UiFactory.Dim);
        var card = f.Box("statsCard", panel, UiFactory.Centre, new Vector2(0, 10), new Vector2(640, 520), UiFactory.Card, 0.1f);
        ui.dailyResultText = f.Label("dailyResultText", panel, UiFactory.Top, new Vector2(0, -10), new Vector2(1100, 38), 28, Color.White);
        ui.dailyStreakText = f.Label("dailyStreakText", panel, UiFactory.Top, new Vector2(0, -50), new Vector2(1100, 34), 24, Color.White);
        Pivot(card, UiFactory.Centre);
        ui.resultScoreText = f.Label("resultScoreText", card, UiFactory.Top, new Vector2(0, -50), new Vector2(600, 80), 60);
        best.Add(f.Label("statsBestScoreText", card, UiFactory.Top, new Vector2(0, -130), new Vector2(600, 44), 32, new Color(0.4f, 0.4f, 0.4f, 1f)));
        ui.newRecordText = f.Label("newRecordText", card, UiFactory.Top, new Vector2(0, -182), new Vector2(600, 50), 38, UiFactory.Accent);
        var (_, restart) = f.Button("OnClickRestart", ui.OnClickRestart, card, UiFactory.Bottom, new Vector2(0, 150), new Vector2(400, 88), primary: true, fontSize: 36);
        ui.statsRestartText = restart;
        var (_, share) = f.Button("OnClickShareScore", ui.OnClickShareScore, card, UiFactory.Bottom, new Vector2(-110, 40), new Vector2(240, 72));
        ui.statsShareScoreText = share;
        var (_, menu) = f.Button("OnClickMenu", ui.OnClickMenu, card, UiFactory.Bottom, new Vector2(130, 40), new Vector2(200, 72));
        ui.statsGoToMenuText = menu;
        WatchReplayButton(card);
        SettingsButton(panel);
    }

    private void Pause(GameObject canvas, List<Text> status)
    {
        var panel = ui.pauseUI = f.Panel("pauseUI", canvas, UiFactory.Dim);
        var card = f.Box("pauseCard", panel, UiFactory.Centre, new Vector2(0, 30), new Vector2(560, 470), UiFactory.Card, 0.1f);
        Pivot(card, UiFactory.Centre);
        ui.pauseText = f.Label("pauseText", card, UiFactory.Top, new Vector2(0, -36), new Vector2(500, 70), 56);
        var (_, resume) = f.Button("OnClickBack", ui.OnClickBack, card, UiFactory.Top, new Vector2(0, -130), new Vector2(400, 84), primary: true, fontSize: 36);
        ui.pauseResumeText = resume;
        var (_, restart) = f.Button("OnClickRestart", ui.OnClickRestart, card, UiFactory.Top, new Vector2(-105, -232), new Vector2(200, 68));
        ui.pauseRestartText = restart;
        var (_, menu) = f.Button("OnClickMenu", ui.OnClickMenu, card, UiFactory.Top, new Vector2(105, -232), new Vector2(200, 68));
        ui.pauseGoToMenuText = menu;
        var (_, board) = f.Button("OnClickHighscore", ui.OnClickHighscore, card, UiFactory.Top, new Vector2(-105, -316), new Vector2(200, 68), fontSize: 24);
        ui.pauseHighscoreText = board;
        var (_, achievements) = f.Button("OnClickAchievements", ui.OnClickAchievements, card, UiFactory.Top, new Vector2(105, -316), new Vector2(200, 68), fontSize: 24);
        ui.pauseAchievementsText = achievements;
        status.Add(f.Label("GPSStatusText", card, UiFactory.Bottom, new Vector2(0, 28), new Vector2(500, 40), 24, new Color(0.4f, 0.4f, 0.4f, 1f)));
        SettingsButton(panel);

        var newGame = ui.newGameUI = f.Panel("newGameUI", panel);
        var (_, label) = f.Button("OnClickNewGame", ui.OnClickNewGame, newGame, UiFactory.Bottom, new Vector2(0, 24), new Vector2(520, 64), fontSize: 26);
        ui.newGameText = label;
    }

    private void Settings(GameObject canvas)
    {
        var panel = ui.settingsUI = f.Panel("settingsUI", canvas, UiFactory.Dim);
        var card = f.Box("settingsCard", panel, UiFactory.Centre, Vector2.Zero, new Vector2(760, 620), UiFactory.Card, 0.08f);
        Pivot(card, UiFactory.Centre);
        ui.settingsText = f.Label("settingsText", card, UiFactory.Top, new Vector2(0, -24), new Vector2(600, 64), 52);

        var (soundButton, soundLabel) = f.Button("OnClickSound", ui.OnClickSound, card, UiFactory.Top, new Vector2(-175, -104), new Vector2(320, 72), fontSize: 28);
        ui.soundText = soundLabel;
        ui.soundImage = f.Picture("soundImage", soundButton.GameObject, new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(52, 52), ui.soundSprites[1]);
        Pivot(ui.soundImage, new Vector2(0, 0.5f));
        var (musicButton, musicLabel) = f.Button("OnClickMusic", ui.OnClickMusic, card, UiFactory.Top, new Vector2(175, -104), new Vector2(320, 72), fontSize: 28);
        ui.musicText = musicLabel;
        ui.musicImage = f.Picture("musicImage", musicButton.GameObject, new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(52, 52), ui.musicSprites[1]);
        Pivot(ui.musicImage, new Vector2(0, 0.5f));

        ui.settingsCameraText = f.Button("OnClickCameraChange", ui.OnClickCameraChange, card, UiFactory.Top, new Vector2(-175, -188), new Vector2(320, 72), fontSize: 26).Label;
        ui.settingsModeText = f.Button("OnClickColorMode", ui.OnClickColorMode, card, UiFactory.Top, new Vector2(175, -188), new Vector2(320, 72), fontSize: 24).Label;

        // Two rows of the same networks, each under a heading that says what its buttons do.
        ui.settingsShareGameText = f.Label("settingsShareGameText", card, UiFactory.Top, new Vector2(0, -276), new Vector2(600, 36), 28);
        ui.shareGameMediaTexts =
        [
            f.Button("OnClickShareGame", () => ui.OnClickShareGame(0), card, UiFactory.Top, new Vector2(-175, -316), new Vector2(320, 60), argument: 0, fontSize: 24).Label,
            f.Button("OnClickShareGame", () => ui.OnClickShareGame(1), card, UiFactory.Top, new Vector2(175, -316), new Vector2(320, 60), argument: 1, fontSize: 24).Label,
        ];

        ui.settingsFollowText = f.Label("settingsFollowText", card, UiFactory.Top, new Vector2(0, -392), new Vector2(600, 36), 28);
        var brand = new Text[3];
        for (int i = 0; i < brand.Length; i++)
        {
            int m = i;
            brand[i] = f.Button("OnClickBrandMedia", () => ui.OnClickBrandMedia(m), card, UiFactory.Top, new Vector2(-200 + 200 * i, -432), new Vector2(180, 52), argument: i, fontSize: 20).Label;
        }

        ui.brandMediaTexts = brand;
        ui.settingsPlayMoreText = f.Button("OnClickBrand", ui.OnClickBrand, card, UiFactory.Top, new Vector2(0, -504), new Vector2(320, 60), fontSize: 26).Label;

        f.IconButton("OnClickBack", ui.OnClickBack, panel, UiFactory.TopLeft, new Vector2(24, -24), 76, BackArrow());
    }

    private void Quit(GameObject canvas)
    {
        var panel = ui.quitUI = f.Panel("quitUI", canvas, UiFactory.Dim);
        var card = f.Box("quitCard", panel, UiFactory.Centre, Vector2.Zero, new Vector2(700, 560), UiFactory.Card, 0.08f);
        Pivot(card, UiFactory.Centre);
        ui.quitText = f.Label("quitText", card, UiFactory.Top, new Vector2(0, -32), new Vector2(640, 70), 48);
        ui.quitCrossPromoText = f.Label("quitCrossPromoText", card, UiFactory.Top, new Vector2(0, -110), new Vector2(640, 40), 28, new Color(0.4f, 0.4f, 0.4f, 1f));
        var (promo, _) = f.Button("OnClickGameCrossPromotion", ui.OnClickGameCrossPromotion, card, UiFactory.Top, new Vector2(0, -160), new Vector2(420, 230));
        promo.GameObject.GetComponent<Image>()!.Roundness = 0.12f;
        ui.crossGameImage = f.Picture("crossGameImage", promo.GameObject, UiFactory.Top, new Vector2(0, -14), new Vector2(288, 160), null);
        ui.crossGameText = f.Label("crossGameText", promo.GameObject, UiFactory.Bottom, new Vector2(0, 10), new Vector2(400, 44), 30);
        ui.quitRateText = f.Button("OnClickRate", ui.OnClickRate, card, UiFactory.Bottom, new Vector2(-130, 40), new Vector2(220, 72)).Label;
        ui.quitQuitText = f.Button("OnClickQuitGame", ui.OnClickQuitGame, card, UiFactory.Bottom, new Vector2(130, 40), new Vector2(220, 72), primary: true).Label;
        f.IconButton("OnClickBack", ui.OnClickBack, panel, UiFactory.TopLeft, new Vector2(24, -24), 76, BackArrow());
    }

    private static Sprite BackArrow()
    {
        var p = new SpritePainter(64, 64);
        p.Line(18, 32, 48, 32, 8, UiFactory.Ink);
        p.Polygon(UiFactory.Ink, new(12, 32), new(30, 16), new(30, 48));
        return p.ToSprite("back");
    }

    private static void Pivot(Component c, Vector2 pivot) => Pivot(c.GameObject, pivot);

    private static void Pivot(GameObject o, Vector2 pivot) => o.GetComponent<UiRect>()!.Pivot = pivot;
}
