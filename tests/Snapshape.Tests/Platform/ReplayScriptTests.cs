using System.Numerics;
using Snapshape.Analytics;
using Snapshape.Content;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using Snapshape.Replays;
using Snapshape.Scripting;
using Snapshape.Tests.Content;
using GameEngine = Snapshape.Platform.Engine;

namespace Snapshape.Tests.Platform;

public sealed class ReplayScriptTests
{
    const int Micros = 16667;

    static readonly ReplayHeader Header = new()
    {
        GameVersion = "0.9.0",
        Build = "8c1f2e",
        Os = "Linux 6.1 x64",
        Started = "2026-12-24T17:00:00Z",
        Mode = "shape",
        Seed = 42,
        WindowWidth = 540,
        WindowHeight = 960,
        Settings = "{\"muted\":false}",
        Store = new Dictionary<string, int> { ["playerLevel"] = 3, ["Level"] = 2, ["prevLevel"] = 3 },
    };

    /// <summary>Frames as a reader would hand them over: each with the pointer the game got and the events before it.</summary>
    sealed class Session
    {
        readonly List<ReplayFrame> frames = new();
        readonly List<ReplayEvent> events = new();
        PointerSample pointer;

        public Session Frame(float x, float y, bool down, params ReplayEvent[] before)
        {
            pointer = new PointerSample(new Vector2(x, y), down);
            return Add(before);
        }

        /// <summary>Frames where the pointer stays as it was.</summary>
        public Session Same(int count = 1, params ReplayEvent[] before)
        {
            Add(before);
            for (int i = 1; i < count; i++) Add([]);
            return this;
        }

        public Session Add(PointerSample sample, ReplayEvent[] before)
        {
            pointer = sample;
            return Add(before);
        }

        Session Add(ReplayEvent[] before)
        {
            frames.Add(new ReplayFrame(Micros, pointer, events.Count, before.Length));
            events.AddRange(before);
            return this;
        }

        public int Count => frames.Count;

        public Replay Build(ReplayEnding ending = ReplayEnding.Complete, ReplayHeader? header = null) =>
            new(header ?? Header, frames.ToArray(), events.ToArray(), ending, ending == ReplayEnding.Crashed ? frames.Count : 0);
    }

    static ReplayEvent Key(HostKey key) => new(ReplayEventKind.Key, (int)key);
    static ReplayEvent Menu(MenuKey key) => new(ReplayEventKind.MenuKey, (int)key);
    static readonly ReplayEvent Background = new(ReplayEventKind.Background);
    static ReplayEvent Window(int w, int h) => new(ReplayEventKind.Window, w, h);
    static ReplayEvent Fullscreen(bool on) => new(ReplayEventKind.Fullscreen, on ? 1 : 0);
    static readonly ReplayEvent Quit = new(ReplayEventKind.Quit);

    static string[] Commands(string script) =>
        script.Split('\n').Where(l => l.Length > 0 && !l.StartsWith('#')).ToArray();

    // ---- the text ----

