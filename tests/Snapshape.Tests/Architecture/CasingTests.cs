using System.Reflection;

namespace Snapshape.Tests.Architecture;

/// <summary>
/// The engine's members are PascalCase. A lower-case name is kept only where the game's design calls the engine
/// operation by that name, so the game reads as the design does.
/// </summary>
public sealed class CasingTests
{
    // Each name as the design writes it, and the operation it names there.
    static readonly HashSet<string> DesignNames = new(StringComparer.Ordinal)
    {
        "analyticsInit",          // the analytics service is initialised, no arguments
        "analyticsLevelStarted",  // the level-started report
        "analyticsLevelRestart",  // the level-restart report
        "analyticsLevelFailed",   // the level-failed report
        "analyticsLevelComplete", // the level-complete report
        "randomRange",            // whole numbers, first bound inclusive, second exclusive
        "tweenMove",              // world position over time
        "tweenMoveY",             // world y over time
        "tweenLocalMoveY",        // local y over time
        "tweenRotate",            // world rotation, the shortest way
        "tweenScale",             // local scale over time
        "tweenAnchorPos",         // a UI element's anchored position over time
        "tweenShakePosition",     // shakes a position and settles back
        "tweenShakeRotation",     // shakes a rotation and settles back
    };

    static readonly Assembly Core = typeof(Snapshape.Platform.Engine).Assembly;

    [Fact]
    public void EngineMembersArePascalCaseUnlessTheDesignNamesThem()
    {
        var engine = Core.GetTypes().Where(t => t.Namespace == "Snapshape.Platform");
        var offending = engine.SelectMany(LowerCaseMembers).Where(m => !DesignNames.Contains(m.Split('.')[^1])).ToList();
        Assert.True(offending.Count == 0, string.Join("\n", offending));
    }

    [Fact]
    public void TheCheckFindsEveryKindOfReachableMemberAndSkipsWhatIsPrivate()
    {
        Assert.Equal(
            ["Nested.inner", "Sample.childCount", "Sample.deltaTime", "Sample.onTick", "Sample.refresh", "Sample.shared", "Sample.worldMatrix"],
            LowerCaseMembers(typeof(Sample)).Concat(LowerCaseMembers(typeof(Sample.Nested))).Order(StringComparer.Ordinal));
        Assert.Empty(LowerCaseMembers(Sample.Hidden));
        Assert.Empty(LowerCaseMembers(typeof(Ordered)));
    }

    /// <summary>Lower-case members that code outside the type can reach: its own fields, properties, events and methods.</summary>
    static IEnumerable<string> LowerCaseMembers(Type type)
    {
        if (!Reachable(type) || type.Name.Contains('<')) yield break;
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var m in type.GetMembers(declared))
        {
            if (m.Name.Length == 0 || !char.IsLower(m.Name[0]) || m.Name.Contains('<') || !Reachable(m)) continue;
            yield return $"{type.Name}.{m.Name}";
        }
    }

    static bool Reachable(Type t) =>
        !t.IsNested ? true : !(t.IsNestedPrivate || t.IsNestedFamANDAssem) && Reachable(t.DeclaringType!);

    static bool Reachable(MemberInfo m) => m switch
    {
        FieldInfo f => !f.IsSpecialName && !f.IsPrivate && !f.IsFamilyAndAssembly,
        MethodBase b => !b.IsSpecialName && !b.IsPrivate && !b.IsFamilyAndAssembly,
        PropertyInfo p => p.GetAccessors(true).Any(a => !a.IsPrivate && !a.IsFamilyAndAssembly),
        EventInfo e => e.AddMethod is { IsPrivate: false, IsFamilyAndAssembly: false },
        _ => false,
    };

#pragma warning disable CA1051, CA1822, CS0067, CS0169, CS0649, CA2211, IDE0051, IDE0044
    public class Sample
    {
        public int childCount => 0;
        internal float deltaTime { get; set; }
        public event Action? onTick;
        protected int worldMatrix;
        public static int shared;
        internal void refresh() { }
        int hiddenField;
        public int Proper;
        private protected int nearlyHidden;

        public sealed class Nested { public int inner; }
        private sealed class PrivateNested { public int notReachable; }
        internal static Type Hidden => typeof(PrivateNested);
    }

    public enum Ordered { First, Second }
#pragma warning restore CA1051, CA1822, CS0067, CS0169, CS0649, CA2211, IDE0051, IDE0044
}
