namespace Snapshape.Scripting;

/// <summary>
/// Names a namespace (and the ones inside it) whose components the dump writes field by field. An assembly lists
/// its own; components of namespaces no assembly lists (the engine's) are left out.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class DumpedNamespaceAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
