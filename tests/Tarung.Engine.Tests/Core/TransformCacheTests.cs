/*
 * Recomputes placements from local values with Local, World and WorldRotation, and has Check
 * compare them with what Transform reports. The main test runs the change table on one Rig, so
 * each entry starts from the hierarchy the earlier ones left, and moving an entry alters what the
 * later ones cover. The remaining tests take single cases: roots with extreme values, a root put
 * under a new parent without having been read, and setters that write only when the value differs.
 */
using System.Numerics;
using Tarung.Engine;

namespace Tarung.Engine.Tests.Core;

/// <summary>
/// World matrices, inverses and rotations are kept between reads: after every kind of change, on the
/// object or anywhere above it, they must equal what a fresh computation from the local values gives.
/// </summary>
public class TransformCacheTests
{
    /// <summary>
    /// Starts as a chain of root, mid and leaf, with other standing alone as a second root. The
    /// object names matter, because the main test picks what to read by them.
    /// </summary>
    sealed class Rig
    {
        public readonly Transform Root, Mid, Leaf, Other;
        public Rig()
        {
            Root = new GameObject("root").Transform;
            Mid = new GameObject("mid").Transform;
            Leaf = new GameObject("leaf").Transform;
            Other = new GameObject("other").Transform;
            Mid.SetParent(Root, false);
            Leaf.SetParent(Mid, false);
            Root.LocalPosition = new Vector3(1, 0, 0);
            Mid.LocalPosition = new Vector3(0, 2, 0);
            Leaf.LocalPosition = new Vector3(0.5f, 0.25f, -1);
            Other.LocalPosition = new Vector3(-3, 4, 2);
        }
        public Transform[] All => [Root, Mid, Leaf, Other];
    }

