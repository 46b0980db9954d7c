/*
 * Checks the rotation conventions and the parent-child transform arithmetic. The rotation tests
 * compare Rotation with matrices written out by hand and read angles back through ToEuler,
 * comparing whole rotations where several angle triples mean the same turn. The transform tests
 * build small trees, write local or world values and read the results back. Where a whole pose
 * must survive a change, WorldOf maps a fixed set of points before and after it and the two arrays
 * are compared. Near and SameRotation take a wider tolerance where rounding adds up.
 */
using System.Numerics;
using CsCheck;
using Snapshape.Platform;
using static Snapshape.Tests.Engine.EngineFixture;

namespace Snapshape.Tests.Engine;

public sealed class RotationTests
{
    // Column-vector rotation matrices built by hand, so the check does not lean on the quaternion code.
    static Vector3 Rx(Vector3 p, float deg) { float a = deg * MathF.PI / 180, c = MathF.Cos(a), s = MathF.Sin(a); return new(p.X, c * p.Y - s * p.Z, s * p.Y + c * p.Z); }
    /// <summary>
    /// The sign of s makes a positive turn carry forward to the right: at 90 degrees (0, 0, 1)
    /// becomes (1, 0, 0).
    /// </summary>
    static Vector3 Ry(Vector3 p, float deg) { float a = deg * MathF.PI / 180, c = MathF.Cos(a), s = MathF.Sin(a); return new(c * p.X + s * p.Z, p.Y, -s * p.X + c * p.Z); }
    static Vector3 Rz(Vector3 p, float deg) { float a = deg * MathF.PI / 180, c = MathF.Cos(a), s = MathF.Sin(a); return new(c * p.X - s * p.Y, s * p.X + c * p.Y, p.Z); }

    static readonly Vector3[] Points = { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new(1, -2, 3) };

    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(0, 0, 90)]
    [InlineData(30, 45, 60)]
    [InlineData(-20, 200, -75)]
    [InlineData(90, 10, 20)]
    public void FromEulerTurnsZThenXThenY(float x, float y, float z)
    {
        var q = Rotation.FromEuler(x, y, z);
        foreach (var p in Points)
            Near(Ry(Rx(Rz(p, z), x), y), Vector3.Transform(p, q));
    }

    [Fact]
    public void PositiveXTiltsForwardDownAndPositiveYTurnsItRight()
    {
        Near(new Vector3(0, -0.5f, MathF.Sqrt(3) / 2), Vector3.Transform(Vector3.UnitZ, Rotation.FromEuler(30, 0, 0)));
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Rotation.FromEuler(0, 90, 0)));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Rotation.FromEuler(0, 0, 90)));
    }

    /// <summary>
    /// Rows at 90, -90 and 270 sit on the poles, where y and z turn about the same line and only
    /// their combination is fixed. 120 lies beyond a pole, and the same turn can be written as (60,
    /// 180, 180), so these rows are checked as rotations only.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(-30, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(-10, -20, -30)]
    [InlineData(45, 359.5, 0.5)]
    [InlineData(0, 720 + 15, -360 - 15)]
    [InlineData(89.9, 10, 20)]
    [InlineData(-89.9, 10, 20)]
    [InlineData(89.99, 200, 5)]
    [InlineData(90, 30, 0)]
    [InlineData(-90, 30, 0)]
    [InlineData(90, 30, 40)]
    [InlineData(270, 0, 10)]
    [InlineData(120, 0, 0)]
    public void ToEulerReadsBackTheSameRotationInZeroTo360(float x, float y, float z)
    {
        var q = Rotation.FromEuler(x, y, z);
        var e = Rotation.ToEuler(q);

        foreach (var v in new[] { e.X, e.Y, e.Z })
            Assert.InRange(v, 0f, 359.99999f);
        SameRotation(q, Rotation.FromEuler(e), 2e-4f);

        // Away from the poles and with x already in (-90, 90), the angles themselves come back.
        if (MathF.Abs(x) < 89.95f)
        {
            // Compared to two decimals by the gap round the circle, since -30 reads back as 330.
            Assert.Equal(0f, AngleGap(x, e.X), 2);
            Assert.Equal(0f, AngleGap(y, e.Y), 2);
            Assert.Equal(0f, AngleGap(z, e.Z), 2);
        }
    }

    /// <summary>
    /// Distance between two angles the short way round, from 0 to 180. C# keeps the sign of the
    /// dividend in %, so 360 is added before the second %: for -10 and 10, -20 becomes 340 and the
    /// result is 20.
    /// </summary>
    static float AngleGap(float a, float b)
    {
        float d = ((a - b) % 360 + 360) % 360;
        return MathF.Min(d, 360 - d);
    }

    static readonly Gen<Vector3> Angles = Gen.Select(Gen.Float[-720f, 720f], Gen.Float[-720f, 720f], Gen.Float[-720f, 720f])
        .Select((x, y, z) => new Vector3(x, y, z));

    [Fact]
    public void AnyAnglesReadBackAsTheSameRotation()
    {
        Angles.Sample(e =>
        {
            var q = Rotation.FromEuler(e);
            var back = Rotation.ToEuler(q);
            foreach (var v in new[] { back.X, back.Y, back.Z }) Assert.InRange(v, 0f, 359.99999f);
            SameRotation(q, Rotation.FromEuler(back), 5e-4f);
        });
    }

    [Fact]
    public void ShortestWayInterpolationGoesThroughZeroFrom350To10()
    {
        // Averaging the numbers would give 180; the 20 degree way passes through 0.
        var mid = Rotation.Slerp(Rotation.FromEuler(0, 350, 0), Rotation.FromEuler(0, 10, 0), 0.5f);
        SameRotation(Quaternion.Identity, mid);
    }
}