    [Fact]
    public void A_session_becomes_pointer_frames_and_key_lines_with_its_start_in_comments()
    {
        var replay = new Session()
            .Frame(270, 480, false)
            .Same(3)
            .Same(1, Key(HostKey.P))
            .Same(2)
            .Frame(100.5f, 200.25f, false, Menu(MenuKey.Next))
            .Frame(100.5f, 200.25f, true)
            .Frame(270.33334f, 1.1e-5f, true)
            .Same(1, Background)
            .Same(2, Window(800, 600))
            .Frame(-3, 99999.5f, false, Fullscreen(true))
            .Same(1, Key(HostKey.R), Window(700, 700))
            .Same(1, Window(600, 600), Key(HostKey.M), Key(HostKey.F1))
            .Same(1, Menu(MenuKey.Choose), Quit)
            .Same(5)
            .Build();

        var script = ReplayScript.From(replay, "session-1.replay");

        Assert.Equal(
            """
            # The session session-1.replay as a script.
            # Recorded by version 0.9.0 (build 8c1f2e) on Linux 6.1 x64, started 2026-12-24T17:00:00Z.
            # Mode shape, seed 42, window 540x960.
            # Every frame here is 1/60 s of game time, where the recording's frames took what the machine gave them,
            # so a session whose outcome hangs on timing may play out differently. A key runs a frame of its own after it,
            # so a frame that met several keys takes several frames here.
            # It starts from the stored counters the session started with: run it on a data folder whose prefs.json holds
            #   {"Level":2,"playerLevel":3,"prevLevel":3}
            #   snapshape --headless --mode shape --seed 42 --data-dir DIR --script THIS-FILE
            # Settings at the start: {"muted":false}
            pointer 270 480 up
            frames 3
            key P
            frames 2
            key Next
            pointer 100.5 200.25 up
            pointer 100.5 200.25 down
            pointer 270.33334 1.1E-05 down
            # The window went to the background and the game paused; Esc pauses it the same way.
            key Esc
            window 800 600
            frames 2
            # Full screen from here on.
            pointer -3 99999.5 up
            key R
            window 700 700
            frames 1
            window 600 600
            key M
            key F1
            key Choose
            # The session was quit here, before frame 17.

            """.Replace("\r", ""),
            script);
        ScriptRunner.Parse(script, "converted");
    }

    // A drag that ends within a hair of a slot's reach depends on the pointer's last bit.
    [Fact]
    public void Pointer_positions_come_back_from_the_script_as_the_very_same_floats()
    {
        var random = new Random(7);
        var session = new Session();
        var expected = new List<Vector2>();
        for (int i = 0; i < 2000; i++)
        {
            float Coordinate() => (float)((random.NextDouble() * 2 - 1) * Math.Pow(10, random.Next(-6, 6)));
            var p = new Vector2(Coordinate(), Coordinate());
            expected.Add(p);
            session.Frame(p.X, p.Y, i % 3 == 0);
        }
        var parsed = ScriptRunner.Parse(ReplayScript.From(session.Build(), "s"), "s");
        Assert.Equal(expected, parsed.Commands.Select(c => c.Point));
        Assert.Equal(expected.Select((_, i) => i % 3 == 0), parsed.Commands.Select(c => c.Down));
    }

    [Theory]
    [InlineData(ReplayEnding.Complete, "frames 4\n# The session ended here, after 5 frames.\n")]
    [InlineData(ReplayEnding.Truncated, "frames 4\n# The recording stops short here, after 5 frames (the game was killed, or the file was cut).\n")]
    // The frame that crashed stands on its own line, so the script stops where the bug is.
    [InlineData(ReplayEnding.Crashed, "frames 3\n# The next frame, frame 5, crashed when it was recorded.\nframes 1\n# The recording ends with the crash, after 5 frames.\n")]
    public void The_end_says_how_the_recording_ended(ReplayEnding ending, string tail)
    {
        var script = ReplayScript.From(new Session().Frame(1, 2, false).Same(4).Build(ending), "s.replay");
        Assert.EndsWith("\npointer 1 2 up\n" + tail, script);
    }

    [Theory]
    [InlineData(540, 960, false, false)]
    [InlineData(540, 961, false, true)]
    [InlineData(1080, 960, true, true)]
    public void A_window_other_than_the_default_is_set_before_the_first_frame(int width, int height, bool fullscreen, bool named)
    {
        var header = Header with { WindowWidth = width, WindowHeight = height, Fullscreen = fullscreen };
        var commands = Commands(ReplayScript.From(new Session().Frame(1, 2, false).Build(header: header), "s"));
        Assert.Equal(named ? [$"window {width} {height}", "pointer 1 2 up"] : ["pointer 1 2 up"], commands);
    }

    [Fact]
    public void An_empty_store_asks_for_an_empty_data_folder()
    {
        var script = ReplayScript.From(new Session().Frame(1, 2, false).Build(header: Header with { Store = new Dictionary<string, int>() }), "s");
        Assert.Contains("# It starts with nothing stored, as the session did: run it on a new, empty data folder:\n", script);
        Assert.DoesNotContain("prefs.json", script);
    }

