namespace Snapshape.Platform;

/// <summary>Replaces a file whole: a crash leaves either the old file or the new one, never half of either.</summary>
public static class AtomicFile
{
    /// <summary>Writes the bytes to the temporary file, flushes them to the disk, then renames it over the path.</summary>
    public static void Write(string path, string temporaryPath, ReadOnlySpan<byte> bytes)
    {
        using (var stream = new FileStream(temporaryPath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporaryPath, path, overwrite: true);
    }
}
