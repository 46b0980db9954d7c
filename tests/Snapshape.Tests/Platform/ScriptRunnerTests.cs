/*
 * Checks the script language that drives the game: what Parse accepts or refuses, how object paths
 * resolve, and what each command does to the engine when run. Parse turns text into commands and
 * reports a bad line by number before anything runs; Run then carries them out through a
 * HeadlessDriver, and errors that depend on the scene appear there. The runner holds the pointer's
 * position and button, while the engine holds the scene, store and pause state. A test that goes
 * on with a held pointer must therefore keep the same runner, but one that just goes on with the
 * game may call Play again.
 */
using System.Numerics;
using Snapshape.Analytics;
using Snapshape.Common.TestFixtures;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using Snapshape.Scripting;

namespace Snapshape.Tests.Platform;

using Engine = Snapshape.Platform.Engine;

public class ScriptRunnerTests
{
    /// <summary>
    /// Each call makes a new runner, whose pointer starts released at the screen centre. To carry a
    /// held button into a further script, call Run on the returned runner instead of calling Play
    /// again.
    /// </summary>
    static ScriptRunner Play(Engine engine, string text)
    {
        var runner = new ScriptRunner(new HeadlessDriver(engine));
        runner.Run(ScriptRunner.Parse(text, "test.script"));
        return runner;
    }

    /// <summary>
    /// Walks by root index and then child indices, inactive objects included, without going through
    /// ObjectPath. Expected objects thus do not depend on the path code under test. For example, 2,
    /// 2, 0 is Board, then Hidden, then the ball inside it.
    /// </summary>
    static GameObject At(Scene scene, params int[] indices)
    {
        var go = scene.Roots[indices[0]];
        foreach (var i in indices.Skip(1)) go = go.Transform.GetChild(i).GameObject;
        return go;
    }

    // ---- parsing ----

