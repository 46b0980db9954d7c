using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using Snapshape.Tests.Reliability;

namespace Snapshape.Tests.Desktop;

/// <summary>
/// A test that drives the real window with X input events. It needs Xvfb and xdotool; without them it is skipped,
/// unless SNAPSHAPE_DESKTOP_TESTS=require (as the CI sets it), which turns a missing tool into a failure.
/// </summary>
sealed class RealInputFactAttribute : FactAttribute
{
    public RealInputFactAttribute()
    {
        bool required = Environment.GetEnvironmentVariable("SNAPSHAPE_DESKTOP_TESTS") == "require";
        if (!required && (!OperatingSystem.IsLinux() || RealWindow.Missing() is not null))
            Skip = $"needs Xvfb and xdotool ({RealWindow.Missing() ?? "not Linux"})";
    }
}

/// <summary>
/// The real game in a 540x960 window on its own virtual X server, played with real X pointer events. The server and
/// the game are killed when it is disposed, also after a failed assertion.
/// </summary>
sealed class RealWindow : IDisposable
{
    public const int Width = 540, Height = 960;
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    readonly Process server;
    readonly string display;
    GameProcess? game;
    string window = "";

    public string DataDir { get; }

    public static string? Missing() =>
        new[] { "Xvfb", "xdotool" }.FirstOrDefault(tool => !(Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(':', StringSplitOptions.RemoveEmptyEntries).Any(dir => File.Exists(Path.Combine(dir, tool))));

    /// <param name="settings">The settings.json the game starts with; its window size is set to 540x960.</param>
    public RealWindow(string dataDir, JsonObject settings, params string[] args)
    {
        DataDir = dataDir;
        settings["window"] = new JsonObject { ["width"] = Width, ["height"] = Height, ["fullscreen"] = false };
        File.WriteAllText(Path.Combine(dataDir, "settings.json"), settings.ToJsonString());

        // The server picks a free display itself and says which on the descriptor given.
        var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
        server = Process.Start(info)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(Patience) || !int.TryParse(number.Result, out int n))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not start");
        }
        display = $":{n}";

