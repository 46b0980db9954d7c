using System.Globalization;
using Snapshape.Platform;

namespace Snapshape.Scripting;

/// <summary>
/// Names one scene object, as scripts and dumps write it: segments separated by '/'. The first segment is
/// <c>Name</c> (the first active object of that name, depth first in child order), <c>Name#k</c> (the k-th such
/// object from 0) or <c>[k]</c> (the root at index k). Later segments pick a child of the object so far, active or
/// not: <c>Name</c> (the first child of that name), <c>Name#k</c> (the k-th) or <c>[k]</c> (the child at index k).
/// </summary>
public sealed class ObjectPath
{
    readonly Segment[] segments;

    ObjectPath(string text, Segment[] segments)
    {
        Text = text;
        this.segments = segments;
    }

    public string Text { get; }

    /// <summary>Name null: the child (or root) at Index; otherwise the Index-th object of that name.</summary>
    readonly record struct Segment(string? Name, int Index);

    public static ObjectPath Parse(string text) =>
        TryParse(text, out var path, out var error) ? path : throw new FormatException(error);

    public static bool TryParse(string text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ObjectPath? path, out string? error)
    {
        path = null;
        if (text.Length == 0)
        {
            error = "empty object path";
            return false;
        }
        var parts = text.Split('/');
        var segments = new Segment[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i].Length == 0)
            {
                error = $"'{text}' has an empty segment";
                return false;
            }
            if (!TryParseSegment(parts[i], out segments[i], out error))
                return false;
        }
        path = new ObjectPath(text, segments);
        error = null;
        return true;
    }

    static bool TryParseSegment(string text, out Segment segment, out string? error)
    {
        segment = default;
        error = null;
        if (text[0] == '[' && text[^1] == ']')
        {
            if (!TryIndex(text.AsSpan(1, text.Length - 2), out int index))
            {
                error = $"'{text}' is not a child index";
                return false;
            }
            segment = new Segment(null, index);
            return true;
        }
        int hash = text.LastIndexOf('#');
        if (hash > 0 && hash < text.Length - 1 && AllDigits(text.AsSpan(hash + 1)))
        {
            if (!TryIndex(text.AsSpan(hash + 1), out int rank))
            {
                error = $"'{text}' has an index that is too large";
                return false;
            }
            segment = new Segment(text[..hash], rank);
            return true;
        }
        // Anything else, '#' and all, is a plain name.
        segment = new Segment(text, 0);
        return true;
    }

    static bool AllDigits(ReadOnlySpan<char> s)
    {
        foreach (var c in s)
            if (!char.IsAsciiDigit(c)) return false;
        return s.Length > 0;
    }

    static bool TryIndex(ReadOnlySpan<char> s, out int value)
    {
        value = 0;
        return AllDigits(s) && int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>The object the path names in the scene, or null if nothing matches.</summary>
    public GameObject? Resolve(Scene scene)
    {
        var first = segments[0];
        GameObject? current;
        if (first.Name == null)
        {
            // A root by index needs no active flag: it is the only way to reach an inactive root.
            current = first.Index < scene.Roots.Count ? scene.Roots[first.Index] : null;
        }
        else
        {
            current = null;
            int seen = 0;
            foreach (var go in scene.AllObjects())
            {
                if (go.Name != first.Name || !go.ActiveInHierarchy) continue;
                if (seen++ == first.Index)
                {
                    current = go;
                    break;
                }
            }
        }
        for (int i = 1; i < segments.Length && current != null; i++)
            current = Child(current.Transform, segments[i]);
        return current;
    }

    static GameObject? Child(Transform parent, Segment segment)
    {
        if (segment.Name == null)
            return segment.Index < parent.ChildCount ? parent.GetChild(segment.Index).GameObject : null;
        int seen = 0;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.Name == segment.Name && seen++ == segment.Index) return child.GameObject;
        }
        return null;
    }

    /// <summary>The canonical path of an object of a live scene (null for one that is gone); it resolves back to it.</summary>
    public static string? Of(GameObject go) => new Namer(go.Scene).PathOf(go);

    public override string ToString() => Text;

    /// <summary>
    /// Canonical paths for many objects of one scene. They start at the object's root: by name (with #k when
    /// earlier active objects share it) if the root is active and its name reads back as itself, else by index.
    /// Below the root, children go by name (with #k among same-named siblings) or by index for awkward names.
    /// </summary>
    internal sealed class Namer
    {
        readonly Scene scene;
        readonly Dictionary<GameObject, string> paths = new(ReferenceEqualityComparer.Instance);
        bool rootsNamed;

        public Namer(Scene scene) => this.scene = scene;

        public string? PathOf(GameObject go)
        {
            if (go.Scene != scene || go.Destroyed || scene.IsUnloaded) return null;
            if (!rootsNamed) NameRoots();
            return Walk(go);
        }

        string? Walk(GameObject go)
        {
            if (paths.TryGetValue(go, out var known)) return known;
            var parent = go.Transform.Parent;
            if (parent == null) return null; // a root the scene does not list: not part of it
            var parentPath = Walk(parent.GameObject);
            if (parentPath == null) return null;
            var path = parentPath + "/" + ChildSegment(parent, go.Transform);
            paths[go] = path;
            return path;
        }

        void NameRoots()
        {
            rootsNamed = true;
            var seen = new Dictionary<string, int>(StringComparer.Ordinal);
            var rootIndex = new Dictionary<GameObject, int>(ReferenceEqualityComparer.Instance);
            for (int i = 0; i < scene.Roots.Count; i++) rootIndex[scene.Roots[i]] = i;
            foreach (var go in scene.AllObjects())
            {
                bool active = go.ActiveInHierarchy;
                if (rootIndex.TryGetValue(go, out int index))
                {
                    int rank = seen.GetValueOrDefault(go.Name);
                    paths[go] = active && IsPlain(go.Name) ? Named(go.Name, rank) : $"[{index}]";
                }
                if (active) seen[go.Name] = seen.GetValueOrDefault(go.Name) + 1;
            }
        }

        static string ChildSegment(Transform parent, Transform child)
        {
            int rank = 0, index = -1;
            for (int i = 0; i < parent.ChildCount; i++)
            {
                var sibling = parent.GetChild(i);
                if (sibling == child)
                {
                    index = i;
                    break;
                }
                if (sibling.Name == child.Name) rank++;
            }
            return IsPlain(child.Name) ? Named(child.Name, rank) : $"[{index}]";
        }

        static string Named(string name, int rank) =>
            rank == 0 ? name : name + "#" + rank.ToString(CultureInfo.InvariantCulture);

        /// <summary>A name that reads back as itself when written as a segment.</summary>
        static bool IsPlain(string name) =>
            name.Length > 0 && !name.Contains('/') && TryParseSegment(name, out var s, out _) && s.Name == name && s.Index == 0;
    }
}