    [Theory]
    [InlineData("jump Ball", 1, "unknown command 'jump'")]
    [InlineData("# intro\n\npress", 3, "press needs one object path")]
    [InlineData("press Ball Target", 1, "press needs one object path")]
    [InlineData("release now", 1, "release takes no arguments")]
    [InlineData("restart 1", 1, "restart takes no arguments")]
    [InlineData("wait", 1, "wait needs one number of seconds")]
    [InlineData("wait abc", 1, "'abc' is not a number")]
    [InlineData("wait 1,5", 1, "'1,5' is not a number")]
    [InlineData("wait NaN", 1, "'NaN' is not a number")]
    [InlineData("wait -1", 1, "wait cannot go back in time")]
    [InlineData("frames 1.5", 1, "'1.5' is not a whole number")]
    [InlineData("frames x", 1, "'x' is not a number")]
    [InlineData("frames -2", 1, "frames cannot be negative")]
    [InlineData("move Ball 1 2", 1, "move needs one object path and optionally dx dy dz")]
    [InlineData("move Ball 1 2 z", 1, "'z' is not a number")]
    [InlineData("drag Ball", 1, "drag needs an object path, a target path and optionally dx dz")]
    [InlineData("drag Ball Target 1", 1, "drag needs an object path, a target path and optionally dx dz")]
    [InlineData("click", 1, "click needs one object path")]
    [InlineData("dump", 1, "dump needs one file name")]
    [InlineData("screenshot a b", 1, "screenshot needs one file name")]
    [InlineData("press Board//Ball", 1, "'Board//Ball' has an empty segment")]
    [InlineData("press Board/[x]", 1, "'[x]' is not a child index")]
    [InlineData("press \"Main Camera", 1, "unclosed quote")]
    [InlineData("press Ball\nwait 1\npress Ball", 3, "press while the pointer is held down; release first")]
    [InlineData("press Ball\ndrag Ball Target", 2, "drag while the pointer is held down; release first")]
    [InlineData("press Ball\nrestart", 2, "restart while the pointer is held down; release first")]
    [InlineData("pointer 1 2", 1, "pointer needs X Y and down or up")]
    [InlineData("pointer 1 2 down up", 1, "pointer needs X Y and down or up")]
    [InlineData("pointer 1 2 held", 1, "pointer ends with down or up, not 'held'")]
    [InlineData("pointer 1 2 DOWN", 1, "pointer ends with down or up, not 'DOWN'")]
    [InlineData("pointer x 2 down", 1, "'x' is not a number")]
    [InlineData("pointer 1 NaN up", 1, "'NaN' is not a number")]
    [InlineData("pointer 1 Infinity up", 1, "'Infinity' is not a number")]
    [InlineData("pointer 100000.5 0 down", 1, "pointer 100000.5 is outside -100000..100000 pixels")]
    [InlineData("pointer 0 -1e39 up", 1, "pointer -1e39 is outside -100000..100000 pixels")]
    [InlineData("window 540", 1, "window needs a width and a height")]
    [InlineData("window 0 960", 1, "window side '0' is not a whole number from 1 to 16384")]
    [InlineData("window 540 16385", 1, "window side '16385' is not a whole number from 1 to 16384")]
    [InlineData("window 540.5 960", 1, "window side '540.5' is not a whole number from 1 to 16384")]
    [InlineData("window -5 960", 1, "window side '-5' is not a whole number from 1 to 16384")]
    [InlineData("window 540 99999999999", 1, "window side '99999999999' is not a whole number from 1 to 16384")]
    // A pointer line's button is the one the later lines see.
    [InlineData("pointer 1 2 down\npress Ball", 2, "press while the pointer is held down; release first")]
    [InlineData("press Ball\npointer 1 2 up\npointer 1 2 down\nclick Canvas/RestartButton", 4, "click while the pointer is held down; release first")]
    [InlineData("pointer 1 2 down\nwindow 600 800\nkey P\nframes 3\nrestart", 5, "restart while the pointer is held down; release first")]
    public void Parse_rejects_a_bad_line_with_its_number(string text, int line, string reason)
    {
        // No engine is involved: Parse itself must throw, so even a misuse of the button, such as
        // a drag while it is held, is found before a frame has run.
        var e = Assert.Throws<ScriptException>(() => ScriptRunner.Parse(text, "test.script"));
        Assert.Equal(line, e.Line);
        Assert.Equal("test.script", e.File);
        // The reason quotes the word as typed, not as parsed: -1e39 is beyond the range of a float
        // and still appears as -1e39.
        Assert.Equal(reason, e.Reason);
        Assert.Equal($"test.script:{line}: {reason}", e.Message);
    }

    [Fact]
    public void Parse_reads_comments_quotes_and_ranks_in_names()
    {
        // The text mixes a byte order mark, both kinds of line end, indentation and trailing
        // comments. A # inside a word is a rank, as in Ball#1, while one after a space starts a
        // comment. The mark must not hide the first line's #, or that line would be an unknown
        // command.
        var script = ScriptRunner.Parse(
            "\uFEFF# a comment line\r\n\r\n  wait 0.5   # half a second\r\npress Ball#1 # rank, then a comment\r\n"
            + "release\nmove \"Main Camera\" 1 -2 3e-1\ndrag Ball Target -1.5 2\nframes 4\n",
            "s");
        // Collection also checks the count: eight lines give six commands, as the comment and the
        // blank line give none but still count in the line numbers.
        Assert.Collection(script.Commands,
            c => { Assert.Equal((3, ScriptVerb.Wait, 0.5), (c.Line, c.Verb, c.Seconds)); },
            c => { Assert.Equal((4, ScriptVerb.Press, "Ball#1"), (c.Line, c.Verb, c.Object!.Text)); },
            c => Assert.Equal(ScriptVerb.Release, c.Verb),
            c =>
            {
                Assert.Equal("Main Camera", c.Object!.Text);
                Assert.Equal(new Vector3(1, -2, 0.3f), c.Offset);
            },
            c =>
            {
                Assert.Equal(("Ball", "Target"), (c.Object!.Text, c.Target!.Text));
                // The two numbers of a drag are dx and dz, so Y stays 0, unlike move, which takes
                // all three.
                Assert.Equal(new Vector3(-1.5f, 0, 2), c.Offset);
            },
            c => Assert.Equal((8, 4), (c.Line, c.Count)));
    }

