/*
 * Checks when SettingsFollower writes the window's state to settings.json. Each test feeds it one
 * Follow call per simulated frame, with mode, muted, fullscreen and size, then reads the file back
 * through a fresh store. Time is counted in calls, with SizeSettleFrames as the measure, so no
 * test has to sleep.
 */
using Snapshape.Content;
using Snapshape.Desktop.Settings;
using Snapshape.Storage;

namespace Snapshape.Tests.Desktop;

/// <summary>The window's choices reach settings.json: a toggle at once, a new size once it has stood still, nothing twice.</summary>
public sealed class SettingsFollowerTests : IDisposable
{
    /// <summary>
    /// The default size, so a frame at W by H is no change from a new GameSettings.
    /// </summary>
    const int W = GameSettings.DefaultWidth, H = GameSettings.DefaultHeight;

    readonly string dir = Path.Combine(Path.GetTempPath(), "snapshape-follow-" + Guid.NewGuid().ToString("N"));

    public SettingsFollowerTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// A new store on each call, so OnDisk shows what reached the folder and not what the
    /// follower's store holds in memory.
    /// </summary>
    SettingsStore Store() => new(new DataDirectory(dir), TextWriter.Null);

    GameSettings OnDisk() => Store().Current;

    bool Written => File.Exists(Path.Combine(dir, SettingsStore.FileName));

    /// <summary>
    /// Each row departs from the defaults in one choice only.
    /// </summary>
    public static TheoryData<GameSettings> Toggles => new()
    {
        new GameSettings { mode = GameMode.Tower },
        new GameSettings { muted = true },
        new GameSettings { fullscreen = true },
    };

    [Theory]
    [MemberData(nameof(Toggles))]
    public void AToggleIsSavedOnTheFrameItHappens(GameSettings expected)
    {
        var follower = new SettingsFollower(Store(), new GameSettings(), W, H);
        follower.Follow(GameMode.Shape, false, false, W, H);
        Assert.False(Written, "nothing changed, nothing written");

        follower.Follow(expected.mode, expected.muted, expected.fullscreen, W, H);

        // Comparing the whole settings also shows that the other choices kept their defaults.
        Assert.Equal(expected, OnDisk());
        Assert.Equal(expected, follower.Current);
    }

    [Fact]
    public void ANewSizeIsSavedOnlyOnceItHasStoodStill()
    {
        var follower = new SettingsFollower(Store(), new GameSettings(), W, H);
        // A drag: the size changes every frame and is never saved on the way.
        for (int i = 0; i < 3 * SettingsFollower.SizeSettleFrames; i++) follower.Follow(null, false, false, 600 + i, 900);
        Assert.False(Written);

        // The frame it arrives, then the frames it stands still.
        for (int i = 0; i < SettingsFollower.SizeSettleFrames; i++) follower.Follow(null, false, false, 800, 900);
        Assert.False(Written);
        // The loop above gave the arriving frame and SizeSettleFrames - 1 still ones. This call is
        // the last still frame needed, which pins the limit to the exact frame.
        follower.Follow(null, false, false, 800, 900);

        Assert.Equal(new GameSettings { windowWidth = 800, windowHeight = 900 }, OnDisk());
    }

    [Fact]
    public void TheFullScreenSizeIsNeverTakenForTheWindowsOwn()
    {
        var follower = new SettingsFollower(Store(), new GameSettings(), W, H);
        // Twice the settling time, so a size that counted would have been saved by now.
        for (int i = 0; i < 2 * SettingsFollower.SizeSettleFrames; i++) follower.Follow(null, false, true, 1920, 1080);

        // The expected width and height are still the defaults, not 1920 by 1080.
        Assert.Equal(new GameSettings { fullscreen = true }, OnDisk());
    }

    [Fact]
    public void ASizeThatHadNotSettledAtCloseIsKept()
    {
        var follower = new SettingsFollower(Store(), new GameSettings(), W, H);
        // A single frame at the new size, far too few for Follow to save it; the write has to come
        // from Close.
        follower.Follow(null, false, false, 700, 1000);

        follower.Close(null, false, false, 700, 1000);

        Assert.Equal(new GameSettings { windowWidth = 700, windowHeight = 1000 }, OnDisk());
    }
}