    // The header's words come from a file of unknown origin: none of them may become a line of its own.
    [Fact]
    public void Words_of_the_file_stay_inside_their_comments()
    {
        var header = Header with
        {
            GameVersion = "1\nkey R",
            Build = "b\rrestart",
            Os = "os\u2028press Ball",
            Started = "\u0085frames 9",
            Mode = "shape\nkey P",
            FiguresFolder = "/tmp/f\nkey M",
            Settings = "{\"a\":\"\nclick X\"}",
            Store = new Dictionary<string, int> { ["Level\nkey F1"] = 1 },
        };
        var script = ReplayScript.From(new Session().Frame(1, 2, false).Build(header: header), "evil\n key Esc.replay");

        Assert.Equal(["pointer 1 2 up"], Commands(script));
        var parsed = ScriptRunner.Parse(script, "converted");
        Assert.Equal(ScriptVerb.Pointer, Assert.Single(parsed.Commands).Verb);
    }

    // A script holds an hour of frames and 4 MiB: a longer session is cut there with a line saying so, and still reads.
    [Theory]
    [InlineData(false, ScriptRunner.MaxScriptFrames + 100)]
    [InlineData(true, 200_000)]
    public void A_session_longer_than_a_script_holds_is_cut_with_a_line_that_says_so(bool moving, int count)
    {
        var session = new Session().Frame(1, 2, false);
        for (int i = 1; i < count; i++)
        {
            if (moving) session.Frame(i % 500 + 0.25f, i % 700 + 0.5f, i % 2 == 0);
            else session.Same();
        }
        var script = ReplayScript.From(session.Build(), "long.replay");

        Assert.True(System.Text.Encoding.UTF8.GetByteCount(script) <= ScriptRunner.MaxTextBytes);
        Assert.StartsWith("# A script holds at most 60 minutes of frames and 4 MiB: it stops here", script.Split('\n')[^2]);
        var parsed = ScriptRunner.Parse(script, "converted");
        long frames = parsed.Commands.Sum(c => c.Verb == ScriptVerb.Frames ? c.Count : 1L);
        Assert.InRange(frames, 1, ScriptRunner.MaxScriptFrames);
        if (!moving) Assert.Equal(ScriptRunner.MaxScriptFrames, frames);
    }

    // ---- the same game ----

    /// <summary>
    /// Frames of 1/60 s, a replay's too, keeping the pointer the game was given as the window's recording does: a
    /// recorded 16667 µs is not 1/60 s, and the point here is what the conversion keeps, not what another frame time does.
    /// </summary>
    sealed class SixtiethDriver(GameEngine engine) : IFrameDriver
    {
        public readonly List<PointerSample> Pointers = new();

        public GameEngine Engine { get; } = engine;

        public void RunFrame(PointerSample pointer) => RunFrame(HeadlessDriver.FrameTime, pointer);

        public void RunFrame(float dt, PointerSample pointer)
        {
            Pointers.Add(pointer);
            Engine.Frame(HeadlessDriver.FrameTime, pointer);
        }

        public bool TrySaveScreenshot(string path, out string? error)
        {
            error = "no window";
            return false;
        }
    }

    static GameEngine Started()
    {
        var engine = new GameEngine(new EngineServices(new MemoryStore(), new AnalyticsService(null, TextWriter.Null), new GameRandom(Header.Seed)));
        SceneCatalog.RegisterMode(engine, GameMode.Shape);
        engine.Load(0);
        return engine;
    }

    static string[] Reports(GameEngine engine) =>
        ((AnalyticsService)engine.Services.Analytics).Written.Select(r => $"{r.Event} {r.Params["level"]}").ToArray();