    /// <summary>
    /// Parse follows the button from line to line, whichever command changed it. In the first row
    /// press sets it down and 'pointer 5 5 up' lets go, so the drag is allowed. Repeating down or
    /// up is no error, and release also ends a hold that a pointer line began.
    /// </summary>
    [Theory]
    [InlineData("press Ball\npointer 5 5 up\ndrag Ball Target")]
    [InlineData("pointer 1 1 down\npointer 2 2 down\nrelease\nrestart")]
    [InlineData("pointer 1 1 down\npointer 1 1 up\nclick Canvas/RestartButton\npointer 1 1 up")]
    public void Pointer_lines_that_let_go_allow_a_press_after_them(string text) =>
        Assert.NotEmpty(ScriptRunner.Parse(text, "s").Commands);

    // Pointer lines are frames: a whole hour of them is allowed, and one more frame is not.
    [Fact]
    public void Pointer_lines_count_towards_the_hour_of_game_time()
    {
        var hour = string.Concat(Enumerable.Repeat("frames 36000\n", 5)) + string.Concat(Enumerable.Repeat("pointer 1 1 up\n", 36000));
        Assert.Equal(36005, ScriptRunner.Parse(hour, "s").Commands.Count);
        var e = Assert.Throws<ScriptException>(() => ScriptRunner.Parse(hour + "pointer 1 1 down\n", "s"));
        Assert.Equal((36006, "the waits and frames add up to more than 60 minutes of game time here"), (e.Line, e.Reason));
    }

    // ---- paths ----

    [Theory]
    [InlineData("Ball", new[] { 2, 0 })]
    [InlineData("Ball#0", new[] { 2, 0 })]
    [InlineData("Ball#1", new[] { 2, 1 })]
    [InlineData("Ball#2", null)] // the third ball sits under an inactive object
    [InlineData("Board/Ball#1", new[] { 2, 1 })]
    [InlineData("Board/Hidden/Ball", new[] { 2, 2, 0 })] // later segments reach inactive children
    [InlineData("Board/[2]/[0]", new[] { 2, 2, 0 })]
    [InlineData("Hidden", null)] // a first segment must be active
    [InlineData("[2]/Target", new[] { 2, 3 })]
    [InlineData("[4]", new[] { 4 })] // an inactive root, by index
    [InlineData("Spare", null)]
    [InlineData("Canvas/RestartButton", new[] { 3, 0 })]
    [InlineData("Board/Nope", null)]
    [InlineData("Board/[9]", null)]
    [InlineData("[9]", null)]
    [InlineData("Board/Ball#2", null)]
    public void Paths_resolve_by_name_rank_and_index(string path, int[]? expected)
    {
        // The rows rely on the order in which TestScenes builds its scene: root 0 is the camera, 2
        // is Board, 3 is Canvas and 4 is an inactive root. Board holds two balls, then Hidden,
        // then Target. Moving one of them there changes the expected indices here.
        var scene = TestScenes.NewEngine().Scene();
        var found = ObjectPath.Parse(path).Resolve(scene);
        // No match is a null result, not an exception; the runner turns it into a script error
        // with a line number.
        if (expected == null) Assert.Null(found);
        else Assert.Same(At(scene, expected), found);
    }