public sealed class TransformTests
{
    readonly Scene scene = NewScene();

    /// <summary>
    /// The object is created under its parent before the values are set, so all three are local to
    /// the parent; without one they are world values.
    /// </summary>
    Transform Make(string name, Vector3 position, Vector3 euler, Vector3 scale, Transform? parent = null)
    {
        var go = scene.CreateObject(name, parent?.GameObject);
        go.Transform.LocalPosition = position;
        go.Transform.LocalEulerAngles = euler;
        go.Transform.LocalScale = scale;
        return go.Transform;
    }

    /// <summary>
    /// The origin and the three unit points fix a whole affine map, position, turn, scale and skew
    /// together; the fifth point is an extra check off the axes.
    /// </summary>
    static readonly Vector3[] Probes = { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new(0.3f, -0.7f, 1.1f) };

    /// <summary>
    /// ToArray takes the values now. A lazy sequence would be read after the change and compared
    /// with itself.
    /// </summary>
    static Vector3[] WorldOf(Transform t) => Probes.Select(t.TransformPoint).ToArray();

    [Fact]
    public void RotateTurnsAboutTheObjectsOwnAxes()
    {
        var t = Make("t", Vector3.Zero, new Vector3(0, 90, 0), Vector3.One);
        // The object's forward already points to +x. A turn about its own x tips it to (0.87,
        // -0.5, 0); a turn about the world x would leave it where it is.
        t.Rotate(new Vector3(30, 0, 0));
        // Tilted down in its own frame, after the turn to +x.
        Near(new Vector3(MathF.Sqrt(3) / 2, -0.5f, 0), Vector3.Transform(Vector3.UnitZ, t.Rotation));

        // Undoes the tilt first, leaving only the 90 about y. The quarter turn about its own z
        // then carries its x to its y, which the y turn left pointing up.
        t.Rotate(new Vector3(-30, 0, 0));
        t.Rotate(new Vector3(0, 0, 90));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, t.Rotation));
        Near(new Vector3(0, 90, 90), t.LocalEulerAngles, 1e-3f);
    }

    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3, Vector3> ParentPoses => new()
    {
        // parent position, parent euler, parent scale, child position, child euler, child scale; the grandparent
        // is turned -20 about y, so a stretched parent's child is turned with it (else no pose could keep it unskewed).
        { new(1, 2, 3), Vector3.Zero, Vector3.One, new(4, 0, -1), new(0, 30, 0), Vector3.One },
        { new(1, 2, 3), new(10, 70, -20), Vector3.One, new(-2, 1, 5), new(15, 0, 40), new(1, 2, 1) },
        { new(0, -1, 2), new(0, 45, 0), new(2, 2, 2), new(3, 3, 3), new(-30, 10, 0), new(0.5f, 0.5f, 0.5f) },
        { new(0, 0, 0), Vector3.Zero, new(2, 1, 0.5f), new(1, 1, 1), new(0, -20, 0), Vector3.One },
        // Turned a quarter about z under a parent stretched along x: the stretch must land on the child's y.
        { new(0, 0, 0), Vector3.Zero, new(2, 1, 1), new(1, 0, 0), new(0, -20, 90), Vector3.One },
        { new(5, 0, 0), new(0, 90, 0), new(3, 1, 1), new(0, 2, 0), new(0, 160, 0), new(1, 1, 2) },
    };

    [Theory]
    [MemberData(nameof(ParentPoses))]
    public void SetParentKeepsTheWorldPose(Vector3 pp, Vector3 pe, Vector3 ps, Vector3 cp, Vector3 ce, Vector3 cs)
    {
        var grand = Make("grand", new Vector3(-1, 0.5f, 2), new Vector3(0, -20, 0), Vector3.One);
        var parent = Make("parent", pp, pe, ps, grand);
        var child = Make("child", cp, ce, cs);

        var before = WorldOf(child);
        var rotationBefore = child.Rotation;
        child.SetParent(parent);

        Assert.Same(parent, child.Parent);
        Assert.Same(child, parent.GetChild(0));
        Assert.DoesNotContain(child.GameObject, scene.Roots);
        foreach (var (a, b) in before.Zip(WorldOf(child))) Near(a, b, 2e-4f);
        SameRotation(rotationBefore, child.Rotation);

        // And back out to the root.
        child.SetParent(null);
        Assert.Contains(child.GameObject, scene.Roots);
        Assert.Equal(0, parent.ChildCount);
        foreach (var (a, b) in before.Zip(WorldOf(child))) Near(a, b, 2e-4f);
    }

    [Fact]
    public void SetParentKeepsAnyWorldPoseUnderEvenlyScaledParents()
    {
        var pose = Gen.Select(Gen.Float[-10f, 10f], Gen.Float[-10f, 10f], Gen.Float[-10f, 10f]).Select((x, y, z) => new Vector3(x, y, z));
        // The lambda takes its arguments as y, x, z, so the -89 to 89 range goes to x and keeps
        // the angles off the poles.
        var angles = Gen.Select(Gen.Float[-180f, 180f], Gen.Float[-89f, 89f], Gen.Float[-180f, 180f]).Select((y, x, z) => new Vector3(x, y, z));
        // Never below 0.2, so each parent scale can be inverted. The parent uses one number for
        // all axes, because an uneven stretch could skew a turned child and then no local pose
        // would match.
        var scale = Gen.Float[0.2f, 3f];
        var stretch = Gen.Select(scale, scale, scale).Select((x, y, z) => new Vector3(x, y, z));
        Gen.Select(Gen.Select(pose, angles, scale), Gen.Select(pose, angles, stretch)).Sample((p, c) =>
        {
            // Each sample gets its own scene, since CsCheck may run samples on several threads at
            // once and the field would be shared.
            var scene = NewScene();
            var parent = scene.CreateObject("parent").Transform;
            parent.Position = p.Item1;
            parent.EulerAngles = p.Item2;
            parent.LocalScale = new Vector3(p.Item3);
            var child = scene.CreateObject("child").Transform;
            child.Position = c.Item1;
            child.EulerAngles = c.Item2;
            child.LocalScale = c.Item3;

            var before = WorldOf(child);
            child.SetParent(parent);
            foreach (var (a, b) in before.Zip(WorldOf(child))) Near(a, b, 1e-3f);
        });
    }

    [Fact]
    public void SetParentWithoutKeepingWorldKeepsTheLocalValues()
    {
        var parent = Make("parent", new Vector3(10, 0, 0), new Vector3(0, 90, 0), Vector3.One);
        var child = Make("child", new Vector3(1, 0, 0), Vector3.Zero, Vector3.One);
        child.SetParent(parent, keepWorld: false);
        Near(new Vector3(1, 0, 0), child.LocalPosition);
        // The parent's quarter turn about y takes the child's local (1, 0, 0) to (0, 0, -1), then
        // its position adds 10 on x.
        Near(new Vector3(10, 0, -1), child.Position);
    }

    [Fact]
    public void WorldPositionAndRotationWritesUnderAShearedParentReadBackTheSame()
    {
        // A stretched grandparent under a turned parent skews the parent's frame.
        var grand = Make("grand", new Vector3(1, 2, 3), Vector3.Zero, new Vector3(2, 1, 1));
        var parent = Make("parent", new Vector3(0, 1, 0), new Vector3(0, 0, 45), Vector3.One, grand);
        var child = Make("child", Vector3.Zero, Vector3.Zero, Vector3.One, parent);

        var target = new Vector3(4, -3, 7);
        // The write has to invert the parent's full skewed frame; taking that frame as only a turn
        // plus a scale would miss the target.
        child.Position = target;
        Near(target, child.Position, 1e-4f);
        Near(target, child.TransformPoint(Vector3.Zero), 1e-4f);
        Near(new Vector3(0.25f, 0.5f, -1), parent.InverseTransformPoint(parent.TransformPoint(new Vector3(0.25f, 0.5f, -1))));

        var turn = Rotation.FromEuler(10, 20, 30);
        child.Rotation = turn;
        SameRotation(turn, child.Rotation);
        Near(new Vector3(10, 20, 30), child.EulerAngles, 1e-3f);
    }

    [Fact]
    public void LossyScaleFollowsTheObjectsOwnAxes()
    {
        var parent = Make("parent", Vector3.Zero, Vector3.Zero, new Vector3(2, 1, 1));
        var straight = Make("straight", Vector3.Zero, Vector3.Zero, new Vector3(1, 3, 1), parent);
        // Multiplying the scales axis by axis would give (2, 3, 1) here too, so this case tells
        // the two rules apart.
        var turned = Make("turned", Vector3.Zero, new Vector3(0, 0, 90), new Vector3(1, 3, 1), parent);
        Near(new Vector3(2, 3, 1), straight.LossyScale);
        // Its x lies along the parent's y (scale 1), its y along the parent's x (scale 2).
        Near(new Vector3(1, 6, 1), turned.LossyScale);
    }

    [Fact]
    public void ParentingUnderItselfOrADescendantIsRefused()
    {
        var a = Make("a", Vector3.Zero, Vector3.Zero, Vector3.One);
        var b = Make("b", Vector3.UnitX, Vector3.Zero, Vector3.One, a);
        var c = Make("c", Vector3.UnitY, Vector3.Zero, Vector3.One, b);

        // a is the parent of b and b of c, so the first call would close a loop. The third asks
        // for a parent in another scene, which is refused in the same way.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        Assert.Throws<InvalidOperationException>(() => b.SetParent(NewScene().CreateObject("elsewhere").Transform));

        Assert.Null(a.Parent);
        Assert.Same(b, c.Parent);
        Assert.Equal(new[] { a.GameObject }, scene.Roots);
        Near(new Vector3(1, 1, 0), c.Position);
    }

    [Fact]
    public void DeepChildrenFollowEveryMoveOfAnAncestor()
    {
        var root = Make("n0", Vector3.Zero, Vector3.Zero, Vector3.One);
        var chain = new List<Transform> { root };
        // Each link sits one unit along x from the one above, so n11 ends at 11 and n6 at 6.
        for (int i = 1; i < 12; i++) chain.Add(Make("n" + i, Vector3.UnitX, Vector3.Zero, Vector3.One, chain[^1]));
        var leaf = chain[^1];
        var middle = chain[6];

        Near(new Vector3(11, 0, 0), leaf.Position);

        root.Position = new Vector3(0, 5, 0);
        Near(new Vector3(11, 5, 0), leaf.Position);

        // Read only halfway down, then move again: the leaf must not keep the half-refreshed pose.
        root.Position = new Vector3(0, 6, 0);
        Near(new Vector3(6, 6, 0), middle.Position);
        root.Position = new Vector3(0, 7, 0);
        Near(new Vector3(11, 7, 0), leaf.Position);

        // Turning the middle swings everything below it.
        middle.LocalEulerAngles = new Vector3(0, 90, 0);
        // The leaf is five links below the middle. The quarter turn about y sends +x to -z, so the
        // offset (5, 0, 0) becomes (0, 0, -5) from (6, 7, 0).
        Near(new Vector3(6, 7, -5), leaf.Position);
        SameRotation(Rotation.FromEuler(0, 90, 0), leaf.Rotation);

        root.LocalScale = new Vector3(2, 2, 2);
        Near(new Vector3(12, 7, -10), leaf.Position);
    }

    [Fact]
    public void ChildrenKeepTheirOrderAndFindLooksOnlyOneLevelDown()
    {
        var p = Make("p", Vector3.Zero, Vector3.Zero, Vector3.One);
        var names = new[] { "a", "b", "c" };
        foreach (var n in names) Make(n, Vector3.Zero, Vector3.Zero, Vector3.One, p);
        Make("deep", Vector3.Zero, Vector3.Zero, Vector3.One, p.GetChild(1));

        Assert.Equal(names, Enumerable.Range(0, p.ChildCount).Select(i => p.GetChild(i).Name));
        var enumerated = new List<string>();
        foreach (var child in p) enumerated.Add(child.Name);
        Assert.Equal(names, enumerated);

        p.GetChild(0).SetParent(null);
        // The list closes up after each removal, so index 0 is now b and only c remains.
        p.GetChild(0).SetParent(null);
        Assert.Equal(new[] { "c" }, p.Children.Select(c => c.Name));
        Assert.Null(p.Find("deep"));
        Assert.Null(p.Find("A"));
        Assert.NotNull(p.Find("c"));
    }

    [Fact]
    public void UnderAFlattenedParentWorldWritesStayFiniteAndKeepTheAxisThatIsLeft()
    {
        // An overlay panel scaled in from nothing starts at scale (0, 0, 1).
        var panel = Make("panel", new Vector3(0, 0, 5), Vector3.Zero, new Vector3(0, 0, 1));
        var child = Make("child", Vector3.Zero, Vector3.Zero, Vector3.One, panel);
        child.Position = new Vector3(3, 4, 7);
        // The panel sits at z 5 with scale 1 on that axis, so world 7 gives local 2. Its x and y
        // scales are 0 and can't be divided out, so those two are written as 0, not as infinity or
        // NaN.
        Assert.Equal(new Vector3(0, 0, 2), child.LocalPosition);
        Near(new Vector3(0, 0, 7), child.Position);

        panel.LocalScale = Vector3.One;
        child.Position = new Vector3(3, 4, 7);
        Near(new Vector3(3, 4, 2), child.LocalPosition);
    }

    [Fact]
    public void NonFiniteWritesAreDropped()
    {
        var t = Make("t", new Vector3(1, 2, 3), new Vector3(0, 45, 0), new Vector3(2, 2, 2));
        t.Position = new Vector3(float.NaN, 0, 0);
        // One bad component drops the whole write, so the finite 1s are not taken either.
        t.LocalScale = new Vector3(1, float.PositiveInfinity, 1);
        t.Rotation = new Quaternion(float.NaN, 0, 0, 1);
        // default is the all-zero quaternion, which has no length to normalise and stands for no
        // turn, so it is dropped like the NaN.
        t.LocalRotation = default;
        Near(new Vector3(1, 2, 3), t.Position);
        Near(new Vector3(2, 2, 2), t.LocalScale);
        SameRotation(Rotation.FromEuler(0, 45, 0), t.Rotation);
    }
}
