/*
 * Holds the identifiers PlayServicesController hands to the game-services client: achievements go
 * out through ReportProgress, the leaderboard through ReportScore. The number in an achievement's
 * name is only a label; the score that unlocks it is the threshold paired with the constant in
 * PlayServicesController.Achievements, so an identifier added here is reported only once it has an
 * entry there.
 */
namespace DesertRun.Gameplay;

/// <summary>The game-services identifiers of the score achievements and the best-score leaderboard.</summary>
public static class GPGSIds
{
    public const string achievement_500 = "CgkIlZK8rKUOEAIQAQ";
    public const string achievement_1000 = "CgkIlZK8rKUOEAIQAg";
    public const string achievement_2000 = "CgkIlZK8rKUOEAIQAw";
    public const string achievement_3000 = "CgkIlZK8rKUOEAIQBA";
    public const string achievement_4000 = "CgkIlZK8rKUOEAIQBQ";
    public const string achievement_5000 = "CgkIlZK8rKUOEAIQBg";
    public const string achievement_6000 = "CgkIlZK8rKUOEAIQBw";
    public const string achievement_7000 = "CgkIlZK8rKUOEAIQCA";
    public const string achievement_8000 = "CgkIlZK8rKUOEAIQCQ";
    public const string achievement_9000 = "CgkIlZK8rKUOEAIQCg";
    public const string achievement_10000 = "CgkIlZK8rKUOEAIQCw";
    public const string achievement_20000 = "CgkIlZK8rKUOEAIQDA";
    public const string achievement_30000 = "CgkIlZK8rKUOEAIQDQ";
    public const string achievement_40000 = "CgkIlZK8rKUOEAIQDg";
    public const string achievement_50000 = "CgkIlZK8rKUOEAIQDw";
    public const string achievement_60000 = "CgkIlZK8rKUOEAIQEA";
    public const string achievement_70000 = "CgkIlZK8rKUOEAIQEQ";
    public const string achievement_80000 = "CgkIlZK8rKUOEAIQEg";
    public const string achievement_90000 = "CgkIlZK8rKUOEAIQEw";
    /// <summary>
    /// The last step breaks the round-number pattern: its entry in the table asks for 99999, not
    /// 100000.
    /// </summary>
    public const string achievement_99999 = "CgkIlZK8rKUOEAIQFA";
    public const string leaderboard_highscore = "CgkIlZK8rKUOEAIQFQ";
}