    [Theory]
    [InlineData(new[] { 2, 0 }, "Board/Ball")]
    [InlineData(new[] { 2, 1 }, "Board/Ball#1")]
    [InlineData(new[] { 2, 2, 0 }, "Board/Hidden/Ball")]
    [InlineData(new[] { 0 }, "Main Camera")]
    [InlineData(new[] { 4 }, "[4]")]
    public void Canonical_paths_start_at_the_root(int[] indices, string expected)
    {
        var scene = TestScenes.NewEngine().Scene();
        // A rank of 0 is left out, so the first ball is 'Board/Ball' and the second
        // 'Board/Ball#1'. The inactive root comes out as '[4]' because a first segment given by
        // name finds active objects alone.
        Assert.Equal(expected, ObjectPath.Of(At(scene, indices)));
    }

    [Fact]
    public void An_object_of_an_unloaded_scene_has_no_path()
    {
        var engine = TestScenes.NewEngine();
        // Must be taken before the load: a Find afterwards would return the new scene's ball,
        // which does have a path.
        var old = engine.Scene().Find("Ball")!;
        engine.Load(0);
        Assert.Null(ObjectPath.Of(old));
    }

    [Fact]
    public void A_path_that_matches_nothing_fails_at_its_line_after_the_lines_before_ran()
    {
        var engine = TestScenes.NewEngine();
        var e = Assert.Throws<ScriptException>(() => Play(engine, "frames 2\n\npress Board/Nope"));
        Assert.Equal(3, e.Line);
        Assert.Equal("no object matches 'Board/Nope'", e.Reason);
        Assert.Equal(2, engine.Scene().Time.FrameCount);
    }

    // ---- time ----

    [Theory]
    [InlineData("wait 1", 60)]
    [InlineData("wait 0.1", 6)]
    [InlineData("wait 0.01", 1)]
    [InlineData("wait 0", 0)]
    [InlineData("wait 2.5", 150)]
    [InlineData("frames 3\nwait 0.5\nframes 0", 33)]
    public void Wait_runs_frames_until_the_game_time_has_passed(string text, long frames)
    {
        var engine = TestScenes.NewEngine();
        Play(engine, text);
        // A frame is 1/60 s. A wait of 0.01 s is shorter than that and still takes one whole
        // frame, while 0.1 s must come to exactly 6, with no seventh from rounding. In the last
        // row 3 + 30 + 0 gives 33.
        Assert.Equal(frames, engine.Scene().Time.FrameCount);
    }

    // ---- pointer ----

    [Fact]
    public void Press_goes_to_the_first_collider_under_the_object_and_release_ends_it()
    {
        var engine = TestScenes.NewEngine();
        var scene = engine.Scene();
        var first = At(scene, 2, 0);
        var runner = new ScriptRunner(new HeadlessDriver(engine));

        // Board is not pressed itself: the search goes down to the first object with a collider,
        // which is its first ball.
        runner.Run(ScriptRunner.Parse("press Board", "s"));
        Assert.Same(first, scene.Pointer.PressedObject);
        Assert.True(runner.PointerDown);
        Assert.Equal(1, first.GetComponent<PointerFollower>()!.presses);

        // A second script on the same runner: the button stayed down between the two, so this
        // release has something to end.
        runner.Run(ScriptRunner.Parse("release", "s"));
        Assert.Null(scene.Pointer.PressedObject);
        Assert.False(runner.PointerDown);
        Assert.Equal(1, first.GetComponent<PointerFollower>()!.releases);
    }

    [Fact]
    public void Move_while_held_drags_and_keeps_the_pointer_for_the_next_command()
    {
        var engine = TestScenes.NewEngine();
        var ball = At(engine.Scene(), 2, 1);
        // Read before the script runs, since the move below changes it.
        var start = ball.Transform.Position;

        // The camera is level in x, so one unit right on the screen is one unit right at the ball's depth;
        // the follower adds its one unit in z.
        var runner = Play(engine, "press Ball#1\nmove Ball#1 1 0 0");
        // The offset goes from world to pixels and back, so the result is compared within a small
        // distance rather than exactly.
        Assert.True(Vector3.Distance(start + new Vector3(1, 0, 1), ball.Transform.Position) < 1e-3f, $"{ball.Transform.Position}");

        var held = runner.PointerPosition;
        // Frames alone leave the pointer where the move put it, and so does the release.
        runner.Run(ScriptRunner.Parse("frames 2\nrelease", "s"));
        Assert.Equal(held, runner.PointerPosition);
        Assert.Equal(1, ball.GetComponent<PointerFollower>()!.releases);
    }