    /// <summary>
    /// The heart won by hand as a player's pointer would do it, then keys laid on its frames: on frames where the
    /// pointer rests (the script runs the key's frame as that frame), or on a press and a release, where the pointer's
    /// button changes (the script runs one more frame for the key, before the pointer's).
    /// </summary>
    static Replay HeartSession(bool keysWhereThePointerChanges)
    {
        var recorder = new SixtiethDriver(Started());
        var runner = new ScriptRunner(recorder);
        runner.Run(ScriptRunner.Parse(File.ReadAllText(ShapeScriptTests.ScriptPath("shape-heart-win.txt")), "heart"));
        runner.Run(ScriptRunner.Parse("wait 4", "after"));
        var pointers = recorder.Pointers;

        var resting = Enumerable.Range(1, pointers.Count - 1).Where(i => pointers[i] == pointers[i - 1]).ToList();
        var presses = Enumerable.Range(1, pointers.Count - 1).Where(i => pointers[i].Down && !pointers[i - 1].Down).ToList();
        var releases = Enumerable.Range(1, pointers.Count - 1).Where(i => !pointers[i].Down && pointers[i - 1].Down).ToList();
        int mute = keysWhereThePointerChanges ? presses[2] : resting[5];
        int background = keysWhereThePointerChanges ? releases[3] : resting[resting.Count / 2];
        int after = resting.First(i => i > background);
        var events = new Dictionary<int, ReplayEvent[]>
        {
            // Sound off early; later the window goes to the background, the menu is moved through and play goes on;
            // once the result is shown, R moves on to the next level.
            [mute] = [Key(HostKey.M)],
            [background] = [Background],
            [after + 3] = [Menu(MenuKey.Next)],
            [after + 6] = [Key(HostKey.P)],
            [resting[^20]] = [Key(HostKey.R)],
        };
        var session = new Session();
        for (int i = 0; i < pointers.Count; i++) session.Add(pointers[i], events.GetValueOrDefault(i, []));
        return session.Build(header: Header with { Store = new Dictionary<string, int>() });
    }

    /// <summary>The session played as a replay, and its script run on a game of its own.</summary>
    static (GameEngine Played, GameEngine Scripted, string Script) BothWays(Replay replay)
    {
        var played = Started();
        Assert.Equal(ReplayOutcome.Played, new ReplayPlayer(new SixtiethDriver(played), replay).Play());
        var scripted = Started();
        var script = ReplayScript.From(replay, "heart.replay");
        new ScriptRunner(new HeadlessDriver(scripted)).Run(ScriptRunner.Parse(script, "heart.script"));
        return (played, scripted, script);
    }

    [Fact]
    public void A_session_whose_keys_fall_on_resting_frames_plays_to_the_very_same_state_as_its_script()
    {
        var (played, scripted, _) = BothWays(HeartSession(keysWhereThePointerChanges: false));

        // Won, then R: the next level is stored, and both reached it through the same frames.
        Assert.Equal(1, played.Services.Store.GetInt("Level"));
        Assert.Equal(StateChecksum.Of(played), StateChecksum.Of(scripted));
        Assert.Equal(played.Services.Store.Snapshot(), scripted.Services.Store.Snapshot());
        Assert.Equal(Reports(played), Reports(scripted));
        Assert.Equal(played.Current!.Time.FrameCount, scripted.Current!.Time.FrameCount);
        Assert.True(scripted.Services.Muted);
    }

    // Keys on a press and a release run a frame more each: the frames differ, the game's outcome does not.
    [Fact]
    public void A_session_whose_keys_fall_on_a_press_and_a_release_ends_the_level_the_same_in_its_script()
    {
        var (played, scripted, script) = BothWays(HeartSession(keysWhereThePointerChanges: true));

        Assert.Contains("key M\npointer ", script);
        Assert.Contains("key Esc\npointer ", script);
        Assert.Equal(1, scripted.Services.Store.GetInt("Level"));
        Assert.Equal(played.Services.Store.Snapshot(), scripted.Services.Store.Snapshot());
        Assert.Equal(Reports(played), Reports(scripted));
        Assert.Equal(["level_started 1", "level_complete 1", "level_started 2"], Reports(scripted));
        Assert.True(scripted.Services.Muted);
    }
}
