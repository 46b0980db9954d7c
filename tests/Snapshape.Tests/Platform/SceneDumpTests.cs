/*
 * Checks the JSON that SceneDump makes from a running engine: clock, store, analytics reports, and
 * the objects with their paths and game components. Most tests build an engine, drive it with a
 * script through a HeadlessDriver, then parse the dump and look objects up by path. A dump shows
 * the state at the moment it is made, so the script and any store changes must come first. Others
 * check that paths lead back to their objects, how numbers are written, and how a file is replaced
 * on disk.
 */
using System.Text.Json;
using Snapshape.Common.TestFixtures;
using Snapshape.Platform;
using Snapshape.Scripting;

namespace Snapshape.Tests.Platform;

using Engine = Snapshape.Platform.Engine;

public class SceneDumpTests
{
    /// <summary>
    /// The returned element reads from its document, so the document must stay undisposed; with a
    /// using here, each later property read would throw.
    /// </summary>
    static JsonElement Dump(Engine engine) => JsonDocument.Parse(SceneDump.ToJson(engine)).RootElement;

    /// <summary>
    /// Single throws when no object or more than one has the path, so each lookup also checks that
    /// the path is unique in the dump.
    /// </summary>
    static JsonElement Object(JsonElement dump, string path) =>
        dump.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("path").GetString() == path);

    static float[] Floats(JsonElement array) => array.EnumerateArray().Select(e => e.GetSingle()).ToArray();

    [Fact]
    public void Dump_holds_clock_store_reports_and_objects()
    {
        var engine = TestScenes.NewEngine();
        // The click reloads the scene and its frame count starts again, so the dump shows just the
        // three frames after it: frame 3 and time 3/60 = 0.05 s.
        new ScriptRunner(new HeadlessDriver(engine)).Run(ScriptRunner.Parse("drag Ball Target\nclick Canvas/RestartButton\nframes 3", "s"));
        // Set after the script and straight into the store, next to the restarts count that the
        // click left there. The store outlives the scene, so both show up in one dump.
        engine.Services.Store.SetInt("Level", 4);

        var dump = Dump(engine);

        Assert.Equal(3, dump.GetProperty("frame").GetInt64());
        Assert.Equal(3 / 60.0, dump.GetProperty("time").GetDouble(), 1e-5);
        var store = dump.GetProperty("store");
        Assert.Equal((1, 4), (store.GetProperty("restarts").GetInt32(), store.GetProperty("Level").GetInt32()));
        // One report comes from the first start and one from the start after the click, with the
        // level sent as text.
        Assert.Collection(dump.GetProperty("analytics").EnumerateArray(),
            r => Assert.Equal(("level_started", "0"), (r.GetProperty("event").GetString(), r.GetProperty("params").GetProperty("level").GetString())),
            r => Assert.Equal(("level_started", "1"), (r.GetProperty("event").GetString(), r.GetProperty("params").GetProperty("level").GetString())));

        var ball = Object(dump, "Board/Ball");
        Assert.Equal(("Ball", "Untagged", true, true), (ball.GetProperty("name").GetString(), ball.GetProperty("tag").GetString(),
            ball.GetProperty("active").GetBoolean(), ball.GetProperty("activeInHierarchy").GetBoolean()));
        // The scene was reloaded, so the ball is back home.
        Assert.Equal(new[] { -2f, 0f, -4f }, Floats(ball.GetProperty("position")));
        // This ball's own flag is on but its parent is off, which is why the two values differ.
        var hiddenBall = Object(dump, "Board/Hidden/Ball");
        Assert.Equal((true, false), (hiddenBall.GetProperty("active").GetBoolean(), hiddenBall.GetProperty("activeInHierarchy").GetBoolean()));
        // Angles worked out from a rotation can be off in the last digits, so they are rounded to
        // whole degrees before comparing.
        Assert.Equal(new[] { 30f, 0f, 0f }, Floats(Object(dump, "Main Camera").GetProperty("localEuler")).Select(f => MathF.Round(f)));
    }

    [Fact]
    public void Game_components_show_their_fields_and_engine_components_are_left_out()
    {
        var engine = TestScenes.NewEngine();
        new ScriptRunner(new HeadlessDriver(engine)).Run(ScriptRunner.Parse("drag Ball Target", "s"));
        var dump = Dump(engine);

        var manager = Object(dump, "GameManager").GetProperty("components").GetProperty("TestManager");
        // The sequence is compared in order, so adding, removing or moving a field in TestManager
        // means changing this list too. References to objects are written as paths, enums by name
        // and vectors as arrays.
        Assert.Equal(
            new[] { "ball", "target", "slots", "phase", "home", "label", "restarts" },
            manager.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Board/Ball", manager.GetProperty("ball").GetString());
        Assert.Equal("Board/Target", manager.GetProperty("target").GetString()); // private Transform
        Assert.Equal(new[] { "Board/Target", "Board/Hidden" }, manager.GetProperty("slots").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal("Started", manager.GetProperty("phase").GetString());
        Assert.Equal(new[] { 1f, 2f, 3f }, Floats(manager.GetProperty("home")));
        Assert.Equal("Canvas/Label", manager.GetProperty("label").GetString());
        Assert.Equal(0, manager.GetProperty("restarts").GetInt32()); // private int

        var ballComponents = Object(dump, "Board/Ball").GetProperty("components");
        Assert.Equal(new[] { "PointerFollower" }, ballComponents.EnumerateObject().Select(p => p.Name)); // no SphereCollider
        var follower = ballComponents.GetProperty("PointerFollower");
        Assert.Equal(
            new[] { "offset", "depth", "presses", "releases" },
            follower.EnumerateObject().Select(p => p.Name)); // the auto-property by its own name
        // One drag is one press and one release, so the counts also show that the dump was taken
        // after the script ran.
        Assert.Equal((1, 1), (follower.GetProperty("presses").GetInt32(), follower.GetProperty("releases").GetInt32()));
        Assert.True(follower.GetProperty("depth").GetSingle() > 0);

        var slot = Object(dump, "Board/Target").GetProperty("components");
        Assert.False(slot.GetProperty("transformController").GetProperty("isEmpty").GetBoolean());
        // The button component belongs to the engine, so what is left is an empty components
        // object, not a missing one.
        Assert.Empty(Object(dump, "Canvas/RestartButton").GetProperty("components").EnumerateObject());
    }

    [Fact]
    public void Every_dumped_path_resolves_back_to_its_object()
    {
        // Names that cannot stand as they are in a path, repeated names and inactive roots among them.
        var engine = TestScenes.NewEngine(scene =>
        {
            TestScenes.Board(scene);
            // Read literally, these names would mean something else: the slash would split into
            // two segments, 'Ball#1' would ask for a second Ball, and '[0]' would ask for the
            // first child, which is its sibling.
            var odd = scene.CreateObject("Odd/Name");
            odd.SetActive(false);
            scene.CreateObject("Ball#1", odd);
            scene.CreateObject("[0]", odd);
            // An inactive namesake before the twin must not count towards the twin's rank.
            var off = scene.CreateObject("Board");
            off.SetActive(false);
            scene.CreateObject("Ball", off);
            var twin = scene.CreateObject("Board");
            // A path may not have an empty segment, so an object without a name has to be reached
            // in some other way.
            scene.CreateObject("", twin);
            scene.CreateObject("Ball", twin);
            scene.CreateObject("Ball", twin);
            scene.CreateObject("a#", twin);
            scene.CreateObject("a#", twin);
        });
        var scene = engine.Scene();
        var all = scene.AllObjects().ToList();

        var paths = Dump(engine).GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("path").GetString()!).ToList();

        Assert.Equal(all.Count, paths.Count);
        Assert.Equal(paths.Count, paths.Distinct().Count());
        // Objects and paths are paired by position, so this also relies on the dump listing
        // objects in the order of AllObjects.
        for (int i = 0; i < all.Count; i++)
            Assert.True(ReferenceEquals(all[i], ObjectPath.Parse(paths[i]).Resolve(scene)), $"'{paths[i]}' does not lead back to object {i} '{all[i].Name}'");
        // The second Ball of the second active Board: ranks count from 0, and a rank of 0 is left
        // out.
        Assert.Contains("Board#1/Ball#1", paths);
    }

    [Fact]
    public void Write_replaces_the_file_whole_in_a_new_folder()
    {
        var root = Path.Combine(Path.GetTempPath(), "snapshape-dump-" + Guid.NewGuid().ToString("N"));
        try
        {
            var file = Path.Combine(root, "deep", "state.json");
            var engine = TestScenes.NewEngine();
            // The target exists beforehand with text that is not JSON, so the parse below fails if
            // any of it survives the dump.
            File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(root, "deep")).FullName, "state.json"), "old and longer than nothing");
            new ScriptRunner(new HeadlessDriver(engine)).Run(ScriptRunner.Parse($"frames 2\ndump \"{file}\"", "s"));

            using var written = JsonDocument.Parse(File.ReadAllText(file));
            Assert.Equal(2, written.RootElement.GetProperty("frame").GetInt64());
            // A temporary file left beside the result would show up in this listing.
            Assert.Equal(new[] { "state.json" }, Directory.GetFiles(Path.Combine(root, "deep")).Select(Path.GetFileName));

            // The folder 'fresh' does not exist yet, so Write has to create it.
            SceneDump.Write(engine, Path.Combine(root, "fresh", "again.json"));
            Assert.True(File.Exists(Path.Combine(root, "fresh", "again.json")));
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The values are boxed as object so that a float and a double each reach the dump as their own
    /// type.
    /// </summary>
    public static TheoryData<object, string> WrittenNumbers => new()
    {
        // The same pose computed by two platforms' maths libraries, last bits apart, reads the same.
        { 0.22733259f, "0.2273" },
        { 0.22733307f, "0.2273" },
        { 20.416044f, "20.416" },
        { -4.5f, "-4.5" },
        // A rounded-away negative is a plain 0, not -0.
        { -0.00003f, "0" },
        { 1 / 3.0, "0.3333" },
        { 1e9f, "1000000000" },
        { float.NaN, "\"NaN\"" },
        { double.NegativeInfinity, "\"-Infinity\"" },
    };

    [Theory]
    [MemberData(nameof(WrittenNumbers))]
    public void Numbers_are_written_to_a_ten_thousandth(object value, string text)
    {
        var engine = TestScenes.NewEngine(scene =>
        {
            TestScenes.Board(scene);
            scene.CreateObject("Probe").AddComponent<NumberProbe>().value = value;
        });

        var probe = Object(Dump(engine), "Probe").GetProperty("components").GetProperty("NumberProbe");

        // The raw text is compared because a parsed number would hide the form: 20.416 against
        // 20.4160, 0 against -0, or 1000000000 against 1E+09. JSON has no number for NaN or
        // infinity, so those expected texts include the quotes of a string.
        Assert.Equal(text, probe.GetProperty("value").GetRawText());
    }
}