    [Fact]
    public void The_pointer_starts_at_the_screen_centre()
    {
        var engine = TestScenes.NewEngine();
        var runner = new ScriptRunner(new HeadlessDriver(engine));
        var screen = engine.Services.Screen;
        Assert.Equal(new Vector2(screen.Width / 2f, screen.Height / 2f), runner.PointerPosition);
    }

    [Theory]
    [InlineData("drag Ball Target", 0, 0)]
    [InlineData("drag Ball#1 Target -1.5 0.75", -1.5, 0.75)]
    [InlineData("drag Board/Ball Ball#1 0 2", 0, 2)] // onto the other ball, which stays put
    [InlineData("drag Ball Ball", 0, 0)] // already there: press and release
    public void Drag_brings_the_object_onto_the_target_in_x_and_z(string text, float dx, float dz)
    {
        var engine = TestScenes.NewEngine();
        var scene = engine.Scene();
        // The paths are taken from the parsed command itself, so the test looks at the same
        // objects the drag will use. They are resolved before it runs.
        var path = ScriptRunner.Parse(text, "s").Commands[0];
        var ball = path.Object!.Resolve(scene)!;
        var target = path.Target!.Resolve(scene)!;
        float y = ball.Transform.Position.Y;

        var runner = Play(engine, text);

        // The goal is the target's position plus dx and dz. For 'Ball#1 Target -1.5 0.75' that is
        // 1.5 to the left of the target and 0.75 further along z.
        var goal = target.Transform.Position + new Vector3(dx, 0, dz);
        var at = ball.Transform.Position;
        // Height is left out here, as a drag aims in x and z alone; the next check demands that Y
        // has not changed at all.
        Assert.True(new Vector2(goal.X - at.X, goal.Z - at.Z).Length() <= 0.01f, $"ended at {at}, goal {goal}");
        Assert.Equal(y, at.Y);
        var follower = ball.GetComponent<PointerFollower>()!;
        Assert.Equal((1, 1), (follower.presses, follower.releases));
        Assert.False(runner.PointerDown);
        // One frame to press, at most sixty to steer and one to release.
        Assert.True(scene.Time.FrameCount <= 62);
    }

    [Fact]
    public void Drag_to_an_unreachable_goal_lets_go_after_sixty_frames()
    {
        var engine = TestScenes.NewEngine();
        var ball = engine.Scene().Find("Ball")!;
        // A goal 500 units to the right is far off the screen, so the distance never gets small
        // enough to end the steering early. Giving up is not an error: the script ends normally.
        Play(engine, "drag Ball Target 500 0");
        // Press, sixty steering frames with the pointer pinned at the screen edge, release.
        Assert.Equal(62, engine.Scene().Time.FrameCount);
        Assert.Equal(1, ball.GetComponent<PointerFollower>()!.releases);
        Assert.True(ball.Transform.Position.X > 2, "it should have gone as far right as the screen allows");
    }

