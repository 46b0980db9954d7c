using System.Diagnostics;
using Snapshape.Content;
using Snapshape.Tests.Reliability;

namespace Snapshape.Tests.Desktop;

/// <summary>
/// A figure's name is the player's words: with --figure it is the HUD's title, and the win card names it. The longest
/// name a file may give is drawn smaller where it would not fit, never over the controls or past the card.
/// </summary>
public sealed class LongFigureNameTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("snapshape-long-name-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    const string Kite = """
        name: Kite
        index: 0
        colour: #3cb4f5

        piece A KiteTop
        piece L KiteLeft
        piece R KiteRight
        piece T KiteTail colour #f54c3c

        decoy colour #f54c3c
        oo
        o.

        grid:
        ..AAA..
        .L###R.
        LL###RR
        .L###R.
        ..###..
        ...#...
        ...T...
        ...TT..
        ....T..
        """;

    // Each piece onto its gap: the piece comes first among the objects of its name, the gap second.
    const string WinScript = """
        wait 0.2
        drag KiteTop#1 KiteTop#0
        wait 0.4
        drag KiteLeft#1 KiteLeft#0
        wait 0.4
        drag KiteRight#1 KiteRight#0
        wait 0.4
        drag KiteTail#1 KiteTail#0
        wait 4
        """;

    // In the 540x960 window: the title's room between the mode switch and the menu button, and the line under the
    // win card's ribbon, each with a few pixels for the letters' shadow and outline.
    static readonly (int X0, int Y0, int X1, int Y1) TitleRoom = (172, 26, 368, 92);
    static readonly (int X0, int Y0, int X1, int Y1) WinLineRoom = (67, 575, 473, 621);

    [VirtualDisplayFact]
    public void TheLongestNameChangesNothingOutsideTheRoomsMadeForIt()
    {
        var shortName = Shot("Kite");
        var longName = Shot(new string('W', FigureLayoutParser.MaxNameLength));

        var outside = new List<string>();
        int inside = 0;
        for (int y = 0; y < shortName.GetLength(1); y++)
            for (int x = 0; x < shortName.GetLength(0); x++)
            {
                if (Near(shortName[x, y], longName[x, y])) continue;
                if (In(TitleRoom, x, y) || In(WinLineRoom, x, y)) inside++;
                else if (outside.Count < 10) outside.Add($"({x}, {y})");
            }

        Assert.True(outside.Count == 0, "drawn outside its room at " + string.Join(", ", outside));
        Assert.True(inside > 0, "the long name drew nothing");
    }

    // The editor's name field at 540x960, inside its pink edge.
    static readonly (int X0, int Y0, int X1, int Y1) NameFieldRoom = (82, 20, 458, 64);

    [VirtualDisplayFact]
    public void TheLongestNameStaysInTheEditorsNameField()
    {
        var shortName = EditorShot("Kite");
        var longName = EditorShot(new string('W', FigureLayoutParser.MaxNameLength));

        var outside = new List<string>();
        int inside = 0;
        for (int y = 0; y < shortName.GetLength(1); y++)
            for (int x = 0; x < shortName.GetLength(0); x++)
            {
                if (Near(shortName[x, y], longName[x, y])) continue;
                if (In(NameFieldRoom, x, y)) inside++;
                else if (outside.Count < 10) outside.Add($"({x}, {y})");
            }

        Assert.True(outside.Count == 0, "drawn outside the field at " + string.Join(", ", outside));
        Assert.True(inside > 0, "the long name drew nothing");
    }

    // The editor on a new figure, named from the file it is opened on.
    Color[,] EditorShot(string name)
    {
        var folder = Directory.CreateDirectory(Path.Combine(root, "edit" + name.Length.ToString(System.Globalization.CultureInfo.InvariantCulture))).FullName;
        var shot = Path.Combine(folder, "editor.png");

        var (code, _, stderr) = GameProcess.Run(["--edit", Path.Combine(folder, name + ".txt"), "--screenshot", shot, "--frames", "2",
            "--data-dir", Path.Combine(folder, "data")], display.Environment);

        Assert.True(code == 0, $"exit {code}: {stderr}");
        return Pixels(shot);
    }

    Color[,] Shot(string name)
    {
        var folder = Directory.CreateDirectory(Path.Combine(root, name.Length.ToString(System.Globalization.CultureInfo.InvariantCulture))).FullName;
        var figure = Path.Combine(folder, "kite.txt");
        File.WriteAllText(figure, Kite.Replace("name: Kite", "name: " + name, StringComparison.Ordinal));
        var script = Path.Combine(folder, "win.script");
        File.WriteAllText(script, WinScript);
        var shot = Path.Combine(folder, "win.png");

        var (code, _, stderr) = GameProcess.Run(["--figure", figure, "--script", script, "--seed", "1", "--screenshot", shot,
            "--frames", "1", "--data-dir", Path.Combine(folder, "data")], display.Environment);

        Assert.True(code == 0, $"exit {code}: {stderr}");
        return Pixels(shot);
    }

    // The picture is read by ImageMagick in a process of its own: the test process never maps raylib's native
    // library (GameHostTests checks that a headless run in it never does).
    static Color[,] Pixels(string png)
    {
        const int width = 540, height = 960;
        var info = new ProcessStartInfo("convert", [png, "-depth", "8", "rgb:-"]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var convert = Process.Start(info)!;
        using var bytes = new MemoryStream();
        var errors = convert.StandardError.ReadToEndAsync();
        convert.StandardOutput.BaseStream.CopyTo(bytes);
        convert.WaitForExit();
        Assert.True(convert.ExitCode == 0, $"convert: {errors.Result}");
        var rgb = bytes.ToArray();
        Assert.Equal(width * height * 3, rgb.Length);
        var pixels = new Color[width, height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 3;
                pixels[x, y] = new Color(rgb[i], rgb[i + 1], rgb[i + 2]);
            }
        return pixels;
    }

    readonly record struct Color(byte R, byte G, byte B);

    static bool Near(Color a, Color b) => Math.Abs(a.R - b.R) <= 2 && Math.Abs(a.G - b.G) <= 2 && Math.Abs(a.B - b.B) <= 2;

    static bool In((int X0, int Y0, int X1, int Y1) room, int x, int y) => x >= room.X0 && x <= room.X1 && y >= room.Y0 && y <= room.Y1;
}
