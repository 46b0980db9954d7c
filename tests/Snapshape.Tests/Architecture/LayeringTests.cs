using System.Reflection;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Snapshape.Content;
using Snapshape.Replays;

namespace Snapshape.Tests.Architecture;

/// <summary>
/// Every arrow points down, and the project references keep it so: the engine at the bottom references no project
/// of ours, its services sit on it, the game on both, the desktop host on top. The game is whatever is not one of
/// the other floors, so a new mode's namespace is the game's without a word here. No floor below the game names a
/// namespace or type of it, even in a string; the host names the game only to put it together.
/// </summary>
public sealed partial class LayeringTests
{
    /// <summary>The floors from the bottom up, as project names: each references only floors below it.</summary>
    static readonly string[] Floors = ["Snapshape.Platform", "Snapshape.Services", GameFloor, "Snapshape"];
    const string GameFloor = "Snapshape.Core";

    // What the host may reach in the game to put it together: the catalogue of scenes, the modes, the meaning of the
    // keys and what loading them can throw.
    static readonly Type[] SceneBuilding = [typeof(SceneCatalog), typeof(GameMode), typeof(GameModes), typeof(GameKeys), typeof(ModeSwitch), typeof(FigureFormatException)];

    static readonly Assembly Engine = typeof(Snapshape.Platform.Engine).Assembly;
    static readonly Assembly Services = typeof(ReplayReader).Assembly;
    static readonly Assembly Game = typeof(SceneCatalog).Assembly;
    static readonly Assembly Host = typeof(Snapshape.Desktop.GameHost).Assembly;

    // The game's namespaces are those of the game's floor, whatever they are called.
    static readonly string[] GameNamespaces = Game.GetTypes().Select(t => t.Namespace).OfType<string>()
        .Where(ns => ns.StartsWith("Snapshape.", StringComparison.Ordinal)).Distinct().ToArray();

    static bool InGame(Type t) => t.Assembly == Game;

    // A nested type is named through the type around it, so the outer names are the ones to look for.
    static Type[] GameTypes => Game.GetTypes().Where(t => !t.IsNested && t.Namespace != null && !t.Name.StartsWith('<')).ToArray();

    [Fact]
    public void EachFloorReferencesOnlyTheFloorsBelowIt()
    {
        Assert.Equal(Floors, FloorOrder(ProjectReferences(RepoRoot())));
        // And as built: each assembly was compiled against no floor above its own.
        var built = new[] { Engine, Services, Game, Host };
        for (int i = 0; i < built.Length; i++)
        {
            var ours = built[i].GetReferencedAssemblies().Select(a => a.Name).Where(n => built.Any(b => b.GetName().Name == n)).ToArray();
            Assert.All(ours, n => Assert.True(Array.FindIndex(built, b => b.GetName().Name == n) < i, $"{built[i].GetName().Name} uses {n}, a floor above it"));
        }
    }

    // The order is read off the references: a floor's place is one above the highest floor it references. A project
    // under src that is not a floor, a reference upwards or sideways, or two floors on one level all fail.
    static string[] FloorOrder(Dictionary<string, string[]> references)
    {
        Assert.Equal(Floors.Order(StringComparer.Ordinal), references.Keys.Order(StringComparer.Ordinal));
        var order = new List<string>();
        var left = new Dictionary<string, string[]>(references);
        while (left.Count > 0)
        {
            var next = left.Where(p => p.Value.All(order.Contains)).Select(p => p.Key).ToArray();
            Assert.True(next.Length > 0, $"no floor stands on [{string.Join(", ", order)}] alone: {string.Join(", ", left.Keys)} reach up or round");
            Assert.True(next.Length == 1, $"{string.Join(" and ", next)} stand side by side on [{string.Join(", ", order)}]");
            Assert.True(order.Count == 0 || references[next[0]].Contains(order[^1]), $"{next[0]} does not stand on {order.LastOrDefault()}");
            order.Add(next[0]);
            left.Remove(next[0]);
        }
        return [.. order];
    }

    static Dictionary<string, string[]> ProjectReferences(string root)
    {
        var result = new Dictionary<string, string[]>();
        foreach (var project in Directory.EnumerateFiles(Path.Combine(root, "src"), "*.csproj", SearchOption.AllDirectories))
            result[Path.GetFileNameWithoutExtension(project)] = XDocument.Load(project).Descendants("ProjectReference")
                .Select(r => Path.GetFileNameWithoutExtension(r.Attribute("Include")!.Value.Replace('\\', '/'))).ToArray();
        return result;
    }

    public static TheoryData<string[], string> BrokenFloors => new()
    {
        { ["Snapshape.Services"], "the engine references its services" },
        { ["Snapshape.Core"], "the engine references the game" },
    };

    // The check of the order fails on a wrong arrow: the engine given a reference to a floor above it.
    [Theory]
    [MemberData(nameof(BrokenFloors))]
    public void AnEngineReferenceUpwardsBreaksTheOrder(string[] engineReferences, string why)
    {
        var references = ProjectReferences(RepoRoot());
        references["Snapshape.Platform"] = engineReferences;
        Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => FloorOrder(references));
        Assert.NotEmpty(why);
    }

    [Fact]
    public void AProjectThatIsNoFloorIsRefused()
    {
        var references = ProjectReferences(RepoRoot());
        references["Snapshape.Extras"] = ["Snapshape.Platform"];
        Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => FloorOrder(references));
    }

    public static TheoryData<string> Layers => new() { "engine", "services", "host" };

    [Theory]
    [MemberData(nameof(Layers))]
    public void NoSignatureReachesUpIntoTheGame(string layer)
    {
        var (types, allowed) = layer switch
        {
            "engine" => (Engine.GetTypes(), Array.Empty<Type>()),
            "services" => (Services.GetTypes(), Array.Empty<Type>()),
            _ => (Host.GetTypes(), SceneBuilding),
        };
        var found = new List<string>();
        foreach (var type in types)
            foreach (var (where, used) in TypesUsedBy(type))
                if (InGame(used) && !allowed.Contains(used)) found.Add($"{type.FullName}.{where}: {used.FullName}");
        Assert.Empty(found);
    }

    [Theory]
    [InlineData("Snapshape.Platform")]
    [InlineData("Snapshape.Services")]
    public void NoFileBelowTheGameNamesIt(string floor)
    {
        var names = GameTypes.Select(t => t.Name.Split('`')[0]).ToHashSet(StringComparer.Ordinal);
        Assert.Empty(Offences(Path.Combine("src", floor), names));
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
        foreach (var ns in GameNamespaces)
            foreach (Match m in Regex.Matches(code, $@"\b{Regex.Escape(ns)}\b"))
                if (m.Value != allowedUsing) yield return m.Value;
        foreach (Match m in Identifier().Matches(code))
            if (names.Contains(m.Value)) yield return m.Value;
        foreach (var ns in GameNamespaces)
            foreach (Match m in Regex.Matches(code, $@"\b{Regex.Escape(ns["Snapshape.".Length..])}\s*\.\s*([A-Za-z_][A-Za-z0-9_]*)"))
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
            if (File.Exists(Path.Combine(dir.FullName, "Snapshape.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException($"no Snapshape.sln above {AppContext.BaseDirectory}");
    }

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex Comments();


    // A name on its own, not a member reached through a dot.
    [GeneratedRegex(@"(?<!\.\s*)\b[A-Za-z_][A-Za-z0-9_]*\b")]
    private static partial Regex Identifier();

}
