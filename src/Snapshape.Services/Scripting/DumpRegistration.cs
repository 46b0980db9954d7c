using System.Collections.Concurrent;
using System.Reflection;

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

/// <summary>A value type of the game's that the dump writes as the engine value it stands for (a vector, a number).</summary>
public interface IDumpValue
{
    object DumpValue { get; }
}

/// <summary>Whether the dump shows a type's fields, from what the type's assembly declares.</summary>
public static class DumpedTypes
{
    static readonly ConcurrentDictionary<Assembly, string[]> namespacesOf = new();

    public static bool ShowsFieldsOf(Type type)
    {
        var ns = type.Namespace;
        if (ns == null) return false;
        var listed = namespacesOf.GetOrAdd(type.Assembly,
            static a => a.GetCustomAttributes<DumpedNamespaceAttribute>().Select(static d => d.Name).ToArray());
        foreach (var name in listed)
            if (ns == name || (ns.StartsWith(name, StringComparison.Ordinal) && ns.Length > name.Length && ns[name.Length] == '.'))
                return true;
        return false;
    }
}
