using Snapshape.Files;

namespace Snapshape.Scripting;

/// <summary>A script that cannot be read or cannot go on.</summary>
public sealed class ScriptException(string file, int line, string reason) : FileLineException(file, line, reason);
