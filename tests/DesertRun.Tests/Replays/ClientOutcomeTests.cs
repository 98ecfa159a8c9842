/*
 * Plays whole runs in a recorded session, has the ad and sign-in clients answer in different ways,
 * and checks that the replay holds those answers and ends as the run did. Hands drives the session
 * as a player would, through clicks, keys and frames, and each test ends in ToResults and then
 * Check, since the replay is compared as a finished run. The first test uses clients scripted by
 * settings; the other two use the local clients built by Local, whose dialogs the test answers
 * itself.
 */
using DesertRun.Content;
using DesertRun.Content.Services;
using DesertRun.Engine;
using DesertRun.Gameplay;
using DesertRun.Session;

namespace DesertRun.Tests.Replays;

/// <summary>
/// A run with each answer the outside clients can give (a reward, a close, a sign-in or its refusal),
/// recorded and played back: the answers come in the same frames and the run ends where it ended.
/// </summary>
public sealed class ClientOutcomeTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("desertrun-outcome-test-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    public static TheoryData<string, string, ReplayAnswerKind[]> Scripted => new()
    {
        { "reward", "success", [ReplayAnswerKind.AdReward, ReplayAnswerKind.AdClosed, ReplayAnswerKind.SignIn] },
        { "close", "fail", [ReplayAnswerKind.AdClosed, ReplayAnswerKind.SignInFailed] },
        { "close-then-reward", "never", [ReplayAnswerKind.AdClosed, ReplayAnswerKind.AdReward] },
        { "reward-only", "success", [ReplayAnswerKind.AdReward] },
    };

    [Theory]
    [MemberData(nameof(Scripted))]
    public void AScriptedClientsRunReplaysTheSame(string outcome, string signIn, ReplayAnswerKind[] heard)
    {
        var p = new Hands(GameSession.Start(new SessionOptions
        {
            Seed = 3,
            Prefs = [("firstgame", 1)],
            Events = NullEventRecorder.Instance,
            Ads = new AdsSettings(true, 10, outcome),
            Services = new ServicesSettings(signIn),
            Record = true,
        }));

        p.CrashAndWatch();
        p.ToResults();

        Check(p, heard);
    }

    public static TheoryData<string, ReplayAnswerKind[]> HouseAd => new()
    {
        { "OnClickHouseAdContinue", [ReplayAnswerKind.AdReward, ReplayAnswerKind.AdClosed] },
        { "OnClickHouseAdClose", [ReplayAnswerKind.AdClosed] },
        { "Escape", [ReplayAnswerKind.AdClosed] },
        { "", [ReplayAnswerKind.AdReward, ReplayAnswerKind.AdClosed] },
    };

    /// <summary>The house ad watched to the end and continued, closed, escaped, or left to close itself.</summary>
    [Theory]
    [MemberData(nameof(HouseAd))]
    public void AHouseAdRunReplaysTheSame(string how, ReplayAnswerKind[] heard)
    {
        var p = Local(signedIn: false, signInAtLaunch: 0);
        p.CrashAndWatch();
        if (how == "Escape")
        {
            // With the two frames CrashAndWatch already ran, this makes 32 frames, about 0.53 s,
            // just past the 0.5 s the ad takes to load in Local.
            p.Step(30);
            p.Key(Key.Escape);
        }
        else if (how == "OnClickHouseAdClose")
        {
            p.Step(30);
            Assert.True(p.Click(how));
        }
        else if (how != "")
        {
            // The click is its own condition: it returns false until the control can be clicked,
            // and the first one that lands ends the wait. 600 frames are ten seconds of play.
            Assert.True(p.Until(() => p.Click(how), 600), "the film never offered its continue");
        }

        // The answer reaches the game in the next frame.
        p.Step(2);

        p.ToResults();
        Check(p, heard);
    }

    public static TheoryData<bool, string, ReplayAnswerKind> SignIns => new()
    {
        { false, "OnClickLocalSignIn", ReplayAnswerKind.SignIn },
        { false, "OnClickLocalSignInCancel", ReplayAnswerKind.SignInFailed },
        { false, "Escape", ReplayAnswerKind.SignInFailed },
        { true, "", ReplayAnswerKind.SignIn },
    };

    /// <summary>The sign-in dialog from the pause screen, answered each way; a player signed in before needs none.</summary>
    [Theory]
    [MemberData(nameof(SignIns))]
    public void ALocalSignInReplaysTheSame(bool signedInBefore, string answer, ReplayAnswerKind heard)
    {
        var p = Local(signedInBefore, signInAtLaunch: signedInBefore ? 1 : 0);
        p.Start();
        p.Step(20);
        Assert.True(p.Click(nameof(UIController.OnClickPause)));
        Assert.True(p.Click(nameof(UIController.OnClickAchievements)));
        p.Step(3);
        // Fetched once and asked again after the answer, because Current changes as dialogs open
        // and close.
        var overlays = p.Session.Scene.Find("GameManager")!.GetComponent<OverlayHost>()!;
        if (answer == "Escape")
        {
            p.Key(Key.Escape);
        }
        else if (answer != "")
        {
            Assert.True(p.Click(answer));
        }

        // Signed in, the achievements open; declined, the player stays on the pause screen.
        p.Step(5);
        // Only a successful sign-in leaves an overlay open, and Escape closes it. Both ways then
        // meet on the bare pause screen, where the next Escape resumes the run.
        if (heard == ReplayAnswerKind.SignIn)
        {
            Assert.Equal("achievementsUI", overlays.Current?.Root.Name);
            p.Key(Key.Escape);
        }

        Assert.Null(overlays.Current);
        p.Key(Key.Escape);
        Assert.Equal(GameController.Game, p.Session.World.Game.GameStatus);
        p.ToResults();
        Check(p, [heard]);
    }

    private Hands Local(bool signedIn, int signInAtLaunch)
    {
        string services = Path.Combine(dir, "services.json");
        // Written before the session starts, so the profile is already signed in when the game
        // loads it.
        if (signedIn)
        {
            File.WriteAllText(services, """{ "version": 1, "signedIn": true, "player": "sam" }""");
        }

        // The seed and the record clock are fixed, so nothing in the run depends on the time of
        // day or on chance.
        return new Hands(GameSession.Start(new SessionOptions
        {
            Seed = 4,
            Prefs = [("firstgame", 1), ("googleplayserviceslogin", signInAtLaunch)],
            Events = NullEventRecorder.Instance,
            Game = new GameOptions { UseLocalClients = true, AdLoadSeconds = 0.5f, ServicesFile = services, PlayerName = "sam", RecordClock = () => DateTimeOffset.UnixEpoch },
            Record = true,
        }));
    }

    private static void Check(Hands p, ReplayAnswerKind[] heard)
    {
        var recorded = p.Session.LastReplay ?? throw new InvalidOperationException("the run was not recorded");
        // Goes through the file's bytes rather than using the recorded object, so an answer lost
        // in writing or parsing fails the test too.
        var replay = ReplayFile.Parse(ReplayFile.ToBytes(recorded), "run");
        // Each listed kind must occur at least once; their order and number are not compared here.
        foreach (var kind in heard)
        {
            Assert.Contains(replay.Answers, a => a.Kind == kind);
        }

        // Verify plays the replay in a session of its own, and its score is then held against that
        // of the live run.
        var result = new ReplayPlayer(replay).Verify();
        Assert.True(result.Match, result.Reason);
        Assert.Equal(ReplayEnd.Results, replay.End);
        Assert.Equal(p.Session.World.Game.Score, result.Score);
    }

    /// <summary>A player's hands on a recorded session: clicks on shown controls, key taps, frames at 60 Hz.</summary>
    private sealed class Hands(GameSession session)
    {
        public GameSession Session { get; } = session;

        private GameController Game => Session.World.Game;

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                Session.RunFrame(1.0 / 60);
            }
        }

        public bool Click(string control) => Session.Scene.Click(control);

        /// <summary>
        /// Takes two frames, one with the key down and one after its release, so the game sees both
        /// changes. Two taps in a row therefore never merge into one.
        /// </summary>
        public void Key(Key key)
        {
            Session.Scene.Input.PressKey(key);
            Step();
            Session.Scene.Input.ReleaseKey(key);
            Step();
        }

        /// <summary>
        /// Asks before each frame and once more after the last, so a limit of 600 gives up to 601
        /// tries. The condition may act as well as ask, as it is not called again once it has
        /// returned true.
        /// </summary>
        public bool Until(Func<bool> done, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                if (done())
                {
                    return true;
                }

                Step();
            }

            return done();
        }

        public void Start()
        {
            Assert.True(Click(nameof(UIController.OnClickPlay)));
            // The full name is needed because inside this class Key alone means the method above.
            Key(DesertRun.Engine.Key.Space);
            Assert.True(Game.IsFirstJump);
        }

        /// <summary>Runs into the first obstacle, waits for the offer and takes it.</summary>
        public void CrashAndWatch()
        {
            Start();
            // Nobody jumps after the first tap, so the T-rex meets an obstacle well within the
            // 4000 frames, about 67 seconds.
            Assert.True(Until(() => Game.GameStatus == GameController.Continue, 4000), "no continue offer");
            Assert.True(Click(nameof(UIController.OnClickRewardContinue)));
            Step(2);
        }

        /// <summary>Plays on, without a hand on the keys, to the results screen; an offer is turned down.</summary>
        public void ToResults()
        {
            // Acts as well as asks: each time Until polls it, an open offer is declined. The
            // click's result is ignored, since a click that misses is simply tried again on the
            // next frame.
            bool Done()
            {
                if (Game.GameStatus == GameController.Continue)
                {
                    Click(nameof(UIController.OnClickSkipReward));
                }

                return Game.GameStatus == GameController.Stats;
            }

            Assert.True(Until(Done, 8000), "the run never reached its results");
            Step(3);
        }
    }
}