        try
        {
            game = GameProcess.Start(["--data-dir", dataDir, .. args], new Dictionary<string, string> { ["DISPLAY"] = display, ["HOME"] = dataDir });
            window = Xdotool("search", "--sync", "--onlyvisible", "--name", "^Snapshape$").Split('\n')[0].Trim();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>
    /// Another run of the game on this window's display, to its end: exit code and standard error. A replay in the
    /// window plays at the recorded pace, and slower on a busy machine's software renderer: it gets three minutes.
    /// </summary>
    public (int Code, string Stderr) RunAlso(params string[] args)
    {
        var (code, _, stderr) = GameProcess.Run(args, new Dictionary<string, string> { ["DISPLAY"] = display, ["HOME"] = DataDir },
            TimeSpan.FromMinutes(3));
        return (code, stderr);
    }

    /// <summary>A press and a release sent back to back, well within one frame.</summary>
    public void Click(Vector2 at) => Xdotool(["mousemove", .. At(at), "click", "1"]);

    /// <summary>A press held for 150 ms before the release.</summary>
    public void SlowClick(Vector2 at)
    {
        Xdotool(["mousemove", .. At(at), "mousedown", "1"]);
        Thread.Sleep(150);
        Xdotool("mouseup", "1");
    }

    /// <summary>Press at one point, move to the other in steps a few frames apart, as a hand drags, and let go.</summary>
    public void SlowDrag(Vector2 from, Vector2 to, int steps)
    {
        Xdotool(["mousemove", .. At(from), "mousedown", "1"]);
        for (int i = 1; i <= steps; i++)
        {
            Thread.Sleep(40);
            Xdotool(["mousemove", .. At(Vector2.Lerp(from, to, i / (float)steps))]);
        }
        Thread.Sleep(40);
        Xdotool("mouseup", "1");
    }

    /// <summary>Press at one point, move to the other and let go, all sent at once.</summary>
    public void QuickDrag(Vector2 from, Vector2 to) => Xdotool(["mousemove", .. At(from), "mousedown", "1", "mousemove", .. At(to), "mouseup", "1"]);

    /// <summary>The pointer moved there and its button pressed, held until <see cref="MouseUp"/>.</summary>
    public void MouseDown(Vector2 at) => Xdotool(["mousemove", .. At(at), "mousedown", "1"]);

    /// <summary>The pointer moved there, its button as it is.</summary>
    public void MoveTo(Vector2 at) => Xdotool(["mousemove", .. At(at)]);

    public void MouseUp() => Xdotool("mouseup", "1");

    /// <summary>The window's new size, as a player dragging its edge would leave it.</summary>
    public void Resize(int width, int height) => Xdotool("windowsize", window, $"{width}", $"{height}");

    public void Key(string name)
    {
        try
        {
            Xdotool("key", "--window", window, name);
        }
        catch (InvalidOperationException) when (game!.Ended(TimeSpan.FromSeconds(10)))
        {
            // A key that quits can close the window between its press and its release; the release then finds no window.
        }
    }

    /// <summary>The window's close button, as a window manager presses it: the window is asked to close (WM_DELETE_WINDOW).</summary>
    public void Close() => X11Close.Ask(display, ulong.Parse(window, System.Globalization.CultureInfo.InvariantCulture));

    public bool HasExited => game!.HasExited;

    /// <summary>Waits for the game to end by itself (after the menu's Quit): its exit code and standard error.</summary>
    public (int Code, string Stderr) WaitForExit()
    {
        var (code, _, stderr) = game!.WaitForExit();
        return (code, stderr);
    }

    /// <summary>Polls the data folder until the condition holds on the named file's text, at most a minute unless told.</summary>
    public string WaitForFile(string name, Func<string, bool> condition, string what, TimeSpan? within = null)
    {
        var path = Path.Combine(DataDir, name);
        var deadline = DateTime.UtcNow + (within ?? Patience);
        string text = "";
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                text = File.Exists(path) ? File.ReadAllText(path) : "";
            }
            catch (IOException)
            {
                text = "";
            }
            if (condition(text)) return text;
            if (game!.HasExited) break;
            Thread.Sleep(100);
        }
        throw new Xunit.Sdk.XunitException($"{what}: {name} reads {(text.Length == 0 ? "nothing" : text)}");
    }

    string[] At(Vector2 p) => ["--window", window, ((int)MathF.Round(p.X)).ToString(), ((int)MathF.Round(p.Y)).ToString()];

    string Xdotool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        using var tool = Process.Start(info)!;
        var output = tool.StandardOutput.ReadToEndAsync();
        var errors = tool.StandardError.ReadToEndAsync();
        if (!tool.WaitForExit(Patience))
        {
            tool.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish");
        }
        if (tool.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)}: {errors.Result}");
        return output.Result;
    }

    public void Dispose()
    {
        game?.Dispose();
        game = null;
        try
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit(Patience);
        }
        catch (InvalidOperationException)
        {
            // Ended already.
        }
        server.Dispose();
    }
}

/// <summary>Sends a window the close request a window manager sends when its close button is pressed.</summary>
static class X11Close
{
    const string X11 = "libX11.so.6";
    const int ClientMessage = 33;
    const long NoEventMask = 0;

    [System.Runtime.InteropServices.DllImport(X11)]
    static extern IntPtr XOpenDisplay(string name);

    [System.Runtime.InteropServices.DllImport(X11)]
    static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);

    [System.Runtime.InteropServices.DllImport(X11)]
    static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, byte[] xevent);

    [System.Runtime.InteropServices.DllImport(X11)]
    static extern int XFlush(IntPtr display);

    [System.Runtime.InteropServices.DllImport(X11)]
    static extern int XCloseDisplay(IntPtr display);

    public static void Ask(string displayName, ulong window)
    {
        var display = XOpenDisplay(displayName);
        if (display == IntPtr.Zero) throw new InvalidOperationException($"cannot open display {displayName}");
        try
        {
            // An XClientMessageEvent in the XEvent union (192 bytes) as the 64-bit layout has it.
            var e = new byte[192];
            BitConverter.TryWriteBytes(e.AsSpan(0), ClientMessage);
            BitConverter.TryWriteBytes(e.AsSpan(32), window);
            BitConverter.TryWriteBytes(e.AsSpan(40), XInternAtom(display, "WM_PROTOCOLS", false));
            BitConverter.TryWriteBytes(e.AsSpan(48), 32);
            BitConverter.TryWriteBytes(e.AsSpan(56), XInternAtom(display, "WM_DELETE_WINDOW", false));
            if (XSendEvent(display, window, false, NoEventMask, e) == 0) throw new InvalidOperationException("the close request was not sent");
            _ = XFlush(display);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }
}
