/*
 * Decides whether a type's fields are dumped by matching its namespace against the names its own
 * assembly declares, cached per assembly after the first reflection lookup.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Snapshape.Scripting;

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
        // The dot check stops at whole segments: a listed "Game" covers "Game" and "Game.UI" but
        // not "GameTools".
        foreach (var name in listed)
            if (ns == name || (ns.StartsWith(name, StringComparison.Ordinal) && ns.Length > name.Length && ns[name.Length] == '.'))
                return true;
        return false;
    }
}
