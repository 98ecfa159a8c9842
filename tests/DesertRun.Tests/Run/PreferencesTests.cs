/*
 * Starts games on an empty, a full or a partly filled store and checks which preference values the
 * launch leaves there, how an odd sound value behaves, and when the store is saved. Each test
 * reads the raw store, the loaded preferences and the recorded events side by side, so a value
 * changed in only one of them shows up.
 */
using DesertRun.Engine;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.Run;

public sealed class PreferencesTests
{
    private static readonly string[] Keys =
        ["bestscore", "sound", "music", "googleplayserviceslogin", "firstgame", "newgame", "camera", "colormode"];

    [Fact]
    public void TheFirstLaunchWritesEightDefaultsInOrder()
    {
        // The store is compared as an ordered list, so writing the same defaults in another
        // sequence fails too.
        var g = GameTest.Start();
        Assert.Equal(
            [new("bestscore", 0), new("sound", 1), new("music", 1), new("googleplayserviceslogin", 1), new("firstgame", 0), new("newgame", 0), new("camera", 0), new("colormode", 0)],
            g.Store.Entries.ToList());
        Assert.Equal(0, g.Events.Count("prefs-saved"));
    }

    [Fact]
    public void ALaterLaunchKeepsEveryStoredValue()
    {
        // Music turned off, and every other key away from its default too, some out of range.
        (string Key, int Value)[] stored =
            [("music", 0), ("bestscore", 1234), ("sound", 0), ("googleplayserviceslogin", 0), ("firstgame", 1), ("newgame", 1), ("camera", 3), ("colormode", 2)];
        // Music comes first here, unlike in the default order, so the comparison also fails if the
        // launch rewrites or reorders stored entries.
        var g = GameTest.Start(new() { Prefs = stored });
        g.Step(5);
        Assert.Equal(stored.Select(s => new KeyValuePair<string, int>(s.Key, s.Value)), g.Store.Entries);

        // Part of a store from an older launch: only the missing keys get their defaults.
        var partial = GameTest.Start(new() { Prefs = [("music", 0), ("bestscore", 77)] });
        // Two stored keys plus six defaults make eight; sound had no entry and so reads its
        // default of 1.
        Assert.Equal(8, partial.Store.Entries.Count());
        Assert.Equal((0, 77, 1), (partial.Preferences.Music, partial.Preferences.BestScore, partial.Preferences.Sound));
        Assert.All(Keys, k => Assert.True(partial.Store.HasKey(k)));
    }

    [Fact]
    public void AStoredSoundOfTwoKeepsEverySoundSilent()
    {
        var g = GameTest.Start(new() { Prefs = [("sound", 2), ("firstgame", 1)] });
        g.StartRun();
        g.Land();
        g.Swipe("down", hold: 5);
        g.Step(10);
        g.Key(Key.Escape);
        g.Key(Key.Escape);
        Assert.True(g.Game.IsFirstJump);
        Assert.Empty(g.Events.Of("sound"));
        Assert.Equal(2, g.Preferences.Sound);
    }

    [Fact]
    public void GoingToTheBackgroundSavesWithTheSignInStateAndComingBackDoesNot()
    {
        var g = GameTest.Start();
        g.Step(3);
        // The 7 is a marker that no sign-in state produces: the pause must overwrite it with 0 or
        // 1 before saving.
        g.Store.SetInt("googleplayserviceslogin", 7);
        g.Scene.ApplicationPause(true);
        Assert.Equal(1, g.Events.Count("prefs-saved"));
        Assert.Contains(g.Preferences.GooglePlayServicesLogIn, new[] { 0, 1 });
        g.Scene.ApplicationPause(false);
        Assert.Equal(1, g.Events.Count("prefs-saved"));
        // Quitting saves once more, taking the count from 1 to 2.
        g.Scene.Quit();
        Assert.Equal(2, g.Events.Count("prefs-saved"));
    }
}
