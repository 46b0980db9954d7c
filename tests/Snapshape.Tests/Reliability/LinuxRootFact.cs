namespace Snapshape.Tests.Reliability;

/// <summary>
/// A test of the real program against the machine's own trouble (a full disk, a closed stream, a broken display):
/// it makes private device nodes and mounts a small tmpfs of its own, which takes root on Linux (as CI runs).
/// Elsewhere it is skipped with that reason.
/// </summary>
sealed class LinuxRootFactAttribute : FactAttribute
{
    public LinuxRootFactAttribute()
    {
        if (LinuxRoot.Missing() is { } why) Skip = why;
    }
}

/// <inheritdoc cref="LinuxRootFactAttribute"/>
sealed class LinuxRootTheoryAttribute : TheoryAttribute
{
    /// <param name="needsDisplay">It opens real windows too, on a <see cref="VirtualDisplay"/>.</param>
    public LinuxRootTheoryAttribute(bool needsDisplay = false)
    {
        if (LinuxRoot.Missing() is { } why) Skip = why;
        else if (needsDisplay && new VirtualDisplayTheoryAttribute().Skip is { } noDisplay) Skip = noDisplay;
    }
}

static class LinuxRoot
{
    public static string? Missing() =>
        !OperatingSystem.IsLinux() ? "needs Linux (device nodes, tmpfs, /bin/sh)"
        : !Environment.IsPrivilegedProcess ? "needs root to make device nodes and mount a small tmpfs"
        : null;
}
