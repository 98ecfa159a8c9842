/*
 * Checks that the stored camera view and look are applied at start, by the settings toggles and in
 * the middle of a run. AssertView compares the camera with the expected pose, and Worn sums up the
 * materials in four letters, so a half-changed scene shows as a string such as "cbbb". The order
 * of the changes is tested through ProbedStore, which takes a Snapshot each time the look's key is
 * read or written. Those tests rely on each part of the scene reading the key just before it
 * changes.
 */
using System.Numerics;
using DesertRun.Engine;
using DesertRun.Gameplay;
using DesertRun.Tests.Support;

namespace DesertRun.Tests.World;

/// <summary>The two camera views and the two looks, applied at start and on the settings toggles.</summary>
public sealed class ModesTests
{
    private static readonly Vector3 Position3D = new(3.5f, 5.3f, 6.8f);
    private static readonly Quaternion Rotation3D = Transform.Euler(18f, -142f, 0f);
    private static readonly Vector3 Position2D = new(-7.5f, 2f, 13f);
    private static readonly Quaternion Rotation2D = Transform.Euler(0f, -180f, 0f);

    public static TheoryData<int, int, bool, char, string> StoredModes => new()
    {
        // camera, colour, 2D view, materials worn, colour label
        { 0, 0, false, 'b', "Look: black and white" },
        { 1, 1, true, 'c', "Look: colour" },

        // Any value but 0 means 2D and colour; only exactly 1 labels the look as colour.
        { 5, 2, true, 'c', "Look: black and white" },
        { 2, 5, true, 'c', "Look: black and white" },
    };

    [Theory]
    [MemberData(nameof(StoredModes))]
    public void StoredModesApplyAtStartAndTheFirstToggleFlipsThem(int camera, int colour, bool is2D, char worn, string lookLabel)
    {
        var g = GameTest.Start(new() { Tutorial = false, Prefs = [(GamePreferences.CameraKey, camera), (GamePreferences.ColorModeKey, colour)] });

        // World and local poses are one only for a camera at the root.
        Assert.Null(g.Camera.Parent);
        AssertView(g, is2D);
        Assert.Equal(is2D ? "Camera: 2D" : "Camera: 3D", g.World.UI.settingsCameraText.Value);
        Assert.Equal(lookLabel, g.World.UI.settingsModeText.Value);
        // Four equal letters mean the character, obstacles, rocks and ground wear the same look.
        Assert.Equal(new string(worn, 4), Worn(g));

        g.Click(nameof(UIController.OnClickSettings));
        g.Click(nameof(UIController.OnClickCameraChange));
        g.Click(nameof(UIController.OnClickColorMode));
        AssertView(g, !is2D);
        // A toggle writes 0 or 1 whatever was stored: camera 5 counts as 2D and becomes 0, and 0
        // becomes 1.
        Assert.Equal(is2D ? 0 : 1, g.Store.GetInt(GamePreferences.CameraKey));
        Assert.Equal(worn == 'c' ? 0 : 1, g.Store.GetInt(GamePreferences.ColorModeKey));
        // For a stored colour of 2 the label reads black and white before and after the toggle,
        // although the materials do change.
        Assert.Equal(worn == 'c' ? "Look: black and white" : "Look: colour", g.World.UI.settingsModeText.Value);
        Assert.Equal(new string(worn == 'c' ? 'b' : 'c', 4), Worn(g));
    }

    [Fact]
    public void BothTogglesTwiceComeBackWithTheStoreAndTheShakesRestPose()
    {
        var g = GameTest.Start(new() { Tutorial = false });
        g.Click(nameof(UIController.OnClickSettings));
        var seen = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            g.Click(nameof(UIController.OnClickCameraChange));
            g.Click(nameof(UIController.OnClickColorMode));
            g.Step();
            seen.Add($"{g.Store.GetInt(GamePreferences.CameraKey)}{g.Store.GetInt(GamePreferences.ColorModeKey)} " +
                     $"{g.World.UI.settingsCameraText.Value} {g.World.UI.settingsModeText.Value} {Worn(g)}");
            // The store starts at 0 for both keys, so the first pass ends in 2D and the second
            // returns to 3D.
            AssertView(g, is2D: i == 0);
            Assert.Equal(g.Camera.Position, CameraShakeController.Instance.OriginalPosition);
        }

