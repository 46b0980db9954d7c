using Snapshape.Bench;

namespace Snapshape.Tests.Reliability;

public class DisplayRetryTests
{
    const string NoDisplay = "WARNING: GLFW: Error: 65544 Description: X11: Failed to open display :99\n";

    // Each attempt's exit code and output, in turn; the attempt the run ends on, and so the result handed back.
    [Theory]
    [InlineData(new[] { 0 }, new[] { "" }, 1)]
    [InlineData(new[] { 139, 0 }, new[] { NoDisplay, "" }, 2)]
    [InlineData(new[] { 139, 139, 139, 0 }, new[] { NoDisplay, NoDisplay, NoDisplay, "" }, 4)]
    [InlineData(new[] { 139, 139, 139, 139, 0 }, new[] { NoDisplay, NoDisplay, NoDisplay, NoDisplay, "" }, 4)] // gives up, failing
    [InlineData(new[] { 1, 0 }, new[] { "xvfb-run: error: Xvfb failed to start\n", "" }, 2)]
    [InlineData(new[] { 139, 0 }, new[] { "Segmentation fault\n", "" }, 1)]                              // a crash of its own
    [InlineData(new[] { 2, 0 }, new[] { "usage: ...\n", "" }, 1)]
    [InlineData(new[] { 139, 2, 0 }, new[] { NoDisplay, "error: no such level\n", "" }, 2)]             // the next failure is real
    [InlineData(new[] { 0, 0 }, new[] { NoDisplay, "" }, 1)]                                            // it said so but ran
    public void OnlyADisplayThatWasNotReadyIsTriedAgain(int[] codes, string[] outputs, int endsOn)
    {
        int attempts = 0;
        var waits = new List<TimeSpan>();
        var result = DisplayRetry.Run(
            () => { attempts++; return (code: codes[attempts - 1], output: outputs[attempts - 1]); },
            r => DisplayRetry.DisplayNotReady(r.code, r.output),
            waits.Add);

        Assert.Equal(endsOn, attempts);
        Assert.Equal((codes[endsOn - 1], outputs[endsOn - 1]), result);
        Assert.Equal(Enumerable.Repeat(DisplayRetry.Wait, endsOn - 1), waits);
    }
}
