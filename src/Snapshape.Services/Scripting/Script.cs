using System.Numerics;
using Snapshape.Platform;
using Snapshape.Platform.UI;

namespace Snapshape.Scripting;

public enum ScriptVerb
{
    Wait,
    Frames,
    Press,
    Release,
    Move,
    Drag,
    Click,
    Restart,
    Dump,
    Screenshot,
    Key,
    Pointer,
    Window,
    Type,
}

/// <summary>
/// One command of a script. Which fields mean something depends on the verb: Object for press, move, drag and click,
/// Target for drag, Offset for move (x, y, z) and drag (x and z), Seconds for wait, Count for frames, FilePath for
/// dump and screenshot, Key for key (or Menu, for a menu key), Point and Down for pointer, Width and Height for window.
/// </summary>
public sealed record ScriptCommand(int Line, ScriptVerb Verb)
{
    public ObjectPath? Object { get; init; }
    public ObjectPath? Target { get; init; }
    public Vector3 Offset { get; init; }
    public double Seconds { get; init; }
    public int Count { get; init; }
    public string? FilePath { get; init; }
    public HostKey Key { get; init; }
    public MenuKey? Menu { get; init; }
    public Vector2 Point { get; init; }
    public bool Down { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    /// <summary>The words of type.</summary>
    public string? Text { get; init; }
}

/// <summary>A parsed script: every line already checked, nothing run yet.</summary>
public sealed class Script
{
    public Script(string file, IReadOnlyList<ScriptCommand> commands)
    {
        File = file;
        Commands = commands;
    }

    public string File { get; }
    public IReadOnlyList<ScriptCommand> Commands { get; }
}
