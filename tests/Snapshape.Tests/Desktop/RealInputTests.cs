using System.Numerics;
using System.Text.Json.Nodes;
using Snapshape.Analytics;
using Snapshape.Content;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using Snapshape.Replays;
using Snapshape.Scripting;
using Snapshape.Shape;
using Snapshape.Storage;
using GameEngine = Snapshape.Platform.Engine;

namespace Snapshape.Tests.Desktop;

/// <summary>
/// The real window played with real X pointer events: a click whose press and release arrive back to back, a slow
/// click, and quick drags (press, move and release sent at once) must each act as a player means them. Where to
/// press is worked out from the same game run headless at the window's size, so no pixel position is guessed.
/// </summary>
[Collection(nameof(RealInputTests))]
public sealed class RealInputTests : IDisposable
{
    const int Seed = 7;
    readonly string dataDir = Directory.CreateTempSubdirectory("snapshape-realinput-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    [RealInputFact]
    public void HudButtonsActOnQuickClicksAndSlowOnes()
    {
        var sound = CentreOf(GameMode.Shape, "SoundButton");
        var towerTab = CentreOf(GameMode.Shape, "TowerTab");
        var shapesTab = CentreOf(GameMode.Tower, "ShapesTab");
        using var window = new RealWindow(dataDir, new JsonObject { ["mode"] = "shape", ["muted"] = false }, "--seed", $"{Seed}");

        window.Click(sound);
        window.WaitForFile("settings.json", s => Setting(s, "muted") == "true", "a quick click on the speaker mutes");
        window.SlowClick(sound);
        window.WaitForFile("settings.json", s => Setting(s, "muted") == "false", "a slow click on the speaker unmutes");
        window.Click(towerTab);
        window.WaitForFile("settings.json", s => Setting(s, "mode") == "tower", "a quick click on Tower switches the mode");
        window.Click(shapesTab);
        window.WaitForFile("settings.json", s => Setting(s, "mode") == "shape", "a quick click on Shapes switches back");

        QuitThroughMenu(window, GameMode.Shape);
        Assert.Equal(0, window.WaitForExit().Code);
    }

    [RealInputFact]
    public void AQuickClickEndsThePauseAndDoesNothingElse()
    {
        var sound = CentreOf(GameMode.Shape, "SoundButton");
        using var window = new RealWindow(dataDir, new JsonObject { ["mode"] = "shape", ["muted"] = false }, "--seed", $"{Seed}");
        // The game is running and listening before it is paused.
        window.Click(sound);
        window.WaitForFile("settings.json", s => Setting(s, "muted") == "true", "a quick click on the speaker mutes");

        window.Key("p");
        // Paused, the speaker does not answer; the click that resumes must not reach it either.
        window.Click(sound);
        Thread.Sleep(1000);
        Assert.Equal("true", Setting(File.ReadAllText(Path.Combine(dataDir, "settings.json")), "muted"));
        window.Click(sound);
        window.WaitForFile("settings.json", s => Setting(s, "muted") == "false", "after the click that resumed, the next one unmutes");

        QuitThroughMenu(window, GameMode.Shape);
        Assert.Equal(0, window.WaitForExit().Code);
    }

    // The heart's six pieces dragged home, then the overlay's "Next Level": ten gestures, the last the click.
    const string HeartWonThenNext = """
            wait 0.2
            drag HeartParts/HeartLeft Heart/HeartLeft
            wait 0.4
            drag HeartParts/HeartRight Heart/HeartRight
            wait 0.4
            drag HeartParts/HeartBottomLeft Heart/HeartBottomLeft
            wait 0.4
            drag HeartParts/HeartRightBottom Heart/HeartRightBottom
            wait 0.4
            drag HeartParts/HeartBottom Heart/HeartBottom
            wait 0.4
            drag HeartParts/RightBottom Heart/BottomTransform
            wait 6
            click NextButton

        """;

    [RealInputFact]
    public void QuickDragsPlacePiecesAndTheOverlayButtonsActOnQuickClicks()
    {
        // The same session headless: a won heart, "Next Level", a failed popsicle, "Try Again".
        var gestures = Gestures(HeartWonThenNext + """
            wait 0.5
            drag PopsicleParts/PopsicleUpperLeft Popsicle/PopsicleUpperLeft
            wait 0.4
            drag PopsicleParts/Extra Popsicle/PopsicleStick
            wait 6
            click RetryButton
            """);
        Assert.Equal(10, gestures.Count);
        using var window = new RealWindow(dataDir, new JsonObject { ["mode"] = "shape" }, "--seed", $"{Seed}");

        window.WaitForFile("analytics.jsonl", s => Reported(s, "level_started", 1), "the first level starts");
        DragUntil(window, gestures[..6], s => Reported(s, "level_complete", 1), "six quick drags complete the heart");
        ClickUntil(window, gestures[6].From, "prefs.json", s => Setting(s, "playerLevel") == "2", "Next Level stores level 2");
        window.WaitForFile("analytics.jsonl", s => Reported(s, "level_started", 2), "Next Level starts level 2");

        DragUntil(window, gestures[7..9], s => Reported(s, "level_failed", 2), "the decoy dragged quickly onto a gap fails the level");
        ClickUntil(window, gestures[9].From, "analytics.jsonl", s => Reported(s, "level_restarted", 2), "Try Again restarts level 2");

        QuitThroughMenu(window, GameMode.Shape);
        Assert.Equal(0, window.WaitForExit().Code);
    }

    [RealInputFact]
    public void EscOpensTheMenuOverARunningGameResumeClosesItAndQuitExitsWithZero()
    {
        var sound = CentreOf(GameMode.Shape, "SoundButton");
        var resume = MenuCentreOf(GameMode.Shape, "MenuResume");
        using var window = new RealWindow(dataDir, new JsonObject { ["mode"] = "shape", ["muted"] = false }, "--seed", $"{Seed}");

        window.Key("Escape");
        Thread.Sleep(1000);
        Assert.False(window.HasExited, "Esc opens the menu; the game keeps running");
        // The menu covers the speaker: this click lands beside the card and plays on, muting nothing.
        window.Click(sound);
        Thread.Sleep(500);
        window.Key("Escape");
        window.Click(resume);
        window.Click(sound);
        window.WaitForFile("settings.json", s => Setting(s, "muted") == "true", "after Resume the speaker answers again");

        QuitThroughMenu(window, GameMode.Shape);
        var (code, stderr) = window.WaitForExit();
        Assert.Equal((0, ""), (code, stderr));
    }

    [RealInputFact]
    public void ClicksOnThePopsiclesDecoyWhereItLiesFailNothing()
    {
        File.WriteAllText(Path.Combine(dataDir, PrefsStore.FileName), "{\"Level\": 1, \"playerLevel\": 2, \"prevLevel\": 2}\n");
        var decoy = Gestures("wait 0.5\npress PopsicleParts/Extra\nrelease\n", figure: 1)[0].From;
        using var window = new RealWindow(dataDir, new JsonObject { ["mode"] = "shape" }, "--seed", $"{Seed}");
        window.WaitForFile("analytics.jsonl", s => Reported(s, "level_started", 2), "the popsicle's level 2 starts");

        // A press held 150 ms, and a quick click: neither moves the pointer, so neither is a move.
        window.SlowClick(decoy);
        Thread.Sleep(1500);
        window.Click(decoy);
        Thread.Sleep(1500);

        Assert.False(Reported(File.ReadAllText(Path.Combine(dataDir, "analytics.jsonl")), "level_failed", 2), "a click on the decoy failed the level");
        QuitThroughMenu(window, GameMode.Shape);
        Assert.Equal(0, window.WaitForExit().Code);
    }

    [RealInputFact]
    public void AResultShownWhenTheWindowIsClosedIsStoredForTheNextStart()
    {
        var gestures = Gestures("""
            wait 0.2
            drag HeartParts/HeartLeft Heart/HeartLeft
            wait 0.4
            drag HeartParts/Extra Heart/BottomTransform
            """);
        using var window = new RealWindow(dataDir, new JsonObject { ["mode"] = "shape" }, "--seed", $"{Seed}");
        window.WaitForFile("analytics.jsonl", s => Reported(s, "level_started", 1), "the first level starts");
        DragUntil(window, gestures, s => Reported(s, "level_failed", 1), "the decoy dragged onto a gap fails the level");

        // The window's close button, with the failure on the screen and its button not pressed.
        window.Close();
        var (code, stderr) = window.WaitForExit();

        Assert.Equal((0, ""), (code, stderr));
        var prefs = File.ReadAllText(Path.Combine(dataDir, PrefsStore.FileName));
        // Level 1 failed: marked for another attempt, as Try Again would have stored it (the level number stays absent, 1).
        Assert.Equal((null, "0"), (Setting(prefs, "playerLevel"), Setting(prefs, "prevLevel")));
    }

    [RealInputFact]
    public void StartOverAsksFirstThenLeavesTheCountersAtTheFirstLevel()
    {
        const string stored = "{\"Level\": 3, \"playerLevel\": 5, \"prevLevel\": 5}\n";
        File.WriteAllText(Path.Combine(dataDir, PrefsStore.FileName), stored);
        var startOver = MenuCentreOf(GameMode.Shape, "MenuStartOver");
        var cancel = MenuCentreOf(GameMode.Shape, "StartOverCancel", PauseMenu.StartOverPage);
        var confirm = MenuCentreOf(GameMode.Shape, "StartOverConfirm", PauseMenu.StartOverPage);
        using var window = new RealWindow(dataDir, new JsonObject { ["mode"] = "shape" }, "--seed", $"{Seed}");
        window.WaitForFile("analytics.jsonl", s => Reported(s, "level_started", 5), "the stored level 5 starts");
        var before = File.ReadAllText(Path.Combine(dataDir, PrefsStore.FileName));

        window.Key("Escape");
        window.Click(startOver);
        window.Click(cancel);
        Thread.Sleep(1000);
        Assert.Equal(before, File.ReadAllText(Path.Combine(dataDir, PrefsStore.FileName)));
        Assert.Equal("5", Setting(before, "playerLevel"));

        window.Click(startOver);
        window.Click(confirm);
        var prefs = window.WaitForFile(PrefsStore.FileName, s => Setting(s, "playerLevel") == "1", "Start over stores level 1");
        Assert.Equal(("0", "1", "1"), (Setting(prefs, "Level"), Setting(prefs, "playerLevel"), Setting(prefs, "prevLevel")));
        window.WaitForFile("analytics.jsonl", s => Reported(s, "level_started", 1), "level 1 starts as a new level");

        QuitThroughMenu(window, GameMode.Shape);
        Assert.Equal(0, window.WaitForExit().Code);
    }

    [RealInputFact]
    public void TheVolumeSliderChangesTheSettingsFile()
    {
        var bar = MenuRectOf(GameMode.Shape, "MenuVolume");
        using var window = new RealWindow(dataDir, new JsonObject { ["mode"] = "shape" }, "--seed", $"{Seed}");

        window.Key("Escape");
        window.Click(new Vector2(bar.Min.X + bar.Size.X * 0.3f, bar.Center.Y));
        var settings = window.WaitForFile("settings.json", s => Setting(s, "volume") is "29" or "30" or "31", "a click at 30 % of the slider sets the volume");
        Assert.Equal("false", Setting(settings, "muted"));

        QuitThroughMenu(window, GameMode.Shape, menuOpen: true);
        Assert.Equal(0, window.WaitForExit().Code);
    }

    // Every save has the disk flush the file: a drag across the slider saves once, when it lets go, not at every step.
    [RealInputFact]
    public void DraggingTheVolumeSliderSavesTheSettingsOnceWhenItLetsGo()
    {
        var bar = MenuRectOf(GameMode.Shape, "MenuVolume");
        using var window = new RealWindow(dataDir, new JsonObject { ["mode"] = "shape", ["volume"] = 80 }, "--seed", $"{Seed}");
        window.Key("Escape");
        Thread.Sleep(500);
        int saves = 0;
        using var watcher = new FileSystemWatcher(dataDir, "settings.json") { NotifyFilter = NotifyFilters.FileName };
        watcher.Renamed += (_, e) =>
        {
            if (e.Name == "settings.json") Interlocked.Increment(ref saves);
        };
        watcher.EnableRaisingEvents = true;

        window.SlowDrag(new Vector2(bar.Min.X + bar.Size.X * 0.9f, bar.Center.Y), new Vector2(bar.Min.X + bar.Size.X * 0.1f, bar.Center.Y), steps: 40);
        window.WaitForFile("settings.json", s => int.Parse(Setting(s, "volume")!) <= 20, "the drag sets the volume low");
        Thread.Sleep(1000);

        Assert.Equal(1, Volatile.Read(ref saves));
        QuitThroughMenu(window, GameMode.Shape, menuOpen: true);
        Assert.Equal(0, window.WaitForExit().Code);
    }

    [RealInputFact]
    public void AWindowSessionReplaysHeadlessToTheSameSceneStoreAndReports()
    {
        var gestures = Gestures(HeartWonThenNext);
        var tower = CentreOf(GameMode.Shape, "TowerTab");
        var windowDump = Path.Combine(dataDir, "window.json");
        using var window = new RealWindow(dataDir, new JsonObject { ["mode"] = "shape" }, "--seed", $"{Seed}", "--dump", windowDump);

        window.WaitForFile("analytics.jsonl", s => Reported(s, "level_started", 1), "the first level starts");
        DragUntil(window, gestures[..6], s => Reported(s, "level_complete", 1), "six quick drags complete the heart");
        ClickUntil(window, gestures[6].From, "prefs.json", s => Setting(s, "playerLevel") == "2", "Next Level stores level 2");
        // A wider window and back: the play area follows, and so must the replay.
        window.Resize(720, RealWindow.Height);
        Thread.Sleep(700);
        window.Resize(RealWindow.Width, RealWindow.Height);
        Thread.Sleep(700);
        ClickUntil(window, tower, "settings.json", s => Setting(s, "mode") == "tower", "the mode switch starts the tower");
        Thread.Sleep(500);
        QuitThroughMenu(window, GameMode.Tower);
        Assert.Equal(0, window.WaitForExit().Code);

        var replays = Directory.GetFiles(Path.Combine(dataDir, ReplayFolder.FolderName));
        var replay = Assert.Single(replays);
        var replayDump = Path.Combine(dataDir, "replay.json");
        var options = Snapshape.Desktop.LaunchOptions.Parse(["--headless", "--replay", replay, "--dump", replayDump], out var error);
        Assert.True(options != null, error);
        var stderr = new StringWriter();
        int headless = Snapshape.Desktop.GameHost.Run(options, TextWriter.Null, stderr, new System.Collections.Hashtable());
        Assert.True((headless, stderr.ToString()) == (0, ""), $"exit {headless}: {stderr}");

        // And in the window, where the replay drives the window's own frames and sizes.
        var windowReplayDump = Path.Combine(dataDir, "window-replay.json");
        Assert.Equal((0, ""), window.RunAlso("--replay", replay, "--dump", windowReplayDump));

        var played = JsonNode.Parse(File.ReadAllText(windowDump))!;
        Assert.Equal("tower", played["scene"]!.ToString());
        foreach (var dump in new[] { replayDump, windowReplayDump })
        {
            var replayed = JsonNode.Parse(File.ReadAllText(dump))!;
            foreach (var part in new[] { "scene", "frame", "time", "store", "analytics", "objects" })
                Assert.True(JsonNode.DeepEquals(played[part], replayed[part]), $"{Path.GetFileName(dump)}: the replay's {part} differs from the session's");
        }
    }

    [RealInputFact]
    public void AMagnetCaughtWhileItsDeckClosesUpStaysOnTheSlotItIsCountedOn()
    {
        // Worked out headless at the window's size: Panel2 onto the tower, then Panel1 caught as it steps back.
        var hand = new Tower.CaughtAgainTests.Hand(Started(GameMode.Tower));
        var (panel, place) = Tower.CaughtAgainTests.PlaceOneAndCatchTheOneSteppingBack(hand, framesBetween: 3);
        var dump = Path.Combine(dataDir, "window.json");
        using var window = new RealWindow(dataDir, new JsonObject { ["mode"] = "tower" }, "--seed", $"{Seed}", "--dump", dump);
        Thread.Sleep(1500);

        window.QuickDrag(hand.Gestures[0].From, hand.Gestures[0].To);
        // Within the deck's 0.3 s of closing up, on any machine's frame rate: Panel1 is on its way back.
        Thread.Sleep(160);
        window.QuickDrag(hand.Gestures[1].From, hand.Gestures[1].To);
        Thread.Sleep(1500);
        QuitThroughMenu(window, GameMode.Tower);
        Assert.Equal(0, window.WaitForExit().Code);

        var objects = JsonNode.Parse(File.ReadAllText(dump))!["objects"]!.AsArray();
        JsonNode Named(string name) => objects.Single(o => o!["name"]!.ToString() == name)!;
        var caught = Named(panel.Name);
        Assert.Equal($"Tower/{place.Name}/{panel.Name}", caught["path"]!.ToString());
        var at = caught["position"]!.AsArray().Select(v => (float)v!).ToArray();
        var slot = Named(place.Name)["position"]!.AsArray().Select(v => (float)v!).ToArray();
        float off = Vector3.Distance(new Vector3(at[0], at[1], at[2]), new Vector3(slot[0], slot[1], slot[2]));
        Assert.True(off < 0.01f, $"{panel.Name} is counted on {place.Name} but lies {off:0.00} from it");
    }

    // Landscape within the virtual screen, so the pointer can reach every pixel of the window.
    const int LandscapeWidth = 1280, LandscapeHeight = 720;

    [RealInputFact]
    public void APieceHeldWhileTheWindowTurnsBetweenPortraitAndLandscapeIsStillPlacedAndTheSessionReplays()
    {
        // Worked out headless: each piece pressed in one shape, the window turned while it is held, then carried
        // over its gap in the other shape and let go.
        var plan = TurnedDrags();
        var dump = Path.Combine(dataDir, "window.json");
        using var window = new RealWindow(dataDir, new JsonObject { ["mode"] = "shape" }, "--seed", $"{Seed}", "--dump", dump);
        window.WaitForFile("analytics.jsonl", s => Reported(s, "level_started", 1), "the first level starts");

        foreach (var (press, nudge, size, over) in plan)
        {
            window.MouseDown(press);
            Thread.Sleep(150);
            window.MoveTo(nudge);
            Thread.Sleep(150);
            window.Resize(size.Width, size.Height);
            Thread.Sleep(1000);
            window.MoveTo(over);
            Thread.Sleep(300);
            window.MouseUp();
            Thread.Sleep(800);
        }
        QuitThroughMenu(window, GameMode.Shape);
        Assert.Equal(0, window.WaitForExit().Code);

        var played = JsonNode.Parse(File.ReadAllText(dump))!;
        Assert.Equal(plan.Count, PartCount(played));
        // The session, resizes and all, replays headless to the same end.
        var replay = Assert.Single(Directory.GetFiles(Path.Combine(dataDir, ReplayFolder.FolderName)));
        var replayDump = Path.Combine(dataDir, "replay.json");
        var options = Snapshape.Desktop.LaunchOptions.Parse(["--headless", "--replay", replay, "--dump", replayDump], out var error);
        Assert.True(options != null, error);
        var stderr = new StringWriter();
        Assert.Equal((0, ""), (Snapshape.Desktop.GameHost.Run(options, TextWriter.Null, stderr, new System.Collections.Hashtable()), stderr.ToString()));
        var replayed = JsonNode.Parse(File.ReadAllText(replayDump))!;
        foreach (var part in new[] { "scene", "frame", "store", "objects" })
            Assert.True(JsonNode.DeepEquals(played[part], replayed[part]), $"the replay's {part} differs from the session's");
    }

    static int PartCount(JsonNode dump) => dump["objects"]!.AsArray()
        .Select(o => o!["components"]?["ShapeGameManager"]?["PartCount"]).Single(c => c != null)!.GetValue<int>();

    /// <summary>
    /// The heart's left piece pressed in portrait and carried home in landscape, then its right piece pressed in
    /// landscape and carried home in portrait: where to press, the nudge that starts the drag, the window's size then,
    /// and where the pointer brings the piece over its gap.
    /// </summary>
    static List<(Vector2 Press, Vector2 Nudge, (int Width, int Height) Size, Vector2 Over)> TurnedDrags()
    {
        var engine = Started(GameMode.Shape);
        var scene = engine.Current!;
        var plan = new List<(Vector2, Vector2, (int, int), Vector2)>();
        foreach (var (piece, slot, size) in new[]
        {
            ("HeartParts/HeartLeft", "Heart/HeartLeft", (LandscapeWidth, LandscapeHeight)),
            ("HeartParts/HeartRight", "Heart/HeartRight", (RealWindow.Width, RealWindow.Height)),
        })
        {
            var held = ObjectPath.Parse(piece).Resolve(scene)!.Transform;
            var target = ObjectPath.Parse(slot).Resolve(scene)!.Transform.Position;
            var s = scene.MainCamera!.WorldToScreenPoint(held.GetChild(0).Position);
            var press = new Vector2(s.X, s.Y);
            Assert.Same(held.GetChild(0).GameObject, scene.Pointer.Pick(press));
            engine.Frame(HeadlessDriver.FrameTime, new PointerSample(press, true));
            var nudge = press + new Vector2(12, 12);
            engine.Frame(HeadlessDriver.FrameTime, new PointerSample(nudge, true));
            scene.Screen.Width = size.Item1;
            scene.Screen.Height = size.Item2;
            for (int i = 0; i < 60; i++) engine.Frame(HeadlessDriver.FrameTime, new PointerSample(nudge, true));
            // Steered as a hand does: towards the gap by what the pointer's moves did to the piece.
            var pointer = nudge;
            var camera = scene.MainCamera!;
            for (int i = 0; i < 200; i++)
            {
                var at = held.Position;
                var error = new Vector3(target.X - at.X, 0, target.Z - at.Z);
                if (error.Length() < 1e-3f) break;
                var a = camera.WorldToScreenPoint(at);
                var b = camera.WorldToScreenPoint(at + error);
                pointer += new Vector2(b.X - a.X, b.Y - a.Y) * 0.7f;
                engine.Frame(HeadlessDriver.FrameTime, new PointerSample(pointer, true));
            }
            engine.Frame(HeadlessDriver.FrameTime, new PointerSample(pointer, false));
            for (int i = 0; i < 60; i++) engine.Frame(HeadlessDriver.FrameTime, default);
            plan.Add((press, nudge, size, pointer));
        }
        Assert.Equal(plan.Count, scene.Find("GameManager")!.GetComponent<ShapeGameManager>()!.PartCount);
        return plan;
    }

    /// <summary>Esc (unless the menu is open already), then the menu's Quit: the game's own way out now that Esc pauses.</summary>
    [RealInputFact]
    public void TheFirstFigureIsWonWithTheKeyboardAloneAndTheNextLevelStored()
    {
        var keys = KeysThatWinTheFirstFigure();
        using var window = new RealWindow(dataDir, new JsonObject { ["mode"] = "shape", ["muted"] = true }, "--seed", $"{Seed}");
        Thread.Sleep(1500);
        foreach (var key in keys)
        {
            // One key a frame or more, as a player types them; the game hears each in the frame it arrives.
            window.Key(key);
            Thread.Sleep(key == "Return" ? 500 : 150);
        }
        window.WaitForFile("analytics.jsonl", a => Reported(a, "level_complete", 1), "the keys win level 1");
        for (int attempt = 0; ; attempt++)
        {
            // The overlay's button answers to Enter once it is shown.
            window.Key("Return");
            try
            {
                window.WaitForFile("prefs.json", p => Setting(p, "playerLevel") == "2", "Enter on the shown win stores level 2", TimeSpan.FromSeconds(3));
                break;
            }
            catch (Xunit.Sdk.XunitException) when (attempt < 10)
            {
            }
        }
        QuitThroughMenu(window, GameMode.Shape);
        Assert.Equal(0, window.WaitForExit().Code);
    }

    // The keys (as xdotool names them) that place every piece of the first figure, worked out on the same game run
    // headless: from nothing chosen, Tab to the piece and Enter, Tab to its gap and Enter.
    static List<string> KeysThatWinTheFirstFigure()
    {
        var engine = Started(GameMode.Shape);
        var scene = engine.Current!;
        var manager = scene.Find("GameManager")!.GetComponent<Snapshape.Shape.ShapeGameManager>()!;
        var play = scene.FindComponent<IKeyPlay>()!;
        var figure = manager.figures[manager.ObjectIndex];
        var keys = new List<string>();
        void Press(HostKey key, string name)
        {
            keys.Add(name);
            engine.PressKey(key);
            for (int i = 0; i < 20; i++) engine.Frame(HeadlessDriver.FrameTime, default);
        }
        for (int placed = 0; placed < figure.Pieces.Count; placed++)
        {
            var choices = new List<GameObject>();
            play.FillChoices(choices);
            int piece = choices.FindIndex(b => b.Transform.Parent!.Name != "Extra");
            for (int i = 0; i <= piece; i++) Press(HostKey.Tab, "Tab");
            var held = choices[piece].Transform.Parent!;
            Press(HostKey.Enter, "Return");
            var targets = new List<Vector3>();
            play.FillTargets(targets);
            var slot = manager.layerTransform.First(t => t.Name == figure.SlotOf(held.Name)).Position;
            int gap = targets.FindIndex(t => Vector3.Distance(t, slot) < 1e-3f);
            for (int i = 0; i <= gap; i++) Press(HostKey.Tab, "Tab");
            Press(HostKey.Enter, "Return");
        }
        Assert.Equal(figure.Pieces.Count, manager.PartCount);
        return keys;
    }

    static void QuitThroughMenu(RealWindow window, GameMode mode, bool menuOpen = false)
    {
        var quit = MenuCentreOf(mode, "MenuQuit");
        if (!menuOpen) window.Key("Escape");
        window.Click(quit);
    }

    // The piece snaps in within a few hundredths of a second of game time; the pause leaves room for a slow frame.
    static void QuickDragThenSettle(RealWindow window, Vector2 from, Vector2 to)
    {
        window.QuickDrag(from, to);
        Thread.Sleep(400);
    }

    // On a machine so loaded that a frame takes longer than the pause between drags, a drag can land on a piece that
    // is still gliding home; the drags are then sent again. A placed piece takes no press, so sending them again never
    // places one twice, and with quick clicks lost no round would place anything.
    static void DragUntil(RealWindow window, IReadOnlyList<(Vector2 From, Vector2 To)> drags, Func<string, bool> done, string what)
    {
        for (int round = 0; ; round++)
        {
            foreach (var (from, to) in drags) QuickDragThenSettle(window, from, to);
            try
            {
                window.WaitForFile("analytics.jsonl", done, what, TimeSpan.FromSeconds(10));
                return;
            }
            catch (Xunit.Sdk.XunitException) when (round < 2)
            {
            }
        }
    }

    // The overlay's button slides in after the report; quick clicks are sent until one lands, each a whole click.
    static void ClickUntil(RealWindow window, Vector2 at, string file, Func<string, bool> done, string what)
    {
        for (int attempt = 0; ; attempt++)
        {
            window.Click(at);
            try
            {
                window.WaitForFile(file, done, what, TimeSpan.FromSeconds(3));
                return;
            }
            catch (Xunit.Sdk.XunitException) when (attempt < 20)
            {
            }
        }
    }

    static string? Setting(string json, string key)
    {
        try
        {
            return JsonNode.Parse(json)?[key]?.ToString();
        }
        catch (System.Text.Json.JsonException)
        {
            return null; // caught mid-write
        }
    }

    static bool Reported(string analytics, string name, int level) =>
        analytics.Split('\n').Any(line => line.Contains($"\"{name}\"") && line.Contains($"\"level\":\"{level}\""));

    static GameEngine Started(GameMode mode, int figure = 0)
    {
        var store = new MemoryStore();
        if (figure != 0) store.SetInt("Level", figure);
        var services = new EngineServices(store, new AnalyticsService(null, TextWriter.Null), new GameRandom(Seed));
        var area = Viewport.Fit(RealWindow.Width, RealWindow.Height);
        services.Screen.Width = area.Width;
        services.Screen.Height = area.Height;
        var engine = new GameEngine(services);
        SceneCatalog.RegisterMode(engine, mode);
        engine.Load(0);
        engine.Frame(HeadlessDriver.FrameTime, default);
        return engine;
    }

    static RectF MenuRectOf(GameMode mode, string name, int page = PauseMenu.MainPage)
    {
        var engine = Started(mode);
        engine.Paused = true;
        engine.Current!.Menu!.ShowPage(page);
        return engine.Current.Find(name)!.GetComponent<UIRect>()!.ScreenRect;
    }

    static Vector2 MenuCentreOf(GameMode mode, string name, int page = PauseMenu.MainPage) => MenuRectOf(mode, name, page).Center;

    static Vector2 CentreOf(GameMode mode, string name) => Started(mode).Current!.Find(name)!.GetComponent<UIRect>()!.ScreenRect.Center;

    /// <summary>Every press-to-release of the script played headless: where it pressed and where it let go.</summary>
    static List<(Vector2 From, Vector2 To)> Gestures(string script, int figure = 0)
    {
        var recorder = new RecordingDriver(Started(GameMode.Shape, figure));
        new ScriptRunner(recorder).Run(ScriptRunner.Parse(script, "session"));
        return recorder.Gestures;
    }

    sealed class RecordingDriver(GameEngine engine) : IFrameDriver
    {
        bool down;
        Vector2 from, last;

        public GameEngine Engine => engine;
        public List<(Vector2 From, Vector2 To)> Gestures { get; } = [];

        public void RunFrame(PointerSample pointer)
        {
            if (pointer.Down && !down) from = pointer.Position;
            if (!pointer.Down && down) Gestures.Add((from, last));
            if (pointer.Down) last = pointer.Position;
            down = pointer.Down;
            engine.Frame(HeadlessDriver.FrameTime, pointer);
        }

        public void RunFrame(float dt, PointerSample pointer) => RunFrame(pointer);

        public bool TrySaveScreenshot(string path, out string? error)
        {
            error = "no window";
            return false;
        }
    }
}
