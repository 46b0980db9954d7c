/*
 * Checks which glibc version strings GlibcCheck.Problem refuses: a null result lets the window
 * open, and anything else is a one-line message.
 */
using Snapshape.Desktop;

namespace Snapshape.Tests.Desktop;

public sealed class GlibcCheckTests
{
    /// <summary>
    /// The row 2.100 needs the parts compared as numbers, since as text it would sort before 2.34.
    /// </summary>
    [Theory]
    [InlineData("2.31", false)]   // Debian 11
    [InlineData("2.33", false)]
    [InlineData("2.34", true)]    // RHEL 9
    [InlineData("2.36", true)]    // Debian 12
    [InlineData("2.100", true)]
    [InlineData(null, true)]      // no glibc (musl): nothing to refuse on a guess
    [InlineData("not a version", true)]
    public void OnlyAnOlderGlibcIsRefused(string? version, bool opens)
    {
        var problem = GlibcCheck.Problem(version);

        Assert.Equal(opens, problem == null);
        if (problem != null)
        {
            Assert.Contains("glibc 2.34 or newer", problem);
            // Version cannot be null here, because the null row expects no problem and would have
            // failed above.
            Assert.Contains(version!, problem);
            Assert.DoesNotContain('\n', problem);
        }
    }

    [Fact]
    public void ThisMachineOpensTheWindow()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.Null(GlibcCheck.Problem());
    }
}
