using System.IO.Compression;
using System.Text;
using Snapshape.Files;

namespace Snapshape.Replays;

/// <summary>
/// The lines of a replay file as they unpack, one at a time: no more than one line and a small buffer is held, each
/// line is refused past the length its kind of line can have, and all the text together past
/// <see cref="ReplayFormat.MaxTextBytes"/>. A last line without its newline is not whole and not given: the file was
/// cut there.
/// </summary>
sealed class ReplayLines : IDisposable
{
    /// <summary>The longest line anything reads: a header line (the store, the settings).</summary>
    public const int MaxLineBytes = ReplayFormat.MaxHeaderLineBytes;

    static readonly UTF8Encoding Strict = new(false, throwOnInvalidBytes: true);

    readonly byte[] file;
    readonly string name;
    readonly MemoryStream input;
    readonly GZipStream zip;
    // Small reads: what one read unpacked is lost with it when it meets the damage, so a damaged end costs this much.
    readonly byte[] buffer = new byte[512];
    readonly byte[] line = new byte[MaxLineBytes];
    int start, end, lineUsed;
    long unpacked;
    bool ended;

    public ReplayLines(byte[] file, string name)
    {
        if (file.Length == 0)
            throw new ReplayFileException(name, 0, "empty: the game was stopped as its recording began, so there is nothing to play");
        if (file.Length < 2 || file[0] != 0x1f || file[1] != 0x8b)
            throw new ReplayFileException(name, 0, "not a replay file");
        this.file = file;
        this.name = name;
        input = new MemoryStream(file, writable: false);
        zip = new GZipStream(input, CompressionMode.Decompress);
    }

    /// <summary>The number of the line last given, counted from 1.</summary>
    public int Number { get; private set; }

    /// <summary>The file stopped inside a line, or inside its compressed data: it was cut there.</summary>
    public bool Cut { get; private set; }

    /// <summary>The next whole line, at most <paramref name="maxBytes"/> long; null at the end of the file.</summary>
    public string? Next(int maxBytes)
    {
        while (true)
        {
            int newline = Array.IndexOf(buffer, (byte)'\n', start, end - start);
            int upTo = newline < 0 ? end : newline;
            if (lineUsed + (upTo - start) > maxBytes)
                throw new ReplayFileException(name, Number + 1, $"a line longer than {maxBytes} bytes: not a replay of ours");
            Buffer.BlockCopy(buffer, start, line, lineUsed, upTo - start);
            lineUsed += upTo - start;
            start = upTo;
            if (newline >= 0)
            {
                start++;
                Number++;
                int length = lineUsed;
                lineUsed = 0;
                try
                {
                    return Strict.GetString(line, 0, length);
                }
                catch (DecoderFallbackException)
                {
                    throw new ReplayFileException(name, 0, "damaged: it is not UTF-8 text");
                }
            }
            if (!Fill())
            {
                if (lineUsed > 0) Cut = true;
                lineUsed = 0;
                return null;
            }
        }
    }

    bool Fill()
    {
        start = end = 0;
        if (ended) return false;
        int n;
        try
        {
            n = zip.Read(buffer);
        }
        catch (InvalidDataException)
        {
            // Damage at the very end is a file cut short, and so is one whose end is zero bytes (what a power cut
            // leaves where the last writes were to go); anywhere else the file is broken.
            if (file.AsSpan((int)input.Position).ContainsAnyExcept((byte)0))
                throw new ReplayFileException(name, 0, "damaged: its compressed data does not unpack");
            Cut = true;
            n = 0;
        }
        if (n == 0)
        {
            ended = true;
            return false;
        }
        unpacked += n;
        if (unpacked > ReplayFormat.MaxTextBytes)
            throw new ReplayFileException(name, 0, $"unpacks to more than {ReplayFormat.MaxTextBytes / InputFile.MiB} MiB: not a replay of ours");
        end = n;
        return true;
    }

    public void Dispose() => zip.Dispose();
}
