/*
 * Checks how obstacles fade in: a launched cactus group or pterodactyl starts on a shared
 * transparent material and ends on the full one of its look. Running brings the character onto the
 * road, a Place call launches an obstacle, and Hold steps frames while the fade advances. The
 * tests then compare material references on the renderers with the controller's lists, so a
 * swapped or overwritten list entry shows up. They cover a pause, launches that overlap, and a
 * change of look in mid-fade.
 */
using DesertRun.Engine;
using DesertRun.Gameplay;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.Run;

public sealed class FadeTests
{
    private static GameTest Running()
    {
        var g = GameTest.Start(new() { Tutorial = false });
        g.StartRun();
        g.Land();
        return g;
    }

    /// <summary>Frames with the score held at 0, so that the spawner launches nothing of its own.</summary>
    private static void Hold(GameTest g, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // Reset before each step, because the score climbs while the run goes on and one reset
            // would not last.
            g.Game.Score = 0;
            g.Step();
        }
    }

    /// <summary>
    /// Reads IndexOfVariant at each call, so the result follows the variant on show and belongs
    /// after the placing.
    /// </summary>
    private static MeshRenderer[] Renderers(CactusesController group) => group.transparentMaterials[group.IndexOfVariant].renderers;

    [Fact]
    public void AFadeTakesOneSecondOfRunningTimeAndStandsStillOnThePauseScreen()
    {
        var g = Running();
        var group = g.PlaceCactus(0, 1, -60f);
        var fade = group.transparentMaterials[1];
        var full = group.defaultMaterials[0];
        Assert.Same(group.defaultMaterialTransparent, Renderers(group)[0].Material);
        Assert.Equal(0f, group.defaultMaterialTransparent.Color.A);

        // The frame of the back key still runs the fade; the frames after it do not.
        Hold(g, 30);
        g.Key(Key.Escape);
        // Taken after the key's own frame: 30 held frames and this one give 31/60, the value that
        // must survive 45 paused frames and the resuming key.
        float alpha = fade.Alpha;
        Assert.Equal(31f / 60f, alpha, 3);
        g.Step(45);
        g.Key(Key.Escape);
        Assert.Equal(alpha, fade.Alpha);

        // 60 or 61 fading frames in all, then one frame that puts the full material in place.
        int fading = 31;
        for (int i = 0; i < 100 && !fade.IsChangeDone; i++)
        {
            float before = fade.Alpha;
            Hold(g, 1);
            // Counts just the frames that raised the alpha, so the closing frame that swaps the
            // material is left out.
            fading += fade.Alpha > before ? 1 : 0;
        }

        Assert.True(fade.IsChangeDone);
        Assert.InRange(fading, 60, 61);
        Assert.All(Renderers(group), r => Assert.Same(full, r.Material));
        Assert.Equal("cactus-0", full.Name);
    }

    [Fact]
    public void AnObstacleFadingInLeavesTheOthersAndTheirMaterialListsAlone()
    {
        var g = Running();
        var full = g.Group(0).defaultMaterials[0];
        Assert.Equal("cactus-0", full.Name);
        var first = g.PlaceCactus(0, 0, -40f);
        // 70 frames outlast the 60 or 61 of a fade and the frame of the swap, so the group is
        // solid afterwards.
        Hold(g, 70);
        Assert.All(Renderers(first), r => Assert.Same(full, r.Material));

        // A second group and the pterodactyl come on while the first stands solid.
        var second = g.PlaceCactus(1, 2, -60f);
        var ptero = g.PlacePterodactyl(3.6f, -62f);
        Hold(g, 10);
        Assert.All(Renderers(first), r => Assert.Same(full, r.Material));
        Assert.All(Renderers(second), r => Assert.Same(second.defaultMaterialTransparent, r.Material));
        Assert.Equal(1f, full.Color.A);
        // Left active it would reach the character: the test runs 360 frames from its placing,
        // which at 9 units a second is 54 units from x -40.
        first.GameObject.SetActive(false);

        // Every launch hands over the full material of the look, never a fading one.
        for (int i = 0; i < 3; i++)
        {
            Hold(g, 70);
            second.Init();
            ptero.Init();
        }

        Assert.Equal(["cactus-0", "ptero-0"], [second.defaultMaterials[0].Name, ptero.defaultMaterials[0].Name]);
        Assert.Same(second.defaultMaterials[0], second.transparentMaterials[second.IndexOfVariant].MaterialFull);
        Hold(g, 70);
        Assert.False(g.Game.GameOver);
        Assert.All(Renderers(second), r => Assert.Same(second.defaultMaterials[0], r.Material));
        Assert.All(ptero.meshRenderer, r => Assert.Equal("ptero-0", r.Material!.Name));
    }

    [Fact]
    public void ALookChangedMidFadeFinishesTheFadeInTheNewLook()
    {
        var g = Running();
        var solid = g.PlaceCactus(0, 0, -30f);
        Hold(g, 65);
        var fading = g.PlaceCactus(1, 3, -60f);
        Hold(g, 20);
        var fade = fading.transparentMaterials[3];

        g.Key(Key.Escape);
        float alpha = fade.Alpha;
        g.Click(nameof(UIController.OnClickSettings));
        g.Click(nameof(UIController.OnClickColorMode));
        // The first key leaves the settings and the second resumes the run, as the status check
        // confirms.
        g.Key(Key.Escape);
        g.Key(Key.Escape);
        Assert.Equal(GameController.Game, g.Game.GameStatus);
        Assert.Equal(alpha, fade.Alpha, 3);

        Hold(g, 1);
        Assert.All(Renderers(fading), r => Assert.Same(fading.colorMaterialTransparent, r.Material));
        Assert.Equal(alpha + 1f / 60f, fading.colorMaterialTransparent.Color.A, 3);
        Assert.All(Renderers(solid), r => Assert.Same(solid.colorMaterials[0], r.Material));

        // With the 21 frames before the pause and the one after it, 60 more make 82, well past the
        // end of the fade.
        Hold(g, 60);
        Assert.True(fade.IsChangeDone);
        Assert.All(Renderers(fading), r => Assert.Same(fading.colorMaterials[0], r.Material));
        Assert.Equal(["cactus-color-0", "cactus-0"], [fading.colorMaterials[0].Name, fading.defaultMaterials[0].Name]);
    }
}