    // The same hand as press, move and release, told pixel by pixel: the ball goes where it went then.
    [Fact]
    public void Pointer_lines_press_drag_and_release_as_the_pointer_commands_do()
    {
        var byObject = TestScenes.NewEngine();
        var runner = new ScriptRunner(new HeadlessDriver(byObject));
        var points = new List<Vector2>();
        // The lines run one at a time so that the pixel each one leaves the pointer on can be
        // noted.
        foreach (var line in new[] { "press Ball#1", "move Ball#1 1 0 0", "move Ball#1 0.5 0 2" })
        {
            runner.Run(ScriptRunner.Parse(line, "s"));
            points.Add(runner.PointerPosition);
        }
        runner.Run(ScriptRunner.Parse("release", "s"));

        var byPixel = TestScenes.NewEngine();
        // The R format writes a float so that it reads back as the same value. Rounded pixels
        // would put the second ball slightly elsewhere, and the exact comparison of positions
        // below would fail.
        var text = string.Join('\n', points.Select(p => $"pointer {p.X:R} {p.Y:R} down")) + $"\npointer {points[^1].X:R} {points[^1].Y:R} up";
        var pixelRunner = Play(byPixel, text);

        var expected = At(byObject.Scene(), 2, 1);
        var ball = At(byPixel.Scene(), 2, 1);
        Assert.Equal(expected.Transform.Position, ball.Transform.Position);
        Assert.Equal((1, 1), (ball.GetComponent<PointerFollower>()!.presses, ball.GetComponent<PointerFollower>()!.releases));
        // Three down lines and one up line, each running one frame.
        Assert.Equal(4, byPixel.Scene().Time.FrameCount);
        Assert.Equal((points[^1], false), (pixelRunner.PointerPosition, pixelRunner.PointerDown));
    }

    // Frames after a pointer line keep its button: the ball stays held until a line lets go.
    [Fact]
    public void Frames_after_a_pointer_line_keep_the_button_it_left()
    {
        var engine = TestScenes.NewEngine();
        var scene = engine.Scene();
        var ball = At(scene, 2, 1);
        var follower = ball.GetComponent<PointerFollower>()!;
        // The pixel that the ball's centre is drawn at, so that a press there hits its collider.
        var p = scene.MainCamera!.WorldToScreenPoint(ball.Transform.Position);

        // The key line runs a frame as well and must not let go of the button either.
        var runner = Play(engine, $"pointer {p.X:R} {p.Y:R} down\nframes 3\nkey M");
        Assert.True(runner.PointerDown);
        Assert.Same(ball, scene.Pointer.PressedObject);
        Assert.Equal(0, follower.releases);

        // Needs the same runner, which holds the button. Three more frames after the release must
        // not count a second one.
        runner.Run(ScriptRunner.Parse($"pointer {p.X:R} {p.Y:R} up\nframes 3", "s"));
        Assert.Null(scene.Pointer.PressedObject);
        Assert.Equal((1, 1), (follower.presses, follower.releases));
    }

    [Fact]
    public void Window_resizes_the_play_area_and_runs_no_frame()
    {
        var engine = TestScenes.NewEngine();
        var runner = Play(engine, "window 1000 600");
        var screen = engine.Services.Screen;
        // The game does not get the whole window: the screen takes the size of the area that
        // Viewport.Fit finds inside 1000 by 600.
        var area = Viewport.Fit(1000, 600);
        Assert.Equal((area.Width, area.Height), (screen.Width, screen.Height));
        Assert.Equal(0, engine.Scene().Time.FrameCount);
        // The pointer stays where it was; the next frame sees the new screen.
        Assert.Equal(new Vector2(270, 480), runner.PointerPosition);
    }

    [Fact]
    public void Press_on_an_object_without_a_collider_is_an_error()
    {
        // Parse accepts the line, as it knows nothing of the scene; the missing collider is found
        // when the press runs.
        var e = Assert.Throws<ScriptException>(() => Play(TestScenes.NewEngine(), "press Canvas"));
        Assert.Equal("'Canvas' has no collider at or under it", e.Reason);
    }

    // ---- click and restart ----

    [Fact]
    public void Click_presses_and_releases_on_the_button_centre()
    {
        var engine = TestScenes.NewEngine();
        // Kept so that the test can tell the old scene from the one the restart loads.
        var first = engine.Scene();

        Play(engine, "click Canvas/RestartButton");

        Assert.NotSame(first, engine.Current);
        Assert.True(first.IsUnloaded);
        Assert.Equal(1, engine.Services.Store.GetInt("restarts"));
        // One report was written at the first start and one after the click, so index 1 belongs to
        // the restarted level.
        Assert.Equal(2, ((AnalyticsService)engine.Services.Analytics).Written.Count);
        Assert.Equal("1", ((AnalyticsService)engine.Services.Analytics).Written[1].Params["level"]);
    }