    // Each change names what it does; applied in this order, the hierarchy keeps changing shape.
    static readonly (string What, Action<Rig> Do)[] s_changes =
    [
        ("move the root", r => r.Root.LocalPosition = new Vector3(3, -2, 1)),
        ("turn the root about z", r => r.Root.LocalEulerAngles = new Vector3(0, 0, 30)),
        ("scale the root, mirrored on y", r => r.Root.LocalScale = new Vector3(2, -1, 1)),
        ("move the middle", r => r.Mid.LocalPosition = new Vector3(1, 2, 3)),
        ("half turn of the middle about y (world)", r => r.Mid.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0)),
        ("leaf to a world point", r => r.Leaf.Position = new Vector3(5, 5, 0)),
        ("scale the leaf", r => r.Leaf.LocalScale = new Vector3(0.5f, 3, 1)),
        ("leaf to another parent, world placement kept", r => r.Leaf.SetParent(r.Other, true)),
        ("turn the new parent", r => r.Other.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.1f)),
        ("leaf back under the middle, local placement kept", r => r.Leaf.SetParent(r.Mid, false)),
        ("middle detached, world placement kept", r => r.Mid.SetParent(null, true)),
        ("turn the old root: nothing below it now", r => r.Root.LocalEulerAngles = new Vector3(0, 0, -75)),
        ("middle under the other root, local kept", r => r.Mid.SetParent(r.Other, false)),
        ("move the other root in the world", r => r.Other.Position = new Vector3(7, -1, 0)),
        ("scale the other root", r => r.Other.LocalScale = new Vector3(-1, 1, 1)),
        ("the old root under the leaf", r => r.Root.SetParent(r.Leaf, true)),
        ("turn the top, three levels above the old root", r => r.Other.Rotate(0, 0, 15)),
        ("move the middle along its own axes", r => r.Mid.Translate(new Vector3(1, 0, 0))),
        ("position and rotation of the leaf at once", r => r.Leaf.SetPositionAndRotation(new Vector3(0, 1, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.4f))),
        ("children of the middle detached", r => r.Mid.DetachChildren()),
        ("scale the middle after its children left", r => r.Mid.LocalScale = new Vector3(4, 4, 1)),
    ];

    /// <summary>
    /// System.Numerics multiplies row vectors from the left, so the factors apply in reading order:
    /// scale, then rotation, then translation.
    /// </summary>
    static Matrix4x4 Local(Transform t) =>
        Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);

    /// <summary>
    /// Climbs to the top of the hierarchy: for the leaf at the start this is Local(leaf) *
    /// (Local(mid) * Local(root)). Check compares without tolerance, so even a regrouping of these
    /// products could fail through rounding.
    /// </summary>
    static Matrix4x4 World(Transform t) => t.Parent is null ? Local(t) : Local(t) * World(t.Parent);

    /// <summary>
    /// Concatenate applies its first argument first, so the local turn comes before the parent's.
    /// Scale plays no part, so a mirrored parent leaves this rotation as it is.
    /// </summary>
    static Quaternion WorldRotation(Transform t) => t.Parent is null ? t.LocalRotation : Quaternion.Concatenate(t.LocalRotation, WorldRotation(t.Parent));

    static void Check(Transform t, string after)
    {
        // Computed from local values only, so this line does not read the cached properties under
        // test.
        var world = World(t);
        // Read first, while the object's matrix may still be stale.
        Assert.True(world.M43.Equals(t.WorldZ), $"{t.Name}: world z after \"{after}\"");
        // Needs an invertible matrix: for a singular one Invert fills the result with NaN, and ==
        // is false on NaN. Transforms passed to Check must therefore have no zero scale.
        Matrix4x4.Invert(world, out var inverse);
        // The expected position is the local one carried through the parent's matrix, so the
        // comparison holds Transform to the result of that calculation to the last bit.
        var position = t.Parent is null ? t.LocalPosition : Vector3.Transform(t.LocalPosition, World(t.Parent));
        Assert.True(world == t.LocalToWorldMatrix, $"{t.Name}: world matrix after \"{after}\"");
        Assert.True(inverse == t.WorldToLocalMatrix, $"{t.Name}: inverse after \"{after}\"");
        Assert.True(WorldRotation(t) == t.Rotation, $"{t.Name}: rotation after \"{after}\"");
        Assert.True(position == t.Position, $"{t.Name}: position after \"{after}\"");
        Assert.True(Local(t) == t.LocalMatrix, $"{t.Name}: local matrix after \"{after}\"");
    }

    // Which objects are read between changes: everything (all caches full), or one object only, so
    // that changes meet caches filled on some levels and empty on others.
    [Theory]
    [InlineData("all")]
    [InlineData("root")]
    [InlineData("mid")]
    [InlineData("leaf")]
    [InlineData("none")]
    public void CachedPlacementIsExactAfterEveryChange(string watched)
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var rig = new Rig();
        // Fills the caches on every object before the first change, whichever variant runs.
        foreach (var t in rig.All) Check(t, "set-up");
        foreach (var (what, change) in s_changes)
        {
            change(rig);
            // The variant "none" matches no name, so changes pile up unread through the whole
            // table and are first checked by the loop at the end.
            foreach (var t in rig.All)
                if (watched == "all" || t.Name == watched) Check(t, what);
        }
        foreach (var t in rig.All) Check(t, "the whole table");
    }

    // Roots whose world z is read without their matrix, at the edges of the sums that justify it.
    public static TheoryData<string> OddRoots() => new() { "negative zero z", "zero scale", "infinite scale", "infinite z", "rotation not a number", "half turn about y" };

    [Theory]
    [MemberData(nameof(OddRoots))]
    public void WorldZOfAMovedRootIsTheMatrixOne(string what)
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        // A root's M43 is its local z, because the bottom row of a scale times a rotation is 0, 0,
        // 0, 1. Scaling to zero, for example, must still give 3.
        var t = new GameObject("odd").Transform;
        t.LocalPosition = new Vector3(1, 2, 3);
        Assert.Equal(3f, t.LocalToWorldMatrix.M43);   // filled, then made stale by the change
        switch (what)
        {
            case "negative zero z": t.LocalPosition = new Vector3(1, 2, -0f); break;
            case "zero scale": t.LocalScale = Vector3.Zero; break;
            case "infinite scale": t.LocalScale = new Vector3(float.PositiveInfinity, 1, float.NegativeInfinity); break;
            case "infinite z": t.LocalPosition = new Vector3(0, 0, float.NegativeInfinity); break;
            // The default quaternion has four zero parts and so no length: normalising it would
            // divide by zero.
            case "rotation not a number": t.LocalRotation = default; break;
            case "half turn about y": t.LocalEulerAngles = new Vector3(0, 180, 33); break;
        }
        // Equals is used because it treats NaN as equal to NaN, where == would fail the case even
        // if both sides agree.
        Assert.True(World(t).M43.Equals(t.WorldZ), what);
    }

    [Fact]
    public void RotationOfAChildFollowsARootThatWasNeverReadWhenThatRootIsReparented()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var top = new GameObject("top").Transform;
        var root = new GameObject("root").Transform;
        var child = new GameObject("child").Transform;
        top.LocalEulerAngles = new Vector3(0, 0, 90);
        child.SetParent(root, false);
        var before = child.Rotation; // cached below a root whose own caches are empty
        // Keeping the local placement means the child's world rotation must gain the top's 90
        // degrees about z, although nothing on the child itself was written.
        root.SetParent(top, false);
        Check(child, "the root went under a turned object");
        // Makes sure the turn really changed the result, so that the check above did not pass on
        // an unchanged rotation.
        Assert.NotEqual(before, child.Rotation);
    }

    // Each writes-only-when-changed setter against its plain setter, under a turned, mirrored parent:
    // a new value ends where the plain setter puts it; the same value again marks nothing moved.
    public static TheoryData<string> GuardedWrites() => new() { "position", "rotation", "scale" };

    [Theory]
    [MemberData(nameof(GuardedWrites))]
    public void AWriteOnlyWhenChangedActsAsThePlainSetterAndMarksNothingForTheSameValueAgain(string what)
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var rig = new Rig();
        rig.Root.LocalEulerAngles = new Vector3(0, 0, 30);
        rig.Root.LocalScale = new Vector3(2, -1, 1);
        // The twin is a sibling of the leaf with the same local position. It takes the plain
        // setter while the leaf takes the guarded one, so both go through the same parent and can
        // be compared exactly.
        var twin = new GameObject("twin").Transform;
        twin.SetParent(rig.Mid, false);
        twin.LocalPosition = rig.Leaf.LocalPosition;
        var leaf = rig.Leaf;
        var position = new Vector3(4, -1, 2);
        // Its length is 1.5, so the repeated write also shows that the same value is recognised
        // when it is not a unit quaternion.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f) * 1.5f;   // not normalised
        var scale = new Vector3(3, 0.5f, 1);
        // The position is given in world space, while rotation and scale are local, so only the
        // position has to pass through the turned and mirrored parent.
        void Guarded(Transform t)
        {
            if (what == "position") t.SetPositionIfChanged(position);
            else if (what == "rotation") t.SetLocalRotationIfChanged(turn);
            else t.SetLocalScaleIfChanged(scale);
        }

        int version = leaf.WorldVersion;
        Guarded(leaf);
        if (what == "position") twin.Position = position;
        else if (what == "rotation") twin.LocalRotation = turn;
        else twin.LocalScale = scale;
        // The first write must mark the leaf as moved; otherwise the unchanged version after the
        // second write would prove nothing.
        Assert.NotEqual(version, leaf.WorldVersion);
        Assert.Equal(twin.LocalPosition, leaf.LocalPosition);
        Assert.Equal(twin.LocalRotation, leaf.LocalRotation);
        Assert.Equal(twin.LocalScale, leaf.LocalScale);
        Check(leaf, "a guarded write");

        // Read again after the first write, so that the last comparison covers the repeated write
        // alone.
        version = leaf.WorldVersion;
        Guarded(leaf);
        Assert.Equal(version, leaf.WorldVersion);
    }
}
