/*
 * Pins down how transforms turn local poses into world poses: the axis and angle conventions,
 * conversion through parents, version counting, and chains that mix scaled and unscaled links.
 * Expected values are either worked out by hand or composed in the test from the local poses and
 * compared with what the transform reports. Several tests change a chain, read part of it and
 * change it again, because the order of reads and writes decides which cached poses are stale.
 * Positions and directions are compared by distance, rotations by the size of a quaternion dot
 * product.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;

namespace Dustline.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by the distance between the two points, so the tolerance covers all three
    /// components together.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void AxesFollowTheWorldConventions()
    {
        new HeadlessHost();
        var t = new Entity("t").Transform;
        // An unrotated transform looks along +Z; the angles below are in degrees.
        Near(Vector3.UnitZ, t.Forward);
        t.EulerAngles = new Vector3(0, 90, 0);          // yaw right
        Near(Vector3.UnitX, t.Forward);
        // The same quarter turn about Y that takes +Z to +X takes +X to −Z.
        Near(-Vector3.UnitZ, t.Right);
        t.EulerAngles = new Vector3(30, 0, 0);          // positive pitch puts the nose down
        // At 30 degrees the forward Y is −sin 30 = −0.5, just past the limit.
        Assert.True(t.Forward.Y < -0.49f);
        t.EulerAngles = new Vector3(0, 0, 20);          // positive roll leans the top to the left
        // At 20 degrees the up X is −sin 20, about −0.34.
        Assert.True(t.Up.X < -0.3f);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 270, 5)]
    [InlineData(80, 190, 359)]
    [InlineData(275, 45, 120)]
    public void EulerAnglesRoundTripInZeroTo360(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var e = MathX.ToEuler(q);
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.9999f);
        var back = MathX.Euler(e);
        // Compares rotations instead of angles, since different angle triples can describe one
        // rotation. The absolute value is needed because q and −q are the same rotation, with a
        // dot product of −1.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{e} does not give back ({x}, {y}, {z})");
        // Three extra full turns must wrap away; three decimals leave room for float error.
        Assert.Equal(MathX.Wrap360(x + 360 * 3), MathX.Wrap360(x), 3);
    }

    [Fact]
    public void EulerOrderIsRollThenPitchThenYaw()
    {
        var q = MathX.Euler(10, 20, 30);
        // In a quaternion product the rightmost factor acts first, so this rolls about Z, then
        // pitches about X, then yaws about Y.
        var composed = MathX.AngleAxis(20, Vector3.UnitY) * MathX.AngleAxis(10, Vector3.UnitX) * MathX.AngleAxis(30, Vector3.UnitZ);
        Assert.True(MathF.Abs(Quaternion.Dot(q, composed)) > 0.99999f);
    }

    [Fact]
    public void HierarchyConvertsPointsAndDirections()
    {
        new HeadlessHost();
        var parent = new Entity("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new Entity("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        // Scale, then rotation, then translation: (0, 0, 1) doubles to (0, 0, 2), the yaw turns it
        // to (2, 0, 0), and the parent's position makes it (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));
        // Directions leave scale out, so the result keeps length 1; TransformVector below applies
        // the scale and gives length 2.
        Near(new Vector3(0, 0, 1), parent.InverseTransformDirection(Vector3.UnitX));
        Near(new Vector3(2, 0, 0), parent.TransformVector(Vector3.UnitZ));

        // Setting a world position has to solve for the local one: the offset from the parent is
        // (0, 4, 0), the yaw leaves Y alone, and dividing by the scale of 2 gives (0, 2, 0).
        child.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.LocalPosition);

        // The child's own local pose is not touched here, yet its version must change because its
        // world pose does.
        int version = child.Version;
        parent.Position += Vector3.UnitY;
        Assert.NotEqual(version, child.Version);

        child.SetParent(null);                           // keeps its world pose
        // Y is 5, not 4, because the parent rose by one after the child was placed.
        Near(new Vector3(10, 5, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        // The child's own scale was 1; it takes on the parent's 2 so that its world size stays the
        // same when detached.
        Near(new Vector3(2, 2, 2), child.LocalScale);
    }

    [Fact]
    public void LookAtAndRotate()
    {
        new HeadlessHost();
        var t = new Entity("t").Transform;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 5));
        Near(Vector3.UnitZ, t.Forward);
        t.LookAt(new Vector3(-3, 1, 1));
        Near(-Vector3.UnitX, t.Forward);
        // Facing −X is a yaw of 270, not −90, as angles are reported from 0 up to 360.
        Assert.Equal(270f, t.EulerAngles.Y, 2);
        Near(Vector3.UnitY, t.Up);
        t.Rotate(new Vector3(0, 90, 0));
        // 270 + 90 is a full turn, so the transform faces +Z again.
        Near(Vector3.UnitZ, t.Forward);
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 180);
        // Half a turn about the Y axis through the origin negates X and Z and keeps Y.
        Near(new Vector3(-1, 1, -1), t.Position);
        // Hanging a transform under its own child would close a loop in the hierarchy, so it is
        // refused.
        Assert.Throws<InvalidOperationException>(() => t.SetParent(new Entity("child", t).Transform));
    }

    [Fact]
    public void OnlyRealChangesCountAsMoves()
    {
        var parent = new Entity("p").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.EulerAngles = new Vector3(0, 30, 0);
        var child = new Entity("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 1, 2);
        int version = child.Version;

        // Setting what is already there moves nothing (physics reads a changed version as a script move).
        child.LocalPosition = child.LocalPosition;
        child.LocalRotation = child.LocalRotation;
        child.LocalScale = child.LocalScale;
        parent.Position = parent.Position;
        // The combined setter must make the same comparison as the single ones; the child's
        // version would give away a needless change in the parent.
        parent.SetPositionAndRotation(parent.Position, parent.Rotation);
        Assert.Equal(version, child.Version);

        // One call sets both, once, and the children follow.
        int parentVersion = parent.Version;
        parent.SetPositionAndRotation(new Vector3(5, 0, 0), MathX.Euler(0, 90, 0));
        // Exactly one step, although both position and rotation changed.
        Assert.Equal(parentVersion + 1, parent.Version);
        Assert.NotEqual(version, child.Version);
        // The child's local (0, 1, 2) turns to (2, 1, 0) under the new yaw, and adding (5, 0, 0)
        // gives (7, 1, 0).
        Near(new Vector3(7, 1, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);

        var other = new Entity("o", parent).Transform;
        // The pose is given in world space under a parent that is moved and turned, so the setter
        // must undo the parent for both values.
        other.SetPositionAndRotation(new Vector3(0, 3, 0), Quaternion.Identity);
        Near(new Vector3(0, 3, 0), other.Position);
        Near(Vector3.UnitZ, other.Forward);
    }

    [Fact]
    public void DeepDescendantsFollowEveryChangeAboveThem()
    {
        new HeadlessHost();
        // A chain of five, each a unit forward of its parent and turned a quarter about y.
        var chain = new Transform[5];
        for (int i = 0; i < chain.Length; i++)
        {
            chain[i] = new Entity($"bone{i}", i == 0 ? null : chain[i - 1]).Transform;
            if (i > 0) chain[i].LocalPosition = Vector3.UnitZ;
            chain[i].LocalRotation = MathX.AngleAxis(90f, Vector3.UnitY);
        }
        var leaf = chain[^1];
        // This first read brings the chain up to date, so the changes that follow start from
        // computed poses.
        Near(ExpectedLeaf(chain), leaf.Position);

        // Changes at several depths between reads, the deepest read each time: marking stops at what is already
        // marked, so a change above a marked transform must still reach everything under it.
        chain[2].LocalPosition = new Vector3(0f, 1f, 1f);
        chain[0].Position = new Vector3(3f, 0f, 0f);
        Near(ExpectedLeaf(chain), leaf.Position);
        // Leaves chain[1] up to date while the transforms below it may still be stale, the mix in
        // which the next changes must still reach the leaf.
        _ = chain[1].Position;                       // cleans the top of the chain only
        chain[3].LocalScale = new Vector3(2f, 2f, 2f);
        chain[0].LocalRotation = Quaternion.Identity;
        chain[1].LocalRotation = MathX.AngleAxis(-90f, Vector3.UnitX);
        Near(ExpectedLeaf(chain), leaf.Position);
        Near(Vector3.Transform(Vector3.UnitZ, ExpectedRotation(chain)), leaf.Forward);
    }

    // The leaf's world position composed by hand from the local poses.
    static Vector3 ExpectedLeaf(Transform[] chain)
    {
        // Starts at the leaf's own origin and carries the point up one parent at a time: scale,
        // rotate, then add that link's position.
        var p = Vector3.Zero;
        for (int i = chain.Length - 1; i >= 0; i--)
            p = chain[i].LocalPosition + Vector3.Transform(p * chain[i].LocalScale, chain[i].LocalRotation);
        return p;
    }

    static Quaternion ExpectedRotation(Transform[] chain)
    {
        var q = Quaternion.Identity;
        // Multiplies from the root down, so the leaf's own rotation is the rightmost factor and
        // acts first. Scale can be left out because the test only uses uniform positive scales.
        foreach (var t in chain) q *= t.LocalRotation;
        return q;
    }

    /// <summary>
    /// The steps a test case can string together; the switch in the test below carries them out.
    /// </summary>
    public enum Change { MoveSelf, MoveParent, MoveGrandparent, ToBusyParent, ToFreshParent, ToRoot, BackUnderGrandparent }

    [Theory]
    [InlineData(new[] { Change.MoveSelf, Change.MoveParent, Change.MoveGrandparent })]
    [InlineData(new[] { Change.MoveParent, Change.ToFreshParent, Change.MoveSelf, Change.ToBusyParent })]
    [InlineData(new[] { Change.MoveGrandparent, Change.MoveGrandparent, Change.ToRoot, Change.MoveSelf, Change.BackUnderGrandparent })]
    [InlineData(new[] { Change.ToBusyParent, Change.ToFreshParent, Change.ToRoot, Change.ToFreshParent })]
    public void VersionGrowsWithEveryChangeAndEveryNewParent(Change[] changes)
    {
        new HeadlessHost();
        var grandparent = new Entity("g").Transform;
        var parent = new Entity("p", grandparent).Transform;
        var self = new Entity("s", parent).Transform;
        var busy = new Entity("busy").Transform;
        // Puts this parent's version far ahead, so that moving from it to a fresh parent would
        // show a version that merely copied or added up the parent's count and went backwards.
        for (int i = 0; i < 50; i++) busy.Position = new Vector3(i, 0f, 0f);   // a parent with many changes of its own
        for (int i = 0; i < 20; i++) grandparent.Position = new Vector3(0f, i, 0f);
        float step = 1f;
        var seen = new List<int> { self.Version };
        foreach (var change in changes)
        {
            // Gives every move a new value, since assigning the value already held does not count
            // as a change: two MoveGrandparent steps in a row set (2, 2, 0) and (3, 3, 0).
            step += 1f;
            switch (change)
            {
                case Change.MoveSelf: self.LocalPosition = new Vector3(step, 0f, 0f); break;
                case Change.MoveParent: parent.LocalPosition = new Vector3(0f, 0f, step); break;
                case Change.MoveGrandparent: grandparent.Position = new Vector3(step, step, 0f); break;
                case Change.ToBusyParent: self.SetParent(busy); break;
                case Change.ToFreshParent: self.SetParent(new Entity("fresh").Transform); break;
                case Change.ToRoot: self.SetParent(null); break;
                case Change.BackUnderGrandparent: self.SetParent(grandparent); break;
            }
            int v = self.Version;
            // Strictly greater than the last reading: an equal version would hide the change from
            // anyone comparing versions.
            Assert.True(v > seen[^1], $"after {change} the version went from {seen[^1]} to {v}");
            seen.Add(v);
        }
    }

    // Chains of four, the scale of each link given (1 = none, -1 = mirrored along x): unscaled links compose without
    // matrices, scaled ones with them, and both must agree with the matrices multiplied by hand, in any mix and after
    // a link switches from one to the other.
    [Theory]
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(2f, 1f, 1f, 1f)]       // scaled at the root
    [InlineData(1f, 1f, 0.5f, 1f)]     // scaled in the middle
    [InlineData(1f, 1f, 1f, 3f)]       // only the last is scaled
    [InlineData(1f, -1f, 1f, 1f)]      // mirrored in the middle
    public void ScaledAndUnscaledChainsComposeTheSame(float s0, float s1, float s2, float s3)
    {
        new HeadlessHost();
        float[] scales = [s0, s1, s2, s3];
        var chain = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            chain[i] = new Entity($"link{i}", i == 0 ? null : chain[i - 1]).Transform;
            chain[i].LocalPosition = new Vector3(0.5f * i, 1f, 2f - i);
            chain[i].LocalRotation = MathX.Euler(10f * i, 35f + 20f * i, -15f * i);
            // A negative entry only selects the mirrored scale; its size is not used.
            chain[i].LocalScale = scales[i] < 0f ? new Vector3(-1f, 1f, 1f) : new Vector3(scales[i]);
        }
        var leaf = chain[3];
        var point = new Vector3(0.3f, -1.2f, 2.5f);
        void Check()
        {
            // System.Numerics transforms row vectors, so the leftmost matrix acts first. The loop
            // therefore starts with the leaf and appends its parents, each as scale, rotation,
            // translation.
            var expected = Matrix4x4.Identity;
            for (int i = 3; i >= 0; i--)
            {
                var t = chain[i];
                expected *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
            }
            Near(expected.Translation, leaf.Position);
            var m = leaf.LocalToWorld;
            for (int r = 0; r < 4; r++)
                for (int c = 0; c < 4; c++)
                    Assert.True(MathF.Abs(expected[r, c] - m[r, c]) < 1e-4f, $"matrix [{r},{c}] {m[r, c]} against {expected[r, c]}");
            Near(Vector3.Transform(point, expected), leaf.TransformPoint(point));
            Near(point, leaf.InverseTransformPoint(leaf.TransformPoint(point)));
            // The second link is checked on its own because it is the one that is mirrored in one
            // case and later reset to no scale.
            Near(point, chain[1].InverseTransformPoint(chain[1].TransformPoint(point)));
        }
        Check();
        chain[1].LocalScale = Vector3.One;           // the middle link changes path
        chain[0].Position += new Vector3(1f, 0f, 0f);
        Check();
        // Scales a link that was unscaled in most cases, right after the leaf was read, so the
        // leaf must switch way of composing too.
        chain[2].LocalScale = new Vector3(1.5f);
        Check();
        chain[2].LocalScale = Vector3.One;
        // Reading the leaf brings the chain up to date, so the turn of the root below must make it
        // stale all over again.
        _ = leaf.Position;
        chain[0].LocalRotation = MathX.Euler(0f, 90f, 0f);
        Check();
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(0.5f)]
    [InlineData(1.001f)]
    [InlineData(1f)]
    public void LocalRotationsAreKeptUnitLengthWhateverLengthTheyAreGiven(float scale)
    {
        new HeadlessHost();
        var t = new Entity("t").Transform;
        var q = MathX.Euler(20f, 75f, -10f);
        // Multiplying all four components changes the length but not the rotation, so normalising
        // must give q back. 1.001 covers an input only slightly off unit length.
        t.LocalRotation = new Quaternion(q.X * scale, q.Y * scale, q.Z * scale, q.W * scale);
        Assert.Equal(1f, t.LocalRotation.Length(), 5);
        Assert.True(MathF.Abs(Quaternion.Dot(q, t.LocalRotation)) > 0.99999f);
        Near(Vector3.Transform(Vector3.UnitZ, q), t.Forward);
    }
}
