/*
 * Presses the controls of the settings screen in a started game and checks the stored preferences,
 * icons, click sound and labels that result. Each test starts its own game and opens the settings
 * before it presses or measures anything. The toggle test walks a table of starting values. The
 * heading test works on geometry: Rect places objects on the canvas and InButton keeps button
 * captions out of the search.
 */
using DesertRun.Engine;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.Interface;

public sealed class SettingsTests
{
    // Control, stored sound and music, then the new value, the icon (-1: left as it was) and whether the click is heard.
    private static readonly (string Control, int Sound, int Music, int After, int Icon, bool Click)[] Toggles =
    [
        ("OnClickSound", 0, 1, 1, 1, true),   // the click follows the change: turning sound on is heard
        ("OnClickSound", 1, 1, 0, 0, false),
        ("OnClickSound", 2, 1, 2, -1, false),
        ("OnClickMusic", 1, 0, 1, 1, true),   // the click comes first, whatever the music does
        ("OnClickMusic", 1, 1, 0, 0, true),
        ("OnClickMusic", 1, 2, 2, -1, true),
        ("OnClickMusic", 0, 1, 0, 0, false),
    ];

    [Fact]
    public void SoundAndMusicFlipBetweenZeroAndOneAndLeaveOtherValues()
    {
        var g = GameTest.Start();
        g.Click(nameof(UIController.OnClickSettings));
        foreach (var (control, sound, music, after, icon, click) in Toggles)
        {
            bool isSound = control == "OnClickSound";
            // Both values go straight into the store and UpdateUI draws them, so a row does not
            // depend on what the row before it left behind.
            g.Store.SetInt("sound", sound);
            g.Store.SetInt("music", music);
            g.UI.UpdateUI();
            var image = isSound ? g.UI.soundImage : g.UI.musicImage;
            var sprites = isSound ? g.UI.soundSprites : g.UI.musicSprites;
            var shown = image.Sprite;
            // Heard gives a running total, so the difference across the press tells whether this
            // press clicked.
            int clicks = g.Heard("Button");

            g.Click(control);
            string row = $"{control} with sound {sound}, music {music}";
            Assert.True(after == (isSound ? g.Preferences.Sound : g.Preferences.Music), row);
            // The sprite's index equals the new value. For icon -1 the sprite on show before the
            // press must still be there, as with a stored 2.
            Assert.True((icon < 0 ? shown : sprites[icon]) == image.Sprite, row + ": icon");
            Assert.True((click ? 1 : 0) == g.Heard("Button") - clicks, row + ": click");
            Assert.Equal(isSound ? music : sound, isSound ? g.Preferences.Music : g.Preferences.Sound);
            Assert.Equal(("Sound", "Music"), (g.UI.soundText.Value, g.UI.musicText.Value));
        }
    }

    [Fact]
    public void TheCameraAndLookLabelsNameTheModeInForce()
    {
        var g = GameTest.Start();
        g.Click(nameof(UIController.OnClickSettings));
        Assert.Equal(("Camera: 3D", "Look: black and white"), (g.UI.settingsCameraText.Value, g.UI.settingsModeText.Value));
        g.Click(nameof(UIController.OnClickCameraChange));
        g.Click(nameof(UIController.OnClickColorMode));
        // A stored 1 goes with 2D and colour, a 0 with 3D and black and white, so two presses lead
        // back to the start.
        Assert.Equal((1, 1), (g.Preferences.Camera, g.Preferences.ColorMode));
        Assert.Equal(("Camera: 2D", "Look: colour"), (g.UI.settingsCameraText.Value, g.UI.settingsModeText.Value));
        g.Click(nameof(UIController.OnClickCameraChange));
        g.Click(nameof(UIController.OnClickColorMode));
        Assert.Equal((0, 0), (g.Preferences.Camera, g.Preferences.ColorMode));
        Assert.Equal(("Camera: 3D", "Look: black and white"), (g.UI.settingsCameraText.Value, g.UI.settingsModeText.Value));
    }

    [Theory]
    [InlineData("en")]
    [InlineData("es")]
    public void EachRowOfNetworkButtonsHasItsOwnHeadingJustAboveIt(string language)
    {
        var g = GameTest.Start(new() { Language = language });
        g.Click(nameof(UIController.OnClickSettings));
        var labels = g.Scene.Objects
            .Where(o => o.ActiveInHierarchy && o.GetComponent<Text>() is { } t && t.Value.Length > 0 && !InButton(o))
            .ToList();
        var headings = new List<string>();
        foreach (string control in new[] { "OnClickShareGame", "OnClickBrandMedia" })
        {
            // Several buttons can share one control name, so the row is made of all the active
            // buttons that have it.
            var row = g.Scene.Buttons.Where(b => b.Control == control && b.IsActiveAndEnabled).Select(b => Rect(b.GameObject)).ToList();
            Assert.NotEmpty(row);
            float top = row.Max(r => r.Y + r.H), left = row.Min(r => r.X), right = row.Max(r => r.X + r.W);

            // Canvas units, y up: the heading's bottom a little above the row, over the row's span.
            var heading = labels.SingleOrDefault(o =>
            {
                var r = Rect(o);
                // With a row top at 300, a heading whose bottom is at 310 passes and one at 330
                // fails. Sideways, any overlap is enough.
                return r.Y >= top && r.Y - top <= 24f && r.X < right && r.X + r.W > left;
            });
            // No match gives null and fails here; two matches make SingleOrDefault throw before
            // this line.
            Assert.True(heading != null, $"{language}: no heading above the {control} row");
            headings.Add(heading.GetComponent<Text>()!.Value);
        }

        Assert.Equal(2, headings.Distinct().Count());
    }

    /// <summary>
    /// Climbs from the object itself through its parents, so text at any depth inside a button
    /// counts as the button's own.
    /// </summary>
    private static bool InButton(GameObject? o)
    {
        for (; o != null; o = o.Parent)
        {
            if (o.GetComponent<Button>() != null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Works recursively from the root down: an object with no parent is measured against a 1280 by
    /// 720 canvas, and one without a UiRect takes its parent's rectangle whole.
    /// </summary>
    private static (float X, float Y, float W, float H) Rect(GameObject o)
    {
        var (px, py, pw, ph) = o.Parent is { } parent ? Rect(parent) : (0f, 0f, 1280f, 720f);
        return o.GetComponent<UiRect>() is { } r ? r.Resolve(px, py, pw, ph) : (px, py, pw, ph);
    }
}
