using System.Text;

namespace Snapshape.Files;

/// <summary>
/// A text writer in front of the game's standard output or error: a message that cannot be written (a full disk, a
/// closed stream, a broken pipe) is dropped, so nothing the game prints can end the game.
/// </summary>
public sealed class DroppingWriter : TextWriter
{
    readonly TextWriter inner;

    public DroppingWriter(TextWriter inner) => this.inner = inner;

    public override Encoding Encoding => inner.Encoding;

    public override IFormatProvider FormatProvider => inner.FormatProvider;

    /// <summary>The standard stream as the console gives it, or a writer that drops everything when it cannot.</summary>
    public static DroppingWriter Over(Func<TextWriter> console)
    {
        try
        {
            return new DroppingWriter(console());
        }
        catch (Exception e) when (IsOutputTrouble(e))
        {
            // Console set-up itself may fail (no descriptors left, no stream at all): the game runs without it.
            return new DroppingWriter(Null);
        }
    }

    public override void Write(char value) => Guard(static (w, v) => w.Write(v), value);

    public override void Write(string? value) => Guard(static (w, v) => w.Write(v), value);

    public override void Write(char[] buffer, int index, int count) => Guard(static (w, v) => w.Write(v.buffer, v.index, v.count), (buffer, index, count));

    public override void Write(ReadOnlySpan<char> buffer) => Guard(static (w, v) => w.Write(v), buffer.ToString());

    public override void WriteLine() => Guard(static (w, _) => w.WriteLine(), 0);

    public override void WriteLine(string? value) => Guard(static (w, v) => w.WriteLine(v), value);

    public override void Flush() => Guard(static (w, _) => w.Flush(), 0);

    void Guard<T>(Action<TextWriter, T> write, T value)
    {
        try
        {
            write(inner, value);
        }
        catch (Exception e) when (IsOutputTrouble(e))
        {
            // Dropped: the game goes on without the message.
        }
    }

    static bool IsOutputTrouble(Exception e) =>
        e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException;
}