    [Fact]
    public void Click_on_an_object_without_a_button_is_an_error()
    {
        var e = Assert.Throws<ScriptException>(() => Play(TestScenes.NewEngine(), "frames 1\nclick Canvas/Label"));
        Assert.Equal((2, "'Canvas/Label' has no UIButton"), (e.Line, e.Reason));
    }

    [Fact]
    public void Restart_calls_the_managers_restart_and_runs_a_frame_on_the_new_scene()
    {
        var engine = TestScenes.NewEngine();
        var first = engine.Scene();

        Play(engine, "frames 5\nrestart\nrestart");

        Assert.True(first.IsUnloaded);
        // Each restart loads a new scene, whose frame count begins at 0, and then runs one frame.
        // The five frames and the one after the first restart went with their scenes, but the
        // count in the store adds up to 2.
        Assert.Equal(1, engine.Scene().Time.FrameCount);
        Assert.Equal(2, engine.Services.Store.GetInt("restarts"));
        // The new scene's manager has already started by the end of that one frame.
        Assert.Equal(TestPhase.Started, engine.Scene().Find("GameManager")!.GetComponent<TestManager>()!.phase);
    }

    // The manager that restarts is switched off; a stand-in of the same name that cannot restart is no substitute.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Restart_without_an_active_restartable_is_an_error(bool withObject)
    {
        var engine = TestScenes.NewEngine(scene =>
        {
            TestScenes.Board(scene);
            var manager = scene.Find("GameManager")!;
            if (withObject)
                manager.Name = "Manager";
            manager.SetActive(false);
            if (withObject)
                scene.CreateObject("GameManager").AddComponent<NotRestartable>();
        });
        // Both rows must fail for the same reason: neither an inactive manager nor an active
        // object with the right name is enough.
        var e = Assert.Throws<ScriptException>(() => Play(engine, "restart"));
        Assert.Equal("nothing in the scene restarts", e.Reason);
    }

    [Fact]
    public void Screenshot_without_a_window_fails_with_the_drivers_reason()
    {
        // The line parses, and the wait before it runs; it is the headless driver that turns the
        // screenshot down.
        var e = Assert.Throws<ScriptException>(() => Play(TestScenes.NewEngine(), "wait 0.1\nscreenshot shot.png"));
        Assert.Equal((2, "screenshot needs the window"), (e.Line, e.Reason));
    }

    // ---- keys ----

