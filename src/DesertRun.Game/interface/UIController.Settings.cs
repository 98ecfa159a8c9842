/*
 * Handles the settings screen's sound and music toggles, its camera and colour labels, and the
 * buttons that lead to links, sharing and play services. The toggles store 0 or 1 in
 * GamePreferences, and that number also indexes the icon sprites. CheckSound and CheckMusic draw
 * the stored state, while the click handlers change it through Flip.
 */
namespace DesertRun.Gameplay;

/// <summary>The settings toggles, the mode labels and the outbound links.</summary>
public partial class UIController
{
    public virtual void CheckSound() => CheckToggle(soundText, "ui_sound", GamePreferences.Instance.Sound, soundImage, soundSprites);

    public virtual void CheckMusic() => CheckToggle(musicText, "ui_music", GamePreferences.Instance.Music, musicImage, musicSprites);

    public virtual void OnClickSound()
    {
        var prefs = GamePreferences.Instance;
        // Flip changes the icon but only returns the new value, so the caller has to store it.
        // Here that happens before Click, so the sound is requested under the new setting;
        // OnClickMusic clicks first.
        int flipped = Flip(prefs.Sound, soundImage, soundSprites);
        prefs.Sound = flipped;
        Click();
    }

    public virtual void OnClickMusic()
    {
        Click();
        var prefs = GamePreferences.Instance;
        prefs.Music = Flip(prefs.Music, musicImage, musicSprites);
    }

    public void CheckCameraMode(bool is3D) =>
        settingsCameraText.Value = T(is3D ? "ui_settings_camera_3d" : "ui_settings_camera_2d");

    public void CheckColorMode(bool isColor) =>
        settingsModeText.Value = T(isColor ? "ui_settings_mode_color" : "ui_settings_mode_black_and_white");

    public void OnClickCameraChange()
    {
        Click();
        GameController.Instance.ChangeCamera();
    }

    public void OnClickColorMode()
    {
        Click();
        GameController.Instance.ChangeColorMode();
    }

    public virtual void OnClickRate() => Scene.Platform.OpenUrl(settings.RateLink);

    public virtual void OnClickBrand() => Scene.Platform.OpenUrl(settings.BrandLink);

    public virtual void OnClickBrandMedia(int media)
    {
        // Checked against both the three known networks and the configured list, so a shorter list
        // makes the extra buttons do nothing instead of throwing.
        if (media >= 0 && media <= 2 && media < settings.BrandMediaLinks.Count)
        {
            Scene.Platform.OpenUrl(settings.BrandMediaLinks[media]);
        }
    }

    public virtual void OnClickShareGame(int media)
    {
        // Sharing covers 0 and 1; any other index is ignored.
        if (media == 0)
        {
            FacebookController.Instance.ShareGame();
        }
        else if (media == 1)
        {
            TwitterController.Instance.ShareGame();
        }
    }

    public virtual void OnClickShareScore() => TwitterController.Instance.ShareScore();

    public virtual void OnClickHighscore()
    {
        Click();
        PlayServicesController.Instance.OnClickShowHighscore();
    }

    public virtual void OnClickAchievements()
    {
        Click();
        PlayServicesController.Instance.OnClickShowAchievements();
    }

    private static void CheckToggle(Engine.Text label, string key, int value, Engine.Image icon, Engine.Sprite[] sprites)
    {
        label.Value = T(key);
        // A value other than 0 or 1, or one without a sprite, keeps the current icon, though the
        // label is still written.
        if ((value == 0 || value == 1) && value < sprites.Length)
        {
            icon.Sprite = sprites[value];
        }
    }

    /// <summary>0 becomes 1 and 1 becomes 0, with the icon; any other value stays.</summary>
    private static int Flip(int value, Engine.Image icon, Engine.Sprite[] sprites)
    {
        if (value != 0 && value != 1)
        {
            return value;
        }

        int next = 1 - value;
        // With no sprite for the new state the icon stays, yet the flipped value is still
        // returned.
        if (next < sprites.Length)
        {
            icon.Sprite = sprites[next];
        }

        return next;
    }
}
