/*
 * Checks what LanguageController returns for a key, and what is logged when a key or a whole table
 * fails. The controller is reached through a static Instance, so a game is started with the wanted
 * table before any lookup. Capture gathers what is logged meanwhile and Warnings counts the lines
 * that name a key, so text and log can be checked together. The last test holds the shipped
 * English and Spanish tables against the list in Keys.
 */
using DesertRun.Engine;
using DesertRun.Gameplay;
using DesertRun.Tests.Engine;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.Interface;

public sealed class StringTableTests
{
    /// <summary>
    /// The indentation of the closing quotes is stripped from each line. It must match the text's,
    /// because an XML declaration with spaces before it is not well formed. The entries cover a
    /// duplicate name, nested markup, two forms of empty text, a string one level too deep, another
    /// element and a name with an apostrophe, which Lookups expects back as an unresolved key.
    /// </summary>
    private const string Table = """
        <?xml version="1.0" encoding="utf-8"?>
        <resources>
          <string name="greeting">Hello</string>
          <string name="greeting">Hola</string>
          <string name="nested">Swipe <b>up</b> or press <key><i>Space</i></key> to jump</string>
          <string name="empty"></string>
          <string name="closed"/>
          <group>
            <string name="in_group">deeper</string>
          </group>
          <text name="other_element">other</text>
          <string name="it's">quoted</string>
        </resources>
        """;

    // The key asked for, the text that comes back, and whether a warning is due.
    private static readonly (string Key, string Text, bool Warns)[] Lookups =
    [
        ("greeting", "Hello", false),
        ("nested", "Swipe up or press Space to jump", false),
        ("empty", "", false),
        ("closed", "", false),
        ("in_group", "in_group", true),
        ("other_element", "other_element", true),
        ("absent_key", "absent_key", true),
        ("it's", "it's", true),
        ("greeting'] | //string[@name='nested", "greeting'] | //string[@name='nested", true),
        ("Greeting", "Greeting", true),
        ("", "", true),
    ];

    /// <summary>
    /// The text is read before the capture is disposed on leaving the method. An assertion that
    /// fails inside the action still ends the capture and reaches the test.
    /// </summary>
    private static string Capture(Action action)
    {
        using var _ = TestScenes.CaptureWarnings(out var writer);
        action();
        return writer.ToString();
    }

    /// <summary>
    /// The key is matched with its double quotes, so the warning for the long key that begins with
    /// greeting'] is not counted for the plain key greeting.
    /// </summary>
    private static int Warnings(string log, string key) =>
        log.Split('\n').Count(line => line.Contains("warning") && line.Contains('"' + key + '"'));

    [Fact]
    public void LookupsTakeTheFirstMatchOfAResourcesChildAndAnAbsentKeyComesBackWithOneWarning()
    {
        // Start-up has a capture of its own whose text is dropped, so the log below holds nothing
        // but the lookups.
        Capture(() => GameTest.Start(new() { StringTable = Table }));
        var strings = LanguageController.Instance;
        string log = Capture(() =>
        {
            foreach (var (key, _, _) in Lookups)
            {
                strings.GetLanguageString(key);
            }
        });

        foreach (var (key, text, warns) in Lookups)
        {
            Assert.True(text == strings.GetLanguageString(key), $"\"{key}\" gave \"{strings.GetLanguageString(key)}\"");
            // The empty key is left out of the count by name; the total below still covers its
            // warning.
            if (key.Length > 0)
            {
                Assert.True((warns ? 1 : 0) == Warnings(log, key), $"\"{key}\": {Warnings(log, key)} warnings in\n{log}");
            }
        }

        // Seven of the eleven lookups warn, so the log must have exactly seven non-empty lines.
        // This also catches a message that names no key from the table.
        Assert.Equal(Lookups.Count(l => l.Warns), log.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);

        // Asked again, nothing more is written.
        Assert.Equal(string.Empty, Capture(() =>
        {
            foreach (var (key, _, _) in Lookups)
            {
                strings.GetLanguageString(key);
            }
        }));
    }

