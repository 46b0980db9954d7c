using System.Reflection;
using System.Text.RegularExpressions;
using Snapshape.Content;
using Snapshape.Platform;

namespace Snapshape.Tests.Architecture;

/// <summary>
/// Every arrow points down: the game uses the engine, the host uses both, and never the other way. The engine names
/// no namespace or type of the game; the host names the game only to build its scenes.
/// </summary>
public sealed partial class LayeringTests
{
    static readonly string[] GameNamespaces = ["Snapshape.Shape", "Snapshape.Tower", "Snapshape.Content", "Snapshape.Common"];
    // What the host may reach in the game to put it together: the catalogue of scenes, the meaning of the keys and what loading them can throw.
    static readonly Type[] SceneBuilding = [typeof(SceneCatalog), typeof(GameMode), typeof(GameModes), typeof(GameKeys), typeof(ModeSwitch), typeof(FigureFormatException)];

    static readonly Assembly Core = typeof(Snapshape.Platform.Engine).Assembly;
    static readonly Assembly Host = typeof(Snapshape.Desktop.GameHost).Assembly;

    static bool InGame(Type t) => t.Namespace is { } ns && GameNamespaces.Any(g => ns == g || ns.StartsWith(g + ".", StringComparison.Ordinal));

    // A nested type is named through the type around it, so the outer names are the ones to look for.
    static Type[] GameTypes => Core.GetTypes().Where(t => InGame(t) && !t.IsNested).ToArray();

    public static TheoryData<string> Layers => new() { "engine", "host" };

    [Theory]
    [MemberData(nameof(Layers))]
    public void NoSignatureReachesUpIntoTheGame(string layer)
    {
        var (types, allowed) = layer == "engine"
            ? (Core.GetTypes().Where(t => t.Namespace?.StartsWith("Snapshape.Platform", StringComparison.Ordinal) == true), Array.Empty<Type>())
            : (Host.GetTypes().AsEnumerable(), SceneBuilding);
        var found = new List<string>();
        foreach (var type in types)
            foreach (var (where, used) in TypesUsedBy(type))
                if (InGame(used) && !allowed.Contains(used)) found.Add($"{type.FullName}.{where}: {used.FullName}");
        Assert.Empty(found);
    }

    [Fact]
    public void NoEngineFileNamesTheGame()
    {
        var names = GameTypes.Select(t => t.Name.Split('`')[0]).ToHashSet(StringComparer.Ordinal);
        Assert.Empty(Offences(Path.Combine("src", "Snapshape.Core", "platform"), names));
    }

    [Fact]
    public void NoHostFileNamesAGameComponentOrRule()
    {
        var names = GameTypes.Where(t => !SceneBuilding.Contains(t)).Select(t => t.Name.Split('`')[0]).ToHashSet(StringComparer.Ordinal);
        Assert.Empty(Offences(Path.Combine("src", "Snapshape"), names, allowedUsing: "Snapshape.Content"));
    }

    // The check itself: a file that names a game type is found, in code and in a string, but not in a comment.
    [Theory]
    [InlineData("var m = scene.Find(\"GameManager\");", true)]
    [InlineData("using Snapshape.Tower;", true)]
    [InlineData("if (c is Vec3 v) Write(v);", true)]
    [InlineData("// the game's GameManager restarts", false)]
    [InlineData("/* Vec3 */ var v = new Vector3();", false)]
    [InlineData("var vec3s = Vec3Count;", false)]
    [InlineData("SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);", false)] // a member of another type
    [InlineData("case Tower.GameManager: break;", true)]
    public void TheScanFindsANameInCodeOrStringsButNotInComments(string line, bool offends)
    {
        Assert.Equal(offends, NamesIn(line, GameTypes.Select(t => t.Name).ToHashSet(), allowedUsing: null).Any());
    }

    static List<string> Offences(string folder, HashSet<string> names, string? allowedUsing = null)
    {
        var root = Path.Combine(RepoRoot(), folder);
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file);
            if (relative.StartsWith("obj" + Path.DirectorySeparatorChar) || relative.StartsWith("bin" + Path.DirectorySeparatorChar)) continue;
            foreach (var name in NamesIn(File.ReadAllText(file), names, allowedUsing))
                found.Add($"{relative}: {name}");
        }
        return found;
    }

    static IEnumerable<string> NamesIn(string source, HashSet<string> names, string? allowedUsing)
    {
        var code = Comments().Replace(source, " ");
        foreach (Match m in GameNamespace().Matches(code))
            if (m.Value != allowedUsing) yield return m.Value;
        foreach (Match m in Identifier().Matches(code))
            if (names.Contains(m.Value)) yield return m.Value;
        foreach (Match m in InGameNamespace().Matches(code))
            if (names.Contains(m.Groups[1].Value)) yield return m.Groups[1].Value;
    }

    /// <summary>Every type a type's own declarations name: its bases, fields, properties, events and method signatures.</summary>
    static IEnumerable<(string Where, Type Used)> TypesUsedBy(Type type)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        if (type.BaseType != null) foreach (var t in Expand(type.BaseType)) yield return ("base", t);
        foreach (var i in type.GetInterfaces()) foreach (var t in Expand(i)) yield return ("interface", t);
        foreach (var f in type.GetFields(all)) foreach (var t in Expand(f.FieldType)) yield return (f.Name, t);
        foreach (var p in type.GetProperties(all)) foreach (var t in Expand(p.PropertyType)) yield return (p.Name, t);
        foreach (var e in type.GetEvents(all)) if (e.EventHandlerType != null) foreach (var t in Expand(e.EventHandlerType)) yield return (e.Name, t);
        foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (m is MethodInfo mi) foreach (var t in Expand(mi.ReturnType)) yield return (m.Name, t);
            foreach (var p in m.GetParameters()) foreach (var t in Expand(p.ParameterType)) yield return (m.Name, t);
        }
        foreach (var a in type.GetCustomAttributesData()) yield return ("attribute", a.AttributeType);
    }

    static IEnumerable<Type> Expand(Type t)
    {
        if (t.HasElementType) foreach (var e in Expand(t.GetElementType()!)) yield return e;
        else if (t.IsGenericType)
        {
            yield return t.GetGenericTypeDefinition();
            foreach (var a in t.GetGenericArguments()) foreach (var e in Expand(a)) yield return e;
        }
        else if (!t.IsGenericParameter) yield return t;
    }

    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "src", "Snapshape.Core", "platform"))) return dir.FullName;
        throw new DirectoryNotFoundException($"no src/Snapshape.Core/platform above {AppContext.BaseDirectory}");
    }

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex Comments();

    [GeneratedRegex(@"\bSnapshape\.(Shape|Tower|Content|Common)\b")]
    private static partial Regex GameNamespace();

    // A name on its own, not a member reached through a dot.
    [GeneratedRegex(@"(?<!\.\s*)\b[A-Za-z_][A-Za-z0-9_]*\b")]
    private static partial Regex Identifier();

    [GeneratedRegex(@"\b(?:Shape|Tower|Content|Common)\s*\.\s*([A-Za-z_][A-Za-z0-9_]*)")]
    private static partial Regex InGameNamespace();
}