    [Theory]
    [InlineData("key")]
    [InlineData("key Q")]
    [InlineData("key R P")]
    [InlineData("key 1")]
    [InlineData("key Next Choose")]
    [InlineData("key Enter Space")]
    [InlineData("key Shift")]
    public void Key_names_one_of_the_keys_the_window_knows(string text)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptRunner.Parse("wait 1\n" + text, "test.script"));
        // The message lists the accepted names in order, so adding or renaming a key means
        // changing this text as well.
        Assert.Equal((2, "key needs one of R, P, M, F1, F11, Esc, Tab, Shift+Tab, Enter, Space, Up, Down, Left, Right, PadA, PadB, PadStart, PadUp, PadDown, PadLeft, PadRight, PadLB, PadRB, Ctrl+Z, Ctrl+Y, WheelUp, WheelDown, Previous, Next, Decrease, Increase, Choose"), (e.Line, e.Reason));
    }

    [Theory]
    [InlineData("key esc", HostKey.Esc, null)]
    [InlineData("key f11", HostKey.F11, null)]
    [InlineData("key Previous", default(HostKey), MenuKey.Previous)]
    [InlineData("key next", default(HostKey), MenuKey.Next)]
    [InlineData("key DECREASE", default(HostKey), MenuKey.Decrease)]
    [InlineData("key Increase", default(HostKey), MenuKey.Increase)]
    [InlineData("key choose", default(HostKey), MenuKey.Choose)]
    public void Key_reads_the_games_keys_and_the_menus_in_any_case(string text, HostKey key, MenuKey? menu)
    {
        // A window key leaves Menu null. For a menu key, Key holds just its default value, so Menu
        // has to be looked at first to tell the two apart.
        var c = ScriptRunner.Parse(text, "s").Commands[0];
        Assert.Equal((ScriptVerb.Key, key, menu), (c.Verb, c.Key, c.Menu));
    }

    // The menu's keys reach the open menu and each runs its frame; Quit chosen by key ends the script there.
    [Fact]
    public void Menu_keys_move_through_the_pause_menu_and_choosing_Quit_ends_the_script()
    {
        var engine = RealScenes.Started(Snapshape.Content.GameMode.Shape);
        var services = engine.Services;
        int volume = services.Volume;

        // Playing, a menu key does nothing but its frame.
        Play(engine, "key Increase");
        Assert.Equal((volume, 1L), (services.Volume, engine.Scene().Time.FrameCount));

        // Esc opens the menu and Next goes from its first control to the volume. Two increases and
        // one decrease leave one step, which is 5. The menu lives in the engine, so it stays open
        // for the next Play.
        Play(engine, "key Esc\nkey Next\nkey increase\nkey Increase\nkey Decrease");
        Assert.Equal(volume + 5, services.Volume);
        Assert.True(engine.Paused);

        // Up from the first control wraps round to Quit.
        Play(engine, "key Previous\nkey Previous\nkey Choose\nkey Esc\nframes 5");
        Assert.True(services.QuitRequested);
        // Still paused, so the Esc after Choose did not run: it would have closed the menu.
        Assert.True(engine.Paused);
    }

    [Fact]
    public void Keys_act_as_in_the_window_and_each_runs_its_frame()
    {
        var engine = TestScenes.NewEngine();
        var services = engine.Services;

        // Three keys, each with a frame of its own, bring the count to 3; a small m works like a
        // capital.
        Play(engine, "key m\nkey F1\nkey F11");
        Assert.True(services.Muted);
        Assert.True(services.DebugView);
        Assert.Equal(3, engine.Scene().Time.FrameCount);

        // Paused, game time stands still until P again; R plays on, restarting the level.
        Play(engine, "key P\nframes 10");
        Assert.True(engine.Paused);
        Assert.Equal(3, engine.Scene().Time.FrameCount);
        // A new runner on the same engine: the pause belongs to the engine, so R finds it still
        // paused.
        Play(engine, "key R");
        Assert.False(engine.Paused);
        Assert.Equal(1, services.Store.GetInt("restarts"));
    }

    [Fact]
    public void Esc_pauses_and_Esc_again_plays_on()
    {
        var engine = TestScenes.NewEngine();
        Play(engine, "frames 3\nkey Esc\nframes 10");
        Assert.True(engine.Paused);
        Assert.Equal(3, engine.Scene().Time.FrameCount);
        Play(engine, "key Esc\nframes 2");
        Assert.False(engine.Paused);
        // Three frames before the pause, one for the Esc that ends it and two after it. The first
        // Esc and the ten paused frames add nothing.
        Assert.Equal(6, engine.Scene().Time.FrameCount);
    }

    [Fact]
    public void A_quit_asked_for_ends_the_script_there()
    {
        var engine = TestScenes.NewEngine();
        Play(engine, "frames 3");
        // Set from outside the script, as choosing Quit would. The next script then ends before
        // its first command, without an error, so neither the ten frames nor the restart happens.
        engine.Services.QuitRequested = true;
        Play(engine, "frames 10\nrestart");
        Assert.Equal(3, engine.Scene().Time.FrameCount);
        Assert.Equal(0, engine.Services.Store.GetInt("restarts"));
    }

    sealed class NotRestartable : Component
    {
    }
}