        Assert.Equal(["11 Camera: 2D Look: colour cccc", "00 Camera: 3D Look: black and white bbbb"], seen);
    }

    [Fact]
    public void ChangeColorModeShowsTheLabelFirstThenCharacterObstaclesRocksGround()
    {
        var store = new ProbedStore();
        var g = GameTest.Start(new() { Tutorial = false, Store = store });
        g.Click(nameof(UIController.OnClickSettings));
        // Set after the settings screen is open and cleared after the click, so reads made outside
        // the toggle stay out of the list.
        store.Probe = key => key == GamePreferences.ColorModeKey ? Snapshot(g) : null;
        g.Click(nameof(UIController.OnClickColorMode));
        store.Probe = null;

        // Each letter: the label, then the character, obstacles, rocks and ground (c colour, b black and white).
        Assert.Equal(["get b bbbb", "set c bbbb", "get c bbbb", "get c cbbb", "get c ccbb", "get c cccb"], store.Seen);
        Assert.Equal("c cccc", Snapshot(g));
    }

    [Fact]
    public void SetColorModeDressesTheObjectsInOrderAndLabelsLast()
    {
        var store = new ProbedStore();
        var g = GameTest.Start(new() { Tutorial = false, Store = store });
        // Written before the probe is set, so this write leaves no entry and the scene still wears
        // the old look when SetColorMode starts.
        store.SetInt(GamePreferences.ColorModeKey, 1);
        store.Probe = key => key == GamePreferences.ColorModeKey ? Snapshot(g) : null;
        g.Game.SetColorMode();
        store.Probe = null;

        // Here the label stays "b" through all five reads; the fifth finds the four parts already
        // in colour and comes before the label changes.
        Assert.Equal(["get b bbbb", "get b cbbb", "get b ccbb", "get b cccb", "get b cccc"], store.Seen);
        Assert.Equal("c cccc", Snapshot(g));
    }

    [Fact]
    public void LookChangedFromThePauseScreenReachesTheCourseAndAFadeInProgressEndsInIt()
    {
        var g = GameTest.Start(new() { Tutorial = false });
        g.StartRun();
        // At this score a cactus group must be on the course and partly faded in; the range check
        // on alpha stops the test if it is not.
        g.PlayToScore(35);
        var group = ActiveGroup(g);
        Assert.NotNull(group);
        var fade = group.transparentMaterials[group.IndexOfVariant];
        float alpha = fade.Alpha;
        Assert.InRange(alpha, 0.01f, 0.9f);

        g.Click(nameof(UIController.OnClickPause));
        g.Click(nameof(UIController.OnClickSettings));
        g.Click(nameof(UIController.OnClickColorMode));
        Assert.Equal("cccc", Worn(g));

        // The first click leaves the settings for the pause screen, the second returns to the run.
        g.Click(nameof(UIController.OnClickBack));
        g.Click(nameof(UIController.OnClickBack));
        g.Step();
        var shown = group.meshRenderers.First(r => r.GameObject.ActiveInHierarchy);
        Assert.Same(group.colorMaterialTransparent, shown.Materials[0]);
        // Alpha grows by the frame time, so one step after the pause adds exactly one frame: the
        // fade resumes where it stood and did not start over with the new look.
        Assert.Equal(alpha + g.FrameTime, fade.Alpha, 4);
        g.StepUntil(() => fade.IsChangeDone, 70, "end of the fade");
        // Once the fade is done the transparent material gives way to the full one, and it must be
        // from the colour set chosen during the fade.
        Assert.Same(group.colorMaterials[0], shown.Materials[0]);

        // Whatever enters the course later reads the look for itself.
        var flyer = g.World.Obstacles.pterodactyl;
        flyer.Init();
        Assert.Same(flyer.colorMaterials[0], flyer.GetComponent<TransparentMaterialController>()!.MaterialFull);
    }

    private static CactusesController? ActiveGroup(GameTest g)
    {
        var o = g.World.Obstacles;
        // Returns the first active group in this fixed order, or null when none is on the course.
        return new[] { o.cactusesOne, o.cactusesTwo, o.cactusesThree }.FirstOrDefault(c => c.GameObject.ActiveSelf);
    }

    private static void AssertView(GameTest g, bool is2D)
    {
        var (position, rotation) = is2D ? (Position2D, Rotation2D) : (Position3D, Rotation3D);
        Assert.Equal(position, g.Camera.Position);
        // A quaternion and its negative describe the same rotation, hence the absolute value. The
        // limit allows a turn of about half a degree, while the position must match exactly.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, g.Camera.Rotation)) > 0.99999f, $"camera turned {g.Camera.Rotation}");
        // The shake's rest position has to move with the view, as it is kept apart from the
        // camera's own position.
        Assert.Equal(position, CameraShakeController.Instance.OriginalPosition);
    }

    /// <summary>The look worn by the character, the obstacles, the rocks and the ground, one letter each.</summary>
    private static string Worn(GameTest g)
    {
        var o = g.World.Obstacles;
        var rocks = RocksController.Instance;
        var env = g.World.Environment;
        // The ground counts as changed when both its materials and the background animation belong
        // to the look; if they disagree, the letter is '?'.
        bool groundColour = env.groundMeshRenderer.Materials == env.colorMaterials && env.cameraBackgroundAnimator.State == "DayColor";
        bool groundGrey = env.groundMeshRenderer.Materials == env.defaultMaterials && env.cameraBackgroundAnimator.State == "Day";
        // The obstacles share one letter, so a single renderer left in the old look turns it into
        // '?'.
        return new string([
            Letter(g.Trex.meshRenderer, g.Trex.colorMaterials, g.Trex.defaultMaterials),
            Letter([.. o.pterodactyl.meshRenderer, .. o.cactusesOne.meshRenderers, .. o.cactusesTwo.meshRenderers, .. o.cactusesThree.meshRenderers],
                o.cactusesOne.colorMaterials, o.cactusesOne.defaultMaterials, o.pterodactyl.colorMaterials, o.pterodactyl.defaultMaterials),
            Letter(rocks.meshRenderers, rocks.colorMaterials, rocks.defaultMaterials),
            groundColour ? 'c' : groundGrey ? 'b' : '?',
        ]);
    }

    /// <summary>
    /// Reads the label and the materials but not the store, so it can run inside a probe without
    /// setting off another one.
    /// </summary>
    private static string Snapshot(GameTest g) =>
        (g.World.UI.settingsModeText.Value == "Look: colour" ? "c " : "b ") + Worn(g);

    /// <summary>'c' when every renderer wears a colour set, 'b' when every one wears a grey set.</summary>
    private static char Letter(MeshRenderer[] renderers, params Material[][] sets)
    {
        // The sets come in pairs, colour at even positions and grey at odd ones; callers must keep
        // that order.
        var colour = sets.Where((_, i) => i % 2 == 0).ToList();
        var grey = sets.Where((_, i) => i % 2 == 1).ToList();
        // Materials are compared one by one and in order. With no renderers at all the answer is
        // 'c', because All holds for an empty array.
        if (renderers.All(r => colour.Any(s => s.SequenceEqual(r.Materials))))
        {
            return 'c';
        }

        return renderers.All(r => grey.Any(s => s.SequenceEqual(r.Materials))) ? 'b' : '?';
    }
}

