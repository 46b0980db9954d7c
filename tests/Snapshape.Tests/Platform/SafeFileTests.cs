/*
 * Checks how files from outside are read under a size cap and how text is escaped before it goes
 * to a terminal. Each reading test puts something at a path under a fresh temporary folder, calls
 * SafeFile.Read and looks at both the returned bytes and the failure reason. xUnit makes a new
 * instance for each case, so the folder is not shared and Dispose removes it afterwards. The
 * SafeText tests touch no files.
 */
using System.Text;
using Snapshape.Files;

namespace Snapshape.Tests.Platform;

public sealed class SafeFileTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("snapshape-safefile-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// With links not followed, the link itself is the reason for refusal: link-to-zero and
    /// dangling-link both give SymbolicLink, not NotRegular or Missing.
    /// </summary>
    [Theory]
    [InlineData("fifo", ReadFailure.NotRegular)]
    [InlineData("zero-device", ReadFailure.NotRegular)]
    [InlineData("null-device", ReadFailure.NotRegular)]
    [InlineData("link-to-zero", ReadFailure.SymbolicLink)]
    [InlineData("dangling-link", ReadFailure.SymbolicLink)]
    [InlineData("directory", ReadFailure.NotRegular)]
    public void AnythingButARegularFileIsRefusedWithoutWaitingOrReading(string kind, ReadFailure expected)
    {
        var path = Path.Combine(root, "prefs.json");
        HostileFiles.Make(kind, path);
        Assert.Null(SafeFile.Read(path, 4096, followLinks: false, out var failure));
        Assert.Equal(expected, failure);
        Assert.NotEqual(FileKind.Regular, SafeFile.KindOf(path));
    }

    [Fact]
    public void ALinkToADeviceIsStillRefusedWhenLinksAreFollowed()
    {
        var path = Path.Combine(root, "my.script");
        HostileFiles.Make("link-to-zero", path);
        // Following the link moves the check to its target, so the same link-to-zero that gave
        // SymbolicLink above now gives NotRegular.
        Assert.Null(SafeFile.Read(path, 4096, followLinks: true, out var failure));
        Assert.Equal(ReadFailure.NotRegular, failure);
    }

    [Fact]
    public void ALinkToARegularFileIsReadOnlyWhenLinksAreFollowed()
    {
        var target = Path.Combine(root, "real.script");
        File.WriteAllText(target, "wait 1");
        var link = Path.Combine(root, "my.script");
        HostileFiles.Link(link, target);
        Assert.Equal("wait 1", Encoding.UTF8.GetString(SafeFile.Read(link, 4096, followLinks: true, out _)!));
        Assert.Null(SafeFile.Read(link, 4096, followLinks: false, out var failure));
        Assert.Equal(ReadFailure.SymbolicLink, failure);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(4096, true)]
    [InlineData(4097, false)]
    [InlineData(200_000, false)]
    public void TheCapIsExact(int size, bool read)
    {
        var path = Path.Combine(root, "f");
        File.WriteAllBytes(path, new byte[size]);
        // The cap is inclusive: 4096 bytes pass under a cap of 4096 and 4097 do not. An empty file
        // gives an empty array with None, so null alone means refusal.
        var bytes = SafeFile.Read(path, 4096, followLinks: false, out var failure);
        Assert.Equal(read, bytes != null);
        Assert.Equal(read ? ReadFailure.None : ReadFailure.TooLarge, failure);
        if (read) Assert.Equal(size, bytes!.Length);
    }

    [Fact]
    public void AMissingFileIsMissing()
    {
        // Here the parent folder is missing as well, and that still counts as Missing rather than
        // some other failure.
        Assert.Null(SafeFile.Read(Path.Combine(root, "none", "f"), 10, false, out var failure));
        Assert.Equal(ReadFailure.Missing, failure);
        Assert.Equal(FileKind.Missing, SafeFile.KindOf(Path.Combine(root, "f")));
    }

    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("esc\u001b]0;title\u0007", "esc\\u001b]0;title\\u0007")]
    [InlineData("line\r\nsnapshape: forged", "line\\r\\nsnapshape: forged")]
    [InlineData("nul\0ff\f", "nul\\u0000ff\\u000c")]
    [InlineData("bidi\u202eevil", "bidi\\u202eevil")]
    [InlineData("emoji 😀 kept", "emoji 😀 kept")]
    public void TerminalTextIsEscaped(string input, string expected) => Assert.Equal(expected, SafeText.ForTerminal(input));

    /// <summary>
    /// Half a surrogate pair is escaped, while the emoji above, a whole pair, is kept.
    /// </summary>
    [Fact]
    public void ALoneSurrogateIsEscaped() => Assert.Equal("lone \\ud800 surrogate", SafeText.ForTerminal("lone " + (char)0xd800 + " surrogate"));

    /// <summary>
    /// The cap counts kept characters; the ellipsis comes on top, so the result is 11 long.
    /// </summary>
    [Fact]
    public void TerminalTextIsCapped() => Assert.Equal(new string('a', 10) + "…", SafeText.ForTerminal(new string('a', 50), 10));
}
