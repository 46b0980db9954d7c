using Snapshape.Desktop;

namespace Snapshape.Tests.Desktop;

public sealed class DisplayCheckTests
{
    [Theory]
    [InlineData(null, null, "", false)]             // nothing to draw on: Raylib would crash
    [InlineData("", null, "", false)]
    [InlineData(null, "wayland-0", "", true)]
    [InlineData(":99", null, "/tmp/.X11-unix /tmp/.X11-unix/X99", true)]
    [InlineData(":99.0", null, "/tmp/.X11-unix /tmp/.X11-unix/X99", true)]
    [InlineData(":1", null, "/tmp/.X11-unix /tmp/.X11-unix/X99", false)] // a local server that is not running
    [InlineData(":1", null, "", true)]              // the socket folder is hidden: leave it to the display library
    [InlineData("remote:0", null, "/tmp/.X11-unix", true)]
    public void OnlySureFailuresAreRefused(string? display, string? wayland, string sockets, bool opens)
    {
        if (!OperatingSystem.IsLinux()) return;
        var present = sockets.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        string? Env(string name) => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null };

        var problem = DisplayCheck.Problem(Env, path => present.Contains(path));

        Assert.Equal(opens, problem == null);
        if (problem != null) Assert.Contains("--headless", problem);
    }
}