/// <summary>A store that lets a test look at the scene whenever one key is read or written.</summary>
internal sealed class ProbedStore : IPreferenceStore
{
    private readonly MemoryPreferenceStore inner = new();

    /// <summary>
    /// Gets the key and returns the text to record, or null to record nothing. It must not read or
    /// write the key it watches through this store, as that would call it again without end.
    /// </summary>
    public Func<string, string?>? Probe { get; set; }

    public List<string> Seen { get; } = new();

    public IEnumerable<KeyValuePair<string, int>> Entries => inner.Entries;

    public bool HasKey(string key) => inner.HasKey(key);

    public int GetInt(string key, int fallback = 0)
    {
        // The probe runs before the value is fetched, so it sees the scene before the reader can
        // act on the answer.
        Look("get", key);
        return inner.GetInt(key, fallback);
    }

    public void SetInt(string key, int value)
    {
        // The probe runs before the write, so an entry "set c bbbb" shows the scene while the old
        // value is still stored.
        Look("set", key);
        inner.SetInt(key, value);
    }

    public void Save() => inner.Save();

    private void Look(string what, string key)
    {
        // Nothing is added when no probe is set or when it returns null.
        if (Probe?.Invoke(key) is { } seen)
        {
            Seen.Add(what + " " + seen);
        }
    }
}
