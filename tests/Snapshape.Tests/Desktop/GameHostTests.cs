using System.Collections;
using System.Text.Json;
using Snapshape.Analytics;
using Snapshape.Desktop;

namespace Snapshape.Tests.Desktop;

/// <summary>The composition on the headless path: it must run, report script errors and never load Raylib.</summary>
public sealed class GameHostTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "snapshape-host-" + Guid.NewGuid().ToString("N"));
    readonly StringWriter stdout = new();
    readonly StringWriter stderr = new();

    public GameHostTests() => Directory.CreateDirectory(dir);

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

    int Run(string args, string? script = null)
    {
        if (script != null) File.WriteAllText(Path.Combine(dir, "play.script"), script);
        var options = LaunchOptions.Parse(args.Replace("DIR", dir).Split(' ', StringSplitOptions.RemoveEmptyEntries), out var error);
        Assert.True(options != null, error);
        // An empty environment: nothing of the machine's own data folder is touched.
        return GameHost.Run(options, stdout, stderr, new Hashtable(), e => e.Register(0, "test", TestScenes.Board));
    }

    [Fact]
    public void AHeadlessRunStepsTheFramesWritesTheDumpAndNeverLoadsRaylib()
    {
        int code = Run("--headless --frames 7 --seed 3 --data-dir DIR/data --dump DIR/out.json");

        Assert.Equal(0, code);
        Assert.Equal("", stderr.ToString());
        using var dump = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "out.json")));
        Assert.Contains("Board", dump.RootElement.GetRawText());
        // The level report went to the data folder given on the command line.
        Assert.True(File.Exists(Path.Combine(dir, "data", AnalyticsService.FileName)));
        // Other tests in this process may load the managed binding (it only holds types); the native library must
        // never be mapped, or a machine without a display would crash here.
        Assert.DoesNotContain(System.Diagnostics.Process.GetCurrentProcess().Modules.Cast<System.Diagnostics.ProcessModule>(),
            m => m.ModuleName.Contains("raylib", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void AScriptPlaysToTheEnd()
    {
        int code = Run("--headless --data-dir DIR/data --script DIR/play.script --dump DIR/out.json",
            "press Ball\nmove Target\nrelease\nwait 0.5\n");

        Assert.Equal(0, code);
        Assert.Equal("", stderr.ToString());
        Assert.True(File.Exists(Path.Combine(dir, "out.json")));
    }

    [Theory]
    [InlineData("frames 2\njump 3\n", ":2: ")]          // cannot be read: nothing runs
    [InlineData("frames 1\n\npress Nowhere\n", ":3: ")] // fails while running
    public void ScriptErrorsNameTheFileAndLineAndExitWithTwo(string script, string where)
    {
        int code = Run("--headless --data-dir DIR/data --script DIR/play.script --dump DIR/out.json", script);

        Assert.Equal(2, code);
        var line = stderr.ToString().TrimEnd();
        Assert.DoesNotContain('\n', line);
        Assert.StartsWith(Path.Combine(dir, "play.script") + where, line);
        Assert.False(File.Exists(Path.Combine(dir, "out.json")));
    }

    [Fact]
    public void AMissingScriptExitsWithTwo()
    {
        int code = Run("--headless --data-dir DIR/data --script DIR/none.script");

        Assert.Equal(2, code);
        Assert.Contains("none.script", stderr.ToString());
    }

    [Fact]
    public void AnUnwritableDumpIsReportedNotThrown()
    {
        File.WriteAllText(Path.Combine(dir, "blocker"), "a file where a folder should be");

        int code = Run("--headless --data-dir DIR/data --frames 1 --dump DIR/blocker/out.json");

        Assert.Equal(1, code);
        Assert.Contains("out.json", stderr.ToString());
    }
}