    /// <summary>
    /// The string element is never closed, so the table cannot be parsed. The capture spans both
    /// the start and the lookup, and the single warning is counted whichever of them writes it.
    /// </summary>
    [Fact]
    public void ATableThatIsNotWellFormedFallsBackToTheShippedEnglishWithOneWarning()
    {
        string log = Capture(() =>
        {
            GameTest.Start(new() { StringTable = "<resources><string name=\"ui_pause\">Broken</resources>" });
            Assert.Equal("Paused", LanguageController.Instance.GetLanguageString("ui_pause"));
        });
        Assert.Single(log.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("strings.xml", log);
    }

    /// <summary>
    /// This list is kept by hand: the test below checks the keys written here, so a key newly used
    /// by the game has to be added to be covered.
    /// </summary>
    private static readonly string[] Keys =
    [
        "ui_menu_title", "ui_menu_tagline", "ui_menu_play_game", "ui_pause", "ui_pause_highscore", "ui_pause_achievements", "ui_pause_go_to_menu",
        "ui_pause_restart", "ui_pause_resume", "ui_continue", "ui_continue_no_thanks", "ui_stats_share_score",
        "ui_stats_restart", "ui_stats_go_to_menu", "ui_settings", "ui_settings_share_game", "ui_settings_play_more",
        "ui_settings_follow_us", "ui_network_facebook", "ui_network_twitter", "ui_network_instagram",
        "ui_new_game", "ui_quit_crosspromo", "ui_quit_message", "ui_quit_rate", "ui_quit_quit", "ui_sound", "ui_music",
        "ui_settings_camera_3d", "ui_settings_camera_2d", "ui_settings_mode_color", "ui_settings_mode_black_and_white",
        "ui_score", "ui_best_score", "ui_new_record", "ui_game_over", "ui_jump_and_play", "ui_reward_in",
        "ui_reward_bonus_continue", "ui_tutorial_jump", "ui_tutorial_duck", "ui_tutorial_click_and_continue",
        "ui_please_wait", "twitter_share_score_status", "twitter_share_score_status_end", "twitter_share_score_action",
        "twitter_share_game_action", "twitter_share_game_download", "ego_text_0", "ego_text_1", "ego_text_2",
        "ego_text_3", "ego_text_4", "ego_text_5", "ego_text_6", "ego_text_7", "ego_text_8",

        // The windows of the local game services and house ads.
        "services_sign_in_title", "services_sign_in_question", "services_sign_in_note", "services_sign_in_cancel",
        "services_sign_in_accept", "services_close", "services_signed_in_as", "services_not_signed_in",
        "services_achievements_title", "services_achievements_summary", "services_achievement_reach",
        "services_achievement_unlocked", "services_achievement_locked", "services_leaderboard_title",
        "services_leaderboard_summary", "services_leaderboard_empty", "ad_sponsored", "ad_close", "ad_continue",
        "ad_watch_to_the_end", "ad_thanks",
        "ui_menu_replays", "ui_stats_watch_replay", "ui_replays_title", "ui_replays_best", "ui_replays_recent",
        "ui_replays_empty", "ui_replays_back", "ui_replays_page", "ui_replays_unreadable", "ui_replay_cannot_play", "ui_replay_ok",
        "ui_replay_title", "ui_replay_play", "ui_replay_pause", "ui_replay_again", "ui_replay_back_10", "ui_replay_forward_10", "ui_replay_leave",
    ];

    [Theory]
    [InlineData("en")]
    [InlineData("es")]
    public void EveryShippedTableHoldsEveryKeyTheGameAsksFor(string language)
    {
        string log = Capture(() =>
        {
            var g = GameTest.Start(new() { Language = language });
            g.Click(nameof(UIController.OnClickSettings));
            Assert.All(Keys, key =>
            {
                string text = LanguageController.Instance.GetLanguageString(key);
                // A missing key comes back as itself, so text equal to its key means there is no
                // entry. The trim also rejects entries made only of spaces.
                Assert.False(text == key || text.Trim().Length == 0, $"{language}: \"{key}\" has no text");
            });
        });
        // The start and the opening of the settings run inside the capture too, so a warning from
        // either of them fails the test.
        Assert.Equal(string.Empty, log);
    }
}
