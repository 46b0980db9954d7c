using System.Numerics;
using System.Text.Json;
using Snapshape.Analytics;
using Snapshape.Content;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using Snapshape.Scripting;
using Snapshape.Shape;
using Xunit.Abstractions;
using GameEngine = Snapshape.Platform.Engine;

namespace Snapshape.Tests.Content;

/// <summary>
/// How large each level shows at the play camera, projected through the engine's camera: the figure, and the figure
/// with its pieces, fill a good share of the play area, on screen and clear of the HUD, on every screen shape the
/// window can give.
/// </summary>
public sealed class ShapeFramingTests(ITestOutputHelper output)
{
    const float Dt = 1f / 60f;

    /// <summary>Windows of every shape the play area fills: 9:16, 3:4, square, 16:10, 16:9 (and full HD), 21:9, and the ultrawide monitors' 2560 x 1080 up to 12:5.</summary>
    public static readonly (int Width, int Height)[] Windows = { (540, 960), (768, 1024), (1000, 1000), (1440, 900), (1600, 900), (1920, 1080), (2520, 1080), (2560, 1080), (2592, 1080) };

    // Every figure of the folder on every window shape.
    public static TheoryData<int, int, int> LevelsAndScreens()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in Windows)
            for (int level = 0; level < FigureCatalog.Current.Count; level++) data.Add(level, w, h);
        return data;
    }

    static GameEngine Started(int level, int width, int height)
    {
        var store = new MemoryStore();
        store.SetInt("Level", level);
        var services = new EngineServices(store, new AnalyticsService(null, TextWriter.Null), new GameRandom(3));
        services.Screen.Width = width;
        services.Screen.Height = height;
        var engine = new GameEngine(services);
        SceneCatalog.RegisterMode(engine, GameMode.Shape);
        engine.Load(0);
        engine.Frame(Dt, default);
        return engine;
    }

    static RectF Box(Camera camera, IEnumerable<Vector3> points, float radius) =>
        ShapeFraming.ScreenBox(camera, points.ToArray(), radius, out _);

    [Theory]
    [MemberData(nameof(LevelsAndScreens))]
    public void TheLevelFillsThePlayAreaOnScreenAndClearOfTheHud(int level, int width, int height) =>
        AssertFills(Started(level, width, height), level);

    // To landscape, and to a larger window of the same shape, whose layout stays while the tray is tried round
    // every layout a tall screen may have.
    [Theory]
    [InlineData(3, 1600, 900)]
    [InlineData(0, 1080, 1920)]
    public void AWindowThatChangesSizeMidLevelIsFramedAgain(int level, int width, int height)
    {
        var engine = Started(level, 540, 960);
        var area = Viewport.Fit(width, height);
        engine.Current!.Screen.Width = area.Width;
        engine.Current.Screen.Height = area.Height;
        // The loose pieces glide to their new places.
        for (int i = 0; i < 30; i++) engine.Frame(Dt, default);

        AssertFills(engine, level);
    }

    [Fact]
    public void TheDumpShowsThePlayCameraWhereTheFramingPutItAndTheScreenItDrawsTo()
    {
        var engine = Started(0, 540, 960);
        var camera = engine.Current!.MainCamera!;
        var dumped = JsonDocument.Parse(SceneDump.ToJson(engine)).RootElement.GetProperty("camera");

        static Vector3 Vec(JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());
        var position = Vec(dumped.GetProperty("position"));
        Assert.True(Vector3.Distance(camera.Transform.Position, position) < 1e-3f, $"dumped {position}, camera at {camera.Transform.Position}");
        // Framed: moved in from where the scene sets it, at the scene's own angle and lens.
        Assert.True(Vector3.Distance(ShapeScene.PlayCameraPosition, position) > 1f, $"the camera still stands where the scene put it: {position}");
        Assert.True(Vector3.Distance(ShapeScene.PlayCameraEuler, Vec(dumped.GetProperty("euler"))) < 1e-3f);
        Assert.Equal(ShapeScene.FieldOfView, dumped.GetProperty("fov").GetSingle(), 3);
        Assert.Equal(540, dumped.GetProperty("screen").GetProperty("width").GetInt32());
        Assert.Equal(960, dumped.GetProperty("screen").GetProperty("height").GetInt32());
    }

    void AssertFills(GameEngine engine, int level)
    {
        var scene = engine.Current!;
        int width = scene.Screen.Width, height = scene.Screen.Height;
        var m = scene.Find("GameManager")!.GetComponent<ShapeGameManager>()!;
        var camera = scene.MainCamera!;
        var figure = m.ObjectsToBuild[level];
        float radius = ShapeFigures.BallDiameter / 2 * figure.Transform.LocalScale.X;

        // The finished picture: the figure's own balls and the gaps its pieces fill.
        var picture = m.midTransform.Children.Select(b => b.Position)
            .Concat(m.patternOutline[level].Transform.Children.Where(c => c.Name == "Gap").Select(c => c.Position with { Y = 0 }));
        var pieces = m.ObjectsParts[level].Transform.Children.SelectMany(p => p.Children).Select(b => b.Position).ToList();
        var slots = m.layerTransform.Select(s => s.Position);
        var figureBox = Box(camera, picture, radius);
        var all = Box(camera, picture.Concat(pieces).Concat(slots), radius);
        output.WriteLine($"{figure.Name} {width}x{height}: figure {figureBox.Size.X / width:P0} wide; with pieces {all.Size.X / width:P0} x {all.Size.Y / height:P0}; box {all}");

        // The figure itself is large for the screen's short side (a narrow one, the popsicle or the moon, measured
        // along its length), and larger on a tall screen; a square window is the hardest, its HUD rows leaving the
        // level a band wider than tall. With its pieces it spans at least half of both sides, less of the height only
        // where a wide figure on a tall screen is held by the width.
        bool tall = height >= 1.5f * width, square = width == height;
        float length = MathF.Max(figureBox.Size.X, figureBox.Size.Y);
        Assert.True(length >= (tall ? 0.40f : square ? 0.30f : 0.35f) * Math.Min(width, height), $"the figure is {length / Math.Min(width, height):P0} of the window's short side");
        Assert.True(all.Size.X >= 0.5f * width, $"figure and pieces are {all.Size.X / width:P0} of the width");
        Assert.True(all.Size.Y >= (width < height ? 0.40f : 0.5f) * height, $"figure and pieces are {all.Size.Y / height:P0} of the height");
        Assert.True(all.Min.X >= 0 && all.Max.X <= width && all.Min.Y >= 0 && all.Max.Y <= height, $"{all} leaves the screen");

        // The tray under them stays inside the screen too: its rim's outer edge, sampled finely.
        var tray = Box(camera, Props.TrayOutline(scene.Find("Table")!, 0), 0);
        output.WriteLine($"tray {tray}");
        Assert.True(tray.Min.X >= 0 && tray.Max.X <= width && tray.Min.Y >= 0 && tray.Max.Y <= height, $"the tray {tray} runs off the screen");

        // Every ball of a loose piece lies on the tray's top, and so does the figure's mat; a press on a ball takes
        // its own piece.
        var table = scene.Find("Table")!;
        foreach (var ball in m.ObjectsParts[level].Transform.Children.SelectMany(p => p.Children))
        {
            Assert.True(Props.OnTrayTop(table, ball.Position, radius), $"{ball.Parent!.Name}'s ball at {ball.Position} lies off the tray");
            var at = camera.WorldToScreenPoint(ball.Position);
            Assert.Same(ball.Parent, scene.Pointer.Pick(new Vector2(at.X, at.Y))?.Transform.Parent);
        }
        var mat = m.patternOutline[level].Transform.Find(ShapeFigures.MatName)!;
        for (int k = 0; k < 16; k++)
        {
            float angle = k * MathF.PI / 8;
            var edge = mat.Position + new Vector3(MathF.Cos(angle) * mat.LossyScale.X, 0, MathF.Sin(angle) * mat.LossyScale.Z) / 2;
            Assert.True(Props.OnTrayTop(table, edge, 0), $"the mat's edge at {edge} runs past the tray");
        }

        var hud = new[] { "LevelText", "ModeSwitch", "SoundButton", "Progress", "Hint" }
            .Select(n => scene.Find(n)).Where(go => go != null && go.ActiveInHierarchy).Select(go => go!.GetComponent<UIRect>()!.ScreenRect).ToList();
        Assert.Equal(5, hud.Count);
        foreach (var p in picture.Concat(pieces).Concat(slots))
        {
            var ball = Box(camera, new[] { p }, radius);
            foreach (var r in hud)
                Assert.False(ball.Min.X < r.Max.X && ball.Max.X > r.Min.X && ball.Min.Y < r.Max.Y && ball.Max.Y > r.Min.Y, $"{p} at {ball} lies under the HUD's {r}");
        }
    }
}
